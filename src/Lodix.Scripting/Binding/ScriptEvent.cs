/*
 * Connects C# events to script functions. EventGetter runs when a script reads an event and pushes
 * a new ScriptEvent for the target object. Add and Remove work on a map from function to delegate
 * that LuaState holds, so a subscription made through one ScriptEvent can be removed through
 * another. DelegateFactory builds the handlers: delegates of the event's type that forward their
 * arguments to LuaFunction.Invoke and convert the result.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lodix.Scripting.Binding;

/// <summary>A C# event as scripts see it: <c>obj.Changed:Add(f)</c>, <c>obj.Changed:Remove(f)</c>.</summary>
public sealed class ScriptEvent
{
    private readonly LuaState _state;
    private readonly object? _target;
    private readonly EventInfo _event;

    internal ScriptEvent(LuaState state, object? target, EventInfo e)
    {
        _state = state;
        _target = target;
        _event = e;
    }

    public string Name => _event.Name;

    /// <summary>Subscribes the function; adding the same function twice subscribes it once.</summary>
    public void Add(LuaFunction func)
    {
        var subs = _state.EventSubscriptions(_target, _event, create: true)!;
        // Add takes over func: it is stored in the map or, for a duplicate, disposed here because
        // the map already holds an equal one.
        if (subs.ContainsKey(func))
        {
            func.Dispose();
            return;
        }
        var d = DelegateFactory.Create(_event.EventHandlerType!, func);
        _event.AddEventHandler(_target, d);
        // The delegate is stored because removal must pass this same one; a newly created delegate
        // would not equal it.
        subs[func] = (func, d);
    }

    /// <summary>Unsubscribes the function and releases its reference; true when it was subscribed.</summary>
    public bool Remove(LuaFunction func)
    {
        var subs = _state.EventSubscriptions(_target, _event, create: false);
        var found = false;
        if (subs != null && subs.Remove(func, out var entry))
        {
            // The handler is detached before its function is released, so the event no longer
            // holds it by then.
            _event.RemoveEventHandler(_target, entry.Handler);
            found = true;
            entry.Held.Dispose();
            if (subs.Count == 0) _state.DropEventSubscriptions(_target, _event);
        }
        // The argument is a reference of its own beside the held one, so it is released even when
        // nothing was subscribed.
        func.Dispose();
        return found;
    }

    public override string ToString() => $"event {_event.Name}";
}

internal sealed class EventGetter(LuaState state, string owner, EventInfo e, Type? instanceType) : LuaCallback(state)
{
    public override int Invoke(IntPtr L)
    {
        object? target = null;
        // A null instanceType means a static event, whose target stays null.
        if (instanceType != null)
        {
            target = State.Translator.ToUserObject(L, 1);
            if (target == null || !instanceType.IsInstanceOfType(target)) throw new ScriptException($"{owner}.{e.Name}: no object to read it from");
        }
        State.Translator.Push(L, new ScriptEvent(State, target, e));
        return 1;
    }
}

/// <summary>Makes C# delegates of any type from script functions; one compiled factory per delegate type.</summary>
public static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    public static Delegate Create(Type delegateType, LuaFunction func) => s_factories.GetOrAdd(delegateType, Build)(func);

    public static T Create<T>(LuaFunction func) where T : Delegate => (T)Create(typeof(T), func);

    /// <summary>
    /// For Func&lt;int, string&gt; the tree amounts to fn =&gt; arg =&gt;
    /// ConvertResult&lt;string&gt;(fn.Invoke(new object[] { arg })). The outer lambda is compiled
    /// once, and calling it with a function yields a delegate bound to that function.
    /// </summary>
    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type.");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke))!, args);
        if (invoke.ReturnType == typeof(void)) body = Expression.Block(typeof(void), body);
        else body = Expression.Call(typeof(DelegateFactory).GetMethod(nameof(ConvertResult), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(invoke.ReturnType), body);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static T ConvertResult<T>(object? value)
    {
        if (value is T t) return t;
        // A null result becomes 0 for int and null for string or int?.
        if (value == null) return default!;
        // ChangeType can produce neither a Nullable<T> nor an enum, so the first is unwrapped here
        // and the second is built from its integer value.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(value));
        return (T)Convert.ChangeType(value, target);
    }
}
