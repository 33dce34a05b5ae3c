/*
 * Answers Lua's calls into bound C# members. Each callback's Invoke reads its arguments from the
 * Lua stack, turns userdata back into objects through State.Translator, pushes its results and
 * returns how many it pushed. MethodGroup chooses among Overload objects by cost and lets the
 * chosen one make the call; AccessorCallback runs the single Overload of a field or property. The
 * remaining callbacks serve collection, text, equality and null tests. Calls that do not fit raise
 * a ScriptException naming the member.
 */
using System.Text;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Binding;

/// <summary>All overloads of one name; picks the best fit for the Lua arguments and calls it.</summary>
internal sealed class MethodGroup : LuaCallback
{
    /// <summary>
    /// Order counts: of two overloads with equal cost, Invoke takes the earlier one.
    /// </summary>
    private readonly Overload[] _overloads;
    private readonly bool _instance;

    public MethodGroup(LuaState state, string owner, string name, bool instance, IEnumerable<Overload> overloads) : base(state)
    {
        Owner = owner;
        Name = name;
        _instance = instance;
        _overloads = overloads.ToArray();
        // Computed once, and only after _instance and _overloads are set, since FixedArity reads
        // both.
        _arity = FixedArity;
    }

    public override string ProfileName => Owner + (_instance ? ":" : ".") + Name;

    private readonly int _arity;

    public string Owner { get; }
    public string Name { get; }

    /// <summary>The one argument count every overload takes (self included), or -1 when counts differ or are optional.</summary>
    public int FixedArity
    {
        // Two instance overloads with 2 required parameters each give 3; overloads with 1 and 2
        // parameters give -1, as does an empty group.
        get
        {
            var n = -1;
            foreach (var o in _overloads)
            {
                if (o.ParamsElement != null || o.Required != o.Params.Length) return -1;
                var a = o.Params.Length + (_instance ? 1 : 0);
                if (n >= 0 && n != a) return -1;
                n = a;
            }
            return n;
        }
    }

    public override int Invoke(IntPtr L)
    {
        var t = State.Translator;
        var top = lua_gettop(L);
        if (_arity >= 0 && top != _arity)
        {
            // A fixed-arity call takes exactly its arguments, missing ones as nil, as its script wrapper passes them.
            lua_settop(L, _arity);
            top = _arity;
        }
        object? self = null;
        var first = 1;
        if (_instance)
        {
            self = t.ToUserObject(L, 1);
            if (self == null) throw new ScriptException($"{Owner}.{Name}: no object to call it on (call it with ':' on a {Owner})");
            first = 2;
        }
        // Self is not counted: with 3 values on the stack, an instance call has first = 2 and argc
        // = 2.
        var argc = top - first + 1;
        if (_overloads.Length == 1)
        {
            var only = _overloads[0];
            // The fast path reads each argument once, checking it on the way. The count must match
            // exactly here, because InvokeChecked tests neither the count nor self.
            if (only.ChecksWhileReading && argc == only.Params.Length && only.AcceptsSelf(self))
            {
                try
                {
                    return only.InvokeChecked(L, State, self, first, argc);
                }
                catch (Conv.NoFit)
                {
                    throw new ScriptException(NoMatch(L, first, argc));
                }
            }
            if (only.AcceptsSelf(self) && only.Score(L, first, argc, t) >= 0)
                return only.Invoke(L, State, self, first, argc);
            throw new ScriptException(NoMatch(L, first, argc));
        }
        // The lowest cost wins, and only a strictly lower one replaces the best: costs 3, 1, 1
        // pick the second overload. Costs that fit are never below 0, so a 0 ends the search.
        Overload? best = null;
        var bestCost = int.MaxValue;
        foreach (var o in _overloads)
        {
            if (!o.AcceptsSelf(self)) continue;
            var c = o.Score(L, first, argc, t);
            if (c >= 0 && c < bestCost)
            {
                best = o;
                bestCost = c;
                if (c == 0) break;
            }
        }
        if (best == null) throw new ScriptException(NoMatch(L, first, argc));
        return best.Invoke(L, State, self, first, argc);
    }

    /// <summary>
    /// Names the argument types by reading them from the stack, so it must run while the arguments
    /// are still there.
    /// </summary>
    private string NoMatch(IntPtr L, int first, int argc)
    {
        var sb = new StringBuilder();
        sb.Append(Owner).Append('.').Append(Name).Append(": no overload takes (");
        for (var i = 0; i < argc; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(ObjectTranslator.TypeName(L, first + i, State.Translator));
        }
        sb.Append("); candidates: ").Append(string.Join("; ", _overloads.Select(o => o.Display)));
        return sb.ToString();
    }
}

/// <summary>A getter or setter of one field or property; self (if any) is argument 1.</summary>
internal sealed class AccessorCallback(LuaState state, string owner, Overload overload, bool setter) : LuaCallback(state)
{
    public override int Invoke(IntPtr L)
    {
        object? self = null;
        var first = 1;
        if (overload.SelfType != null)
        {
            self = State.Translator.ToUserObject(L, 1);
            if (self == null || !overload.SelfType.IsInstanceOfType(self))
                throw new ScriptException($"{owner}.{overload.Display}: no object to read it from");
            first = 2;
        }
        else if (lua_type(L, 1) == TTABLE) first = 2; // class table passed as self by __index/__newindex
        if (setter)
        {
            // A setter's Overload has exactly one parameter, the value. Its cost is checked here
            // because Overload.Invoke reads without checking.
            var spec = overload.Params[0];
            if (spec.Cost(L, first, State.Translator) < 0)
                throw new ScriptException($"{owner}.{overload.Display}: cannot assign a {ObjectTranslator.TypeName(L, first, State.Translator)} to a {TypeRegistry.DisplayName(spec.Type)}");
            overload.Invoke(L, State, self, first, 1);
            // Scripts may write fields that decide what is drawn; the next frame looks again.
            Lodix.Engine.Core.SceneChanges.Mark();
            // The setter's thunk pushes nothing, so this true is the one result.
            lua_pushboolean(L, 1);
            return 1;
        }
        // A getter takes no arguments, hence argc 0; its thunk pushes the value and returns 1.
        return overload.Invoke(L, State, self, first, 0);
    }
}

/// <summary>__gc of every bound userdata: frees its handle. Never throws into Lua.</summary>
internal sealed class GcCallback(LuaState state) : LuaCallback(state)
{
    public override int Invoke(IntPtr L)
    {
        State.Translator.Collect(L, 1);
        return 0;
    }
}

/// <summary>
/// Gives the object's own ToString; the fixed text covers both an object that is gone and a
/// ToString that returns null.
/// </summary>
internal sealed class ToStringCallback(LuaState state) : LuaCallback(state)
{
    public override int Invoke(IntPtr L)
    {
        var o = State.Translator.ToUserObject(L, 1);
        PushString(L, o?.ToString() ?? "userdata (released)");
        return 1;
    }
}

/// <summary>__eq: destroyed engine objects are equal to each other, like the C# operator says.</summary>
internal sealed class EqualsCallback(LuaState state) : LuaCallback(state)
{
    public override int Invoke(IntPtr L)
    {
        var a = State.Translator.ToUserObject(L, 1);
        var b = State.Translator.ToUserObject(L, 2);
        // The typed names ea and eb make == the engine's operator; on object it would compare
        // references. Other pairs go through Equals, where two nulls are equal and boxed structs
        // compare by value.
        bool eq = a is Lodix.Engine.Core.EngineObject ea && b is Lodix.Engine.Core.EngineObject eb ? ea == eb : Equals(a, b);
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }
}

/// <summary>IsNull(v): nil, a released object, or a destroyed engine object.</summary>
internal sealed class IsNullCallback(LuaState state) : LuaCallback(state)
{
    public override int Invoke(IntPtr L)
    {
        var lt = lua_type(L, 1);
        // Below TNIL lies the code for a missing argument, so IsNull() is true as well. The "is
        // var o" part always matches and just names the object; numbers, strings, tables and false
        // give false.
        bool isNull = lt <= TNIL || (lt == TUSERDATA && State.Translator.ToUserObject(L, 1) is var o
                                     && (o == null || o is Lodix.Engine.Core.EngineObject { IsDestroyed: true }));
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }
}
