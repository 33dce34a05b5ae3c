using Lodix.Scripting;
using Lodix.Scripting.Debugging;

namespace Lodix.Bench;

/// <summary>
/// What the script tools cost a frame of script work (Lua loops, table work and calls into C#): the profiler while it
/// samples, and the debugger while it serves but no editor is attached (no hook then), each beside the same
/// interpreter without them, alternated.
/// </summary>
public static class ScriptToolsOverhead
{
    private const string Frame = """
        local items = {}
        function frame()
          local s = 0
          for i = 1, 3000 do
            local t = items[i % 50 + 1] or {}
            t.v = (t.v or 0) + i
            items[i % 50 + 1] = t
            s = s + #tostring(i)
            if i % 15 == 0 then s = s + Add(i, 1) end
          end
          return s
        end
        """;

    private static LuaState Make()
    {
        var lua = new LuaState();
        lua.RegisterFunction("Add", ctx => ctx.Return(Convert.ToInt64(ctx.Get(1)) + Convert.ToInt64(ctx.Get(2))));
        lua.DoString(Frame, "@Frame");
        return lua;
    }

    public static void Run(TextWriter output, bool quick)
    {
        var frames = quick ? 200 : 1000;
        var rounds = quick ? 5 : 11;
        using var plain = Make();
        using var profiled = Make();
        using var served = Make();
        var frameOf = (LuaState l) => l.GetFunction("frame")!;
        var plainFrame = frameOf(plain);
        var profiledFrame = frameOf(profiled);
        var servedFrame = frameOf(served);
        void Frames(LuaFunction f) { for (var i = 0; i < frames; i++) f.Call(); }

        profiled.StartProfiler();
        var (withProfile, without) = SideBySide.Measure(() => Frames(profiledFrame), () => Frames(plainFrame), frames, rounds);
        var samples = profiled.StopProfiler()!.SampleCount;
        output.WriteLine($"frame of script work, profiler sampling every 1 ms: {withProfile / 1000:F1} µs beside {without / 1000:F1} µs without: ratio {withProfile / without:F3} (goal ≤ 1.10; {samples} samples)");

        using var debugger = ScriptDebugger.Start(0, Path.GetTempPath());
        debugger.Use(served);
        var (withServer, plainAgain) = SideBySide.Measure(() => Frames(servedFrame), () => Frames(plainFrame), frames, rounds);
        output.WriteLine($"frame of script work, debugger serving on 127.0.0.1:{debugger.Port} with no editor attached: {withServer / 1000:F1} µs beside {plainAgain / 1000:F1} µs without: ratio {withServer / plainAgain:F3} (no hook: goal 1.00 within noise)");
        debugger.Release(served);
    }
}
