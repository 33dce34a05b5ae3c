using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>One laid-out line: its text and its offset from the upper-left corner of the box (y down).</summary>
public readonly record struct TextLine(string Text, Vector2 Offset, float Width);

/// <summary>Breaks text into lines that fit a box and places them by alignment.</summary>
public static class TextLayout
{
    /// <summary>Lines for a box of the given size; <paramref name="size"/> is the pixel size used.</summary>
    public static List<TextLine> Layout(ITextMeasurer m, Font? font, float size, FontStyle style, string text, Vector2 box,
        TextAnchor alignment, float lineSpacing, HorizontalWrapMode wrap, VerticalWrapMode vertical)
    {
        var raw = Break(m, font, size, style, text, wrap == HorizontalWrapMode.Wrap ? box.X : float.PositiveInfinity);
        var lineHeight = m.LineHeight(font, size) * lineSpacing;
        if (vertical == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            // A line shows when its glyphs fit; the spacing below the last line may overflow.
            var fit = box.Y + 0.01f < size ? 0 : 1 + (int)MathF.Floor((box.Y + 0.01f - size) / lineHeight);
            if (raw.Count > fit) raw.RemoveRange(fit, raw.Count - fit);
        }
        var total = raw.Count * lineHeight;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => 0f, 1 => (box.Y - total) / 2, _ => box.Y - total };
        var lines = new List<TextLine>(raw.Count);
        for (var i = 0; i < raw.Count; i++)
        {
            var (s, w) = raw[i];
            var x = col switch { 0 => 0f, 1 => (box.X - w) / 2, _ => box.X - w };
            lines.Add(new TextLine(s, new Vector2(x, top + i * lineHeight), w));
        }
        return lines;
    }

    /// <summary>Size that needs the lines of the text when not wrapped (width) or wrapped at a width (height).</summary>
    public static Vector2 Preferred(ITextMeasurer m, Font? font, float size, FontStyle style, string text, float wrapWidth, float lineSpacing)
    {
        var lines = Break(m, font, size, style, text, wrapWidth);
        var w = 0f;
        foreach (var (_, lw) in lines) w = MathF.Max(w, lw);
        return new Vector2(w, lines.Count * m.LineHeight(font, size) * lineSpacing);
    }

    /// <summary>The largest size from max down to min whose layout fits the box.</summary>
    public static int BestFit(ITextMeasurer m, Font? font, int min, int max, FontStyle style, string text, Vector2 box, float lineSpacing, HorizontalWrapMode wrap)
    {
        int lo = Math.Max(1, min), hi = Math.Max(lo, max);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(mid)) lo = mid;
            else hi = mid - 1;
        }
        return lo;

        bool Fits(int size)
        {
            var p = Preferred(m, font, size, style, text, wrap == HorizontalWrapMode.Wrap ? box.X : float.PositiveInfinity, lineSpacing);
            return p.X <= box.X + 0.01f && p.Y <= box.Y + 0.01f;
        }
    }

    /// <summary>Splits at newlines, then wraps at spaces (or between wide characters) to fit the width.</summary>
    public static List<(string Text, float Width)> Break(ITextMeasurer m, Font? font, float size, FontStyle style, string text, float width)
    {
        var result = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || paragraph.Length == 0)
            {
                result.Add((paragraph, m.MeasureWidth(font, size, style, paragraph)));
                continue;
            }
            var start = 0;
            while (start < paragraph.Length)
            {
                var end = start;
                var lastBreak = -1;
                while (end < paragraph.Length)
                {
                    var w = m.MeasureWidth(font, size, style, paragraph.AsSpan(start, end - start + 1));
                    if (w > width + 0.01f && end > start) break;
                    if (paragraph[end] == ' ' || paragraph[end] > 0x2E80) lastBreak = end;
                    end++;
                }
                if (end < paragraph.Length && lastBreak >= start)
                    end = paragraph[lastBreak] == ' ' ? lastBreak : Math.Max(lastBreak, start + 1);
                if (end == start) end = start + 1;
                var line = paragraph[start..end].TrimEnd(' ');
                result.Add((line, m.MeasureWidth(font, size, style, line)));
                start = end;
                while (start < paragraph.Length && paragraph[start] == ' ') start++;
            }
        }
        return result;
    }
}
