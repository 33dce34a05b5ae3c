using System.Diagnostics;
using System.Globalization;
using Lodix.Engine;

namespace Lodix.Scripting;

/// <summary>Where script output goes, and the development watchdog.</summary>
public sealed partial class LuaState
{
    private long _watchdogBeat;
    private long _watchdogLimit;

    /// <summary>Receives each line scripts <c>print</c>; unset, lines go to the engine log (never to standard output).</summary>
    public Action<string>? Print { get; set; }

    /// <summary>Seconds one stretch of script may run before the watchdog raises an error in it; 0 when off.</summary>
    public double WatchdogSeconds => _watchdogLimit == 0 ? 0 : (double)_watchdogLimit / Stopwatch.Frequency;

    private void InitDiagnostics()
    {
        RegisterFunction("__lodix_print", ctx =>
        {
            var line = ctx.Get(1) as string ?? "";
            if (Print is { } print) print(line);
            else if (EngineRuntime.HasCurrent) EngineRuntime.Current.Log.Info(line);
            else Console.Error.WriteLine(line);
            return 0;
        });
        DoString("""
            local select, tostring, concat, out = select, tostring, table.concat, __lodix_print
            function print(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
              out(concat(parts, "\t"))
            end
            """, "=print");
    }

    /// <summary>
    /// Development aid: every few thousand instructions a hook checks how long scripts have run since the last
    /// <see cref="WatchdogBeat"/>, and past <paramref name="seconds"/> raises "script ran longer than N s" in the
    /// running script, so an endless loop becomes a logged error instead of a hung client. It slows scripts down.
    /// </summary>
    public void StartWatchdog(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "the watchdog needs a positive number of seconds");
        _watchdogLimit = (long)(seconds * Stopwatch.Frequency);
        WatchdogBeat();
        RegisterFunction("__lodix_watchdog", ctx =>
        {
            if (Stopwatch.GetTimestamp() - Volatile.Read(ref _watchdogBeat) <= _watchdogLimit) return ctx.Return(false);
            // Fired once: what runs after the error gets a stretch of its own.
            WatchdogBeat();
            return ctx.Return(true);
        });
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        // A Lua hook may raise; a C# one could not (the error would jump across managed frames).
        DoString($$"""
            local expired, error = __lodix_watchdog, error
            debug.sethook(function() if expired() then error("script ran longer than {{text}} s", 2) end end, "", 10000)
            """, "=watchdog");
    }

    /// <summary>Starts a new stretch for the watchdog; the script host calls it at the start of every frame.</summary>
    public void WatchdogBeat() => Volatile.Write(ref _watchdogBeat, Stopwatch.GetTimestamp());
}
