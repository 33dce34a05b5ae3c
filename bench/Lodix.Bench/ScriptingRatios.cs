/*
 * Prints how the Lua binding compares with raw KeraLua calls in time and allocation. Run sets up
 * one ScriptingBenchmark, hands pairs of delegates to SideBySide.Measure, and passes the resulting
 * nanoseconds per call to Report. Pairs that loop internally are timed as they are, while single
 * calls go through Repeat first. Cleanup runs even if a measurement throws.
 */
namespace Lodix.Bench;

/// <summary>
/// <see cref="ScriptingBenchmark"/>'s pairs on one interpreter, binding and raw KeraLua in alternating rounds after a
/// warm-up, each one's best kept; the throughputs, the ratio and the binding's allocation per call.
/// <c>./lodix bench ratios</c>.
/// </summary>
public static class ScriptingRatios
{
    public static void Run(TextWriter output, bool quick = false)
    {
        var b = new ScriptingBenchmark();
        b.Setup();
        try
        {
            var rounds = quick ? 8 : 20;
            var loops = new (string Name, Func<object?> Binding, Func<object?> Raw)[]
            {
                ("Lua→C# static call", b.StaticCalls, b.StaticCallsRaw),
                ("Lua→C# instance call", b.InstanceCalls, b.InstanceCallsRaw),
                ("… raw with its field too", b.InstanceCalls, b.InstanceCallsRawWithField),
                ("… raw unchecked, no field", b.InstanceCalls, b.InstanceCallsRawUnchecked),
            };
            foreach (var (name, binding, raw) in loops)
            {
                // Each delegate already makes ScriptingBenchmark.Loop calls per run, so that count
                // is the divisor that turns a round's time into time per call.
                var (ours, baseline) = SideBySide.Measure(() => binding(), () => raw(), ScriptingBenchmark.Loop, rounds);
                Report(output, name, ours, baseline, SideBySide.AllocatedPerOp(() => binding(), ScriptingBenchmark.Loop));
            }
            const int calls = 200_000;
            var single = new (string Name, Action Binding, Action Raw)[]
            {
                ("C#→Lua CallFunction", () => b.CallFunction(), () => b.CallFunctionRaw()),
                ("CallFunctionByReceive 1 KB", b.Receive, b.ReceiveRaw),
            };
            foreach (var (name, binding, raw) in single)
            {
                // These delegates make one call each, so Repeat batches them; its loop and
                // delegate overhead falls on both sides equally.
                var (ours, baseline) = SideBySide.Measure(() => Repeat(binding, calls), () => Repeat(raw, calls), calls, rounds);
                Report(output, name, ours, baseline, SideBySide.AllocatedPerOp(() => Repeat(binding, calls), calls));
            }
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

    /// <summary>
    /// Inputs are nanoseconds per call, so 1e3 / ns gives millions per second. With binding 50 and
    /// raw 40, it prints 20 M/s, 25 M/s and a ratio of 80%; higher is better for the binding.
    /// </summary>
    private static void Report(TextWriter o, string name, double binding, double raw, double bytes) =>
        o.WriteLine($"{name,-28} binding {1e3 / binding,6:F2} M/s ({binding,6:F1} ns)   raw {1e3 / raw,6:F2} M/s ({raw,6:F1} ns)   binding/raw {raw / binding,5:P0}   binding allocates {bytes:F0} B/call");
}
