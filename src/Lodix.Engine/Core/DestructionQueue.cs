/*
 * Keeps objects until their game time comes, then takes them apart. Schedule records a target with
 * its due time, and ProcessDue hands what is due to DestroyNow, which immediate destruction calls
 * directly. DestroyNow treats object trees, single components and other engine objects
 * differently, the first two sharing DestroyComponent. The IsDestroyed flag turns a repeated
 * request into a no-op.
 */
namespace Lodix.Engine.Core;

/// <summary>Objects waiting to be destroyed at the end of a frame, and the destroy itself.</summary>
internal sealed class DestructionQueue
{
    private readonly EngineRuntime _runtime;
    private readonly List<(EngineObject Target, double At)> _scheduled = new();

    public DestructionQueue(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _scheduled.Count;

    public void Schedule(EngineObject target, float delay)
    {
        if (target is Transform) throw new InvalidOperationException("A transform goes with its object: destroy the object instead.");
        // A negative delay counts as zero: at game time 10, a delay of 2 is due at 12 and one of
        // -1 at 10.
        _scheduled.Add((target, _runtime.Time.Time + Math.Max(0f, delay)));
    }

    /// <summary>Destroys what is due; objects scheduled while this runs wait for the next frame.</summary>
    public void ProcessDue()
    {
        if (_scheduled.Count == 0) return;
        var now = _runtime.Time.Time + 1e-9;
        foreach (var s in _scheduled)
            if (s.At <= now)
            {
                // DestroyDue changes the list being enumerated, so the loop must end here.
                DestroyDue(now);
                return;
            }
    }

    // Apart from the check above, so a frame with nothing due allocates nothing.
    private void DestroyDue(double now)
    {
        var due = _scheduled.Where(s => s.At <= now).ToArray();
        // Entries leave the list before any callback runs, so an OnDestroy that schedules more
        // only appends for a later call.
        _scheduled.RemoveAll(s => s.At <= now);
        foreach (var (target, _) in due) DestroyNow(target);
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        SceneChanges.Mark();
        switch (target)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Transform:
                throw new InvalidOperationException("A transform goes with its object: destroy the object instead.");
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
            default:
                target.IsDestroyed = true;
                if (target is IDisposable d) d.Dispose();
                break;
        }
    }

    private void DestroyTree(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        // Disable the whole tree first, then tell each component it is going, parents before children.
        foreach (var go in all)
            foreach (var c in go.Components)
                if (c is Behaviour b) Lifecycle.Disable(b);
        // The component array is a snapshot, because OnDestroy may change the list. Game objects
        // are flagged only after this loop, so callbacks still see them as alive.
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                DestroyComponent(c);
        root.Transform.Detach();
        foreach (var go in all) go.IsDestroyed = true;
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        if (go.IsDestroyed) return;
        all.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, all);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Lifecycle.Disable(b);
            _runtime.Coroutines.StopAll(b);
            if (b.Awoken) Lifecycle.Guard(b, static x => x.OnDestroy());
            // Unregister only notes that a removal is pending; the registry's next Flush drops the
            // behaviour by its IsDestroyed flag, set just below.
            _runtime.Behaviours.Unregister(b);
        }
        c.IsDestroyed = true;
        try
        {
            c.OnDestroyedInternal();
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e);
        }
    }
}
