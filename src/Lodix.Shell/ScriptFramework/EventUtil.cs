/*
 * Connects script functions to UI events by two routes. Control events go through Bind, which
 * finds the component and adds a listener to it; pointer, drag and selection events go through
 * BindHub, which adds a handler to a field of the object's PointerEventHub. Both record the
 * function in the shared events registry first, and the Remove methods silence the event and then
 * call Clear to dispose the recorded handle. Removal works per event and object: it drops all
 * handlers of that event, whichever function is passed.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.UI;
using Lodix.Scripting;
using Lodix.Scripting.Binding;

namespace ScriptFramework;

/// <summary>
/// Binds script functions to the UI controls of a panel. A bound function receives the script's extra arguments,
/// then the control's object, then the event's value (if any). The registry keeps every reference handed in per
/// object so that <see cref="Clear"/> can release them.
/// </summary>
public static class EventUtil
{
    /// <summary>The effect played after a click or toggle handler has returned.</summary>
    [ScriptHidden] public const string ButtonSound = "common/sound/sfx_button";

    /// <summary>
    /// Holds one entry per binding, so a function bound to two events of an object is listed twice.
    /// A key stays only while its list has entries, and until then it keeps the object referenced.
    /// </summary>
    public static readonly Dictionary<GameObject, List<LuaFunction>> events = new();

    /// <summary>Records a reference for later release.</summary>
    public static void AddEvent(GameObject go, LuaFunction func)
    {
        if (!events.TryGetValue(go, out var list)) events[go] = list = new List<LuaFunction>();
        list.Add(func);
    }

    /// <summary>Releases the object's reference to the function, or every reference of the object when none is given.</summary>
    public static void Clear(GameObject? go, LuaFunction? func = null)
    {
        // Tests for null only, not for life, so the references of a destroyed object can still be
        // released here. The Remove methods return early for such an object and never reach this
        // point.
        if (go is null || !events.TryGetValue(go, out var list)) return;
        if (func is null)
        {
            foreach (var f in list) f.Dispose();
            list.Clear();
            events.Remove(go);
            return;
        }
        // Takes out one entry per call, the first that equals func. If none does, func is left
        // undisposed.
        var i = list.IndexOf(func);
        if (i >= 0)
        {
            // The recorded handle and the one passed in can be two handles on the same function,
            // so both are disposed.
            var held = list[i];
            list.RemoveAt(i);
            held.Dispose();
            func.Dispose();
        }
        if (list.Count == 0) events.Remove(go);
    }

    // ---- controls ----

    public static void AddClick(GameObject? go, LuaFunction? func, object?[]? args = null) =>
        Bind<Button>(go, func, b => b.onClick.AddListener(() =>
        {
            // The sound comes second, so an exception that leaves the call also skips it.
            func!.Call(Args(args, go!));
            PlayButtonSound();
        }));

    /// <summary>
    /// Clears every click listener of the button, also those added by other code, while Clear
    /// disposes only the reference to func. With a null func it releases all that the object has
    /// recorded, including functions bound to its other events.
    /// </summary>
    public static void RemoveClick(GameObject? go, LuaFunction? func) => Unbind<Button>(go, func, b => b.onClick.RemoveAllListeners());

    public static void AddToggleChanage(GameObject? go, LuaFunction? luafunc, object?[]? args = null) =>
        Bind<Toggle>(go, luafunc, t => t.onValueChanged.AddListener(on =>
        {
            // The script gets its own arguments, the object and the new state: args [7] and a
            // toggle switched on arrive as 7, go, true. The sound follows for both states, since
            // the value is not looked at.
            luafunc!.Call(Args(args, go!, on));
            PlayButtonSound();
        }));

    public static void RemoveToggleChanage(GameObject? go, LuaFunction? func) => Unbind<Toggle>(go, func, t => t.onValueChanged.RemoveAllListeners());

    /// <summary>
    /// Sliders and the controls below pass their new value last and play no sound.
    /// </summary>
    public static void AddSliderChanage(GameObject? go, LuaFunction? luafunc, object?[]? args = null) =>
        Bind<Slider>(go, luafunc, s => s.onValueChanged.AddListener(v => luafunc!.Call(Args(args, go!, v))));

    public static void RemoveSliderChanage(GameObject? go, LuaFunction? func) => Unbind<Slider>(go, func, s => s.onValueChanged.RemoveAllListeners());

    public static void AddInputFieldChanage(GameObject? go, LuaFunction? luafunc, object?[]? args = null) =>
        Bind<InputField>(go, luafunc, f => f.onValueChanged.AddListener(v => luafunc!.Call(Args(args, go!, v))));

    public static void RemoveInputFieldChanage(GameObject? go, LuaFunction? func) => Unbind<InputField>(go, func, f => f.onValueChanged.RemoveAllListeners());

    /// <summary>
    /// A second event on the same InputField, kept apart from onValueChanged: each has its own Add
    /// and Remove, and silencing one leaves the listeners of the other in place.
    /// </summary>
    public static void AddInputFieldEndEdit(GameObject? go, LuaFunction? luafunc, object?[]? args = null) =>
        Bind<InputField>(go, luafunc, f => f.onEndEdit.AddListener(v => luafunc!.Call(Args(args, go!, v))));

    public static void RemoveInputFieldEndEdit(GameObject? go, LuaFunction? func) => Unbind<InputField>(go, func, f => f.onEndEdit.RemoveAllListeners());

    public static void AddScrollbarChange(GameObject? go, LuaFunction? luafunc, object?[]? args = null) =>
        Bind<Scrollbar>(go, luafunc, s => s.onValueChanged.AddListener(v => luafunc!.Call(Args(args, go!, v))));

    public static void RemoveScrollbarChange(GameObject? go, LuaFunction? func) => Unbind<Scrollbar>(go, func, s => s.onValueChanged.RemoveAllListeners());

    public static void AddScrollRectChange(GameObject? go, LuaFunction? luafunc, object?[]? args = null) =>
        Bind<ScrollRect>(go, luafunc, s => s.onValueChanged.AddListener(v => luafunc!.Call(Args(args, go!, v))));

    public static void RemoveScrollRectChange(GameObject? go, LuaFunction? func) => Unbind<ScrollRect>(go, func, s => s.onValueChanged.RemoveAllListeners());

    public static void AddDropdownChange(GameObject? go, LuaFunction? luafunc, object?[]? args = null) =>
        Bind<Dropdown>(go, luafunc, d => d.onValueChanged.AddListener(v => luafunc!.Call(Args(args, go!, v))));

    public static void RemoveDropdownChange(GameObject? go, LuaFunction? func) => Unbind<Dropdown>(go, func, d => d.onValueChanged.RemoveAllListeners());

    // ---- pointer family, through the object's event hub ----

    public static void AddPointerDown(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Down);
    /// <summary>
    /// Empties the whole slot of the hub, so several functions added for the same event stop
    /// together. The other slots keep their handlers.
    /// </summary>
    public static void RemovePointerDown(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Down);
    public static void AddPointerEnter(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Enter);
    public static void RemovePointerEnter(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Enter);
    public static void AddPointerExit(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Exit);
    public static void RemovePointerExit(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Exit);
    public static void AddPointerUp(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Up);
    public static void RemovePointerUp(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Up);
    public static void AddSelect(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Select);
    public static void RemoveSelect(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Select);
    public static void AddUpdateSelected(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.UpdateSelect);
    public static void RemoveUpdateSelected(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.UpdateSelect);
    /// <summary>
    /// The drag events are separate slots: a script that follows a whole drag binds begin, drag and
    /// end one by one and removes them the same way.
    /// </summary>
    public static void AddBeginDrag(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.BeginDrag);
    public static void RemoveBeginDrag(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.BeginDrag);
    public static void AddDrag(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Drag);
    public static void RemoveDrag(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Drag);
    public static void AddDrop(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Drop);
    public static void RemoveDrop(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Drop);
    public static void AddEndDrag(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.EndDrag);
    public static void RemoveEndDrag(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.EndDrag);
    public static void AddMove(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Move);
    public static void RemoveMove(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Move);
    public static void AddCancel(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Cancel);
    public static void RemoveCancel(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Cancel);
    public static void AddDeselect(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Deselect);
    public static void RemoveDeselect(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Deselect);
    public static void AddInitializePotentialDrag(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.InitializePotentialDrag);
    public static void RemoveInitializePotentialDrag(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.InitializePotentialDrag);
    public static void AddScroll(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Scroll);
    public static void RemoveScroll(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Scroll);
    /// <summary>
    /// Submit has no case of its own in SlotOf and is reached through the default branch there.
    /// </summary>
    public static void AddSubmit(GameObject go, LuaFunction func, object?[]? args = null) => BindHub(go, func, args, Slot.Submit);
    public static void RemoveSubmit(GameObject? go, LuaFunction? func) => UnbindHub(go, func, Slot.Submit);

    // ---- plumbing ----

    private static void Bind<T>(GameObject? go, LuaFunction? func, Action<T> listen) where T : Component
    {
        // A dead or missing object, or a null function, is ignored without an error, unlike in
        // BindHub.
        if (!EngineObject.IsAlive(go) || func is null) return;
        // Recorded before the component is looked up, so when the lookup throws the function is
        // already in the registry and Clear can release it.
        AddEvent(go!, func);
        var control = go!.GetComponent<T>() ?? throw new InvalidOperationException($"{go.Name} has no {typeof(T).Name} to bind to");
        listen(control);
    }

    private static void Unbind<T>(GameObject? go, LuaFunction? func, Action<T> silence) where T : Component
    {
        // Nothing is released for a dead object; its references stay recorded until Clear is
        // called with it.
        if (!EngineObject.IsAlive(go)) return;
        // A missing control is no error here: the silencing is skipped and the reference is still
        // released.
        if (go!.GetComponent<T>() is { } control) silence(control);
        // Comes after the silencing, so the control no longer holds a listener that would call the
        // disposed function.
        Clear(go, func);
    }

    private static void BindHub(GameObject go, LuaFunction func, object?[]? args, Slot slot)
    {
        // Pointer bindings to a dead or missing object fail loudly, where Bind returns quietly.
        if (!EngineObject.IsAlive(go)) throw new ArgumentNullException(nameof(go), "no object to bind the pointer event to");
        AddEvent(go, func);
        var hub = PointerEventHub.Get(go);
        // SlotOf returns a reference to the hub's field, so += changes the hub itself and adds to
        // the handlers already there. The script receives the object that the hub passes as o,
        // after its own arguments.
        SlotOf(hub, slot) += o => func.Call(Args(args, o));
    }

    private static void UnbindHub(GameObject? go, LuaFunction? func, Slot slot)
    {
        if (!EngineObject.IsAlive(go)) return;
        // Looks for an existing hub only; without one there is no slot to empty and just the
        // reference is released.
        if (go!.GetComponent<PointerEventHub>() is { } hub) SlotOf(hub, slot) = null;
        Clear(go, func);
    }

    /// <summary>The script's extra arguments followed by the event's own values.</summary>
    internal static object?[] Args(object?[]? args, params object?[] values)
    {
        // Null args count as none. With args [1, 2] and values [go, 0.5], n is 2 and the result is
        // [1, 2, go, 0.5]. A new array is built for each event, so the captured args stay as they
        // were registered.
        var n = args?.Length ?? 0;
        var all = new object?[n + values.Length];
        args?.CopyTo(all, 0);
        values.CopyTo(all, n);
        return all;
    }

    /// <summary>
    /// Stays silent when no sound manager is registered.
    /// </summary>
    private static void PlayButtonSound() =>
        AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)?.PlaySFX(ButtonSound, 1f, false, 10);

    /// <summary>
    /// Each member stands for one handler field of the hub; SlotOf holds the mapping.
    /// </summary>
    private enum Slot { Down, Enter, Exit, Up, Select, UpdateSelect, BeginDrag, Drag, Drop, EndDrag, Move, Cancel, Deselect, InitializePotentialDrag, Scroll, Submit }

    /// <summary>
    /// Returned by reference so that callers can both add to the field and set it to null. With a
    /// plain return value, BindHub and UnbindHub could not assign through the call.
    /// </summary>
    private static ref Action<GameObject>? SlotOf(PointerEventHub h, Slot s)
    {
        switch (s)
        {
            case Slot.Down: return ref h.onDown;
            case Slot.Enter: return ref h.onEnter;
            case Slot.Exit: return ref h.onExit;
            case Slot.Up: return ref h.onUp;
            case Slot.Select: return ref h.onSelect;
            case Slot.UpdateSelect: return ref h.onUpdateSelect;
            case Slot.BeginDrag: return ref h.onBeginDrag;
            case Slot.Drag: return ref h.onDrag;
            case Slot.Drop: return ref h.onDrop;
            case Slot.EndDrag: return ref h.onEndDrag;
            case Slot.Move: return ref h.onMove;
            case Slot.Cancel: return ref h.onCancel;
            case Slot.Deselect: return ref h.onDeselect;
            case Slot.InitializePotentialDrag: return ref h.onInitializePotentialDrag;
            case Slot.Scroll: return ref h.onScroll;
            // Takes Submit and any value without a case above, so a new Slot member needs its own
            // case or its handlers land in onSubmit.
            default: return ref h.onSubmit;
        }
    }
}
