/*
 * Turns input into handler calls: EventSystem holds the selection and the settings, and
 * PointerEventProcessor does the work when Process is called. Process takes the current
 * EventSystem, runs Pass for the frame's pointer events in order and once more for the present
 * position, then handles keys for the selected object. Press, ProcessDrag, Release and ProcessMove
 * share one long-lived PointerEventData, so what a press stores there steers later drags and the
 * release, even frames afterwards. Calls go out through ExecuteEvents, which skips inactive or
 * destroyed targets and logs handler exceptions, so a throwing handler does not break off the
 * sequence.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Input;

namespace Lodix.Engine.UI;

/// <summary>
/// Turns pointer and key input into UI events while it is enabled: hover, press, click, drag (after a
/// threshold), drop, scroll, and selection with move, submit and cancel.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// Ordered by enabling, latest last. Current searches from the end, so the system enabled last
    /// wins and an earlier one takes over when it goes.
    /// </summary>
    private static readonly List<EventSystem> s_systems = new();
    private GameObject? _selected;
    /// <summary>
    /// Set while select and deselect handlers run; a nested SetSelectedGameObject call from one of
    /// them is ignored.
    /// </summary>
    private bool _selecting;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    public bool sendNavigationEvents = true;

    /// <summary>The enabled event system, if any.</summary>
    public static EventSystem? Current
    {
        get
        {
            for (var i = s_systems.Count - 1; i >= 0; i--)
            {
                var s = s_systems[i];
                if (s.IsDestroyed || s.GameObject.Scene is null) { s_systems.RemoveAt(i); continue; }
                if (s.IsActiveAndEnabled && EngineRuntime.HasCurrent) return s;
            }
            return null;
        }
    }

    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>True while the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject() => UiSystem.Current.Pointer.Data.PointerEnter is { IsDestroyed: false };

    protected internal override void OnEnable()
    {
        // Removing first keeps a single entry per system and moves it to the end, where Current
        // looks first.
        s_systems.Remove(this);
        s_systems.Add(this);
        UiSystem.For(EngineRuntime.Current);
    }

    protected internal override void OnDisable() => s_systems.Remove(this);

    /// <summary>Moves the selection: the old object gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? data = null)
    {
        if (_selecting) return;
        if (go is not null && go.IsDestroyed) go = null;
        if (ReferenceEquals(go, _selected)) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData();
            var old = _selected;
            // Stored before the calls, so a deselect handler that asks for the current selection
            // already gets the new object.
            _selected = go;
            ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally
        {
            _selecting = false;
        }
    }
}

/// <summary>The per-frame pointer and key processing behind <see cref="EventSystem"/>.</summary>
internal sealed class PointerEventProcessor
{
    private readonly UiSystem _ui;
    private readonly List<GameObject> _hovered = new();
    private Vector2 _lastPosition;
    private bool _hasLast;
    /// <summary>
    /// Minus infinity makes the gap before the first click infinite, so that click gets count 1.
    /// </summary>
    private double _lastClickTime = double.NegativeInfinity;

    /// <summary>Clicks closer together than this count as one multiple click (a double click has count 2).</summary>
    public const double MultiClickSeconds = 0.3;

    public PointerEventProcessor(UiSystem ui) => _ui = ui;

    public PointerEventData Data { get; } = new();

    /// <summary>When set (the immediate-mode GUI holds the pointer), the UI sees no pointer this frame.</summary>
    public Func<bool>? PointerBlocked { get; set; }

    public void Process()
    {
        var es = EventSystem.Current;
        if (es is null) return;
        var input = _ui.Input;
        var blocked = PointerBlocked?.Invoke() == true;
        if (input.PointerPresent) ProcessPointer(es, input, blocked);
        ProcessKeys(es, input);
    }

    /// <summary>
    /// One pass per button or wheel event of the frame, at the point where it happened and in its order (a press
    /// and release within one frame make a click), then one at the pointer's present position for hover and drag.
    /// </summary>
    private void ProcessPointer(EventSystem es, InputState input, bool blocked)
    {
        foreach (var e in input.Events)
            if (e.IsPointer) Pass(es, _ui.ToUiSpace(e.Position), e, blocked);
        Pass(es, _ui.PointerPosition, null, blocked);
    }

    /// <summary>
    /// True from a left press until its release has run a last drag step; ProcessDrag does nothing
    /// without it.
    /// </summary>
    private bool _leftHeld;

    private void Pass(EventSystem es, Vector2 pos, InputEvent? e, bool blocked)
    {
        var d = Data;
        // Reset clears just the used flag; the press, drag and click state has to outlast the
        // pass.
        d.Reset();
        // The first pass has no earlier position, so its delta is zero rather than a jump from the
        // origin.
        d.Delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLast = true;
        d.Position = pos;
        d.Button = PointerButton.Left;
        // A blocked pointer hits nothing, so hovered objects get exit and a press finds no target,
        // while a release still sends up to the object pressed earlier.
        var hit = blocked ? null : _ui.Raycast(pos)?.GameObject;
        d.PointerCurrentRaycast = hit;

        if (e is not { } ev)
        {
            ProcessMove(d, hit);
            ProcessDrag(es, d);
            return;
        }
        switch (ev.Kind)
        {
            case InputEventKind.PointerDown when ev.Button == PointerButton.Left:
                _leftHeld = true;
                ProcessMove(d, hit);
                Press(es, d, hit);
                break;
            // The drag step must run while _leftHeld is still true, or movement up to the release
            // point would be lost. Hover comes last, so an object gets up before an exit caused by
            // the same event.
            case InputEventKind.PointerUp when ev.Button == PointerButton.Left:
                ProcessDrag(es, d);
                _leftHeld = false;
                Release(d, hit);
                ProcessMove(d, hit);
                break;
            case InputEventKind.PointerDown or InputEventKind.PointerUp:
                ProcessOtherButton(ev, hit);
                break;
            case InputEventKind.Scroll when hit is not null:
                d.ScrollDelta = new Vector2(0, ev.Scroll);
                ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(d));
                // Cleared because the data object is reused: later events would otherwise still
                // carry this wheel step.
                d.ScrollDelta = Vector2.Zero;
                break;
        }
    }

    private readonly Dictionary<PointerButton, PointerEventData> _others = new();

    /// <summary>Right and middle buttons: down, up and click on the object under the pointer (no drags).</summary>
    private void ProcessOtherButton(InputEvent e, GameObject? hit)
    {
        var button = e.Button;
        // Each button keeps its own data, so a right press during a left drag leaves the left
        // button's press state alone.
        if (!_others.TryGetValue(button, out var d)) _others[button] = d = new PointerEventData { Button = button };
        d.Reset();
        d.Position = Data.Position;
        d.Delta = Data.Delta;
        d.PointerCurrentRaycast = hit;
        d.PointerEnter = hit;
        if (e.Kind == InputEventKind.PointerDown)
        {
            d.PressPosition = d.Position;
            d.EligibleForClick = true;
            d.RawPointerPress = hit;
            d.PointerPress = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(d)) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            return;
        }
        ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
        // A click needs press and release to resolve to the same object. If a child took the down
        // and its parent has the click handler, the two differ and no click is sent.
        if (d.PointerPress is not null && d.EligibleForClick && ReferenceEquals(d.PointerPress, ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit)))
        {
            d.ClickCount = 1;
            ExecuteEvents.Execute<IPointerClickHandler>(d.PointerPress, h => h.OnPointerClick(d));
        }
        d.PointerPress = d.RawPointerPress = null;
        d.EligibleForClick = false;
    }

    private void Press(EventSystem es, PointerEventData d, GameObject? hit)
    {
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        // A press away from the selected object clears the selection. Nothing here selects the
        // pressed object; that is left to callers of SetSelectedGameObject.
        if (!ReferenceEquals(selectable, es.CurrentSelectedGameObject)) es.SetSelectedGameObject(null, d);
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(d));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        d.PointerPress = press;
        d.RawPointerPress = hit;
        // Looked up apart from the press, so a button inside a scrolling list can take the press
        // while the list takes the drag.
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        // The handler may switch off UseDragThreshold, turned back on above for this press, to let
        // the drag start without the distance.
        if (d.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    private void ProcessDrag(EventSystem es, PointerEventData d)
    {
        if (d.PointerDrag is null || !_leftHeld) return;
        // Distance is measured from the press point, not from the last position. With a threshold
        // of 10, a press at (100, 100) and a pointer at (106, 108) are exactly 10 apart, which
        // starts the drag.
        if (!d.Dragging && (!d.UseDragThreshold || Vector2.Distance(d.PressPosition, d.Position) >= es.pixelDragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, h => h.OnBeginDrag(d));
            d.Dragging = true;
        }
        // Beginning a drag needs no movement in this pass, but a drag call does; passes at an
        // unchanged position send none.
        if (!d.Dragging || !d.IsPointerMoving) return;
        if (d.PointerPress is not null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            // The drag went to another object (a list behind a button): the press is cancelled.
            var press = d.PointerPress;
            ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(d));
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, h => h.OnDrag(d));
    }

    /// <summary>
    /// Up goes to the pressed object wherever the pointer is now; click, drop and end drag follow.
    /// The press state is cleared at the end because the handlers read it from the event data.
    /// </summary>
    private void Release(PointerEventData d, GameObject? hit)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (d.PointerPress is not null && ReferenceEquals(d.PointerPress, clickHandler) && d.EligibleForClick)
        {
            var now = EngineRuntime.Current.Time.UnscaledTime;
            // Clicks at 1.0, 1.2 and 1.6 seconds get counts 1, 2 and 1: the second comes 0.2 s
            // after the first, the third 0.4 s after the second.
            d.ClickCount = now - _lastClickTime < MultiClickSeconds ? d.ClickCount + 1 : 1;
            _lastClickTime = now;
            ExecuteEvents.Execute<IPointerClickHandler>(d.PointerPress, h => h.OnPointerClick(d));
        }
        if (d.PointerDrag is not null && d.Dragging)
        {
            // The drop target is told first, so it acts before the dragged object ends its drag.
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(d));
            ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, h => h.OnEndDrag(d));
        }
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    /// <summary>Enter and exit: objects newly under the pointer (with their ancestors) get enter, those left get exit.</summary>
    private void ProcessMove(PointerEventData d, GameObject? hit)
    {
        // Holds the hit object first and its root last, so exits run from child to parent and the
        // reversed loop below sends enters from parent to child. When the pointer moves between
        // two children of one panel, the panel is in both lists and gets neither call.
        var now = new List<GameObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent) now.Add(t.GameObject);
        foreach (var old in _hovered.ToArray())
            if (!now.Contains(old)) ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(d));
        for (var i = now.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(now[i])) ExecuteEvents.Execute<IPointerEnterHandler>(now[i], h => h.OnPointerEnter(d));
        _hovered.Clear();
        _hovered.AddRange(now);
        // Changed last, so exit and enter handlers still see the previous object in PointerEnter.
        d.PointerEnter = hit;
    }

    private void ProcessKeys(EventSystem es, InputState input)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return;
        var data = new BaseEventData();
        // The selected object sees the frame first; if it marks the data used, move, submit and
        // cancel are not sent.
        ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
        if (data.Used || !es.sendNavigationEvents) return;
        // Read again because the update handler may have changed or cleared the selection.
        selected = es.CurrentSelectedGameObject;
        if (selected is null) return;
        // At most one move is sent per call: with Left and Up pressed in the same frame, Left
        // wins.
        var dir = input.GetKeyDown(KeyCode.Left) ? MoveDirection.Left
            : input.GetKeyDown(KeyCode.Right) ? MoveDirection.Right
            : input.GetKeyDown(KeyCode.Up) ? MoveDirection.Up
            : input.GetKeyDown(KeyCode.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            var axis = new AxisEventData
            {
                MoveDir = dir,
                MoveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY },
            };
            ExecuteEvents.Execute<IMoveHandler>(selected, h => h.OnMove(axis));
        }
        // Goes to the object read before the move, even when OnMove has selected another.
        if (input.GetKeyDown(KeyCode.Enter)) ExecuteEvents.Execute<ISubmitHandler>(selected, h => h.OnSubmit(new BaseEventData()));
        if (input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute<ICancelHandler>(selected, h => h.OnCancel(new BaseEventData()));
    }
}
