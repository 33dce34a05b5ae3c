using System.Collections.Concurrent;
using System.Diagnostics;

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

    internal static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    /// <summary>The client's log lines as they come, and every line seen so far.</summary>
    internal sealed class ClientLog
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

        /// <summary>Exceptions and error-level lines seen; the shell's unpack reports its progress ("23 / 23") at error level, and is left out.</summary>
        public IEnumerable<string> Errors() => Seen.Where(l => l.Contains("[exception]", StringComparison.Ordinal)
            || l.StartsWith("[error]", StringComparison.Ordinal) && !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[error\] [0-9:]+:\s+\d+ / \d+$"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_scripted_player_plays_a_whole_hand_and_returns_to_the_hall_with_the_new_score(bool dropMidHand)
    {
        // The bots wait a little so the hand is still on when the connection is dropped.
        await using var run = new TableRun(_dir, 3, dropMidHand ? 150 : 20, "--headless");
        run.PlaysToTheHall(dropMidHand);
        Assert.Empty(run.Log.Errors());
    }
}

/// <summary>The scripted player with no hand limit, as a soak run uses it: its own class so it runs beside the others.</summary>
public sealed class EndlessTableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-table-endless-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Without_a_hand_limit_the_scripted_player_stays_at_the_table_hand_after_hand()
    {
        await using var run = new TableRun(_dir, 5, 20, 0, "--headless");
        for (var hand = 1; hand <= 3; hand++)
        {
            run.Log.WaitFor($"Table hand {hand} started");
            run.Log.WaitFor("Table score saved ");
        }
        Assert.DoesNotContain(run.Log.Seen, l => l.Contains("Table back in the hall", StringComparison.Ordinal));
        Assert.Empty(run.Log.Errors());
    }
}

/// <summary>A hand at the table profiled from the command line: the file a flame-graph viewer opens.</summary>
public sealed class ProfiledTableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-table-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_hand_at_the_table_is_profiled_into_speedscope_json_with_the_table_scripts_and_the_bound_calls()
    {
        var file = Path.Combine(_dir, "hand.speedscope.json");
        await using var run = new TableRun(_dir, 3, 20, "--headless", "--profile", file);
        run.PlaysToTheHall(dropMidHand: false);
        Assert.Equal(0, run.Quit());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal("https://www.speedscope.app/file-format-schema.json", doc.RootElement.GetProperty("$schema").GetString());
        var frames = doc.RootElement.GetProperty("shared").GetProperty("frames").EnumerateArray().ToArray();
        var profile = doc.RootElement.GetProperty("profiles")[0];
        var samples = profile.GetProperty("samples").EnumerateArray().Select(s => s.EnumerateArray().Select(i => frames[i.GetInt32()]).ToArray()).ToArray();
        Assert.Equal(samples.Length, profile.GetProperty("weights").GetArrayLength());
        // The table's scripts ran and were sampled, and so were the shell's classes they call.
        Assert.Contains(samples, s => s.Any(f => f.TryGetProperty("file", out var src) && src.GetString() == "Table"));
        Assert.Contains(samples, s => s[^1].GetProperty("name").GetString()!.StartsWith("C# ", StringComparison.Ordinal));
        Assert.StartsWith("script profile written to " + file, run.Log.WaitFor("script profile written to "));
    }
}
