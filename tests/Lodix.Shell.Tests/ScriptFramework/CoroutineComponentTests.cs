/*
 * Checks how CoroutineComponent schedules Lua functions by frame or by delay, with a loop count
 * and an id for removal. The fixture runs at 10 frames per second, so one Host.Step advances 0.1
 * seconds and a delay turns into an exact number of steps. The scheduled function tick adds to the
 * Lua global count, which tests read back after stepping to see how many calls ran.
 */
using Lodix.Engine.Core;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class CoroutineComponentTests : IDisposable
{
    private readonly ShellFixture _f = new(fps: 10);
    private readonly LuaManager _lua;

    public CoroutineComponentTests()
    {
        // Id ranges are handed out from a shared seed, so without the reset the ids expected here
        // would depend on the components made by earlier tests.
        CoroutineComponent.ResetSeed();
        _lua = _f.StartLua();
        _lua.lua!.DoString("count = 0 function tick(a) count = count + (a or 1) end");
    }

    public void Dispose() => _f.Dispose();

    private LuaFunction Tick() => _lua.lua!.GetFunction("tick")!;

    /// <summary>
    /// Lua integers arrive as long; the cast would fail if a tick added a fraction.
    /// </summary>
    private long Count => (long)_lua.lua!.GetGlobal("count")!;

    [Fact]
    public void Each_component_hands_out_its_own_id_range()
    {
        var a = new GameObject("a").AddComponent<CoroutineComponent>();
        var b = new GameObject("b").AddComponent<CoroutineComponent>();
        // The first component counts from 1, and the second starts at 1001 even though the first
        // has used just three ids. A null function gets 0, which is no valid id.
        Assert.Equal([1, 2, 3], Enumerable.Range(0, 3).Select(_ => a.PushLuaFunctionCallRunInFrame(Tick(), 0)));
        Assert.Equal(1001, b.PushLuaFunctionCallRunInDelay(Tick(), 0, 1f));
        Assert.Equal(0, a.PushLuaFunctionCallRunInFrame(null, 1));
    }

    [Fact]
    public void A_delayed_call_with_three_loops_runs_three_times_then_disappears()
    {
        var c = new GameObject("c").AddComponent<CoroutineComponent>();
        var id = c.PushLuaFunctionCallRunInDelay(Tick(), 3, 0.5f, 1);
        Assert.Equal(1, c.activeCount);
        // The delay of 0.5 seconds is five steps: nothing has run after four, and the runs fall on
        // steps 5, 10 and 15. The task is gone in the same step as its last run, so removing it by
        // id then returns false.
        _f.Host.Step(4);
        Assert.Equal(0L, Count);
        _f.Host.Step(1);
        Assert.Equal(1L, Count);
        _f.Host.Step(5);
        Assert.Equal(2L, Count);
        _f.Host.Step(5);
        Assert.Equal(3L, Count);
        Assert.Equal(0, c.activeCount);
        Assert.Empty(c.CoroutineTaskList);
        _f.Host.Step(10);
        Assert.Equal(3L, Count);
        Assert.False(c.RemoveCall(id));
    }

    [Fact]
    public void Loop_zero_runs_every_frame_until_removed()
    {
        var c = new GameObject("c").AddComponent<CoroutineComponent>();
        var id = c.PushLuaFunctionCallRunInFrame(Tick(), 0);
        _f.Host.Step(7);
        Assert.Equal(7L, Count);
        Assert.True(c.RemoveCall(id));
        _f.Host.Step(3);
        Assert.Equal(7L, Count);
        Assert.Equal(0, c.activeCount);
    }

    [Fact]
    public void A_negative_loop_is_removed_before_it_ever_runs()
    {
        var c = new GameObject("c").AddComponent<CoroutineComponent>();
        var id = c.PushLuaFunctionCallRunInDelay(Tick(), -1, 0.1f);
        // The caller still gets an id, although the task has already left the list.
        Assert.NotEqual(0, id);
        Assert.Empty(c.CoroutineTaskList);
        _f.Host.Step(5);
        Assert.Equal(0L, Count);
        Assert.Equal(0, c.activeCount);
    }

    [Fact]
    public void Pop_removes_the_oldest_and_destroying_the_object_stops_everything()
    {
        var go = new GameObject("c");
        var c = go.AddComponent<CoroutineComponent>();
        var first = c.PushLuaFunctionCallRunInFrame(Tick(), 0);
        c.PushLuaFunctionCallRunInDelay(Tick(), 0, 0.1f);
        c.PopLuaFunctionCallRunInDelay();
        // Both tasks would give a count of 2 below, one by running each frame and one each 0.1
        // seconds, so this check is what tells which one was popped.
        Assert.DoesNotContain(c.CoroutineTaskList, x => x.id == first);
        _f.Host.Step(2);
        Assert.Equal(2L, Count);
        EngineObject.DestroyImmediate(go);
        _f.Host.Step(5);
        Assert.Equal(2L, Count);
        Assert.Equal(0, c.activeCount);
    }

    [Fact]
    public void Scripts_add_the_component_by_its_class_table_and_schedule_calls()
    {
        _lua.lua!.DoString("""
            local go = GameObject.New("fromLua")
            cc = go:AddComponent(CoroutineComponent)
            id = cc:PushLuaFunctionCallRunInDelay(tick, 2, 0.2, 5)
            """);
        // Ten steps are one second, enough for both loops at 0.2 and 0.4 seconds; each adds 5,
        // which makes 10.
        _f.Host.Step(10);
        Assert.Equal(10L, Count);
        Assert.Equal(1L, _lua.lua.GetGlobal("id"));
        // An empty table is not a class table, so AddComponent raises an error.
        Assert.Throws<ScriptException>(() => _lua.lua.DoString("GameObject.New('x'):AddComponent({})"));
    }
}
