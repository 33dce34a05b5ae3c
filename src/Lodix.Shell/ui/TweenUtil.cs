using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Tweening;
using Lodix.Engine.UI;
using Lodix.Scripting;

/// <summary>
/// The scripts' tween helper. Besides forwarding to the tween package it remembers the last tween started on
/// each transform, so scripts can control that tween by naming the object.
/// </summary>
public static class TweenUtil
{
    public static readonly Dictionary<Transform, Tween> dic_Tween = new();
    public static readonly Dictionary<Transform, LuaFunction> dic_func = new();
    public static readonly List<Vector3> pathList = new();

    /// <summary>Recycling by default, safe mode, and errors-only logging of the tween package.</summary>
    public static void Init(bool b1, bool b2) => Tweens.Init(b1, b2, LogBehaviour.ErrorsOnly);

    public static Tween? GetTween(Transform? transform) =>
        transform is not null && dic_Tween.TryGetValue(transform, out var t) ? t : null;

    // ---- UI values (not recorded) ----

    public static Tween ToColor(Graphic g, Color from, Color to, float duration)
    {
        g.Color = from;
        return Tweens.To(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);
    }

    public static Tween ToAlpha(Graphic g, float from, float to, float duration)
    {
        g.Color = g.Color with { A = from };
        return Tweens.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, to, duration).SetTarget(g);
    }

    public static Tween ToGroupAlpha(CanvasGroup cg, float from, float to, float duration)
    {
        cg.Alpha = from;
        return Tweens.To(() => cg.Alpha, a => cg.Alpha = a, to, duration).SetTarget(cg);
    }

    public static Tween ToImageFillAoumt(Image img, float from, float to, float duration)
    {
        img.FillAmount = from;
        return Tweens.To(() => img.FillAmount, a => img.FillAmount = a, to, duration).SetTarget(img);
    }

    public static Tween ToSlider(Slider slider, float from, float to, float duration)
    {
        slider.Value = from;
        return Tweens.To(() => slider.Value, v => slider.Value = v, to, duration).SetTarget(slider);
    }

    // ---- paths ----

    public static void AddPathPoint(Vector3 path) => pathList.Add(path);

    public static Tween LocalPath(Transform transform, float duration, PathType _pathType, PathMode _pathMode, int resolution)
    {
        transform.GameObject.SetActive(true);
        var t = LocalPathTween(transform, pathList.ToArray(), duration, _pathType, _pathMode, resolution);
        pathList.Clear();
        return Record(transform, t);
    }

    public static Tween WorldPath(Transform transform, float duration, PathType _pathType, PathMode _pathMode, int resolution, bool isLookAt)
    {
        var points = pathList.ToArray();
        pathList.Clear();
        if (points.Length > 0) transform.Position = points[0];
        transform.GameObject.SetActive(true);
        var t = Tweens.Path(() => transform.Position, p => transform.Position = p, q => transform.Rotation = q, points, duration, _pathType, _pathMode, resolution);
        t.SetTarget(transform);
        if (isLookAt) t.SetLookAt(-1f);
        return Record(transform, t);
    }

    public static Tween LocalPathOf(Transform transform, float duration, PathType _pathType, PathMode _pathMode, int resolution, Vector3[]? args)
    {
        var points = args ?? [];
        if (points.Length > 0) transform.Position = points[0];
        transform.GameObject.SetActive(true);
        var t = LocalPathTween(transform, points, duration, _pathType, _pathMode, resolution);
        t.SetLookAt(-1f);
        t.SetAutoKill(true);
        return Record(transform, t);
    }

    private static PathTweener LocalPathTween(Transform transform, Vector3[] points, float duration, PathType type, PathMode mode, int resolution)
    {
        var t = Tweens.Path(() => transform.LocalPosition, p => transform.LocalPosition = p, q => transform.LocalRotation = q, points, duration, type, mode, resolution);
        t.SetTarget(transform);
        return t;
    }

    // ---- moves, scales, rotations (recorded) ----

    public static Tween Move(Transform transform, Vector3 endPoint, float duration) =>
        Record(transform, Tweens.To(() => transform.Position, p => transform.Position = p, endPoint, duration).SetTarget(transform));

    public static Tween LocalMove(Transform transform, Vector3 endPoint, float duration) =>
        Record(transform, Tweens.To(() => transform.LocalPosition, p => transform.LocalPosition = p, endPoint, duration).SetTarget(transform));

    public static Tween Scale(Transform transform, Vector3 endScale, float duration) =>
        Record(transform, Tweens.To(() => transform.LocalScale, s => transform.LocalScale = s, endScale, duration).SetTarget(transform));

    public static Tween Rotate(Transform transform, Vector3 endPoint, float duration) =>
        Record(transform, RotateTween(() => transform.EulerAngles, e => transform.EulerAngles = e, endPoint, duration, RotateMode.Fast).SetTarget(transform));

    public static Tween LocalRotate(Transform transform, Vector3 endPoint, float duration, RotateMode rotateMode)
    {
        if (GetTween(transform) is { } old && old.IsPlaying()) old.Kill();
        return Record(transform, RotateTween(() => transform.LocalEulerAngles, e => transform.LocalEulerAngles = e, endPoint, duration, rotateMode).SetTarget(transform));
    }

    private static Vector3Tweener RotateTween(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, RotateMode mode)
    {
        var t = Tweens.To(get, set, end, duration);
        t.ShortestAngles = mode == RotateMode.Fast;
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd) t.SetRelative();
        return t;
    }

    private static Tween Record(Transform transform, Tween tween)
    {
        dic_Tween[transform] = tween;
        return tween;
    }

    // ---- control of the recorded tween ----

    public static void SetSpeed(Transform transform, float speed)
    {
        if (GetTween(transform) is { } t) t.TimeScale = speed;
    }

    public static void SetLoops(Transform transform, int loop) => GetTween(transform)?.SetLoops(loop);

    public static bool IsActive(Transform transform) => GetTween(transform)?.IsActive() ?? false;

    public static bool IsPlaying(Transform transform) => GetTween(transform)?.IsPlaying() ?? false;

    public static void PlayBackWard(Transform transform) => GetTween(transform)?.PlayBackwards();

    public static void PlayForward(Transform transform) => GetTween(transform)?.PlayForward();

    public static Vector3 PathGetPoint(Transform transform, float pathPercentage)
    {
        var t = GetTween(transform);
        if (t is null) GameDebug.LogError("Tween is not exist ", "Normal");
        return t is PathTweener p ? p.PathGetPoint(pathPercentage) : Vector3.Zero;
    }

    public static float GetPathLength(Transform transform)
    {
        var t = GetTween(transform);
        if (t is null) GameDebug.LogError("Tween is not exist ", "Normal");
        return t is PathTweener p ? p.PathLength() : 0f;
    }

    /// <summary>Calls func(self, transform), or func(transform) without self, once the recorded tween completes.</summary>
    public static void OnComplete(Transform transform, LuaFunction func, object? self = null)
    {
        if (GetTween(transform) is not { } t) return;
        t.OnComplete(() =>
        {
            if (self is null) CallOnce(func, transform);
            else CallOnce(func, self, transform);
            if (dic_func.Remove(transform, out var step)) step.Dispose();
        });
    }

    /// <summary>Calls func(arges...) once the tween completes.</summary>
    public static void OnComplete(Tween tween, LuaFunction func, params object?[] arges) => tween.OnComplete(() => CallOnce(func, arges));

    /// <summary>Calls func(index) each time the recorded path tween reaches a waypoint.</summary>
    public static void OnStepComplete(Transform transform, LuaFunction func)
    {
        if (GetTween(transform) is not { } t) return;
        if (t is PathTweener p) p.OnWaypointChange(i => Call(func, i));
        if (dic_func.Remove(transform, out var earlier) && !ReferenceEquals(earlier, func)) earlier.Dispose();
        dic_func[transform] = func;
    }

    public static void SetEase(Transform transform, Ease ease) => GetTween(transform)?.SetEase(ease);

    public static void SetEase(Tween tween, Ease ease) => tween.SetEase(ease);

    public static void SetAutoKill(Transform transform, bool isAutokill) => GetTween(transform)?.SetAutoKill(isAutokill);

    public static void Stop(Transform transform) => GetTween(transform)?.Kill();

    public static void Pause(Transform transform) => GetTween(transform)?.Pause();

    public static void Restart(Transform transform) => GetTween(transform)?.Play();

    /// <summary>Forgets every record and resets the tween package (every tween is killed).</summary>
    public static void ClearAll()
    {
        dic_Tween.Clear();
        Tweens.Clear(destroy: true);
    }

    public static void Remove(Transform transform) => dic_Tween.Remove(transform);

    // ---- sequences ----

    public static Sequence Sequence() => Tweens.Sequence();

    public static void Append(Sequence se, Tween t) => se.Append(t);

    public static void Join(Sequence se, Tween t) => se.Join(t);

    public static void Prepend(Sequence se, Tween t) => se.Prepend(t);

    public static void Insert(Sequence se, float atPositon, Tween t) => se.Insert(atPositon, t);

    public static void AppendInterval(Sequence se, float interval) => se.AppendInterval(interval);

    public static void PrependInterval(Sequence se, float interval) => se.PrependInterval(interval);

    public static void AppendCallback(Sequence se, LuaFunction func) => se.AppendCallback(() => CallOnce(func));

    public static void PrependCallback(Sequence se, LuaFunction func) => se.PrependCallback(() => CallOnce(func));

    public static void InsertCallback(Sequence se, float atPositon, LuaFunction func) => se.InsertCallback(atPositon, () => CallOnce(func));

    // ---- script calls ----

    /// <summary>Calls and then releases the function; a released function is not called again.</summary>
    private static void CallOnce(LuaFunction func, params object?[] args)
    {
        if (func.IsDisposed) return;
        try
        {
            Call(func, args);
        }
        finally
        {
            func.Dispose();
        }
    }

    /// <summary>A script error in a callback is logged with its traceback; the tween goes on.</summary>
    private static void Call(LuaFunction func, params object?[] args)
    {
        if (func.IsDisposed) return;
        try
        {
            func.Call(args);
        }
        catch (ScriptException e)
        {
            GameDebug.LogError(e.ToString(), "Normal");
        }
    }
}
