/*
 * Tests the modules and base scripts that an interpreter offers to game scripts: JSON, bit
 * operations, coroutine waits and wrapped coroutines. The constructor opens them all on one
 * LuaState per test, and the module cases then evaluate short snippets through Eval. The coroutine
 * tests also need a HeadlessHost, whose Step calls move engine time forward by hand, so the state
 * can be checked between frames.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Scripting.Tests;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ModuleTests()
    {
        _lua.OpenModules();
        _lua.OpenBaseScripts();
        _lua.OpenCoroutineWaits();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns just the first result, so the code must return at least one value.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code)[0];

    /// <summary>
    /// Expected values carry their type: integers are long and 3.5 is a double. A small gap in an
    /// array is filled with null, as in [1,2,null,4], while keys 1 and 100 alone make encode fail.
    /// Bit results are signed 32-bit numbers, so lshift(1, 31) is -2147483648.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson').encode({1, 2, 'a'})", "[1,2,\"a\"]")]
    [InlineData("return require('cjson').encode({})", "{}")]
    [InlineData("return require('cjson').encode({a = require('cjson').null})", "{\"a\":null}")]
    [InlineData("return require('cjson').encode({[1] = 1, [2] = 2, [4] = 4})", "[1,2,null,4]")]
    [InlineData("return require('cjson').encode('a/b\"')", "\"a\\/b\\\"\"")]
    [InlineData("local t = require('cjson').decode('{\"a\":[1,2.5,null,true]}') return t.a[1] + t.a[2]", 3.5)]
    [InlineData("return require('cjson').decode('[null]')[1] == require('cjson').null", true)]
    [InlineData("return select(2, require('cjson.safe').decode('{bad'))", "Expected value")]
    [InlineData("return select('#', require('cjson.safe').decode('{bad'))", 2L)]
    [InlineData("return (pcall(require('cjson').encode, {[1] = 1, [100] = 2}))", false)]
    [InlineData("return (pcall(require('cjson').encode, { f = print }))", false)]
    [InlineData("local bit = require('bit') return bit.tohex(bit.bnot(0))", "ffffffff")]
    [InlineData("local bit = require('bit') return bit.tobit(0xFFFFFFFF)", -1L)]
    [InlineData("local bit = require('bit') return bit.band(0xF0F0, 0xFF00, 0xF000)", 0xF000L)]
    [InlineData("local bit = require('bit') return bit.bor(1, 2, 4)", 7L)]
    [InlineData("local bit = require('bit') return bit.bxor(5, 3)", 6L)]
    [InlineData("local bit = require('bit') return bit.lshift(1, 31)", -2147483648L)]
    [InlineData("local bit = require('bit') return bit.rshift(-1, 28)", 15L)]
    [InlineData("local bit = require('bit') return bit.arshift(-256, 4)", -16L)]
    [InlineData("local bit = require('bit') return bit.rol(0x80000001, 1)", 3L)]
    [InlineData("local bit = require('bit') return bit.ror(3, 1)", -2147483647L)]
    [InlineData("local bit = require('bit') return bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("local bit = require('bit') return bit.tohex(255, -4)", "00FF")]
    public void Modules_follow_their_interfaces(string code, object expected)
    {
        var v = Eval(code);
        // The decoder's message goes on after "Expected value", so that one is compared by its
        // start; everything else must match exactly.
        if (expected is string s && v is string got && s == "Expected value") Assert.StartsWith(s, got);
        else Assert.Equal(expected, v);
    }

    [Theory]
    [InlineData("sproto")]
    [InlineData("pbc")]
    [InlineData("lpeg")]
    [InlineData("socket.core")]
    public void Native_libraries_of_other_builds_fail_clearly(string name)
    {
        // The message has to name the module, so that a script author sees which require failed.
        var e = Assert.Throws<ScriptException>(() => _lua.DoString($"require('{name}')"));
        Assert.Contains($"module '{name}' not available", e.Message);
    }

    [Fact]
    public void Coroutine_waits_resume_on_their_frames()
    {
        using var host = new HeadlessHost(10);
        var go = new GameObject("Lua");
        // The looper ties the interpreter to the engine's frames; without its State set, nothing
        // here would link the waits to host.Step.
        go.AddComponent<LuaLooper>().State = _lua;
        _lua.DoString("""
            log = {}
            StartCoroutine(function()
              table.insert(log, "start")
              WaitForSeconds(0.5)
              table.insert(log, "seconds")
              Yield()
              table.insert(log, "frame")
              WaitForFixedUpdate()
              table.insert(log, "fixed")
              WaitForEndOfFrame()
              table.insert(log, "end")
            end)
            ticks = 0
            UpdateBeat:Add(function() ticks = ticks + 1 end)
            """);
        // After four steps the 0.5-second wait is still pending; the fifth step ends it, and
        // "seconds" is logged.
        host.Step(4);
        Assert.Equal(new object?[] { "start" }, ((LuaTable)_lua.GetGlobal("log")!).ToArray());
        host.Step(1);
        Assert.Equal(new object?[] { "start", "seconds" }, ((LuaTable)_lua.GetGlobal("log")!).ToArray());
        // Three more steps are enough for the frame, fixed-update and end-of-frame waits, which
        // must finish in the order they were written.
        host.Step(3);
        Assert.Equal(new object?[] { "start", "seconds", "frame", "fixed", "end" }, ((LuaTable)_lua.GetGlobal("log")!).ToArray());
        // UpdateBeat fires once per step: 4 + 1 + 3 = 8.
        Assert.Equal(8L, _lua.GetGlobal("ticks"));
    }

    [Fact]
    public void A_wrapped_script_function_runs_as_an_engine_stepped_task()
    {
        using var host = new HeadlessHost(10);
        // This looper gets no State; it only serves as the behaviour on which the script starts
        // its task.
        var looper = new GameObject("Lua").AddComponent<LuaLooper>();
        _lua.Register(typeof(Lodix.Engine.Core.Behaviour));
        _lua.SetGlobal("looper", looper);
        _lua.DoString("n = 0 looper:StartCoroutine(WrapLuaCoroutine(function() n = n + 1 return n < 3 end))");
        // The first run happens inside StartCoroutine, before any step.
        Assert.Equal(1L, _lua.GetGlobal("n"));
        // The function asks to go on while n < 3: the second run returns true, the third returns
        // false and ends the task, so five steps leave n at 3.
        host.Step(5);
        Assert.Equal(3L, _lua.GetGlobal("n"));
    }
}
