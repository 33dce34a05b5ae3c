using System.Diagnostics;

namespace Lodix.Engine.Hosting;

/// <summary>
/// Runs frames on the calling thread at the engine's target frame rate without a window, until the
/// application quits or a time limit passes. Between frames it waits on a handle that queued work and
/// quit requests set, so dispatched actions run promptly and quitting never waits a whole frame.
/// </summary>
public sealed class RealtimeLoop : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly ManualResetEventSlim _wake = new(false);

    public RealtimeLoop(EngineRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _runtime.Dispatcher.Queued += OnQueued;
        _runtime.App.QuitRequested += Wake;
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs until quit or until the given seconds passed (null: no limit); returns true when quit was requested.</summary>
    public bool Run(double? maxSeconds = null)
    {
        var watch = Stopwatch.StartNew();
        var nextFrame = TimeSpan.Zero;
        while (!_runtime.App.IsQuitRequested)
        {
            var now = watch.Elapsed;
            if (maxSeconds is { } limit && now.TotalSeconds >= limit) break;
            var frame = TimeSpan.FromSeconds(1.0 / _runtime.App.EffectiveFrameRate);
            if (now >= nextFrame || _wake.IsSet)
            {
                _wake.Reset();
                _runtime.RunFrame();
                Frames++;
                // After a stall, start again from now instead of running a burst of catch-up frames.
                nextFrame = nextFrame + frame > now ? nextFrame + frame : now + frame;
                continue;
            }
            var wait = nextFrame - now;
            // In seconds: a far limit (1e308) does not fit a TimeSpan.
            if (maxSeconds is { } cap && cap - now.TotalSeconds < wait.TotalSeconds) wait = TimeSpan.FromSeconds(cap - now.TotalSeconds);
            if (wait > TimeSpan.Zero) _wake.Wait(wait);
        }
        return _runtime.App.IsQuitRequested;
    }

    private void Wake() => _wake.Set();

    // Work queued by the frame itself waits for the next due frame; only other threads bring a frame forward.
    private void OnQueued()
    {
        if (!_runtime.Dispatcher.IsMainThread) _wake.Set();
    }

    public void Dispose()
    {
        _runtime.Dispatcher.Queued -= OnQueued;
        _runtime.App.QuitRequested -= Wake;
        _wake.Dispose();
    }
}
