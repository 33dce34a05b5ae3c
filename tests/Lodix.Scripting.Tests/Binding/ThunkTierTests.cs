/*
 * Checks that bound .NET calls behave the same whether they are interpreted or compiled, and that
 * tiering moves a call from one to the other. Scripts run through Outcome, which turns results or
 * errors into one string, so two modes can be compared as text. The tier test binds a single Calc
 * method with Bind, follows its build object to the compiled tier and then measures allocation.
 * Mode changes go through WithMode, because ThunkTiers.Mode is static and has to be put back.
 */
using System.Globalization;
using System.Numerics;
using Lodix.Scripting.Binding;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Tests.Binding;

/// <summary>A call runs interpreted until its compiled delegate is ready: both must behave alike.</summary>
public sealed class ThunkTierTests
{
    // Each script's outcome (results or error, traceback included) must contain the fragment under both modes.
    public static TheoryData<string, string> Calls => new()
    {
        { "return Calc.Add(1, 2), Calc.Zeros(3)", "Double 3|String \0\0\0" },
        { "return Calc.Add(1.5, 2.5), Calc.Half(3), Calc.Half(2.5)", "Double 4.0001|Double 1.5|Double 1.25" },
        { "return Calc.PickNil('s'), Calc.PickNil(nil), Calc.Length('a\\0b')", "String s|String null string|Int64 3" },
        { "return Calc.Pick(true), Calc.Pick(1), Calc.Pick(1.5), Calc.Pick(Tile.New(1)), Calc.Pick(1, 2)", "String bool|String int|String double|String Tile|String int,int" },
        { "return Calc.Opt(1), Calc.Opt(1, 2), Calc.Opt(1, 2, 'y')", "String 1,5,x|String 1,2,x|String 1,2,y" },
        { "return Calc.Join('-', 1, 2, 3), Calc.Join('-'), Calc.Join('+', {4, 5}), Calc.Sum(1, 'a', nil, true)", "String 1-2-3|String |String 4+5|Int64 4" },
        { "return Calc.Apply(function(x) return x * 2 end, 21)", "Int64 42" },
        { "local t, c = Tile.New(4), Calc.New() c.Value = 2 return t:Describe(), FlowerTile.New():Describe(), t.Rank, c:Instance(1)", "String tile 4|String flower|Int64 4|Int64 3" },
        { "return Tile.New(1).Describe()", "error game.lua:1: Tile.Describe: no object to call it on" },
        { "local t = Tile.New(1) t.Rank = 8 t.Suit = Suit.Character Calc.Counter = 12 return t.Rank, t.Suit, Calc.Counter, Calc.Limit", "Int64 8|Int64 3|Int64 12|Int64 144" },
        { "local a = Calc.Position a.X = 10 return a.X, Calc.Position.X, Vector3.Dot(a, a)", "Double 10|Double 1|Double 113" },
        { "return Calc.Zeros(2.5)", "error game.lua:1: Calc.Zeros: no overload takes (float)" },
        { "return Calc.Add('a', {})", "error game.lua:1: Calc.Add: no overload takes (string, table)" },
        { "local x = 1\nCalc.Fail('boom')", "error game.lua:2: boom" },
        { "local ok, e = pcall(Calc.Fail, 'caught') return ok, e", "Boolean False|String caught" },
        { "return Tile.New(1).Broken", "error game.lua:1: broken tile getter" },
        { "return Calc.Broken", "broken static getter" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Interpreted_and_compiled_calls_give_the_same_results_and_errors(string script, string fragment)
    {
        // Each run gets its own interpreter, but Calc's static fields are shared by both, so a
        // script must assign such a field before reading it, as the Calc.Counter one does.
        var interpreted = Outcome(ThunkMode.InterpretedOnly, script);
        var compiled = Outcome(ThunkMode.CompiledOnly, script);
        // Equality alone would pass if both modes were wrong in the same way; the fragment pins
        // the compiled outcome, and the equality then pins the interpreted one.
        Assert.Contains(fragment, compiled);
        Assert.Equal(compiled, interpreted);
    }

    // Half takes the checked form (one overload of numbers); Add, of two overloads, the general one.
    [Theory]
    [InlineData(nameof(Calc.Half), "Call(3)", true, 1.5)]
    [InlineData(nameof(Calc.Add), "Call(1.5, 2.5)", false, 4.0001)]
    public void A_repeated_call_moves_to_the_compiled_delegate(string method, string call, bool checkedForm, double expected)
    {
        // Bytes allocated per mode, filled by the loop and compared only after all three modes
        // have run.
        var allocated = new Dictionary<ThunkMode, long>();
        foreach (var mode in (ThunkMode[])[ThunkMode.Tiered, ThunkMode.InterpretedOnly, ThunkMode.CompiledOnly])
        {
            using var lua = new LuaState();
            var overloads = Bind(lua, method);
            using var once = lua.Load(System.Text.Encoding.UTF8.GetBytes("return " + call), "=t");
            // The mode is forced just for the first call and the build lookup. Later calls run
            // with the previous mode restored, on the build fetched here.
            var build = WithMode(mode, () =>
            {
                Assert.Equal(expected, once.Call()[0]);
                // Exactly one overload may have a build after the first call: for Add(1.5, 2.5)
                // that is the double one, while the int one was not chosen and has none.
                return Assert.Single(overloads, o => o.Build(checkedForm) != null).Build(checkedForm)!;
            });
            // No overload may have been built in the other form, so checkedForm really tells which
            // path the call took.
            Assert.All(overloads, o => Assert.Null(o.Build(!checkedForm)));
            if (mode == ThunkMode.Tiered)
            {
                // Only the tiered mode starts a compilation in the background; the two fixed modes
                // leave Compiling null.
                Assert.NotNull(build.Compiling);
                // These calls may land before or after the compiled delegate is ready, and the
                // result must be the same either way.
                for (var i = 0; i < 3; i++) Assert.Equal(expected, once.Call()[0]);
                // The interpreter is bound to this thread: wait for the pool's compilation here, not in an await.
                Assert.True(SpinWait.SpinUntil(() => build.Compiling.IsCompleted, TimeSpan.FromSeconds(30)), "the compilation did not finish");
                // IsCompleted is also true for a failed task, so the exception is checked
                // separately.
                Assert.Null(build.Compiling.Exception);
                Assert.Equal(ThunkTier.Compiled, build.Tier);
            }
            else
            {
                Assert.Null(build.Compiling);
                Assert.Equal(mode == ThunkMode.CompiledOnly ? ThunkTier.Compiled : ThunkTier.Interpreted, build.Tier);
            }
            // Called once more now that the tier is settled, so the value is also checked on the
            // delegate whose allocations are measured next.
            Assert.Equal(expected, once.Call()[0]);
            allocated[mode] = AllocatedByCalls(lua, call);
        }
        // Calls on the compiled delegate allocate nothing; the interpreter boxes its values.
        Assert.Equal(0, allocated[ThunkMode.CompiledOnly]);
        Assert.Equal(0, allocated[ThunkMode.Tiered]);
        Assert.True(allocated[ThunkMode.InterpretedOnly] > 0);
    }

    // The start-up warm-up runs on a pool thread with its own interpreter; its calls must bind under every mode.
    [Theory]
    [InlineData(nameof(ThunkMode.Tiered))]
    [InlineData(nameof(ThunkMode.InterpretedOnly))]
    [InlineData(nameof(ThunkMode.CompiledOnly))]
    public void The_call_warmup_runs_its_calls_on_a_pool_thread(string mode)
    {
        var run = WithMode(Enum.Parse<ThunkMode>(mode), () =>
        {
            // The wait stays inside the delegate given to WithMode; returning earlier would
            // restore the old mode while the warm-up was still running.
            var task = Task.Run(CallWarmup.Run);
            Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the warm-up did not finish");
            return task;
        });
        Assert.Null(run.Exception);
    }

    /// <summary>
    /// The false rows are by-ref-like structs and a pointer, none of which can be boxed into an
    /// object.
    /// </summary>
    public static TheoryData<Type, bool> Types => new()
    {
        { typeof(int), true },
        { typeof(string), true },
        { typeof(Vector3), true },
        { typeof(Span<int>), false },
        { typeof(ReadOnlySpan<char>), false },
        { typeof(int).MakePointerType(), false },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Only_types_the_interpreter_can_hold_are_interpreted(Type type, bool interpretable)
    {
        // Pairing the type with int shows that one unsuitable type rules out the whole list. By
        // reference, even the suitable types are refused.
        Assert.Equal(interpretable, ThunkTiers.Interpretable([typeof(int), type]));
        Assert.False(ThunkTiers.Interpretable([type.MakeByRefType()]));
    }

    /// <summary>
    /// Runs the script in a fresh interpreter and returns its results joined by "|", or "error",
    /// the message and the Lua traceback. Catching the exception here lets failures be compared
    /// like results.
    /// </summary>
    private static string Outcome(ThunkMode mode, string script) => WithMode(mode, () =>
    {
        using var lua = new LuaState();
        lua.Register(typeof(Calc), typeof(Tile), typeof(FlowerTile), typeof(Suit));
        lua.Register(typeof(Vector3), "Vector3");
        try
        {
            return string.Join("|", lua.DoString(script, "@game.lua").Select(Describe));
        }
        catch (ScriptException e)
        {
            return $"error {e.Message}\n{e.LuaStackTrace}";
        }
    });

    /// <summary>
    /// The type name goes in front so that Int64 3 and Double 3 differ. Latin-1 maps each byte to
    /// one character, so Zeros(3) reads as three \0 characters, and byte arrays get the same
    /// "String" prefix as strings.
    /// </summary>
    private static string Describe(object? v) => v switch
    {
        null => "nil",
        double d => "Double " + d.ToString(CultureInfo.InvariantCulture),
        LuaTable or LuaFunction => v.GetType().Name,
        byte[] b => "String " + System.Text.Encoding.Latin1.GetString(b),
        _ => v.GetType().Name + " " + v,
    };

    private static T WithMode<T>(ThunkMode mode, Func<T> run)
    {
        // The finally block restores the earlier mode even when an assertion inside run throws, so
        // a failing test does not pass its mode on to the next.
        var before = ThunkTiers.Mode;
        ThunkTiers.Mode = mode;
        try
        {
            return run();
        }
        finally
        {
            ThunkTiers.Mode = before;
        }
    }

    /// <summary>The static methods of that name as the global <c>Call</c>; returns their overloads.</summary>
    private static Overload[] Bind(LuaState lua, string method)
    {
        var overloads = typeof(Calc).GetMethods().Where(m => m.Name == method).Select(Overload.ForMethod).ToArray();
        var group = new MethodGroup(lua, "Calc", method, false, overloads);
        var L = lua.L;
        // The global table goes on the stack, then the callback; SetField pops the callback into
        // the table at -2 and lua_pop removes the table, leaving the stack as it was.
        PushGlobalTable(L);
        lua.PushWrappedCallback(L, group, group.FixedArity);
        SetField(L, -2, "Call");
        lua_pop(L, 1);
        return overloads;
    }

    /// <summary>Managed bytes 10,000 more calls allocate on this thread, beside the same loop of one call.</summary>
    private static long AllocatedByCalls(LuaState lua, string call)
    {
        using var few = lua.Load(System.Text.Encoding.UTF8.GetBytes($"for i = 1, 1 do {call} end"), "=few");
        using var many = lua.Load(System.Text.Encoding.UTF8.GetBytes($"for i = 1, 10001 do {call} end"), "=many");
        // Both chunks run once unmeasured, so one-time costs of a first run stay out of the
        // figures.
        few.Call();
        many.Call();
        var before = GC.GetAllocatedBytesForCurrentThread();
        few.Call();
        var mid = GC.GetAllocatedBytesForCurrentThread();
        many.Call();
        var after = GC.GetAllocatedBytesForCurrentThread();
        // Subtracting the short run cancels the fixed cost of Call. With 40 fixed bytes and 24 per
        // iteration, 240,064 less 64 leaves 240,000 for 10,000 calls; a negative difference counts
        // as 0.
        return Math.Max(0, after - mid - (mid - before));
    }
}
