/*
 * Checks the object pool from C# and from Lua: it is a stack that hands back what was released
 * last and runs a callback on each Get and Release. It makes no elements itself, so Get on an
 * empty pool fails.
 */
using Lodix.Engine.Logging;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Get_returns_the_last_released_and_callbacks_see_each_element()
    {
        var seen = new List<string>();
        // countAll is set by hand because nothing here creates elements. countActive is the rest:
        // 2 - 2 = 0 after both releases, then 2 - 1 = 1 after one Get.
        var pool = new ObjectPool<string>(e => seen.Add("get " + e), e => seen.Add("release " + e)) { countAll = 2 };
        pool.Release("a");
        pool.Release("b");
        Assert.Equal((2, 0), (pool.countInactive, pool.countActive));
        Assert.Equal("b", pool.Get());
        Assert.Equal((1, 1), (pool.countInactive, pool.countActive));
        Assert.Equal(["release a", "release b", "get b"], seen);
    }

    [Fact]
    public void Releasing_the_top_element_again_logs_the_internal_error_and_still_pushes_it()
    {
        // Both callbacks may be null.
        var pool = new ObjectPool<string>(null, null);
        pool.Release("a");
        Assert.DoesNotContain(_f.Log, l => l.Type == LogType.Error);
        pool.Release("a");
        Assert.Contains(_f.Log, l => l.Type == LogType.Error && l.Message.EndsWith("Internal error. Trying to destroy object that is already released to pool."));
        // The error is only logged, so the same element now sits in the pool twice.
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void Scripts_use_the_pool_with_script_callbacks_and_an_empty_pool_raises()
    {
        var lua = _f.StartLua().lua!;
        lua.DoString("""
            log = {}
            local pool = ObjectPool(function(e) table.insert(log, "get " .. e) end, function(e) table.insert(log, "rel " .. e) end)
            pool:Release("x")
            got = pool:Get()
            ok, err = pcall(function() return pool:Get() end)
            """);
        Assert.Equal("x", lua.GetGlobal("got"));
        Assert.Equal(["rel x", "get x"], ((LuaTable)lua.GetGlobal("log")!).ToArray());
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("empty", (string)lua.GetGlobal("err")!);
    }
}
