/*
 * Turns activation into Awake, OnEnable, OnDisable and a queued Start, with flags on each
 * behaviour that keep a callback from repeating. GameObject calls Wake when an object becomes
 * active or gains a component; Wake runs Awake the first time and then goes on to Enable. Script
 * calls pass through Guard, so one that throws is logged and the caller carries on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lodix.Engine.Core;

/// <summary>Delivers awake, enable, disable and destroy callbacks; a failing callback is logged, never fatal.</summary>
internal static class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_callbacks = new();

    public static BehaviourCallbacks CallbacksOf(Type type) => s_callbacks.GetOrAdd(type, static t =>
    {
        var flags = BehaviourCallbacks.None;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) flags |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.Update))) flags |= BehaviourCallbacks.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) flags |= BehaviourCallbacks.LateUpdate;
        if (Overrides(t, nameof(Behaviour.OnGUI))) flags |= BehaviourCallbacks.OnGUI;
        return flags;
    });

    private static bool Overrides(Type t, string name)
    {
        // Finds the most derived parameterless version, so a callback inherited from an
        // intermediate script class counts as overridden too.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Wakes a component whose object is active in its hierarchy, then enables it.</summary>
    public static void Wake(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is not Behaviour b)
        {
            component.OnAttachedInternal();
            return;
        }
        if (!b.Awoken)
        {
            // Set before Awake runs, so an Awake that reactivates its own object does not run
            // twice, and one that throws is not retried.
            b.Awoken = true;
            b.Callbacks = CallbacksOf(b.GetType());
            EngineRuntime.Current.Behaviours.Register(b);
            component.OnAttachedInternal();
            Guard(b, static x => x.Awake());
        }
        // Checked after Awake, which may have disabled or destroyed the behaviour or deactivated
        // its object.
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        if (b.EnabledCalled || !b.GameObject.ActiveInHierarchy) return;
        // Set before the callback, so an OnEnable that deactivates its own object still gets its
        // matching OnDisable.
        b.EnabledCalled = true;
        SceneChanges.Mark();
        Guard(b, static x => x.OnEnable());
        // Start is not called here but waits for the registry's next RunStarts; enabling again
        // does not queue it twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            EngineRuntime.Current.Behaviours.QueueStart(b);
        }
    }

    public static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        SceneChanges.Mark();
        Guard(b, static x => x.OnDisable());
    }

    public static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            EngineRuntime.Current.Log.Exception(e);
        }
    }
}
