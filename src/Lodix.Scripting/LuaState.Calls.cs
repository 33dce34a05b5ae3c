using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, int[]> _paths = new();

    // Each part of a dotted path as a Lua string held in the registry: pushing it again is an array read, no hashing.
    private static int[] PathKeys(IntPtr L, string path)
    {
        var parts = path.Split('.');
        var keys = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            PushString(L, parts[i]);
            keys[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        return keys;
    }

    /// <summary>
    /// Starts a call of the function at a dotted path: pushes it and returns the call's base, or -1 (stack
    /// untouched) when there is no function there. Push the arguments, then end with <see cref="EndCall"/>
    /// or <see cref="EndCallNoResults"/>. Nothing is allocated on this path once a name has been seen.
    /// </summary>
    public int BeginCall(string path)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!_paths.TryGetValue(path, out var parts)) _paths[path] = parts = PathKeys(L, path);
        PushErrorHandler(L);
        PushGlobalTable(L);
        foreach (var key in parts)
        {
            if (lua_type(L, -1) != TTABLE)
            {
                lua_settop(L, top);
                return -1;
            }
            if (lua_getmetatable(L, -1) == 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, key);
                lua_rawget(L, -2);
                lua_remove(L, -2);
            }
            else
            {
                lua_pop(L, 1);
                lua_rawgeti(L, LUA_REGISTRYINDEX, key);
                try
                {
                    GetTableSafe(L);
                }
                catch
                {
                    lua_settop(L, top);
                    throw;
                }
            }
        }
        if (lua_type(L, -1) != TFUNCTION)
        {
            lua_settop(L, top);
            return -1;
        }
        return top;
    }

    public void PushArg(long v) => lua_pushinteger(L, v);
    public void PushArg(double v) => lua_pushnumber(L, v);
    public void PushArg(bool v) => lua_pushboolean(L, v ? 1 : 0);
    public void PushArg(string? v) { if (v == null) lua_pushnil(L); else PushString(L, v); }

    /// <summary>Pushes the bytes as one Lua string of their full length (zero bytes kept; empty stays a string).</summary>
    public void PushArg(ReadOnlySpan<byte> v) => PushBytes(L, v);

    public void PushArg(object? v) => Translator.Push(L, v);

    /// <summary>Calls in protected mode and collects every result; a script error is thrown as <see cref="ScriptException"/>.</summary>
    public object?[] EndCall(int callBase)
    {
        var L = this.L;
        return PCallCollect(L, callBase, lua_gettop(L) - callBase - 2);
    }

    public void EndCallNoResults(int callBase)
    {
        var L = this.L;
        var status = lua_pcall(L, lua_gettop(L) - callBase - 2, 0, callBase + 1);
        if (status != LUA_OK) throw PopError(L, callBase);
        lua_settop(L, callBase);
    }

    /// <summary>Abandons a started call (an argument could not be pushed).</summary>
    public void CancelCall(int callBase) => lua_settop(L, callBase);

    /// <summary>Calls the function at a dotted path; null when there is none.</summary>
    public object?[]? CallPath(string path, params object?[]? args)
    {
        var b = BeginCall(path);
        if (b < 0) return null;
        try
        {
            if (args != null) foreach (var a in args) Translator.Push(L, a);
        }
        catch
        {
            CancelCall(b);
            throw;
        }
        return EndCall(b);
    }
}
