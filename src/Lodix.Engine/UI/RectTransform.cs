using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors (fractions of the parent), a pivot,
/// a size delta and an anchored position. UI space is in pixels with y pointing up.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100, 100);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private bool _initialised;
    // Saved so that a clone placed under a new parent keeps its layout values, as the original would.
    [SerializeField] private Vector3 _applied;
    private bool _applying;

    /// <summary>Raised after the resolved rectangle changes size.</summary>
    public event Action? RectChanged;

    public Vector2 AnchorMin { get => _anchorMin; set { SceneChanges.Set(ref _anchorMin, value); Refresh(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { SceneChanges.Set(ref _anchorMax, value); Refresh(); } }
    public Vector2 Pivot { get => _pivot; set { SceneChanges.Set(ref _pivot, value); Refresh(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { SceneChanges.Set(ref _sizeDelta, value); Refresh(); } }

    public Vector2 AnchoredPosition
    {
        get { EnsureInitialised(); return _anchoredPosition; }
        set { EnsureInitialised(); SceneChanges.Set(ref _anchoredPosition, value); Refresh(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            SceneChanges.Mark();
            Refresh();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            SceneChanges.Mark();
            Refresh();
        }
    }

    /// <summary>The resolved rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 ParentSize => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    public override Vector3 LocalPosition
    {
        get => base.LocalPosition;
        set
        {
            if (!_applying)
            {
                EnsureInitialised();
                _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
                _applied = value;
            }
            base.LocalPosition = value;
        }
    }

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.X, pr.Y) + pr.Size * anchor;
    }

    private void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        var local = base.LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        _applied = local;
    }

    /// <summary>Places this transform from its layout values and re-lays out its children.</summary>
    public void Refresh()
    {
        EnsureInitialised();
        var xy = AnchorReference() + _anchoredPosition;
        var local = new Vector3(xy.X, xy.Y, base.LocalPosition.Z);
        _applying = true;
        try
        {
            if (local != base.LocalPosition) base.LocalPosition = local;
            _applied = local;
        }
        finally
        {
            _applying = false;
        }
        foreach (var child in Children)
            if (child is RectTransform rt) rt.Refresh();
        RectChanged?.Invoke();
    }

    protected override void OnParentChanged()
    {
        // A world-stays reparent rewrote the local position: keep that place; otherwise keep the layout values.
        if (_initialised && base.LocalPosition != _applied)
        {
            var local = base.LocalPosition;
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        }
        Refresh();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world (screen) space.</summary>
    public Rect WorldRect
    {
        get
        {
            var r = Rect;
            var m = LocalToWorldMatrix;
            var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>Whether a world (screen) point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        var local = InverseTransformPoint(new Vector3(point, 0));
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A screen point in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 point)
    {
        var local = InverseTransformPoint(new Vector3(point, 0));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentSize;
        var d = _sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch(float inset = 0)
    {
        _initialised = true;
        SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset));
        Refresh();
    }

    /// <summary>Sets anchors, pivot, position and size at once (one layout pass).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _initialised = true;
        SetLayout(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        Refresh();
    }

    // Layout passes set the same values frame after frame: only a real difference counts as a change.
    private void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        SceneChanges.Set(ref _anchorMin, anchorMin);
        SceneChanges.Set(ref _anchorMax, anchorMax);
        SceneChanges.Set(ref _pivot, pivot);
        SceneChanges.Set(ref _anchoredPosition, anchoredPosition);
        SceneChanges.Set(ref _sizeDelta, sizeDelta);
    }
}

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
