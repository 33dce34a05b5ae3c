/*
 * Tests coroutines, started on a Behaviour and resumed by the host's frames. The host runs at 10
 * frames per second, so each step adds 0.1 s and waits can be checked by exact frame number. Most
 * tests run the Record routine, which notes the frame of each resume, while the others write to a
 * log from local iterators. They also cover how a routine ends: by finishing, by being stopped, by
 * losing its object or by throwing.
 */
using System.Collections;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Timing;

namespace Lodix.Engine.Tests.Timing;

public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(framesPerSecond: 10);
    private readonly Runner _runner;

    /// <summary>
    /// The field initializer has already created the host when this body runs, so the runner object
    /// is made in a live runtime.
    /// </summary>
    public CoroutineTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => _host.Dispose();

    private sealed class Runner : Behaviour;

    /// <summary>
    /// Yields each wait in turn and notes the frame in which it was resumed, so n completed waits
    /// give n numbers. Pass at least two values when the first is a bare null: a single null would
    /// be taken as the array itself and the loop would throw.
    /// </summary>
    private static IEnumerator Record(List<int> frames, params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            frames.Add(EngineRuntime.Current.Time.FrameCount);
        }
    }

    [Fact]
    public void HalfSecondWaitResumesOnTheFrameThatReachesIt()
    {
        _host.Step(); // frame 1 at t = 0.1
        var frames = new List<int>();
        // Started at 0.1 s, the first wait is due at 0.6 s, which is frame 6. The second starts
        // there and is due at 1.1 s, frame 11.
        _runner.StartCoroutine(Record(frames, new WaitForSeconds(0.5f), new WaitForSeconds(0.5f)));
        _host.Step(4);
        Assert.Empty(frames);
        _host.Step(); // frame 6, t = 0.6
        Assert.Equal([6], frames);
        _host.Step(5);
        Assert.Equal([6, 11], frames);
    }

    [Fact]
    public void ScaledWaitFollowsTimeScaleButRealtimeWaitDoesNot()
    {
        // At half speed each frame adds only 0.05 s of scaled time, so the scaled wait needs ten
        // frames and the realtime one five.
        _host.Runtime.Time.TimeScale = 0.5f;
        var scaled = new List<int>();
        var real = new List<int>();
        _runner.StartCoroutine(Record(scaled, new WaitForSeconds(0.5f)));
        _runner.StartCoroutine(Record(real, new WaitForSecondsRealtime(0.5f)));
        _host.Step(5);
        Assert.Equal([5], real);
        Assert.Empty(scaled);
        _host.Step(5);
        Assert.Equal([10], scaled);
    }

    [Fact]
    public void NullYieldResumesNextFrameAndStartRunsToFirstYield()
    {
        var frames = new List<int>();
        var before = _host.Runtime.Time.FrameCount;
        var c = _runner.StartCoroutine(Record(frames, null, null));
        // Starting has already run the routine up to its first yield, so it is waiting and has
        // recorded nothing.
        Assert.True(c.IsRunning);
        _host.Step();
        Assert.Equal([before + 1], frames);
        _host.Step();
        Assert.Equal([before + 1, before + 2], frames);
        // The second resume records its frame and then leaves the loop, so the routine ends within
        // that same step.
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnotherTask()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return new WaitForSeconds(0.2f);
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine. It starts at once, before any
            // frame, and the outer routine goes on in the same frame in which the inner one ends.
            yield return Inner();
            log.Add("outer after inner");
            var other = _runner.StartCoroutine(Record(new List<int>(), new WaitForSeconds(0.3f)));
            yield return other;
            log.Add("outer after other");
        }
        _runner.StartCoroutine(Outer());
        Assert.Equal(["inner start"], log);
        _host.Step(2);
        Assert.Equal(["inner start", "inner end", "outer after inner"], log);
        // The other routine starts at 0.2 s and waits until 0.5 s. At 0.4 s the log must still
        // have three entries, and at 0.6 s the outer routine has gone on.
        _host.Step(2);
        Assert.Equal(3, log.Count);
        _host.Step(2);
        Assert.Equal("outer after other", log[^1]);
    }

    [Fact]
    public void WaitUntilEndOfFrameAndOperations()
    {
        var flag = false;
        var log = new List<string>();
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return new WaitForEndOfFrame();
            log.Add("end of frame");
            var op = _host.Runtime.Scenes.LoadSceneAsync("Empty", Lodix.Engine.Scenes.LoadSceneMode.Additive);
            yield return op;
            log.Add($"loaded {op.IsDone}");
        }
        // Must be registered before the routine gets to its load. The scene is registered by path
        // but loaded by the bare name Empty.
        _host.Runtime.Scenes.RegisterScene("Scenes/Empty.scene", _ => { });
        _runner.StartCoroutine(Routine());
        _host.Step(3);
        Assert.Empty(log);
        // The condition reads this captured local, so the change is seen in the next frame. That
        // one frame yields both entries, since its end is still part of the same step.
        flag = true;
        _host.Step();
        Assert.Equal(["flag", "end of frame"], log);
        // Steps until the third entry appears, so the test doesn't depend on the exact frame in
        // which the load finishes.
        _host.StepUntil(() => log.Count == 3, 5);
        Assert.Equal("loaded True", log[^1]);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void TaskEndsWithItsObjectOrWhenStopped(string how)
    {
        var frames = new List<int>();
        // Three yields leave two still pending after the first step. If the routine survived, the
        // three later steps would add more frames to the list.
        var c = _runner.StartCoroutine(Record(frames, null, null, null));
        _host.Step();
        switch (how)
        {
            case "deactivate": _runner.GameObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(_runner.GameObject); break;
            default: _runner.StopCoroutine(c); break;
        }
        _host.Step(3);
        Assert.Single(frames);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void ExceptionInsideATaskIsLoggedAndEndsIt()
    {
        var errors = new List<string>();
        _host.Runtime.Log.MessageReceived += (m, _, _) => errors.Add(m);
        IEnumerator Faulty()
        {
            // Yields first so that the exception is thrown during a host step and not inside
            // StartCoroutine.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        var c = _runner.StartCoroutine(Faulty());
        _host.Step(2);
        Assert.False(c.IsRunning);
        Assert.Contains(errors, e => e.Contains("task failed"));
    }
}
