using System.Numerics;

namespace Lodix.Scripting.Tests.Binding;

public sealed class BindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BindingTests() => _lua.Register(typeof(Calc), typeof(Tile), typeof(FlowerTile), typeof(Suit));

    public void Dispose() => _lua.Dispose();

    private object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Theory]
    [InlineData("Calc.Pick(1)", "int")]
    [InlineData("Calc.Pick(1.5)", "double")]
    [InlineData("Calc.Pick(2.0)", "double")]
    [InlineData("Calc.Pick('s')", "string")]
    [InlineData("Calc.Pick(true)", "bool")]
    [InlineData("Calc.Pick(Tile.New(3))", "Tile")]
    [InlineData("Calc.Pick(FlowerTile.New())", "FlowerTile")]
    [InlineData("Calc.Pick(function(x) return x + 1 end)", "func:21")]
    [InlineData("Calc.Pick({})", "table")]
    [InlineData("Calc.Pick(1, 2)", "int,int")]
    [InlineData("Calc.Pick(1.5, 2)", "double,double")]
    [InlineData("Calc.PickNil(nil)", "null string")]
    [InlineData("Calc.Add(1.5, 2.5) > 4", true)]
    [InlineData("Calc.Add(1, 2)", 3.0)]
    [InlineData("Calc.Opt(1)", "1,5,x")]
    [InlineData("Calc.Opt(1, 2)", "1,2,x")]
    [InlineData("Calc.Opt(1, 2, 'y')", "1,2,y")]
    [InlineData("Calc.Join('-', 1, 2, 3)", "1-2-3")]
    [InlineData("Calc.Join('-')", "")]
    [InlineData("Calc.Join('+', {4, 5})", "4+5")]
    [InlineData("Calc.Sum(1, 'a', nil, true)", 4L)]
    [InlineData("Calc.Apply(function(x) return x * 2 end, 21)", 42L)]
    [InlineData("Calc.Greet(function(s) return 'hello ' .. s end)", "hello world")]
    [InlineData("Calc.Limit", 144L)]
    [InlineData("Calc.Shared.Rank", 9L)]
    [InlineData("Suit.Circle", 2L)]
    [InlineData("Tile.New(4):Describe()", "tile 4")]
    [InlineData("FlowerTile.New():Describe()", "flower")]
    [InlineData("Tile(6).Rank", 6L)]
    [InlineData("Lodix.Scripting.Tests.Binding.Tile.New(2).Rank", 2L)]
    [InlineData("Calc.Shared == Calc.Shared", true)]
    [InlineData("#Calc.Names() .. Calc.Names()[2]", "2south")]
    [InlineData("Calc.Scores().east", 3L)]
    [InlineData("rawequal(Calc.Shared, Calc.Shared)", true)]
    public void Calls_pick_the_best_overload_and_convert(string expr, object expected) => Assert.Equal(expected, Eval(expr));

    // One overload of number parameters checks each argument as it reads it: the same values fit as anywhere else.
    [Theory]
    [InlineData("#Calc.Zeros(3)", 3L)]
    [InlineData("#Calc.Zeros(2.0)", 2L)]
    [InlineData("Calc.Half(3)", 1.5)]
    [InlineData("Calc.Half(2.5)", 1.25)]
    [InlineData("Tile.New(5):Describe()", "tile 5")]
    public void A_single_number_overload_takes_numbers(string expr, object expected) => Assert.Equal(expected, Eval(expr));

    [Theory]
    [InlineData("Calc.Zeros(2.5)", "(float)")]
    [InlineData("Calc.Zeros('3')", "(string)")]
    [InlineData("Calc.Zeros()", "(nil)")]
    [InlineData("Calc.Zeros({})", "(table)")]
    [InlineData("Calc.Half('3')", "(string)")]
    [InlineData("Calc.Half(true)", "(boolean)")]
    public void A_single_number_overload_refuses_what_does_not_fit(string call, string args)
    {
        var e = Assert.Throws<ScriptException>(() => _lua.DoString(call, "@game.lua"));
        Assert.Contains("game.lua:1:", e.Message);
        Assert.Contains("no overload takes " + args, e.Message);
        Assert.Equal(7L, _lua.DoString("return 7")[0]); // the interpreter goes on
    }

    [Fact]
    public void Fields_properties_and_enums_read_and_write()
    {
        _lua.DoString("""
            local t = Tile.New(1)
            t.Rank = 8
            t.Suit = Suit.Character
            Calc.Counter = 12
            result = { t.Rank, t.Suit, Calc.Counter }
            """);
        Assert.Equal(new object?[] { 8L, 3L, 12L }, ((LuaTable)_lua.GetGlobal("result")!).ToArray());
        Assert.Equal(12, Calc.Counter);
        var err = Assert.Throws<ScriptException>(() => _lua.DoString("Tile.New(1).Nope = 3"));
        Assert.Contains("Nope", err.Message);
    }

    [Fact]
    public void A_wrong_call_names_the_method_and_its_candidates()
    {
        var e = Assert.Throws<ScriptException>(() => _lua.DoString("Calc.Add('a', {})", "@game.lua"));
        Assert.Contains("game.lua:1:", e.Message);
        Assert.Contains("Calc.Add", e.Message);
        Assert.Contains("(string, table)", e.Message);
        Assert.Contains("Add(Int32, Int32)", e.Message);
        Assert.Contains("Add(Double, Double)", e.Message);
    }

    [Fact]
    public void A_CSharp_exception_becomes_a_catchable_script_error_with_its_message()
    {
        var r = _lua.DoString("local ok, e = pcall(Calc.Fail, 'boom') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("boom", (string)r[1]!);
    }

    [Fact]
    public void Byte_strings_cross_with_zero_bytes_in_both_directions()
    {
        Assert.Equal(5L, Eval("Calc.Length('a\\0b\\0\\0')"));
        Assert.Equal(4L, Eval("#Calc.Zeros(4)"));
        Assert.Equal(0L, Eval("#Calc.Echo('')"));
        var bytes = new byte[] { 0, 255, 0, 7, 128 };
        using var f = _lua.Load("local b = ... Calc.Keep(Calc.Echo(b)) return #b, b:byte(2)"u8, "=t");
        var r = f.Call(bytes);
        Assert.Equal(bytes, Calc.Kept);
        Assert.Equal(new object?[] { 5L, 255L }, r);
    }

    [Fact]
    public void Events_add_and_remove_script_functions()
    {
        var calc = new Calc();
        _lua.SetGlobal("calc", calc);
        _lua.DoString("""
            got = 0
            function onChanged(v) got = got + v end
            calc.Changed:Add(onChanged)
            calc.Changed:Add(onChanged)
            calc:Raise(5)
            """);
        Assert.Equal(1, calc.Handlers);
        Assert.Equal(5L, _lua.GetGlobal("got"));
        _lua.DoString("calc.Changed:Remove(onChanged) calc:Raise(5)");
        Assert.Equal(0, calc.Handlers);
        Assert.Equal(5L, _lua.GetGlobal("got"));
        _lua.DoString("ticks = 0 Calc.Ticked:Add(function() ticks = ticks + 1 end) Calc.Tick() Calc.Tick()");
        Assert.Equal(2L, _lua.GetGlobal("ticks"));
    }

    [Fact]
    public void The_same_object_gives_the_same_userdata_and_gc_releases_it()
    {
        var tile = new Tile(1);
        using var f = _lua.Load("local a, b = ... return rawequal(a, b)"u8, "=t");
        Assert.Equal(true, f.Call(tile, tile)[0]);
        var before = _lua.LiveObjectCount;
        _lua.DoString("for i = 1, 1000 do local t = Tile.New(i) end");
        _lua.CollectGarbage();
        _lua.CollectGarbage();
        Assert.True(_lua.LiveObjectCount <= before, $"{_lua.LiveObjectCount} live after collection, {before} before");
    }

    [Fact]
    public void Unregistered_types_are_opaque_and_reflection_is_out_of_reach()
    {
        Assert.Null(Eval("Calc.MakeHidden().Secret"));
        Assert.Null(Eval("Calc.Boxed().Secret"));
        Assert.Null(Eval("Tile.New(1).GetType"));
        Assert.Equal(false, Eval("getmetatable(Tile.New(1))"));
        Assert.Null(Eval("Hidden"));
    }

    [Fact]
    public void Value_types_cross_as_copies()
    {
        _lua.Register(typeof(Vector3), "Vector3");
        var r = _lua.DoString("""
            local a = Calc.Position
            a.X = 10
            local c = Calc.Position + Vector3.New(1, 1, 1)
            return Calc.Position.X, c.Y, Vector3.Dot(a, a)
            """);
        Assert.Equal(new object?[] { 1.0, 3.0, 113.0 }, r);
        Assert.Equal(1f, Calc.Position.X);
    }

    [Fact]
    public void References_call_release_and_dropped_ones_wait_for_the_owner_thread()
    {
        var f = (LuaFunction)_lua.DoString("return function(a, b) return a .. b, 2 end")[0]!;
        Assert.Equal(new object?[] { "xy", 2L }, f.Call("x", "y"));
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        MakeGarbageReference();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var dropped = _lua.PendingReleases;
        Assert.True(dropped >= 1);
        Assert.Equal(dropped, _lua.ReleasePendingReferences());
    }

    private void MakeGarbageReference() => _ = _lua.DoString("return {}")[0];
}

public sealed class FailureTests
{
    [Fact]
    public void One_million_failing_calls_from_scripts_leave_the_process_alive()
    {
        using var lua = new LuaState();
        lua.Register(typeof(Calc));
        var r = lua.DoString("""
            local fails = 0
            for i = 1, 500000 do
              if not pcall(Calc.Fail, "x") then fails = fails + 1 end
              if not pcall(Calc.Add, "a", "b") then fails = fails + 1 end
            end
            return fails
            """);
        Assert.Equal(1_000_000L, r[0]);
        // Lookups that raise inside a metamethod, reached from C# code that scripts called, fail the same way.
        Calc.Lua = lua;
        var strict = lua.DoString("""
            Strict = setmetatable({ Ok = function() return 5 end }, { __index = function(_, k) error("no member " .. k) end })
            local fails = 0
            for i = 1, 20000 do
              local ok, e = pcall(Calc.CallBack, "Strict.Missing")
              if not ok and e:find("no member Missing") then fails = fails + 1 end
            end
            return fails, Calc.CallBack("Strict.Ok")
            """);
        Assert.Equal(new object?[] { 20000L, 5L }, strict);
        Assert.Equal(3.0, lua.DoString("return Calc.Add(1, 2)")[0]);
    }
}

public sealed class EngineObjectTests
{
    [Fact]
    public void A_destroyed_engine_object_reads_as_null()
    {
        using var host = new Lodix.Engine.Hosting.HeadlessHost();
        using var lua = new LuaState();
        lua.Register(typeof(Lodix.Engine.Core.EngineObject), typeof(Lodix.Engine.Core.GameObject));
        var go = new Lodix.Engine.Core.GameObject("g");
        lua.SetGlobal("go", go);
        Assert.Equal(false, lua.DoString("return IsNull(go)")[0]);
        Lodix.Engine.Core.EngineObject.DestroyImmediate(go);
        Assert.Equal(new object?[] { true, false, true }, lua.DoString("return IsNull(go), IsNull(GameObject.New('h')), IsNull(nil)"));
        lua.SetGlobal("again", go);
        Assert.Equal(true, lua.DoString("return again == nil")[0]);
    }
}

/// <summary>How calls into C# return, raise and yield, whichever way the interpreter raises for them.</summary>
public sealed class CallProtocolTests : IDisposable
{
    private readonly LuaState _lua = new();

    public CallProtocolTests()
    {
        _lua.Register(typeof(Calc), typeof(Tile));
        _lua.RegisterFunction("Pause", ctx => ctx.Yield(ctx.Get(1)));
        _lua.RegisterFunction("Two", ctx =>
        {
            ctx.Push(1L);
            ctx.Push(2L);
            return 2;
        });
        _lua.RegisterFunction("Boom", _ => throw new InvalidOperationException("boom from C#"));
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("Calc.Fail('bad')", "bad")]
    [InlineData("Tile.New(1).Describe()", "no object to call it on")]
    [InlineData("Boom()", "boom from C#")]
    [InlineData("Calc.Add({}, 1)", "no overload")]
    [InlineData("local n = Tile.New(1).Broken", "broken tile getter")]
    [InlineData("local n = Calc.Broken", "broken static getter")]
    public void An_error_names_the_calling_line_and_a_pcall_catches_it(string call, string text)
    {
        var e = Assert.Throws<ScriptException>(() => _lua.DoString($"local x = 1\n{call}", "@game.lua"));
        Assert.Contains("game.lua:2:", e.Message);
        Assert.Contains(text, e.Message);

        var r = _lua.DoString($"local ok, e = pcall(function() {call} end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(text, (string)r[1]!);
    }

    [Fact]
    public void A_call_gives_exactly_one_result_and_a_fixed_arity_takes_exactly_its_arguments()
    {
        var r = _lua.DoString("return select('#', Calc.Run(function() end)), select('#', Two()), Two()");
        Assert.Equal(new object?[] { 1L, 1L, 1L }, r);
        // Extra arguments are dropped and missing ones are nil.
        Assert.Equal(new object?[] { "tile 4", "null string" }, _lua.DoString("return Tile.New(4):Describe(1, 2), Calc.PickNil()"));
    }

    [Fact]
    public void A_function_that_yields_suspends_the_coroutine_and_gets_the_resume_values()
    {
        var r = _lua.DoString("""
            local co = coroutine.create(function(a) local got = Pause(a + 1) return got .. '!' end)
            local ok1, first = coroutine.resume(co, 4)
            local ok2, last = coroutine.resume(co, 'back')
            return ok1, first, ok2, last, coroutine.status(co)
            """);
        Assert.Equal(new object?[] { true, 5L, true, "back!", "dead" }, r);

        var outside = Assert.Throws<ScriptException>(() => _lua.DoString("Pause(1)"));
        Assert.Contains("outside a coroutine", outside.Message);
    }

    [Fact]
    public void Many_failing_and_yielding_calls_leave_the_interpreter_sound()
    {
        var r = _lua.DoString("""
            local n = 0
            for i = 1, 20000 do
              if not pcall(Boom) then n = n + 1 end
              local co = coroutine.wrap(function() return Pause(i) end)
              if co() == i then n = n + 1 end
            end
            return n, Calc.Add(1, 2)
            """);
        Assert.Equal(new object?[] { 40000L, 3.0 }, r);
    }
}
