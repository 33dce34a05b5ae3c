using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lodix.Engine.Desktop.Rendering;

/// <summary>
/// Colour bars, a checkerboard, a shaded disc and a few text lines (including Chinese): proves the window,
/// the render target, blending and CJK fonts work, in a screenshot.
/// </summary>
public sealed class TestPatternDrawer : IDesktopDrawer, IDisposable
{
    /// <summary>The bars from left to right.</summary>
    public static readonly IReadOnlyList<Color> BarColors =
        [Color.White, Color.Yellow, Color.Cyan, Color.Lime, Color.Magenta, Color.Red, Color.Blue, Color.Black];

    /// <summary>Side of one checkerboard square in pixels.</summary>
    public const int CheckerSize = 32;

    /// <summary>The Chinese line that shows CJK glyphs render.</summary>
    public const string ChineseLine = "麻将 测试";

    private Texture2D? _disc;

    public int Order { get; init; } = int.MinValue;

    /// <summary>Where bar <paramref name="index"/> lies in a target of the given size.</summary>
    public static Rectangle BarBounds(int index, int width, int height)
    {
        var left = index * width / BarColors.Count;
        var right = (index + 1) * width / BarColors.Count;
        return new Rectangle(left, 0, right - left, height * 2 / 5);
    }

    /// <summary>Where the checkerboard lies; its top-left square is white.</summary>
    public static Rectangle CheckerBounds(int width, int height)
    {
        var top = height / 2;
        return new Rectangle(0, top, width / 3 / CheckerSize * CheckerSize, (height - top) / CheckerSize * CheckerSize);
    }

    public void Draw(DesktopDrawContext context)
    {
        var (w, h) = (context.Width, context.Height);
        var batch = context.SpriteBatch;
        _disc ??= MakeDisc(context.GraphicsDevice, 256);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (var i = 0; i < BarColors.Count; i++) batch.Draw(context.Pixel, BarBounds(i, w, h), BarColors[i]);

        var checker = CheckerBounds(w, h);
        for (var y = 0; y < checker.Height / CheckerSize; y++)
        for (var x = 0; x < checker.Width / CheckerSize; x++)
        {
            var square = new Rectangle(checker.X + x * CheckerSize, checker.Y + y * CheckerSize, CheckerSize, CheckerSize);
            batch.Draw(context.Pixel, square, (x + y) % 2 == 0 ? Color.White : Color.Black);
        }

        var radius = Math.Min(w / 6, h / 4);
        batch.Draw(_disc, new Rectangle(w / 2 - radius, h * 3 / 4 - radius, radius * 2, radius * 2), Color.White);

        if (context.Fonts.HasDefault)
        {
            var x = w * 2 / 3 + 16f;
            var y = h / 2 + 8f;
            var title = context.Fonts.GetFont(48);
            var body = context.Fonts.GetFont(28);
            title.DrawText(batch, "Lodix", new Vector2(x, y), Color.Orange);
            y += title.LineHeight + 4;
            foreach (var line in new[] { $"frame {context.Runtime.Time.FrameCount}", $"FPS {context.FramesPerSecond:0.0}", ChineseLine })
            {
                body.DrawText(batch, line, new Vector2(x, y), Color.White);
                y += body.LineHeight + 4;
            }
        }
        batch.End();
    }

    // A disc shaded from a bright centre to a darker rim, with an anti-aliased, transparent outside (premultiplied).
    private static Texture2D MakeDisc(GraphicsDevice device, int size)
    {
        var pixels = new Color[size * size];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
            var alpha = Math.Clamp((1f - d) * r, 0f, 1f);
            var shade = Color.Lerp(new Color(255, 200, 80), new Color(200, 40, 40), Math.Clamp(d, 0f, 1f));
            pixels[y * size + x] = shade * alpha;
        }
        var texture = new Texture2D(device, size, size);
        texture.SetData(pixels);
        return texture;
    }

    public void Dispose() => _disc?.Dispose();
}
