/*
 * Carries named messages from C# code to script functions. Listeners register under a message name
 * in a static dictionary of notifiers; Notify looks the name up and has its notifier call them,
 * those held by name through the Lua manager and those held by reference directly. Registering
 * creates the notifier when needed, and notifying a name without one does nothing. The registry is
 * static, so it does not depend on the component that Instance finds or creates, and its entries
 * stay until ClearAll empties it.
 */
using Lodix.Engine.Core;
using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>A framework callback's payload.</summary>
public sealed class NotiData(string evName, object? evParam)
{
    public string evName = evName;
    public object? evParam = evParam;
}

/// <summary>The listeners of one message: by dotted function name first, then by function reference.</summary>
public sealed class MessageNotifier
{
    public OrderedDictionary<string, object?[]?> strCallBack = new();
    public OrderedDictionary<LuaFunction, object?[]?> funcCallBack = new();

    public void Add(string? luaFuncName, LuaFunction? luaFunc, object?[]? args)
    {
        // The first registration wins: a second one with the same name or function is dropped
        // together with its args.
        if (luaFuncName != null && !strCallBack.ContainsKey(luaFuncName)) strCallBack.Add(luaFuncName, args);
        if (luaFunc != null && !funcCallBack.ContainsKey(luaFunc)) funcCallBack.Add(luaFunc, args);
    }

    public void Remove(string? luaFuncName, LuaFunction? luaFunc)
    {
        if (luaFuncName != null) strCallBack.Remove(luaFuncName);
        if (luaFunc == null) return;
        var i = funcCallBack.IndexOf(luaFunc);
        // A function that is not listed leaves here with its handle undisposed.
        if (i < 0) return;
        // The stored handle may be another handle on the same function: release both.
        var stored = funcCallBack.GetAt(i).Key;
        funcCallBack.RemoveAt(i);
        stored.Dispose();
        luaFunc.Dispose();
    }

    public void ClearAll()
    {
        strCallBack.Clear();
        funcCallBack.Clear();
    }

    private static object?[]? Concat(object?[]? first, object?[]? second)
    {
        // Registered arguments come first: [1, 2] registered and [3] sent give [1, 2, 3]. When one
        // side is null the other array is handed on as it is, not copied.
        if (first == null) return second;
        if (second == null) return first;
        return [.. first, .. second];
    }

    /// <summary>Calls every listener; works on copies so listeners may change the lists meanwhile.</summary>
    public void Call(object?[]? args)
    {
        if (strCallBack.Count > 0)
        {
            // Without a Lua manager the listeners held by name are skipped.
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            foreach (var (name, registered) in strCallBack.ToArray())
                lua?.CallFunction(name, Concat(registered, args));
        }
        // The copy can still hold a function that an earlier listener removed; Remove has disposed
        // it, so the IsDisposed test skips it. A name removed meanwhile is still called this once.
        if (funcCallBack.Count > 0)
            foreach (var (func, registered) in funcCallBack.ToArray())
                if (!func.IsDisposed) func.Call(Concat(registered, args));
    }
}

/// <summary>The process-wide message bus to scripts.</summary>
public sealed class CSFrameMessager : Behaviour
{
    public const string CONTAINERNAME = "GamePageStackManager";
    private static GameObject? obj;
    private static CSFrameMessager? instance;
    private static readonly Dictionary<string, MessageNotifier> messageDic = new();

    public static GameObject Obj
    {
        get
        {
            // The static reference can outlast the object, so it is tested for life and not just
            // for null.
            if (!IsAlive(obj)) obj = GameObject.Find(CONTAINERNAME) ?? new GameObject(CONTAINERNAME);
            return obj;
        }
    }

    public static CSFrameMessager Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = Obj.GetComponent<CSFrameMessager>() ?? Obj.AddComponent<CSFrameMessager>();
            return instance;
        }
    }

    /// <summary>
    /// Returns null only for an unknown name with createIfNull false, so callers that pass true use
    /// the result unchecked.
    /// </summary>
    public static MessageNotifier? GetMessageNotifier(string messageName, bool createIfNull)
    {
        if (messageDic.TryGetValue(messageName, out var n)) return n;
        if (!createIfNull) return null;
        return messageDic[messageName] = new MessageNotifier();
    }

    public static void RegisterLuaMessageListener(string messageName, string luaFuncName, params object?[]? args) =>
        GetMessageNotifier(messageName, true)!.Add(luaFuncName, null, args);

    public static void RegisterLuaMessageListener(string messageName, LuaFunction luaFunc, params object?[]? args) =>
        GetMessageNotifier(messageName, true)!.Add(null, luaFunc, args);

    public static void RemoveLuaMessageListener(string messageName, string luaFuncName) =>
        GetMessageNotifier(messageName, true)!.Remove(luaFuncName, null);

    public static void RemoveLuaMessageListener(string messageName, LuaFunction luaFunc) =>
        GetMessageNotifier(messageName, true)!.Remove(null, luaFunc);

    public static void Notify(string messageName, params object?[]? args)
    {
        if (messageDic.TryGetValue(messageName, out var n)) n.Call(args);
    }

    /// <summary>Empties every notifier and then the registry (restart).</summary>
    public void Clear() => ClearAll();

    internal static void ClearAll()
    {
        // Emptied one by one first, so a notifier that a caller still holds has no listeners left
        // either.
        foreach (var n in messageDic.Values) n.ClearAll();
        messageDic.Clear();
    }
}
