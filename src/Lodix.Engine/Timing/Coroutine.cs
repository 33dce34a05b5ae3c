/*
 * Runs iterator-based tasks in steps across frames. Start registers a task and advances it at once
 * to its first wait; later RunFrameTasks, RunAfterFixedStep and RunEndOfFrame resume the tasks
 * whose waits belong to them, and a finished operation can resume its task through ResumeAfter.
 * They all use Advance, which runs until the task waits, ends, throws or is stopped, while SetWait
 * records the wait. Stopping only marks a task; Compact removes it later and must run outside the
 * passes, which index the same list.
 */
using System.Collections;
using Lodix.Engine.Core;

namespace Lodix.Engine.Timing;

/// <summary>Handle of a stepped task; yield it from another task to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal object? Wait;
    internal double ResumeAt;
    /// <summary>
    /// Keeps RunFrameTasks from advancing a task twice in a frame: one started in frame 10 that
    /// yields null goes on in frame 11.
    /// </summary>
    internal int LastAdvanceFrame = -1;

    internal Coroutine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }

    public bool IsRunning { get; internal set; }

    /// <summary>Stops the task where it waits; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Wait = null;
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Realtime,
    EndOfFrame,
    FixedUpdate,
    Custom,
    Task,
    Operation,
}

/// <summary>Runs stepped tasks at their points of the frame.</summary>
internal sealed class CoroutineScheduler
{
    /// <summary>
    /// Absorbs rounding in time sums: at 0.9999995 a task due at 1.0 resumes now, not a frame
    /// later.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly EngineRuntime _runtime;
    private readonly List<Coroutine> _running = new();
    private readonly Dictionary<Behaviour, List<Coroutine>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private bool _resumingAfterOperation;

    public CoroutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count(c => c.IsRunning);

    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner);
        // The handle returned here is not running, so a task that yields it finds its wait already
        // over.
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            _runtime.Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive.");
            return c;
        }
        c.IsRunning = true;
        c.Stack.Push(routine);
        _running.Add(c);
        if (owner is not null)
        {
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Coroutine>();
            list.Add(c);
        }
        // Comes after registration because the first step may call StopAll for its own owner,
        // which must find this task.
        Advance(c);
        return c;
    }

    public void StopAll(Behaviour owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var c in list) c.Stop();
    }

    /// <summary>The per-frame pass after updates: resumes every task whose wait is over.</summary>
    public void RunFrameTasks()
    {
        var frame = _runtime.Time.FrameCount;
        // Tasks started during the pass lie beyond this count and have already taken their first
        // step. A task waiting on one later in the list sees it end only in the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _running[i];
            if (!c.IsRunning || c.LastAdvanceFrame == frame || !Ready(c)) continue;
            Advance(c);
        }
    }

    public void RunEndOfFrame() => RunKind(WaitKind.EndOfFrame);

    /// <summary>
    /// RunKind does not check LastAdvanceFrame, so a task can advance after several fixed steps in
    /// one frame.
    /// </summary>
    public void RunAfterFixedStep() => RunKind(WaitKind.FixedUpdate);

    /// <summary>Drops finished tasks from the lists.</summary>
    public void Compact()
    {
        _running.RemoveAll(static c => !c.IsRunning);
        if (_byOwner.Count == 0) return;
        List<Behaviour>? empty = null;
        foreach (var (owner, list) in _byOwner)
        {
            list.RemoveAll(static c => !c.IsRunning);
            if (list.Count == 0) (empty ??= new()).Add(owner);
        }
        if (empty != null) foreach (var o in empty) _byOwner.Remove(o);
    }

    private void RunKind(WaitKind kind)
    {
        // Tasks started meanwhile are appended and wait for the next pass; the list only shrinks between frames.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsRunning && c.Kind == kind) Advance(c);
        }
    }

    /// <summary>
    /// The casts rely on SetWait setting Kind and Wait together. End-of-frame and fixed-step waits
    /// are never ready here, as their own passes resume them.
    /// </summary>
    private bool Ready(Coroutine c) => c.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => _runtime.Time.Time + Epsilon >= c.ResumeAt,
        WaitKind.Realtime => _runtime.Time.RealtimeSinceStartup + Epsilon >= c.ResumeAt,
        WaitKind.Custom => !((CustomYieldInstruction)c.Wait!).KeepWaiting,
        WaitKind.Task => !((Coroutine)c.Wait!).IsRunning,
        WaitKind.Operation => ((AsyncOperation)c.Wait!).IsDone,
        _ => false,
    };

    private void Advance(Coroutine c)
    {
        c.LastAdvanceFrame = _runtime.Time.FrameCount;
        while (c.IsRunning && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e);
                // Drops the whole stack, so outer iterators do not see the exception and tasks
                // waiting on this one go on.
                c.Stop();
                return;
            }
            // The step may have stopped its own task and emptied the stack, and Pop would then
            // throw.
            if (!c.IsRunning) return;
            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                // The nested iterator starts within this call, and its parent goes on as soon as
                // it ends, without losing a frame.
                c.Stack.Push(nested);
                continue;
            }
            // Work that is done costs no frame; nor does work that can be done at once, once the task already
            // goes on where an operation finished (never inside the call that started the task).
            if (top.Current is AsyncOperation op && (op.IsDone || (_resumingAfterOperation && op.FinishNow()))) continue;
            SetWait(c, top.Current);
            return;
        }
        c.IsRunning = false;
    }

    /// <summary>Goes on with a task the moment the operation it waits on finishes.</summary>
    private void ResumeAfter(Coroutine c, AsyncOperation op)
    {
        // The task may have been stopped, or already resumed by the frame pass and be waiting on
        // something else.
        if (!c.IsRunning || !ReferenceEquals(c.Wait, op)) return;
        // Advance can finish another operation and re-enter this method, so the previous value is
        // restored rather than false.
        var outer = _resumingAfterOperation;
        _resumingAfterOperation = true;
        try
        {
            Advance(c);
        }
        finally
        {
            _resumingAfterOperation = outer;
        }
    }

    private void SetWait(Coroutine c, object? wait)
    {
        c.Wait = wait;
        switch (wait)
        {
            case WaitForSeconds s:
                c.Kind = WaitKind.Seconds;
                // Yielding 2 seconds at time 12.5 gives 14.5. Zero or less still waits for the
                // next frame, because of LastAdvanceFrame.
                c.ResumeAt = _runtime.Time.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                c.Kind = WaitKind.Realtime;
                c.ResumeAt = _runtime.Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                c.Kind = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                c.Kind = WaitKind.FixedUpdate;
                break;
            case CustomYieldInstruction:
                c.Kind = WaitKind.Custom;
                break;
            case Coroutine:
                // Unlike a nested iterator, a task that has already ended still costs the waiter a
                // frame.
                c.Kind = WaitKind.Task;
                break;
            case AsyncOperation op:
                c.Kind = WaitKind.Operation;
                op.WhenFinished(() => ResumeAfter(c, op));
                break;
            default:
                // Null and unrecognised objects end up here.
                c.Kind = WaitKind.NextFrame;
                break;
        }
    }
}
