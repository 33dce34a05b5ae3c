/*
 * Static entry points through which game code reaches the running engine: clock, application
 * environment, screen and preferences. Each member fetches EngineRuntime.Current and forwards to
 * one of its services, so these classes hold no state and any checking or conversion is up to the
 * service. Members work on whichever runtime is current at the moment of the call, and a setter
 * changes that runtime's own service.
 */
using Lodix.Engine.Mathematics;
using Lodix.Engine.Platform;

namespace Lodix.Engine;

/// <summary>Time readings of the running engine.</summary>
public static class Time
{
    /// <summary>
    /// Looked up anew on each access, never cached in a static field, so readings follow
    /// EngineRuntime.Current if another runtime takes its place.
    /// </summary>
    private static Timing.TimeState S => EngineRuntime.Current.Time;

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>
    /// Forwards the state's Time under another name, because C# does not let a member carry the
    /// name of its enclosing type.
    /// </summary>
    public static double TimeSinceStart => S.Time;
    public static double UnscaledTime => S.UnscaledTime;
    public static double RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static int FrameCount => S.FrameCount;

    /// <summary>
    /// A write lands in the time state of the runtime current at that moment; nothing is remembered
    /// here to carry over to another.
    /// </summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }
}

/// <summary>The running application's environment.</summary>
public static class Application
{
    private static AppEnvironment A => EngineRuntime.Current.App;

    public static string DataPath => A.DataPath;
    public static string PersistentDataPath => A.PersistentDataPath;
    public static string StreamingAssetsPath => A.StreamingAssetsPath;
    public static RuntimePlatform Platform => A.Platform;
    public static bool IsEditor => A.IsEditor;
    public static string Version => A.Version;
    /// <summary>The engine's own version text.</summary>
    public static string EngineVersion => A.EngineVersion;
    public static NetworkReachability InternetReachability => A.InternetReachability;

    public static int TargetFrameRate
    {
        get => A.TargetFrameRate;
        set => A.TargetFrameRate = value;
    }

    public static bool OpenURL(string url) => A.OpenURL(url);

    public static void Quit() => A.Quit();
}

/// <summary>The drawing surface of the running engine.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.Screen.Width;
    public static int Height => EngineRuntime.Current.Screen.Height;
    public static Rect SafeArea => EngineRuntime.Current.Screen.SafeArea;
    public static float Dpi => EngineRuntime.Current.Screen.Dpi;

    /// <summary>
    /// Unlike the other members here, this one is kept by the runtime's App environment, not by its
    /// Screen.
    /// </summary>
    public static int SleepTimeout
    {
        get => EngineRuntime.Current.App.SleepTimeout;
        set => EngineRuntime.Current.App.SleepTimeout = value;
    }
}

/// <summary>The persistent preference store of the running engine.</summary>
public static class Prefs
{
    private static Preferences.PreferenceStore P => EngineRuntime.Current.Preferences;

    /// <summary>
    /// A result equal to defaultValue does not by itself show that the key is missing; HasKey
    /// answers that.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
