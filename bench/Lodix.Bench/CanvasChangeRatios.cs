using Lodix.Engine.Hosting;
using Lodix.Engine.UI;

namespace Lodix.Bench;

/// <summary>
/// The canvas of <see cref="CanvasScene"/> (2,000 images, 300 texts) headless: frames where nothing changes beside
/// frames where one image in ten is tinted, alternated after a warm-up, and the managed allocation of each kind.
/// A static frame serves the last draw list (change tracking); an animated one builds it anew.
/// <c>./lodix bench canvas</c>.
/// </summary>
public static class CanvasChangeRatios
{
    public static void Run(TextWriter output, bool quick = false)
    {
        using var host = new HeadlessHost();
        var ui = UiSystem.For(host.Runtime);
        var images = CanvasScene.Build();
        host.Step();
        ui.BuildDrawList();
        var frame = 0;
        var frames = quick ? 300 : 1000;
        void Animated()
        {
            for (var i = 0; i < frames; i++)
            {
                CanvasScene.Animate(images, ++frame);
                host.Step();
                ui.BuildDrawList();
            }
        }
        void Static()
        {
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                ui.BuildDrawList();
            }
        }
        var (still, moving) = SideBySide.Measure(Static, Animated, frames, quick ? 6 : 12);
        var builds = ui.BuildCount;
        var stillBytes = SideBySide.AllocatedPerOp(Static, frames);
        var rebuilt = ui.BuildCount - builds;
        var movingBytes = SideBySide.AllocatedPerOp(Animated, frames);
        output.WriteLine($"static frame   {still / 1e3,8:F1} µs  allocates {stillBytes,7:F1} B/frame  ({rebuilt} safety rebuilds in {frames} frames)");
        output.WriteLine($"animated frame {moving / 1e3,8:F1} µs  allocates {movingBytes,7:F1} B/frame  ({ui.BuildDrawList().Items.Count} items)");
        output.WriteLine($"static / animated {still / moving,6:P1}  (goal ≤ 25 %, 0 B)");
    }
}
