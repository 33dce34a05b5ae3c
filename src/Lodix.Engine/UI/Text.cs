using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;

namespace Lodix.Engine.UI;

/// <summary>A block of text laid out in its rectangle: font, size, style, alignment, wrapping, optional best fit.</summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public bool supportRichText = true;

    /// <summary>The content; null counts as empty.</summary>
    public string Content { get => _text; set => SceneChanges.Set(ref _text, value ?? ""); }

    /// <summary>The font; null draws with the backend's default face.</summary>
    public Font? Font { get => _font; set { _font = value; SceneChanges.Mark(); } }

    public int FontSize { get => _fontSize; set => SceneChanges.Set(ref _fontSize, Math.Max(0, value)); }

    private static ITextMeasurer Measurer => UiSystem.Current.TextMeasurer;

    /// <summary>The size used for drawing (the best fit when enabled).</summary>
    public int EffectiveFontSize
    {
        get
        {
            if (!resizeTextForBestFit) return _fontSize;
            var r = RectTransform.Rect;
            return TextLayout.BestFit(Measurer, _font, resizeTextMinSize, resizeTextMaxSize, fontStyle, Plain, r.Size, lineSpacing, horizontalOverflow);
        }
    }

    /// <summary>The text as laid out: without rich-text tags when they are on.</summary>
    private string Plain => supportRichText && _text.Contains('<') ? RichText.Parse(_text).Plain : _text;

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float PreferredWidth => TextLayout.Preferred(Measurer, _font, _fontSize, fontStyle, Plain, float.PositiveInfinity, lineSpacing).X;

    /// <summary>Height the text needs at the current width.</summary>
    public float PreferredHeight =>
        TextLayout.Preferred(Measurer, _font, _fontSize, fontStyle, Plain, horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity, lineSpacing).Y;

    /// <summary>The laid-out lines, offsets from the upper-left corner of the rectangle (y down).</summary>
    public IReadOnlyList<TextLine> GetLines() => GetLines(Plain);

    internal IReadOnlyList<TextLine> GetLines(string shown) => Lines(Measurer, shown, EffectiveFontSize);

    private (ITextMeasurer, Font?, int, FontStyle, string, Vector2, TextAnchor, float, HorizontalWrapMode, VerticalWrapMode) _layoutKey;
    private List<TextLine>? _layout;

    /// <summary>The layout, kept while nothing that shapes it changes (most texts are static from frame to frame).</summary>
    private IReadOnlyList<TextLine> Lines(ITextMeasurer m, string shown, int size)
    {
        var key = (m, _font, size, fontStyle, shown, RectTransform.Rect.Size, alignment, lineSpacing, horizontalOverflow, verticalOverflow);
        if (_layout is not null && key.Equals(_layoutKey)) return _layout;
        _layoutKey = key;
        return _layout = TextLayout.Layout(m, _font, size, fontStyle, shown, key.Item6, alignment, lineSpacing, horizontalOverflow, verticalOverflow);
    }

    /// <summary>Text actually drawn (an input field shows stars for a password).</summary>
    internal string? DisplayOverride { get => _displayOverride; set => SceneChanges.Set(ref _displayOverride, value); }

    private string? _displayOverride;

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, TextLayout.Preferred(Measurer, _font, _fontSize, fontStyle, Plain, float.PositiveInfinity, lineSpacing).Y);
    }

    public override void Populate(UiDrawContext context)
    {
        var shown = DisplayOverride ?? _text;
        if (shown.Length == 0) return;
        // Runs every time the canvas is built: nothing here allocates for plain text.
        List<RichSpan>? spans = null;
        if (supportRichText && DisplayOverride is null && shown.Contains('<')) (shown, spans) = RichText.Parse(shown);
        var r = RectTransform.Rect;
        var size = EffectiveFontSize;
        var color = DrawColor(context);
        var cursor = 0;
        var lines = Lines(context.Measurer, shown, size);
        var components = GameObject.Components;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = new Vector2(r.XMin + line.Offset.X, r.YMax - line.Offset.Y);
            for (var ci = 0; ci < components.Count; ci++)
            {
                if (components[ci] is not Shadow { IsActiveAndEnabled: true } effect) continue;
                var ec = effect.effectColor with { A = effect.effectColor.A * color.A };
                foreach (var offset in effect.Offsets()) context.AddText(this, RectTransform, _font, size, fontStyle, line.Text, origin + offset, ec);
            }
            if (spans is null || spans.Count == 0)
            {
                context.AddText(this, RectTransform, _font, size, fontStyle, line.Text, origin, color);
                continue;
            }
            // Find the line in the plain text to know which spans it crosses.
            var start = shown.IndexOf(line.Text, cursor, StringComparison.Ordinal);
            if (start < 0) start = cursor;
            cursor = start + line.Text.Length;
            var x = 0f;
            foreach (var (from, length, span) in Runs(start, line.Text.Length, spans))
            {
                var piece = shown.Substring(from, length);
                var style = span is { Bold: true } ? (span.Value.Italic ? FontStyle.BoldAndItalic : FontStyle.Bold) : span is { Italic: true } ? FontStyle.Italic : fontStyle;
                var c = span?.Color is { } sc ? sc with { A = sc.A * color.A } : color;
                context.AddText(this, RectTransform, _font, size, style, piece, origin + new Vector2(x, 0), c);
                x += context.Measurer.MeasureWidth(_font, size, style, piece);
            }
        }
    }

    /// <summary>Splits [start, start+length) at span edges; each piece with the span covering it, if any.</summary>
    private static IEnumerable<(int From, int Length, RichSpan? Span)> Runs(int start, int length, List<RichSpan> spans)
    {
        var end = start + length;
        var at = start;
        while (at < end)
        {
            RichSpan? covering = null;
            var next = end;
            foreach (var s in spans)
            {
                if (s.Start <= at && at < s.Start + s.Length) { covering = s; next = Math.Min(next, s.Start + s.Length); }
                else if (s.Start > at) next = Math.Min(next, s.Start);
            }
            yield return (at, next - at, covering);
            at = next;
        }
    }
}
