namespace Lodix.Publisher.Tests;

public sealed class TileFacesTests
{
    private static byte[] Font() => new FontImporter(null).Import(Path.Combine(ContentPublisherTests.RepoContent(), "tablescene", "tiles" + TileFaces.Suffix));

    private static byte[] Cut(byte[] rgba, int sheetWidth, float[] r)
    {
        int x = (int)r[0], y = (int)r[1], w = (int)r[2], h = (int)r[3];
        var cut = new byte[w * h * 4];
        for (var row = 0; row < h; row++) Array.Copy(rgba, ((y + row) * sheetWidth + x) * 4, cut, row * w * 4, w * 4);
        return cut;
    }

    [Fact]
    public void Every_kind_and_the_back_has_its_own_opaque_face_inside_the_sheet()
    {
        var (width, height, rgba) = TileFaces.DrawPixels(Font());
        var sprites = TileFaces.Sprites();
        Assert.Equal(["tile0", "tile33", "back"], new[] { sprites[0].Name, sprites[33].Name, sprites[^1].Name });
        var faces = new HashSet<string>();
        foreach (var s in sprites)
        {
            Assert.True(s.Rect[0] + s.Rect[2] <= width && s.Rect[1] + s.Rect[3] <= height, s.Name);
            var face = Cut(rgba, width, s.Rect);
            // The middle of a tile is solid (its face or back), its corners are rounded off.
            var middle = ((int)(s.Rect[3] / 2) * (int)s.Rect[2] + (int)(s.Rect[2] / 2)) * 4;
            Assert.Equal(255, face[middle + 3]);
            Assert.True(face[3] < 128, s.Name + " has a square corner");
            Assert.True(faces.Add(Convert.ToHexString(face)), s.Name + " looks like another tile");
        }
        Assert.True(rgba.AsSpan().SequenceEqual(TileFaces.DrawPixels(Font()).Rgba), "the same font must give the same sheet");
    }

    [Fact]
    public void A_font_that_is_not_truetype_is_refused_with_a_clear_error()
    {
        var e = Assert.Throws<ContentException>(() => TileFaces.Draw(new byte[64]));
        Assert.Contains("tile faces' font", e.Message, StringComparison.Ordinal);
    }
}
