using Lodix.Engine;
using Lodix.Engine.Core;

/// <summary>The shell's logger: local time "HH:mm:ss:fff", ":  ", then the message, at three levels.</summary>
public sealed class GameDebug : Behaviour
{
    private static string s_filter = "Normal";

    public bool IsLog = true;
    public bool IsLogWarning = true;
    public bool IsLogError = true;

    public static bool IsDebug { get; set; }
    /// <summary>The static switch scripts know as <c>GameDebug.IsLog</c> (the component's field has that name here).</summary>
    [Lodix.Scripting.Binding.ScriptName("IsLog")]
    public static bool IsLogOn = true;
    public static bool IsWarning = true;
    public static bool IsError = true;

    /// <summary>The tag filter; empty reads back as "Normal".</summary>
    public static string Filter
    {
        get
        {
            if (string.IsNullOrEmpty(s_filter)) s_filter = "Normal";
            return s_filter;
        }
        set => s_filter = value;
    }

    /// <summary>Clock for the time stamp; tests fix it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    protected override void Awake()
    {
        IsLogOn = IsLog;
        IsWarning = IsLogWarning;
        IsError = IsLogError;
        s_filter = "Normal";
    }

    protected override void Update()
    {
        if (IsLogOn != IsLog) IsLogOn = IsLog;
        if (IsWarning != IsLogWarning) IsWarning = IsLogWarning;
        if (IsError != IsLogError) IsError = IsLogError;
    }

    // Quoted colons: an unquoted ':' is the culture's time separator ("." under fi-FI).
    public static string Format(object? message) => Now().ToString("HH':'mm':'ss':'fff", System.Globalization.CultureInfo.InvariantCulture) + ":  " + message;

    public static void Log(object? message, string filter = "Normal") => EngineRuntime.Current.Log.Info(Format(message));

    public static void LogWarning(object? message, string filter = "Normal") => EngineRuntime.Current.Log.Warning(Format(message));

    public static void LogError(object? message, string filter = "Normal") => EngineRuntime.Current.Log.Error(Format(message));
}
