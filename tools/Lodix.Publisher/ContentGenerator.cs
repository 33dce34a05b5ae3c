using Lodix.Engine.Assets;

namespace Lodix.Publisher;

/// <summary>
/// Draws the common UI pictures and synthesises the button click, so the shipped content is ours and can be
/// made again exactly (the output is a pure function of this code).
/// </summary>
internal static class ContentGenerator
{
    public static IReadOnlyList<string> Write(string contentRoot)
    {
        var written = new List<string>();
        void Save(string rel, byte[] data)
        {
            var path = Path.Combine(contentRoot, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            written.Add(path);
        }

        Save("common/ui/button.png", RoundedBox(96, 40, 10, (0.22f, 0.55f, 0.86f), (0.10f, 0.30f, 0.55f), 1f));
        Save("common/ui/button_pressed.png", RoundedBox(96, 40, 10, (0.14f, 0.40f, 0.68f), (0.08f, 0.22f, 0.42f), 1f));
        Save("common/ui/panel.png", RoundedBox(64, 64, 14, (0.12f, 0.14f, 0.18f), (0.75f, 0.62f, 0.30f), 0.92f));
        Save("common/ui/input_field.png", RoundedBox(96, 36, 6, (0.96f, 0.96f, 0.94f), (0.55f, 0.55f, 0.58f), 1f));
        Save("common/ui/toggle_box.png", RoundedBox(28, 28, 6, (0.96f, 0.96f, 0.94f), (0.35f, 0.35f, 0.40f), 1f));
        Save("common/ui/slider_track.png", RoundedBox(64, 12, 6, (0.30f, 0.32f, 0.36f), (0.20f, 0.22f, 0.25f), 1f));
        Save("common/ui/slider_fill.png", RoundedBox(64, 12, 6, (0.30f, 0.70f, 0.40f), (0.18f, 0.45f, 0.26f), 1f));
        Save("common/ui/slider_handle.png", RoundedBox(28, 28, 14, (0.98f, 0.98f, 0.98f), (0.45f, 0.45f, 0.50f), 1f));
        Save("common/ui/icons.png", Icons());
        Save(SceneGenerator.FeltPicture, Felt(128));
        Save(SceneGenerator.ButtonFacePicture, ButtonFace(48, 48, 12));
        Save(SceneGenerator.ButtonFacePicture + ".sprites.json", System.Text.Encoding.UTF8.GetBytes("{ \"border\": [16, 16, 16, 16] }\n"));
        // White, so widgets tint it; the same corners as the widget factory's built-in sprite.
        Save(SceneGenerator.RoundedPicture, RoundedBox(32, 32, 8, (1f, 1f, 1f), (0.85f, 0.85f, 0.85f), 1f));
        Save(SceneGenerator.RoundedPicture + ".sprites.json", System.Text.Encoding.UTF8.GetBytes("{ \"border\": [10, 10, 10, 10] }\n"));
        foreach (var bundle in new[] { "login/scene/logo", "login/scene/load", "loginscene", "hallscene", "tablescene" })
            Save(bundle + "/bundle.json", System.Text.Encoding.UTF8.GetBytes("{}\n"));
        foreach (var (rel, json) in SceneGenerator.Build()) Save(rel, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
        Save("common/sound/sfx_button/sfx_button.wav", Click());
        written.AddRange(Gallery(Path.Combine(contentRoot, "gallery")));
        return written;
    }

    /// <summary>The widget gallery, built by its code, as the scene of the "gallery" bundle.</summary>
    private static List<string> Gallery(string folder)
    {
        using var host = new Lodix.Engine.Hosting.HeadlessHost();
        Lodix.Engine.UI.WidgetGallery.Build();
        return new SceneExporter(folder, "gallery").Export(host.Runtime.Scenes.ActiveScene.GetRootGameObjects(), "gallery.scene");
    }

    /// <summary>A box with rounded corners, a vertical sheen and a 2-pixel outline; smooth edges.</summary>
    internal static byte[] RoundedBox(int w, int h, float radius, (float R, float G, float B) fill, (float R, float G, float B) line, float alpha)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var d = BoxDistance(x + 0.5f, y + 0.5f, w, h, radius);
            var coverage = Math.Clamp(0.5f - d, 0f, 1f);
            var outline = Math.Clamp(d + 2.5f, 0f, 1f);
            var sheen = 1.12f - 0.24f * y / (h - 1);
            Put(px, (y * w + x) * 4, Mix(fill.R * sheen, line.R, outline), Mix(fill.G * sheen, line.G, outline), Mix(fill.B * sheen, line.B, outline), coverage * alpha);
        }
        return PngEncoder.Encode(w, h, px);
    }

    /// <summary>
    /// A white button face to tint: lit from above (bright at the top, a shade darker at the bottom), a thin light
    /// line inside the upper edge and a darker rim, so one picture reads as a raised button in every colour.
    /// </summary>
    internal static byte[] ButtonFace(int w, int h, float radius)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var d = BoxDistance(x + 0.5f, y + 0.5f, w, h, radius);
            var coverage = Math.Clamp(0.5f - d, 0f, 1f);
            var v = 0.94f - 0.24f * y / (h - 1);
            var rim = Math.Clamp(d + 2f, 0f, 1f);
            v = Mix(v, 0.58f, rim * 0.8f);
            // The highlight: a light line two pixels inside the rim, along the top half only.
            var inner = Math.Clamp(1f - MathF.Abs(d + 3f), 0f, 1f) * Math.Clamp(1f - y / (h * 0.5f), 0f, 1f);
            v = Mix(v, 1f, inner * 0.9f);
            Put(px, (y * w + x) * 4, v, v, v, coverage);
        }
        return PngEncoder.Encode(w, h, px);
    }

    /// <summary>
    /// A light felt to tint: value noise of two scales with fine fibres, grey around 0.9, repeating at its edges
    /// so it tiles without seams.
    /// </summary>
    internal static byte[] Felt(int size)
    {
        var px = new byte[size * size * 4];
        float Lattice(int x, int y, int period, uint seed)
        {
            x = ((x % period) + period) % period;
            y = ((y % period) + period) % period;
            var h = (uint)(x * 374761393 + y * 668265263) ^ seed;
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xffff) / 65535f;
        }
        float Noise(float x, float y, int period, uint seed)
        {
            int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
            float fx = x - ix, fy = y - iy;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            var a = Mix(Lattice(ix, iy, period, seed), Lattice(ix + 1, iy, period, seed), fx);
            var b = Mix(Lattice(ix, iy + 1, period, seed), Lattice(ix + 1, iy + 1, period, seed), fx);
            return Mix(a, b, fy);
        }
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var coarse = Noise(x / 16f, y / 16f, size / 16, 0x9E3779B9u);
            var fine = Noise(x / 4f, y / 4f, size / 4, 0x85EBCA6Bu);
            var fibre = Lattice(x, y, size, 0xC2B2AE35u);
            var v = 0.86f + 0.07f * coarse + 0.05f * fine + (fibre > 0.985f ? 0.06f : 0f);
            Put(px, (y * size + x) * 4, v, v, v, 1f);
        }
        return PngEncoder.Encode(size, size, px);
    }

    /// <summary>A sheet of three 32×32 icons in a row: a tick, a cross and a downward arrow.</summary>
    private static byte[] Icons()
    {
        const int size = 32, count = 3;
        var px = new byte[size * count * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size * count; x++)
        {
            float fx = x % size + 0.5f, fy = y + 0.5f;
            var d = (x / size) switch
            {
                0 => Math.Min(Segment(fx, fy, 6, 17, 13, 24), Segment(fx, fy, 13, 24, 26, 8)),
                1 => Math.Min(Segment(fx, fy, 8, 8, 24, 24), Segment(fx, fy, 24, 8, 8, 24)),
                _ => Math.Min(Segment(fx, fy, 8, 12, 16, 21), Segment(fx, fy, 16, 21, 24, 12)),
            };
            var coverage = Math.Clamp(3.5f - d, 0f, 1f);
            Put(px, (y * size * count + x) * 4, 1f, 1f, 1f, coverage);
        }
        return PngEncoder.Encode(size * count, size, px);
    }

    /// <summary>A 60 ms click: a decaying 2.2 kHz tone over a short burst of noise, 22,050 Hz mono.</summary>
    internal static byte[] Click()
    {
        const int rate = 22050;
        var samples = new float[rate * 60 / 1000];
        uint noise = 0x1234567u;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / rate;
            noise = noise * 1664525u + 1013904223u;
            var n = ((noise >> 8) / (float)(1 << 24)) * 2f - 1f;
            samples[i] = 0.6f * MathF.Exp(-t * 90f) * MathF.Sin(2 * MathF.PI * 2200f * t) + 0.3f * MathF.Exp(-t * 400f) * n;
        }
        return WavEncoder.Encode(samples, 1, rate);
    }

    /// <summary>Signed distance from a point to a rounded box at the origin (negative inside).</summary>
    internal static float BoxDistance(float x, float y, int w, int h, float r)
    {
        var qx = MathF.Abs(x - w / 2f) - (w / 2f - r);
        var qy = MathF.Abs(y - h / 2f) - (h / 2f - r);
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - ax - t * dx, ey = py - ay - t * dy;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static void Put(byte[] px, int i, float r, float g, float b, float a)
    {
        px[i] = ToByte(r);
        px[i + 1] = ToByte(g);
        px[i + 2] = ToByte(b);
        px[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
