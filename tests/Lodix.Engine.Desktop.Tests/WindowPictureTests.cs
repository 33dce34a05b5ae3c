/*
 * Checks that a frame drawn directly into the back buffer has the same colours as a captured
 * picture of the same scene. The test captures once, moves a mark so that a new draw is due, reads
 * the back buffer, then captures again and compares the two.
 */
using Lodix.Engine.Desktop.UI;
using Lodix.Engine.UI;
using Microsoft.Xna.Framework;
using EngineColor = Lodix.Engine.Mathematics.Color;
using EngineVector = System.Numerics.Vector2;

namespace Lodix.Engine.Desktop.Tests;

public class WindowPictureTests
{
    [DisplayFact]
    public void A_frame_drawn_straight_into_the_window_shows_what_a_screenshot_of_it_shows()
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        DesktopUi.Attach(host);
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateImage(canvas.Transform, "Backdrop", new EngineVector(4000, 4000), new EngineColor(0.07f, 0.30f, 0.20f));
        var mark = UiFactory.CreateImage(canvas.Transform, "Mark", new EngineVector(60, 60), new EngineColor(1, 0.5f, 0, 0.8f));
        var label = UiFactory.CreateText(canvas.Transform, "Label", "Lodix", 40, new EngineVector(300, 60), TextAnchor.MiddleCenter);
        label.Color = new EngineColor(1, 1, 1);
        var path = Path.Combine(Path.GetTempPath(), $"lodix-window-{Guid.NewGuid():N}.png");
        DesktopHostTests.RenderAndCapture(host, path);

        // A change after the screenshot: the next frame is drawn into the window, not the target.
        mark.RectTransform.AnchoredPosition = new EngineVector(200, 100);
        var drawn = host.DrawnFrames;
        // Stops at the first tick that draws and gives up after five, since a tick can pass
        // without a draw.
        for (var i = 0; i < 5 && host.DrawnFrames == drawn; i++) host.RunOneFrame();
        Assert.True(host.DrewToWindow, $"drawn into the window ({host.DrawnFrames - drawn} drawn, {host.Runtime.Screen.Width}×{host.Runtime.Screen.Height}, back buffer {host.GraphicsDevice.PresentationParameters.BackBufferWidth}×{host.GraphicsDevice.PresentationParameters.BackBufferHeight})");
        var (w, h) = (host.GraphicsDevice.PresentationParameters.BackBufferWidth, host.GraphicsDevice.PresentationParameters.BackBufferHeight);
        var window = new Color[w * h];
        // Read before the second capture, so that the array holds the frame just drawn into the
        // window.
        host.GraphicsDevice.GetBackBufferData(window);
        var shot = DesktopHostTests.RenderAndCapture(host, path);
        File.Delete(path);

        Assert.Equal(shot.Data.Length, window.Length);
        // The top byte of the packed value is alpha; setting it on both sides leaves only the
        // colours to compare.
        Assert.Equal(shot.Data.Select(c => c.PackedValue | 0xFF000000), window.Select(c => c.PackedValue | 0xFF000000));
        // The canvas counts y upwards and the picture downwards: in a 1280×720 window the offset
        // (200, 100) lands on pixel (840, 260).
        var centre = new Point(w / 2 + 200, h / 2 - 100);
        Assert.Equal(shot.At(centre), window[centre.Y * w + centre.X]);
        // Blending red 1 at alpha 0.8 over the backdrop's 0.07 gives about 0.81, or 207; the
        // backdrop alone would give about 18.
        Assert.True(window[centre.Y * w + centre.X].R > 200, "the moved mark is in the window's picture");
    }
}
