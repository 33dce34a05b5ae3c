/*
 * Checks that a UI backdrop hiding the whole screen can be replaced by a clear without changing
 * the picture. The theory tests the decision alone, through UiDrawer.Covers on a 640 x 360 target.
 * The display test has Shot render one scene twice, once with a backdrop that qualifies and once
 * with one that does not, and compares the pixels.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Desktop.UI;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;
using Microsoft.Xna.Framework;
using EngineColor = Lodix.Engine.Mathematics.Color;
using EngineVector = System.Numerics.Vector2;
using Texture2D = Lodix.Engine.Assets.Texture2D;

namespace Lodix.Engine.Desktop.Tests.UI;

public class BackdropClearTests
{
    private static readonly EngineColor Felt = new(0.07f, 0.30f, 0.20f);

    /// <summary>
    /// Each row changes one thing about a rectangle that covers the target, so a failure points to
    /// one condition. "Starts inside" reaches past the bottom edge but leaves row 0 bare.
    /// </summary>
    public static TheoryData<string, UiDrawItem, bool> Items => new()
    {
        { "plain opaque rectangle over the target", Quad(new Rect(0, 0, 640, 360)), true },
        { "larger than the target", Quad(new Rect(-10, -10, 700, 400)), true },
        { "one pixel short", Quad(new Rect(0, 0, 639, 360)), false },
        { "starts inside", Quad(new Rect(0, 1, 640, 360)), false },
        { "translucent", Quad(new Rect(0, 0, 640, 360)) with { Color = Felt with { A = 0.99f } }, false },
        { "a picture", Quad(new Rect(0, 0, 640, 360)) with { Texture = Texture2D.Solid(1, 1, Felt) }, false },
        { "rotated", Quad(new Rect(0, 0, 640, 360)) with { Rotation = 0.1f }, false },
        { "clipped", Quad(new Rect(0, 0, 640, 360)) with { Clip = new Rect(0, 0, 320, 360) }, false },
        { "clip around the target", Quad(new Rect(0, 0, 640, 360)) with { Clip = new Rect(0, 0, 640, 360) }, true },
        { "a text", Quad(new Rect(0, 0, 640, 360)) with { Kind = UiDrawKind.Text, Text = "x" }, false },
    };

    private static UiDrawItem Quad(Rect destination) => new() { Kind = UiDrawKind.Quad, Destination = destination, Color = Felt };

    [Theory]
    [MemberData(nameof(Items))]
    public void Only_an_opaque_plain_rectangle_over_the_whole_target_is_drawn_as_a_clear(string what, UiDrawItem item, bool covers) =>
        Assert.True(UiDrawer.Covers(item, 640, 360) == covers, what);

    /// <summary>The screen with its backdrop a plain rectangle (cleared to) or the same colour as a picture (drawn).</summary>
    private static DesktopHostTests.PixelGrid Shot(bool plainBackdrop)
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        DesktopUi.Attach(host);
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateImage(canvas.Transform, "Under", new EngineVector(100, 100), new EngineColor(1, 0, 0));
        // A white picture tinted with the same colour should look identical, but having a texture
        // rules out the clear, so only the way of drawing differs between the shots.
        var sprite = plainBackdrop ? null : new Sprite(Texture2D.Solid(1, 1, EngineColor.White), new Rect(0, 0, 1, 1), new EngineVector(0.5f));
        // Larger than the screen so that it hides everything created before it; the creation order
        // gives Under, Backdrop, Over.
        UiFactory.CreateImage(canvas.Transform, "Backdrop", new EngineVector(4000, 4000), Felt, sprite);
        UiFactory.CreateImage(canvas.Transform, "Over", new EngineVector(40, 40), new EngineColor(1, 1, 1, 0.5f));
        var path = Path.Combine(Path.GetTempPath(), $"lodix-backdrop-{Guid.NewGuid():N}.png");
        try
        {
            return DesktopHostTests.RenderAndCapture(host, path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [DisplayFact]
    public void A_backdrop_drawn_as_a_clear_shows_the_same_pixels_as_drawn_over_what_it_hides()
    {
        var cleared = Shot(plainBackdrop: true);
        var drawn = Shot(plainBackdrop: false);

        Assert.Equal(drawn.Data, cleared.Data);
        // The grid stores no height, so it is worked out as pixel count divided by width.
        var centre = new Point(cleared.Width / 2, cleared.Data.Length / cleared.Width / 2);
        var felt = cleared.At(new Point(5, 5));
        // Measured from the centre, Over reaches 20 units and Under 50, so a point 40 to the right
        // misses the first and would show red if the second came through.
        Assert.Equal(felt, cleared.At(centre + new Point(40, 0))); // the red square under the backdrop is hidden
        Assert.NotEqual(felt, cleared.At(centre)); // what lies over it is drawn
    }
}
