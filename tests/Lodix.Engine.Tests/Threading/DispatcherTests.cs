/*
 * Tests the dispatcher that carries actions from any thread to the main thread, where they run
 * when the host steps a frame. Each test queues actions, steps the host and then looks at what
 * ran, in which order and in which frame. The log's MessageReceived event shows what happens to an
 * action that throws.
 */
using System.Collections.Concurrent;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Tests.Threading;

public sealed class DispatcherTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ActionsFromManyThreadsRunOnTheMainThreadInQueueOrderPerThread()
    {
        const int threads = 6, perThread = 500;
        var seen = new ConcurrentQueue<(int Thread, int Index, bool OnMain)>();
        var dispatcher = _host.Runtime.Dispatcher;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Copies the counter because the lambda runs later and all iterations share one i.
                // Without the copy, actions run after the loop would report 500.
                var index = i;
                dispatcher.Enqueue(() => seen.Enqueue((t, index, dispatcher.IsMainThread)));
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        // Every worker must be finished before the frame, or the count of 3000 could not be relied
        // on. The time limit makes a stuck thread fail the test instead of hanging it.
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(10)));

        Assert.Empty(seen); // nothing runs until a frame does
        _host.Step();
        Assert.Equal(threads * perThread, seen.Count);
        Assert.All(seen, s => Assert.True(s.OnMain));
        // Order is promised only within one thread; actions of different threads may interleave
        // freely, so each group is checked by itself.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.Index));
    }

    [Fact]
    public void FailingActionIsLoggedAndLaterActionsStillRun()
    {
        var errors = new List<string>();
        _host.Runtime.Log.MessageReceived += (m, _, _) => errors.Add(m);
        var ran = new List<int>();
        _host.Runtime.Dispatcher.Enqueue(() => ran.Add(1));
        _host.Runtime.Dispatcher.Enqueue(() => throw new InvalidOperationException("bad action"));
        _host.Runtime.Dispatcher.Enqueue(() => ran.Add(3));
        _host.Step();
        Assert.Equal([1, 3], ran);
        Assert.Contains(errors, e => e.Contains("bad action"));
    }

    [Fact]
    public void ActionQueuedByAnActionWaitsForTheNextFrame()
    {
        var ran = new List<int>();
        var d = _host.Runtime.Dispatcher;
        // The outer action records frame 1 and queues the inner one while the queue is being run.
        // The inner one must record frame 2; running it at once would give 1 twice.
        d.Enqueue(() => { ran.Add(_host.Runtime.Time.FrameCount); d.Enqueue(() => ran.Add(_host.Runtime.Time.FrameCount)); });
        _host.Step(2);
        Assert.Equal([1, 2], ran);
    }
}
