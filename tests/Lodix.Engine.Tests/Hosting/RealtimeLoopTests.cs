/*
 * Checks when RealtimeLoop.Run ends and what it reports: true after a quit request, false when the
 * time limit passes first. The tests run real time, so they use high frame rates or short limits
 * to stay quick. Quits come from a phase handler, from another thread through the dispatcher, or
 * from before the start.
 */
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;

namespace Lodix.Engine.Tests.Hosting;

public class RealtimeLoopTests
{
    private static EngineRuntime QuittingOnFrame3()
    {
        var runtime = new EngineRuntime();
        runtime.Log.WriteToStandardError = false;
        // At 1000 frames per second the three frames are due within milliseconds.
        runtime.App.TargetFrameRate = 1000;
        runtime.AddPhaseHandler(FramePhase.Input, () =>
        {
            if (runtime.Time.FrameCount == 3) runtime.App.Quit();
        });
        return runtime;
    }

    [Fact]
    public void Stops_on_the_frame_that_requests_quit()
    {
        using var runtime = QuittingOnFrame3();
        using var loop = new RealtimeLoop(runtime);

        Assert.True(loop.Run(maxSeconds: 60));
        // The frame that asks for the quit still counts, so the total is 3 and not 2.
        Assert.Equal(3, loop.Frames);
    }

    [Theory]
    [InlineData(1e308)]
    [InlineData(double.MaxValue)]
    public void A_limit_too_far_for_a_time_span_still_runs(double limit)
    {
        using var runtime = QuittingOnFrame3();
        using var loop = new RealtimeLoop(runtime);

        // TimeSpan.FromSeconds would throw an OverflowException for such values, so the limit must
        // not be converted unchecked.
        Assert.True(loop.Run(maxSeconds: limit));
    }

    [Fact]
    public void Work_queued_from_another_thread_runs_before_the_next_due_frame()
    {
        // At one frame per second the second frame is due after 1 s; the loop must wake for the queued quit long before.
        using var runtime = new EngineRuntime(environment: new AppEnvironment { TargetFrameRate = 1 });
        runtime.Log.WriteToStandardError = false;
        using var firstFrame = new ManualResetEventSlim();
        // Signal after the frame's dispatcher pass, so the quit lands in the next frame.
        runtime.AddPhaseHandler(FramePhase.Render, firstFrame.Set);
        var sender = new Thread(() =>
        {
            if (firstFrame.Wait(TimeSpan.FromSeconds(30))) runtime.Dispatcher.Enqueue(runtime.App.Quit);
        });
        sender.Start();
        using var loop = new RealtimeLoop(runtime);

        // The limit is shorter than the 1 s frame interval: a loop that slept until the next due
        // frame would run out of time and return false.
        var quit = loop.Run(maxSeconds: 0.9);
        sender.Join(TimeSpan.FromSeconds(30));

        Assert.True(quit);
        Assert.Equal(2, loop.Frames);
    }

    [Fact]
    public void Returns_false_when_the_time_limit_passes_without_quit()
    {
        using var runtime = new EngineRuntime();
        runtime.Log.WriteToStandardError = false;
        using var loop = new RealtimeLoop(runtime);

        Assert.False(loop.Run(maxSeconds: 0.05));
        // A lower bound is enough, as the number of frames in 0.05 s depends on the machine.
        Assert.InRange(loop.Frames, 1, long.MaxValue);
        Assert.False(runtime.App.IsQuitRequested);
    }

    [Fact]
    public void A_quit_before_the_loop_starts_runs_no_frame()
    {
        using var runtime = new EngineRuntime();
        runtime.Log.WriteToStandardError = false;
        runtime.App.Quit();
        using var loop = new RealtimeLoop(runtime);

        Assert.True(loop.Run());
        Assert.Equal(0, loop.Frames);
    }
}
