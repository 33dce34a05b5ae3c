using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using StbTrueTypeSharp;

namespace Lodix.Publisher;

/// <summary>
/// Draws the 34 mahjong tile kinds and the tile back into one sheet: characters (rank and 萬), dots and bamboo (their
/// pips), winds and dragons (one large glyph), every suit tile with its rank in the corner so it reads when small.
/// Sprites are "tile0" … "tile33" (kind = suit × 9 + rank − 1, suits characters, dots, bamboo; then E S W N, 中 發 白)
/// and "back". A source "&lt;name&gt;.tilefaces.json" ({"language", "setting", "face"} as for an imported font) becomes the
/// picture "&lt;name&gt;.png", drawn with that font.
/// </summary>
internal static class TileFaces
{
    public const string Suffix = ".tilefaces.json";
    public const int Kinds = 34, Width = 64, Height = 88, Columns = 7;
    private const int Pad = 2, CellW = Width + 2 * Pad, CellH = Height + 2 * Pad, Edge = 7;

    private static readonly Rgb Ivory = new(0.98f, 0.96f, 0.90f), Jade = new(0.10f, 0.50f, 0.34f), Outline = new(0.55f, 0.52f, 0.44f);
    private static readonly Rgb Red = new(0.76f, 0.13f, 0.12f), Green = new(0.08f, 0.50f, 0.24f), Blue = new(0.10f, 0.28f, 0.66f), Ink = new(0.12f, 0.12f, 0.16f);

    private readonly record struct Rgb(float R, float G, float B);

    public static int Rows => (Kinds + 1 + Columns - 1) / Columns;

    /// <summary>The sprites of the sheet, rectangles from its top-left corner.</summary>
    public static SpriteInfo[] Sprites() =>
        Enumerable.Range(0, Kinds + 1).Select(i => new SpriteInfo(i == Kinds ? "back" : "tile" + i,
            [i % Columns * CellW + Pad, i / Columns * CellH + Pad, Width, Height])).ToArray();

    /// <summary>The sheet as a PNG, drawn with the font (a single TrueType face).</summary>
    public static byte[] Draw(byte[] font)
    {
        var (w, h, rgba) = DrawPixels(font);
        return PngEncoder.Encode(w, h, rgba);
    }

    /// <summary>The sheet's straight RGBA pixels, top row first.</summary>
    internal static (int Width, int Height, byte[] Rgba) DrawPixels(byte[] font)
    {
        var canvas = new Canvas(Columns * CellW, Rows * CellH, new Glyphs(font));
        for (var i = 0; i <= Kinds; i++)
        {
            int x = i % Columns * CellW + Pad, y = i / Columns * CellH + Pad;
            if (i == Kinds) Back(canvas, x, y);
            else Face(canvas, x, y, i);
        }
        return (canvas.W, canvas.H, canvas.Pixels);
    }

    /// <summary>The application's icon as a PNG: the red dragon tile, standing on a square of the given size.</summary>
    public static byte[] Icon(byte[] font, int size)
    {
        var c = new Canvas(size, size, new Glyphs(font));
        float s = size / 256f;
        int w = (int)(176 * s), h = (int)(236 * s), x = (size - w) / 2, y = (size - h) / 2, edge = (int)(22 * s);
        c.Box(x, y, w, h, 24 * s, Outline);
        c.Box(x + 1, y + 1, w - 2, h - 2, 22 * s, Jade);
        c.Box(x + 1, y + 1, w - 2, h - edge - 1, 22 * s, Ivory);
        c.Glyph('中', 150 * s, size / 2f, y + (h - edge) / 2f, Red);
        return PngEncoder.Encode(size, size, c.Pixels);
    }

    private static void Back(Canvas c, int x, int y)
    {
        c.Box(x, y, Width, Height, 7, new(0.93f, 0.90f, 0.80f));
        c.Box(x, y, Width, Height - Edge + 2, 7, Jade);
        c.Box(x + 6, y + 6, Width - 12, Height - Edge - 10, 4, new(0.16f, 0.60f, 0.42f));
    }

    private static void Face(Canvas c, int x, int y, int kind)
    {
        // The tile's body: a jade edge along the bottom below the ivory face, both outlined.
        c.Box(x, y, Width, Height, 7, Outline);
        c.Box(x + 1, y + 1, Width - 2, Height - 2, 6, Jade);
        c.Box(x + 1, y + 1, Width - 2, Height - Edge - 1, 6, Ivory);
        float cx = x + Width / 2f, faceH = Height - Edge;
        if (kind >= 27)
        {
            if (kind == 33) // 白: an empty frame
            {
                c.Frame(x + 12, y + 14, Width - 24, (int)faceH - 28, 3, Blue);
                return;
            }
            var honour = "东南西北中發"[kind - 27];
            c.Glyph(honour, 44, cx, y + faceH / 2f, kind == 31 ? Red : kind == 32 ? Green : Ink);
            return;
        }
        int suit = kind / 9, rank = kind % 9 + 1;
        c.Glyph("123456789"[rank - 1], 16, x + 9, y + 10, Ink);
        if (suit == 0)
        {
            c.Glyph("一二三四五六七八九"[rank - 1], 30, cx + 3, y + 27, Ink);
            c.Glyph('萬', 30, cx, y + 59, Red);
            return;
        }
        // Pips inside the face below the corner rank.
        float left = x + 8, top = y + 20, w = Width - 16, h = faceH - 26;
        var spots = Pips[rank - 1];
        for (var p = 0; p < spots.Length; p++)
        {
            float px = left + spots[p].X * w, py = top + spots[p].Y * h;
            if (suit == 1)
            {
                var r = rank == 1 ? 17f : rank <= 4 ? 10f : rank <= 6 ? 8f : 6.5f;
                var colour = rank == 1 ? Red : (p + rank) % 3 == 0 ? Red : (p + rank) % 3 == 1 ? Blue : Green;
                c.Disc(px, py, r, colour);
                c.Disc(px, py, r * 0.62f, Ivory);
                c.Disc(px, py, r * 0.32f, colour);
            }
            else
            {
                var len = rank == 1 ? 44f : rank <= 3 ? 26f : rank <= 6 ? 17f : 13f;
                var colour = rank == 1 || rank == 5 && p == 4 || rank == 9 && p % 3 == 1 || rank == 7 && p == 0 ? Red : Green;
                c.Stick(px, py, rank == 1 ? 10f : 6f, len, colour);
            }
        }
    }

    /// <summary>Pip places for ranks 1–9, as fractions of the pip area.</summary>
    private static readonly (float X, float Y)[][] Pips =
    [
        [(0.5f, 0.5f)],
        [(0.5f, 0.22f), (0.5f, 0.78f)],
        [(0.2f, 0.18f), (0.5f, 0.5f), (0.8f, 0.82f)],
        [(0.27f, 0.24f), (0.73f, 0.24f), (0.27f, 0.76f), (0.73f, 0.76f)],
        [(0.22f, 0.18f), (0.78f, 0.18f), (0.22f, 0.82f), (0.78f, 0.82f), (0.5f, 0.5f)],
        [(0.28f, 0.15f), (0.72f, 0.15f), (0.28f, 0.5f), (0.72f, 0.5f), (0.28f, 0.85f), (0.72f, 0.85f)],
        [(0.16f, 0.1f), (0.5f, 0.24f), (0.84f, 0.38f), (0.28f, 0.64f), (0.72f, 0.64f), (0.28f, 0.9f), (0.72f, 0.9f)],
        [(0.28f, 0.1f), (0.72f, 0.1f), (0.28f, 0.37f), (0.72f, 0.37f), (0.28f, 0.63f), (0.72f, 0.63f), (0.28f, 0.9f), (0.72f, 0.9f)],
        [(0.16f, 0.14f), (0.5f, 0.14f), (0.84f, 0.14f), (0.16f, 0.5f), (0.5f, 0.5f), (0.84f, 0.5f), (0.16f, 0.86f), (0.5f, 0.86f), (0.84f, 0.86f)],
    ];

    /// <summary>Straight RGBA pixels, top row first, with smooth-edged shapes blended over.</summary>
    private sealed class Canvas(int w, int h, Glyphs glyphs)
    {
        public readonly int W = w, H = h;
        public readonly byte[] Pixels = new byte[w * h * 4];

        public void Box(int x, int y, int w, int h, float radius, Rgb colour) => Fill(x, y, w, h, (px, py) => 0.5f - BoxDistance(px - x, py - y, w, h, radius), colour);

        public void Frame(int x, int y, int w, int h, float thickness, Rgb colour) =>
            Fill(x, y, w, h, (px, py) => Math.Min(0.5f - BoxDistance(px - x, py - y, w, h, 2), BoxDistance(px - x, py - y, w, h, 2) + thickness + 0.5f), colour);

        public void Disc(float cx, float cy, float r, Rgb colour) =>
            Fill((int)(cx - r - 1), (int)(cy - r - 1), (int)(2 * r + 3), (int)(2 * r + 3), (px, py) => r + 0.5f - MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)), colour);

        /// <summary>A bamboo stick: a rounded bar with a knot in the middle.</summary>
        public void Stick(float cx, float cy, float width, float length, Rgb colour)
        {
            int x = (int)MathF.Round(cx - width / 2), y = (int)MathF.Round(cy - length / 2);
            Box(x, y, (int)width, (int)length, width / 2, colour);
            Box(x - 1, (int)MathF.Round(cy - 1), (int)width + 2, 2, 1, colour);
            Box(x + (int)(width / 2) - 1, y + 2, 1, (int)length - 4, 0.5f, new(0.75f, 0.90f, 0.78f));
        }

        /// <summary>A glyph of the font, its ink box centred on (cx, cy), <paramref name="size"/> pixels per em.</summary>
        public void Glyph(char ch, float size, float cx, float cy, Rgb colour)
        {
            var (bitmap, gw, gh) = glyphs.Render(ch, size);
            int x0 = (int)MathF.Round(cx - gw / 2f), y0 = (int)MathF.Round(cy - gh / 2f);
            for (var y = 0; y < gh; y++)
            for (var x = 0; x < gw; x++)
                Blend(x0 + x, y0 + y, colour, bitmap[y * gw + x] / 255f);
        }

        private void Fill(int x, int y, int w, int h, Func<float, float, float> coverage, Rgb colour)
        {
            for (var py = y; py < y + h; py++)
            for (var px = x; px < x + w; px++)
                Blend(px, py, colour, Math.Clamp(coverage(px + 0.5f, py + 0.5f), 0f, 1f));
        }

        private void Blend(int x, int y, Rgb c, float a)
        {
            if (a <= 0 || x < 0 || y < 0 || x >= W || y >= H) return;
            var i = (y * W + x) * 4;
            var da = Pixels[i + 3] / 255f;
            var oa = a + da * (1 - a);
            Pixels[i] = Mix(Pixels[i], c.R, a, da, oa);
            Pixels[i + 1] = Mix(Pixels[i + 1], c.G, a, da, oa);
            Pixels[i + 2] = Mix(Pixels[i + 2], c.B, a, da, oa);
            Pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255);
        }

        private static byte Mix(byte dst, float src, float a, float da, float oa) =>
            (byte)Math.Clamp((int)MathF.Round((src * a + dst / 255f * da * (1 - a)) / oa * 255f), 0, 255);

        private static float BoxDistance(float x, float y, int w, int h, float r) => ContentGenerator.BoxDistance(x, y, w, h, r);
    }

    /// <summary>Coverage bitmaps of one font's glyphs.</summary>
    private sealed class Glyphs
    {
        private readonly StbTrueType.stbtt_fontinfo _font;

        public Glyphs(byte[] font) =>
            _font = StbTrueType.CreateFont(font, 0) ?? throw new ContentException("The tile faces' font is not a TrueType font it can read.");

        public unsafe (byte[] Bitmap, int W, int H) Render(char ch, float size)
        {
            if (StbTrueType.stbtt_FindGlyphIndex(_font, ch) == 0) throw new ContentException($"The tile faces' font has no '{ch}'.");
            var scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_font, size);
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetCodepointBitmapBox(_font, ch, scale, scale, &x0, &y0, &x1, &y1);
            int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
            var bitmap = new byte[w * h];
            fixed (byte* p = bitmap) StbTrueType.stbtt_MakeCodepointBitmap(_font, p, w, h, w, scale, scale, ch);
            return (bitmap, w, h);
        }
    }
}
