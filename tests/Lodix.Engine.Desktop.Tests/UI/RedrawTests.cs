using System.Numerics;
using Lodix.Engine.Desktop.UI;
using Lodix.Engine.UI;
using EngineColor = Lodix.Engine.Mathematics.Color;

namespace Lodix.Engine.Desktop.Tests.UI;

/// <summary>A window whose screen did not change keeps its last picture: the draw pass does not run.</summary>
public class RedrawTests
{
    [DisplayFact]
    public void A_static_screen_is_not_drawn_again_until_something_changes()
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        DesktopUi.Attach(host);
        var canvas = UiFactory.CreateCanvas();
        var image = UiFactory.CreateImage(canvas.Transform, "image", new Vector2(100, 100), EngineColor.Red);
        UiFactory.CreateText(canvas.Transform, "text", "still", 20, new Vector2(200, 30));
        for (var i = 0; i < 3; i++) host.RunOneFrame();
        var drawn = host.DrawnFrames;
        Assert.True(drawn > 0, "the first frames draw");

        // Long enough for the periodic safety build of the draw list, which finds the same picture.
        for (var i = 0; i < UiSystem.RebuildAtLeastEveryFrames + 10; i++) host.RunOneFrame();
        Assert.Equal(drawn, host.DrawnFrames);

        image.Color = EngineColor.Blue;
        host.RunOneFrame();
        Assert.Equal(drawn + 1, host.DrawnFrames);

        for (var i = 0; i < 5; i++) host.RunOneFrame();
        Assert.Equal(drawn + 1, host.DrawnFrames);

        // A change of the window size draws anew too.
        host.Runtime.Screen.SetSize(640, 360);
        host.RunOneFrame();
        Assert.Equal(drawn + 2, host.DrawnFrames);
    }

    [DisplayFact]
    public void The_test_pattern_is_drawn_every_frame()
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        host.ShowTestPattern = true;
        host.RunOneFrame();
        var (drawn, frames) = (host.DrawnFrames, host.Runtime.Time.FrameCount);

        for (var i = 0; i < 5; i++) host.RunOneFrame();

        // A window tick may run more than one engine frame: each one draws.
        Assert.True(host.Runtime.Time.FrameCount >= frames + 5);
        Assert.Equal(host.Runtime.Time.FrameCount - frames, host.DrawnFrames - drawn);
    }
}
