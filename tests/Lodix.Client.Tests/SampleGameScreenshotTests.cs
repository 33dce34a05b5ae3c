using System.Diagnostics;
using System.Globalization;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Client.Tests;

/// <summary>The packaged sample game in a real window, driven by timed input, with a screenshot of what it shows.</summary>
public sealed class SampleGameScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    /// <summary>
    /// Runs the game with the input until every awaited line has come and the screenshot (taken shortly after the
    /// last of them) is written, then asks it to quit as a desktop session would, and reads its log.
    /// </summary>
    private (string Log, byte[] Shot) Run(string name, string[] awaited, params string[] input)
    {
        var repo = Repo();
        // Guest login goes through the reference hall server, here in the test process on a free port.
        var shell = ShellSettings.Load(Path.Combine(repo, "game", "settings.dev.json"));
        shell.Apply();
        using var servers = new HallServerScope(Lodix.DevServer.Net.NetServers.Start(Lodix.DevServer.Net.PlayerTokens.Random(), 0, null));
        shell.HallServer = "127.0.0.1:" + servers.Servers.Hall!.Port;
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, shell.ToJson());
        var packaged = Path.Combine(_dir, "packaged");
        if (!Directory.Exists(packaged))
            Packaging.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, shell);
        var log = Path.Combine(_dir, name + ".log");
        var shot = Path.Combine(_dir, name + ".png");
        // The run ends when what it shows has happened, not at a fixed time: on a busy machine start-up and login
        // take longer. The time limit only stops a client that hangs.
        string[] args =
        [
            "--settings", settings, "--packaged-dir", packaged, "--data-dir", Path.Combine(_dir, name), "--log", log,
            "--screenshot", shot, "--screenshot-on", awaited[^1], "--screenshot-at", "0.5", "--quit-after", "90",
            "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK", .. input.SelectMany(i => new[] { "--input", i }),
        ];
        var lines = new TableEndToEndTests.ClientLog();
        using var process = new Process { StartInfo = ClientAppTests.ChildStart(args, display: null) };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Lines.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Lines.Add(e.Data); };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            foreach (var line in awaited) lines.WaitFor(line, 60);
            lines.WaitFor("Screenshot written to " + shot, 30);
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the client did not quit within 60 s of SIGTERM");
            // The output read to its end as well.
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, string.Join("\n", lines.Seen.Concat(lines.Lines)));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        return (File.ReadAllText(log), File.ReadAllBytes(shot));
    }

    [DisplayFact]
    public void The_console_opens_over_the_login_panel_from_its_key()
    {
        var (log, shot) = Run("console", ["LoginScene shown", "HallScene shown", "LoginScene shown", "console opened"], "5:click=Canvas/loginscene/BtnGuest", "5.5:click=Canvas/hallscene/BtnBack", "6:key=F12");
        Assert.Contains("console opened", log);
        Assert.Equal(2, log.Split("LoginScene shown").Length - 1); // back from the hall before the key
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], shot[..4]);
    }

    [DisplayFact]
    public void The_hall_placeholder_switches_to_english()
    {
        var (log, shot) = Run("hall-en", ["HallScene shown", "language English"], "5:click=Canvas/loginscene/BtnGuest", "6.5:click=Canvas/hallscene/BtnLanguage");
        Assert.Contains("HallScene shown", log);
        Assert.Contains("language English", log);
        // The login panel is hidden in the hall: its server list is asked again only once it shows.
        Assert.DoesNotContain("Coroutine couldn't be started", log);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], shot[..4]);
    }
}

/// <summary>Stops the reference servers when a test is done with them.</summary>
internal sealed class HallServerScope(Lodix.DevServer.Net.NetServers servers) : IDisposable
{
    public Lodix.DevServer.Net.NetServers Servers { get; } = servers;

    public void Dispose() => Servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
