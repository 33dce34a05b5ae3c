/*
 * Finds overlapping collider pairs once per trigger phase and reports the changes since the step
 * before. For creates one system per runtime, whose constructor hooks Step into the frame;
 * colliders enter and leave the list through Add and Remove. Step tests the pairs with Overlap,
 * compares them with _touching to choose enter, stay or exit, and hands each to Notify, which has
 * Send call the handlers on both objects.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lodix.Engine.Core;

namespace Lodix.Engine.Physics;

/// <summary>
/// Checks every pair of enabled colliders with at least one trigger at each fixed step and tells the behaviours of
/// both objects: enter on the first overlapping step, stay on the following ones, exit on the first step apart.
/// </summary>
public sealed class TriggerSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, TriggerSystem> s_systems = new();
    private readonly List<Collider> _colliders = new();
    private HashSet<(Collider, Collider)> _touching = new();

    private TriggerSystem(EngineRuntime runtime) => runtime.AddPhaseHandler(FramePhase.Triggers, Step);

    public static TriggerSystem For(EngineRuntime runtime) => s_systems.GetValue(runtime, static r => new TriggerSystem(r));

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>Whether two volumes overlap.</summary>
    public static bool Overlap(Collider a, Collider b)
    {
        var (amin, amax) = a.Bounds;
        var (bmin, bmax) = b.Bounds;
        // Strict comparisons, so bounds that just touch (one ending at 1, the other starting at 1)
        // count as overlapping.
        if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y || amax.Z < bmin.Z || bmax.Z < amin.Z) return false;
        return (a, b) switch
        {
            (SphereCollider s, SphereCollider t) => Vector3.DistanceSquared(s.WorldCenter, t.WorldCenter) <= MathF.Pow(s.WorldRadius + t.WorldRadius, 2),
            (SphereCollider s, _) => Vector3.DistanceSquared(b.ClosestPoint(s.WorldCenter), s.WorldCenter) <= s.WorldRadius * s.WorldRadius,
            (_, SphereCollider t) => Vector3.DistanceSquared(a.ClosestPoint(t.WorldCenter), t.WorldCenter) <= t.WorldRadius * t.WorldRadius,
            // Boxes: their world bounds overlap (checked above).
            _ => true,
        };
    }

    private void Step()
    {
        _colliders.RemoveAll(static c => c.IsDestroyed);
        var now = new HashSet<(Collider, Collider)>();
        // A copy, so handlers may enable or disable colliders without disturbing the loops; the
        // change counts from the next step.
        var list = _colliders.Where(static c => c.IsActiveAndEnabled).ToArray();
        for (var i = 0; i < list.Length; i++)
        for (var j = i + 1; j < list.Length; j++)
        {
            var (a, b) = (list[i], list[j]);
            if (!a.isTrigger && !b.isTrigger) continue;
            if (ReferenceEquals(a.GameObject, b.GameObject)) continue;
            // Lower id first, so ids 7 and 3 give (3, 7) in whatever order the list holds them,
            // and the lookup in _touching still matches after a collider is re-added.
            var key = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
            if (!Overlap(a, b)) continue;
            now.Add(key);
            var kind = _touching.Contains(key) ? 1 : 0;
            Notify(key.Item1, key.Item2, kind);
        }
        // A pair also ends when a collider was disabled, since it is then missing from now.
        foreach (var gone in _touching)
        {
            if (now.Contains(gone)) continue;
            // Pairs that lost a collider to destruction end without a message, as their objects are gone.
            if (gone.Item1.IsDestroyed || gone.Item2.IsDestroyed) continue;
            Notify(gone.Item1, gone.Item2, 2);
        }
        _touching = now;
    }

    private static void Notify(Collider a, Collider b, int kind)
    {
        Send(a.GameObject, b, kind);
        Send(b.GameObject, a, kind);
    }

    private static void Send(GameObject go, Collider other, int kind)
    {
        // Checked for each send, as a handler called just before may have destroyed this object.
        if (go.IsDestroyed) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not ITriggerHandler h || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                switch (kind)
                {
                    case 0: h.OnTriggerEnter(other); break;
                    case 1: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // Logged here so that one failing handler does not keep the others from hearing
                // the overlap.
                EngineRuntime.Current.Log.Exception(e);
            }
        }
    }
}
