/*
 * Scrolls a content rectangle by changing its AnchoredPosition. Drag, wheel, scrollbar and
 * property setters move it directly, while LateUpdate adds inertia and the pull back to the edges,
 * then updates the scrollbars and raises onValueChanged if something differs from the last
 * recorded state. Both rectangles are compared in the viewport's local space: UpdateBounds
 * refreshes the two cached bounds, and it has to run before Normalized or CalculateOffset uses
 * them. The shared velocity is measured during a drag and spent after it.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Input;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>
/// Unrestricted lets the content go anywhere, Elastic lets it pass an edge and springs it back, and
/// Clamped cuts each move off at the edge.
/// </summary>
public enum MovementType
{
    Unrestricted,
    Elastic,
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging or the mouse wheel, with elastic or clamped edges and
/// inertia; reports the normalised position (0..1 per axis, 0 = left/bottom).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>
    /// When null, the object's own rectangle serves as the viewport.
    /// </summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring back to the edge; larger values return more slowly.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the velocity left after one second of coasting: at 0.135, 1000 pixels per second
    /// fall to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>Pixels per wheel notch.</summary>
    public float scrollSensitivity = 20f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    [NonSerialized] public UiEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// In units of the content's anchored position per second.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate; in that frame the spring back is
    /// three times softer.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these rather than
    /// from the last event, so rubber-band damping does not build up from one event to the next.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// State at the last recorded change, compared in LateUpdate to decide whether to notify.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private bool _hasPrev;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public RectTransform RectTransform => UiUtil.EnsureRect(GameObject);

    private RectTransform ViewRect => viewport ?? RectTransform;

    /// <summary>
    /// The scrollbars that actually hold our listeners. They are kept apart from the public fields
    /// so that the old one can be released after a field is reassigned.
    /// </summary>
    private Scrollbar? _hookedHorizontal;
    private Scrollbar? _hookedVertical;

    protected internal override void OnEnable() => HookScrollbars();

    /// <summary>
    /// Listeners are removed from the hooked scrollbars, not the assigned ones, since the two may
    /// differ until the next LateUpdate. Clearing the fields lets OnEnable hook them again.
    /// </summary>
    protected internal override void OnDisable()
    {
        _hookedHorizontal?.onValueChanged.RemoveListener(SetHorizontal);
        _hookedVertical?.onValueChanged.RemoveListener(SetVertical);
        _hookedHorizontal = _hookedVertical = null;
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Listens to the scrollbars currently assigned (they may be set after the component woke).</summary>
    private void HookScrollbars()
    {
        if (!ReferenceEquals(_hookedHorizontal, horizontalScrollbar))
        {
            _hookedHorizontal?.onValueChanged.RemoveListener(SetHorizontal);
            _hookedHorizontal = horizontalScrollbar;
            _hookedHorizontal?.onValueChanged.AddListener(SetHorizontal);
        }
        if (!ReferenceEquals(_hookedVertical, verticalScrollbar))
        {
            _hookedVertical?.onValueChanged.RemoveListener(SetVertical);
            _hookedVertical = verticalScrollbar;
            _hookedVertical?.onValueChanged.AddListener(SetVertical);
        }
    }

    private void SetHorizontal(float v) => SetNormalizedPosition(v, 0);
    private void SetVertical(float v) => SetNormalizedPosition(v, 1);

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// How far the view's lower edge has advanced through the hidden length. With a view of 100
    /// starting at 0 and content of 300 starting at -50, the result is 50 / 200 = 0.25.
    /// </summary>
    private float Normalized(int axis)
    {
        UpdateBounds();
        var cs = Track.Get(_contentBounds.Size, axis);
        var vs = Track.Get(_viewBounds.Size, axis);
        var cmin = Track.Get(_contentBounds.Position, axis);
        var vmin = Track.Get(_viewBounds.Position, axis);
        // Nothing is hidden, so the division would be by zero; the answer is 1 or 0, depending on
        // which lower edge lies further down.
        if (cs <= vs) return vmin > cmin ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of Normalized: value 0.25 with 200 hidden puts the content's lower edge 50 below
    /// that of the view. The value is not limited to 0..1, so one outside it moves the content past
    /// an edge.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        var hidden = Track.Get(_contentBounds.Size, axis) - Track.Get(_viewBounds.Size, axis);
        var targetMin = Track.Get(_viewBounds.Position, axis) - value * hidden;
        var shift = targetMin - Track.Get(_contentBounds.Position, axis);
        // Ignores differences too small to see, which also leaves the velocity untouched.
        if (MathF.Abs(shift) <= 0.001f) return;
        content.AnchoredPosition = Track.With(content.AnchoredPosition, axis, Track.Get(content.AnchoredPosition, axis) + shift);
        // Stops coasting on this axis alone, or inertia would carry the content away from the
        // requested place.
        _velocity = Track.With(_velocity, axis, 0);
        UpdateBounds();
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press stops coasting content even if no drag follows.
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null) return;
        // The pointer is stored in the viewport's space, which stays put while the content moves
        // under it.
        UpdateBounds();
        _pointerStart = ViewRect.ScreenToLocal(eventData.Position);
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = ViewRect.ScreenToLocal(eventData.Position) - _pointerStart;
        var position = _contentStart + delta;
        // The cached bounds describe the content where it is now, so the argument is the step from
        // there, not the whole drag distance.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        // Brings the position back to the edge. Clamped movement stops there; Elastic then gives
        // back a damped part of the overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is kept, and LateUpdate continues with it.
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        UpdateBounds();
        // The wheel turned up shows what lies above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // With a single scroll axis, the larger wheel component drives it, so a vertical wheel
        // also scrolls a horizontal list.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.Used) return;
        var position = content.AnchoredPosition + delta * scrollSensitivity;
        // Elastic content may run past the edge here and is pulled back by LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        _scrolling = true;
        // Marks the event as handled; the Used test above then makes any further ScrollRect given
        // the same event ignore it.
        eventData.Use();
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        // A locked axis keeps its present coordinate, whatever the caller worked out for it.
        if (!horizontal) position.X = content.AnchoredPosition.X;
        if (!vertical) position.Y = content.AnchoredPosition.Y;
        if (position != content.AnchoredPosition) content.AnchoredPosition = position;
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        // Repeated each frame, so a scrollbar assigned or replaced at run time gets connected.
        HookScrollbars();
        if (content is null) return;
        UpdateBounds();
        var dt = (float)EngineRuntime.Current.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // While dragging, the pointer owns the position; spring and inertia wait until it is
        // released.
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = Track.Get(offset, axis);
                var v = Track.Get(_velocity, axis);
                var p = Track.Get(position, axis);
                // Outside the edge the spring takes over from inertia on this axis. It starts from
                // the current velocity, so a fast fling still travels a little further before
                // returning.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    var smooth = _scrolling ? elasticity * 3 : elasticity;
                    p = SmoothDamp(p, p + off, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate. Speeds below 1
                    // are cut to zero so the motion ends.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                position = Track.With(position, axis, p);
                _velocity = Track.With(_velocity, axis, v);
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Must run before _prevPosition is overwritten below. The blend smooths uneven pointer
            // input: at 0.02 seconds a frame, the new speed counts for 0.2. Holding the pointer
            // still lets the velocity fade.
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            // The first pass just records the state, so listeners hear of changes and not of the
            // initial position.
            if (_hasPrev) onValueChanged.Invoke(NormalizedPosition);
            _prevPosition = content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    /// <summary>
    /// The handle shows the visible share of the content and shrinks while overstretched: view 100,
    /// content 400 and overshoot 20 give 80 / 400 = 0.2. Values are set without notification, so
    /// the scrollbar does not call back into SetHorizontal or SetVertical.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is not null)
        {
            horizontalScrollbar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0, 1) : 1;
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0, 1) : 1;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (content is null)
        {
            _contentBounds = default;
            return;
        }
        var r = content.Rect;
        var toView = content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), toView);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), toView);
        // Sorting the corners keeps the size positive when the content is mirrored by a negative
        // scale.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        var centre = (min + max) / 2;
        // Content smaller than the view counts as view-sized, placed by its pivot.
        var excess = _viewBounds.Size - size;
        // Content 60 wide with pivot 0, lying at 0..60 in a view of 100, has an excess of 40; its
        // centre moves from 30 to 50 and its bounds become 0..100, so no offset is reported.
        if (excess.X > 0)
        {
            centre.X -= excess.X * (content.Pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (content.Pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content must move to be back inside the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Position + delta;
        var max = min + _contentBounds.Size;
        // With the view at 0..100 and content at 20..220, the left gap is 20 and the offset is
        // -20. The tolerance of 0.001 keeps rounding from waking the spring.
        if (horizontal)
        {
            var minOffset = _viewBounds.XMin - min.X;
            var maxOffset = _viewBounds.XMax - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            var minOffset = _viewBounds.YMin - min.Y;
            var maxOffset = _viewBounds.YMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Damps overstretch so that it approaches but never reaches the view size: 100 past the edge
    /// of a view of 200 shows as about 43. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped approach to a target (a spring without overshoot).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below valid when the smoothing time is zero. The step dt must be
        // above zero as well, which LateUpdate checks before calling.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True once the result has passed the target from either side; it then lands exactly on
        // the target and the velocity becomes zero.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
