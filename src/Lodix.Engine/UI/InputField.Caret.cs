using System.Numerics;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>Where characters sit on screen: the pointer's text index and the caret and selection on every line.</summary>
public sealed partial class InputField
{
    /// <summary>A laid-out line and the index in the shown text where it starts.</summary>
    internal readonly record struct PlacedLine(TextLine Line, int Start)
    {
        public int End => Start + Line.Text.Length;
    }

    /// <summary>
    /// The lines with their starts. Layout keeps each line's characters in order and drops only the spaces at a wrap
    /// and the newline between paragraphs, so the starts follow by walking the text.
    /// </summary>
    internal static List<PlacedLine> Place(IReadOnlyList<TextLine> lines, string shown)
    {
        var placed = new List<PlacedLine>(lines.Count);
        var pos = 0;
        foreach (var line in lines)
        {
            var t = line.Text;
            if (pos + t.Length > shown.Length || string.CompareOrdinal(shown, pos, t, 0, t.Length) != 0)
            {
                var found = shown.IndexOf(t, pos, StringComparison.Ordinal);
                if (found >= 0) pos = found;
            }
            placed.Add(new PlacedLine(line, pos));
            pos = Math.Min(pos + t.Length, shown.Length);
            while (pos < shown.Length && shown[pos] == ' ') pos++;
            if (pos < shown.Length && shown[pos] == '\n') pos++;
        }
        return placed;
    }

    /// <summary>The line a text index shows on: the last one starting at or before it.</summary>
    internal static int LineOf(List<PlacedLine> lines, int index)
    {
        var k = 0;
        while (k + 1 < lines.Count && lines[k + 1].Start <= index) k++;
        return k;
    }

    /// <summary>Distance from a line's left edge to a text index on it (clamped to the line).</summary>
    private static float XOnLine(Text t, ITextMeasurer m, PlacedLine line, int index) =>
        m.MeasureWidth(t.Font, t.EffectiveFontSize, t.fontStyle, line.Line.Text.AsSpan(0, Math.Clamp(index - line.Start, 0, line.Line.Text.Length)));

    /// <summary>The character index nearest a screen point: the line under it, then the nearest gap on that line.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        if (textComponent is not { } t) return _text.Length;
        var shown = Shown;
        var lines = Place(t.GetLines(shown), shown);
        if (lines.Count == 0) return 0;
        var r = t.RectTransform.Rect;
        var local = t.RectTransform.ScreenToLocal(screenPoint);
        var down = r.YMax - local.Y;
        var k = 0;
        while (k + 1 < lines.Count && lines[k + 1].Line.Offset.Y <= down) k++;
        var line = lines[k];
        var x = local.X - r.XMin - line.Line.Offset.X;
        var m = UiSystem.Current.TextMeasurer;
        var before = 0f;
        for (var i = 0; i < line.Line.Text.Length; i++)
        {
            var after = XOnLine(t, m, line, line.Start + i + 1);
            if (x < (before + after) / 2) return line.Start + i;
            before = after;
        }
        return line.End;
    }

    /// <summary>Selection highlight (one band per line it crosses) and caret (blinking), drawn under the text.</summary>
    private void PopulateCaret(UiDrawContext context, Text t)
    {
        var shown = Shown;
        var lines = Place(t.GetLines(shown.Length == 0 ? " " : shown), shown);
        if (lines.Count == 0) return;
        var m = context.Measurer;
        var lineHeight = m.LineHeight(t.Font, t.EffectiveFontSize) * t.lineSpacing;
        var r = t.RectTransform.Rect;
        Rect Band(PlacedLine line, float x, float width) =>
            new(r.XMin + line.Line.Offset.X + x, r.YMax - line.Line.Offset.Y - lineHeight, width, lineHeight);
        if (HasSelection)
        {
            int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor);
            var color = selectionColor with { A = selectionColor.A * context.Alpha };
            for (var k = LineOf(lines, from); k <= LineOf(lines, to); k++)
            {
                var line = lines[k];
                var x0 = XOnLine(t, m, line, Math.Max(from, line.Start));
                // A selection that runs on past the line's end covers a space's width there, as the newline.
                var x1 = to > line.End && k + 1 < lines.Count ? XOnLine(t, m, line, line.End) + m.MeasureWidth(t.Font, t.EffectiveFontSize, t.fontStyle, " ") : XOnLine(t, m, line, to);
                if (x1 > x0) context.AddQuad(this, t.RectTransform, null, Band(line, x0, x1 - x0), default, color, false, null);
            }
            return;
        }
        var period = caretBlinkRate > 0 ? 1 / caretBlinkRate : 0;
        var elapsed = EngineRuntime.Current.Time.UnscaledTime - _blinkStart;
        if (period > 0 && elapsed % period > period / 2) return;
        var at = lines[LineOf(lines, _caret)];
        context.AddQuad(this, t.RectTransform, null, Band(at, XOnLine(t, m, at, _caret), caretWidth), default, caretColor with { A = caretColor.A * context.Alpha }, false, null);
    }
}
