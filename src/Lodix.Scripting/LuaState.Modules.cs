using System.Reflection;
using Lodix.Scripting.Modules;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting;

public sealed partial class LuaState
{
    private static readonly string[] s_unavailable = ["sproto", "sproto.core", "pbc", "protobuf.c", "lpeg", "socket", "socket.core"];

    /// <summary>
    /// Makes <c>require</c> find the runtime's modules: cjson, cjson.safe, pb and bit, and a clear failure for the native libraries this build does not have.
    /// </summary>
    public void OpenModules()
    {
        var L = Enter();
        var top = lua_gettop(L);
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        CJson.Push(this, L, safe: false);
        SetField(L, -2, "cjson");
        CJson.Push(this, L, safe: true);
        SetField(L, -2, "cjson.safe");
        Modules.Pb.Push(this, L);
        SetField(L, -2, "pb");
        lua_settop(L, top);
        RegisterFunction("__lodix_error", ctx =>
        {
            Log?.Invoke(ctx.Get(1)?.ToString() ?? "error");
            return 0;
        });
        var preload = string.Join("\n", s_unavailable.Select(n =>
            $"package.preload[\"{n}\"] = function() error(\"module '{n}' not available: this build has no native {n} library\", 2) end"));
        DoString(preload, "=modules");
        var bit = ReadResource("bit.lua");
        using var loader = Load(bit, "@bit.lua");
        lua_settop(L, top);
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        loader.Push(L);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw PopError(L, top);
        SetField(L, -2, "bit");
        lua_settop(L, top);
    }

    /// <summary>Runs the runtime's base scripts: class helper, events, update beats and timers.</summary>
    public void OpenBaseScripts() => DoBuffer(ReadResource("base.lua"), "@base.lua");

    /// <summary>Registers the script-side waits (chunk "LuaCoroutine") and WrapLuaCoroutine.</summary>
    public void OpenCoroutineWaits()
    {
        DoBuffer(ReadResource("LuaCoroutine.lua"), "LuaCoroutine");
        RegisterFunction("WrapLuaCoroutine", ctx => ctx.Return(new LuaEnumerator((LuaFunction)ctx.Get(1)!)));
    }

    internal static byte[] ReadResource(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("lodix/" + name)
                      ?? throw new FileNotFoundException("runtime script missing: " + name);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>Pushes a module function: its errors raise, or in the safe variant come back as nil plus the message.</summary>
    internal void PushModuleFunction(IntPtr L, bool safe, Func<LuaState, IntPtr, int> body)
    {
        var cb = new ModuleCallback(this, body, safe);
        if (safe) PushRawCallback(L, cb);
        else PushWrappedCallback(L, cb);
    }

    private sealed class ModuleCallback(LuaState state, Func<LuaState, IntPtr, int> body, bool safe) : LuaCallback(state)
    {
        public override int Invoke(IntPtr L)
        {
            if (!safe) return body(State, L);
            try
            {
                return body(State, L);
            }
            catch (Exception e)
            {
                lua_settop(L, 0);
                lua_pushnil(L);
                Native.LuaNative.PushString(L, e.Message);
                return 2;
            }
        }
    }
}

/// <summary>A script function run as a C# stepped task: each step calls it; it keeps running while it returns true.</summary>
public sealed class LuaEnumerator(LuaFunction func) : System.Collections.IEnumerator, IDisposable
{
    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (func.IsDisposed) return false;
        var r = func.Call();
        var more = r.Length > 0 && r[0] is true;
        Current = r.Length > 1 ? r[1] : null;
        if (!more) func.Dispose();
        return more;
    }

    public void Reset() { }

    public void Dispose() => func.Dispose();
}
