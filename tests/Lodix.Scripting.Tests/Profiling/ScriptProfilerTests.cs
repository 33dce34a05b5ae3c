using System.Diagnostics;
using System.Text.Json;

namespace Lodix.Scripting.Tests.Profiling;

public sealed class ScriptProfilerTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"lodix-profile-{Guid.NewGuid():N}.speedscope.json");

    public void Dispose() => File.Delete(_file);

    [Fact]
    public void Samples_name_the_Lua_stack_from_the_root_and_a_bound_call_as_its_own_frame()
    {
        using var lua = new LuaState();
        // A bound function that takes its time: its samples carry it as the innermost frame.
        lua.RegisterFunction("Work", ctx =>
        {
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 500;
            while (Stopwatch.GetTimestamp() < until) { }
            return 0;
        });
        lua.DoString("""
            function inner() local s = 0 for i = 1, 20000 do s = s + i end Work() return s end
            function outer() for i = 1, 40 do inner() end end
            """, "@Game");
        var profiler = lua.StartProfiler(0.5);
        lua.DoString("outer()", "@Main");
        Assert.Same(profiler, lua.StopProfiler());
        profiler.Write(_file);

        using var doc = JsonDocument.Parse(File.ReadAllText(_file));
        var frames = doc.RootElement.GetProperty("shared").GetProperty("frames").EnumerateArray().Select(f => f.GetProperty("name").GetString()!).ToArray();
        var profile = doc.RootElement.GetProperty("profiles")[0];
        Assert.Equal("sampled", profile.GetProperty("type").GetString());
        var samples = profile.GetProperty("samples").EnumerateArray().Select(s => s.EnumerateArray().Select(i => frames[i.GetInt32()]).ToArray()).ToArray();
        var weights = profile.GetProperty("weights").EnumerateArray().Select(w => w.GetDouble()).ToArray();
        Assert.Equal(samples.Length, weights.Length);
        Assert.True(samples.Length >= 20, $"{samples.Length} samples");
        // Root first: the chunk, outer, inner, then the bound call when it was the one running.
        var inWork = samples.Where(s => s[^1] == "C# Work").ToArray();
        Assert.NotEmpty(inWork);
        Assert.All(inWork, s => Assert.Equal(["(main chunk)", "outer", "inner", "C# Work"], s));
        Assert.Contains(samples, s => s[^1] == "inner");
        // The bound call busy-waits 2 ms of every call: it holds most of the sampled time.
        Assert.True(inWork.Length > samples.Length / 2, $"{inWork.Length} of {samples.Length}");
        Assert.Null(lua.StopProfiler());
    }
}
