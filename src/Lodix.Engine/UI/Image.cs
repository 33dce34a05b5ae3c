/*
 * Turns a rectangle and a texture region into quads or triangles for the canvas. Image.Populate
 * draws the shape once per shadow offset and then the picture itself; PopulateShape picks the
 * sprite, the source region and the routine for the type, and these end in AddQuad or AddMesh.
 * Local rectangles have y upwards while source regions are in pixels with rows running downwards,
 * so code that cuts a region vertically has to flip it. RawImage has no such modes and draws a
 * single quad.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Draws a sprite: whole, 9-sliced, or partly filled; plain colour without a sprite.</summary>
public sealed class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private float _fillAmount = 1f;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>
    /// Wins over the stored sprite while it is alive; clearing it brings _sprite back. Assigning it
    /// marks no scene change, unlike setting Sprite.
    /// </summary>
    [NonSerialized] public Sprite? overrideSprite;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; SceneChanges.Mark(); } }

    public float FillAmount { get => _fillAmount; set => SceneChanges.Set(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }

    private Sprite? Active => IsAlive(overrideSprite) ? overrideSprite : IsAlive(_sprite) ? _sprite : null;

    public override Texture2D? MainTexture => Active?.Texture ?? Material?.MainTex;

    /// <summary>Size of the sprite in UI pixels.</summary>
    public Vector2 NativeSize => Active is { } s ? s.Rect.Size * (100f / s.PixelsPerUnit) : Vector2.Zero;

    public override void SetNativeSize()
    {
        if (Active is null) return;
        var rt = RectTransform;
        // The anchors are joined in one point first, so that the size delta is the full size and
        // not an addition to a stretched area.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    public override void Populate(UiDrawContext context)
    {
        var rect = RectTransform.Rect;
        // Shadows first, so they lie under the picture: the same shape, offset, in the shadow's colour.
        var components = GameObject.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Shadow { IsActiveAndEnabled: true } effect) continue;
            // While this is set, DrawColor uses it in place of the picture's colour, so it must be
            // null again before the picture itself is drawn below.
            EffectColor = effect.effectColor;
            foreach (var offset in effect.Offsets()) PopulateShape(context, new Rect(rect.X + offset.X, rect.Y + offset.Y, rect.Width, rect.Height));
            EffectColor = null;
        }
        PopulateShape(context, rect);
    }

    private void PopulateShape(UiDrawContext context, Rect rect)
    {
        var sprite = Active;
        var texture = sprite?.Texture ?? Material?.MainTex;
        var source = sprite?.Rect ?? (texture is null ? default : new Rect(0, 0, texture.Width, texture.Height));
        // Sliced and tiled images ignore preserveAspect, and so does an image without a sprite.
        if (preserveAspect && sprite is not null && type is ImageType.Simple or ImageType.Filled) rect = FitAspect(rect, source.Size);
        switch (type)
        {
            // The guards let a sliced image without a border, or a tiled one without a sprite,
            // fall through to the default and draw as one stretched quad.
            case ImageType.Sliced when sprite is { HasBorder: true }:
                PopulateSliced(context, sprite, rect);
                break;
            case ImageType.Tiled when sprite is not null:
                PopulateTiled(context, sprite, rect);
                break;
            case ImageType.Filled when fillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                PopulateLinearFill(context, texture, rect, source);
                break;
            case ImageType.Filled:
                PopulateRadialFill(context, texture, rect, source);
                break;
            default:
                AddQuad(context, texture, rect, source);
                break;
        }
    }

    /// <summary>
    /// Finds the largest rectangle of the sprite's proportions centred in r. For 200×100 and a
    /// square sprite, 2 &gt; 1, so the width becomes 100 and x moves by 50.
    /// </summary>
    private static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        var aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>
    /// Cuts rectangle and source by the same fraction, so the picture is uncovered rather than
    /// squeezed. At 0.25, a 200-wide rectangle and a 64-pixel source give 50 and 16, taken from the
    /// right end when fillOrigin is 1.
    /// </summary>
    private void PopulateLinearFill(UiDrawContext context, Texture2D? texture, Rect r, Rect src)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var sw = src.Width * f;
            if (fillOrigin == 1) AddQuad(context, texture, new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(src.XMax - sw, src.Y, sw, src.Height));
            else AddQuad(context, texture, new Rect(r.X, r.Y, w, r.Height), new Rect(src.X, src.Y, sw, src.Height));
        }
        else
        {
            // Texture rows run downwards, local y upwards.
            var h = r.Height * f;
            var sh = src.Height * f;
            if (fillOrigin == 1) AddQuad(context, texture, new Rect(r.X, r.YMax - h, r.Width, h), new Rect(src.X, src.Y, src.Width, sh));
            else AddQuad(context, texture, new Rect(r.X, r.Y, r.Width, h), new Rect(src.X, src.YMax - sh, src.Width, sh));
        }
    }

    /// <summary>A pie of the rectangle: a fan of triangles from the centre over the filled angle.</summary>
    private void PopulateRadialFill(UiDrawContext context, Texture2D? texture, Rect r, Rect src)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        // A full image needs no fan; this holds for Radial90 and Radial180 too, which then cover
        // the whole rectangle.
        if (f >= 1)
        {
            AddQuad(context, texture, r, src);
            return;
        }
        // The pie turns about the centre for all three radial methods; they differ in the angle
        // that the fill amount scales.
        var total = fillMethod switch { FillMethod.Radial90 => MathF.PI / 2, FillMethod.Radial180 => MathF.PI, _ => 2 * MathF.PI };
        // Start angle by origin (0 bottom, 1 right/left..., counted from +x counter-clockwise).
        var start = (fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        // Angles grow counter-clockwise, so a clockwise fill is negative. Radial360 at 0.25 from
        // the bottom starts at -90°, sweeps -90° and ends at the left side.
        var sweep = total * f * (fillClockwise ? -1 : 1);
        var centre = r.Center;
        var tw = texture?.Width ?? 1f;
        var th = texture?.Height ?? 1f;
        // Maps a local point to texture coordinates, with v flipped because rows run downwards.
        // Without a texture the result is the position within the rectangle, 0 to 1.
        Vector2 Uv(Vector2 p)
        {
            var u = (p.X - r.X) / r.Width;
            var v = (p.Y - r.Y) / r.Height;
            return texture is null ? new Vector2(u, 1 - v) : new Vector2((src.X + u * src.Width) / tw, (src.Y + (1 - v) * src.Height) / th);
        }
        // Finds where a ray from the centre leaves the rectangle: the nearer of its vertical and
        // horizontal sides. For 200×100 at 45° the distances are about 141 and 71, so the point
        // lies 50 right and 50 up. A ray almost parallel to a side gets float.MaxValue for it
        // instead of a division by zero.
        Vector2 Edge(float angle)
        {
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var sx = MathF.Abs(dir.X) > 1e-6f ? r.Width / 2 / MathF.Abs(dir.X) : float.MaxValue;
            var sy = MathF.Abs(dir.Y) > 1e-6f ? r.Height / 2 / MathF.Abs(dir.Y) : float.MaxValue;
            return centre + dir * MathF.Min(sx, sy);
        }
        // Slices span at most 11.25°, with at least two of them; a quarter turn takes 8.
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 16)));
        var tris = new List<(Vector2, Vector2)>(steps * 3);
        var prev = Edge(start);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            tris.Add((centre, Uv(centre)));
            tris.Add((prev, Uv(prev)));
            tris.Add((next, Uv(next)));
            prev = next;
        }
        context.AddMesh(this, RectTransform, texture, tris, DrawColor(context), IsGray, Material);
    }

    /// <summary>Repeats the sprite at its native size from the lower-left corner; the last row and column are cut.</summary>
    private void PopulateTiled(UiDrawContext context, Sprite sprite, Rect r)
    {
        var tile = NativeSize;
        if (tile.X <= 0 || tile.Y <= 0) return;
        var src = sprite.Rect;
        // Too many tiles to be meant as tiles: draw once stretched.
        if (r.Width / tile.X * (r.Height / tile.Y) > 10000)
        {
            AddQuad(context, sprite.Texture, r, src);
            return;
        }
        // The 0.01 tolerance keeps rounding from adding a sliver at the end. A width of 250 with
        // tiles of 100 gives 100, 100 and 50, the last showing the left half of the source.
        for (var y = r.YMin; y < r.YMax - 0.01f; y += tile.Y)
        for (var x = r.XMin; x < r.XMax - 0.01f; x += tile.X)
        {
            var w = MathF.Min(tile.X, r.XMax - x);
            var h = MathF.Min(tile.Y, r.YMax - y);
            // A cut tile keeps its lower-left part: texture rows run downwards, so that is the source's bottom.
            var sw = src.Width * w / tile.X;
            var sh = src.Height * h / tile.Y;
            AddQuad(context, sprite.Texture, new Rect(x, y, w, h), new Rect(src.X, src.YMax - sh, sw, sh));
        }
    }

    private void PopulateSliced(UiDrawContext context, Sprite sprite, Rect r)
    {
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        // UI pixels per texture pixel: 1 at 100 pixels per unit, 0.5 at 200. It scales the drawn
        // borders, while the source cuts below stay in texture pixels.
        var ppu = 100f / sprite.PixelsPerUnit;
        float l = b.X * ppu, bo = b.Y * ppu, ri = b.Z * ppu, to = b.W * ppu;
        // Borders that do not fit shrink in proportion.
        if (l + ri > r.Width && l + ri > 0) { var k = r.Width / (l + ri); l *= k; ri *= k; }
        // With a height of 30 and borders of 20 and 40, k is 0.5 and they become 10 and 20; the
        // middle row then has no height and is skipped below.
        if (bo + to > r.Height && bo + to > 0) { var k = r.Height / (bo + to); bo *= k; to *= k; }
        var s = sprite.Rect;
        // Four cut lines per axis bound three columns and three rows; cell (i, j) lies between
        // lines i and i + 1, j and j + 1, with j = 0 at the bottom.
        float[] xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        float[] ys = [r.YMin, r.YMin + bo, r.YMax - to, r.YMax];
        float[] sxs = [s.XMin, s.XMin + b.X, s.XMax - b.Z, s.XMax];
        // Source rows run downwards: the bottom slice is the last rows.
        float[] sys = [s.YMax, s.YMax - b.Y, s.YMin + b.W, s.YMin];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !fillCenter) continue;
            var dest = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
            // The values in sys fall as j grows, so j + 1 gives the smaller y and has to be passed
            // as the minimum.
            var src = Rect.MinMax(sxs[i], sys[j + 1], sxs[i + 1], sys[j]);
            // A border of zero, or borders that use up the rectangle, leave empty cells.
            if (dest.Width <= 0 || dest.Height <= 0 || src.Width <= 0 || src.Height <= 0) continue;
            AddQuad(context, sprite.Texture, dest, src);
        }
    }
}

/// <summary>Draws a texture region given in normalised coordinates (origin at the lower-left).</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _texture; set { _texture = value; SceneChanges.Mark(); } }

    public Rect UvRect { get => _uvRect; set => SceneChanges.Set(ref _uvRect, value); }

    public override Texture2D? MainTexture => IsAlive(_texture) ? _texture : Material?.MainTex;

    public override void SetNativeSize()
    {
        if (MainTexture is not { } t) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        // A region 0.5 wide on a 256-pixel texture gives a width of 128.
        rt.SizeDelta = new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height);
    }

    public override void Populate(UiDrawContext context)
    {
        var t = MainTexture;
        // The region's y counts from the bottom, pixel rows from the top. For a texture 100 high,
        // y 0 and height 0.5 give a start at row 50 and 50 rows, the lower half.
        var src = t is null ? default : new Rect(_uvRect.X * t.Width, (1 - _uvRect.YMax) * t.Height, _uvRect.Width * t.Width, _uvRect.Height * t.Height);
        AddQuad(context, t, RectTransform.Rect, src);
    }
}
