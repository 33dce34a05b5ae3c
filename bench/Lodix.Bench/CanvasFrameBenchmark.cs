/*
 * Builds one fixed, crowded canvas and measures the frames it takes, with and without a window.
 * CanvasScene creates the images and texts and changes a tenth of the images per frame; the
 * headless class compares such frames with unchanged ones, and the desktop class runs the engine's
 * frame in a real window. Each setup runs one frame before measuring, which keeps first-frame work
 * out of the results.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lodix.Engine;
using Lodix.Engine.Desktop;
using Lodix.Engine.Desktop.UI;
using Lodix.Engine.Hosting;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Bench;

/// <summary>Fills a canvas with 2,000 sliced images and 300 texts in a grid, one image in ten tinted each frame.</summary>
internal static class CanvasScene
{
    public static List<Image> Build()
    {
        var canvas = UiFactory.CreateCanvas();
        var images = new List<Image>();
        for (var i = 0; i < 2000; i++)
        {
            var img = UiFactory.CreateImage(canvas.Transform, $"img{i}", new Vector2(24, 24), Color.White, UiFactory.PanelSprite);
            img.type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            // Integer division lays out 50 columns and 40 rows: image 51 lands at (22, 15). The
            // steps are smaller than the 24 × 24 size, so neighbours overlap.
            img.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i % 50 * 22, i / 50 * 15), new Vector2(24, 24));
            images.Add(img);
        }
        for (var i = 0; i < 300; i++)
        {
            var t = UiFactory.CreateText(canvas.Transform, $"t{i}", $"文字 Text {i}", 16, new Vector2(110, 22));
            // Ten columns and 30 rows over the same area: text 12 lands at (224, 20).
            t.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i % 10 * 112, i / 10 * 20), new Vector2(110, 22));
        }
        return images;
    }

    public static void Animate(List<Image> images, int frame)
    {
        // Frame 3 tints images 3, 13, up to 1993, 200 in all. An image's turn comes every 10
        // frames, and since the green value repeats every 7, it gets a different colour each time
        // and really changes.
        for (var i = frame % 10; i < images.Count; i += 10) images[i].Color = new Color(1, (frame % 7) / 7f, 1);
    }
}

/// <summary>Update and draw-list build of the canvas without a window (CPU only).</summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmark
{
    private HeadlessHost _host = null!;
    private List<Image> _images = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _images = CanvasScene.Build();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "animated frame (one image in ten tinted)")]
    public int Frame()
    {
        CanvasScene.Animate(_images, ++_frame);
        _host.Step();
        // Building the list belongs to the measured work. Returning the item count keeps the
        // result in use.
        return UiSystem.For(_host.Runtime).BuildDrawList().Items.Count;
    }

    [Benchmark(Description = "static frame (nothing changed)")]
    public int StaticFrame()
    {
        _host.Step();
        return UiSystem.For(_host.Runtime).BuildDrawList().Items.Count;
    }
}

/// <summary>The same canvas in a real window (needs DISPLAY, e.g. under xvfb-run): engine frame plus sprite-batch drawing.</summary>
[NeedsWindow]
public class DesktopCanvasFrameBenchmark
{
    private DesktopHost _host = null!;
    private List<Image> _images = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // Fails early with a clear message when the class is started on Linux without a display.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No DISPLAY: run under xvfb-run.");
        _host = new DesktopHost();
        _host.Runtime.Log.WriteToStandardError = false;
        DesktopUi.Attach(_host);
        _images = CanvasScene.Build();
        _host.RunOneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        CanvasScene.Animate(_images, ++_frame);
        _host.Runtime.RunFrame();
    }
}
