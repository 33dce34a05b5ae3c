using Lodix.Scripting.Native;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Binding;

/// <summary>Typed reads and pushes the compiled call thunks use.</summary>
internal static unsafe class Conv
{
    public static long ToInteger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    /// <summary>Thrown by the checked reads when an argument does not fit; one instance, so nothing is allocated.</summary>
    public sealed class NoFit : Exception
    {
        public static readonly NoFit Instance = new();
    }

    /// <summary>A number with an integer value, as an integer parameter accepts it (strings do not fit).</summary>
    public static long CheckedInteger(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TNUMBER)
        {
            int ok;
            var v = lua_tointegerx(L, idx, &ok);
            if (ok != 0) return v;
        }
        throw NoFit.Instance;
    }

    /// <summary>Any number, as a float parameter accepts it (strings do not fit).</summary>
    public static double CheckedNumber(IntPtr L, int idx) =>
        lua_type(L, idx) == TNUMBER ? lua_tonumberx(L, idx, null) : throw NoFit.Instance;
    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);
    public static bool ToBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;
    public static string? ToStr(IntPtr L, int idx) => lua_type(L, idx) <= TNIL ? null : LuaNative.ToString(L, idx);
    public static byte[]? ToBytes(IntPtr L, int idx) => lua_type(L, idx) <= TNIL ? null : LuaNative.ToBytes(L, idx);
    public static object? ToClr(LuaState s, IntPtr L, int idx, Type type) => s.Translator.ToClr(L, idx, type);

    public static T[] ReadParams<T>(LuaState s, IntPtr L, int first, int count)
    {
        if (count <= 0) return Array.Empty<T>();
        // A single table passed where the params array stands is the array itself.
        if (count == 1 && lua_type(L, first) == TTABLE && typeof(T) != typeof(LuaTable) && typeof(T) != typeof(object) && typeof(T) != typeof(Type))
            return (T[])s.Translator.TableToArray(L, first, typeof(T));
        var arr = new T[count];
        for (var i = 0; i < count; i++) arr[i] = (T)s.Translator.ToClr(L, first + i, typeof(T))!;
        return arr;
    }

    public static int Push(IntPtr L, LuaState s, int v) { lua_pushinteger(L, v); return 1; }
    public static int Push(IntPtr L, LuaState s, long v) { lua_pushinteger(L, v); return 1; }
    public static int Push(IntPtr L, LuaState s, double v) { lua_pushnumber(L, v); return 1; }
    public static int Push(IntPtr L, LuaState s, float v) { lua_pushnumber(L, v); return 1; }
    public static int Push(IntPtr L, LuaState s, bool v) { lua_pushboolean(L, v ? 1 : 0); return 1; }
    public static int Push(IntPtr L, LuaState s, string? v)
    {
        if (v == null) lua_pushnil(L);
        else PushString(L, v);
        return 1;
    }
    public static int Push(IntPtr L, LuaState s, byte[]? v)
    {
        if (v == null) lua_pushnil(L);
        else PushBytes(L, v);
        return 1;
    }
    public static int PushObject(IntPtr L, LuaState s, object? v) { s.Translator.Push(L, v); return 1; }
}
