/*
 * Runs a real DesktopHost frame by frame and checks what it draws and how it paces, pauses and
 * quits. Picture tests go through RenderAndCapture, which runs frames until a screenshot is saved
 * and decodes it into a PixelGrid. The drawers and behaviours at the end record calls or provoke a
 * condition, such as a slow frame or a quit. Game objects take no host argument and reach the
 * process-wide runtime implicitly, so each test creates its host first.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Desktop.Platform;
using Lodix.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Lodix.Engine.Assets.Texture2D;

namespace Lodix.Engine.Desktop.Tests;

public class DesktopHostTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-target ratios, and the rest is split evenly. A
    /// 100 x 100 target in 300 x 200 gets min(3, 2) = 2, so 200 x 200 with (300 - 200) / 2 = 50 on
    /// the left. The third row keeps scale 1 and leaves (1000 - 640) / 2 = 180 above.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 1136, 640, 0, 0, 1136, 640)]
    [InlineData(1136, 640, 568, 320, 0, 0, 568, 320)]
    [InlineData(1136, 640, 1136, 1000, 0, 180, 1136, 640)]
    [InlineData(100, 100, 300, 200, 50, 0, 200, 200)]
    public void The_target_is_scaled_to_fit_and_centred(int tw, int th, int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Rectangle(x, y, w, h), DesktopHost.FitInto(tw, th, ww, wh));
    }

    [DisplayFact]
    public void A_window_frame_shows_the_test_pattern_in_its_screenshot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lodix-pattern-{Guid.NewGuid():N}.png");
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        var pixels = RenderAndCapture(host, path);
        var (w, h) = (host.Runtime.Screen.Width, host.Runtime.Screen.Height);

        for (var i = 0; i < TestPatternDrawer.BarColors.Count; i++)
            Assert.Equal(TestPatternDrawer.BarColors[i], pixels.At(TestPatternDrawer.BarBounds(i, w, h).Center));
        var checker = TestPatternDrawer.CheckerBounds(w, h);
        // Half a cell in is the centre of the first cell, and three halves is the centre of its
        // right neighbour, so neither sample touches an edge.
        var half = TestPatternDrawer.CheckerSize / 2;
        Assert.Equal(Color.White, pixels.At(new Point(checker.X + half, checker.Y + half)));
        Assert.Equal(Color.Black, pixels.At(new Point(checker.X + 3 * half, checker.Y + half)));
        // The text column is otherwise plain background: bright pixels there are glyphs.
        Assert.True(pixels.CountBright(new Rectangle(w * 2 / 3, h / 2, w / 3, h / 2)) > 500, "no text drawn");
        File.Delete(path);
    }

    [DisplayFact]
    public void Drawers_run_in_order_then_the_gui_pass_draws_on_top()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lodix-drawers-{Guid.NewGuid():N}.png");
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        var calls = new List<string>();
        // Added in reverse, so the expected sequence can only come from Order and not from the
        // order of adding. Red has the higher order and must cover the green.
        host.AddDrawer(new FillDrawer(2, Color.Red, calls));
        host.AddDrawer(new FillDrawer(1, Color.Green, calls));
        new GameObject("gui").AddComponent<GuiProbe>().Calls = calls;

        var pixels = RenderAndCapture(host, path);

        // The capture may take several frames, each adding its own calls, so only the first three
        // are compared.
        Assert.Equal(["fill 1", "fill 2", "gui"], calls.Take(3));
        Assert.Equal(Color.Red, pixels.At(new Point(10, 10)));
        File.Delete(path);
    }

    [DisplayFact]
    public void The_render_target_follows_the_screen_size()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lodix-size-{Guid.NewGuid():N}.png");
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        // A frame at the starting size comes first, so the new size reaches a host that is already
        // running.
        host.RunOneFrame();
        host.Runtime.Screen.SetSize(640, 360);

        RenderAndCapture(host, path, out var size);

        Assert.Equal(new Point(640, 360), size);
        Assert.Equal((640, 360), (host.RenderTarget!.Width, host.RenderTarget.Height));
        File.Delete(path);
    }

    [DisplayFact]
    public void Engine_textures_upload_once_with_premultiplied_alpha()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lodix-texture-{Guid.NewGuid():N}.png");
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        var halfBlue = EngineTexture.Solid(4, 4, new Lodix.Engine.Mathematics.Color(0, 0, 1, 0.5f));
        // Collects the texture from each frame drawn; a second upload would add another instance
        // and fail the Single check.
        var uploads = new HashSet<Texture2D>();
        host.AddDrawer(new FillDrawer(0, Color.Red, []));
        host.AddDrawer(new DelegateDrawer(1, context =>
        {
            var texture = context.GetTexture(halfBlue);
            uploads.Add(texture);
            // This blend state adds the source colour as it is and scales what lies below by one
            // minus alpha. Half blue stored premultiplied is about (0, 0, 128, 128), which over
            // red gives about (127, 0, 128). Without premultiplying, blue would come out at 255.
            context.SpriteBatch.Begin(blendState: BlendState.AlphaBlend);
            context.SpriteBatch.Draw(texture, new Rectangle(0, 0, 100, 100), Color.White);
            context.SpriteBatch.End();
        }));

        var pixels = RenderAndCapture(host, path);

        Assert.Single(uploads);
        var c = pixels.At(new Point(50, 50));
        Assert.InRange(c.R, 120, 135); // half red shows through half blue
        Assert.Equal(0, c.G);
        Assert.InRange(c.B, 120, 135);
        File.Delete(path);
    }

    [DisplayFact]
    public void After_a_long_frame_one_frame_runs_at_once_and_the_missed_ones_are_not_run_back_to_back()
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        // Frames of 100 ms: a busy machine's late tick (a real catch-up of two) stays far shorter than a frame.
        host.Runtime.App.TargetFrameRate = 10;
        host.RunOneFrame();
        // One frame of six frame times (a scene that took long to load).
        new GameObject("slow").AddComponent<SlowFrame>().Seconds = 6 * host.TargetElapsedTime.TotalSeconds;
        host.RunOneFrame();

        // Read after the slow frame, so only the next call is measured. About six frame times have
        // passed by now, and a loop that caught up would add several frames here instead of one.
        var before = host.Runtime.Time.FrameCount;
        host.RunOneFrame();
        Assert.Equal(1, host.Runtime.Time.FrameCount - before);
    }

    [DisplayFact]
    public void After_application_quit_no_frame_runs_and_behaviours_hear_the_quit_once()
    {
        // The whole Run loop is covered by the client's window test in a child process: SDL allows one Run per process here.
        var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        var probe = new GameObject("quitter").AddComponent<QuitProbe>();

        for (var i = 0; i < 6; i++) host.RunOneFrame();
        // Disposed before the asserts, so a quit message sent while closing is counted too. Quit
        // is asked for in the third update, and the three further RunOneFrame calls must not
        // update the probe.
        host.Dispose();

        Assert.Equal(3, probe.Updates);
        Assert.Equal(1, probe.QuitsHeard);
    }

    [DisplayFact]
    public void A_minimised_window_pauses_runs_slowly_without_drawing_and_resumes_when_shown()
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        var calls = new List<string>();
        host.AddDrawer(new FillDrawer(1, Color.Green, calls));
        host.RunOneFrame();
        Assert.False(host.Runtime.Application.IsPaused, "a shown window is not minimised");
        Assert.Single(calls);

        var minimised = true;
        // The test replaces the window query and flips a local to play both states. This comes
        // after a frame with the window shown, because a window hidden from the start does not
        // count as minimised.
        host.Minimised.IsWindowMinimised = () => minimised;
        host.RunOneFrame();
        host.RunOneFrame();
        Assert.True(host.Runtime.Application.IsPaused);
        // Still the one call from the first frame: neither minimised frame drew anything.
        Assert.Single(calls);
        Assert.Equal(TimeSpan.FromSeconds(1 / MinimisedPause.MinimisedFrameRate), host.TargetElapsedTime);

        minimised = false;
        host.RunOneFrame();
        Assert.False(host.Runtime.Application.IsPaused);
        Assert.Equal(2, calls.Count);
        Assert.True(host.TargetElapsedTime < TimeSpan.FromSeconds(0.1));
    }

    internal static PixelGrid RenderAndCapture(DesktopHost host, string path) => RenderAndCapture(host, path, out _);

    /// <summary>
    /// Runs up to 30 frames until the host reports the screenshot, and fails if it never does, as
    /// saved is then still null. The file stays on disk for the caller to delete.
    /// </summary>
    internal static PixelGrid RenderAndCapture(DesktopHost host, string path, out Point size)
    {
        string? saved = null;
        host.ScreenshotSaved += p => saved = p;
        host.RequestScreenshot(path);
        for (var i = 0; i < 30 && saved == null; i++) host.RunOneFrame();
        Assert.Equal(path, saved);
        using var texture = Texture2D.FromFile(host.GraphicsDevice, path);
        size = new Point(texture.Width, texture.Height);
        var data = new Color[texture.Width * texture.Height];
        texture.GetData(data);
        return new PixelGrid(data, texture.Width);
    }

    /// <summary>
    /// Pixels are stored row by row, so (10, 10) at width 1136 is index 11,370. Nothing checks the
    /// point: an x beyond the width reads from a following row.
    /// </summary>
    internal sealed record PixelGrid(Color[] Data, int Width)
    {
        public Color At(Point p) => Data[p.Y * Width + p.X];

        /// <summary>
        /// Bright means a channel sum above 400 out of 765: a grey of 134 counts (402), one of 133
        /// does not (399). The right and bottom edges are exclusive.
        /// </summary>
        public int CountBright(Rectangle r)
        {
            var n = 0;
            for (var y = r.Top; y < r.Bottom; y++)
            for (var x = r.Left; x < r.Right; x++)
                if (At(new Point(x, y)) is var c && c.R + c.G + c.B > 400) n++;
            return n;
        }
    }

    /// <summary>
    /// Fills the whole target, so with an opaque colour only the last such drawer stays visible,
    /// while the shared list keeps the order of the calls.
    /// </summary>
    private sealed class FillDrawer(int order, Color color, List<string> calls) : IDesktopDrawer
    {
        public int Order => order;

        public void Draw(DesktopDrawContext context)
        {
            calls.Add($"fill {order}");
            context.SpriteBatch.Begin();
            context.SpriteBatch.Draw(context.Pixel, new Rectangle(Point.Zero, context.Size), color);
            context.SpriteBatch.End();
        }
    }

    private sealed class DelegateDrawer(int order, Action<DesktopDrawContext> draw) : IDesktopDrawer
    {
        public int Order => order;

        public void Draw(DesktopDrawContext context) => draw(context);
    }

    /// <summary>Makes its first frame take the given time.</summary>
    public sealed class SlowFrame : Behaviour
    {
        public double Seconds { get; set; }

        protected override void Update()
        {
            // Seconds is zero again after the sleep, so only one frame is slow and those after it
            // can be measured.
            if (Seconds <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Seconds));
            Seconds = 0;
        }
    }

    public sealed class QuitProbe : Behaviour
    {
        public int Updates { get; private set; }
        public int QuitsHeard { get; private set; }

        protected override void Update()
        {
            // Testing for equality asks for the quit once, and the counter would still show any
            // update that ran after it.
            if (++Updates == 3) Application.Quit();
        }

        protected override void OnApplicationQuit() => QuitsHeard++;
    }

    public sealed class GuiProbe : Behaviour
    {
        /// <summary>
        /// Nullable because AddComponent creates the behaviour before the test can assign the list.
        /// </summary>
        public List<string>? Calls { get; set; }

        protected override void OnGUI() => Calls?.Add("gui");
    }
}
