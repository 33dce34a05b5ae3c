using Lodix.Engine.Desktop.Platform;

namespace Lodix.Engine.Desktop.Tests.Platform;

public class MinimisedPauseTests
{
    // SDL is reached under the name MonoGame ships it with: a window its loop has not shown yet reads as hidden.
    [DisplayFact]
    public void The_window_state_is_read_from_SDL()
    {
        using var host = new DesktopHost();
        host.Runtime.Log.WriteToStandardError = false;
        host.RunOneFrame();
        Assert.True(MinimisedPause.IsSdlWindowMinimised(host.Window.Handle));
        Assert.False(MinimisedPause.IsSdlWindowMinimised(IntPtr.Zero));
    }

    // Hidden before it was ever shown is the start, not a minimised window: the start does not run paused.
    [Fact]
    public void A_window_not_shown_yet_does_not_pause()
    {
        var state = new Queue<bool>([true, true, false, true, false]);
        using var runtime = new EngineRuntime();
        var pause = new MinimisedPause(runtime.Application, state.Dequeue);
        var seen = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            pause.Poll();
            seen.Add(pause.IsMinimised);
        }
        Assert.Equal([false, false, false, true, false], seen);
    }
}
