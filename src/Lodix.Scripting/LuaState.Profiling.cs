using Lodix.Scripting.Profiling;

namespace Lodix.Scripting;

/// <summary>The sampling profiler of the scripts.</summary>
public sealed partial class LuaState
{
    /// <summary>The running profiler, or null; bound calls check it on return.</summary>
    internal ScriptProfiler? Profiler { get; private set; }

    /// <summary>True while the profiler samples.</summary>
    public bool IsProfiling => Profiler != null;

    /// <summary>
    /// Starts sampling the script stacks every <paramref name="intervalMilliseconds"/> of script time. Its hook takes
    /// the place of the watchdog's while it runs (the watchdog comes back on <see cref="StopProfiler"/>).
    /// </summary>
    public ScriptProfiler StartProfiler(double intervalMilliseconds = 1)
    {
        Enter();
        if (Profiler != null) return Profiler;
        return Profiler = new ScriptProfiler(this, intervalMilliseconds);
    }

    /// <summary>Stops sampling; returns the profiler to write, or null when none ran.</summary>
    public ScriptProfiler? StopProfiler()
    {
        var p = Profiler;
        if (p == null || IsClosed) return p;
        Enter();
        p.Stop();
        Profiler = null;
        if (_watchdogLimit > 0) StartWatchdog(WatchdogSeconds);
        return p;
    }
}
