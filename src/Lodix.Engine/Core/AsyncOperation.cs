namespace Lodix.Engine.Core;

/// <summary>
/// Work that finishes over several frames. Stepped tasks wait on it by yielding it;
/// <see cref="Completed"/> is raised on the main thread in the first frame that sees it done.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private bool _completedRaised;

    public abstract bool IsDone { get; }

    private Action? _finished;

    /// <summary>Finishes the work at once when nothing holds it back; returns whether it is done. By default it only tells.</summary>
    internal virtual bool FinishNow() => IsDone;

    /// <summary>
    /// Runs <paramref name="continuation"/> the moment the work finishes, for operations that say so when they
    /// finish (see <see cref="RaiseFinished"/>); others are only seen done by the per-frame pass.
    /// </summary>
    internal void WhenFinished(Action continuation)
    {
        if (IsDone) continuation();
        else _finished += continuation;
    }

    private protected void RaiseFinished()
    {
        var finished = _finished;
        _finished = null;
        finished?.Invoke();
    }

    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (_completedRaised)
            {
                value(this);
                return;
            }
            var first = _completed == null;
            _completed += value;
            if (first) EngineRuntime.Current.WatchOperation(this);
        }
        remove => _completed -= value;
    }

    /// <summary>Raises <see cref="Completed"/> once when done; returns true when the operation no longer needs watching.</summary>
    internal bool PollCompleted()
    {
        if (_completedRaised) return true;
        if (!IsDone) return false;
        _completedRaised = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
        return true;
    }
}
