using System.Security.Cryptography;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Publisher;

/// <summary>What went into a packaged resources folder.</summary>
public sealed record PackageResult(string Folder, int Files, int Archives, long Bytes);

/// <summary>
/// Builds the packaged resources folder the client unpacks on first start: bundles under "res/", published
/// scripts under "lua/", the manifests "loginflist.txt" and "mainflist.txt", and "files.txt". Scripts and the
/// bundle groups not needed before unpacking go into password archives (see <see cref="PackedInto"/>). The same
/// sources and settings always give the same bytes.
/// </summary>
/// <remarks>
/// "files.txt" lines are "path|md5|size" (lower-case hex MD5 and byte size of the packaged file), sorted by
/// path, with "files.txt" itself last. Manifest lines follow the script manifest format: "version|base" first,
/// then "path|md5|size" of every file as it lies in the data directory after unpacking; "loginflist" lists the
/// "res/login/" bundles, "mainflist" everything else.
/// </remarks>
public static class ResourcePackager
{
    public const string ManifestBase = "";

    public static PackageResult Package(string contentRoot, string luaRoot, string outputRoot, ShellSettings settings, string? font = null, string? extraRoot = null)
    {
        if (string.IsNullOrEmpty(settings.ArchivePassword)) throw new ContentException("archivePassword is not set in the settings file");
        var stage = Path.Combine(outputRoot + ".stage");
        if (Directory.Exists(stage)) Directory.Delete(stage, true);
        Stage(contentRoot, luaRoot, stage, settings, font, extraRoot);
        // Child games are installed from the content network on request, never shipped.
        var children = ReleaseGroups.ChildBundles(contentRoot);
        foreach (var f in Files(stage).Where(f => ReleaseGroups.GroupOf(f, children) is not ("loginflist" or "mainflist")))
            File.Delete(Path.Combine(stage, f));

        // Manifests describe the unpacked data directory: the staged tree before packing.
        var unpacked = Files(stage);
        File.WriteAllText(Path.Combine(stage, "loginflist.txt"), Manifest(stage, unpacked.Where(IsLogin)));
        File.WriteAllText(Path.Combine(stage, "mainflist.txt"), Manifest(stage, unpacked.Where(f => !IsLogin(f))));

        if (Directory.Exists(outputRoot)) Directory.Delete(outputRoot, true);
        Directory.CreateDirectory(outputRoot);
        var archives = 0;
        foreach (var file in Files(stage))
            if (PackedInto(file) == null) Copy(stage, outputRoot, file);
        foreach (var group in Files(stage).GroupBy(PackedInto).Where(g => g.Key != null))
        {
            var archive = group.Key!;
            var dir = Path.GetDirectoryName(archive)!.Replace('\\', '/') + "/";
            var entries = group.Select(f => (f[dir.Length..], File.ReadAllBytes(Path.Combine(stage, f))));
            var target = Path.Combine(outputRoot, archive);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, CryptoZipWriter.Write(entries, settings.ArchivePassword));
            archives++;
        }
        Directory.Delete(stage, true);

        var packaged = Files(outputRoot);
        var lines = packaged.Select(f => Line(outputRoot, f)).Append("files.txt|0|0");
        File.WriteAllText(Path.Combine(outputRoot, "files.txt"), string.Join("\n", lines) + "\n");
        var bytes = packaged.Sum(f => new FileInfo(Path.Combine(outputRoot, f)).Length);
        return new PackageResult(Path.GetFullPath(outputRoot), packaged.Count + 1, archives, bytes);
    }

    /// <summary>The data directory's form of the game: bundles under "res/", published scripts under "lua/", extra files.</summary>
    internal static void Stage(string contentRoot, string luaRoot, string stage, ShellSettings settings, string? font, string? extraRoot)
    {
        Directory.CreateDirectory(stage);
        ContentPublisher.Publish(contentRoot, Path.Combine(stage, "res"), font);
        ScriptPublisher.Publish(luaRoot, Path.Combine(stage, "lua"), settings);
        if (extraRoot != null) CopyTree(extraRoot, stage);
    }

    /// <summary>Bundle groups the boot screens show before anything is unpacked; they stay loose files.</summary>
    public static readonly string[] BootGroups = ["common", "login"];

    /// <summary>
    /// The archive a staged file goes into, or null for a loose file: scripts into "lua/scripts.rs", each other
    /// bundle group "res/&lt;group&gt;/" into "res/&lt;group&gt;.rs"; each archive expands into its own folder.
    /// </summary>
    internal static string? PackedInto(string file)
    {
        var parts = file.Split('/');
        if (parts[0] == "lua") return "lua/scripts.rs";
        if (parts[0] == "res" && parts.Length >= 3 && !BootGroups.Contains(parts[1])) return "res/" + parts[1] + ".rs";
        return null;
    }

    private static bool IsLogin(string path) => path.StartsWith("res/login/", StringComparison.Ordinal);

    private static string Manifest(string root, IEnumerable<string> files) =>
        "1|" + ManifestBase + "\n" + string.Concat(files.Select(f => Line(root, f) + "\n"));

    internal static string Line(string root, string relative)
    {
        var path = Path.Combine(root, relative);
        using var s = File.OpenRead(path);
        return relative + "|" + Convert.ToHexStringLower(MD5.HashData(s)) + "|" + s.Length;
    }

    /// <summary>Relative paths with "/" below a folder, in ordinal order.</summary>
    internal static List<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != "files.txt")
            .Order(StringComparer.Ordinal).ToList();

    private static void Copy(string from, string to, string relative)
    {
        var target = Path.Combine(to, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(from, relative), target, true);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Files(from)) Copy(from, to, f);
    }
}
