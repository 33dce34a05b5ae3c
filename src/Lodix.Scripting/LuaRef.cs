using Lodix.Scripting.Native;

namespace Lodix.Scripting;

/// <summary>
/// A handle on a Lua value held in the interpreter's registry. Release it with <see cref="Dispose"/>;
/// a handle dropped without it is released later on the main thread, never from the finalizer.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _ref;

    internal LuaRef(LuaState state, int reference, IntPtr pointer)
    {
        State = state;
        _ref = reference;
        Pointer = pointer;
    }

    public LuaState State { get; }

    /// <summary>Registry reference; 0 once released.</summary>
    public int Reference => _ref;

    /// <summary>Identity of the Lua value: equal handles point at the same function or table.</summary>
    internal IntPtr Pointer { get; }

    public bool IsDisposed => _ref == 0;

    internal void Push(IntPtr L)
    {
        if (_ref == 0) throw new ObjectDisposedException(GetType().Name, "The script reference was released.");
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, 0);
        if (r == 0) return;
        GC.SuppressFinalize(this);
        State.ReleaseReference(r);
    }

    ~LuaRef()
    {
        var r = Interlocked.Exchange(ref _ref, 0);
        if (r != 0) State.QueueRelease(r);
    }

    public override bool Equals(object? obj) => obj is LuaRef o && ReferenceEquals(o.State, State) && o.Pointer == Pointer && o.GetType() == GetType();

    public override int GetHashCode() => Pointer.GetHashCode();
}

/// <summary>A script function held from C#.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference, IntPtr pointer) : base(state, reference, pointer) { }

    /// <summary>Calls the function in protected mode; a script error becomes a <see cref="ScriptException"/>.</summary>
    public object?[] Call(params object?[]? args) => State.CallRef(this, args);

    /// <summary>Calls and returns the first result, or null.</summary>
    public object? Invoke(params object?[]? args)
    {
        var r = Call(args);
        return r.Length > 0 ? r[0] : null;
    }

    public override string ToString() => $"function: 0x{Pointer:x}";
}

/// <summary>A script table held from C#.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference, IntPtr pointer) : base(state, reference, pointer) { }

    public object? this[string key]
    {
        get => State.GetTableValue(this, key);
        set => State.SetTableValue(this, key, value);
    }

    public object? this[long index]
    {
        get => State.GetTableValue(this, index);
        set => State.SetTableValue(this, index, value);
    }

    /// <summary>The values at 1..#t, converted.</summary>
    public object?[] ToArray() => State.TableToArray(this);

    /// <summary>Every key and value, in the interpreter's traversal order.</summary>
    public List<KeyValuePair<object, object?>> ToList() => State.TableToList(this);

    public override string ToString() => $"table: 0x{Pointer:x}";
}
