using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>The one Lua interpreter: libraries, bound classes, search paths, entry scripts and calls by name.</summary>
public sealed class LuaManager : Manager
{
    public LuaState? lua;
    public LuaLoader? loader;
    public LuaLooper? loop;

    private static Prepared? s_prepared;

    /// <summary>Whether this manager took the interpreter made ahead by <see cref="Prepare"/>.</summary>
    internal bool FromPrepared { get; private set; }

    /// <summary>
    /// Starts making the interpreter with its modules and the classes bound at start-up on a pool thread, while the
    /// window opens; the first manager to wake takes it. Binding every class takes the first frame some 20 ms.
    /// </summary>
    public static void Prepare() => Interlocked.Exchange(ref s_prepared, new Prepared(new Lodix.Engine.Threading.Prefetched<(Type[], LuaState)>(() =>
    {
        // The list is read here too (its first use loads every class in it); the manager takes the interpreter only
        // if the list it binds then is the same, so a list that grew meanwhile costs a fresh interpreter, no more.
        var types = new List<Type>(ShellBindings.Types);
        ShellBindings.AddStartUpTypes(types);
        var bound = types.ToArray();
        return (bound, NewState(bound));
    })))?.Discard();

    /// <summary>Waits until the interpreter asked for by <see cref="Prepare"/> is made (tests).</summary>
    internal static void AwaitPrepared() => Volatile.Read(ref s_prepared)?.Wait();

    protected override void Awake()
    {
        loader = new LuaLoader();
        lua = TakePrepared(ShellBindings.Types);
        FromPrepared = lua != null;
        lua ??= NewState(ShellBindings.Types.ToArray());
        lua.Log = m => GameDebug.LogError(m, "Normal");
        InstallLoader(lua);
        foreach (var setup in ShellBindings.Setup) setup(lua);
        lua.OpenCoroutineWaits();
        if (Lodix.Shell.Boot.ShellSettings.Current.ScriptWatchdogSeconds is > 0 and var limit) lua.StartWatchdog(limit);
        Lodix.Scripting.Debugging.ScriptDebugger.Current?.Use(lua);
        ScriptProfile.Use(lua);
    }

    private static LuaState NewState(Type[] bound)
    {
        var state = new LuaState();
        try
        {
            state.OpenModules();
            state.Register(bound);
            return state;
        }
        catch
        {
            state.Dispose();
            throw;
        }
    }

    /// <summary>The prepared interpreter when it binds exactly the classes listed now; else null (a fresh one is made).</summary>
    private static LuaState? TakePrepared(List<Type> types)
    {
        var prepared = Interlocked.Exchange(ref s_prepared, null);
        // One that failed is made again by the caller, where the failure is reported as at any start.
        if (prepared?.Wait() is not { } made) return null;
        var (bound, state) = made;
        if (!bound.SequenceEqual(types))
        {
            prepared.Discard();
            return null;
        }
        state.MoveToCurrentThread();
        return state;
    }

    private sealed record Prepared(Lodix.Engine.Threading.Prefetched<(Type[] Types, LuaState State)> Made)
    {
        /// <summary>Waits for the interpreter; null when making it failed.</summary>
        public (Type[] Types, LuaState State)? Wait()
        {
            try
            {
                return Made.Value;
            }
            catch (Exception)
            {
                return null;
            }
        }

        public void Discard() => Task.Run(() =>
        {
            if (Wait() is not { State: var state }) return;
            state.MoveToCurrentThread();
            state.Dispose();
        });
    }

    // Each frame starts a new stretch for the watchdog: only script work that never returns to the engine trips it.
    protected override void Update()
    {
        if (lua is { WatchdogSeconds: > 0 } l) l.WatchdogBeat();
        Lodix.Scripting.Debugging.ScriptDebugger.Current?.Pump();
    }

    /// <summary>Makes our loader the only way require finds files (after package.preload).</summary>
    private void InstallLoader(LuaState state)
    {
        state.RegisterFunction("__lodix_search", ctx =>
        {
            var name = (ctx.Get(1) as string ?? "").Replace('.', '/');
            var bytes = loader?.ReadFile(name);
            if (bytes == null) return ctx.Return("\n\tno file '" + name + "' in the script search paths");
            ctx.Push(state.Load(bytes, "@" + name));
            ctx.Push(name);
            return 2;
        });
        // No native library loading either: scripts reach only what the shell binds.
        state.DoString("package.searchers = { package.searchers[1], function(n) return __lodix_search(n) end } package.loadlib = nil package.cpath = ''", "=loader");
    }

    public void InitStart()
    {
        var l = Live();
        InitLuaPath();
        if (loader!.beZip) InitLuaBundle();
        l.OpenBaseScripts();
        DoFile("UpdateHelp/FlistManager");
        DoFile("Main");
        using (var main = l.GetFunction("Main")) main?.Call();
        l.DoString("UM_Collect = " + (Const.UM_Collect ? "true" : "false"), "HelloWorld");
        StartLooper();
    }

    /// <summary>Attaches the per-frame driver to this object and hands it the interpreter.</summary>
    public void StartLooper()
    {
        loop = GameObject.GetComponent<LuaLooper>() ?? GameObject.AddComponent<LuaLooper>();
        loop.State = Live();
    }

    // The script bundles, in the order they are searched (files under lua/ in the data directory, no extension here).
    private static readonly string[] s_luaBundles =
    [
        "lua/lua", "lua/lua_math", "lua/lua_system", "lua/lua_system_reflection", "lua/lua_unityengine", "lua/lua_common",
        "lua/lua_logic", "lua/lua_view", "lua/lua_controller", "lua/lua_misc", "lua/lua_protobuf",
        "lua/lua_3rd_cjson", "lua/lua_3rd_luabitop", "lua/lua_3rd_pbc", "lua/lua_3rd_pblua", "lua/lua_3rd_sproto",
    ];

    /// <summary>Bundle mode only: opens each script bundle that exists and lets the loader search it; others are skipped.</summary>
    public void InitLuaBundle()
    {
        foreach (var name in s_luaBundles)
        {
            var path = Util.DataPath + name.ToLowerInvariant();
            if (!File.Exists(path)) continue;
            try
            {
                var bundle = Lodix.Engine.Bundles.AssetBundle.LoadFromMemory(File.ReadAllBytes(path), path);
                loader!.AddBundle(name["lua/".Length..].ToLowerInvariant(), bundle);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Lodix.Engine.Bundles.AssetBundleLoadException)
            {
                // An unreadable bundle is skipped like a missing one: its scripts are looked for in the next.
            }
        }
    }

    private void InitLuaPath()
    {
        if (!Const.isBranchDebug && Const.DebugMode)
        {
            loader!.AddSearchPath(Const.FrameworkRoot + "/Lua");
            loader.AddSearchPath(LuaConst.runtimeLuaDir);
        }
        else if (!Const.isBranchDebug) loader!.AddSearchPath(Util.DataPath + "lua");
        else loader!.AddSearchPath(Const.DebugHotfixAppId == 0 ? Util.AppContentPath() + "lua" : Util.DataPath + "lua");
    }

    /// <summary>Loads and runs a script file in the global environment.</summary>
    public void DoFile(string filename)
    {
        var l = Live();
        var bytes = loader!.ReadFile(filename) ?? throw new ScriptException(loader.NotFound(filename));
        var name = filename.EndsWith(".lua", StringComparison.Ordinal) ? filename[..^4] : filename;
        l.DoBuffer(bytes, "@" + name);
    }

    /// <summary>Calls a script function by dotted name with converted arguments; null when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var l = Live();
        var b = l.BeginCall(funcName);
        if (b < 0) return Missing(funcName);
        try
        {
            if (args != null) foreach (var a in args) l.PushArg(a);
        }
        catch
        {
            l.CancelCall(b);
            throw;
        }
        return l.EndCall(b);
    }

    /// <summary>Calls with one byte-string argument; always null.</summary>
    public object? CallFunctionByPB(string funcName, byte[] bytes)
    {
        var l = Live();
        var b = l.BeginCall(funcName);
        if (b < 0) return Missing(funcName);
        l.PushArg(bytes);
        l.EndCallNoResults(b);
        return null;
    }

    /// <summary>Delivers a received packet: (connection, command id, payload bytes).</summary>
    public void CallFunctionByReceive(string funcName, int connect, uint cmdid, byte[] bytes) =>
        CallFunctionByReceive(funcName, connect, cmdid, (ReadOnlySpan<byte>)bytes);

    /// <summary>As the array form, with the payload read where it lies (a Lua string of its full length).</summary>
    internal void CallFunctionByReceive(string funcName, int connect, uint cmdid, ReadOnlySpan<byte> bytes)
    {
        var l = Live();
        var b = l.BeginCall(funcName);
        if (b < 0)
        {
            Missing(funcName);
            return;
        }
        l.PushArg((long)connect);
        l.PushArg((long)cmdid);
        l.PushArg(bytes);
        l.EndCallNoResults(b);
    }

    private static object?[]? Missing(string funcName)
    {
        GameDebug.LogWarning(string.Format("Lua function {0} not exists", funcName), "Normal");
        return null;
    }

    public void LuaGC() => lua?.CollectGarbage();

    public void Close()
    {
        if (lua == null) return;
        if (loop != null) DestroyImmediate(loop);
        loop = null;
        Lodix.Scripting.Debugging.ScriptDebugger.Current?.Release(lua);
        ScriptProfile.Release(lua);
        lua.Dispose();
        lua = null;
        loader = null;
    }

    private LuaState Live() => lua ?? throw new ScriptException("the Lua interpreter is closed");

    protected override void OnDestroy() => Close();
}

/// <summary>Hands the managers to scripts.</summary>
public static class LuaHelper
{
    public static Manager? GetGameManager() => AppFacade.Instance.GetManager(ManagerName.Game);
    public static Manager? GetSceneManager() => AppFacade.Instance.GetManager(ManagerName.Scene);
    public static Manager? GetPanelManager() => AppFacade.Instance.GetManager(ManagerName.Panel);
    public static Manager? GetResManager() => AppFacade.Instance.GetManager(ManagerName.Resource);
    public static Manager? GetSoundManager() => AppFacade.Instance.GetManager(ManagerName.Sound);
    public static Manager? GetLocalizationManager() => AppFacade.Instance.GetManager(ManagerName.Localization);

    /// <summary>
    /// The bound class of that name (short or full), else null. Scripts receive it as the class table, which every
    /// member taking a type accepts (<c>go:GetComponent(LuaHelper.GetType("Text"))</c>).
    /// </summary>
    public static Type? GetType(string classname)
    {
        var types = new List<Type>(ShellBindings.Types);
        ShellBindings.AddStartUpTypes(types);
        return types.FirstOrDefault(t => t.Name == classname || t.FullName == classname);
    }

    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        func?.Call(data);
        GameDebug.LogWarning("OnCallLuaFunc length:>>" + data.Length, "Normal");
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        GameDebug.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length, "Normal");
        func?.Call(data);
    }
}
