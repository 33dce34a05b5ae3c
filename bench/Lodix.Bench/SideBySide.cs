using System.Diagnostics;

namespace Lodix.Bench;

/// <summary>
/// Times our path and its baseline in alternating rounds after a warm-up, keeping each one's best round, so a busy
/// machine skews both alike; prints both figures and the ratio.
/// </summary>
public static class SideBySide
{
    /// <summary>Nanoseconds per operation of (ours, baseline): the best of <paramref name="rounds"/> alternating rounds.</summary>
    public static (double Ours, double Baseline) Measure(Action ours, Action baseline, int opsPerRound, int rounds)
    {
        for (var i = 0; i < 2; i++)
        {
            ours();
            baseline();
        }
        double bestOurs = double.MaxValue, bestBase = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            // Alternate which goes first, so neither always runs on a warmer cache.
            if (r % 2 == 0)
            {
                bestOurs = Math.Min(bestOurs, Time(ours, opsPerRound));
                bestBase = Math.Min(bestBase, Time(baseline, opsPerRound));
            }
            else
            {
                bestBase = Math.Min(bestBase, Time(baseline, opsPerRound));
                bestOurs = Math.Min(bestOurs, Time(ours, opsPerRound));
            }
        }
        return (bestOurs, bestBase);
    }

    private static double Time(Action run, int ops)
    {
        var sw = Stopwatch.StartNew();
        run();
        return sw.Elapsed.TotalSeconds * 1e9 / ops;
    }

    /// <summary>Managed bytes allocated on this thread per operation while running <paramref name="run"/>.</summary>
    public static double AllocatedPerOp(Action run, int ops)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ops;
    }
}
