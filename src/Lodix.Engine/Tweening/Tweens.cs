using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Tweening;

/// <summary>How much the tween package logs.</summary>
public enum LogBehaviour
{
    Default,
    Verbose,
    ErrorsOnly,
}

/// <summary>
/// The tween package: makes tweens and advances every playing one once per frame from its host object, which
/// survives scene loads. It initialises itself on first use (or through <see cref="Init"/>) for the running
/// engine; a new engine starts it afresh. Advancing running tweens allocates nothing.
/// </summary>
public static class Tweens
{
    /// <summary>The name of the package's host object.</summary>
    public const string HostName = "[Tweens]";

    private static readonly List<Tween> s_running = new();
    private static readonly List<Tween> s_added = new();
    private static readonly Dictionary<Type, Stack<Tween>> s_pool = new();
    private static EngineRuntime? s_runtime;
    private static GameObject? s_host;
    private static bool s_updating;

    /// <summary>Whether the package is set up for the running engine.</summary>
    public static bool IsInitialized => s_runtime is not null && ReferenceEquals(s_runtime, EngineRuntime.Current) && EngineObject.IsAlive(s_host);

    /// <summary>New tweens are recycled once killed.</summary>
    public static bool DefaultRecyclable { get; set; }

    /// <summary>A tween whose update fails is killed quietly instead of reporting an error.</summary>
    public static bool UseSafeMode { get; set; } = true;

    public static LogBehaviour LogBehaviour { get; set; } = LogBehaviour.ErrorsOnly;

    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static bool DefaultAutoKill { get; set; } = true;

    /// <summary>The host object, made on first use.</summary>
    public static GameObject? Host => IsInitialized ? s_host : null;

    /// <summary>Sets the package up for the running engine with these options.</summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.ErrorsOnly)
    {
        EnsureInitialized();
        DefaultRecyclable = recycleAllByDefault;
        UseSafeMode = useSafeMode;
        LogBehaviour = logBehaviour;
    }

    /// <summary>Whether the object is the package's host (a restart keeps it).</summary>
    public static bool IsHost(GameObject? go) => go is not null && ReferenceEquals(go, s_host);

    /// <summary>Kills every tween; with <paramref name="destroy"/> also empties the pools and resets the package.</summary>
    public static void Clear(bool destroy = false)
    {
        foreach (var t in s_running) t.Kill();
        foreach (var t in s_added) t.Kill();
        s_running.Clear();
        s_added.Clear();
        if (!destroy) return;
        s_pool.Clear();
        if (EngineObject.IsAlive(s_host) && EngineRuntime.HasCurrent) EngineObject.Destroy(s_host);
        s_host = null;
        s_runtime = null;
        DefaultRecyclable = false;
        UseSafeMode = true;
        LogBehaviour = LogBehaviour.ErrorsOnly;
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
    }

    /// <summary>Tweens that are playing now.</summary>
    public static int TotalPlaying()
    {
        var n = 0;
        foreach (var t in s_running) if (t.IsPlaying() && t.Owner is null) n++;
        foreach (var t in s_added) if (t.IsPlaying() && t.Owner is null) n++;
        return n;
    }

    /// <summary>Tweens not killed yet, playing or not.</summary>
    public static int TotalActive()
    {
        var n = 0;
        foreach (var t in s_running) if (t.Active && t.Owner is null) n++;
        foreach (var t in s_added) if (t.Active && t.Owner is null) n++;
        return n;
    }

    /// <summary>Kills the tweens of a target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var list in new[] { s_running, s_added })
            foreach (var t in list.ToArray())
                if (t.Active && t.Owner is null && Equals(t.Target, target))
                {
                    t.Kill(complete);
                    n++;
                }
        return n;
    }

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make<FloatTweener, float>(getter, setter, endValue, duration);

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make<Vector2Tweener, Vector2>(getter, setter, endValue, duration);

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make<Vector3Tweener, Vector3>(getter, setter, endValue, duration);

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make<ColorTweener, Color>(getter, setter, endValue, duration);

    /// <summary>A path tween through the waypoints; <paramref name="orientation"/> receives rotations when it looks along the path.</summary>
    public static PathTweener Path(Func<Vector3> getter, Action<Vector3> setter, Action<Quaternion>? orientation, IEnumerable<Vector3> waypoints,
        float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10)
    {
        var t = Rent<PathTweener>();
        t.Setup(getter, setter, orientation, waypoints.ToArray(), duration, pathType, pathMode, resolution);
        return Start(t);
    }

    public static Sequence Sequence() => Start(Rent<Sequence>());

    private static TTween Make<TTween, T>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where TTween : Tweener<T>, new() where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<TTween>();
        t.Setup(getter, setter, endValue, duration);
        return Start(t);
    }

    private static T Rent<T>() where T : Tween, new()
    {
        EnsureInitialized();
        var t = s_pool.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : new T();
        t.Reset();
        t.IsRecyclable = DefaultRecyclable;
        return t;
    }

    private static T Start<T>(T tween) where T : Tween
    {
        (s_updating ? s_added : s_running).Add(tween);
        return tween;
    }

    private static void EnsureInitialized()
    {
        if (IsInitialized) return;
        var runtime = EngineRuntime.Current;
        if (!ReferenceEquals(s_runtime, runtime))
        {
            // Tweens of an engine that is gone animate nothing any more.
            s_running.Clear();
            s_added.Clear();
            s_pool.Clear();
        }
        s_runtime = runtime;
        s_host = new GameObject(HostName);
        EngineObject.DontDestroyOnLoad(s_host);
        s_host.AddComponent<TweenRunner>();
    }

    /// <summary>Advances every playing tween; the host's runner calls it once per frame.</summary>
    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        s_updating = true;
        try
        {
            for (var i = 0; i < s_running.Count; i++)
            {
                var t = s_running[i];
                if (!t.Active || t.Owner is not null || !t.Playing) continue;
                if (t.Target is EngineObject eo && !EngineObject.IsAlive(eo))
                {
                    t.Kill();
                    continue;
                }
                try
                {
                    t.Advance(t.IsIndependentUpdate ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    Report(e);
                    t.Kill();
                }
            }
        }
        finally
        {
            s_updating = false;
        }
        Compact();
    }

    private static void Report(Exception e)
    {
        if (!UseSafeMode) EngineRuntime.Current.Log.Error("Tween failed and was killed: " + e.Message);
        else if (LogBehaviour != LogBehaviour.ErrorsOnly) EngineRuntime.Current.Log.Warning("Tween failed and was killed (safe mode): " + e.Message);
    }

    /// <summary>Drops killed and adopted tweens in place, pools the recyclable ones, then takes in tweens made during the pass.</summary>
    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < s_running.Count; r++)
        {
            var t = s_running[r];
            if (t.Active && t.Owner is null) s_running[w++] = t;
            else if (!t.Active && t.Owner is null) Recycle(t);
        }
        s_running.RemoveRange(w, s_running.Count - w);
        if (s_added.Count == 0) return;
        s_running.AddRange(s_added);
        s_added.Clear();
    }

    private static void Recycle(Tween t)
    {
        if (!t.IsRecyclable) return;
        if (!s_pool.TryGetValue(t.GetType(), out var stack)) s_pool[t.GetType()] = stack = new Stack<Tween>();
        stack.Push(t);
    }
}

/// <summary>Advances the tween package once per frame in the update pass, on the engine's scaled and unscaled clocks.</summary>
public sealed class TweenRunner : Behaviour
{
    protected internal override void Update()
    {
        if (!Tweens.IsHost(GameObject)) return;
        var time = EngineRuntime.Current.Time;
        Tweens.Update(time.DeltaTime, time.UnscaledDeltaTime);
    }

    protected internal override void OnDestroy()
    {
        // A destroyed host takes the tweens with it; the next tween makes a new host.
        if (Tweens.IsHost(GameObject)) Tweens.Clear(destroy: true);
    }
}
