namespace Lodix.Engine.Timing;

/// <summary>The frame's time readings; advanced once per frame from the runtime's clock.</summary>
public sealed class TimeState
{
    private readonly IClock _clock;
    private readonly double _start;
    private double _lastFrame;
    private float _deltaTime;
    private bool _inFixedStep;

    internal TimeState(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
        _lastFrame = _start;
    }

    public IClock Clock => _clock;

    /// <summary>Scaled game time at the start of this frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds since the previous frame (the fixed step inside fixed updates).</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
    } = 1f;

    /// <summary>Seconds between fixed updates.</summary>
    public float FixedDeltaTime
    {
        get;
        set => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    } = 0.02f;

    /// <summary>Scaled time reached by the fixed-update steps.</summary>
    public double FixedTime { get; private set; }

    /// <summary>A long frame counts as at most this much game time, so fixed steps cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Real seconds since the runtime started, read now (not frozen per frame).</summary>
    public double RealtimeSinceStartup => _clock.Now - _start;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep => _inFixedStep;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var real = Math.Max(0, now - _lastFrame);
        _lastFrame = now;
        FrameCount++;
        var unscaled = (float)Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        _deltaTime = unscaled * TimeScale;
        UnscaledTime += unscaled;
        Time += _deltaTime;
    }

    /// <summary>Runs <paramref name="step"/> once per fixed step that fits into the time reached.</summary>
    internal int RunFixedSteps(Action step)
    {
        var count = 0;
        _inFixedStep = true;
        try
        {
            while (FixedTime + FixedDeltaTime <= Time + 1e-7)
            {
                FixedTime += FixedDeltaTime;
                step();
                count++;
            }
        }
        finally
        {
            _inFixedStep = false;
        }
        return count;
    }
}
