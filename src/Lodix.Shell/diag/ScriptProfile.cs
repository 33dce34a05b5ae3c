using Lodix.Engine;
using Lodix.Scripting;
using Lodix.Scripting.Profiling;

/// <summary>
/// Profiling the scripts into a file: from the start with <c>--profile FILE</c>, or from the console's Profile button
/// (a file in the data directory). The profile is written when profiling stops, at quit, and when the script host
/// closes its interpreter (a restart): each interpreter's run overwrites the file.
/// </summary>
public static class ScriptProfile
{
    private static LuaState? s_state;

    /// <summary>Where the running profile goes; null when none runs.</summary>
    public static string? File { get; private set; }

    /// <summary>The profile asked for on the command line: every interpreter the host makes is profiled into it.</summary>
    public static string? FromStart { get; set; }

    public static bool Running => File != null && s_state?.IsProfiling == true;

    /// <summary>The script host made its interpreter.</summary>
    public static void Use(LuaState state)
    {
        s_state = state;
        if (FromStart != null) Start(FromStart);
    }

    /// <summary>The interpreter is about to close: what it sampled is written.</summary>
    public static void Release(LuaState state)
    {
        if (!ReferenceEquals(s_state, state)) return;
        Stop();
        s_state = null;
    }

    public static void Start(string file)
    {
        if (s_state == null || s_state.IsClosed) return;
        File = file;
        s_state.StartProfiler();
    }

    /// <summary>Stops and writes the profile; the log names the file.</summary>
    public static void Stop()
    {
        var file = File;
        File = null;
        if (file == null || s_state?.StopProfiler() is not { } profiler) return;
        try
        {
            profiler.Write(file);
            GameDebug.Log($"script profile written to {file} ({profiler.SampleCount} samples; open it at https://www.speedscope.app)", "Normal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError($"script profile {file} could not be written: {e.Message}", "Normal");
        }
    }

    /// <summary>The console's button: starts a profile into the data directory, or stops and writes the one running.</summary>
    public static void Toggle()
    {
        if (Running)
        {
            Stop();
            return;
        }
        Start(Path.Combine(Application.PersistentDataPath, $"profile-{DateTime.Now:yyyyMMdd-HHmmss}.speedscope.json"));
    }
}
