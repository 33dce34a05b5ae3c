using Lodix.Engine.Platform;
using Lodix.Engine.Timing;

namespace Lodix.Engine.Hosting;

/// <summary>
/// Runs frames with no window on a manual clock: each step advances the clock by one frame of the
/// target frame rate and runs the frame. Tests drive the engine with it; nothing ever sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int framesPerSecond = 60, AppEnvironment? environment = null)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        Clock = new ManualClock();
        FrameDelta = 1.0 / framesPerSecond;
        Runtime = new EngineRuntime(Clock, environment);
        Runtime.Log.WriteToStandardError = false;
    }

    public EngineRuntime Runtime { get; }

    public ManualClock Clock { get; }

    /// <summary>Seconds the clock moves per step.</summary>
    public double FrameDelta { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameDelta);
            Runtime.RunFrame();
        }
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames until at least the given seconds of clock time have passed.</summary>
    public int Advance(double seconds)
    {
        var target = Clock.Now + seconds - 1e-9;
        var frames = 0;
        while (Clock.Now < target)
        {
            Step();
            frames++;
        }
        return frames;
    }

    public void Dispose() => Runtime.Dispose();
}
