/*
 * Checks the stamp and level that GameDebug gives its lines, and what its filter reads back. The
 * clock is the static delegate GameDebug.Now, which tests pin to a fixed instant and afterwards
 * set back to the real time.
 */
using Lodix.Engine.Hosting;
using Lodix.Engine.Logging;

namespace Lodix.Shell.Tests.Boot;

public sealed class GameDebugTests
{
    [Fact]
    public void Lines_carry_the_local_time_stamp_and_the_level()
    {
        using var host = new HeadlessHost();
        var lines = new List<(string, LogType)>();
        host.Runtime.Log.MessageReceived += (m, _, t) => lines.Add((m, t));
        GameDebug.Now = () => new DateTime(2026, 1, 2, 9, 5, 3, 7);
        try
        {
            GameDebug.Log("abc");
            GameDebug.LogWarning(12, "Normal");
            GameDebug.LogError("bad");
        }
        finally { GameDebug.Now = () => DateTime.Now; }
        // The parts are padded, so 7 milliseconds read 007. The second argument of LogWarning,
        // "Normal", does not show in the line.
        Assert.Equal([("09:05:03:007:  abc", LogType.Log), ("09:05:03:007:  12", LogType.Warning), ("09:05:03:007:  bad", LogType.Error)], lines);
    }

    /// <summary>
    /// In a .NET custom date format a plain colon stands for the culture's time separator, which
    /// can be a dot, as in Finnish. The stamp must not vary with it.
    /// </summary>
    [Theory]
    [InlineData("fi-FI")]
    [InlineData("it-IT")]
    [InlineData("en-US")]
    public void The_time_stamp_has_colons_in_every_culture(string culture)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        GameDebug.Now = () => new DateTime(2026, 1, 2, 9, 5, 3, 7);
        try { Assert.Equal("09:05:03:007:  x", GameDebug.Format("x")); }
        finally
        {
            GameDebug.Now = () => DateTime.Now;
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void An_empty_filter_reads_back_as_Normal()
    {
        GameDebug.Filter = "";
        Assert.Equal("Normal", GameDebug.Filter);
    }
}
