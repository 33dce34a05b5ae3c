/*
 * Pins down the order in which the engine calls a behaviour's lifecycle methods, across
 * activation, enabling, creation, destruction, errors and quitting. Probe components write each
 * call into one shared list, the host steps the frames, and the tests compare the list with the
 * expected sequence. Clearing the list between actions separates the calls of one step from those
 * before it.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static, so that every probe can reach it. It outlives the test instance, hence the clearing
    /// in the constructor; xUnit runs the tests of one class one after another, so they do not mix
    /// their entries.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records each call as object name and event, so an expected list shows both the order of
    /// events and the order of objects.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Runs at the end of Update, after the call is recorded, and lets a test act in the middle
        /// of a frame.
        /// </summary>
        public Action<Probe>? OnUpdate;
        protected internal override void Awake() => Calls.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Name}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Name}.Start");
        protected internal override void FixedUpdate() => Calls.Add($"{Name}.FixedUpdate");
        protected internal override void Update()
        {
            Calls.Add($"{Name}.Update");
            OnUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Calls.Add($"{Name}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");
        protected internal override void OnApplicationQuit() => Calls.Add($"{Name}.Quit");
    }

    [Fact]
    public void FirstFrameRunsAwakeEnableThenStartBeforeUpdates()
    {
        // With this interval the step is expected to hold exactly one FixedUpdate. Tests that
        // leave the interval alone filter those entries out instead.
        _host.Runtime.Time.FixedDeltaTime = 1f / 60f;
        new GameObject("a").AddComponent<Probe>();
        // Awake and OnEnable come from AddComponent itself, before any frame; Start waits for the
        // first step.
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);
        Calls.Clear();
        _host.Step();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedAndDisablesWithItsParent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        // The child is active itself throughout; only the parent's state decides whether its probe
        // may wake.
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        child.AddComponent<Probe>();
        // Adding a component under an inactive parent wakes nothing yet.
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Calls);
        Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        Calls.Clear();
        _host.Step();
        Assert.Empty(Calls); // no Start nor Update while inactive
        parent.SetActive(true);
        _host.Step();
        // Start comes only now, as no frame had run while the object was active. Awake is missing
        // because it happened at the first activation and is not repeated.
        Assert.Equal(["c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateButStaysAwake()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        _host.Step();
        p.Enabled = false;
        Calls.Clear();
        _host.Step(2);
        // OnDisable was recorded when the flag changed, before the list was cleared; the two
        // frames themselves add nothing.
        Assert.Empty(Calls);
        p.Enabled = true;
        _host.Step();
        // Enabling again repeats OnEnable but neither Awake nor Start.
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ObjectsCreatedAndDestroyedDuringUpdateTakeEffectAtSafePoints()
    {
        var spawner = new GameObject("s").AddComponent<Probe>();
        var victim = new GameObject("v").AddComponent<Probe>();
        // Gets the Start calls of both probes out of the way, so the next frame shows only what
        // the change during Update causes.
        _host.Step();
        GameObject? spawned = null;
        spawner.OnUpdate = _ =>
        {
            // Clears itself first, so later frames do not spawn or destroy again.
            spawner.OnUpdate = null;
            spawned = new GameObject("n");
            spawned.AddComponent<Probe>();
            EngineObject.Destroy(victim.GameObject);
        };
        Calls.Clear();
        _host.Step();
        var frame = Calls.Where(c => !c.EndsWith("FixedUpdate")).ToList();
        // The new object wakes at once and starts before the frame is drawn, but its first Update waits for the
        // next frame; the destroyed one still finishes this frame and goes at its end.
        Assert.Equal(["s.Update", "n.Awake", "n.OnEnable", "v.Update", "s.LateUpdate", "v.LateUpdate", "n.Start", "v.OnDisable", "v.OnDestroy"], frame);
        Assert.True(victim == null);
        // The component and the object that carried it both compare equal to null after the frame.
        Assert.True(victim!.GameObject == null);

        Calls.Clear();
        _host.Step();
        // In its second frame the new object is updated like any other, after the older one.
        Assert.Equal(["s.Update", "n.Update", "s.LateUpdate", "n.LateUpdate"], Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void NothingAppearingDuringAFrameIsDrawnBeforeItsStart()
    {
        var drawn = new List<string>();
        // Takes a snapshot of the calls made so far at the moment of drawing, so each entry shows
        // what had already run by then.
        _host.Runtime.AddPhaseHandler(FramePhase.Render, () => drawn.Add(string.Join(",", Calls)));
        var spawner = new GameObject("s").AddComponent<Probe>();
        _host.Step();
        // Appearing late in the frame, as a scene does when its bundle finishes loading.
        _host.Runtime.Dispatcher.Enqueue(() => new GameObject("late").AddComponent<Probe>());
        Calls.Clear();
        drawn.Clear();
        _host.Step();
        // The late object arrives between Update and LateUpdate and gets neither of them in this
        // frame, yet its Start comes before drawing. The single entry also proves that the step
        // draws once.
        Assert.Equal(["s.Update,late.Awake,late.OnEnable,s.LateUpdate,late.Start"], drawn.Select(d => string.Join(",", d.Split(',').Where(c => !c.EndsWith("FixedUpdate")))));
    }

    [Fact]
    public void DestroyImmediateAndDelayedDestroy()
    {
        var a = new GameObject("a");
        a.AddComponent<Probe>();
        EngineObject.DestroyImmediate(a);
        // All of this happens without a step, so there is no Start in between.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(a == null);
        Assert.Null(GameObject.Find("a"));

        var b = new GameObject("b");
        EngineObject.Destroy(b, 0.5f);
        // After 0.4 of the 0.5 seconds the object must still exist; the next 0.2 bring the total
        // to 0.6 and past the delay.
        _host.Advance(0.4);
        Assert.False(b == null);
        _host.Advance(0.2);
        Assert.True(b == null);
    }

    [Fact]
    public void ExceptionInOneBehaviourDoesNotStopOthers()
    {
        var bad = new GameObject("bad").AddComponent<Probe>();
        // The failing object is made first, so its exception comes before the other one's Update
        // and would prevent it if it were not caught.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Probe>();
        var errors = new List<string>();
        _host.Runtime.Log.MessageReceived += (m, _, _) => errors.Add(m);
        _host.Step();
        Assert.Contains("good.Update", Calls);
        // The exception is not swallowed: its text reaches the log.
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void ApplicationEventsReachEveryAwakeBehaviour()
    {
        new GameObject("a").AddComponent<Probe>();
        var off = new GameObject("b");
        // AddComponent wakes the probe before the flag is cleared, so it is awake but disabled,
        // the case this test is about.
        off.AddComponent<Probe>().Enabled = false;
        Calls.Clear();
        _host.Runtime.SendApplicationQuit();
        // Being disabled does not keep a behaviour from the quit event, unlike Update.
        Assert.Equal(["a.Quit", "b.Quit"], Calls);
    }
}
