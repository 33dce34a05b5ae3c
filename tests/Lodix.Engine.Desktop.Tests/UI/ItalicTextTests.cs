/*
 * Renders the letter "I" through a desktop host and works out from the captured pixels how far it
 * leans, which tells an upright face, a slant added in drawing and a real italic face apart. The
 * test builds one host, canvas and text, then calls Shot once per combination of style and font.
 * Shot changes that shared text and leaves it changed, and the regular font gains its italic face
 * halfway through, so the order of the shots matters.
 */
using Lodix.Engine.Desktop.UI;
using Lodix.Engine.UI;
using EngineColor = Lodix.Engine.Mathematics.Color;
using EngineFont = Lodix.Engine.Assets.Font;
using EngineVector = System.Numerics.Vector2;
using FontStyle = Lodix.Engine.UI.FontStyle;

namespace Lodix.Engine.Desktop.Tests.UI;

public class ItalicTextTests
{
    private const string Fonts = "/usr/share/fonts/truetype/dejavu/";

    /// <summary>Where the drawing leans: how far right its top quarter sits of its bottom quarter, per pixel of height.</summary>
    private static (float Lean, Microsoft.Xna.Framework.Color[] Pixels) Shot(DesktopHost host, Text text, FontStyle style, EngineFont? font)
    {
        text.fontStyle = style;
        text.Font = font;
        var path = Path.Combine(Path.GetTempPath(), $"lodix-italic-{Guid.NewGuid():N}.png");
        var grid = DesktopHostTests.RenderAndCapture(host, path, out var size);
        File.Delete(path);
        var px = grid.Data;
        // A pixel counts as lit when its channels add up to more than 400 of 765, so white strokes
        // count and the black backdrop does not. The row number is attached before empty rows are
        // dropped, so the height below is still in picture rows.
        var rows = Enumerable.Range(0, size.Y)
            .Select(y => Enumerable.Range(0, size.X).Where(x => px[y * size.X + x] is var c && c.R + c.G + c.B > 400).ToList())
            .Select((xs, y) => (y, xs)).Where(r => r.xs.Count > 0).ToList();
        Assert.True(rows.Count > 40, $"the text is drawn ({rows.Count} rows)");
        var quarter = rows.Count / 4;
        var top = rows.Take(quarter).SelectMany(r => r.xs).Average();
        var bottom = rows.TakeLast(quarter).SelectMany(r => r.xs).Average();
        // Columns grow to the right, so a positive result leans right. For a straight stroke the
        // centres of the two quarters lie three quarters of the height apart, so a shear of 0.2
        // measures about 0.15.
        return ((float)(top - bottom) / (rows[^1].y - rows[0].y), px);
    }

    [DisplayFact]
    public void Italic_text_takes_the_italic_face_when_the_font_has_one_and_is_slanted_otherwise()
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        DesktopUi.Attach(host);
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateImage(canvas.Transform, "Back", new EngineVector(4000, 4000), new EngineColor(0, 0, 0));
        var text = UiFactory.CreateText(canvas.Transform, "Label", "I", 120, new EngineVector(300, 200), TextAnchor.MiddleCenter);
        text.Color = new EngineColor(1, 1, 1);
        var regular = new EngineFont(File.ReadAllBytes(Fonts + "DejaVuSans.ttf"), "DejaVuSans");
        var oblique = new EngineFont(File.ReadAllBytes(Fonts + "DejaVuSans-Oblique.ttf"), "DejaVuSans-Oblique");

        var (upright, _) = Shot(host, text, FontStyle.Normal, regular);
        var (slanted, _) = Shot(host, text, FontStyle.Italic, regular);
        // Set only after the slanted shot, which needs the same font without an italic face.
        regular.Italic = oblique;
        var (withFace, facePixels) = Shot(host, text, FontStyle.Italic, regular);
        var (_, obliquePixels) = Shot(host, text, FontStyle.Normal, oblique);

        Assert.InRange(upright, -0.02f, 0.02f);
        Assert.InRange(slanted, UiDrawer.Slant - 0.05f, UiDrawer.Slant + 0.05f);
        Assert.True(withFace > 0.1f, $"the oblique face leans ({withFace})");
        Assert.Equal(obliquePixels, facePixels); // the oblique face itself, not a slanted copy of it

        // The system's default font leans in italic too: by its italic face where it has one, slanted where not.
        Assert.InRange(Shot(host, text, FontStyle.Normal, null).Lean, -0.02f, 0.02f);
        Assert.True(Shot(host, text, FontStyle.Italic, null).Lean > 0.1f, "the default font's italic leans");
    }
}
