/*
 * Checks how pointer, wheel and key input becomes UI events. The tests place boxes or buttons on
 * the harness, feed it input and step frames, then compare the order of events kept by an
 * EventRecorder, by click listeners or by PointerEventHub slots. They cover picking the target
 * under the pointer, passing events up to a handler, clicks, drags, selection and touch phases.
 * The harness helpers take points in UI space with y up, while input queued directly needs window
 * points with y down.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Input;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

/// <summary>Records every UI event it receives.</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragDeltas = new();
    public Vector2 LastScroll;

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("init");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// The delta is stored during the call, because the event data keeps changing as the pointer
    /// moves on.
    /// </summary>
    public void OnDrag(PointerEventData e) { Events.Add("drag"); DragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnDrop(PointerEventData e) => Events.Add("drop");
    public void OnScroll(PointerEventData e) { Events.Add("scroll"); LastScroll = e.ScrollDelta; }
    public void OnSelect(BaseEventData e) => Events.Add("select");
    public void OnDeselect(BaseEventData e) => Events.Add("deselect");
    /// <summary>
    /// The direction is added to the name, so a test can check which way the key moved.
    /// </summary>
    public void OnMove(AxisEventData e) => Events.Add("move:" + e.MoveDir);
    public void OnSubmit(BaseEventData e) => Events.Add("submit");
    public void OnCancel(BaseEventData e) => Events.Add("cancel");
}

public class EventSystemTests
{
    /// <summary>
    /// Objects hang from their parent's centre here, so pos is the offset between the two centres.
    /// </summary>
    private static Image Box(UiHarness ui, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var img = UiFactory.CreateImage(parent, name, size, Color.White);
        img.RectTransform.AnchoredPosition = pos;
        return img;
    }

    [Fact]
    public void Raycast_picks_the_topmost_graphic_and_skips_non_targets()
    {
        using var ui = new UiHarness();
        var below = Box(ui, ui.Root, "below", Vector2.Zero, new Vector2(200, 200));
        var above = Box(ui, ui.Root, "above", Vector2.Zero, new Vector2(100, 100));
        var centre = UiHarness.Centre(above.RectTransform);
        Assert.Same(above, ui.Ui.Raycast(centre));
        // 80 to the side is outside the upper box, which reaches 50 from the centre, but inside
        // the lower one, which reaches 100.
        Assert.Same(below, ui.Ui.Raycast(centre + new Vector2(80, 0)));

        // A graphic that is no raycast target lets the ray through to the one behind it, though it
        // is still drawn.
        above.raycastTarget = false;
        Assert.Same(below, ui.Ui.Raycast(centre));

        // A later sibling draws (and hits) on top; a higher sort order beats the hierarchy.
        above.raycastTarget = true;
        below.Transform.SetAsLastSibling();
        Assert.Same(below, ui.Ui.Raycast(centre));
        var top = UiFactory.CreateCanvas("Top", sortingOrder: 5);
        var overlay = Box(ui, top.Transform, "overlay", Vector2.Zero, new Vector2(50, 50));
        ui.Host.Step();
        Assert.Same(overlay, ui.Ui.Raycast(centre));
    }

    [Fact]
    public void Raycast_respects_masks_and_canvas_groups()
    {
        using var ui = new UiHarness();
        var viewport = Box(ui, ui.Root, "viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.GameObject.AddComponent<RectMask2D>();
        // The child is 200 wide with its centre 100 to the right, so it spans 0 to 200 from the
        // viewport's centre. The mask lets only 0 to 50 of that be hit.
        var inside = Box(ui, viewport.Transform, "child", new Vector2(100, 0), new Vector2(200, 50));
        var origin = UiHarness.Centre(viewport.RectTransform);
        Assert.Same(inside, ui.Ui.Raycast(origin + new Vector2(20, 0)));
        // Beyond the mask's edge the child is cut away and nothing is hit.
        Assert.Null(ui.Ui.Raycast(origin + new Vector2(150, 0)));

        var group = viewport.GameObject.AddComponent<CanvasGroup>();
        // The group covers the viewport and its child, so with ray blocking off the ray finds
        // neither.
        group.blocksRaycasts = false;
        Assert.Null(ui.Ui.Raycast(origin + new Vector2(20, 0)));
        group.blocksRaycasts = true;
        // Rays hit again, but the group now disables controls inside it: the button lies under the
        // pointer and still must not report a click.
        group.interactable = false;
        var button = UiFactory.CreateButton(viewport.Transform, "b", new Vector2(50, 50));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();
        ui.Click(UiHarness.Centre(button.RectTransform));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void Click_goes_to_the_first_handler_up_the_hierarchy()
    {
        using var ui = new UiHarness();
        var parent = Box(ui, ui.Root, "parent", Vector2.Zero, new Vector2(200, 200));
        var rec = parent.GameObject.AddComponent<EventRecorder>();
        // The child has no handler of its own, so events that hit it have to climb to the recorder
        // on the parent.
        var child = Box(ui, parent.Transform, "child", Vector2.Zero, new Vector2(50, 50));
        ui.Host.Step();
        var p = UiHarness.Centre(child.RectTransform);
        ui.MoveTo(p);
        ui.Click(p);
        Assert.Equal(["enter", "down", "init", "up", "click"], rec.Events);
        ui.MoveTo(new Vector2(5, 5));
        Assert.Equal("exit", rec.Events[^1]);

        // Two quick clicks make a double click; a slow one starts again.
        var d = ui.Ui.Pointer.Data;
        // Without this pause the click made above could count towards the series, and the two
        // below would not start from one.
        ui.Host.Advance(0.5);
        ui.Click(p);
        ui.Click(p);
        Assert.Equal(2, d.ClickCount);
        ui.Host.Advance(0.5);
        ui.Click(p);
        Assert.Equal(1, d.ClickCount);
    }

    [Fact]
    public void Presses_and_releases_within_one_frame_are_each_delivered_in_order()
    {
        using var ui = new UiHarness();
        var a = UiFactory.CreateButton(ui.Root, "a");
        var b = UiFactory.CreateButton(ui.Root, "b");
        a.RectTransform.AnchoredPosition = new Vector2(-100, 0);
        b.RectTransform.AnchoredPosition = new Vector2(100, 0);
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("a"));
        b.onClick.AddListener(() => clicks.Add("b"));
        var rec = a.GameObject.AddComponent<EventRecorder>();
        ui.Host.Step();
        // The harness gives the centre with y up and the input queue expects it with y down, so
        // the point is flipped before use.
        Vector2 At(Button button) => ui.Ui.ToUiSpace(UiHarness.Centre(button.RectTransform)); // y flips both ways
        void Tap(Button button)
        {
            ui.Input.MoveTo(At(button)); // where the pointer rests after the tap
            // Queued events carry their own position, so a press can hit one button while the
            // pointer ends up over another.
            ui.Input.Queue(InputEvent.Down(PointerButton.Left, At(button)));
            ui.Input.Queue(InputEvent.Up(PointerButton.Left, At(button)));
        }

        // A tap: press and release before the next frame.
        Tap(a);
        ui.Host.Step();
        Assert.Equal(["a"], clicks);
        // The press selects the button before the recorder hears of the press itself, so "select"
        // precedes "down".
        Assert.Equal(["enter", "select", "down", "init", "up", "click"], rec.Events);

        // Several in one frame, each where it happened: a, b, a.
        Tap(a);
        Tap(b);
        Tap(a);
        ui.Host.Step();
        // The first "a" is left from the single tap; the three taps of this frame add "a", "b",
        // "a" in the order they were queued.
        Assert.Equal(["a", "a", "b", "a"], clicks);

        // Pressed on one button and released on the other within the frame: neither is clicked.
        ui.Input.Queue(InputEvent.Down(PointerButton.Left, At(a)));
        ui.Input.Queue(InputEvent.Up(PointerButton.Left, At(b)));
        ui.Host.Step();
        // The count stays at 1 + 3 = 4, since a click needs press and release on the same button.
        Assert.Equal(4, clicks.Count);
    }

    [Fact]
    public void A_right_click_reaches_handlers_with_its_button_but_buttons_ignore_it()
    {
        using var ui = new UiHarness();
        var button = UiFactory.CreateButton(ui.Root, "b");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var rec = button.GameObject.AddComponent<EventRecorder>();
        ui.Host.Step();
        var buttons = new List<Lodix.Engine.Input.PointerButton>();
        var hub = PointerEventHub.Get(button.GameObject);
        // The slot receives only the object, so the mouse button has to be read from the hub's
        // current event while the callback runs.
        hub.onClick += _ => buttons.Add(hub.CurrentPointerEvent!.Button);
        ui.PointAt(UiHarness.Centre(button.RectTransform));
        ui.Input.Press(Lodix.Engine.Input.PointerButton.Right);
        ui.Host.Step();
        ui.Input.Release(Lodix.Engine.Input.PointerButton.Right);
        ui.Host.Step();
        Assert.Equal([Lodix.Engine.Input.PointerButton.Right], buttons);
        Assert.Contains("click", rec.Events);
        // The recorder and the hub both get the right click; only the button's own onClick holds
        // back.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Drag_begins_only_past_the_threshold_and_reports_deltas_and_drop()
    {
        using var ui = new UiHarness();
        var source = Box(ui, ui.Root, "source", new Vector2(-200, 0), new Vector2(100, 100));
        var dragged = source.GameObject.AddComponent<EventRecorder>();
        var target = Box(ui, ui.Root, "target", new Vector2(200, 0), new Vector2(100, 100));
        var dropped = target.GameObject.AddComponent<EventRecorder>();
        ui.Host.Step();
        var start = UiHarness.Centre(source.RectTransform);

        ui.Press(start);
        // A move of 5 stays below the drag threshold, while 15 from the start passes it.
        ui.MoveTo(start + new Vector2(5, 0));
        Assert.DoesNotContain("begin", dragged.Events);
        ui.MoveTo(start + new Vector2(15, 0));
        Assert.Contains("begin", dragged.Events);
        ui.MoveTo(start + new Vector2(25, 3));
        ui.MoveTo(UiHarness.Centre(target.RectTransform));
        ui.Release();

        // The first delta is 15 - 5 = 10: the 5 moved before the drag began is not made up for.
        // The centres lie 400 apart, so the last delta is (400, 0) - (25, 3) = (375, -3).
        Assert.Equal([new Vector2(10, 0), new Vector2(10, 3), UiHarness.Centre(target.RectTransform) - start - new Vector2(25, 3)], dragged.DragDeltas);
        Assert.Equal("end", dragged.Events[^1]);
        Assert.Contains("drop", dropped.Events);
        // The pointer ended away from the press: no click.
        Assert.DoesNotContain("click", dragged.Events);
    }

    [Fact]
    public void Wheel_scrolls_the_hovered_handler_and_keys_reach_the_selection()
    {
        using var ui = new UiHarness();
        var box = Box(ui, ui.Root, "box", Vector2.Zero, new Vector2(100, 100));
        var rec = box.GameObject.AddComponent<EventRecorder>();
        ui.Host.Step();
        ui.PointAt(UiHarness.Centre(box.RectTransform));
        ui.Input.Scroll(2);
        ui.Host.Step();
        Assert.Equal(new Vector2(0, 2), rec.LastScroll);

        // Keys go to the selected object, not to the one under the pointer, so the box must be
        // selected first.
        ui.EventSystem.SetSelectedGameObject(box.GameObject);
        ui.Tap(KeyCode.Right);
        ui.Tap(KeyCode.Enter);
        ui.Tap(KeyCode.Escape);
        ui.EventSystem.SetSelectedGameObject(null);
        // The pointer events from the wheel part are filtered out, which leaves only the effects
        // of selection and keys.
        Assert.Equal(["select", "move:Right", "submit", "cancel", "deselect"], rec.Events.Where(e => e != "enter" && e != "scroll"));
    }

    [Fact]
    public void Touch_zero_follows_the_mouse_with_phases_and_deltas()
    {
        using var ui = new UiHarness();
        var touches = ui.Ui.Touches;
        ui.Press(new Vector2(100, 100));
        Assert.Equal(TouchPhase.Began, touches.GetTouch(0).Phase);
        ui.MoveTo(new Vector2(103, 104));
        Assert.Equal(new Touch(0, new Vector2(103, 104), new Vector2(3, 4), TouchPhase.Moved), touches.GetTouch(0));
        // The button is still held but the pointer did not move in this frame, so the touch
        // remains with a resting phase.
        ui.Host.Step();
        Assert.Equal(TouchPhase.Stationary, touches.GetTouch(0).Phase);
        ui.PointAt(new Vector2(104, 105));
        ui.Release();
        // The last move and the release fall into one frame. Ended takes the place of Moved, yet
        // the delta (1, 1) is still reported.
        Assert.Equal(new Touch(0, new Vector2(104, 105), new Vector2(1, 1), TouchPhase.Ended), touches.GetTouch(0));
        ui.Host.Step();
        // An ended touch can be read for one frame and is gone after the next step.
        Assert.Equal(0, touches.TouchCount);
    }
}

public class PointerEventHubTests
{
    [Fact]
    public void Slots_receive_the_hubs_object_in_binding_order_and_get_reuses_the_hub()
    {
        using var ui = new UiHarness();
        var img = UiFactory.CreateImage(ui.Root, "tile", new Vector2(80, 80), Color.White);
        var hub = PointerEventHub.Get(img.GameObject);
        // A second call to Get must return the same hub, or slots bound through different calls
        // would end up on separate components.
        Assert.Same(hub, PointerEventHub.Get(img.GameObject));
        var calls = new List<string>();
        hub.onClick += go => calls.Add("click1 " + go.Name);
        hub.onClick += go => calls.Add("click2 " + go.Name);
        hub.onDown += go => calls.Add("down " + go.Name);
        hub.onDrag += _ => calls.Add("drag " + hub.CurrentPointerEvent!.Delta.X);
        ui.Host.Step();
        var p = UiHarness.Centre(img.RectTransform);
        ui.Click(p);
        Assert.Equal(["down tile", "click1 tile", "click2 tile"], calls);
        calls.Clear();
        ui.Press(p);
        // This single move passes the threshold, so the whole 12 is reported, and the next delta
        // is 20 - 12 = 8. The tile reaches 40 from its centre, so the release at 20 is still over
        // it.
        ui.MoveTo(p + new Vector2(12, 0));
        ui.MoveTo(p + new Vector2(20, 0));
        ui.Release();
        // Released over the object that took both press and drag: the click still comes.
        Assert.Equal(["down tile", "drag 12", "drag 8", "click1 tile", "click2 tile"], calls);
    }
}
