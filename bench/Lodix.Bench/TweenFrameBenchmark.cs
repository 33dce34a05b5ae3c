/*
 * Measures what a frame costs when 10,000 transforms are moved by tweens, against the same number
 * moved by Mover components. Each benchmark has its own global setup, which calls Setup to fill a
 * fresh host with only one kind of motion. Both benchmarks then do nothing but step that host, so
 * the difference lies in how the transforms are driven.
 */
using BenchmarkDotNet.Attributes;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Tweening;

namespace Lodix.Bench;

/// <summary>
/// One headless frame with 10,000 running tweens (endless yoyo loops on transforms), beside the baseline of the
/// same frame where 10,000 behaviours move their transforms by hand. The allocated column is per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Tweens { get; set; }

    private sealed class Mover : Behaviour
    {
        private float _t;

        protected override void Update()
        {
            _t += Lodix.Engine.Time.DeltaTime;
            var f = _t % 2f;
            if (f > 1f) f = 2f - f;
            // Folds time into a 0 to 1 to 0 wave, then eases it: at _t = 1.5, f becomes 0.5 and x
            // is 100 * 0.5 * 1.5 = 75.
            Transform.LocalPosition = new System.Numerics.Vector3(100f * f * (2 - f), 0, 0);
        }
    }

    [GlobalSetup(Target = nameof(ByHand))]
    public void SetupByHand() => Setup(byHand: true);

    [GlobalSetup(Target = nameof(Tweened))]
    public void SetupTweened() => Setup(byHand: false);

    private void Setup(bool byHand)
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Tweens; i++)
        {
            var tr = new GameObject($"o{i}").Transform;
            if (byHand) tr.GameObject.AddComponent<Mover>();
            else Lodix.Engine.Tweening.Tweens.To(() => tr.LocalPosition, p => tr.LocalPosition = p, new System.Numerics.Vector3(100, 0, 0), 1f)
                .SetLoops(-1, LoopType.Yoyo).SetTarget(tr);
        }
        // Steps taken here keep first-frame work out of the measurement.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Lodix.Engine.Tweening.Tweens.Clear(destroy: true);
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ByHand() => _host.Step();

    [Benchmark]
    public void Tweened() => _host.Step();
}
