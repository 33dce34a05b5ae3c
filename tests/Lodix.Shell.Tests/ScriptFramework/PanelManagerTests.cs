/*
 * Follows UI panels from a script's CreatePanel call to their destruction, and a scene switch made
 * the same way. The constructor puts the Lua module on the search path, makes the two tagged
 * canvas roots and adds the panel and scene managers. A test then asks for a panel through Lua,
 * lets the bundle load with Settle, and checks the object tree, the pool and what the Lua callback
 * received. Lua globals such as trace and shown carry the results back to C#.
 */
using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Logging;
using Lodix.Engine.UI;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class PanelManagerTests : IDisposable
{
    // A panel driven by a three-part script path, with editor-set references (one of them a list of three).
    private const string LoginPanel = """
        { "id": 1, "name": "LoginPanel",
          "components": [
            { "type": "Lodix.Engine.UI.RectTransform" },
            { "type": "ScriptFramework.LuaBehaviour", "fields": { "luaScript": "View/Panels/LoginPanel" } },
            { "type": "ScriptFramework.LuaRefProperty", "fields": { "luaValues": [
                { "key": "title", "obj": { "$ref": 2 } }, { "key": "items", "obj": { "$ref": 10 } }, { "key": "none", "obj": null } ] } } ],
          "children": [
            { "id": 2, "name": "Title", "components": [ { "type": "Lodix.Engine.UI.RectTransform" }, { "type": "Lodix.Engine.UI.Button" } ] },
            { "id": 3, "name": "Hidden", "active": false, "children": [ { "id": 4, "name": "Deep" } ] },
            { "id": 5, "name": "Items", "components": [ { "id": 10, "type": "ScriptFramework.LuaRefList", "fields": { "reflist": [
                { "key": "a", "obj": { "$ref": 2 } }, { "key": "b", "obj": { "$ref": 3 } }, { "key": "c", "obj": { "$ref": 4 } } ] } } ] } ] }
        """;

    /// <summary>
    /// Each life-cycle function adds a line to trace, so the test can compare the exact order of
    /// calls. Awake also reads the references, which proves they are filled in before it runs.
    /// </summary>
    private const string Module = """
        LoginPanel = {}
        trace = trace or {}
        local function note(s) trace[#trace + 1] = s end
        function LoginPanel.New(go) note("New:" .. go.Name) return { go = go } end
        function LoginPanel.Awake(t) note("Awake:" .. tostring(t.title.Name) .. ":" .. #t.items .. ":" .. t.items[3].Name) end
        function LoginPanel.Start(t) note("Start") end
        function LoginPanel.OnEnable(t) note("OnEnable") end
        function LoginPanel.OnDisable(t) note("OnDisable") end
        function LoginPanel.OnDestroy(t) note("OnDestroy") end
        """;

    /// <summary>
    /// The login panel has a LuaBehaviour and its own bundle. The notice panel has nested inactive
    /// children and no LuaBehaviour, for the layer and warning checks.
    /// </summary>
    private readonly BundleFixture _f = new(c =>
    {
        c.Standard();
        c.Bundle("ui/loginpanel");
        c.Source("ui/loginpanel/LoginPanel.prefab", LoginPanel);
        c.Panel("ui/noticepanel", "NoticePanel", extra: """, "children": [ { "name": "Off", "active": false, "children": [ { "name": "Deeper" } ] } ]""");
        c.Bundle("scenes/hall");
        c.Source("scenes/hall/hall.scene", """{ "roots": [ { "name": "HallRoot" } ] }""");
    });

    private readonly PanelManager _panels;
    private readonly GameObject _canvas;
    private readonly GameObject _global;

    public PanelManagerTests()
    {
        _f.Shell.WriteScript("View/Panels/LoginPanel", Module);
        _f.Lua.loader!.AddSearchPath(_f.Shell.LuaDir);
        _canvas = Root("Canvas", Tags.Canvas);
        _global = Root("GlobalCanvas", Tags.GlobalCanvas);
        _panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel, _f.Shell.Main);
        AppFacade.Instance.AddManager<SceneManager>(ManagerName.Scene, _f.Shell.Main);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The tag separates the two roots: panels shown with isGlobal false land under the canvas, the
    /// others under the global canvas.
    /// </summary>
    private static GameObject Root(string name, string tag)
    {
        var go = new GameObject(name) { Tag = tag };
        go.AddComponent<RectTransform>();
        return go;
    }

    private LuaState Lua => _f.Lua.lua!;

    /// <summary>
    /// Needs the LoginPanel module to have run, since that is what creates the trace table.
    /// </summary>
    private object?[] Trace() => ((LuaTable)Lua.GetGlobal("trace")!).ToArray();

    /// <summary>
    /// callback and args are pasted in as Lua source, so the default "nil" passes no callback and
    /// no arguments.
    /// </summary>
    private void Show(string name, bool isGlobal, string callback = "nil", string args = "nil") =>
        Lua.DoString($"""LuaHelper.GetPanelManager():CreatePanel("{name}", {(isGlobal ? "true" : "false")}, {callback}, {args})""");

    /// <summary>
    /// Goes through the child list recursively with the parent first, and so includes inactive
    /// objects.
    /// </summary>
    private static IEnumerable<GameObject> SelfAndDescendants(GameObject go) =>
        go.Transform.Children.SelectMany(c => SelfAndDescendants(c.GameObject)).Prepend(go);

    [Fact]
    public void Two_creations_while_the_bundle_loads_make_one_panel_that_fills_the_root_on_the_ui_layer()
    {
        Show("ui/LoginPanel", false, "function(a, panel, t) shown = { a, panel.Name, t.go.Name } end", "{ 'first' }");
        // Sent before Settle, while the first request is still loading. It is dropped together
        // with its callback, so second stays nil.
        Show("ui/LoginPanel", false, "function() second = true end", "{}");
        _f.Settle();

        var panel = Assert.Single(_canvas.Transform.Children).GameObject;
        Assert.Equal("ui/loginpanel", panel.Name);
        // The pool key keeps the caller's spelling, while the object itself gets the lower-case
        // name.
        Assert.Same(panel, _panels.panelPool["ui/LoginPanel"]);
        // The values in the args table come first, then the panel and its Lua table. t.go.Name is
        // already the final name here, although New still saw LoginPanel(Clone), so the renaming
        // comes after New.
        Assert.Equal(["first", "ui/loginpanel", "ui/loginpanel"], ((LuaTable)Lua.GetGlobal("shown")!).ToArray());
        Assert.Null(Lua.GetGlobal("second"));
        Assert.All(SelfAndDescendants(panel), g => Assert.Equal(Layers.UI, g.Layer));
        var rect = Assert.IsType<RectTransform>(panel.Transform);
        // Zero offsets on both corners are what make the panel fill its root.
        Assert.Equal((Vector3.One, Vector2.Zero, Vector2.Zero, Vector2.Zero), (rect.LocalScale, rect.AnchoredPosition, rect.OffsetMin, rect.OffsetMax));
    }

    [Fact]
    public void A_closed_panel_shown_again_comes_back_on_top_and_its_callback_gets_args_panel_and_table()
    {
        Show("ui/loginpanel", false);
        _f.Settle();
        Show("ui/plain", false);
        _f.Settle();
        var login = _panels.panelPool["ui/loginpanel"];
        // Closing only hides the panel; it stays in the pool and under the canvas.
        _panels.ClosePanel(login);
        Assert.False(login.ActiveSelf);

        // No Settle follows, because a pooled panel is shown again within the call itself.
        Show("ui/loginpanel", false, "function(a, b, panel, t) again = { a, b, panel, t } end", "{ 'x', 2 }");

        Assert.True(login.ActiveSelf);
        // The other panel was added later and would be the last child if showing this one did not
        // move it to the end.
        Assert.Same(login.Transform, _canvas.Transform.Children[^1]);
        var again = ((LuaTable)Lua.GetGlobal("again")!).ToArray();
        Assert.Equal(["x", 2L, login], again[..3]);
        Assert.Equal(login.GetComponent<LuaBehaviour>()!.GetLua(), again[3]);
        // Still two children, so the panel was reused and not made again.
        Assert.Equal(2, _canvas.Transform.ChildCount);
    }

    [Fact]
    public void A_global_panel_puts_every_descendant_on_the_global_layer_even_inactive_ones()
    {
        Show("ui/noticepanel", true, "function(panel, t) got = { panel, t } end");
        _f.Settle();

        var panel = Assert.Single(_global.Transform.Children).GameObject;
        var all = SelfAndDescendants(panel).ToList();
        // The panel, Off and Deeper, of which the last two are hidden by Off being inactive.
        Assert.Equal(3, all.Count);
        Assert.Contains(all, g => !g.ActiveSelf);
        Assert.All(all, g => Assert.Equal(Layers.Global, g.Layer));
        // Without a LuaBehaviour the callback's t is nil, so the Lua table has the panel as its
        // only entry.
        Assert.Equal([panel], ((LuaTable)Lua.GetGlobal("got")!).ToArray());
        Assert.Contains(_f.Shell.Log, l => l.Type == LogType.Warning && l.Message.EndsWith("ui/noticepanel 未绑定LuaBehaviour"));
    }

    [Fact]
    public void A_name_already_under_the_root_or_a_missing_root_does_nothing()
    {
        // An object of that name under the root counts as the panel already being there, so no
        // bundle is even requested.
        new GameObject("ui/plain").Transform.SetParent(_canvas.Transform, false);
        Show("ui/plain", false, "function() called = true end");
        Assert.Empty(_f.Res.m_LoadRequests);

        // Destroyed at once and not at the end of the frame, so the next call already finds no
        // global root.
        EngineObject.DestroyImmediate(_global);
        Show("ui/noticepanel", true, "function() called = true end");
        _f.Settle();

        Assert.Null(Lua.GetGlobal("called"));
        Assert.Empty(_panels.panelPool);
        Assert.Single(_canvas.Transform.Children);
    }

    [Fact]
    public void The_behaviour_drives_the_module_named_by_the_last_part_of_its_script_path()
    {
        Show("ui/loginpanel", false);
        _f.Settle();
        // Gives the behaviour another frame, since Start comes after Awake and OnEnable.
        _f.Shell.Host.Step();
        var panel = _panels.panelPool["ui/loginpanel"];
        // The list arrives as an array in its stored order, so items[3] is Deep. References also
        // reach objects below an inactive parent.
        Assert.Equal(["New:LoginPanel(Clone)", "Awake:Title:3:Deep", "OnEnable", "Start"], Trace());
        Assert.Equal("LoginPanel", panel.GetComponent<LuaBehaviour>()!.luaName);
        // A reference without an object only logs a warning; the panel still opens.
        Assert.Contains(_f.Shell.Log, l => l.Type == LogType.Warning && l.Message.Contains("'none' has no object"));

        _panels.ClosePanel(panel);
        // Clears out closed panels too: the pool is emptied and the object destroyed, which the
        // following frame completes.
        _panels.ClearPanel();
        _f.Shell.Host.Step();

        Assert.Equal(["OnDisable", "OnDestroy"], Trace()[4..]);
        Assert.Empty(_panels.panelPool);
        Assert.False(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void Bindings_made_through_the_behaviour_put_the_panel_table_first_and_are_released_together()
    {
        Show("ui/loginpanel", false);
        _f.Settle();
        var behaviour = _panels.panelPool["ui/loginpanel"].GetComponent<LuaBehaviour>()!;
        var title = behaviour.GameObject.Transform.Find("Title")!.GameObject;
        Lua.SetGlobal("lb", behaviour);
        Lua.SetGlobal("title", title);
        // The handler gets the panel's Lua table, then the values from the args table, then the
        // clicked object.
        Lua.DoString("lb:AddClick(title, function(t, a, go) clicked = { t == lb:GetLua(), a, go.Name } end, { 'tap' })");

        title.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal([true, "tap", "Title"], ((LuaTable)Lua.GetGlobal("clicked")!).ToArray());
        Assert.True(EventUtil.events.ContainsKey(title));

        // The binding is recorded both in EventUtil, keyed by the object, and in the behaviour's
        // own list. Both must be emptied, or a record of the handler would remain.
        behaviour.ClearEvent();
        Assert.False(EventUtil.events.ContainsKey(title));
        Assert.Empty(behaviour.events);
    }

    [Fact]
    public void A_scene_bundle_switches_the_scene_and_reports_its_path()
    {
        // The managers' object outlives scene switches, as the first scene's "Main" does.
        EngineObject.DontDestroyOnLoad(_f.Shell.Main);
        // The mixed-case name must find the lower-case bundle. The callback receives the args
        // values and then the path of the scene asset, while CurSceneName gives the bundle's name.
        Lua.DoString("LuaHelper.GetSceneManager():CreateScene('Scenes/Hall', 0, function(a, path) scene = { a, path } end, { 'ok' })");
        _f.Settle();

        Assert.Equal(["ok", "assets/res/scenes/hall/hall.scene"], ((LuaTable)Lua.GetGlobal("scene")!).ToArray());
        Assert.Equal("scenes/hall", AppFacade.Instance.GetManager<SceneManager>(ManagerName.Scene)!.CurSceneName());
        Assert.NotNull(GameObject.Find("HallRoot"));
        Assert.Equal("assets/res/scenes/hall/hall.scene", EngineRuntime.Current.Scenes.ActiveScene.Path);
    }
}
