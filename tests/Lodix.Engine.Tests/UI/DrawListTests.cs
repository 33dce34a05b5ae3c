/*
 * Checks what the UI draw list holds for images, raw images, text, particles and text or image
 * effects. The tests follow one path: create objects under the harness root, set their drawing
 * options, call BuildDrawList and compare the owner, destination, source, colour or text of the
 * resulting items. Passing force: true builds at once instead of serving a cached list, so options
 * set just before are taken in. Destinations count y downwards from the top of the 640-pixel
 * screen, while world rectangles count it upwards, hence the 640 - YMax terms.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// With the defaults, the borders take 10 texture pixels on each side, which leaves 32 - 10 -
    /// 10 = 12 for the centre.
    /// </summary>
    private static Sprite Sliced(int size = 32, float border = 10) =>
        new(Texture2D.Solid(size, size, Color.White, "panel"), new Rect(0, 0, size, size), new Vector2(0.5f), 100, new Vector4(border, border, border, border));

    [Fact]
    public void Quads_are_in_screen_pixels_from_the_top_left_in_hierarchy_and_sort_order()
    {
        using var ui = new UiHarness();
        var a = UiFactory.CreateImage(ui.Root, "a", new Vector2(100, 50), Color.Red);
        a.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50));
        var b = UiFactory.CreateImage(a.Transform, "b", new Vector2(10, 10), Color.Green);
        // The canvas in front is created before the one behind, so creation order alone could not
        // give the expected sequence.
        var top = UiFactory.CreateCanvas("top", 3);
        var c = UiFactory.CreateImage(top.Transform, "c", new Vector2(10, 10), Color.Blue);
        var back = UiFactory.CreateCanvas("back", -1);
        var d = UiFactory.CreateImage(back.Transform, "d", new Vector2(10, 10), Color.White);
        ui.Host.Step();

        var items = ui.Ui.BuildDrawList(force: true).Items;
        // The canvas with order -1 comes first and the one with order 3 last. Between them the
        // parent a precedes its child b, so the child is painted over it.
        Assert.Equal([d, a, b, c], items.Select(i => i.Owner));
        // Screen 1136×640: a's lower-left corner sits at (10, 20) from the bottom.
        Assert.Equal(new Rect(10, 640 - 70, 100, 50), items[1].Destination);
        Assert.Equal(Color.Red, items[1].Color);
        Assert.True(a.Depth < b.Depth && b.Depth < c.Depth);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        using var ui = new UiHarness();
        var img = UiFactory.CreateImage(ui.Root, "s", new Vector2(200, 100), Color.White, Sliced());
        img.type = ImageType.Sliced;
        var quads = ui.Ui.BuildDrawList(force: true).ItemsOf(img).ToList();
        Assert.Equal(9, quads.Count);
        var x = quads.Min(q => q.Destination.X);
        var y = quads.Min(q => q.Destination.Y);
        // Corner pieces are 10×10 on screen and take 10×10 texture pixels; the centre takes 12×12 and fills 180×80.
        Assert.All(quads, q => Assert.True(q.Destination.Width is 10 or 180 && q.Destination.Height is 10 or 80));
        var centre = quads.Single(q => q.Destination.Width == 180 && q.Destination.Height == 80);
        Assert.Equal(new Rect(10, 10, 12, 12), centre.Source);
        Assert.Equal(new Rect(x + 10, y + 10, 180, 80), centre.Destination);
        img.fillCenter = false;
        // Only the centre quad goes; the four corners and four edges stay.
        Assert.Equal(8, ui.Ui.BuildDrawList(force: true).ItemsOf(img).Count());
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top.
    /// Horizontally, 0.3 × 200 = 60 pixels are drawn, and from the right they start at 200 - 60 =
    /// 140. Vertically, 30 of 100 are drawn, and from the bottom they start 70 below the top.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 60f, 100f, 0f, 0f)]
    [InlineData(FillMethod.Horizontal, 1, 60f, 100f, 140f, 0f)]
    [InlineData(FillMethod.Vertical, 0, 200f, 30f, 0f, 70f)]
    [InlineData(FillMethod.Vertical, 1, 200f, 30f, 0f, 0f)]
    public void Filled_image_at_three_tenths_draws_that_share_of_the_picture(FillMethod method, int origin, float w, float h, float dx, float dy)
    {
        using var ui = new UiHarness();
        // The texture has the same size as the image, so the source and destination of the cut
        // quad can be checked against the same width and height.
        var sprite = Sprite.Create(Texture2D.Solid(200, 100, Color.White));
        var img = UiFactory.CreateImage(ui.Root, "f", new Vector2(200, 100), Color.White, sprite);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.FillAmount = 0.3f;
        var full = img.RectTransform.WorldRect;
        var q = Assert.Single(ui.Ui.BuildDrawList(force: true).ItemsOf(img));
        Assert.Equal(w, q.Destination.Width, 3);
        Assert.Equal(h, q.Destination.Height, 3);
        Assert.Equal(full.X + dx, q.Destination.X, 3);
        Assert.Equal(640 - full.YMax + dy, q.Destination.Y, 3);
        Assert.Equal(w, q.Source.Width, 3);
        Assert.Equal(h, q.Source.Height, 3);
    }

    [Fact]
    public void Radial_fill_is_a_fan_covering_its_share_of_the_area()
    {
        using var ui = new UiHarness();
        var img = UiFactory.CreateImage(ui.Root, "r", new Vector2(100, 100), Color.White, Sprite.Create(Texture2D.Solid(8, 8, Color.White)));
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.FillAmount = 0.25f;
        var mesh = Assert.Single(ui.Ui.BuildDrawList(force: true).ItemsOf(img));
        Assert.Equal(UiDrawKind.Mesh, mesh.Kind);
        var v = mesh.Vertices!;
        var area = 0f;
        // The vertices form separate triangles, three in a row. Half the cross product of two
        // sides is a triangle's area, and the absolute value makes the winding irrelevant.
        for (var i = 0; i < v.Length; i += 3)
        {
            var (a, b, c) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // A quarter of 100 × 100 is 2500, compared to the nearest whole number because the corners
        // are floats.
        Assert.Equal(2500f, area, 0);
    }

    [Fact]
    public void Masks_clip_groups_fade_and_the_grey_material_marks_items_grey()
    {
        using var ui = new UiHarness();
        var view = UiFactory.CreateImage(ui.Root, "view", new Vector2(100, 100), Color.White);
        // The mask still clips its children although its own picture is not drawn, so view adds no
        // item.
        view.GameObject.AddComponent<Mask>().showMaskGraphic = false;
        var inner = UiFactory.CreateImage(view.Transform, "inner", new Vector2(50, 50), Color.White);
        var outside = UiFactory.CreateImage(view.Transform, "outside", new Vector2(50, 50), Color.White);
        // Moved 300 to the side, this 50-pixel image lies wholly beyond the 100-pixel mask and is
        // left out of the list.
        outside.RectTransform.AnchoredPosition = new Vector2(300, 0);
        // The group on view reaches down to inner, whose alpha becomes 1 × 0.5.
        view.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Material = new Material(Shader.Find(ShaderRegistry.UiDefaultGray)!) { Color = Color.Black };

        var items = ui.Ui.BuildDrawList(force: true).Items;
        var only = Assert.Single(items);
        Assert.Same(inner, only.Owner);
        // The mask is centred on the screen: (1136 - 100) / 2 = 518 and (640 - 100) / 2 = 270.
        Assert.Equal(ui.Ui.BuildDrawList().Items[0].Clip, new Rect(518, 270, 100, 100));
        Assert.Equal(0.5f, only.Color.A, 3);
        Assert.True(only.Gray);
        // The shader stays the same and only the material colour changes, so the grey mark depends
        // on that colour too.
        inner.Material.Color = Color.White;
        Assert.False(ui.Ui.BuildDrawList(force: true).Items[0].Gray);
    }

    [Fact]
    public void Text_is_laid_out_in_lines_with_its_alignment_and_canvas_scale()
    {
        using var ui = new UiHarness();
        var text = UiFactory.CreateText(ui.Root, "t", "one two three", 20, new Vector2(100, 100), TextAnchor.UpperRight);
        // Headless metrics: 10 pixels per narrow character, 24-pixel lines.
        var lines = ui.Ui.BuildDrawList(force: true).ItemsOf(text).ToList();
        // "one two" has 7 characters and takes 70 pixels; with " three" it would take 130, more
        // than the 100 available, so the line breaks there.
        Assert.Equal(["one two", "three"], lines.Select(l => l.Text));
        var box = text.RectTransform.WorldRect;
        // Right alignment puts the end of the 70-pixel line on the right edge of the box.
        Assert.Equal(box.XMax - 70, lines[0].Destination.X, 3);
        Assert.Equal(640 - box.YMax + 24, lines[1].Destination.Y, 3);
        Assert.Equal(20, lines[0].FontSize);

        text.Content = "中文和English";
        // With overflow the text stays on one line, so best fit has to shrink the font until that
        // line fits the width.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = 40;
        // 3 wide + 7 narrow characters: 6.5 × size must fit into 100 pixels.
        Assert.Equal(15, text.EffectiveFontSize);
    }
}

public class ParticleSystemTests
{
    [Fact]
    public void Emits_at_its_rate_ends_particles_after_their_lifetime_and_draws_them_scaled()
    {
        using var ui = new UiHarness();
        var ps = UiFactory.CreateObject("fx", ui.Root, new Vector2(10, 10)).GameObject.AddComponent<ParticleSystem>();
        ps.emissionRate = 20;
        ps.startLifetime = 0.5f;
        ps.startSize = 4;
        // One second is twice the lifetime, so the first particles have already expired and the
        // count has levelled off. The range allows for births and deaths falling on frame borders.
        ui.Host.Advance(1.0);
        // 20 per second living half a second: about ten alive at a time.
        Assert.InRange(ps.ParticleCount, 9, 11);
        ps.Transform.LocalScale = new Vector3(2, 2, 1);
        var quads = ui.Ui.BuildDrawList(force: true).ItemsOf(ps).ToList();
        Assert.Equal(ps.ParticleCount, quads.Count);
        // A start size of 4 times the scale of 2 gives 8 pixels.
        Assert.All(quads, q => Assert.Equal(8, q.Destination.Width, 3));
        ps.Stop();
        // 0.6 seconds outlasts the 0.5-second lifetime, so nothing emitted before the stop can
        // still be alive.
        ui.Host.Advance(0.6);
        Assert.Equal(0, ps.ParticleCount);
    }
}

public class ImageSizingTests
{
    [Fact]
    public void Native_size_preserved_aspect_and_raw_image_regions()
    {
        using var ui = new UiHarness();
        var sprite = Sprite.Create(Texture2D.Solid(64, 32, Color.White));
        var img = UiFactory.CreateImage(ui.Root, "i", new Vector2(10, 10), Color.White, sprite);
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.RectTransform.Rect.Size);

        img.RectTransform.SizeDelta = new Vector2(100, 100);
        img.preserveAspect = true;
        // The 64×32 sprite is twice as wide as high, so in a 100×100 box the width limits it and
        // the height becomes 50.
        var q = Assert.Single(ui.Ui.BuildDrawList(force: true).ItemsOf(img));
        Assert.Equal(100, q.Destination.Width, 3);
        Assert.Equal(50, q.Destination.Height, 3);

        var raw = UiFactory.CreateObject("r", ui.Root, new Vector2(40, 40)).GameObject.AddComponent<RawImage>();
        raw.Texture = Texture2D.Solid(200, 100, Color.White);
        // The region is given in fractions with v counted from the bottom. On the 200×100 texture
        // it starts at x 100 and measures 100×25.
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.25f);
        var rq = Assert.Single(ui.Ui.BuildDrawList(force: true).ItemsOf(raw));
        // The lower quarter of the right half: texture rows 75..100 from the top.
        Assert.Equal(new Rect(100, 75, 100, 25), rq.Source);
        raw.SetNativeSize();
        // The native size is that of the chosen region, not of the whole texture.
        Assert.Equal(new Vector2(100, 25), raw.RectTransform.Rect.Size);
    }
}

public class RichTextTests
{
    [Fact]
    public void Tags_colour_and_embolden_runs_and_unknown_tags_stay_as_written()
    {
        var (plain, spans) = RichText.Parse("a<color=#ff0000>bc<b>d</b></color>e<x>f");
        Assert.Equal("abcde<x>f", plain);
        // Spans hold a start and a length in the plain text, after the tags are removed: "bc"
        // starts at 1 with length 2, "d" at 3 with length 1. The inner bold tag keeps the
        // surrounding colour, and unstyled text gets no span.
        Assert.Equal([new RichSpan(1, 2, Color.Red, false, false), new RichSpan(3, 1, Color.Red, true, false)], spans);
    }

    [Fact]
    public void A_rich_text_line_draws_one_run_per_style_side_by_side()
    {
        using var ui = new UiHarness();
        var text = UiFactory.CreateText(ui.Root, "t", "胡<color=red>了</color>!", 20, new Vector2(400, 40));
        var runs = ui.Ui.BuildDrawList(force: true).ItemsOf(text).ToList();
        // The colour change splits the line into three items, which have to follow one another
        // without a gap.
        Assert.Equal(["胡", "了", "!"], runs.Select(r => r.Text));
        Assert.Equal(Color.Red, runs[1].Color);
        // Headless metrics: a wide character is 20 pixels.
        Assert.Equal(runs[0].Destination.X + 20, runs[1].Destination.X, 3);
        text.supportRichText = false;
        // With rich text switched off the tags are ordinary characters, and the whole line is a
        // single run again.
        Assert.Equal("胡<color=red>了</color>!", Assert.Single(ui.Ui.BuildDrawList(force: true).ItemsOf(text)).Text);
    }
}

public class TiledImageTests
{
    [Fact]
    public void Tiles_repeat_at_native_size_and_the_last_ones_are_cut()
    {
        using var ui = new UiHarness();
        var img = UiFactory.CreateImage(ui.Root, "t", new Vector2(50, 30), Color.White, Sprite.Create(Texture2D.Solid(20, 20, Color.White)));
        img.type = ImageType.Tiled;
        var quads = ui.Ui.BuildDrawList(force: true).ItemsOf(img).ToList();
        // The width of 50 splits into 20, 20 and 10, the height of 30 into 20 and 10, which makes
        // 3 × 2 tiles. Their areas must add up to the image, so they neither overlap nor leave
        // gaps.
        Assert.Equal(6, quads.Count);
        Assert.Equal(50 * 30, quads.Sum(q => q.Destination.Width * q.Destination.Height), 1);
        var corner = quads.Single(q => q.Destination.Width == 10 && q.Destination.Height == 10);
        // The tile cut both ways keeps the left half and the lower half of the texture, as source
        // y counts from the top. That fits tiles laid from the lower left corner.
        Assert.Equal(new Rect(0, 10, 10, 10), corner.Source);
    }
}

public class TextEffectTests
{
    [Fact]
    public void An_outline_draws_four_offset_copies_behind_the_text()
    {
        using var ui = new UiHarness();
        var text = UiFactory.CreateText(ui.Root, "t", "番", 20);
        var outline = text.GameObject.AddComponent<Outline>();
        outline.effectColor = Color.Black;
        outline.effectDistance = new Vector2(2, -2);
        var items = ui.Ui.BuildDrawList(force: true).ItemsOf(text).ToList();
        // The single character makes one item, plus four copies; the copies come first so that the
        // text is painted over them.
        Assert.Equal(5, items.Count);
        Assert.All(items.Take(4), i => Assert.Equal(Color.Black, i.Color));
        var main = items[4].Destination;
        // The effect distance has y pointing up, so (2, -2) appears as (2, 2) on screen. The other
        // copies flip x, then y, then both.
        Assert.Equal([new Vector2(2, 2), new Vector2(-2, 2), new Vector2(2, -2), new Vector2(-2, -2)],
            items.Take(4).Select(i => new Vector2(i.Destination.X - main.X, i.Destination.Y - main.Y)));
    }
}

public class ImageShadowTests
{
    [Fact]
    public void A_shadow_draws_the_picture_once_more_under_it_offset_in_its_colour_and_fades_with_it()
    {
        using var ui = new UiHarness();
        var img = UiFactory.CreateImage(ui.Root, "tile", new Vector2(40, 60), new Color(1, 1, 1, 0.5f));
        var shadow = img.GameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.4f);
        shadow.effectDistance = new Vector2(2, -4);

        var items = ui.Ui.BuildDrawList(force: true).ItemsOf(img).ToList();

        Assert.Equal(2, items.Count);
        var (under, main) = (items[0], items[1]);
        // The shadow's alpha is multiplied by the picture's: 0.4 × 0.5 = 0.2.
        Assert.Equal(new Color(0, 0, 0, 0.2f), under.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), main.Color);
        // The distance (2, -4) points down in UI space, which is +4 in screen y.
        Assert.Equal(new Vector2(2, 4), new Vector2(under.Destination.X - main.Destination.X, under.Destination.Y - main.Destination.Y));
        Assert.Equal(main.Destination.Size, under.Destination.Size);

        shadow.Enabled = false;
        Assert.Single(ui.Ui.BuildDrawList(force: true).ItemsOf(img));
    }
}
