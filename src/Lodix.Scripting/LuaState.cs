using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lodix.Scripting.Binding;
using Lodix.Scripting.Native;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting;

/// <summary>
/// One Lua 5.4 interpreter with our class binding. Single-threaded: every call runs on the thread that
/// created it, except <see cref="QueueRelease"/>, which any thread may use.
/// C# code called from scripts never raises a Lua error nor yields across managed frames: it returns a
/// status and the script-side wrapper raises the error or yields.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    // Distinct addresses used as light userdata markers; never dereferenced.
    internal static readonly IntPtr ErrorMarker = (IntPtr)0x4C4F4401;
    internal static readonly IntPtr YieldMarker = (IntPtr)0x4C4F4402;

    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly List<GCHandle> _handles = new();
    private int _ownerThread;
    private IntPtr _L;
    private int _wrapRef, _wrapFixedRef, _indexRef, _newIndexRef, _errorHandlerRef, _getRef, _setRef;

    /// <summary>Creates an interpreter with the standard libraries and the binding runtime's core.</summary>
    public LuaState()
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        _L = luaL_newstate();
        if (_L == IntPtr.Zero) throw new ScriptException("cannot create the Lua state (out of memory)");
        luaL_openlibs(_L);
        Translator = new ObjectTranslator(this);
        Types = new TypeRegistry(this);
        InitCore();
        Translator.Init(_L);
        Types.InitBuiltins();
        InitDiagnostics();
    }

    /// <summary>
    /// Binds over a state KeraLua created (with its libraries open), so raw KeraLua code and the binding share one
    /// interpreter (benchmarks compare them). The KeraLua object owns the state: close it first, then dispose this.
    /// </summary>
    public LuaState(KeraLua.Lua host)
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        _L = host.Handle;
        _ownsState = false;
        Translator = new ObjectTranslator(this);
        Types = new TypeRegistry(this);
        InitCore();
        Translator.Init(_L);
        Types.InitBuiltins();
        InitDiagnostics();
    }

    private readonly bool _ownsState = true;

    internal IntPtr L => _L != IntPtr.Zero ? _L : throw new ObjectDisposedException(nameof(LuaState), "The interpreter was closed.");

    /// <summary>The raw lua_State pointer, for code that talks to the C API itself (benchmarks, baselines).</summary>
    public IntPtr Handle => L;

    public bool IsClosed => _L == IntPtr.Zero;

    internal ObjectTranslator Translator { get; }
    internal TypeRegistry Types { get; }

    /// <summary>Receives messages the runtime logs itself (released references, failed module loads).</summary>
    public Action<string>? Log { get; set; }

    private void InitCore()
    {
        const string core = """
            local ERR, YIELD = ...
            local yield, error, tostring, traceback = coroutine.yield, error, tostring, debug.traceback
            local function wrap(f)
              return function(...)
                local r, e, y = f(...)
                if r == ERR then
                  if e == YIELD then return yield(y) end
                  error(e, 2)
                end
                return r
              end
            end
            local function index(methods, getters, level)
              level = level or 2
              return function(self, k)
                local m = methods[k]
                if m ~= nil then return m end
                local g = getters[k]
                if g ~= nil then
                  local r, e = g(self)
                  if r == ERR then error(e, level) end
                  return r
                end
                return nil
              end
            end
            local function newindex(setters, tname)
              return function(self, k, v)
                local s = setters[k]
                if s ~= nil then
                  local r, e = s(self, v)
                  if r == ERR then error(e, 2) end
                  return
                end
                error("cannot set '" .. tostring(k) .. "' of " .. tname .. ": no writable member of that name", 2)
              end
            end
            -- The error handler: message, traceback, and the chunks still loading when the error struck (the chain of requires).
            local getinfo, insert, concat = debug.getinfo, table.insert, table.concat
            local rawget = rawget
            local function handler(e)
              -- An attached debugger stops here first, while the failing frame is still on the stack.
              local d = rawget(_G, "__lodix_dbg")
              if d then d.onError(type(e) == "string" and e or tostring(e)) end
              local tb, loading, level = traceback("", 2), {}, 2
              while true do
                local info = getinfo(level, "S")
                if not info then break end
                if info.what == "main" then insert(loading, 1, (info.source:gsub("^[@=]", ""))) end
                level = level + 1
              end
              if #loading > 0 then tb = tb .. "\nwhile loading: " .. concat(loading, " -> ") end
              return { msg = type(e) == "string" and e or tostring(e), tb = tb }
            end
            -- Fixed-arity wrappers skip the vararg copy on the hot path.
            local fixed = {}
            for n = 0, 5 do
              local a = {}
              for i = 1, n do a[i] = "a" .. i end
              a = table.concat(a, ", ")
              fixed[n] = load("local ERR, YIELD, yield, error = ... return function(f) return function(" .. a .. ") "
                .. "local r, e, y = f(" .. a .. ") if r == ERR then if e == YIELD then return yield(y) end error(e, 2) end return r end end",
                "=lodix")(ERR, YIELD, yield, error)
            end
            local function wrapn(n, f) return fixed[n](f) end
            local function get(t, k) return t[k] end
            local function set(t, k, v) t[k] = v end
            return wrap, index, newindex, handler, wrapn, get, set
            """;
        var L = _L;
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(core), "=lodix") != LUA_OK)
            throw new ScriptException(LuaNative.ToString(L, -1) ?? "core chunk failed");
        lua_pushlightuserdata(L, ErrorMarker);
        lua_pushlightuserdata(L, YieldMarker);
        if (lua_pcall(L, 2, 7, 0) != LUA_OK) throw new ScriptException(LuaNative.ToString(L, -1) ?? "core chunk failed");
        _setRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _getRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrapFixedRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _errorHandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _newIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _indexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- running code ----

    /// <summary>Compiles and runs a chunk (text or byte code) and returns its results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Enter();
        var top = lua_gettop(L);
        PushErrorHandler(L);
        if (LoadBuffer(L, chunk, chunkName) != LUA_OK)
        {
            var msg = LuaNative.ToString(L, -1) ?? "syntax error";
            lua_settop(L, top);
            throw new ScriptException(msg);
        }
        return PCallCollect(L, top, 0);
    }

    public object?[] DoString(string code, string chunkName = "chunk") => DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Compiles a chunk without running it; returns it as a function.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Enter();
        if (LoadBuffer(L, chunk, chunkName) != LUA_OK)
        {
            var msg = LuaNative.ToString(L, -1) ?? "syntax error";
            lua_pop(L, 1);
            throw new ScriptException(msg);
        }
        return (LuaFunction)PopRef(L);
    }

    /// <summary>Compiles source text to Lua byte code; debug information is kept unless <paramref name="strip"/>.</summary>
    public byte[] Compile(ReadOnlySpan<byte> source, string chunkName, bool strip = false)
    {
        var L = Enter();
        var top = lua_gettop(L);
        PushErrorHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        GetField(L, -1, "string");
        GetField(L, -1, "dump");
        lua_rotate(L, top + 2, 1);
        lua_settop(L, top + 2);
        if (LoadBuffer(L, source, chunkName) != LUA_OK)
        {
            var msg = LuaNative.ToString(L, -1) ?? "syntax error";
            lua_settop(L, top);
            throw new ScriptException(msg);
        }
        lua_pushboolean(L, strip ? 1 : 0);
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK) throw PopError(L, top);
        var bytes = LuaNative.ToBytes(L, -1) ?? throw new ScriptException("string.dump returned no bytes");
        lua_settop(L, top);
        return bytes;
    }

    /// <summary>Runs a full garbage collection cycle.</summary>
    public void CollectGarbage()
    {
        var L = Enter();
        lua_gc(L, 2, 0);
    }

    /// <summary>Kilobytes in use by the interpreter.</summary>
    public int MemoryKilobytes => lua_gc(L, 3, 0);

    internal void PushErrorHandler(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _errorHandlerRef);

    /// <summary>Calls the function below its arguments (handler below it), collects the results, restores the stack to top.</summary>
    internal object?[] PCallCollect(IntPtr L, int top, int nargs)
    {
        var status = lua_pcall(L, nargs, LUA_MULTRET, top + 1);
        if (status != LUA_OK) throw PopError(L, top);
        var n = lua_gettop(L) - top - 1;
        if (n == 0)
        {
            lua_settop(L, top);
            return Array.Empty<object?>();
        }
        var results = new object?[n];
        for (var i = 0; i < n; i++) results[i] = Translator.ToObject(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>Turns the error object on top into an exception and restores the stack.</summary>
    internal ScriptException PopError(IntPtr L, int top)
    {
        string msg, tb = "";
        if (lua_type(L, -1) == TTABLE)
        {
            GetField(L, -1, "msg");
            msg = LuaNative.ToString(L, -1) ?? "error";
            lua_pop(L, 1);
            GetField(L, -1, "tb");
            tb = (LuaNative.ToString(L, -1) ?? "").TrimStart('\n');
            lua_pop(L, 1);
        }
        else msg = lua_type(L, -1) == TSTRING ? LuaNative.ToString(L, -1)! : ToDisplayString(L, -1);
        lua_settop(L, top);
        return new ScriptException(msg, tb);
    }

    internal object?[] CallRef(LuaFunction f, object?[]? args)
    {
        var L = Enter();
        var top = lua_gettop(L);
        PushErrorHandler(L);
        f.Push(L);
        var n = args?.Length ?? 0;
        if (lua_checkstack(L, n + 4) == 0) throw new ScriptException("stack overflow");
        for (var i = 0; i < n; i++) Translator.Push(L, args![i]);
        return PCallCollect(L, top, n);
    }

    // ---- globals and tables ----

    /// <summary>Reads a global or a dotted path ("a.b.c") from the global table.</summary>
    public object? GetGlobal(string path)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!PushPathGuarded(L, path, top)) { lua_settop(L, top); return null; }
        var v = Translator.ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        var L = Enter();
        PushGlobalTable(L);
        Translator.Push(L, value);
        SetField(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>Pushes the value at a dotted path; false (nothing pushed beyond what the caller must clear) when a step is not a table.</summary>
    internal bool PushPath(IntPtr L, string path)
    {
        PushGlobalTable(L);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != TTABLE) return false;
            PushString(L, part);
            GetTableSafe(L);
        }
        return true;
    }

    private bool PushPathGuarded(IntPtr L, string path, int top)
    {
        try
        {
            return PushPath(L, path);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    /// <summary>
    /// Replaces table and key (the top two values) with table[key]. A table with a metatable is read in
    /// protected mode: its __index may raise, and an error must never unwind through C# frames.
    /// </summary>
    internal void GetTableSafe(IntPtr L)
    {
        if (lua_getmetatable(L, -2) == 0)
        {
            lua_rawget(L, -2);
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        var top = lua_gettop(L) - 2;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _getRef);
        lua_insert(L, -3);
        PushErrorHandler(L);
        lua_insert(L, -4);
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK) throw PopError(L, top);
        lua_remove(L, -2);
    }

    /// <summary>Pops table, key and value (top three) after table[key] = value, honouring __newindex in protected mode.</summary>
    internal void SetTableSafe(IntPtr L)
    {
        if (lua_getmetatable(L, -3) == 0)
        {
            lua_rawset(L, -3);
            lua_pop(L, 1);
            return;
        }
        lua_pop(L, 1);
        var top = lua_gettop(L) - 3;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _setRef);
        lua_insert(L, -4);
        PushErrorHandler(L);
        lua_insert(L, -5);
        if (lua_pcall(L, 3, 0, top + 1) != LUA_OK) throw PopError(L, top);
        lua_pop(L, 1);
    }

    /// <summary>A script function at a dotted path, or null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        var L = Enter();
        var top = lua_gettop(L);
        if (!PushPathGuarded(L, path, top) || lua_type(L, -1) != TFUNCTION) { lua_settop(L, top); return null; }
        var f = (LuaFunction)PopRef(L);
        lua_settop(L, top);
        return f;
    }

    /// <summary>Creates an empty table held from C#.</summary>
    public LuaTable NewTable()
    {
        var L = Enter();
        lua_createtable(L, 0, 0);
        return (LuaTable)PopRef(L);
    }

    internal object? GetTableValue(LuaTable t, object key)
    {
        var L = Enter();
        var top = lua_gettop(L);
        t.Push(L);
        Translator.Push(L, key);
        GetTableSafe(L);
        var v = Translator.ToObject(L, -1);
        lua_settop(L, top);
        return v;
    }

    internal void SetTableValue(LuaTable t, object key, object? value)
    {
        var L = Enter();
        var top = lua_gettop(L);
        t.Push(L);
        Translator.Push(L, key);
        Translator.Push(L, value);
        SetTableSafe(L);
        lua_settop(L, top);
    }

    internal object?[] TableToArray(LuaTable t)
    {
        var L = Enter();
        var top = lua_gettop(L);
        t.Push(L);
        var n = (int)lua_rawlen(L, -1);
        var result = new object?[n];
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            result[i] = Translator.ToObject(L, -1);
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return result;
    }

    internal List<KeyValuePair<object, object?>> TableToList(LuaTable t)
    {
        var L = Enter();
        var top = lua_gettop(L);
        t.Push(L);
        var list = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            var k = Translator.ToObject(L, -2)!;
            list.Add(new(k, Translator.ToObject(L, -1)));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return list;
    }

    /// <summary>Pops the value on top into a reference handle.</summary>
    internal LuaRef PopRef(IntPtr L)
    {
        var type = lua_type(L, -1);
        var ptr = lua_topointer(L, -1);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        return type == TFUNCTION ? new LuaFunction(this, r, ptr) : new LuaTable(this, r, ptr);
    }

    // ---- references ----

    internal void ReleaseReference(int reference)
    {
        if (_L == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) { _pendingReleases.Enqueue(reference); return; }
        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Queues a reference for release on the main thread; safe from any thread.</summary>
    internal void QueueRelease(int reference)
    {
        if (_L != IntPtr.Zero) _pendingReleases.Enqueue(reference);
    }

    /// <summary>Number of dropped references waiting for <see cref="ReleasePendingReferences"/>.</summary>
    public int PendingReleases => _pendingReleases.Count;

    /// <summary>Releases references dropped without Dispose; the per-frame driver calls it every frame.</summary>
    public int ReleasePendingReferences()
    {
        if (_L == IntPtr.Zero) return 0;
        var n = 0;
        while (_pendingReleases.TryDequeue(out var r))
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Hands the interpreter to the calling thread, which alone may use it from now on. For an interpreter made
    /// ahead on another thread; that thread must be done with it (the hand-over itself must order the two).
    /// </summary>
    public void MoveToCurrentThread() => Volatile.Write(ref _ownerThread, Environment.CurrentManagedThreadId);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter()
    {
        var L = this.L;
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("The Lua interpreter is used only on the thread that created it.");
        if (!_pendingReleases.IsEmpty) ReleasePendingReferences();
        return L;
    }

    // ---- callbacks ----

    /// <summary>Pushes a C closure that dispatches to <paramref name="callback"/>; raw (no error wrapper).</summary>
    internal void PushRawCallback(IntPtr L, LuaCallback callback)
    {
        PushCallbackHandle(L, callback);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    private static readonly IntPtr RaisingEntry = NativeEntries.CreateRaising(&DispatchRaising);

    /// <summary>Whether wrapped callbacks raise from the native entry (false: through Lua wrappers).</summary>
    internal static bool RaisesNatively => RaisingEntry != IntPtr.Zero;

    private void PushCallbackHandle(IntPtr L, LuaCallback callback)
    {
        if (callback.Handle == IntPtr.Zero)
        {
            var h = GCHandle.Alloc(callback);
            _handles.Add(h);
            callback.Handle = GCHandle.ToIntPtr(h);
        }
        lua_pushlightuserdata(L, callback.Handle);
    }

    /// <summary>Pushes the callback wrapped in the Lua function that raises its errors; a fixed arity (0..5) makes a faster wrapper.</summary>
    internal void PushWrappedCallback(IntPtr L, LuaCallback callback, int arity = -1)
    {
        if (RaisingEntry != IntPtr.Zero)
        {
            // The native entry raises for the callback: no Lua wrapper, no extra Lua call.
            PushCallbackHandle(L, callback);
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)RaisingEntry, 1);
            return;
        }
        if (arity is >= 0 and <= 5)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapFixedRef);
            lua_pushinteger(L, arity);
            PushRawCallback(L, callback);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new ScriptException(LuaNative.ToString(L, -1) ?? "wrap failed");
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        PushRawCallback(L, callback);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new ScriptException(LuaNative.ToString(L, -1) ?? "wrap failed");
    }

    private static readonly IntPtr IndexEntry = NativeEntries.CreateIndex();

    /// <summary>
    /// Pushes the <c>__index</c> of a bound type: methods from the table, other keys through the getters. Natively,
    /// a method costs one raw lookup (no Lua call), and the Lua function serves the getters one level further down.
    /// </summary>
    internal void PushIndexFunction(IntPtr L, int methodsIdx, int gettersIdx)
    {
        methodsIdx = lua_absindex(L, methodsIdx);
        gettersIdx = lua_absindex(L, gettersIdx);
        if (IndexEntry != IntPtr.Zero) lua_pushvalue(L, methodsIdx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _indexRef);
        lua_pushvalue(L, methodsIdx);
        lua_pushvalue(L, gettersIdx);
        lua_pushinteger(L, IndexEntry != IntPtr.Zero ? 3 : 2); // the level of the script's frame, for error positions
        if (lua_pcall(L, 3, 1, 0) != LUA_OK) throw new ScriptException(LuaNative.ToString(L, -1) ?? "index failed");
        if (IndexEntry != IntPtr.Zero) lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)IndexEntry, 2);
    }

    internal void PushNewIndexFunction(IntPtr L, int settersIdx, string typeName)
    {
        settersIdx = lua_absindex(L, settersIdx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _newIndexRef);
        lua_pushvalue(L, settersIdx);
        PushString(L, typeName);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new ScriptException(LuaNative.ToString(L, -1) ?? "newindex failed");
    }

    /// <summary>Registers a C# function as a global (or dotted path) callable from scripts.</summary>
    public void RegisterFunction(string path, Func<LuaCallContext, int> function)
    {
        var L = Enter();
        var top = lua_gettop(L);
        var dot = path.LastIndexOf('.');
        if (dot < 0) PushGlobalTable(L);
        else Types.PushNamespaceTable(L, path[..dot]);
        PushWrappedCallback(L, new FunctionCallback(this, function, path));
        SetField(L, -2, path[(dot + 1)..]);
        lua_settop(L, top);
    }

    // The body of the native raising entry: results as the wrapper protocol gives them, turned into its codes.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DispatchRaising(IntPtr L)
    {
        int n;
        try
        {
            var cb = (LuaCallback)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;
            n = cb.Invoke(L);
            cb.State.Profiler?.AfterNative(L, cb);
        }
        catch (Exception e)
        {
            n = ReturnError(L, e);
        }
        if (n == 1) return 1;
        if (n < 2 || lua_touserdata(L, -n) != ErrorMarker) return OneResult(L, n);
        try
        {
            return MarkedToCode(L, n);
        }
        catch
        {
            // Nothing may escape into native frames.
            lua_settop(L, 0);
            lua_pushnil(L);
            return NativeEntries.RaiseTop;
        }
    }

    // A wrapped callback gives exactly one result, as the Lua wrappers do: nil for none, the first of several.
    private static int OneResult(IntPtr L, int n)
    {
        if (n <= 0) lua_pushnil(L);
        else lua_settop(L, -n);
        return 1;
    }

    // (marker, YIELD, value) yields the value; (marker, message) raises the message with the caller's position, as error(message, 2) does.
    private static int MarkedToCode(IntPtr L, int n)
    {
        if (n == 3 && lua_touserdata(L, -2) == YieldMarker)
        {
            lua_copy(L, -1, -3);
            lua_settop(L, -3);
            return NativeEntries.Yield(1);
        }
        lua_copy(L, -n + 1, 1);
        lua_settop(L, 1);
        if (lua_type(L, 1) == TSTRING)
        {
            luaL_where(L, 1);
            lua_rotate(L, 1, 1);
            lua_concat(L, 2);
        }
        return NativeEntries.RaiseTop;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L)
    {
        try
        {
            var cb = (LuaCallback)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;
            var n = cb.Invoke(L);
            cb.State.Profiler?.AfterNative(L, cb);
            return n;
        }
        catch (Exception e)
        {
            return ReturnError(L, e);
        }
    }

    /// <summary>Replaces the callback's stack with (error marker, message): the wrapper raises it.</summary>
    internal static int ReturnError(IntPtr L, Exception e)
    {
        try
        {
            while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, e.Message);
            return 2;
        }
        catch
        {
            // Nothing may escape into native frames.
            lua_pushlightuserdata(L, ErrorMarker);
            lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>Closes the interpreter; finalizers of script objects run now. A second call does nothing.</summary>
    public void Dispose()
    {
        if (_L == IntPtr.Zero) return;
        var L = _L;
        _L = IntPtr.Zero;
        if (!_ownsState)
        {
            // The host may still run our __gc callbacks when it closes: keep their handles.
            _pendingReleases.Clear();
            return;
        }
        lua_close(L);
        foreach (var h in _handles) h.Free();
        _handles.Clear();
        Translator.Clear();
        _pendingReleases.Clear();
    }
}

/// <summary>A C# function reachable from scripts; its stack is the Lua call's arguments.</summary>
internal abstract class LuaCallback(LuaState state)
{
    public LuaState State { get; } = state;
    public IntPtr Handle;

    /// <summary>How a profile names this function's frame.</summary>
    public virtual string ProfileName => GetType().Name;

    /// <summary>Reads the arguments, pushes the results, returns their count. May throw: the dispatcher turns it into a status.</summary>
    public abstract int Invoke(IntPtr L);
}

internal sealed class FunctionCallback(LuaState state, Func<LuaCallContext, int> function, string name) : LuaCallback(state)
{
    public override int Invoke(IntPtr L) => function(new LuaCallContext(State, L));

    public override string ProfileName => name;
}

/// <summary>Arguments and results of a C# function called from a script.</summary>
public readonly ref struct LuaCallContext
{
    private readonly IntPtr _L;

    internal LuaCallContext(LuaState state, IntPtr L)
    {
        State = state;
        _L = L;
    }

    public LuaState State { get; }

    public int ArgumentCount => lua_gettop(_L);

    public object? Get(int index) => State.Translator.ToObject(_L, index);

    public bool IsNil(int index) => lua_type(_L, index) <= TNIL;

    public byte[]? GetBytes(int index) => lua_type(_L, index) == TSTRING ? LuaNative.ToBytes(_L, index) : null;

    /// <summary>Pushes a result; returns 1 so a function can end with <c>return ctx.Return(x)</c>.</summary>
    public int Return(object? value)
    {
        State.Translator.Push(_L, value);
        return 1;
    }

    public void Push(object? value) => State.Translator.Push(_L, value);

    /// <summary>Makes the calling coroutine yield with the value (the wrapper yields, not C#).</summary>
    public int Yield(object? value)
    {
        lua_pushlightuserdata(_L, LuaState.ErrorMarker);
        lua_pushlightuserdata(_L, LuaState.YieldMarker);
        State.Translator.Push(_L, value);
        return 3;
    }
}
