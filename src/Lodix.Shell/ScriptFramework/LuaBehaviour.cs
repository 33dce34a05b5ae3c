using Lodix.Engine.Core;
using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>
/// Gives an object (usually a panel) a Lua table made by its script module's "New", and forwards the
/// object's lifecycle to the module: Awake, Start, OnEnable, OnDisable, OnDestroy, each with the table.
/// </summary>
public sealed partial class LuaBehaviour : Behaviour
{
    public string luaScript = "";
    public string data = "";
    [NonSerialized] public string luaName = "";
    [NonSerialized] public LuaTable? luaObj;
    [NonSerialized] public List<GameObject> events = new();

    /// <summary>The panel's Lua table.</summary>
    public LuaTable? GetLua() => luaObj;

    protected override void Awake()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua != null)
        {
            lua.DoFile(luaScript);
            luaName = luaScript[(luaScript.LastIndexOf('/') + 1)..];
            luaObj = Util.CallMethod(luaName, "New", GameObject) is [LuaTable table, ..] ? table : null;
            if (luaObj != null) GetComponent<LuaRefProperty>()?.SetValue(luaObj);
        }
        CallModule("Awake");
    }

    protected override void Start() => CallModule("Start");

    protected override void OnEnable() => CallModule("OnEnable");

    protected override void OnDisable() => CallModule("OnDisable");

    protected override void OnDestroy()
    {
        CallModule("OnDestroy");
        ClearEvent();
        luaObj?.Dispose();
        luaObj = null;
        Util.ClearMemory();
    }

    private void CallModule(string func)
    {
        if (luaName.Length > 0) Util.CallMethod(luaName, func, luaObj);
    }
}
