/*
 * Forwards the UI events of one object to plain delegates, so that other code can react without
 * writing its own handler component. A caller obtains the hub through Get and adds a callback to a
 * slot; when an event arrives, the matching interface method hands its slot and the event data to
 * Raise. Raise publishes the data in CurrentPointerEvent while the callbacks run, because a
 * callback itself receives just the GameObject. An event whose slot is empty is dropped silently.
 */
using Lodix.Engine.Core;

namespace Lodix.Engine.UI;

/// <summary>
/// Receives every pointer, drag, selection and submit event of its object and passes each to a slot of callbacks
/// taking the hub's own object; several callbacks of one slot run in the order they were added.
/// </summary>
public sealed class PointerEventHub : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IMoveHandler, ICancelHandler, IDeselectHandler, IInitializePotentialDragHandler, IScrollHandler, ISubmitHandler
{
    /// <summary>
    /// The slots are plain delegate fields: += appends a callback, while = replaces those already
    /// there. They are left out of serialization, so callbacks have to be attached again on a
    /// loaded or cloned object.
    /// </summary>
    [NonSerialized] public Action<GameObject>? onClick;
    [NonSerialized] public Action<GameObject>? onDown;
    [NonSerialized] public Action<GameObject>? onEnter;
    [NonSerialized] public Action<GameObject>? onExit;
    [NonSerialized] public Action<GameObject>? onUp;
    [NonSerialized] public Action<GameObject>? onSelect;
    [NonSerialized] public Action<GameObject>? onUpdateSelect;
    [NonSerialized] public Action<GameObject>? onBeginDrag;
    [NonSerialized] public Action<GameObject>? onDrag;
    [NonSerialized] public Action<GameObject>? onEndDrag;
    [NonSerialized] public Action<GameObject>? onDrop;
    [NonSerialized] public Action<GameObject>? onMove;
    [NonSerialized] public Action<GameObject>? onCancel;
    [NonSerialized] public Action<GameObject>? onDeselect;
    [NonSerialized] public Action<GameObject>? onInitializePotentialDrag;
    [NonSerialized] public Action<GameObject>? onScroll;
    [NonSerialized] public Action<GameObject>? onSubmit;

    /// <summary>The hub on the object, added when it has none.</summary>
    public static PointerEventHub Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Repeated calls for one object share the hub found first, so callers add to the same
        // slots instead of stacking up components.
        return go.GetComponent<PointerEventHub>() ?? go.AddComponent<PointerEventHub>();
    }

    /// <summary>The pointer event being delivered, for callbacks that need its positions.</summary>
    public PointerEventData? CurrentPointerEvent { get; private set; }

    /// <summary>
    /// The slot arrives as a value read at the call, and delegates are immutable, so a callback
    /// that adds or removes callbacks changes the next event, not the one being delivered.
    /// </summary>
    private void Raise(Action<GameObject>? slot, BaseEventData data)
    {
        // The cast yields null for data that is not a pointer event, such as that of select or
        // submit, so callbacks in those slots must expect null here.
        CurrentPointerEvent = data as PointerEventData;
        try
        {
            slot?.Invoke(GameObject);
        }
        finally
        {
            // Runs even when a callback throws, so the event data cannot be read once its delivery
            // is over. Callbacks that need it later must copy the values out.
            CurrentPointerEvent = null;
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Raise(onClick, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(onDown, eventData);
    public void OnPointerEnter(PointerEventData eventData) => Raise(onEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(onExit, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(onUp, eventData);
    public void OnSelect(BaseEventData eventData) => Raise(onSelect, eventData);
    public void OnUpdateSelected(BaseEventData eventData) => Raise(onUpdateSelect, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(onBeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(onDrag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(onEndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Raise(onDrop, eventData);
    public void OnMove(AxisEventData eventData) => Raise(onMove, eventData);
    public void OnCancel(BaseEventData eventData) => Raise(onCancel, eventData);
    public void OnDeselect(BaseEventData eventData) => Raise(onDeselect, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Raise(onInitializePotentialDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Raise(onScroll, eventData);
    public void OnSubmit(BaseEventData eventData) => Raise(onSubmit, eventData);
}
