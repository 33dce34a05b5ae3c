using System.Collections.Concurrent;
using System.Diagnostics;
using Lodix.DevServer.Net;
using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Client.Tests;

/// <summary>
/// The sample game end to end through the real client and the reference servers running the mahjong game: the
/// scripted player logs in, joins a table, plays a whole hand against the bots, sees the settlement and comes back
/// to the hall with the new score; a second run drops the room connection mid-hand and gets the same table back.
/// </summary>
public sealed class TableEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-table-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    /// <summary>The client's log lines as they come, and every line seen so far.</summary>
    private sealed class ClientLog
    {
        public readonly BlockingCollection<string> Lines = new();
        public readonly List<string> Seen = new();
        private readonly HashSet<int> _matched = new();

        /// <summary>The first line not matched before that holds the text (from the text on); lines of two panels may come in either order.</summary>
        public string WaitFor(string text, int seconds = 40)
        {
            var limit = Stopwatch.StartNew();
            for (var i = 0; limit.Elapsed < TimeSpan.FromSeconds(seconds);)
            {
                for (; i < Seen.Count; i++)
                {
                    if (_matched.Contains(i) || !Seen[i].Contains(text, StringComparison.Ordinal)) continue;
                    _matched.Add(i);
                    return Seen[i][Seen[i].IndexOf(text, StringComparison.Ordinal)..];
                }
                if (Lines.TryTake(out var line, 500)) Seen.Add(line);
            }
            Assert.Fail($"no \"{text}\" from the client; it wrote:\n" + string.Join("\n", Seen));
            return "";
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_scripted_player_plays_a_whole_hand_and_returns_to_the_hall_with_the_new_score(bool dropMidHand)
    {
        var repo = Repo();
        var settings = ShellSettings.Load(Path.Combine(repo, "game", "settings.dev.json"));
        settings.Apply();
        var tokens = PlayerTokens.Random();
        // The bots wait a little so the hand is still on when the connection is dropped.
        var game = new MahjongService(new MahjongServiceOptions(Path.Combine(_dir, "accounts.db"))
        {
            Hall = new() { Seed = 3, Table = new() { BotDelay = TimeSpan.FromMilliseconds(dropMidHand ? 150 : 20) } },
        }, tokens);
        var servers = NetServers.Start(tokens, 0, 0, mahjong: game);
        settings.HallServer = "127.0.0.1:" + servers.Hall!.Port;
        settings.AutoPlay = true;
        var settingsFile = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settingsFile, settings.ToJson());
        var packaged = Path.Combine(_dir, "packaged");
        ResourcePackager.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, settings);
        string[] args =
        [
            "--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(_dir, "data"), "--quit-after", "60",
            "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK", "--input", "2.5:click=Canvas/loginscene/BtnGuest", "--headless",
        ];
        var log = new ClientLog();
        using var process = new Process { StartInfo = ClientAppTests.ChildStart(args, display: null) };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Lines.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log.Lines.Add(e.Data); };
        try
        {
            process.Start();
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var shown = log.WaitFor("HallScene player ");
            Assert.EndsWith(" 1000", shown);
            log.WaitFor("Table joined room 1 seat 0");
            log.WaitFor("Table hand 1 started");
            if (dropMidHand)
            {
                log.WaitFor("Table discarded");
                servers.Room!.DropAll();
                log.WaitFor("Table reconnect prompt");
                log.WaitFor("Table reconnecting");
                Assert.Matches(@"^Table restored hand 1 wall \d+ hand \w+$", log.WaitFor("Table restored hand 1 "));
            }
            // The hand the client kept (from the snapshot after a reconnect, then the events) is the server's.
            var check = log.WaitFor("Table hand check kept ").Split(' ');
            Assert.Equal(check[4], check[6]);
            var settlement = log.WaitFor("Table settlement ");
            var saved = log.WaitFor("Table score saved ");
            var score = int.Parse(saved["Table score saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var back = log.WaitFor("HallScene player ");
            Assert.Equal(shown[..shown.LastIndexOf(' ')] + " " + score, back);
            // The shell's unpack reports its progress at error level ("23 / 23"); nothing else may.
            Assert.DoesNotContain(log.Seen, l => l.Contains("[exception]", StringComparison.Ordinal)
                || l.StartsWith("[error]", StringComparison.Ordinal) && !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[error\] [0-9:]+:\s+\d+ / \d+$"));
            Assert.True(settlement.StartsWith("Table settlement draw", StringComparison.Ordinal) || settlement.Contains(" points ", StringComparison.Ordinal), settlement);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await servers.DisposeAsync();
        }
    }
}
