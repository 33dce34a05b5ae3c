/*
 * Carries values between C# and the Lua stack: Push goes one way, ToObject and ToClr the other.
 * Simple values, lists and dictionaries are copied, while other objects become userdata holding an
 * integer handle into _objects. _handles maps a reference object back to its handle, and a weak
 * Lua table maps the handle to its userdata, so a repeated push can find the existing one. Init
 * must create that table before the first object is pushed. Collect releases a handle once its
 * userdata is finalized, and _free hands it out again.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lodix.Engine.Core;
using Lodix.Scripting.Binding;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting;

/// <summary>
/// C# objects as Lua userdata. Each userdata holds a marker and a handle; the same live object always
/// gives the same userdata (a weak-valued cache table), and the userdata's __gc frees the handle.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    /// <summary>
    /// Stored in the first int of each userdata and compared before the second is used as a handle;
    /// Collect overwrites it with 0.
    /// </summary>
    public const int Magic = 0x4C4F4458;

    private readonly LuaState _state;
    /// <summary>
    /// Keyed by reference, so two objects that compare equal still get separate handles. Boxed
    /// value types are not entered here, and so are missing from Count.
    /// </summary>
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[256];
    /// <summary>
    /// Starts at 1, so handle 0 is not given out and Get(0) is null.
    /// </summary>
    private int _next = 1;
    /// <summary>
    /// Registry key of the table from handle to userdata.
    /// </summary>
    private int _cacheRef;

    public ObjectTranslator(LuaState state) => _state = state;

    public LuaState State => _state;

    /// <summary>Live handles (objects reachable from scripts).</summary>
    public int Count => _handles.Count;

    public void Init(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        // Mode "v" makes the values weak, so the cache alone does not keep a userdata alive. Lua
        // clears such an entry before it runs the userdata's __gc.
        PushString(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// _next keeps its value, so userdata that outlive this call hold handles that resolve to null
    /// and are not given out again. Their later Collect finds no object and returns early.
    /// </summary>
    public void Clear()
    {
        _handles.Clear();
        Array.Clear(_objects);
        _free.Clear();
    }

    /// <summary>
    /// The unsigned comparison covers both ends at once: -1 becomes 4294967295, which is beyond the
    /// array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    /// <summary>The object of our userdata at the index, or null when the value is not one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToUserObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUSERDATA) return null;
        var p = (int*)lua_touserdata(L, idx);
        return p[0] == Magic ? Get(p[1]) : null;
    }

    // ---- C# to Lua ----

    public void Push(IntPtr L, object? o)
    {
        // Each path leaves one value on the stack. Order matters where types overlap: byte[] is
        // also an IList, and must be caught earlier to cross as a string instead of a table.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaRef r:
                // Checked before anything is pushed, so the stack is unchanged when this throws.
                if (!ReferenceEquals(r.State, _state)) throw new ArgumentException("The script reference belongs to another interpreter.");
                r.Push(L);
                return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case short or byte or sbyte or ushort or uint: lua_pushinteger(L, Convert.ToInt64(o)); return;
            // Values above long.MaxValue wrap to negative integers: ulong.MaxValue arrives as -1.
            case ulong u: lua_pushinteger(L, unchecked((long)u)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: PushString(L, c.ToString()); return;
            // A destroyed engine object reaches scripts as nil; a live one goes on to
            // PushUserObject.
            case EngineObject eo when eo.IsDestroyed: lua_pushnil(L); return;
            case Type t: _state.Types.PushClassTable(L, t); return;
            case System.Collections.IDictionary d: PushDictionary(L, d); return;
            case System.Collections.IList list: PushList(L, list); return;
        }
        PushUserObject(L, o);
    }

    // Arrays, lists and dictionaries cross as Lua tables: copies, 1-based for sequences.
    private void PushList(IntPtr L, System.Collections.IList list)
    {
        // Nested lists recurse through Push, so each level reserves its own stack room.
        lua_checkstack(L, 4);
        lua_createtable(L, list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            // With the element on top the table is at -2, and lua_rawseti pops the element. C#
            // index 0 lands at Lua index 1.
            Push(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    private void PushDictionary(IntPtr L, System.Collections.IDictionary d)
    {
        lua_checkstack(L, 4);
        lua_createtable(L, 0, d.Count);
        foreach (System.Collections.DictionaryEntry e in d)
        {
            Push(L, e.Key);
            Push(L, e.Value);
            // Pops key and value; the table lies below both, at -3.
            lua_rawset(L, -3);
        }
    }

    public void PushUserObject(IntPtr L, object o)
    {
        var type = o.GetType();
        if (type.IsValueType)
        {
            // Value types cross as copies: a fresh box and userdata each time.
            NewUserdata(L, Allocate(o, track: false), type);
            return;
        }
        // The cache table stays under the result on both paths below and is taken out by
        // lua_remove, so the net effect is one pushed value.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        if (_handles.TryGetValue(o, out var h))
        {
            if (lua_rawgeti(L, -1, h) == TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 1);
        }
        // Either new, or its old userdata is being collected: a fresh handle keeps the old __gc harmless.
        h = Allocate(o, track: true);
        NewUserdata(L, h, type);
        // lua_rawseti pops what it stores, so a copy goes into the cache and the userdata itself
        // stays as the result.
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, h);
        lua_remove(L, -2);
    }

    private int Allocate(object o, bool track)
    {
        var h = _free.Count > 0 ? _free.Pop() : _next++;
        // _next grows by one at a time and freed handles already fit, so one doubling is enough:
        // handle 256 grows the array from 256 to 512.
        if (h >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[h] = o;
        // Replaces the entry of an older handle when the object is pushed again before its old
        // userdata is finalized.
        if (track) _handles[o] = h;
        return h;
    }

    private void NewUserdata(IntPtr L, int handle, Type type)
    {
        // Eight bytes hold two ints, the marker and the handle, with no Lua user values.
        var p = (int*)lua_newuserdatauv(L, 8, 0);
        p[0] = Magic;
        p[1] = handle;
        _state.Types.PushMetatable(L, type);
        lua_setmetatable(L, -2);
    }

    /// <summary>Called by __gc: the userdata is gone, so is its handle.</summary>
    public void Collect(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUSERDATA) return;
        var p = (int*)lua_touserdata(L, idx);
        if (p[0] != Magic) return;
        var h = p[1];
        // A second call for the same userdata stops at the marker test and cannot free the handle
        // twice.
        p[0] = 0;
        var o = Get(h);
        if (o == null) return;
        _objects[h] = null;
        // The object may have a newer handle by now. If it had 5 and was pushed again as 9,
        // collecting 5 must leave the entry for 9 in place; only slot 5 is emptied and reused.
        if (_handles.TryGetValue(o, out var current) && current == h) _handles.Remove(o);
        _free.Push(h);
    }

    // ---- Lua to C# ----

    /// <summary>Converts any Lua value: integers to long, floats to double, strings, booleans, references, objects.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL or TNONE: return null;
            case TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case TSTRING: return Native.LuaNative.ToString(L, idx);
            case TFUNCTION or TTABLE:
                // The reference is taken from a copy on top, so the value at idx stays where it
                // is.
                lua_pushvalue(L, idx);
                return _state.PopRef(L);
            case TUSERDATA: return ToUserObject(L, idx);
            default: return null;
        }
    }

    /// <summary>Converts to the given parameter type (after overload resolution said it fits).</summary>
    public object? ToClr(IntPtr L, int idx, Type type)
    {
        var lt = lua_type(L, idx);
        // Covers nil and missing arguments: int gives 0, while int? and reference types give null.
        if (lt <= TNIL) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(object)) return ToObject(L, idx);
        // Strings and numbers convert directly; other values, such as tables, use their tostring
        // text.
        if (target == typeof(string)) return Native.LuaNative.ToString(L, idx) ?? ToDisplayString(L, idx);
        if (target == typeof(byte[]) && lt == TSTRING) return ToBytes(L, idx);
        if (target == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (target.IsEnum) return Enum.ToObject(target, lua_tointegerx(L, idx, null));
        if (target.IsPrimitive || target == typeof(decimal))
        {
            if (target == typeof(double) || target == typeof(float) || target == typeof(decimal))
                return Convert.ChangeType(lua_tonumberx(L, idx, null), target);
            // ChangeType checks the range, so 300 for a byte parameter throws instead of wrapping.
            return Convert.ChangeType(lua_tointegerx(L, idx, null), target);
        }
        if (lt == TFUNCTION)
        {
            if (target == typeof(LuaFunction)) { lua_pushvalue(L, idx); return _state.PopRef(L); }
            if (typeof(Delegate).IsAssignableFrom(target))
            {
                lua_pushvalue(L, idx);
                return DelegateFactory.Create(target, (LuaFunction)_state.PopRef(L));
            }
        }
        if (lt == TTABLE)
        {
            if (target == typeof(Type)) return _state.Types.ClassOf(L, idx);
            if (target == typeof(LuaTable)) { lua_pushvalue(L, idx); return _state.PopRef(L); }
            if (target.IsArray) return TableToArray(L, idx, target.GetElementType()!);
            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
            {
                // The array is passed to the List constructor that copies a sequence.
                var arr = TableToArray(L, idx, target.GetGenericArguments()[0]);
                return Activator.CreateInstance(target, arr);
            }
        }
        return ToObject(L, idx);
    }

    public Array TableToArray(IntPtr L, int idx, Type element)
    {
        // Elements are pushed in the loop, which would shift a relative index: -1 would then mean
        // the element and not the table.
        idx = lua_absindex(L, idx);
        var n = (int)lua_rawlen(L, idx);
        var arr = Array.CreateInstance(element, n);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // Recurses for nested arrays; a nil element becomes the element type's default.
            arr.SetValue(ToClr(L, -1, element), i);
            lua_pop(L, 1);
        }
        return arr;
    }

    /// <summary>
    /// For userdata this gives the C# type's short name, or "userdata" when no live object stands
    /// behind it.
    /// </summary>
    internal static string TypeName(IntPtr L, int idx, ObjectTranslator t)
    {
        var lt = lua_type(L, idx);
        return lt switch
        {
            TNUMBER => lua_isinteger(L, idx) != 0 ? "integer" : "float",
            TUSERDATA => t.ToUserObject(L, idx) is { } o ? o.GetType().Name : "userdata",
            TNIL or TNONE => "nil",
            TBOOLEAN => "boolean",
            TSTRING => "string",
            TTABLE => "table",
            TFUNCTION => "function",
            TTHREAD => "thread",
            _ => "lightuserdata",
        };
    }
}
