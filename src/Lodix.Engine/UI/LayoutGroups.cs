using System.Numerics;
using Lodix.Engine.Core;

namespace Lodix.Engine.UI;

/// <summary>Overrides the size a layout group gives an element, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    /// <summary>Negative means "not set": the element's own size counts.</summary>
    public float preferredWidth = -1;
    public float preferredHeight = -1;
}

/// <summary>Inner margins of a layout group.</summary>
[Serializable]
public struct RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);
}

/// <summary>Places the active children of its object in a row, a column or a grid, once per frame before drawing.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform RectTransform => UiUtil.EnsureRect(GameObject);

    /// <summary>The size the children need with padding and spacing.</summary>
    public abstract Vector2 PreferredSize { get; }

    protected internal override void LateUpdate() => SetLayout();

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var t in Transform.Children)
        {
            if (t is not RectTransform rt || !t.GameObject.ActiveInHierarchy) continue;
            if (t.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, ignoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>An element's size in the layout: its layout element's preference, a text's preferred size, else its rectangle.</summary>
    public static Vector2 PreferredSizeOf(RectTransform rt)
    {
        var size = rt.Rect.Size;
        if (rt.GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g) size = g.PreferredSize;
        var e = rt.GameObject.GetComponent<LayoutElement>();
        if (e is { IsActiveAndEnabled: true })
        {
            if (e.preferredWidth >= 0) size.X = e.preferredWidth;
            if (e.preferredHeight >= 0) size.Y = e.preferredHeight;
        }
        return size;
    }

    /// <summary>Puts a child's upper-left corner at an offset from the group's upper-left corner, with a size.</summary>
    protected void Place(RectTransform child, Vector2 offset, Vector2 size)
    {
        var pivot = child.Pivot;
        var pos = new Vector2(offset.X + size.X * pivot.X, -offset.Y - size.Y * (1 - pivot.Y));
        if (child.AnchorMin != new Vector2(0, 1) || child.AnchorMax != new Vector2(0, 1) || child.AnchoredPosition != pos || child.SizeDelta != size)
            child.Set(new Vector2(0, 1), new Vector2(0, 1), pivot, pos, size);
    }

    /// <summary>Where content of a size starts inside the padded area, by the child alignment.</summary>
    protected Vector2 AlignedStart(Vector2 content)
    {
        var r = RectTransform.Rect;
        var inner = new Vector2(r.Width - padding.left - padding.right, r.Height - padding.top - padding.bottom);
        var col = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        return new Vector2(padding.left + (inner.X - content.X) * col / 2f, padding.top + (inner.Y - content.Y) * row / 2f);
    }
}

/// <summary>A row (horizontal) or a column of children with spacing; can stretch them across the other axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Sizes the children to fill the group across the direction of the layout.</summary>
    public bool childForceExpandAcross;

    protected abstract int Axis { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var kids = Children();
            float along = 0, across = 0;
            foreach (var c in kids)
            {
                var s = PreferredSizeOf(c);
                along += Axis == 0 ? s.X : s.Y;
                across = MathF.Max(across, Axis == 0 ? s.Y : s.X);
            }
            along += Math.Max(0, kids.Count - 1) * spacing;
            return Axis == 0
                ? new Vector2(along + padding.left + padding.right, across + padding.top + padding.bottom)
                : new Vector2(across + padding.left + padding.right, along + padding.top + padding.bottom);
        }
    }

    public override void SetLayout()
    {
        var kids = Children();
        var r = RectTransform.Rect;
        var content = PreferredSize - new Vector2(padding.left + padding.right, padding.top + padding.bottom);
        var start = AlignedStart(content);
        var innerAcross = Axis == 0 ? r.Height - padding.top - padding.bottom : r.Width - padding.left - padding.right;
        var at = 0f;
        foreach (var c in kids)
        {
            var s = PreferredSizeOf(c);
            if (childForceExpandAcross)
            {
                if (Axis == 0) s.Y = innerAcross;
                else s.X = innerAcross;
            }
            var offset = Axis == 0 ? new Vector2(start.X + at, start.Y) : new Vector2(start.X, start.Y + at);
            Place(c, offset, s);
            at += (Axis == 0 ? s.X : s.Y) + spacing;
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 0;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int Axis => 1;
}

/// <summary>Children in cells of one size, row by row from the upper left, wrapping at the width or a column count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int constraintCount;

    private int Columns(int count)
    {
        if (constraintCount > 0) return constraintCount;
        var width = RectTransform.Rect.Width - padding.left - padding.right;
        return Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var n = Children().Count;
            var cols = Math.Min(Columns(n), Math.Max(1, n));
            var rows = (n + cols - 1) / Math.Max(1, cols);
            return new Vector2(cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X + padding.left + padding.right,
                rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y + padding.top + padding.bottom);
        }
    }

    public override void SetLayout()
    {
        var kids = Children();
        var cols = Columns(kids.Count);
        var start = AlignedStart(PreferredSize - new Vector2(padding.left + padding.right, padding.top + padding.bottom));
        for (var i = 0; i < kids.Count; i++)
            Place(kids[i], start + new Vector2(i % cols * (cellSize.X + spacing.X), i / cols * (cellSize.Y + spacing.Y)), cellSize);
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its rectangle to what its layout group or text needs (a list's content growing with its items).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit;
    public FitMode verticalFit;

    protected internal override void LateUpdate()
    {
        var rt = UiUtil.EnsureRect(GameObject);
        var group = GetComponent<LayoutGroup>();
        group?.SetLayout();
        var text = GetComponent<Text>();
        var want = group is { IsActiveAndEnabled: true } ? group.PreferredSize
            : text is not null ? new Vector2(text.PreferredWidth, text.PreferredHeight)
            : rt.Rect.Size;
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Rect.Width - want.X) > 0.01f) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, want.X);
        if (verticalFit == FitMode.PreferredSize && MathF.Abs(rt.Rect.Height - want.Y) > 0.01f) rt.SetSizeWithCurrentAnchors(Axis.Vertical, want.Y);
    }
}
