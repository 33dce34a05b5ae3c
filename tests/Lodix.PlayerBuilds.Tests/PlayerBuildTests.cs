/*
 * Checks the archives that ./lodix dist made, first by reading their entries without unpacking
 * them, then by starting the Linux and Windows builds for real. DistFolder finds a platform's one
 * archive, reads it and runs the client; the expectations are here. The archives must exist before
 * the tests run, and the start tests also need an X display. Each start test unpacks into a
 * temporary folder, gives the client a home inside it, lets timed input click through the privacy
 * notice, then judges the run by exit code, log, preferences file and screenshot.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;
using System.Xml.Linq;
using Lodix.Engine.Platform;


namespace Lodix.PlayerBuilds.Tests;

/// <summary>The player builds as a player gets them: the archives' contents, and each platform's first start.</summary>
public sealed class PlayerBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-dist-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("linux-x64", "", "", new[] { "libSDL2-2.0.so.0", "libopenal.so", "liblua54.so", "libe_sqlite3.so", "libcoreclr.so", "lodix.desktop", "lodix.png" })]
    [InlineData("win-x64", "", ".exe", new[] { "SDL2.dll", "openal.dll", "lua54.dll", "e_sqlite3.dll", "coreclr.dll", "lodix.ico" })]
    [InlineData("osx-arm64", "Lodix.app/Contents/MacOS/", "", new[] { "libSDL2-2.0.0.dylib", "libopenal.dylib", "liblua54.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib" })]
    public void Each_archive_holds_a_self_contained_precompiled_client_with_the_game_and_release_settings(string rid, string programFolder, string exe, string[] shipped)
    {
        // Only the macOS bundle keeps game, settings and VERSION apart from the program. Elsewhere
        // the empty prefix means the archive's top folder, so VERSION is looked up as VERSION
        // there and as Lodix.app/Contents/Resources/VERSION on macOS.
        var shippedFolder = rid.StartsWith("osx-", StringComparison.Ordinal) ? "Lodix.app/Contents/Resources/" : "";
        // Entries lists each file but holds bytes only for names this filter accepts. A check that
        // reads the Data of another file needs its name added here, or Data is null.
        var entries = DistFolder.Entries(DistFolder.Archive(rid), n => n.EndsWith("Lodix.Client.dll", StringComparison.Ordinal) || n.EndsWith(".json", StringComparison.Ordinal) || n.EndsWith("VERSION", StringComparison.Ordinal));

        Assert.True(entries.ContainsKey(programFolder + "Lodix" + exe), "the program");
        if (exe == "") Assert.True(entries[programFolder + "Lodix"].Executable, "the program keeps its run bit");
        // Names starting with lodix. belong in the top folder, the others beside the program:
        // lodix.ico stays lodix.ico, while libopenal.dylib becomes
        // Lodix.app/Contents/MacOS/libopenal.dylib.
        foreach (var file in shipped) Assert.True(entries.ContainsKey((file.StartsWith("lodix.", StringComparison.Ordinal) ? "" : programFolder) + file), file);
        Assert.True(DistFolder.IsReadyToRun(entries[programFolder + "Lodix.Client.dll"].Data!), "the client's code is precompiled");
        // Self-contained: the runtime comes along, and nothing asks for a shared one.
        Assert.Contains(entries.Keys, k => k == programFolder + "System.Private.CoreLib.dll");
        var runtimeConfig = JsonDocument.Parse(entries[programFolder + "Lodix.Client.runtimeconfig.json"].Data).RootElement.GetProperty("runtimeOptions");
        Assert.False(runtimeConfig.TryGetProperty("framework", out _));
        Assert.True(entries.ContainsKey(shippedFolder + Lodix.Publisher.PlayerBuilds.PackagedFolder + "/files.txt"), "the packaged game");
        Assert.Contains(entries.Keys, k => k.StartsWith(shippedFolder + Lodix.Publisher.PlayerBuilds.PackagedFolder + "/lua/", StringComparison.Ordinal) && k.EndsWith(".rs", StringComparison.Ordinal));
        var settings = JsonDocument.Parse(entries[shippedFolder + Lodix.Publisher.PlayerBuilds.SettingsFile].Data).RootElement;
        // An absent setting or a value of 0 passes; only a present, non-zero one fails.
        Assert.False(settings.TryGetProperty("scriptWatchdogSeconds", out var watchdog) && watchdog.GetDouble() != 0, "no watchdog in a player's settings");
        Assert.False(settings.TryGetProperty("autoPlay", out var auto) && auto.GetBoolean(), "no scripted player in a player's settings");
        var version = System.Text.Encoding.UTF8.GetString(entries[shippedFolder + "VERSION"].Data!).Trim();
        // The version inside must be the one in the archive's name: a VERSION of 1.2.3 needs a
        // linux-x64 archive ending in lodix-1.2.3-linux-x64.tar.gz. Trim drops a line end after
        // the number.
        Assert.EndsWith($"lodix-{version}-{rid}" + (exe == ".exe" ? ".zip" : ".tar.gz"), DistFolder.Archive(rid));
    }

    [Fact]
    public void The_macos_bundle_is_laid_out_as_its_info_plist_says()
    {
        var entries = DistFolder.Entries(DistFolder.Archive("osx-arm64"), n => n.EndsWith("Info.plist", StringComparison.Ordinal) || n.EndsWith(".icns", StringComparison.Ordinal)
            || n == "Lodix.app/Contents/MacOS/Lodix" || n.EndsWith("VERSION", StringComparison.Ordinal));
        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(entries["Lodix.app/Contents/Info.plist"].Data!));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict lists its children flat, a key element followed by its value element, so
        // the value sits one place after its key.
        string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];

        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Matches(@"^[a-z]+(\.[a-z]+)+$", Value("CFBundleIdentifier"));
        var program = "Lodix.app/Contents/MacOS/" + Value("CFBundleExecutable");
        Assert.True(entries[program].Executable, "the bundle's program keeps its run bit");
        var header = entries[program].Data!;
        // Read little-endian, the leading bytes CF FA ED FE give 0xFEEDFACF; the processor type
        // follows at offset 4.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(header)); // a 64-bit Mach-O program
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4))); // for arm64
        var icon = entries["Lodix.app/Contents/Resources/" + Value("CFBundleIconFile")].Data!;
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icon, 0, 4));
        // An icns file states its whole length, header included, in big-endian bytes 4 to 7, so a
        // cut-off icon would not match.
        Assert.Equal(icon.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icon.AsSpan(4)));
        Assert.Equal(System.Text.Encoding.UTF8.GetString(entries["Lodix.app/Contents/Resources/VERSION"].Data!).Trim(), Value("CFBundleShortVersionString"));
        // The client looks for its packaged game and settings in the bundle's Resources when it runs from Contents/MacOS.
        Assert.Equal("/Applications/Lodix.app/Contents/Resources", AppEnvironment.ShippedFilesPath("/Applications/Lodix.app/Contents/MacOS/"));
        Assert.True(entries.ContainsKey("Lodix.app/Contents/Resources/" + Lodix.Publisher.PlayerBuilds.SettingsFile));
    }

    /// <summary>
    /// Starts the unpacked client with an almost empty environment and looks at its memory map to
    /// prove that it runs on the runtime from the archive, not on the one the tests use.
    /// </summary>
    [Fact]
    public void The_linux_build_starts_from_its_folder_without_dotnet_through_privacy_to_login()
    {
        using (var untar = Process.Start("tar", ["-xzf", DistFolder.Archive("linux-x64"), "-C", _dir])!) untar.WaitForExit();
        var folder = Directory.GetDirectories(_dir, "lodix-*-linux-x64").Single();
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        // No .NET within reach: an empty PATH folder, no DOTNET_ROOT, a home of its own, nothing else of ours.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var shot = Path.Combine(_dir, "login.png");
        // env clears the inherited variables, sets these three and then becomes the client, so the
        // process id stays the same and the maps read below are the client's. The client quits by
        // itself after 15 seconds, well within the 60 allowed.
        var info = new ProcessStartInfo("env", ["-i", "PATH=" + bin, "HOME=" + home, "DISPLAY=" + DistFolder.Display(), Path.Combine(folder, "Lodix"), .. DistFolder.ToLogin(shot, 15)]);
        // Three levels up from the running runtime is the installation's root:
        // /usr/share/dotnet/shared/Microsoft.NETCore.App/X gives /usr/share/dotnet.
        var sdk = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string maps = "";
        // The callback waits at most 300 times 100 ms, 30 seconds, and stops early once the
        // screenshot exists or the client has exited. Run starts counting its 60 seconds only
        // after the callback returns.
        var (code, output) = DistFolder.Run(info, TimeSpan.FromSeconds(60), process =>
        {
            // What the running client has loaded, read once it shows the login screen.
            for (var i = 0; i < 300 && !process.HasExited && !File.Exists(shot); i++) Thread.Sleep(100);
            // The maps can be read only while the client lives; if it has gone, maps stays empty
            // and the libcoreclr check below fails.
            try { maps = File.ReadAllText($"/proc/{process.Id}/maps"); } catch (IOException) { }
        });

        Assert.True(code == 0, output);
        Assert.Contains(Path.Combine(folder, "libcoreclr.so"), maps);
        Assert.DoesNotContain(sdk, maps);
        // With the XDG variables cleared, the client falls back to the default folders below HOME.
        var log = File.ReadAllText(Path.Combine(home, ".local", "state", "Lodix", "lodix.log"));
        Assert.Contains("input: click on LogoCanvas/Privacy/Card/BtnOK done", log);
        Assert.Contains("LoginScene shown", log);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Lodix", "preferences.db")), "the data directory is the XDG data home's");
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        DistFolder.KeepScreenshot(shot, "linux-x64-login.png");
    }

    [Fact]
    public void The_windows_build_starts_under_wine_through_privacy_to_login()
    {
        var wine = new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/bin/wine" }.FirstOrDefault(File.Exists);
        Assert.True(wine != null, "Wine is not installed (Debian: apt-get install wine64; ./lodix test installs it as root)");
        System.IO.Compression.ZipFile.ExtractToDirectory(DistFolder.Archive("win-x64"), _dir);
        var folder = Directory.GetDirectories(_dir, "lodix-*-win-x64").Single();
        var prefix = Path.Combine(_dir, "wine");
        var shot = Path.Combine(_dir, "login.png");
        // The client gets Windows paths while the test keeps using the host's: /tmp/a/login.png is
        // handed over as Z:\tmp\a\login.png.
        var info = new ProcessStartInfo(wine, [Windows(Path.Combine(folder, "Lodix.exe")), .. DistFolder.ToLogin(Windows(shot), 30)]);
        // The prefix does not exist yet, so Wine sets it up during this run; wineserver -k below
        // needs the same value to reach the right server.
        info.Environment["WINEPREFIX"] = prefix;
        info.Environment["WINEDEBUG"] = "-all";
        // Wine links the Windows user's documents folders into the home: a home of its own keeps ours out.
        info.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        info.Environment["DISPLAY"] = DistFolder.Display();
        // Here the environment is inherited, unlike in the Linux test, so this machine's runtime
        // location has to be taken out.
        info.Environment.Remove("DOTNET_ROOT");
        // Wine 8 cannot free the runtime's double-mapped executable memory: with write-xor-execute on (the runtime's
        // default) the finalizer thread dies in DynamicResolver.DestroyScout ("Internal CLR error 0x80131506") once a
        // compiled expression is collected, usually as the client quits. Real Windows does not need this.
        info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        try
        {
            var (code, output) = DistFolder.Run(info, TimeSpan.FromSeconds(120));
            // %LOCALAPPDATA%\Lodix\Logs and %APPDATA%\Lodix, as Wine lays out the Windows user's folders.
            var user = Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users")).Single(d => Path.GetFileName(d) != "Public");
            // The log's path is worked out before the exit code is checked because the failure
            // message quotes the log.
            var log = Path.Combine(user, "AppData", "Local", "Lodix", "Logs", "lodix.log");
            Assert.True(code == 0, output + (File.Exists(log) ? File.ReadAllText(log) : "(no log at " + log + ")"));
            Assert.Contains("LoginScene shown", File.ReadAllText(log));
            Assert.True(File.Exists(Path.Combine(user, "AppData", "Roaming", "Lodix", "preferences.db")), "the data directory is %APPDATA%\\Lodix");
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
            DistFolder.KeepScreenshot(shot, "win-x64-wine-login.png");
        }
        finally
        {
            // The prefix's Wine server would otherwise linger for a few seconds after its last program.
            var server = Path.Combine(Path.GetDirectoryName(wine)!, "wineserver");
            if (!File.Exists(server)) server = "/usr/lib/wine/wineserver";
            var kill = new ProcessStartInfo(server, ["-k"]);
            kill.Environment["WINEPREFIX"] = prefix;
            // The exit code is ignored: a server that has already gone is no failure. Dispose
            // deletes the prefix after this.
            if (File.Exists(server)) DistFolder.Run(kill, TimeSpan.FromSeconds(20));
        }
    }

    /// <summary>A path of this machine as a Windows program under Wine sees it (Wine's Z: drive is the root).</summary>
    private static string Windows(string path) => "Z:" + path.Replace('/', '\\');
}
