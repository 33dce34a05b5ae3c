/*
 * Keeps a number in step with a handle on a track, for a slider with a configurable range and a
 * scrollbar running from 0 to 1. Pointer and axis input becomes a value that goes through the
 * control's private Set, which limits and stores it, moves the rectangles through their anchors
 * and only then tells listeners. Both work along the one axis picked by the direction, and a
 * reversed direction mirrors the fraction as 1 - t. The point where the handle was grabbed is kept
 * in _offset before drag events subtract it, so the handle does not jump under the pointer.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Input;

namespace Lodix.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>Axis helpers shared by sliders and scrollbars.</summary>
internal static class Track
{
    public static int Axis(SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>
    /// True where the value grows against the axis; y points up, so that is TopToBottom on the
    /// vertical axis.
    /// </summary>
    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>Where a screen point falls along the axis of a rectangle, 0..1 (after subtracting an offset).</summary>
    public static float Fraction(RectTransform area, Vector2 screenPoint, Vector2 offset, int axis)
    {
        // The offset is subtracted in the local space of the area, so callers must have measured
        // it in that same area.
        var local = area.ScreenToLocal(screenPoint) - offset;
        var r = area.Rect;
        var size = Get(r.Size, axis);
        // A collapsed area gives 0 instead of a division by zero. With Position -100 and Size 200,
        // a local coordinate of -50 gives 50 / 200 = 0.25.
        return size <= 0 ? 0 : Math.Clamp((Get(local, axis) - Get(r.Position, axis)) / size, 0, 1);
    }
}

/// <summary>A value between a minimum and a maximum set by dragging a handle or clicking the track.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private float _value;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    /// <summary>
    /// A plain field, so a change shows only at the next UpdateVisuals, which Set also runs.
    /// </summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    [NonSerialized] public UiEvent<float> onValueChanged = new();
    private Vector2 _offset;

    /// <summary>
    /// Re-applies the stored value against the new bound, which may move it and notify: at 8,
    /// lowering MaxValue to 5 yields 5.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero and give 0 instead. A descending range works too: from
        // 10 down to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => _maxValue == _minValue ? 0 : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => Value = float.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
        // first; setting MinValue above MaxValue is therefore allowed.
        var v = Math.Clamp(input, MathF.Min(_minValue, _maxValue), MathF.Max(_minValue, _maxValue));
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since a new bound alone shifts the handle, and
        // before the event, so listeners find the handle already placed.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the serialized value into range and places the visuals without raising
        // onValueChanged.
        Set(_value, false);
    }

    /// <summary>Stretches the fill to the value and places the handle.</summary>
    public void UpdateVisuals()
    {
        var axis = Track.Axis(direction);
        var n = NormalizedValue;
        var reversed = Track.Reversed(direction);
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            // Only the anchors on the sliding axis change; the rest is passed back as it was. At n
            // = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            var min = Track.With(fillRect.AnchorMin, axis, reversed ? 1 - n : 0);
            var max = Track.With(fillRect.AnchorMax, axis, reversed ? 1 : n);
            fillRect.Set(min, max, fillRect.Pivot, fillRect.AnchoredPosition, fillRect.SizeDelta);
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var a = reversed ? 1 - n : n;
            handleRect.Set(Track.With(handleRect.AnchorMin, axis, a), Track.With(handleRect.AnchorMax, axis, a), handleRect.Pivot, handleRect.AnchoredPosition, handleRect.SizeDelta);
        }
    }

    /// <summary>
    /// The handle's parent is the track, with the fill's parent as fallback; with neither, dragging
    /// does nothing.
    /// </summary>
    private RectTransform? ClickArea => handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        // Cleared first, or the offset of an earlier grab would shift a click on the track. A
        // press on the handle only records the offset and leaves the value alone.
        _offset = Vector2.Zero;
        if (handleRect is not null && handleRect.ContainsScreenPoint(eventData.Position) && ClickArea is { } area)
            _offset = area.ScreenToLocal(eventData.Position) - area.ScreenToLocal(ScreenCentre(handleRect));
        else UpdateDrag(eventData.Position);
    }

    private static Vector2 ScreenCentre(RectTransform rt) => rt.WorldRect.Center;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(Vector2 screenPoint)
    {
        if (ClickArea is not { } area) return;
        var axis = Track.Axis(direction);
        var t = Track.Fraction(area, screenPoint, _offset, axis);
        NormalizedValue = Track.Reversed(direction) ? 1 - t : t;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var axis = Track.Axis(direction);
        // Moves across the axis go to the base class, while moves along it change the value and
        // are consumed, even at the end of the range.
        var along = axis == 0 ? eventData.MoveDir is MoveDirection.Left or MoveDirection.Right : eventData.MoveDir is MoveDirection.Up or MoveDirection.Down;
        if (!along)
        {
            base.OnMove(eventData);
            return;
        }
        var positive = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up;
        if (Track.Reversed(direction)) positive = !positive;
        // A range of 0 to 5 moves by 0.5 per press, or by 1 with whole numbers.
        var step = _wholeNumbers ? 1 : (_maxValue - _minValue) * 0.1f;
        Value = Value + (positive ? step : -step);
        eventData.Use();
    }
}

/// <summary>A handle sliding along a track: its size is the visible part, its value the position.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public int numberOfSteps;
    [NonSerialized] public UiEvent<float> onValueChanged = new();
    private Vector2 _offset;

    public float Value
    {
        get
        {
            var v = _value;
            // Snaps on reading only; _value keeps the finer position. With 5 steps, 0.6 becomes
            // round(2.4) / 4 = 0.5.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        // Compares snapped values, so a drag within one step raises no event.
        var old = Value;
        _value = Math.Clamp(input, 0, 1);
        UpdateVisuals();
        if (notify && old != Value) onValueChanged.Invoke(Value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (handleRect is null || handleRect.IsDestroyed) return;
        var axis = Track.Axis(direction);
        // The handle travels only the part of the track it does not cover. Value 0.5 with size 0.2
        // spans 0.4 to 0.6, and value 1 ends exactly at 1.
        var movement = Value * (1 - _size);
        float min = movement, max = movement + _size;
        if (Track.Reversed(direction)) (min, max) = (1 - max, 1 - min);
        handleRect.Set(Track.With(handleRect.AnchorMin, axis, min), Track.With(handleRect.AnchorMax, axis, max), handleRect.Pivot, handleRect.AnchoredPosition, handleRect.SizeDelta);
    }

    private RectTransform? Container => handleRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        if (handleRect is null || Container is not { } c || handleRect.ContainsScreenPoint(eventData.Position)) return;
        // A press on the track pages towards the pointer.
        var axis = Track.Axis(direction);
        var handleMid = Track.Get(c.ScreenToLocal(handleRect.WorldRect.Center), axis);
        var at = Track.Get(c.ScreenToLocal(eventData.Position), axis);
        // Reversal flips the comparison: right of the handle raises the value for LeftToRight and
        // lowers it for RightToLeft.
        var towardsHigher = (at > handleMid) != Track.Reversed(direction);
        Value = Value + (towardsHigher ? _size : -_size);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable() || handleRect is null || Container is not { } c) return;
        // Measured from the press position, not the current one, so movement before the drag began
        // is not lost.
        _offset = handleRect.ContainsScreenPoint(eventData.PressPosition)
            ? c.ScreenToLocal(eventData.PressPosition) - c.ScreenToLocal(handleRect.WorldRect.Center)
            : Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable() || handleRect is null || Container is not { } c) return;
        var axis = Track.Axis(direction);
        var r = c.Rect;
        var local = c.ScreenToLocal(eventData.Position) - _offset;
        var parentSize = Track.Get(r.Size, axis);
        var remaining = parentSize * (1 - _size);
        // A handle filling the whole track has no room to move, and dividing by zero is avoided.
        if (remaining <= 0) return;
        // Half the handle is taken off to get from its centre to its start. On a track of 200 with
        // size 0.2, a centre at 100 gives 80 / 160 = 0.5; results beyond 0 to 1 are clamped by
        // Set.
        var handleStart = Track.Get(local, axis) - Track.Get(r.Position, axis) - parentSize * _size / 2;
        var v = handleStart / remaining;
        Value = Track.Reversed(direction) ? 1 - v : v;
    }
}
