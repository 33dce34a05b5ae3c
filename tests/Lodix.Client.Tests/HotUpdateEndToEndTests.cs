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
public sealed class HotUpdateEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-hotupdate-e2e-").FullName;
    private HotUpdateServices _services = null!;
    private ShellSettings _settings = null!;
    private string _key = null!;

    private string Repo { get; } = FindRepo();
    private string Content => Path.Combine(Repo, "game", "content");
    private string Lua => Path.Combine(_dir, "lua");
    private string Release => Path.Combine(_dir, "release");
    private string Data => Path.Combine(_dir, "data");
    private string SettingsFile => Path.Combine(_dir, "settings.json");

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Release);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Repo, "game", "lua"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Lua, Path.GetRelativePath(Path.Combine(Repo, "game", "lua"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        _services = await HotUpdateServices.StartAsync(new HotUpdateOptions { ReleaseRoot = Release });
        _key = Path.Combine(_dir, "keys", "release.pem");
        var publicKey = ReleasePublisher.NewKey(_key);
        _settings = ShellSettings.Load(Path.Combine(Repo, "game", "settings.dev.json"));
        _settings.VersionService = _services.Url("version").TrimEnd('/');
        _settings.MasterAddress = "127.0.0.1:" + _services.Port("master");
        _settings.ServerListService = _services.Url("serverlist").TrimEnd('/');
        _settings.TrustedManifestKeys = [publicKey];
        File.WriteAllText(SettingsFile, _settings.ToJson());
        Directory.CreateDirectory(Data);
        using var prefs = new PreferenceStore(Path.Combine(Data, "preferences.db"));
        prefs.SetString("ClientState", "true");
        prefs.SetInt("LoginPrivacyStartup", 1);
    }

    public async Task DisposeAsync()
    {
        await _services.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private Dictionary<string, ReleaseGroup> Publish() =>
        ReleasePublisher.Release(Content, Lua, Release, _settings, _key, _services.Url("content") + "files/").ToDictionary(g => g.Name);

    private void Edit(string script, string from, string to)
    {
        var path = Path.Combine(Lua, script);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    private string[] Common(string log) =>
        ["--headless", "--settings", SettingsFile, "--packaged-dir", Path.Combine(_dir, "packaged"), "--data-dir", Data, "--log", log];

    private string Run(string name, double seconds, params string[] extra)
    {
        var log = Path.Combine(_dir, name + ".log");
        var (code, error) = ClientAppTests.RunChild([.. Common(log), "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra], display: null);
        Assert.True(code == 0, error);
        return File.ReadAllText(log);
    }

    private List<string> FileRequests() =>
        _services.Faults.Requests().Where(r => r.Host is "content" or "master" && r.Path.StartsWith("/files/", StringComparison.Ordinal)).Select(r => r.Path).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void Releases_download_only_what_changed_the_hall_installs_the_child_game_and_a_killed_download_resumes()
    {
        ResourcePackager.Package(Content, Lua, Path.Combine(_dir, "packaged"), _settings);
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
        Assert.False(second["loginflist"].Changed);
        Assert.True(second.ContainsKey("mjflist"));
        _services.Faults.ClearRequests();
        log = Run("second", 10, "--input", "3:click=Canvas/loginscene/BtnGuest", "--input", "4:click=Canvas/hallscene/ChildGame/BtnInstall");
        Assert.Contains(":  mainflist Need Update", log);
        Assert.Contains("init.Init release 2", log);
        Assert.Contains("LoginScene shown release 2", log);
        Assert.Contains("HallScene shown release 2", log);
        Assert.Contains("HallScene installed mjflist", log);
        Assert.Equal(["/files/lua/HallScene.lua", "/files/lua/LoginScene.lua", "/files/lua/init.lua", "/files/res/mahjong", "/files/res/mahjong.dep"], FileRequests());
        Assert.Equal(File.ReadAllBytes(Path.Combine(Release, second["mainflist"].Manifest)), File.ReadAllBytes(Path.Combine(Data, "lodix", "mainflist.txt")));
        using (var prefs = new PreferenceStore(Path.Combine(Data, "preferences.db")))
        {
            Assert.Equal("1.2.1", prefs.GetString("Version", ""));
            Assert.Equal("mjflist", prefs.GetString("ChildFlists", ""));
        }

        // Release 3, and the client killed while the last of its three files trickles in.
        Edit("init.lua", "release 2", "release 3");
        Edit("LoginScene.lua", "release 2", "release 3");
        Edit("HallScene.lua", "release 2", "release 3");
        Publish();
        _services.Faults.ClearRequests();
        _services.Faults.Add(new Fault { Host = "content", Path = "/files/lua/init.lua", Kind = FaultKind.Trickle, Seconds = 60 });
        var killedLog = Path.Combine(_dir, "killed.log");
        using (var client = Process.Start(ClientAppTests.ChildStart([.. Common(killedLog), "--quit-after", "60"], display: null))!)
        {
            var watch = Stopwatch.StartNew();
            while (!FileRequests().Contains("/files/lua/init.lua") && watch.Elapsed < TimeSpan.FromSeconds(40) && !client.HasExited) Thread.Yield();
            Assert.Contains("/files/lua/init.lua", FileRequests());
            client.Kill(); // SIGKILL: no chance to clean up
            client.WaitForExit();
        }
        Assert.True(File.Exists(Path.Combine(Data, "lodix", "Lastmainflist.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Release, second["mainflist"].Manifest)), File.ReadAllBytes(Path.Combine(Data, "lodix", "mainflist.txt")));

        _services.Faults.Clear();
        _services.Faults.ClearRequests();
        log = Run("resumed", 6);
        Assert.Equal(["/files/lua/init.lua"], FileRequests());
        Assert.DoesNotContain(_services.Faults.Requests(), r => r.Path.StartsWith("/manifests/", StringComparison.Ordinal));
        Assert.Contains("lua/LoginScene.lua is Exist", log);
        Assert.Contains("init.Init release 3", log);
    }
}
