using Lodix.Engine.Desktop.Fonts;
using Lodix.Engine.Desktop.Rendering;
using Lodix.Engine.Gui;
using Lodix.Engine.UI;
using System.Runtime.InteropServices;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Lodix.Engine.Mathematics.Color;
using EngineRect = Lodix.Engine.Mathematics.Rect;
using EngineTexture = Lodix.Engine.Assets.Texture2D;

namespace Lodix.Engine.Desktop.UI;

/// <summary>
/// Draws the canvases' draw list, then the immediate-mode GUI of the last pass on top, with one sprite batch:
/// a batch runs until the clip rectangle changes or a mesh (radial fill) needs the triangle path.
/// </summary>
public sealed class UiDrawer : IChangeReportingDrawer
{
    private readonly List<UiDrawItem> _drawnGui = new();
    private int _drawnContent = -1;
    private readonly Dictionary<Texture2D, Texture2D> _gray = new();
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private BasicEffect? _effect;
    private bool _begun;
    private EngineRect? _clip;
    private SamplerState _sampler = SamplerState.LinearClamp;

    public UiDrawer(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public int Order { get; init; } = 100;

    /// <summary>Items drawn in the last frame (for diagnostics and benchmarks).</summary>
    public int LastItemCount { get; private set; }

    /// <summary>The canvases' list is rebuilt only on a change and compared with the one before; the GUI list is compared with what was drawn.</summary>
    public bool HasChanged(DesktopDrawContext context)
    {
        var ui = UiSystem.For(Runtime);
        ui.BuildDrawList();
        return ui.ContentVersion != _drawnContent
            || !UiDrawList.SameItems(CollectionsMarshal.AsSpan(GuiSystem.For(Runtime).DrawList.Items), CollectionsMarshal.AsSpan(_drawnGui));
    }

    public void Draw(DesktopDrawContext context)
    {
        var ui = UiSystem.For(Runtime);
        var list = ui.BuildDrawList();
        var gui = GuiSystem.For(Runtime).DrawList;
        _drawnContent = ui.ContentVersion;
        _drawnGui.Clear();
        _drawnGui.AddRange(gui.Items);
        LastItemCount = list.Items.Count + gui.Items.Count;
        _clip = null;
        try
        {
            DrawItems(context, list, ClearUnderCover(context, list));
            DrawItems(context, gui, 0);
        }
        finally
        {
            End(context);
        }
    }

    /// <summary>
    /// Where drawing starts: an opaque plain rectangle over the whole target (a screen's backdrop) hides all drawn
    /// before it, so the target is cleared to its colour instead, the same pixels at a fraction of the fill cost
    /// (software GL pays for every blended pixel, a clear costs almost nothing).
    /// </summary>
    private static int ClearUnderCover(DesktopDrawContext context, UiDrawList list)
    {
        var items = CollectionsMarshal.AsSpan(list.Items);
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!Covers(items[i], context.Width, context.Height)) continue;
            context.GraphicsDevice.Clear(Premultiplied(items[i].Color));
            return i + 1;
        }
        return 0;
    }

    internal static bool Covers(in UiDrawItem item, int width, int height)
    {
        if (item.Kind != UiDrawKind.Quad || item.Texture is not null || item.Color.A < 1 || item.Rotation != 0) return false;
        var d = item.Destination;
        if (d.X > 0 || d.Y > 0 || d.XMax < width || d.YMax < height) return false;
        return item.Clip is not { } c || (c.X <= 0 && c.Y <= 0 && c.XMax >= width && c.YMax >= height);
    }

    private void DrawItems(DesktopDrawContext context, UiDrawList list, int from)
    {
        foreach (var item in CollectionsMarshal.AsSpan(list.Items)[from..])
        {
            // Pictures marked for point filtering stay blocky; everything else, texts included, is filtered.
            var sampler = item.Kind == UiDrawKind.Quad && item.Texture is { FilterMode: Lodix.Engine.Assets.FilterMode.Point } ? SamplerState.PointClamp : SamplerState.LinearClamp;
            if (item.Clip != _clip || (item.Kind != UiDrawKind.Mesh && sampler != _sampler))
            {
                End(context);
                _clip = item.Clip;
                if (item.Kind != UiDrawKind.Mesh) _sampler = sampler;
            }
            switch (item.Kind)
            {
                case UiDrawKind.Quad:
                    Begin(context);
                    DrawQuad(context, item);
                    break;
                case UiDrawKind.Text:
                    Begin(context);
                    DrawText(context, item);
                    break;
                case UiDrawKind.Mesh:
                    End(context);
                    DrawMesh(context, item);
                    break;
            }
        }
    }

    private void Begin(DesktopDrawContext context, Matrix? transform = null)
    {
        if (_begun) return;
        var device = context.GraphicsDevice;
        device.ScissorRectangle = ScissorFor(context);
        context.SpriteBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, _sampler, DepthStencilState.None, _scissor, null, transform);
        _begun = true;
    }

    private void End(DesktopDrawContext context)
    {
        if (!_begun) return;
        context.SpriteBatch.End();
        _begun = false;
    }

    private Rectangle ScissorFor(DesktopDrawContext context)
    {
        var full = new Rectangle(0, 0, context.Width, context.Height);
        if (_clip is not { } c) return full;
        var x0 = (int)MathF.Floor(c.X);
        var y0 = (int)MathF.Floor(c.Y);
        var r = new Rectangle(x0, y0, (int)MathF.Ceiling(c.XMax) - x0, (int)MathF.Ceiling(c.YMax) - y0);
        return Rectangle.Intersect(r, full);
    }

    /// <summary>Premultiplied, as the sprite batch blends.</summary>
    private static Color Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new Color(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private Texture2D TextureOf(DesktopDrawContext context, EngineTexture? texture, bool gray)
    {
        if (texture is null || texture.IsDestroyed) return context.Pixel;
        var t = context.GetTexture(texture);
        return gray ? GrayOf(t) : t;
    }

    /// <summary>A grey copy of a texture (luminance, alpha kept), made once.</summary>
    private Texture2D GrayOf(Texture2D source)
    {
        if (_gray.TryGetValue(source, out var g) && !g.IsDisposed) return g;
        var data = new Color[source.Width * source.Height];
        source.GetData(data);
        for (var i = 0; i < data.Length; i++)
        {
            var c = data[i];
            var l = (byte)Math.Clamp((int)(c.R * 0.299f + c.G * 0.587f + c.B * 0.114f), 0, 255);
            data[i] = new Color(l, l, l, c.A);
        }
        g = new Texture2D(source.GraphicsDevice, source.Width, source.Height);
        g.SetData(data);
        _gray[source] = g;
        return g;
    }

    private void DrawQuad(DesktopDrawContext context, UiDrawItem item)
    {
        var texture = TextureOf(context, item.Texture, item.Gray);
        var d = item.Destination;
        Rectangle? source = null;
        var srcSize = new Vector2(texture.Width, texture.Height);
        if (item.Texture is not null && item.Source.Width > 0 && item.Source.Height > 0)
        {
            var s = item.Source;
            var src = new Rectangle((int)MathF.Round(s.X), (int)MathF.Round(s.Y), Math.Max(1, (int)MathF.Round(s.Width)), Math.Max(1, (int)MathF.Round(s.Height)));
            source = src;
            srcSize = new Vector2(src.Width, src.Height);
        }
        var effects = (item.FlipX ? SpriteEffects.FlipHorizontally : 0) | (item.FlipY ? SpriteEffects.FlipVertically : 0);
        var scale = new Vector2(d.Width / srcSize.X, d.Height / srcSize.Y);
        context.SpriteBatch.Draw(texture, new Vector2(d.X, d.Y), source, Premultiplied(item.Color), item.Rotation, Vector2.Zero, scale, effects, 0);
    }

    /// <summary>How far a slanted glyph leans: the tangent of 12 degrees, as typical italics lean.</summary>
    internal const float Slant = 0.2126f;

    private void DrawText(DesktopDrawContext context, UiDrawItem item)
    {
        if (item.Text is null || FontStashTextMeasurer.FontFor(context.Fonts, item.Font, item.FontSize, item.FontStyle) is not ({ } font, var slant)) return;
        var color = Premultiplied(item.Color);
        var pos = new Vector2(item.Destination.X, item.Destination.Y);
        if (slant)
        {
            // No italic face: the text leans about its baseline, in a batch of its own.
            End(context);
            var baseline = pos.Y + item.FontSize;
            var lean = Matrix.Identity;
            lean.M21 = -Slant;
            lean.M41 = Slant * baseline;
            Begin(context, lean);
        }
        context.SpriteBatch.DrawString(font, item.Text, pos, color);
        // No bold face is loaded: a second pass one pixel over thickens the strokes.
        if (item.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic) context.SpriteBatch.DrawString(font, item.Text, pos + new Vector2(1, 0), color);
        if (slant) End(context);
    }

    private void DrawMesh(DesktopDrawContext context, UiDrawItem item)
    {
        if (item.Vertices is not { Length: >= 3 } vs) return;
        var device = context.GraphicsDevice;
        _effect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, context.Width, context.Height, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        _effect.Texture = TextureOf(context, item.Texture, item.Gray);
        var color = Premultiplied(item.Color);
        var verts = new VertexPositionColorTexture[vs.Length];
        for (var i = 0; i < vs.Length; i++)
            verts[i] = new VertexPositionColorTexture(new Vector3(vs[i].Position.X, vs[i].Position.Y, 0), color, new Vector2(vs[i].Uv.X, vs[i].Uv.Y));
        device.BlendState = BlendState.AlphaBlend;
        device.RasterizerState = _scissor;
        device.ScissorRectangle = ScissorFor(context);
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, verts, 0, verts.Length / 3);
        }
    }
}

/// <summary>Glyph metrics from FontStashSharp, so layout matches what is drawn.</summary>
public sealed class FontStashTextMeasurer(DesktopFonts fonts) : ITextMeasurer
{
    private readonly FallbackTextMeasurer _fallback = new();

    /// <summary>The font to draw an engine font (or the default face) at a pixel size; null without any font.</summary>
    internal static SpriteFontBase? FontFor(DesktopFonts fonts, Lodix.Engine.Assets.Font? font, float size)
    {
        if (size <= 0) return null;
        if (font is { IsDestroyed: false })
            return fonts.GetOrAdd($"{font.Name}#{font.InstanceId}", () => font.Data).GetFont(size);
        return fonts.Default?.GetFont(size);
    }

    /// <summary>
    /// The font to draw a style with, and whether to slant it: italic takes the family's italic face (the engine
    /// font's, or the system default's) and is slanted only when there is none.
    /// </summary>
    internal static (SpriteFontBase? Font, bool Slant) FontFor(DesktopFonts fonts, Lodix.Engine.Assets.Font? font, float size, FontStyle style)
    {
        if (style is not (FontStyle.Italic or FontStyle.BoldAndItalic)) return (FontFor(fonts, font, size), false);
        var face = size <= 0 ? null
            : font is { IsDestroyed: false } ? font.Italic is { IsDestroyed: false } italic ? FontFor(fonts, italic, size) : null
            : fonts.DefaultItalic?.GetFont(size);
        return face is not null ? (face, false) : (FontFor(fonts, font, size), true);
    }

    public float MeasureWidth(Lodix.Engine.Assets.Font? font, float size, FontStyle style, ReadOnlySpan<char> text)
    {
        var f = FontFor(fonts, font, size, style).Font;
        if (f is null) return _fallback.MeasureWidth(font, size, style, text);
        return text.Length == 0 ? 0 : f.MeasureString(text.ToString()).X + (style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0);
    }

    public float LineHeight(Lodix.Engine.Assets.Font? font, float size) => FontFor(fonts, font, size)?.LineHeight ?? _fallback.LineHeight(font, size);
}
