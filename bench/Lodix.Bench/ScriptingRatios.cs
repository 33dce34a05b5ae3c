using System.Diagnostics;

namespace Lodix.Bench;

/// <summary>
/// A quick side-by-side of <see cref="ScriptingBenchmark"/>'s pairs on one interpreter, alternating binding and raw
/// rounds and keeping each one's best, so a busy machine skews both alike. <c>./lodix bench ratios</c>.
/// </summary>
public static class ScriptingRatios
{
    public static void Run(TextWriter output)
    {
        var b = new ScriptingBenchmark();
        b.Setup();
        try
        {
            var loops = new (string Name, Func<object?> Binding, Func<object?> Raw)[]
            {
                ("Lua→C# static call", b.StaticCalls, b.StaticCallsRaw),
                ("Lua→C# instance call", b.InstanceCalls, b.InstanceCallsRaw),
            };
            foreach (var (name, binding, raw) in loops)
                Report(output, name, Best(() => binding(), ScriptingBenchmark.Loop, 15), Best(() => raw(), ScriptingBenchmark.Loop, 15));
            const int calls = 200_000;
            var single = new (string Name, Action Binding, Action Raw)[]
            {
                ("C#→Lua CallFunction", () => b.CallFunction(), () => b.CallFunctionRaw()),
                ("CallFunctionByReceive 1 KB", b.Receive, b.ReceiveRaw),
            };
            foreach (var (name, binding, raw) in single)
                Report(output, name, Best(() => Repeat(binding, calls), calls, 10), Best(() => Repeat(raw, calls), calls, 10));
        }
        finally
        {
            b.Cleanup();
        }
    }

    private static void Repeat(Action a, int n)
    {
        for (var i = 0; i < n; i++) a();
    }

    private static double Best(Action run, int ops, int rounds)
    {
        var best = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds * 1e9 / ops);
        }
        return best;
    }

    private static void Report(TextWriter o, string name, double binding, double raw) =>
        o.WriteLine($"{name,-28} binding {1e3 / binding,7:F2} M/s ({binding,6:F1} ns)   raw {1e3 / raw,7:F2} M/s ({raw,6:F1} ns)   binding/raw {raw / binding,5:P0}");
}
