/*
 * Turns frame time into fixed-interval callbacks, and keeps object pools by name so that callers
 * using one name share one pool.
 */
using Lodix.Engine;

namespace ScriptFramework;

/// <summary>Calls its listeners once every <see cref="Const.TimerInterval"/> seconds of game time.</summary>
public sealed class TimerManager : Manager
{
    private readonly List<Action> _listeners = new();
    private float _elapsed;

    public float Interval { get; set; } = Const.TimerInterval;

    public void AddTimerEvent(Action listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveTimerEvent(Action listener) => _listeners.Remove(listener);

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        // With an interval of 1 and 2.5 seconds gathered, listeners run twice and 0.5 carries
        // over. The check above zero keeps the loop from running forever.
        while (Interval > 0 && _elapsed >= Interval)
        {
            _elapsed -= Interval;
            // A listener may remove itself while we walk.
            foreach (var l in _listeners.ToArray()) l();
        }
    }
}

/// <summary>Named pools of plain objects for scripts and the shell.</summary>
public sealed class ObjectPoolManager : Manager
{
    private readonly Dictionary<string, object> _pools = new(StringComparer.Ordinal);

    public ObjectPool<T> CreatePool<T>(string poolName, Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        // A known name returns the existing pool and ignores the callbacks passed now; a different
        // T throws InvalidCastException.
        if (_pools.TryGetValue(poolName, out var p)) return (ObjectPool<T>)p;
        var pool = new ObjectPool<T>(actionOnGet, actionOnRelease);
        _pools[poolName] = pool;
        return pool;
    }

    /// <summary>
    /// Gives null for an unknown name and also for a pool of another type, where CreatePool would
    /// throw.
    /// </summary>
    public ObjectPool<T>? GetPool<T>(string poolName) => _pools.TryGetValue(poolName, out var p) ? p as ObjectPool<T> : null;

    public bool RemovePool(string poolName) => _pools.Remove(poolName);
}
