using System.Diagnostics;
using System.Security.Cryptography;
using Lodix.DevServer;
using Lodix.Engine.Logging;
using Lodix.Publisher;
using Lodix.Shell.Boot;
using Lodix.Shell.Tests.ScriptFramework;
using ScriptFramework;

namespace Lodix.Shell.Tests.Update;

/// <summary>
/// A client data directory, a small game (scripts, login bundle, a child game) published as signed releases by
/// the publisher, and the reference hot-update services on loopback serving the release folder.
/// </summary>
public sealed class HotUpdateFixture : IDisposable
{
    public const string Child = "mjflist";

    private readonly ShellSettings _settings;

    public HotUpdateFixture()
    {
        Shell = new ShellFixture(30);
        Work = Path.Combine(Shell.Root, "work");
        Directory.CreateDirectory(Release);
        Services = HotUpdateServices.StartAsync(new HotUpdateOptions { ReleaseRoot = Release }).GetAwaiter().GetResult();
        KeyFile = Path.Combine(Work, "release-key.pem");
        PublicKey = ReleasePublisher.NewKey(KeyFile);
        _settings = new ShellSettings
        {
            VersionService = Services.Url("version").TrimEnd('/'),
            MasterAddress = "127.0.0.1:" + Services.Port("master"),
            ServerListService = Services.Url("serverlist").TrimEnd('/'),
            TrustedManifestKeys = [PublicKey],
            ArchivePassword = "hot-Update1",
        };
        _settings.Apply();
        Const.verDic.Clear();
        Const.flists = null;
        Const.flistFiles.Clear();
        Const.isChildGame = false;
        LanguageTerm.Init();
        Shell.Host.Runtime.Log.MessageReceived += (m, _, _) => { lock (Log) Log.Add(m); };

        WriteSource("lua/UpdateHelp/FlistManager.lua", File.ReadAllText(Path.Combine(RepoRoot, "game/lua/UpdateHelp/FlistManager.lua")));
        WriteSource("lua/Main.lua", "function Main() end\nrelease = 1\n");
        WriteSource("lua/a.lua", "a = 1");
        WriteSource("lua/b.lua", "b = 1");
        WriteSource("lua/c.lua", "c = 1");
        WriteSource("lua/d.lua", "d = 1");
        WriteSource("content/login/panel/bundle.json", "{}");
        WriteSource("content/login/panel/hello.txt", "login");
    }

    public ShellFixture Shell { get; }
    public HotUpdateServices Services { get; }
    public string Work { get; }
    public string Release => Path.Combine(Work, "release");
    public string KeyFile { get; }
    public string PublicKey { get; }
    public List<string> Log { get; } = new();

    public string LogText
    {
        get
        {
            lock (Log) return string.Join("\n", Log);
        }
    }

    public List<(string Str, float Value, bool IsError)> Checks { get; } = new();
    public List<(int Count, float TotalRam, int Index, float Ram)> Downloads { get; } = new();

    public static string RepoRoot
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Lodix.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("Lodix.sln");
            return dir;
        }
    }

    public string Data => Util.DataPath;

    public string ContentBase => Services.Url("content") + "files/";

    public void WriteSource(string relative, string text)
    {
        var path = Path.Combine(Work, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Adds the child game: a bundle folder whose bundle.json names its group.</summary>
    public void AddChildGame()
    {
        WriteSource("content/mahjong/bundle.json", "{\"group\":\"" + Child + "\"}");
        WriteSource("content/mahjong/rules.txt", "child game rules");
    }

    public IReadOnlyList<ReleaseGroup> Publish() =>
        ReleasePublisher.Release(Path.Combine(Work, "src/content"), Path.Combine(Work, "src/lua"), Release, _settings, KeyFile, ContentBase);

    /// <summary>The release's manifest of a group, as the content network serves it.</summary>
    public string ManifestFile(string group) =>
        Path.Combine(Release, ReleasePublisher.ReadRelease(Release)[group].Manifest);

    /// <summary>The data directory as the application package leaves it: the release's main groups installed.</summary>
    public void InstallPublished()
    {
        foreach (var group in new[] { "loginflist", "mainflist" })
        {
            var manifest = ManifestFile(group);
            foreach (var line in File.ReadAllLines(manifest).Where(l => l.Length > 0 && l[0] != '#').Skip(1))
            {
                var rel = line.Split('|')[0];
                var to = Path.Combine(Data, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(Release, "files", rel), to, true);
            }
            File.Copy(manifest, Data + group + ".txt", true);
        }
    }

    /// <summary>Starts the script host on the data directory and hooks the load screen's callbacks.</summary>
    public LuaManager StartClient()
    {
        var lua = Shell.StartLua();
        lua.InitStart();
        CheckUpdate.Instance.check = (s, v, e) => Checks.Add((s, v, e));
        ResourceUpdateManager.Instance.updateResourceDelegate = (c, t, i, r) => Downloads.Add((c, t, i, r));
        return lua;
    }

    public bool CheckFinished => Log.Any(l => l.Contains("isUpdate is False", StringComparison.Ordinal));
    public bool CheckFailed => Checks.Any(c => c.IsError);
    public bool DownloadFailed => Downloads.Any(d => d.Index == -1);

    /// <summary>Runs one update check to its end: nothing (more) to update, a failed check or a failed download.</summary>
    public void RunCheck()
    {
        CheckUpdate.Instance.Check();
        Assert.True(Pump(() => CheckFinished || CheckFailed || DownloadFailed), "the update check did not end:\n" + LogText);
    }

    /// <summary>Steps frames until the condition holds; network answers arrive on other threads meanwhile.</summary>
    public bool Pump(Func<bool> condition, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Shell.Host.Step();
            Thread.Yield();
        }
        return condition();
    }

    /// <summary>Requests the given service received for paths starting with the prefix.</summary>
    public List<string> Requests(string host, string prefix = "/") =>
        Services.Faults.Requests().Where(r => r.Host == host && r.Path.StartsWith(prefix, StringComparison.Ordinal)).Select(r => r.Path).ToList();

    public static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    public void Dispose()
    {
        Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Shell.Dispose();
        new ShellSettings().Apply();
        Const.verDic.Clear();
        Const.flists = null;
    }
}
