using System.Diagnostics;
using Lodix.DevServer.Net;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Client.Tests;

/// <summary>
/// The real client playing the mahjong table by itself (the scripted player) against the bots on the reference
/// servers in this process, with its log lines as they come; the runs headless and in a window share it.
/// </summary>
internal sealed class TableRun : IAsyncDisposable
{
    private readonly Process _process;

    public NetServers Servers { get; private set; }

    private readonly string _accounts;
    private readonly int _seed, _botDelay;

    public TableEndToEndTests.ClientLog Log { get; } = new();

    /// <summary>Starts the servers (the wall fixed by <paramref name="seed"/>, bots that wait <paramref name="botDelay"/> ms) and the client with <paramref name="extra"/> options.</summary>
    public TableRun(string dir, int seed, int botDelay, params string[] extra) : this(dir, seed, botDelay, 1, extra)
    {
    }

    /// <summary>As above, the scripted player playing <paramref name="hands"/> hands before it leaves (0: no limit).</summary>
    public TableRun(string dir, int seed, int botDelay, int hands, params string[] extra)
    {
        var repo = TableEndToEndTests.Repo();
        var settings = ShellSettings.Load(Path.Combine(repo, "game", "settings.dev.json"));
        settings.Apply();
        (_accounts, _seed, _botDelay) = (Path.Combine(dir, "accounts.db"), seed, botDelay);
        Servers = StartServers(0);
        settings.HallServer = "127.0.0.1:" + Servers.Hall!.Port;
        settings.AutoPlay = true;
        settings.AutoPlayHands = hands;
        var settingsFile = Path.Combine(dir, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJson());
        var packaged = Path.Combine(dir, "packaged");
        Packaging.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, settings);
        string[] args =
        [
            "--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(dir, "data"), "--quit-after", "90",
            "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK", "--input", "2.5:click=Canvas/loginscene/BtnGuest", .. extra,
        ];
        _process = new Process { StartInfo = ClientAppTests.ChildStart(args, display: null) };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Log.Lines.Add(e.Data); };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) Log.Lines.Add(e.Data); };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>
    /// Follows the whole hand from the hall's first greeting back to the hall, dropping the room connection mid-hand
    /// when asked: the hand the client kept (from the snapshot after a reconnect, then the events) must be the one the
    /// server shows at the end, and the hall must greet the player again with the score the table saved.
    /// </summary>
    /// <returns>The player's score back in the hall.</returns>
    public int PlaysToTheHall(bool dropMidHand)
    {
        var shown = Log.WaitFor("HallScene player ");
        Assert.EndsWith(" 1000", shown);
        Log.WaitFor("Table joined room 1 seat 0");
        Log.WaitFor("Table hand 1 started");
        if (dropMidHand)
        {
            Log.WaitFor("Table discarded");
            Servers.Room!.DropAll();
            Log.WaitFor("Table reconnect prompt");
            Log.WaitFor("Table reconnecting");
            Assert.Matches(@"^Table restored hand 1 wall \d+ hand \w+$", Log.WaitFor("Table restored hand 1 "));
        }
        var check = Log.WaitFor("Table hand check kept ").Split(' ');
        Assert.Equal(check[4], check[6]);
        var settlement = Log.WaitFor("Table settlement ");
        Assert.True(settlement.StartsWith("Table settlement draw", StringComparison.Ordinal) || settlement.Contains(" points ", StringComparison.Ordinal), settlement);
        var saved = Log.WaitFor("Table score saved ");
        var score = int.Parse(saved["Table score saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        var back = Log.WaitFor("HallScene player ");
        Assert.Equal(shown[..shown.LastIndexOf(' ')] + " " + score, back);
        Assert.Equal("Table back in the hall, score " + score, Log.WaitFor("Table back in the hall, score "));
        return score;
    }

    private NetServers StartServers(int hallPort)
    {
        var tokens = PlayerTokens.Random();
        var game = new MahjongService(new MahjongServiceOptions(_accounts)
        {
            Hall = new() { Seed = _seed, Table = new() { BotDelay = TimeSpan.FromMilliseconds(_botDelay) } },
        }, tokens);
        return NetServers.Start(tokens, hallPort, 0, mahjong: game, log: Log.Lines.Add);
    }

    /// <summary>Kills both servers and starts them again at once: the hall where it was, the room on another port, a new token key.</summary>
    public async Task MoveServers()
    {
        var hallPort = Servers.Hall!.Port;
        await Servers.DisposeAsync();
        Servers = StartServers(hallPort);
    }

    /// <summary>Asks the client to quit as Ctrl+C does and waits for its exit code.</summary>
    public int Quit()
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the client did not quit");
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
        await Servers.DisposeAsync();
    }
}
