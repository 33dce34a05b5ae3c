using System.Numerics;
using Lodix.Engine.Core;

namespace Lodix.Engine.Physics;

/// <summary>A 3D volume of an object; pairs where at least one is a trigger raise enter, stay and exit each fixed step.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Triggers report overlaps; they never push anything.</summary>
    public bool isTrigger;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    protected internal override void OnEnable() => TriggerSystem.For(EngineRuntime.Current).Add(this);

    protected internal override void OnDisable() => TriggerSystem.For(EngineRuntime.Current).Remove(this);

    /// <summary>World-space centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>The largest absolute world scale factor, for radii.</summary>
    protected float MaxScale
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>The world-space point of this volume closest to a point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 world);

    /// <summary>Axis-aligned world bounds.</summary>
    public abstract (Vector3 Min, Vector3 Max) Bounds { get; }
}

/// <summary>A box of a size around the centre, turning and scaling with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Vector3 ClosestPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world) - center;
        var half = size / 2;
        var clamped = Vector3.Clamp(local, -half, half);
        return Transform.TransformPoint(clamped + center);
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var half = size / 2;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var w = Transform.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

/// <summary>A sphere around the centre; its radius scales with the largest world scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float WorldRadius => radius * MaxScale;

    public override Vector3 ClosestPoint(Vector3 world)
    {
        var c = WorldCenter;
        var d = world - c;
        var r = WorldRadius;
        return d.LengthSquared() <= r * r ? world : c + Vector3.Normalize(d) * r;
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector3(WorldRadius);
            return (c - r, c + r);
        }
    }
}

/// <summary>Receives the overlaps of trigger volumes on its object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
