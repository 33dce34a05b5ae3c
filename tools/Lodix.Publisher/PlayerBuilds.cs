/*
 * Turns the client project and the game content into player archives. Make checks the request and
 * the release settings first, packages the resources and draws the icon once, then for each
 * runtime runs dotnet publish, has a Layout arrange the folder and calls Archive on it. The
 * intermediate results live in a .work folder under the output, which stays there between runs.
 * Bad input and failed publishes surface as ContentException, while file errors pass through to
 * the caller.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection;
using System.Security;
using System.Text.RegularExpressions;
using Lodix.Shell.Boot;

namespace Lodix.Publisher;

/// <summary>
/// Player builds: the client published self-contained with ReadyToRun code for one platform (no SDK or shared runtime
/// needed), with the packaged sample game, the release settings, an icon and the application version, laid out the
/// way the platform expects (a folder with a .desktop file on Linux, a folder with Lodix.exe on Windows, an .app bundle
/// on macOS) and archived: .tar.gz for Linux and macOS, .zip for Windows.
/// </summary>
public static partial class PlayerBuilds
{
    /// <summary>
    /// Used by the dist command when it gets no --rid. Make checks these like typed ones, so a new
    /// entry must also match RuntimePattern.
    /// </summary>
    public static readonly string[] DefaultRuntimes = ["linux-x64", "win-x64", "osx-arm64"];

    /// <summary>The program's name in every layout.</summary>
    public const string ProgramName = "Lodix";

    /// <summary>The packaged resources' folder and the settings file, where the client looks for them beside itself.</summary>
    public const string PackagedFolder = "StreamingAssets", SettingsFile = "settings.json";

    /// <summary>What to build.</summary>
    public sealed record Request(string ClientProject, string Output, IReadOnlyList<string> Runtimes)
    {
        /// <summary>
        /// The relative defaults resolve against the working directory, so they fit a run from the
        /// folder that holds "game".
        /// </summary>
        public string Content { get; init; } = "game/content";
        public string Lua { get; init; } = "game/lua";
        public string Settings { get; init; } = "game/settings.release.json";
        /// <summary>The application version; null keeps the client project's own.</summary>
        public string? Version { get; init; }
        /// <summary>
        /// Goes to both the icon's FontImporter and the packager, so the icon and the packaged text
        /// follow the same choice.
        /// </summary>
        public string? Font { get; init; }
        public string BundleIdentifier { get; init; } = "com.kestrel.lodix";
    }

    /// <summary>One platform's build: its folder, its archive and the version it carries.</summary>
    public sealed record Build(string Runtime, string Folder, string Archive, string Version);

    /// <summary>
    /// Returns one Build per distinct runtime. Nothing is rolled back: if the second runtime fails,
    /// the first one's folder and archive remain.
    /// </summary>
    public static IReadOnlyList<Build> Make(Request request, TextWriter progress)
    {
        // All identifiers are checked before the first publish, so a typo in the last one does not
        // surface after the others were built.
        foreach (var rid in request.Runtimes)
            if (!RuntimePattern().IsMatch(rid)) throw new ContentException($"unknown runtime identifier '{rid}' (use linux-x64, linux-arm64, win-x64, win-arm64, osx-arm64 or osx-x64)");
        if (request.Version is { } v && !VersionPattern().IsMatch(v)) throw new ContentException($"version '{v}' is not major.minor.patch");
        var settings = ReleaseSettings(request.Settings);

        var output = Path.GetFullPath(request.Output);
        var work = Path.Combine(output, ".work");
        Directory.CreateDirectory(work);
        var packaged = Path.Combine(work, "packaged");
        // Starting from an absent folder keeps resources that have since left the content out of
        // the new build.
        if (Directory.Exists(packaged)) Directory.Delete(packaged, recursive: true);
        progress.WriteLine("packaging the game's resources");
        var font = new FontImporter(request.Font).Import(FontSource(request.Content));
        // The settings come from the same file that Lay receives below. They hold the archive
        // password, so the two must stay in step.
        ResourcePackager.Package(request.Content, request.Lua, packaged, settings, request.Font);
        var icon = TileFaces.Icon(font, 256);

        var builds = new List<Build>();
        // A repeated runtime would publish again into the same folder and archive name.
        foreach (var rid in request.Runtimes.Distinct())
        {
            progress.WriteLine($"publishing the client for {rid}");
            var published = Path.Combine(work, "publish", rid);
            Publish(request, rid, published);
            var version = request.Version ?? AssemblyName.GetAssemblyName(Path.Combine(published, ClientAssembly(request) + ".dll")).Version?.ToString(3)
                ?? throw new ContentException("the published client carries no version");
            var name = $"lodix-{version}-{rid}";
            var folder = Path.Combine(output, name);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            var layout = new Layout(rid, folder, ClientAssembly(request));
            layout.Lay(published, packaged, request.Settings, icon, version, request.BundleIdentifier);
            // The suffix picked here also selects the format, because Archive looks at the name:
            // win-x64 at 1.4.2 gives lodix-1.4.2-win-x64.zip.
            var archive = Path.Combine(output, name + (rid.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
            Archive(folder, archive, layout.IsExecutable);
            progress.WriteLine($"{rid}: {archive} ({new FileInfo(archive).Length:N0} bytes)");
            builds.Add(new Build(rid, folder, archive, version));
        }
        return builds;
    }

    /// <summary>The settings a player gets: release values only, so a development aid never reaches a player.</summary>
    internal static ShellSettings ReleaseSettings(string file)
    {
        ShellSettings settings;
        try
        {
            settings = ShellSettings.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            // The first line of the message is enough for a one-line failure; the whole exception
            // stays as the inner one.
            throw new ContentException($"settings {file}: {e.Message.Split('\n')[0].Trim()}", e);
        }
        if (settings.ScriptWatchdogSeconds != 0) throw new ContentException($"settings {file}: scriptWatchdogSeconds is a development aid; a player build needs 0 (off)");
        if (settings.AutoPlay) throw new ContentException($"settings {file}: autoPlay is for automated runs; a player build needs false");
        // The settings go out with the player build. The search is for plain text, so PEM headers
        // such as "BEGIN EC PRIVATE KEY" match as well.
        if (settings.TrustedManifestKeys.Any(k => k.Contains("PRIVATE KEY", StringComparison.Ordinal)))
            throw new ContentException($"settings {file}: trustedManifestKeys holds a private key");
        return settings;
    }

    private static string FontSource(string content)
    {
        var sources = Directory.GetFiles(content, "*" + FontImporter.Suffix, SearchOption.AllDirectories);
        // The file system promises no order, so the ordinal sort makes the same content pick the
        // same font on any machine.
        Array.Sort(sources, StringComparer.Ordinal);
        return sources.Length > 0 ? sources[0] : throw new ContentException($"{content}: no font source ({FontImporter.Suffix}) to draw the icon with");
    }

    /// <summary>
    /// Lodix.Client.csproj gives Lodix.Client. This holds as long as the project does not set a
    /// different assembly name.
    /// </summary>
    private static string ClientAssembly(Request request) => Path.GetFileNameWithoutExtension(request.ClientProject);

    private static void Publish(Request request, string rid, string folder)
    {
        // Files left by an earlier publish would otherwise be taken into the layout.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args =
        [
            "publish", request.ClientProject, "-c", "Release", "-r", rid, "--self-contained", "true", "-o", folder, "-nologo", "-v", "q",
            "-p:PublishReadyToRun=true", "-p:DebugType=none", "-p:GenerateDocumentationFile=false",
        ];
        // ArgumentList passes each item as one argument, so paths with spaces need no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        if (request.Version != null) info.ArgumentList.Add("-p:Version=" + request.Version);
        // The client project's player settings: runtime options for a small resident set, a window program on Windows.
        info.ArgumentList.Add("-p:LodixPlayerBuild=true");
        using var process = Process.Start(info) ?? throw new ContentException("cannot start dotnet publish");
        // Standard error is read in the background while standard output is drained. Reading them
        // one after the other could hang, as dotnet blocks once the unread pipe is full.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new ContentException($"dotnet publish for {rid} failed (exit {process.ExitCode}):\n{(output + error.Result).Trim()}");
    }

    /// <summary>Writes the folder's archive with the folder as its one top entry; programs keep their run bit in a .tar.gz.</summary>
    internal static void Archive(string folder, string archive, Func<string, bool> isExecutable)
    {
        var top = Path.GetFileName(folder);
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        // Written under another name and moved at the end, so a failure halfway leaves an earlier
        // archive intact. A leftover .tmp is overwritten by the next run.
        var temporary = archive + ".tmp";
        // The stream must be closed before the move: the zip's directory and the gzip's tail are
        // written on disposal.
        using (var stream = File.Create(temporary))
        {
            if (archive.EndsWith(".zip", StringComparison.Ordinal))
            {
                using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
                // Only files get entries here, so an empty folder is missing from a zip, while the
                // tar branch records it.
                foreach (var file in files) zip.CreateEntryFromFile(file, top + "/" + Relative(folder, file), CompressionLevel.Optimal);
            }
            else
            {
                using var gzip = new GZipStream(stream, CompressionLevel.Optimal);
                using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
                // A parent's path is a prefix of its children's, so ordinal order writes a folder
                // before what lies in it.
                foreach (var directory in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Prepend(folder).Order(StringComparer.Ordinal))
                {
                    // The relative path of the folder to itself is ".", hence the separate case
                    // for the top entry.
                    var name = directory == folder ? top + "/" : top + "/" + Relative(folder, directory) + "/";
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, name) { Mode = Mode(true) });
                }
                foreach (var file in files)
                {
                    var relative = Relative(folder, file);
                    using var data = File.OpenRead(file);
                    // The mode comes from isExecutable and not from the disk, so an archive made
                    // on Windows carries run bits too.
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, top + "/" + relative) { Mode = Mode(isExecutable(relative)), DataStream = data });
                }
            }
        }
        File.Move(temporary, archive, overwrite: true);
    }

    /// <summary>
    /// Gives 644 for plain files, and 755 for programs and for directories, which need the run bit
    /// to be entered.
    /// </summary>
    private static UnixFileMode Mode(bool executable) =>
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead
        | (executable ? UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : 0);

    /// <summary>
    /// Archive entries use forward slashes on all platforms, and isExecutable is asked with this
    /// same form.
    /// </summary>
    internal static string Relative(string folder, string path) => Path.GetRelativePath(folder, path).Replace('\\', '/');

    internal static string Xml(string text) => SecurityElement.Escape(text);

    [GeneratedRegex("^(linux|win|osx)-(x64|arm64)$")]
    private static partial Regex RuntimePattern();

    /// <summary>
    /// Three parts of one to five digits: 1.2.3 passes, 1.2 and 1.2.3-beta do not.
    /// </summary>
    [GeneratedRegex(@"^\d{1,5}\.\d{1,5}\.\d{1,5}$")]
    private static partial Regex VersionPattern();
}
