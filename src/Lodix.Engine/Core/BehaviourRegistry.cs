namespace Lodix.Engine.Core;

/// <summary>
/// The behaviours that receive per-frame callbacks. Additions wait in a buffer until the next pass begins
/// and removals are swept between passes, so a pass never sees its list change under it.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly EngineRuntime _runtime;
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _added = new();
    private readonly List<Behaviour> _startQueue = new();
    private bool _hasRemovals;

    public BehaviourRegistry(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _all.Count + _added.Count;

    public void Register(Behaviour b) => _added.Add(b);

    public void Unregister(Behaviour b) => _hasRemovals = true;

    public void QueueStart(Behaviour b) => _startQueue.Add(b);

    /// <summary>Applies buffered additions and removals; called between passes.</summary>
    public void Flush()
    {
        if (_hasRemovals)
        {
            _all.RemoveAll(static b => b.IsDestroyed);
            _added.RemoveAll(static b => b.IsDestroyed);
            _hasRemovals = false;
        }
        if (_added.Count > 0)
        {
            _all.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Calls Start on behaviours enabled since the last call; ones that left meanwhile wait for their next enable.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                b.StartQueued = false;
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                Lifecycle.Guard(b, static x => x.Start());
            }
        }
    }

    public void Run(BehaviourCallbacks kind)
    {
        Flush();
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _all[i];
            if ((b.Callbacks & kind) == 0 || !b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case BehaviourCallbacks.FixedUpdate: b.FixedUpdate(); break;
                    case BehaviourCallbacks.Update: b.Update(); break;
                    case BehaviourCallbacks.LateUpdate: b.LateUpdate(); break;
                    case BehaviourCallbacks.OnGUI: b.OnGUI(); break;
                }
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
            }
        }
    }

    /// <summary>Calls an application event on every awake, live behaviour.</summary>
    public void Broadcast(Action<Behaviour> call)
    {
        Flush();
        foreach (var b in _all.ToArray())
            if (b.Awoken && !b.IsDestroyed) Lifecycle.Guard(b, call);
    }
}
