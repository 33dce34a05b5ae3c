using System.Numerics;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _change;

    /// <summary>The value read at the first update.</summary>
    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>The end value counts from the start value.</summary>
    public bool IsRelative { get; private set; }

    public Tweener<T> SetRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    internal void Setup(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        EndValue = endValue;
        Duration = Math.Max(0, duration);
    }

    protected override void Startup()
    {
        StartValue = _getter!();
        if (IsRelative) EndValue = Offset(StartValue, EndValue, 1);
        _change = Difference(StartValue, EndValue);
    }

    protected override void ApplyPosition(float position, float previous)
    {
        var (loop, t) = LoopAt(position);
        var f = EaseCurves.Evaluate(Ease, t);
        if (LoopType == LoopType.Incremental) f += loop;
        _setter!(Offset(StartValue, _change, f));
    }

    /// <summary>What is added to the start value over one loop.</summary>
    protected abstract T Difference(T start, T end);

    /// <summary>start + change × f.</summary>
    protected abstract T Offset(T start, T change, float f);

    internal override void Reset()
    {
        base.Reset();
        _getter = null;
        _setter = null;
        IsRelative = false;
    }
}

public sealed class FloatTweener : Tweener<float>
{
    protected override float Difference(float start, float end) => end - start;
    protected override float Offset(float start, float change, float f) => start + change * f;
}

public sealed class Vector2Tweener : Tweener<Vector2>
{
    protected override Vector2 Difference(Vector2 start, Vector2 end) => end - start;
    protected override Vector2 Offset(Vector2 start, Vector2 change, float f) => start + change * f;
}

/// <summary>A vector tween; as a rotation in Euler angles it can take the shortest way round each axis.</summary>
public sealed class Vector3Tweener : Tweener<Vector3>
{
    /// <summary>Each angle turns by at most 180 degrees (rotations of mode <see cref="RotateMode.Fast"/>).</summary>
    public bool ShortestAngles { get; set; }

    protected override Vector3 Difference(Vector3 start, Vector3 end)
    {
        var d = end - start;
        return ShortestAngles ? new Vector3(Wrap(d.X), Wrap(d.Y), Wrap(d.Z)) : d;
    }

    protected override Vector3 Offset(Vector3 start, Vector3 change, float f) => start + change * f;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    internal override void Reset()
    {
        base.Reset();
        ShortestAngles = false;
    }
}

public sealed class ColorTweener : Tweener<Color>
{
    protected override Color Difference(Color start, Color end) => new(end.R - start.R, end.G - start.G, end.B - start.B, end.A - start.A);
    protected override Color Offset(Color start, Color change, float f) =>
        new(start.R + change.R * f, start.G + change.G * f, start.B + change.B * f, start.A + change.A * f);
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end angles (at most 180 degrees per axis).</summary>
    Fast,
    /// <summary>Through every degree between the start and end angles, more than a full turn if asked.</summary>
    FastBeyond360,
    /// <summary>Adds the angles to the start rotation, in world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles to the start rotation, in local axes.</summary>
    LocalAxisAdd,
}
