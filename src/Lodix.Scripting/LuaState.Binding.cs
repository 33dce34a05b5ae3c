using System.Reflection;
using System.Runtime.CompilerServices;
using Lodix.Scripting.Binding;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting;

public sealed partial class LuaState
{
    private readonly Dictionary<(object? Target, EventInfo Event), Dictionary<LuaFunction, (LuaFunction Held, Delegate Handler)>> _events = new(new EventKeyComparer());

    /// <summary>Binds classes, structs and enums; only bound types have members visible to scripts.</summary>
    public void Register(params Type[] types)
    {
        Enter();
        foreach (var t in types) Types.Register(t, null);
    }

    /// <summary>Binds one type under a chosen Lua name (may be dotted: "System.Numerics.Vector3" → "Vector3").</summary>
    public void Register(Type type, string luaName)
    {
        Enter();
        Types.Register(type, luaName);
    }

    /// <summary>Binds every type of the assembly marked with <see cref="ScriptBoundAttribute"/>.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        Enter();
        foreach (var t in assembly.GetTypes())
            if (t.GetCustomAttribute<ScriptBoundAttribute>() is { } a) Types.Register(t, a.LuaName);
    }

    public bool IsRegistered(Type type) => Types.IsRegistered(type);

    /// <summary>Objects currently reachable from scripts through userdata.</summary>
    public int LiveObjectCount => Translator.Count;

    internal Dictionary<LuaFunction, (LuaFunction Held, Delegate Handler)>? EventSubscriptions(object? target, EventInfo e, bool create)
    {
        if (_events.TryGetValue((target, e), out var subs) || !create) return subs;
        return _events[(target, e)] = new Dictionary<LuaFunction, (LuaFunction, Delegate)>();
    }

    internal void DropEventSubscriptions(object? target, EventInfo e) => _events.Remove((target, e));

    /// <summary>Runs code with the top <paramref name="nargs"/> values as its arguments; leaves one result.</summary>
    internal void DoStringOnStack(IntPtr L, string code, int nargs)
    {
        if (Native.LuaNative.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), "=lodix") != LUA_OK)
            throw new ScriptException(Native.LuaNative.ToString(L, -1) ?? "load failed");
        lua_insert(L, -nargs - 1);
        if (lua_pcall(L, nargs, 1, 0) != LUA_OK) throw new ScriptException(Native.LuaNative.ToString(L, -1) ?? "run failed");
    }

    private sealed class EventKeyComparer : IEqualityComparer<(object? Target, EventInfo Event)>
    {
        public bool Equals((object? Target, EventInfo Event) x, (object? Target, EventInfo Event) y) =>
            ReferenceEquals(x.Target, y.Target) && x.Event.Equals(y.Event);

        public int GetHashCode((object? Target, EventInfo Event) k) =>
            HashCode.Combine(k.Target == null ? 0 : RuntimeHelpers.GetHashCode(k.Target), k.Event);
    }
}
