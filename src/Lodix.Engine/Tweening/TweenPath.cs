using System.Numerics;

namespace Lodix.Engine.Tweening;

/// <summary>How a path joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines.</summary>
    Linear,
    /// <summary>A smooth Catmull-Rom curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>How an object moving on a path turns when it looks along it.</summary>
public enum PathMode
{
    /// <summary>Like <see cref="Full3D"/>.</summary>
    Ignore,
    Full3D,
    /// <summary>Turns around the vertical axis only.</summary>
    TopDown2D,
    /// <summary>Turns around the depth axis only, in the X-Y plane.</summary>
    Sidescroller2D,
}

/// <summary>
/// A path through waypoints, sampled into a polyline: a curve gets <c>resolution</c> segments between two
/// waypoints, a linear path is its waypoints. Points at a fraction of the path are at that fraction of its length.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] _samples;
    private readonly float[] _distance;
    private readonly float[] _waypointFraction;
    private readonly Vector3[] _waypoints;

    public TweenPath(PathType type, IReadOnlyList<Vector3> waypoints, int resolution = 10)
    {
        Type = type;
        _waypoints = waypoints.ToArray();
        Resolution = type == PathType.Linear ? 1 : Math.Max(1, resolution);
        _samples = Sample(_waypoints, type, Resolution);
        _distance = new float[_samples.Length];
        for (var i = 1; i < _samples.Length; i++) _distance[i] = _distance[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        Length = _samples.Length == 0 ? 0 : _distance[^1];
        _waypointFraction = new float[_waypoints.Length];
        for (var k = 0; k < _waypoints.Length; k++) _waypointFraction[k] = Length > 0 ? _distance[k * Resolution] / Length : 0;
    }

    public PathType Type { get; }

    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    /// <summary>Segments between two waypoints of a curve (1 for a linear path).</summary>
    public int Resolution { get; }

    /// <summary>The length of the sampled path.</summary>
    public float Length { get; }

    /// <summary>The point at that fraction (0..1) of the path's length; the zero point for an empty path.</summary>
    public Vector3 GetPoint(float fraction)
    {
        if (_samples.Length == 0) return Vector3.Zero;
        if (_samples.Length == 1 || Length <= 0) return _samples[0];
        var d = Math.Clamp(fraction, 0f, 1f) * Length;
        var i = Array.BinarySearch(_distance, d);
        if (i >= 0) return _samples[i];
        i = ~i;
        if (i >= _samples.Length) return _samples[^1];
        var a = i - 1;
        var span = _distance[i] - _distance[a];
        return span <= 0 ? _samples[i] : Vector3.Lerp(_samples[a], _samples[i], (d - _distance[a]) / span);
    }

    /// <summary>The last waypoint reached at that fraction of the path; -1 for an empty path.</summary>
    public int WaypointAt(float fraction)
    {
        var reached = -1;
        for (var k = 0; k < _waypointFraction.Length; k++)
        {
            if (_waypointFraction[k] > fraction + 1e-5f) break;
            reached = k;
        }
        return reached;
    }

    /// <summary>Where each waypoint sits, as a fraction of the path's length.</summary>
    public float WaypointFraction(int index) => _waypointFraction[index];

    private static Vector3[] Sample(Vector3[] p, PathType type, int resolution)
    {
        if (p.Length < 2 || type == PathType.Linear) return (Vector3[])p.Clone();
        var result = new Vector3[(p.Length - 1) * resolution + 1];
        for (var s = 0; s < p.Length - 1; s++)
        {
            // The ends continue their first and last segment, so the curve leaves and arrives along them.
            var p0 = s > 0 ? p[s - 1] : 2 * p[0] - p[1];
            var p3 = s + 2 < p.Length ? p[s + 2] : 2 * p[^1] - p[^2];
            for (var k = 0; k < resolution; k++) result[s * resolution + k] = CatmullRom(p0, p[s], p[s + 1], p3, (float)k / resolution);
        }
        result[^1] = p[^1];
        return result;
    }

    /// <summary>The uniform Catmull-Rom spline between b and c.</summary>
    public static Vector3 CatmullRom(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t2 + (3 * b - a - 3 * c + d) * t3);
    }
}
