/*
 * Connects UI events of game objects to Lua functions for this behaviour's panel. The public
 * binders differ only in the EventUtil method they pass to Bind, which records the object in the
 * shared events list. ClearEvent walks that list, and OnDestroy calls it before disposing luaObj.
 */
using Lodix.Engine.Core;
using Lodix.Scripting;

namespace ScriptFramework;

public sealed partial class LuaBehaviour
{
    /// <summary>Binds a click; the function receives (panel table, args…, go).</summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddClick);

    public void AddToggleChanage(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddToggleChanage);

    public void AddSliderChanage(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddSliderChanage);

    public void AddInputFieldChanage(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddInputFieldChanage);

    public void AddInputFieldEndEdit(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddInputFieldEndEdit);

    public void AddScrollbarChange(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddScrollbarChange);

    public void AddScrollRectChange(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddScrollRectChange);

    public void AddDropdownChange(GameObject? go, LuaFunction? luafunc, object?[]? args = null) => Bind(go, luafunc, args, EventUtil.AddDropdownChange);

    /// <summary>Releases every binding made through this behaviour.</summary>
    public void ClearEvent()
    {
        // An object bound twice is listed twice, so it is cleared twice here.
        foreach (var go in events) EventUtil.Clear(go, null);
        events.Clear();
    }

    private void Bind(GameObject? go, LuaFunction? luafunc, object?[]? args, Action<GameObject?, LuaFunction?, object?[]?> add)
    {
        // A null object or function makes the bind a silent no-op.
        if (go == null || luafunc == null) return;
        // Recorded before add runs, so ClearEvent still reaches the object if add throws.
        events.Add(go);
        // luaObj is read now, not when the event fires; before Awake sets it, null is passed. Args
        // [5] become [luaObj, 5], null args [luaObj].
        add(go, luafunc, [luaObj, .. args ?? []]);
    }
}
