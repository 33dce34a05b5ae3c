/*
 * Places immediate-mode controls one after another by keeping a stack of groups, each with a
 * cursor that moves on as rectangles are handed out. A control method measures its content, takes
 * a rectangle from Next and passes it to the matching GUI method, which draws it and handles
 * input. Begin and End calls must pair up in nesting order, since each End pops whatever group is
 * on top. Sizes known only after layout, such as a scroll view's content height, are kept in
 * GuiSystem.LayoutMemory and used in the next frame.
 */
using System.Numerics;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Gui;

/// <summary>A size rule for a layout control.</summary>
public sealed record GUILayoutOption(GUILayoutOption.Kind What, float Value)
{
    /// <summary>
    /// Value holds pixels for Width and Height, and 1 or 0 as a flag for the two Expand kinds.
    /// </summary>
    public enum Kind
    {
        Width,
        Height,
        ExpandWidth,
        ExpandHeight,
    }
}

/// <summary>
/// Immediate-mode controls placed one after another: down the current area, or along a horizontal group.
/// Layout is done in one pass; a scroll view fills the height left, minus what followed it in the previous frame.
/// </summary>
public static class GUILayout
{
    /// <summary>Pixels between two controls laid out one after the other.</summary>
    public const float Spacing = 3;

    private sealed class Group
    {
        /// <summary>
        /// In the GUI coordinates current when the group was opened, so a group inside a window or
        /// scroll view counts from that container's corner.
        /// </summary>
        public Vector2 Origin;
        public float Width;
        public float Height;
        public bool Horizontal;
        /// <summary>
        /// Offset of the next control from Origin: rightwards in a horizontal group, downwards
        /// otherwise. It includes the Spacing after the last control.
        /// </summary>
        public float Cursor;
        /// <summary>
        /// Largest extent seen across the direction of layout: the tallest control of a row, the
        /// widest of a column.
        /// </summary>
        public float Cross;
        /// <summary>
        /// The sign tells two roles apart: positive on the group that contains a scroll view,
        /// negative on the group laying out that view's content, 0 when neither applies.
        /// </summary>
        public int ScrollId;
        /// <summary>
        /// Cursor of the containing group just after its scroll view closed; NaN until then, so
        /// RememberTail can tell that no view was completed.
        /// </summary>
        public float ScrollEnd = float.NaN;
    }

    private static readonly Stack<Group> s_groups = new();

    public static GUILayoutOption Width(float w) => new(GUILayoutOption.Kind.Width, w);
    public static GUILayoutOption Height(float h) => new(GUILayoutOption.Kind.Height, h);
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>Starts laying out inside a rectangle of the current coordinates.</summary>
    public static void BeginArea(Rect screenRect) =>
        s_groups.Push(new Group { Origin = screenRect.Position, Width = screenRect.Width, Height = screenRect.Height });

    public static void EndArea()
    {
        if (s_groups.Count == 0) return;
        var g = s_groups.Pop();
        RememberTail(g);
    }

    /// <summary>
    /// Stores the height used after the scroll view under the negated id. A 20-pixel button below
    /// the view leaves 20 + 3 = 23; in the next frame a view at the top of a 300-pixel area becomes
    /// 277 high, and the button fills 280 to 300.
    /// </summary>
    private static void RememberTail(Group g)
    {
        if (g.ScrollId != 0 && !float.IsNaN(g.ScrollEnd)) GUI.S.LayoutMemory[-g.ScrollId] = g.Cursor - g.ScrollEnd;
    }

    private static Group Top
    {
        get
        {
            // Controls used outside any area get one covering the screen. It stays on the stack,
            // so later controls continue below the earlier ones instead of starting again at the
            // top.
            if (s_groups.Count == 0) BeginArea(new Rect(0, 0, EngineRuntime.Current.Screen.Width, EngineRuntime.Current.Screen.Height));
            return s_groups.Peek();
        }
    }

    /// <summary>The next rectangle of the current group for content of a natural size.</summary>
    private static Rect Next(float width, float height, bool expandByDefault, GUILayoutOption[] options)
    {
        var g = Top;
        var expand = expandByDefault;
        // Options apply in order, so the last one wins: Width turns expansion off, but an
        // ExpandWidth(true) after it turns it on again.
        foreach (var o in options)
        {
            switch (o.What)
            {
                case GUILayoutOption.Kind.Width: width = o.Value; expand = false; break;
                case GUILayoutOption.Kind.Height: height = o.Value; break;
                case GUILayoutOption.Kind.ExpandWidth: expand = o.Value != 0; break;
            }
        }
        Rect r;
        if (g.Horizontal)
        {
            // A row ignores expand and does not cap the width, so controls keep their natural or
            // given width and may run past the group's edge.
            r = new Rect(g.Origin.X + g.Cursor, g.Origin.Y, width, height);
            g.Cursor += width + Spacing;
            g.Cross = MathF.Max(g.Cross, height);
        }
        else
        {
            // In a column 200 wide, a button of natural width 80 gets 200 by default, 80 with
            // Width(80), and 200 with Width(300).
            var w = expand ? g.Width : MathF.Min(width, g.Width);
            r = new Rect(g.Origin.X, g.Origin.Y + g.Cursor, w, height);
            g.Cursor += height + Spacing;
            g.Cross = MathF.Max(g.Cross, w);
        }
        return r;
    }

    private static float AvailableWidth => Top.Horizontal ? float.PositiveInfinity : Top.Width;

    /// <summary>Width a vertical group offers its controls (infinite in a horizontal group).</summary>
    public static float CurrentWidth => AvailableWidth;

    /// <summary>The height <see cref="Label(GUIContent, GUILayoutOption[])"/> takes for the text at that width, spacing not included.</summary>
    public static float LabelHeight(string text, float width) => Math.Max(1, GUI.WrapLines(text, width).Count) * GUI.LineHeight + 2;

    public static void Label(string text, params GUILayoutOption[] options) => Label(new GUIContent(text), options);

    public static void Label(GUIContent content, params GUILayoutOption[] options)
    {
        var lines = GUI.WrapLines(content.text, AvailableWidth);
        // The 4 pixels match what WrapLines takes off the width; without them, GUI.Label could
        // wrap the text again in a rectangle just as wide as its longest line.
        var w = lines.Count == 0 ? 0 : lines.Max(l => l.Width) + 4;
        var h = Math.Max(1, lines.Count) * GUI.LineHeight + 2; // as LabelHeight
        GUI.Label(Next(w, h, true, options), content);
    }

    public static bool Button(string text, params GUILayoutOption[] options) => Button(new GUIContent(text), options);

    public static bool Button(GUIContent content, params GUILayoutOption[] options) =>
        GUI.Button(Next(GUI.TextWidth(content.text) + 16, GUI.LineHeight + 6, true, options), content);

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Toggle(value, new GUIContent(text), options);

    /// <summary>
    /// The extra 24 pixels make room for the tick box, as GUI.Toggle starts the text's rectangle 18
    /// pixels in.
    /// </summary>
    public static bool Toggle(bool value, GUIContent content, params GUILayoutOption[] options) =>
        GUI.Toggle(Next(GUI.TextWidth(content.text) + 24, GUI.LineHeight + 4, true, options), value, content);

    /// <summary>A one-line text box of the given width (see <see cref="GUI.TextField"/>).</summary>
    public static string TextField(string text, float width, params GUILayoutOption[] options) =>
        GUI.TextField(Next(width, GUI.LineHeight + 6, false, options), text);

    public static void Space(float pixels)
    {
        // Moves along the group's own direction, and adds no Spacing of its own.
        var g = Top;
        g.Cursor += pixels;
    }

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(true);

    public static void EndHorizontal() => EndGroup();

    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(false);

    public static void EndVertical() => EndGroup();

    private static void BeginGroup(bool horizontal)
    {
        // The child starts at the parent's cursor and is offered what is left in that direction.
        // The parent's cursor moves only in EndGroup, when the child's size is known.
        var p = Top;
        var origin = p.Horizontal ? new Vector2(p.Origin.X + p.Cursor, p.Origin.Y) : new Vector2(p.Origin.X, p.Origin.Y + p.Cursor);
        var width = p.Horizontal ? p.Width - p.Cursor : p.Width;
        var height = p.Horizontal ? p.Height : p.Height - p.Cursor;
        s_groups.Push(new Group { Origin = origin, Width = width, Height = height, Horizontal = horizontal });
    }

    private static void EndGroup()
    {
        // The bottom group is never popped here, so a surplus End call with only one group open
        // does nothing.
        if (s_groups.Count < 2) return;
        var g = s_groups.Pop();
        var p = s_groups.Peek();
        // Turns the child's extents into height (along) and width (across), whichever way it ran.
        // A row of 20-pixel buttons has Cross 20 and moves a parent column by 20 + 3 = 23.
        var along = g.Horizontal ? g.Cross : g.Cursor;
        var across = g.Horizontal ? g.Cursor : g.Cross;
        if (p.Horizontal)
        {
            p.Cursor += across + Spacing;
            p.Cross = MathF.Max(p.Cross, along);
        }
        else
        {
            p.Cursor += along + Spacing;
            p.Cross = MathF.Max(p.Cross, across);
        }
    }

    /// <summary>A scroll view filling the rest of the current area; its content is laid out downwards inside it.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
    {
        var s = GUI.S;
        // The id is also the memory key. Ids restart at 1 each frame, so remembered sizes fit only
        // while the same number of ids is handed out before this call.
        var id = s.NextControlId++;
        var p = Top;
        var tail = s.LayoutMemory.GetValueOrDefault(-id);
        var contentHeight = s.LayoutMemory.GetValueOrDefault(id);
        // Must be read before Next moves the cursor. At least two lines stay visible however
        // little room is left, and a Height option still overrides the result.
        var height = MathF.Max(GUI.LineHeight * 2, p.Height - p.Cursor - tail);
        var rect = Next(p.Width, height, true, options);
        p.ScrollId = id;
        // Leaves room for the 8-pixel scroll bar, and being narrower than the view it also keeps
        // GUI.BeginScrollView from scrolling sideways.
        var inner = rect.Width - 10;
        scrollPosition = GUI.BeginScrollView(rect, scrollPosition, new Rect(0, 0, inner, contentHeight));
        // Origin is zero because GUI.BeginScrollView has already moved the GUI origin to the
        // scrolled content.
        s_groups.Push(new Group { Origin = Vector2.Zero, Width = inner, Height = float.PositiveInfinity, ScrollId = -id });
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (s_groups.Count < 2) return;
        var g = s_groups.Pop();
        // ScrollId is negative here, so the key is the positive id, under which BeginScrollView
        // looks up the content height.
        GUI.S.LayoutMemory[-g.ScrollId] = g.Cursor;
        GUI.EndScrollView();
        var p = s_groups.Peek();
        p.ScrollEnd = p.Cursor;
    }

    /// <summary>
    /// Called by GuiSystem at the start of a frame. Drops the implicit screen area and groups left
    /// open by a pass that threw; LayoutMemory is kept, as the next layout needs it.
    /// </summary>
    internal static void ResetFrame() => s_groups.Clear();
}
