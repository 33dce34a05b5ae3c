using System.Numerics;

namespace Lodix.Engine.Tweening;

/// <summary>
/// Moves a position along a path that starts where the object stands at the first update and goes through the
/// waypoints (the start merges with the first waypoint when they coincide). Waypoint indices count the start as 0.
/// </summary>
public sealed class PathTweener : Tween
{
    private Func<Vector3>? _getter;
    private Action<Vector3>? _setter;
    private Action<Quaternion>? _orientation;
    private Vector3[] _waypoints = [];
    private PathType _type;
    private int _resolution;
    private int _lastWaypoint = -1;
    private float _lookAhead;
    private Vector3 _forward = Vector3.UnitZ, _up = Vector3.UnitY;

    public PathMode PathMode { get; private set; } = PathMode.Full3D;

    /// <summary>Turns the object along the path while it moves.</summary>
    public bool LooksAt { get; private set; }

    /// <summary>Called with the index of each waypoint reached, in order.</summary>
    public Action<int>? onWaypointChange;

    /// <summary>The path, made at the first update (or at the first question about it).</summary>
    public TweenPath Path
    {
        get
        {
            EnsureStarted();
            return field!;
        }
        private set;
    }

    internal void Setup(Func<Vector3> getter, Action<Vector3> setter, Action<Quaternion>? orientation, Vector3[] waypoints,
        float duration, PathType type, PathMode mode, int resolution)
    {
        _getter = getter;
        _setter = setter;
        _orientation = orientation;
        _waypoints = waypoints;
        Duration = Math.Max(0, duration);
        _type = type;
        PathMode = mode;
        _resolution = resolution;
    }

    /// <summary>Looks along the path: ahead by that fraction of the path, or along its direction when not positive.</summary>
    public PathTweener SetLookAt(float lookAhead, Vector3? forward = null, Vector3? up = null)
    {
        LooksAt = _orientation is not null;
        _lookAhead = lookAhead;
        _forward = forward is { } f && f != Vector3.Zero ? Vector3.Normalize(f) : Vector3.UnitZ;
        _up = up is { } u && u != Vector3.Zero ? Vector3.Normalize(u) : Vector3.UnitY;
        return this;
    }

    public PathTweener OnWaypointChange(Action<int>? action)
    {
        onWaypointChange = action;
        return this;
    }

    /// <summary>The point at that fraction of the path.</summary>
    public Vector3 PathGetPoint(float fraction) => Path.GetPoint(fraction);

    public float PathLength() => Path.Length;

    protected override void Startup()
    {
        var start = _getter!();
        var points = _waypoints.Length > 0 && Vector3.DistanceSquared(start, _waypoints[0]) < 1e-8f
            ? _waypoints
            : [start, .. _waypoints];
        Path = new TweenPath(_type, points, _resolution);
    }

    protected override void ApplyPosition(float position, float previous)
    {
        var path = Path;
        var (_, t) = LoopAt(position);
        var f = EaseCurves.Evaluate(Ease, t);
        var point = path.GetPoint(f);
        _setter!(point);
        if (LooksAt) Look(path, f, point);
        var reached = path.WaypointAt(f);
        if (reached == _lastWaypoint) return;
        var from = reached > _lastWaypoint ? _lastWaypoint + 1 : reached;
        _lastWaypoint = reached;
        for (var k = from; k <= reached && Active; k++) onWaypointChange?.Invoke(k);
    }

    private void Look(TweenPath path, float f, Vector3 point)
    {
        Vector3 dir;
        if (_lookAhead > 0) dir = path.GetPoint(MathF.Min(1, f + _lookAhead)) - point;
        else dir = f < 0.999f ? path.GetPoint(f + 0.001f) - point : point - path.GetPoint(f - 0.001f);
        if (dir.LengthSquared() < 1e-12f) return;
        _orientation!(LookRotation(dir, PathMode, _forward, _up));
    }

    /// <summary>The rotation that turns <paramref name="forward"/> to the direction, keeping <paramref name="up"/> up.</summary>
    public static Quaternion LookRotation(Vector3 direction, PathMode mode, Vector3 forward, Vector3 up)
    {
        if (mode == PathMode.Sidescroller2D)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X));
        if (mode == PathMode.TopDown2D) direction.Y = 0;
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var toDirection = LookRotation(Vector3.Normalize(direction), up);
        // An object whose own forward is not +Z is first turned so that its forward becomes +Z.
        return forward == Vector3.UnitZ ? toDirection : toDirection * Quaternion.Inverse(LookRotation(forward, up));
    }

    private static Quaternion LookRotation(Vector3 z, Vector3 up)
    {
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal override void Reset()
    {
        base.Reset();
        _getter = null;
        _setter = null;
        _orientation = null;
        _waypoints = [];
        _lastWaypoint = -1;
        LooksAt = false;
        _lookAhead = 0;
        _forward = Vector3.UnitZ;
        _up = Vector3.UnitY;
        onWaypointChange = null;
        PathMode = PathMode.Full3D;
    }
}
