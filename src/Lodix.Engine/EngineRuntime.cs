using Lodix.Engine.Core;
using Lodix.Engine.Input;
using Lodix.Engine.Logging;
using Lodix.Engine.Platform;
using Lodix.Engine.Preferences;
using Lodix.Engine.Scenes;
using Lodix.Engine.Threading;
using Lodix.Engine.Timing;

namespace Lodix.Engine;

/// <summary>Points of a frame where subsystems (input, pointer events, triggers, drawing) plug in.</summary>
public enum FramePhase
{
    Input,
    PointerEvents,
    Triggers,
    Render,
}

/// <summary>
/// The engine: objects, scenes, time, stepped tasks and the dispatcher, advanced one frame at a time by a host.
/// One frame: input → pointer events → fixed steps (fixed update, triggers) → update → stepped tasks →
/// main-thread dispatcher → late update → render and immediate-mode GUI → end-of-frame tasks → deferred destruction.
/// The thread that creates the runtime is its main thread.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? s_current;
    private readonly EngineRuntime? _previous;
    private readonly Dictionary<FramePhase, List<Action>> _phases = new();
    private readonly List<AsyncOperation> _watched = new();
    private int _constructionDepth;
    private bool _disposed;

    public EngineRuntime(IClock? clock = null, AppEnvironment? environment = null)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Log = new EngineLog();
        Dispatcher = new MainThreadDispatcher(MainThreadId, e => Log.Exception(e));
        Log.Attach(Dispatcher);
        Time = new TimeState(clock ?? new SystemClock());
        App = environment ?? new AppEnvironment();
        Screen = new ScreenState();
        Application = new ApplicationState(this);
        Behaviours = new BehaviourRegistry(this);
        Coroutines = new CoroutineScheduler(this);
        Destruction = new DestructionQueue(this);
        _previous = s_current;
        s_current = this;
        Scenes = new SceneManager(this);
    }

    /// <summary>The running engine; hosts create exactly one at a time.</summary>
    public static EngineRuntime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool HasCurrent => s_current != null;

    public int MainThreadId { get; }
    public EngineLog Log { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public TimeState Time { get; }
    public AppEnvironment App { get; }
    public ScreenState Screen { get; }

    /// <summary>Focus and pause as the host reports them; hosts feed window events here.</summary>
    public ApplicationState Application { get; }
    public SceneManager Scenes { get; }

    /// <summary>Pointer, keys and typed text of this frame, fed by the backend in the input phase.</summary>
    public InputState Input { get; } = new();

    internal BehaviourRegistry Behaviours { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal DestructionQueue Destruction { get; }

    /// <summary>Opened on first use, in the persistent data directory unless set before; an unreadable file is moved aside.</summary>
    public PreferenceStore Preferences
    {
        get => field ??= PreferenceStore.OpenOrReset(Path.Combine(App.PersistentDataPath, "preferences.db"), Log.Warning);
        set
        {
            field?.Dispose();
            field = value;
        }
    }

    /// <summary>True while objects are being built in a batch (scene load, clone): their wake-up waits for the end.</summary>
    public bool IsConstructing => _constructionDepth > 0;

    /// <summary>Behaviours with per-frame callbacks, live stepped tasks and objects waiting for destruction.</summary>
    public (int Behaviours, int Tasks, int PendingDestroys) Counts => (Behaviours.Count, Coroutines.Count, Destruction.Count);

    public IDisposable BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    /// <summary>Adds a handler to a point of the frame; handlers of a phase run in the order added.</summary>
    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        if (!_phases.TryGetValue(phase, out var list)) _phases[phase] = list = new List<Action>();
        list.Add(handler);
        _phaseSnapshots.Remove(phase);
    }

    public bool RemovePhaseHandler(FramePhase phase, Action handler)
    {
        if (!_phases.TryGetValue(phase, out var list) || !list.Remove(handler)) return false;
        _phaseSnapshots.Remove(phase);
        return true;
    }

    // A handler may add or remove handlers while its phase runs: each phase runs a copy, made again only after a change.
    private readonly Dictionary<FramePhase, Action[]> _phaseSnapshots = new();

    /// <summary>Runs one frame on the main thread.</summary>
    public void RunFrame()
    {
        EnsureMainThread();
        s_current = this;
        Time.BeginFrame();
        RunPhase(FramePhase.Input);
        RunPhase(FramePhase.PointerEvents);
        Scenes.RunPendingLoads();
        Behaviours.Flush();
        Behaviours.RunStarts();
        Time.RunFixedSteps(_fixedStep ??= FixedStep);
        Behaviours.RunStarts();
        Behaviours.Run(BehaviourCallbacks.Update);
        PollOperations();
        Coroutines.RunFrameTasks();
        Dispatcher.RunPending();
        Behaviours.Run(BehaviourCallbacks.LateUpdate);
        // Objects that appeared during this frame (a scene that finished loading) are drawn only after their Start.
        Behaviours.RunStarts();
        RunPhase(FramePhase.Render);
        Coroutines.RunEndOfFrame();
        Destruction.ProcessDue();
        Coroutines.Compact();
    }

    private Action? _fixedStep;

    private void FixedStep()
    {
        Behaviours.Run(BehaviourCallbacks.FixedUpdate);
        RunPhase(FramePhase.Triggers);
        Coroutines.RunAfterFixedStep();
    }

    /// <summary>The immediate-mode GUI pass; the renderer calls it where the GUI is drawn (headless hosts call it from the render phase).</summary>
    public void RunGuiPass() => Behaviours.Run(BehaviourCallbacks.OnGUI);

    public void SendApplicationFocus(bool hasFocus) => Behaviours.Broadcast(b => b.OnApplicationFocus(hasFocus));

    public void SendApplicationPause(bool paused) => Behaviours.Broadcast(b => b.OnApplicationPause(paused));

    /// <summary>Tells every behaviour the application quits; hosts call it once before shutting down.</summary>
    public void SendApplicationQuit() => Behaviours.Broadcast(static b => b.OnApplicationQuit());

    internal void WatchOperation(AsyncOperation operation) => _watched.Add(operation);

    private void PollOperations()
    {
        if (_watched.Count == 0) return;
        foreach (var op in _watched.ToArray())
        {
            try
            {
                if (op.PollCompleted()) _watched.Remove(op);
            }
            catch (Exception e)
            {
                _watched.Remove(op);
                Log.Exception(e);
            }
        }
    }

    private void RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.Render && !_phases.ContainsKey(FramePhase.Render))
        {
            RunGuiPass();
            return;
        }
        if (!_phases.TryGetValue(phase, out var list)) return;
        if (!_phaseSnapshots.TryGetValue(phase, out var handlers)) _phaseSnapshots[phase] = handlers = list.ToArray();
        foreach (var handler in handlers)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void EnsureMainThread()
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
            throw new InvalidOperationException("Frames run on the thread that created the engine runtime.");
    }

    /// <summary>Destroys every object and closes the preference store.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = s_current;
        s_current = this;
        try
        {
            Scenes.DestroyAll();
        }
        finally
        {
            Preferences = null!;
            Log.SetFile(null);
            // A runtime made while another ran hands the current slot back to it.
            s_current = ReferenceEquals(previous, this) ? (_previous is { _disposed: false } ? _previous : null) : previous;
        }
    }

    private sealed class ConstructionScope(EngineRuntime runtime) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            runtime._constructionDepth--;
        }
    }
}
