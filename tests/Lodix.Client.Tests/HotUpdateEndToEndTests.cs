/*
 * Plays one update history against the client in child processes and judges it by logs, request
 * lists and files on disk. PlayReleases is the scenario, and two sealed classes run it with either
 * the reference services or nginx as content hosts. It calls Start first, because the publishing,
 * running and request helpers read the settings, key and servers set there. Then it alternates
 * edits, Publish and client runs. The runs share one data folder, so each starts from what the run
 * before left, and their order cannot change.
 */
using System.Diagnostics;
using Lodix.DevServer;
using Lodix.Engine.Preferences;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Client.Tests;

/// <summary>
/// The real client against the reference hot-update services: a packaged game, then releases that change three
/// scripts, a child game installed from the hall, and a download killed half way that resumes.
/// </summary>
public abstract class HotUpdateEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-hotupdate-e2e-").FullName;
    /// <summary>
    /// Filled in by Start, not by the constructor, so DisposeAsync tests for null in case Start
    /// failed part way.
    /// </summary>
    private HotUpdateServices _services = null!;
    /// <summary>
    /// Stays null in the reference run; the helpers pick the content host by testing it.
    /// </summary>
    private NginxServer? _nginx;
    private Lodix.DevServer.Net.NetServers? _hall;
    private ShellSettings _settings = null!;
    private string _key = null!;

    private string Repo { get; } = FindRepo();
    private string Content => Path.Combine(Repo, "game", "content");
    private string Lua => Path.Combine(_dir, "lua");
    private string Release => Path.Combine(_dir, "release");
    private string Data => Path.Combine(_dir, "data");
    private string SettingsFile => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one that holds Lodix.sln, so the
    /// tests have to be built inside the repository.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    /// <summary>
    /// Start needs to know which host serves the content, so PlayReleases calls it instead of
    /// xUnit.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>The version service, and the content network's two hosts: the reference ones or nginx.</summary>
    private async Task Start(bool nginx)
    {
        Directory.CreateDirectory(Release);
        // The scripts are copied because Edit rewrites them; the repository's own files stay as
        // they are.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Repo, "game", "lua"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Lua, Path.GetRelativePath(Path.Combine(Repo, "game", "lua"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // nginx comes first: its constructor picks the ports, and the services are given its URL
        // as they start.
        if (nginx) _nginx = new NginxServer(Release, Path.Combine(_dir, "nginx"));
        _services = await HotUpdateServices.StartAsync(new HotUpdateOptions { ReleaseRoot = Release, ContentUrl = _nginx?.RegularUrl });
        _key = Path.Combine(_dir, "keys", "release.pem");
        // Publish passes this key file to the publisher, and the client's settings list the
        // matching public key as the one to trust.
        var publicKey = ReleasePublisher.NewKey(_key);
        _settings = ShellSettings.Load(Path.Combine(Repo, "game", "settings.dev.json"));
        _settings.VersionService = _services.Url("version").TrimEnd('/');
        // Host and port without a scheme, unlike the service URLs around it.
        _settings.MasterAddress = "127.0.0.1:" + (_nginx?.MasterPort ?? _services.Port("master"));
        _settings.ServerListService = _services.Url("serverlist").TrimEnd('/');
        _settings.TrustedManifestKeys = [publicKey];
        // Guest login goes through the reference hall server (the servers use the client's byte map).
        _settings.Apply();
        _hall = Lodix.DevServer.Net.NetServers.Start(Lodix.DevServer.Net.PlayerTokens.Random(), 0, null);
        _settings.HallServer = "127.0.0.1:" + _hall.Hall!.Port;
        // The client is another process and reads its settings from this file, so it is written
        // only once the hall server's port is known.
        File.WriteAllText(SettingsFile, _settings.ToJson());
        Directory.CreateDirectory(Data);
        using var prefs = new PreferenceStore(Path.Combine(Data, "preferences.db"));
        prefs.SetString("ClientState", "true");
        prefs.SetInt("LoginPrivacyStartup", 1);
    }

    public async Task DisposeAsync()
    {
        if (_services != null) await _services.DisposeAsync();
        if (_hall != null) await _hall.DisposeAsync();
        _nginx?.Dispose();
        // Comes last, because nginx keeps its configuration and logs in this folder and serves the
        // releases from it.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The base URL ends in "files/", which is why FileRequests looks for paths that begin with
    /// /files/. The result is keyed by group name, so two groups of one name would throw.
    /// </summary>
    private Dictionary<string, ReleaseGroup> Publish() => Packaging.Locked(() =>
        ReleasePublisher.Release(Content, Lua, Release, _settings, _key, (_nginx?.RegularUrl ?? _services.Url("content")) + "files/").ToDictionary(g => g.Name));

    private void Edit(string script, string from, string to)
    {
        var path = Path.Combine(Lua, script);
        var text = File.ReadAllText(path);
        // Without this check a text that no longer occurs in the script would change nothing, and
        // the test would fail much later for want of a new release.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    private string[] Common(string log, bool window = false) =>
        [.. window ? Array.Empty<string>() : ["--headless"], "--settings", SettingsFile, "--packaged-dir", Path.Combine(_dir, "packaged"), "--data-dir", Data, "--log", log];

    private string Run(string name, double seconds, params string[] extra)
    {
        var log = Path.Combine(_dir, name + ".log");
        // Only a run that takes a screenshot needs a window; any other gets --headless from
        // Common.
        var window = extra.Contains("--screenshot");
        var (code, error) = ClientAppTests.RunChild([.. Common(log, window), "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra], display: null);
        Assert.True(code == 0, error);
        return File.ReadAllText(log);
    }

    /// <summary>
    /// The reference services record requests for several hosts; the filter keeps those to the
    /// version service and the server list out of the comparison.
    /// </summary>
    private List<(string Host, string Path)> ContentRequests() =>
        _nginx?.Requests() ?? _services.Faults.Requests().Where(r => r.Host is "content" or "master").ToList();

    /// <summary>
    /// Duplicates are kept, so a file fetched twice shows. Ordinal order puts capitals first:
    /// HallScene.lua, LoginScene.lua, init.lua.
    /// </summary>
    private List<string> FileRequests() =>
        ContentRequests().Where(r => r.Path.StartsWith("/files/", StringComparison.Ordinal)).Select(r => r.Path).Order(StringComparer.Ordinal).ToList();

    private void ClearRequests()
    {
        _services.Faults.ClearRequests();
        _nginx?.ClearRequests();
    }

    /// <summary>The regular host sends the file so slowly that the client's time-out would strike.</summary>
    private void Throttle(string? path)
    {
        // A null path lifts the limit: nginx is reloaded without it, and the reference services
        // have their faults cleared.
        if (_nginx != null) _nginx.Throttle(path);
        else if (path == null) _services.Faults.Clear();
        else _services.Faults.Add(new Fault { Host = "content", Path = path, Kind = FaultKind.Trickle, Seconds = 60 });
    }

    /// <summary>
    /// The group decides which release counts: with release 2's group this can show, after release
    /// 3 is out, that the old file is still in place.
    /// </summary>
    private bool Installed(string rel, ReleaseGroup group) => Holds(Path.Combine(Data, "lodix", rel), rel, group);

    /// <summary>Verified in the group's staging area, waiting for the switch.</summary>
    private bool Staged(string rel, ReleaseGroup group) => Holds(Path.Combine(Data, "lodix", "staging", group.Name, "new", rel), rel, group);

    /// <summary>Bytes of an unfinished transfer of the file in the group's staging area.</summary>
    private long PartBytes(string rel, ReleaseGroup group)
    {
        var dir = Path.Combine(Data, "lodix", "staging", group.Name, "new", Path.GetDirectoryName(rel)!);
        if (!Directory.Exists(dir)) return 0;
        // For lua/init.lua the pattern is init.lua.*.part; of several matches the longest counts,
        // and none gives 0.
        return Directory.EnumerateFiles(dir, Path.GetFileName(rel) + ".*.part").Select(f => new FileInfo(f).Length).DefaultIfEmpty(0).Max();
    }

    private bool Holds(string path, string rel, ReleaseGroup group)
    {
        // A manifest line begins with path|md5. The bar belongs to the search text, so that
        // res/mahjong does not match the line of res/mahjong.dep.
        var line = File.ReadLines(Path.Combine(Release, group.Manifest)).FirstOrDefault(l => l.StartsWith(rel + "|", StringComparison.Ordinal));
        try
        {
            return line != null && File.Exists(path) && Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))) == line.Split('|')[1];
        }
        catch (IOException)
        {
            // PlayReleases polls while the client is writing, so a file that cannot be read just
            // now counts as not there yet.
            return false;
        }
    }

    protected async Task PlayReleases(bool nginx)
    {
        await Start(nginx);
        // Package and first release are built from the same unedited scripts; an Edit between the
        // two would give the first run something to download.
        Packaging.Package(Content, Lua, Path.Combine(_dir, "packaged"), _settings);
        var first = Publish();
        Assert.Equal(1, first["mainflist"].Version);

        // Release 1 is what the package holds: nothing to fetch.
        var log = Run("first", 6);
        Assert.Contains("isUpdate is False", log);
        Assert.DoesNotContain("Need Update", log);
        Assert.Empty(FileRequests());

        // Release 2: three scripts of "mainflist" change; the child game was published beside it from the start.
        Edit("init.lua", "Util.Log(\"init.Init\")", "Util.Log(\"init.Init release 2\")");
        Edit("LoginScene.lua", "Util.Log(\"LoginScene shown\")", "Util.Log(\"LoginScene shown release 2\")");
        Edit("HallScene.lua", "Util.Log(\"HallScene shown\")", "Util.Log(\"HallScene shown release 2\")");
        var second = Publish();
        Assert.Equal(2, second["mainflist"].Version);
        // Versions go by group: the edited LoginScene.lua belongs to mainflist, so loginflist does
        // not change.
        Assert.False(second["loginflist"].Changed);
        Assert.True(second.ContainsKey("mjflist"));
        ClearRequests();
        // In a window (under Xvfb): the hall after the installation, as the player sees it.
        var shot = Path.Combine(_dir, "hall.png");
        string[] window = nginx ? [] : ["--screenshot", shot, "--screenshot-at", "8"];
        // The times build on each other: guest login at 3, the install button in the hall at 4,
        // the picture at 8 when there is a window, and the end at 10.
        log = Run("second", 10, ["--input", "3:click=Canvas/loginscene/BtnGuest", "--input", "4:click=Canvas/hallscene/ChildGame/BtnInstall", .. window]);
        if (!nginx) Assert.Equal((1136, 640), Lodix.Engine.Assets.Texture2D.ReadSize(File.ReadAllBytes(shot)));
        Assert.Contains(":  mainflist Need Update", log);
        Assert.Contains("init.Init release 2", log);
        Assert.Contains("LoginScene shown release 2", log);
        Assert.Contains("HallScene shown release 2", log);
        Assert.Contains("HallScene installed mjflist", log);
        // The three edited scripts and the child game's two files, and nothing else.
        Assert.Equal(["/files/lua/HallScene.lua", "/files/lua/LoginScene.lua", "/files/lua/init.lua", "/files/res/mahjong", "/files/res/mahjong.dep"], FileRequests());
        Assert.Equal(File.ReadAllBytes(Path.Combine(Release, second["mainflist"].Manifest)), File.ReadAllBytes(Path.Combine(Data, "lodix", "mainflist.txt")));
        // The client has exited, so these values are what it left in the database; the store is
        // closed again before the next client starts.
        using (var prefs = new PreferenceStore(Path.Combine(Data, "preferences.db")))
        {
            Assert.Equal("1.2.1", prefs.GetString("Version", ""));
            Assert.Equal("mjflist", prefs.GetString("ChildFlists", ""));
        }

        // Release 3, and the client killed while the last of its three files trickles in: the files wait in the
        // staging area, the installed release stays whole, and the next start asks only for the rest of the third.
        Edit("init.lua", "release 2", "release 3");
        Edit("LoginScene.lua", "release 2", "release 3");
        Edit("HallScene.lua", "release 2", "release 3");
        var third = Publish();
        ClearRequests();
        Throttle("/files/lua/init.lua");
        var killedLog = Path.Combine(_dir, "killed.log");
        // Started directly because Run would wait for a normal exit. The client's own limit of 60
        // seconds lies beyond the 40 of the polling below, so it does not quit first.
        using (var client = Process.Start(ClientAppTests.ChildStart([.. Common(killedLog), "--quit-after", "60"], display: null))!)
        {
            var watch = Stopwatch.StartNew();
            // Some bytes of the third file must have arrived, or the resumed run would have
            // nothing to continue from.
            bool Ready() => Staged("lua/LoginScene.lua", third["mainflist"]) && Staged("lua/HallScene.lua", third["mainflist"]) && PartBytes("lua/init.lua", third["mainflist"]) > 0;
            while (!Ready() && watch.Elapsed < TimeSpan.FromSeconds(40) && !client.HasExited) Thread.Yield();
            // Checked again because the loop also ends on the time limit or when the client exits
            // early.
            Assert.True(Ready(), "the download did not get two files verified and the third started");
            client.Kill(); // SIGKILL: no chance to clean up
            // The files are examined only after the process is gone and can no longer change them.
            client.WaitForExit();
        }
        // Release 3 of this script is already verified in staging, yet release 2 is still
        // installed: no file is switched before the whole group is complete.
        Assert.True(Installed("lua/LoginScene.lua", second["mainflist"]));
        Assert.True(Installed("lua/init.lua", second["mainflist"]));
        Assert.True(File.Exists(Path.Combine(Data, "lodix", "Lastmainflist.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Release, second["mainflist"].Manifest)), File.ReadAllBytes(Path.Combine(Data, "lodix", "mainflist.txt")));

        Throttle(null);
        ClearRequests();
        log = Run("resumed", 6);
        // A single entry shows that the two staged scripts were not fetched again. The message
        // adds nginx's status codes and the log to explain a mismatch.
        Assert.True(FileRequests().SequenceEqual(["/files/lua/init.lua"]), string.Join(", ", FileRequests()) + " " + string.Join(",", _nginx?.Statuses("/files/lua/init.lua") ?? []) + "\n" + log);
        // The killed run had already obtained release 3's manifest, so this run has to work from
        // the copy on disk.
        Assert.DoesNotContain(ContentRequests(), r => r.Path.StartsWith("/manifests/", StringComparison.Ordinal));
        Assert.Contains("lua/LoginScene.lua is Exist", log);
        Assert.Contains("lua/init.lua: ", log);
        Assert.Contains("bytes are staged from before; asking for the rest with a range request", log);
        // 206 is Partial Content: nginx sent only the missing range, where 200 would mean the
        // whole file again.
        if (_nginx != null) Assert.Equal(["206"], _nginx.Statuses("/files/lua/init.lua"));
        Assert.Contains("init.Init release 3", log);
        Assert.False(Directory.Exists(Path.Combine(Data, "lodix", "staging", "mainflist")));
    }
}

/// <summary>The content network served by the reference services (each host its own class, so the two runs go side by side).</summary>
public sealed class HotUpdateFromReferenceServicesTests : HotUpdateEndToEndTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the folder, key and release history belong to
    /// this run alone.
    /// </summary>
    [Fact]
    public Task Releases_download_only_what_changed_the_hall_installs_the_child_game_and_a_killed_download_resumes() => PlayReleases(nginx: false);
}

/// <summary>The content network's two hosts served by nginx.</summary>
public sealed class HotUpdateFromNginxTests : HotUpdateEndToEndTests
{
    /// <summary>
    /// Needs nginx on the machine: the NginxServer constructor throws when it finds no binary, so
    /// the test then fails and is not skipped.
    /// </summary>
    [Fact]
    public Task Releases_download_only_what_changed_the_hall_installs_the_child_game_and_a_killed_download_resumes() => PlayReleases(nginx: true);
}
