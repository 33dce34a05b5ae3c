using System.Diagnostics;
using Lodix.DevServer.Net;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Client.Tests;

/// <summary>
/// The mahjong table in a real window at 1136×640, played by the scripted player against the bots on the reference
/// servers: a picture mid-hand once melds are on the table, and one of the settlement.
/// </summary>
public sealed class TableScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-table-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Where a picture is kept for looking at after the run (LODIX_SHOTS names a folder), else the test's own folder.</summary>
    private string ShotPath(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("LODIX_SHOTS") is { Length: > 0 } keep ? Directory.CreateDirectory(keep).FullName : _dir, name + ".png");

    [DisplayTheory]
    [InlineData("midhand", "TableScene melds on the table 2", 0.5)]
    [InlineData("settlement", "Table settlement ", 0.8)]
    public async Task The_table_is_drawn_at_the_moment_the_log_names(string name, string moment, double after)
    {
        var repo = TableEndToEndTests.Repo();
        var settings = ShellSettings.Load(Path.Combine(repo, "game", "settings.dev.json"));
        settings.Apply();
        var tokens = PlayerTokens.Random();
        // Slow enough bots that a moment mid-hand lasts until the picture is taken.
        var game = new MahjongService(new MahjongServiceOptions(Path.Combine(_dir, "accounts.db"))
        {
            Hall = new() { Seed = 3, Table = new() { BotDelay = TimeSpan.FromMilliseconds(120) } },
        }, tokens);
        var servers = NetServers.Start(tokens, 0, 0, mahjong: game);
        settings.HallServer = "127.0.0.1:" + servers.Hall!.Port;
        settings.AutoPlay = true;
        var settingsFile = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJson());
        var packaged = Path.Combine(_dir, "packaged");
        ResourcePackager.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, settings);
        var shot = ShotPath("table-" + name);
        File.Delete(shot);
        string[] args =
        [
            "--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(_dir, "data"), "--quit-after", "90",
            "--screenshot", shot, "--screenshot-on", moment, "--screenshot-at", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK", "--input", "2.5:click=Canvas/loginscene/BtnGuest",
        ];
        var log = new TableEndToEndTests.ClientLog();
        using var process = new Process { StartInfo = ClientAppTests.ChildStart(args, display: null) };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Lines.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log.Lines.Add(e.Data); };
        try
        {
            process.Start();
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            log.WaitFor("Table hand 1 started");
            log.WaitFor(moment, 80);
            log.WaitFor("Screenshot written to " + shot, 10);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
            // Mid-hand means before the settlement; the settlement means it is still up, not yet back in the hall.
            var before = log.Seen.TakeWhile(l => !l.Contains("Screenshot written", StringComparison.Ordinal)).ToList();
            Assert.Equal(name == "settlement", before.Any(l => l.Contains("Table settlement ", StringComparison.Ordinal)));
            Assert.Empty(log.Errors());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await servers.DisposeAsync();
        }
    }
}
