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
    public string Content { get => _text; set => _text = value ?? ""; }

    /// <summary>The font; null draws with the backend's default face.</summary>
    public Font? Font { get => _font; set => _font = value; }

    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(0, value); }

    private static ITextMeasurer Measurer => UiSystem.Current.TextMeasurer;

    /// <summary>The size used for drawing (the best fit when enabled).</summary>
    public int EffectiveFontSize
    {
        get
        {
            if (!resizeTextForBestFit) return _fontSize;
            var r = RectTransform.Rect;
            return TextLayout.BestFit(Measurer, _font, resizeTextMinSize, resizeTextMaxSize, fontStyle, _text, r.Size, lineSpacing, horizontalOverflow);
        }
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float PreferredWidth => TextLayout.Preferred(Measurer, _font, _fontSize, fontStyle, _text, float.PositiveInfinity, lineSpacing).X;

    /// <summary>Height the text needs at the current width.</summary>
    public float PreferredHeight =>
        TextLayout.Preferred(Measurer, _font, _fontSize, fontStyle, _text, horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity, lineSpacing).Y;

    /// <summary>The laid-out lines, offsets from the upper-left corner of the rectangle (y down).</summary>
    public IReadOnlyList<TextLine> GetLines() => GetLines(_text);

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
    internal string? DisplayOverride { get; set; }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, TextLayout.Preferred(Measurer, _font, _fontSize, fontStyle, _text, float.PositiveInfinity, lineSpacing).Y);
    }

    public override void Populate(UiDrawContext context)
    {
        var shown = DisplayOverride ?? _text;
        if (shown.Length == 0) return;
        var r = RectTransform.Rect;
        var size = EffectiveFontSize;
        var color = DrawColor(context);
        foreach (var line in Lines(context.Measurer, shown, size))
            context.AddText(this, RectTransform, _font, size, fontStyle, line.Text, new Vector2(r.XMin + line.Offset.X, r.YMax - line.Offset.Y), color);
    }
}
