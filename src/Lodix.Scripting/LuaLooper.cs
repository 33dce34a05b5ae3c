/*
 * Drives a Lua interpreter from the engine's frame callbacks. Each callback gets the interpreter
 * from Live, opens a call by name with BeginCall, pushes any arguments and lets Run finish it. A
 * negative result from BeginCall means there is no call to finish, so the step is skipped.
 */
using System.Collections;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Timing;

namespace Lodix.Scripting;

/// <summary>
/// The per-frame driver: pumps the update, late-update and fixed-update beats into the interpreter, resumes
/// waiting script coroutines at their point of the frame, and releases dropped script references.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaState? _state;
    private Coroutine? _endOfFrame;

    public LuaState? State
    {
        get => _state;
        set
        {
            _state = value;
            // The coroutine starts here or in Start, whichever first finds an interpreter; the
            // null check keeps it to one.
            if (_state != null && _endOfFrame == null && IsActiveAndEnabled) _endOfFrame = StartCoroutine(EndOfFrame());
        }
    }

    protected override void Start()
    {
        if (_state != null && _endOfFrame == null) _endOfFrame = StartCoroutine(EndOfFrame());
    }

    protected override void Update()
    {
        var s = Live();
        if (s == null) return;
        s.Profiler?.FrameStart();
        // Frees the handles that LuaRef finalizers queued, here on the main thread before any
        // script runs this frame.
        s.ReleasePendingReferences();
        var b = s.BeginCall("__lodix_update");
        if (b >= 0)
        {
            s.PushArg(Time.TimeSinceStart);
            Run(s, b);
        }
        Beat(s, "UpdateBeat");
    }

    protected override void LateUpdate()
    {
        var s = Live();
        if (s != null) Beat(s, "LateUpdateBeat");
    }

    protected override void FixedUpdate()
    {
        var s = Live();
        if (s == null) return;
        Beat(s, "FixedUpdateBeat");
        var b = s.BeginCall("__lodix_fixedupdate");
        if (b >= 0) Run(s, b);
    }

    private IEnumerator EndOfFrame()
    {
        var wait = new WaitForEndOfFrame();
        while (true)
        {
            yield return wait;
            var s = Live();
            // Waits on instead of ending, so an interpreter set later is served by the same
            // coroutine.
            if (s == null) continue;
            var b = s.BeginCall("__lodix_endofframe");
            if (b >= 0) Run(s, b);
        }
    }

    private LuaState? Live() => _state is { IsClosed: false } s ? s : null;

    // The beats are callable tables: call them through a small trampoline so the lookup stays allocation-free.
    private static void Beat(LuaState s, string name)
    {
        var b = s.BeginCall("__lodix_beat");
        if (b < 0) return;
        s.PushArg(name);
        s.PushArg((double)Time.DeltaTime);
        s.PushArg((double)Time.UnscaledDeltaTime);
        Run(s, b);
    }

    /// <summary>
    /// A script error is logged and goes no further, so one failing beat does not keep the later
    /// calls of the frame from running.
    /// </summary>
    private static void Run(LuaState s, int callBase)
    {
        try
        {
            s.EndCallNoResults(callBase);
        }
        catch (ScriptException e)
        {
            EngineRuntime.Current.Log.Error(e.ToString());
        }
    }

    protected override void OnDestroy()
    {
        _endOfFrame?.Stop();
        _state = null;
    }
}
