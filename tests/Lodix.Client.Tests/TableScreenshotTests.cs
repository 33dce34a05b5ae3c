using System.Globalization;

namespace Lodix.Client.Tests;

/// <summary>
/// The mahjong table in a real window at 1136×640, played by the scripted player against the bots on the reference
/// servers: pictures mid-hand once melds are on the table and of the settlement, and whole hands that come back to
/// the hall with the new score, one of them through the reconnect prompt after the room connection is dropped.
/// </summary>
public sealed class TableScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-table-shots-").FullName;

    // Slow enough bots that a moment mid-hand lasts until the picture is taken.
    private const int BotDelay = 120;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Where a picture is kept for looking at after the run (LODIX_SHOTS names a folder), else the test's own folder.</summary>
    private string ShotPath(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("LODIX_SHOTS") is { Length: > 0 } keep ? Directory.CreateDirectory(keep).FullName : _dir, name + ".png");

    private TableRun Start(string shot, string moment, double after, int seed = 3)
    {
        File.Delete(shot);
        return new TableRun(_dir, seed, BotDelay,
            "--screenshot", shot, "--screenshot-on", moment, "--screenshot-at", after.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The picture was written, as a PNG, before the line that would mean its moment had passed.</summary>
    private static void AssertShot(TableRun run, string shot, string? passed)
    {
        run.Log.WaitFor("Screenshot written to " + shot, 10);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        var before = run.Log.Seen.TakeWhile(l => !l.Contains("Screenshot written", StringComparison.Ordinal)).ToList();
        if (passed != null) Assert.DoesNotContain(before, l => l.Contains(passed, StringComparison.Ordinal));
        Assert.Empty(run.Log.Errors());
    }

    [DisplayTheory]
    [InlineData("midhand", "TableScene melds on the table 2", 0.5, "Table settlement ")]
    [InlineData("settlement", "Table settlement ", 0.8, "Table back in the hall")]
    public async Task The_table_is_drawn_at_the_moment_the_log_names(string name, string moment, double after, string passed)
    {
        var shot = ShotPath("table-" + name);
        await using var run = Start(shot, moment, after);
        run.Log.WaitFor("Table hand 1 started");
        run.Log.WaitFor(moment, 80);
        AssertShot(run, shot, passed);
    }

    [DisplayTheory]
    [InlineData("hall", false, "Table back in the hall, score ", 0.5, null)]
    [InlineData("reconnect", true, "Table reconnect prompt", 0.4, "Table reconnecting")]
    public async Task A_whole_hand_in_the_window_comes_back_to_the_hall_with_the_new_score(string name, bool dropMidHand, string moment, double after, string? passed)
    {
        var shot = ShotPath("table-" + name);
        // This wall gives the player the win, so the hall shows a score other than the one it started with.
        await using var run = Start(shot, moment, after, seed: 9);
        Assert.NotEqual(1000, run.PlaysToTheHall(dropMidHand));
        AssertShot(run, shot, passed);
    }

    [DisplayFact]
    public async Task When_the_servers_move_mid_hand_the_reconnect_button_brings_the_player_back_to_a_table()
    {
        var shot = ShotPath("table-moved");
        File.Delete(shot);
        const string again = "click=Canvas/tablescene/Reconnect/BtnReconnect";
        // Each click waits until the button shows: after the loss, and again after the first try failed.
        await using var run = new TableRun(_dir, 3, BotDelay, "--screenshot", shot, "--screenshot-on", "HallScene reconnect prompt above the table", "--screenshot-at", "0.3",
            "--input", again, "--input", again);
        run.Log.WaitFor("Table hand 1 started");
        run.Log.WaitFor("Table discarded");
        var before = run.Servers.Room!.Port;
        await run.MoveServers();
        Assert.NotEqual(before, run.Servers.Room!.Port);
        run.Log.WaitFor("Table reconnect prompt");
        run.Log.WaitFor("HallScene reconnect prompt above the table");
        run.Log.WaitFor("Table reconnecting");
        // The room is no longer where it was: the prompt again, with the reason.
        Assert.EndsWith("无法连接房间服务器", run.Log.WaitFor("Table reconnect failed: "));
        run.Log.WaitFor("Table reconnecting");
        run.Log.WaitFor("Hall login ");
        run.Log.WaitFor($"Table joining room 1 at 127.0.0.1:{run.Servers.Room.Port}");
        run.Log.WaitFor("Table joined room 1 seat ");
        run.Log.WaitFor("Table hand 1 started");
        run.Log.WaitFor("Table discarded");
        run.Log.WaitFor("Screenshot written to " + shot, 10);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
    }
}
