using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A textured rectangle.</summary>
    Quad,
    /// <summary>One line of text.</summary>
    Text,
    /// <summary>Textured triangles (radial fills).</summary>
    Mesh,
}

/// <summary>A vertex of a mesh item: screen position (top-left origin), texture coordinate 0..1.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top-left corner. <see cref="Texture"/> null
/// means plain colour. <see cref="Source"/> is the texture region in pixels. A rotated quad turns by
/// <see cref="Rotation"/> radians (clockwise on screen) about the top-left corner of <see cref="Destination"/>.
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawKind Kind { get; init; }
    public Texture2D? Texture { get; init; }
    public Rect Destination { get; init; }
    public Rect Source { get; init; }
    public float Rotation { get; init; }
    /// <summary>Mirror the picture (a negative scale).</summary>
    public bool FlipX { get; init; }
    public bool FlipY { get; init; }
    public Color Color { get; init; }
    /// <summary>Draw the picture in grey (the grey UI shader with a black material colour).</summary>
    public bool Gray { get; init; }
    /// <summary>Scissor rectangle, or null for none.</summary>
    public Rect? Clip { get; init; }
    public Material? Material { get; init; }
    public Font? Font { get; init; }
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize { get; init; }
    public FontStyle FontStyle { get; init; }
    public string? Text { get; init; }
    /// <summary>Triangle list of a mesh item.</summary>
    public UiVertex[]? Vertices { get; init; }
    /// <summary>The component that produced the item.</summary>
    public object? Owner { get; init; }

    /// <summary>Whether the two items draw the same thing (mesh vertices compared by value).</summary>
    public bool SameAs(in UiDrawItem o) =>
        Kind == o.Kind && ReferenceEquals(Texture, o.Texture) && Destination == o.Destination && Source == o.Source
        && Rotation.Equals(o.Rotation) && FlipX == o.FlipX && FlipY == o.FlipY && Color == o.Color && Gray == o.Gray
        && Clip == o.Clip && ReferenceEquals(Material, o.Material) && ReferenceEquals(Font, o.Font) && FontSize.Equals(o.FontSize)
        && FontStyle == o.FontStyle && string.Equals(Text, o.Text, StringComparison.Ordinal) && ReferenceEquals(Owner, o.Owner)
        && (ReferenceEquals(Vertices, o.Vertices) || (Vertices is not null && o.Vertices is not null && Vertices.AsSpan().SequenceEqual(o.Vertices)));
}

/// <summary>What the canvases draw in one frame, back to front.</summary>
public sealed class UiDrawList
{
    public List<UiDrawItem> Items { get; } = new();

    /// <summary>The context the canvases last filled this list with.</summary>
    internal UiDrawContext? BuildContext;

    /// <summary>Whether both lists draw the same items in the same order.</summary>
    public bool SameAs(UiDrawList other) => SameItems(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.Items));

    /// <inheritdoc cref="SameAs(UiDrawList)"/>
    public static bool SameItems(ReadOnlySpan<UiDrawItem> a, ReadOnlySpan<UiDrawItem> b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
            if (!a[i].SameAs(b[i])) return false;
        return true;
    }

    public IEnumerable<UiDrawItem> Texts => Items.Where(i => i.Kind == UiDrawKind.Text);

    public IEnumerable<UiDrawItem> ItemsOf(object owner) => Items.Where(i => ReferenceEquals(i.Owner, owner));
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Glyph metrics for laying out text; the drawing backend provides the real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of a run of text at a pixel size.</summary>
    float MeasureWidth(Font? font, float size, FontStyle style, ReadOnlySpan<char> text);

    /// <summary>Distance between baselines of two lines at line spacing 1.</summary>
    float LineHeight(Font? font, float size);
}

/// <summary>Headless metrics: half the size for narrow characters, the whole size for wide (CJK) ones.</summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(Font? font, float size, FontStyle style, ReadOnlySpan<char> text)
    {
        var w = 0f;
        foreach (var c in text) w += IsWide(c) ? size : size * 0.5f;
        return w;
    }

    public float LineHeight(Font? font, float size) => size * 1.2f;

    private static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6));
}
