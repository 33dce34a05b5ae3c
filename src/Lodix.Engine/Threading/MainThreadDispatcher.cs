using System.Collections.Concurrent;

namespace Lodix.Engine.Threading;

/// <summary>Runs actions queued from any thread on the main thread, once per frame, in the order queued.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly int _mainThreadId;
    private readonly Action<Exception>? _onError;

    public MainThreadDispatcher(int mainThreadId, Action<Exception>? onError = null)
    {
        _mainThreadId = mainThreadId;
        _onError = onError;
    }

    /// <summary>True when called on the thread that steps the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of actions waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Raised after an action is queued, from the queuing thread (the real-clock loop wakes on it).</summary>
    public event Action? Queued;

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        Queued?.Invoke();
    }

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    public int RunPending()
    {
        var count = _queue.Count;
        var ran = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                _onError?.Invoke(e);
            }
        }
        return ran;
    }
}
