/*
 * Times one step of a headless host full of live behaviours: setup creates the host, then the
 * objects, and each measured call advances that same host.
 */
using BenchmarkDotNet.Attributes;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Bench;

/// <summary>One headless frame with many objects that each run an update behaviour; frames per second = 1 / mean.</summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += 90f * Lodix.Engine.Time.DeltaTime;
            if (_angle > 360f) _angle -= 360f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Objects; i++) new GameObject($"o{i}").AddComponent<Spinner>();
        // Runs one step outside the timing, so any work done only on the first frame stays out of
        // the mean.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
