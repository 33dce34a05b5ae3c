using System.Collections;
using Lodix.Engine.Timing;

namespace Lodix.Engine.Core;

/// <summary>
/// A component with per-frame callbacks. Call order of the lifecycle:
/// <c>Awake</c> (once, when the object is first active in its hierarchy) → <c>OnEnable</c> (each time it becomes
/// active and enabled) → <c>Start</c> (once, before its first fixed update or update, and before the frame it
/// appeared in is drawn) → per frame
/// <c>FixedUpdate</c> (zero or more times) → <c>Update</c> → stepped tasks → <c>LateUpdate</c> → <c>OnGUI</c> →
/// <c>OnDisable</c> (each time it stops being active and enabled) → <c>OnDestroy</c> (once, only if it woke).
/// <c>OnApplicationFocus</c>, <c>OnApplicationPause</c> and <c>OnApplicationQuit</c> reach every awake behaviour.
/// Components added or removed during a frame pass take part from the next pass.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal BehaviourCallbacks Callbacks;

    /// <summary>Enabled behaviours get per-frame callbacks while their object is active in its hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled, awake, not destroyed, and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a stepped task; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineRuntime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();

    public void StopAllCoroutines() => EngineRuntime.Current.Coroutines.StopAll(this);
}

/// <summary>Which per-frame callbacks a behaviour type overrides; only those are called.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
}
