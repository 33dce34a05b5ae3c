using System.Numerics;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Gui;

/// <summary>A text with an optional tooltip for immediate-mode controls.</summary>
public sealed class GUIContent
{
    public GUIContent(string text = "", string tooltip = "")
    {
        this.text = text;
        this.tooltip = tooltip;
    }

    public string text;
    public string tooltip;

    public static implicit operator GUIContent(string text) => new(text);
}

/// <summary>Draws the contents of a window; called with the window's id.</summary>
public delegate void WindowFunction(int id);

/// <summary>
/// Immediate-mode controls for diagnostics, called from behaviours' GUI pass. Rectangles are pixels from the
/// top-left corner of the screen (inside a window or scroll view, from its own top-left corner).
/// </summary>
public static class GUI
{
    public const float FontSize = 14;
    private static readonly Stack<(Vector2 Origin, Rect? Clip)> s_frames = new();
    private static Vector2 s_origin;
    private static Rect? s_clip;
    private static readonly Stack<ScrollState> s_scrolls = new();

    /// <summary>Tints everything drawn (backgrounds and texts).</summary>
    public static Color color { get; set; } = Color.White;

    /// <summary>Tints texts only.</summary>
    public static Color contentColor { get; set; } = Color.White;

    /// <summary>Tints backgrounds only.</summary>
    public static Color backgroundColor { get; set; } = Color.White;

    /// <summary>Tooltip of the control under the pointer in this pass.</summary>
    public static string tooltip { get; set; } = "";

    internal static GuiSystem S
    {
        get
        {
            var s = GuiSystem.Current;
            s.Touch();
            return s;
        }
    }

    internal static Rect ToScreen(Rect r) => new(r.X + s_origin.X, r.Y + s_origin.Y, r.Width, r.Height);

    internal static ITextMeasurer Measurer => UiSystem.Current.TextMeasurer;

    internal static float LineHeight => Measurer.LineHeight(null, FontSize);

    internal static float TextWidth(string text) => Measurer.MeasureWidth(null, FontSize, UI.FontStyle.Normal, text);

    private static bool Hover(GuiSystem s, Rect screen) =>
        s.PointerAvailable && screen.Contains(s.Pointer) && (s_clip is not { } c || c.Contains(s.Pointer));

    internal static void Fill(Rect screen, Color c) =>
        S.Target.Items.Add(new UiDrawItem { Kind = UiDrawKind.Quad, Destination = screen, Color = c * color * backgroundColor, Clip = s_clip });

    internal static void DrawText(Rect screen, string text, TextAnchor anchor)
    {
        if (string.IsNullOrEmpty(text)) return;
        var w = TextWidth(text);
        var h = LineHeight;
        var col = (int)anchor % 3;
        var x = col switch { 0 => screen.X + 2, 1 => screen.X + (screen.Width - w) / 2, _ => screen.XMax - w - 2 };
        var y = screen.Y + (screen.Height - h) / 2;
        S.Target.Items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text, Text = text, FontSize = FontSize, Destination = new Rect(x, y, 0, 0),
            Color = Color.White * color * contentColor, Clip = s_clip,
        });
    }

    private static void NoteTooltip(GuiSystem s, Rect screen, GUIContent content)
    {
        if (content.tooltip.Length > 0 && Hover(s, screen)) tooltip = content.tooltip;
    }

    /// <summary>
    /// Draws the tooltip of the control under the pointer (see <see cref="tooltip"/>) in a box beside the pointer,
    /// above what was drawn so far and kept on the screen. Call it after the controls, inside their window.
    /// </summary>
    public static void DrawTooltip()
    {
        if (tooltip.Length == 0) return;
        var s = S;
        var screen = s.ScreenSize;
        var size = new Vector2(TextWidth(tooltip) + 12, LineHeight + 6);
        var x = MathF.Max(0, MathF.Min(s.Pointer.X + 12, screen.X - size.X));
        // Below the pointer, or above it when there is no room below.
        var y = s.Pointer.Y + 20 + size.Y <= screen.Y ? s.Pointer.Y + 20 : MathF.Max(0, s.Pointer.Y - 6 - size.Y);
        var box = new Rect(x, y, size.X, size.Y);
        var (saveClip, saveColor, saveContent, saveBackground) = (s_clip, color, contentColor, backgroundColor);
        s_clip = null;
        color = contentColor = backgroundColor = Color.White;
        Fill(box, new Color(0.05f, 0.05f, 0.05f, 0.95f));
        DrawText(box with { X = box.X + 4 }, tooltip, TextAnchor.MiddleLeft);
        (s_clip, color, contentColor, backgroundColor) = (saveClip, saveColor, saveContent, saveBackground);
    }

    public static void Label(Rect position, string text) => Label(position, new GUIContent(text));

    public static void Label(Rect position, GUIContent content)
    {
        var s = S;
        var r = ToScreen(position);
        NoteTooltip(s, r, content);
        DrawTextBlock(r, content.text);
    }

    /// <summary>Text wrapped to the rectangle's width, from its top; colour markup (&lt;color=…&gt;) shows as colour.</summary>
    internal static void DrawTextBlock(Rect screen, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (plain, spans) = text.Contains('<') ? RichText.Parse(text) : (text, null);
        var y = screen.Y;
        var from = 0;
        foreach (var (line, _) in WrapLines(plain, screen.Width))
        {
            // Wrapped lines are pieces of the text in order; where one starts places the markup's spans on it.
            var start = plain.IndexOf(line, from, StringComparison.Ordinal);
            if (start < 0) start = from;
            from = start + line.Length;
            var row = new Rect(screen.X, y, screen.Width, LineHeight);
            if (spans is not { Count: > 0 }) DrawText(row, line, TextAnchor.UpperLeft);
            else DrawRuns(row, line, start, spans);
            y += LineHeight;
        }
    }

    private static void DrawRuns(Rect row, string line, int lineStart, List<RichSpan> spans)
    {
        var k = 0;
        while (k < line.Length)
        {
            var at = lineStart + k;
            var span = spans.FirstOrDefault(sp => sp.Color is not null && at >= sp.Start && at < sp.Start + sp.Length);
            var end = line.Length;
            foreach (var sp in spans)
            {
                // The run ends where a span starts or ends.
                if (sp.Start > at && sp.Start - lineStart < end) end = sp.Start - lineStart;
                if (sp.Start + sp.Length > at && sp.Start + sp.Length - lineStart < end) end = sp.Start + sp.Length - lineStart;
            }
            var x = row.X + 2 + TextWidth(line[..k]);
            var tint = span.Color is { } c && span.Length > 0 ? c : contentColor;
            S.Target.Items.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Text, Text = line[k..end], FontSize = FontSize, Destination = new Rect(x, row.Y + (row.Height - LineHeight) / 2, 0, 0),
                Color = Color.White * color * tint, Clip = s_clip,
            });
            k = end;
        }
    }

    /// <summary>The text as shown: colour and style markup removed.</summary>
    internal static string Plain(string text) => text.Contains('<') ? RichText.Parse(text).Plain : text;

    internal static List<(string Text, float Width)> WrapLines(string text, float width) =>
        TextLayout.Break(Measurer, null, FontSize, UI.FontStyle.Normal, Plain(text), width <= 4 ? float.PositiveInfinity : width - 4);

    public static void Box(Rect position, string text)
    {
        var r = ToScreen(position);
        Fill(r, new Color(0, 0, 0, 0.5f));
        DrawText(r, text, TextAnchor.UpperCenter);
    }

    /// <summary>True in the frame the pointer is released over the button it was pressed on.</summary>
    public static bool Button(Rect position, string text) => Button(position, new GUIContent(text));

    public static bool Button(Rect position, GUIContent content)
    {
        var s = S;
        var r = ToScreen(position);
        var id = s.NextControlId++;
        var clicked = Press(s, id, r);
        Fill(r, s.HotControl == id ? new Color(0.25f, 0.25f, 0.25f, 0.9f) : new Color(0.4f, 0.4f, 0.4f, 0.9f));
        NoteTooltip(s, r, content);
        DrawText(r, content.text, TextAnchor.MiddleCenter);
        return clicked;
    }

    /// <summary>Press-and-release handling of a control: hot on press, true on release over it.</summary>
    private static bool Press(GuiSystem s, int id, Rect r)
    {
        if (s.PointerDown && Hover(s, r))
        {
            s.HotControl = id;
            s.PointerUsed = true;
        }
        if (s.HotControl != id || !s.PointerUp) return false;
        s.HotControl = 0;
        return r.Contains(s.Pointer);
    }

    /// <summary>
    /// A one-line text box returning its text: a press on it takes the keyboard, typed characters and Backspace
    /// edit it, and Enter, Escape or a press elsewhere let the keyboard go.
    /// </summary>
    public static string TextField(Rect position, string text)
    {
        var s = S;
        var r = ToScreen(position);
        var id = s.NextControlId++;
        if (s.PointerDown)
        {
            if (Hover(s, r))
            {
                s.KeyboardControl = id;
                s.PointerUsed = true;
            }
            else if (s.KeyboardControl == id) s.KeyboardControl = 0;
        }
        var focused = s.KeyboardControl == id;
        if (focused)
        {
            var input = s.Input;
            text += input.TypedText;
            if (input.GetKeyDown(Input.KeyCode.Backspace) && text.Length > 0) text = text[..^1];
            if (input.GetKeyDown(Input.KeyCode.Enter) || input.GetKeyDown(Input.KeyCode.Escape)) s.KeyboardControl = 0;
        }
        Fill(r, focused ? new Color(0.32f, 0.32f, 0.36f, 0.95f) : new Color(0.2f, 0.2f, 0.22f, 0.95f));
        DrawText(r, focused ? text + "|" : text, TextAnchor.MiddleLeft);
        return text;
    }

    /// <summary>Returns the flipped value in the frame the toggle is clicked.</summary>
    public static bool Toggle(Rect position, bool value, string text) => Toggle(position, value, new GUIContent(text));

    public static bool Toggle(Rect position, bool value, GUIContent content)
    {
        var s = S;
        var r = ToScreen(position);
        var id = s.NextControlId++;
        if (Press(s, id, r)) value = !value;
        var box = new Rect(r.X, r.Y + (r.Height - 14) / 2, 14, 14);
        Fill(box, new Color(0.4f, 0.4f, 0.4f, 0.9f));
        if (value) Fill(new Rect(box.X + 3, box.Y + 3, 8, 8), new Color(0.9f, 0.9f, 0.9f));
        NoteTooltip(s, r, content);
        DrawText(new Rect(r.X + 18, r.Y, r.Width - 18, r.Height), content.text, TextAnchor.MiddleLeft);
        return value;
    }

    /// <summary>A window drawn above the other controls; returns its rectangle, moved when it was dragged.</summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text)
    {
        var s = S;
        var outer = s.CurrentWindow;
        s.CurrentWindow = id;
        if (s.HotControl != 0 && s.HotControl == s_dragging.GetValueOrDefault(id) && s.PointerHeld) clientRect = clientRect with { X = clientRect.X + s.PointerDelta.X, Y = clientRect.Y + s.PointerDelta.Y };
        var r = clientRect;
        Fill(r, new Color(0.10f, 0.10f, 0.11f, 0.97f)); // near opaque: texts behind would blur the lines
        Fill(new Rect(r.X, r.Y, r.Width, 20), new Color(0.22f, 0.22f, 0.22f, 0.95f));
        var saveClip = s_clip;
        s_clip = r;
        DrawText(new Rect(r.X, r.Y, r.Width, 20), text, TextAnchor.MiddleCenter);
        s_frames.Push((s_origin, saveClip));
        s_origin = r.Position;
        GUILayout.BeginArea(new Rect(6, 22, r.Width - 12, r.Height - 28));
        // Inside the window the tooltip is that of the window's own controls.
        var outerTooltip = tooltip;
        tooltip = "";
        try
        {
            func(id);
        }
        finally
        {
            if (tooltip.Length == 0) tooltip = outerTooltip;
            GUILayout.EndArea();
            (s_origin, s_clip) = s_frames.Pop();
            s.CurrentWindow = outer;
            s.RecordWindow(id, r);
            // A press inside the window that no control took still belongs to the window.
            if (s.PointerDown && s.WindowUnderPointer == id) s.PointerUsed = true;
        }
        return r;
    }

    private static readonly Dictionary<int, int> s_dragging = new();

    /// <summary>Makes a strip of the current window (window coordinates) drag the window.</summary>
    public static void DragWindow(Rect position)
    {
        var s = S;
        if (s.CurrentWindow is not { } win) return;
        var id = s.NextControlId++;
        var r = ToScreen(position);
        if (s_clip is { } c) r = UiSystem.Intersect(r, c);
        if (s.PointerDown && Hover(s, r))
        {
            s.HotControl = id;
            s_dragging[win] = id;
            s.PointerUsed = true;
        }
    }

    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 20));

    private sealed record ScrollState(Rect Screen, Vector2 Scroll, Rect View, Vector2 SavedOrigin, Rect? SavedClip);

    /// <summary>Opens a clipped area showing <paramref name="viewRect"/> at a scroll position; the wheel scrolls it.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var s = S;
        var r = ToScreen(position);
        var maxY = MathF.Max(0, viewRect.Height - position.Height);
        var maxX = MathF.Max(0, viewRect.Width - position.Width);
        if (s.Scroll != 0 && Hover(s, r)) scrollPosition.Y -= s.Scroll * 20;
        scrollPosition = new Vector2(Math.Clamp(scrollPosition.X, 0, maxX), Math.Clamp(scrollPosition.Y, 0, maxY));
        if (maxY > 0)
        {
            var bar = new Rect(r.XMax - 8, r.Y, 8, r.Height);
            Fill(bar, new Color(0.2f, 0.2f, 0.2f, 0.8f));
            var h = MathF.Max(12, r.Height * position.Height / viewRect.Height);
            Fill(new Rect(bar.X + 1, bar.Y + (r.Height - h) * scrollPosition.Y / maxY, 6, h), new Color(0.6f, 0.6f, 0.6f, 0.9f));
        }
        s_scrolls.Push(new ScrollState(r, scrollPosition, viewRect, s_origin, s_clip));
        s_clip = s_clip is { } c ? UiSystem.Intersect(c, r) : r;
        s_origin = r.Position - scrollPosition;
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (s_scrolls.Count == 0) return;
        var st = s_scrolls.Pop();
        s_origin = st.SavedOrigin;
        s_clip = st.SavedClip;
    }

    /// <summary>Forgets state left by a pass that threw (kept per thread of the GUI pass).</summary>
    internal static void ResetFrame()
    {
        s_frames.Clear();
        s_scrolls.Clear();
        s_origin = Vector2.Zero;
        s_clip = null;
        color = contentColor = backgroundColor = Color.White;
        tooltip = "";
    }
}
