/*
 * Tests single tweens: easing, loops, playback control, time scales, delays, value types, targets,
 * recycling and error handling. Most tests start a tween on _value, step the host a number of
 * frames and compare the value with the one worked out from the elapsed time. The Tweens package
 * is static, so settings and tweens would leak from test to test if the constructor and Dispose
 * didn't clear it. Values are usually compared to three decimals, because time is summed up in
 * floats.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Logging;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Tweening;

namespace Lodix.Engine.Tests.Tweening;

/// <summary>Tweens driven by the headless host at 10 frames per second, so every frame is 0.1 s.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(framesPerSecond: 10);
    private float _value;

    public TweenTests()
    {
        Tweens.Clear(destroy: true);
        // This frame passes before any tween exists, so the tests count their time from the
        // creation of the tween.
        _host.Step();
    }

    public void Dispose()
    {
        Tweens.Clear(destroy: true);
        _host.Dispose();
    }

    /// <summary>
    /// Starts from whatever _value holds, 0 unless the test sets it first, and leaves the ease at
    /// its default. Tests that check exact midway values therefore set Linear.
    /// </summary>
    private FloatTweener ValueTo(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InBack)]
    public void A_tween_follows_its_ease_frame_by_frame(Ease ease)
    {
        _value = 2;
        ValueTo(12, 1).SetEase(ease);
        for (var frame = 1; frame <= 10; frame++)
        {
            _host.Step();
            // The range 2 to 12 checks that the curve is scaled by the distance and added to the
            // start. For Linear, frame 3 gives 2 + 10 * 0.3 = 5.
            Assert.Equal(2 + 10 * EaseCurves.Evaluate(ease, frame / 10f), _value, 3);
        }
    }

    [Theory]
    // loop type, loops, value at 1.5 s, value at the end
    [InlineData(LoopType.Restart, 2, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 5f, 10f)]
    [InlineData(LoopType.Incremental, 2, 15f, 20f)]
    [InlineData(LoopType.Incremental, 3, 15f, 30f)]
    public void Loops_end_where_their_type_says(LoopType type, int loops, float atOneAndHalf, float atEnd)
    {
        var steps = 0;
        var t = ValueTo(10, 1).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        // At 1.5 s each case is halfway through its second loop. Restart goes up from 0 again and
        // Yoyo comes down from 10, both at 5, while Incremental goes on from 10 and is at 15.
        _host.Step(15);
        Assert.Equal(atOneAndHalf, _value, 3);
        // Adds enough frames to pass the end by half a second, so completion, the step count and
        // the automatic kill can all be checked.
        _host.Step(10 * loops);
        Assert.Equal(atEnd, _value, 3);
        Assert.Equal(loops, steps);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var completed = false;
        var t = ValueTo(10, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 10.5 s is ten full loops and half of the eleventh, so the value is 5 and the tween still
        // plays.
        _host.Step(105);
        Assert.Equal(5, _value, 3);
        Assert.True(t.IsPlaying());
        Assert.False(completed);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_with_or_without_completing(bool complete, float value, int completions)
    {
        var calls = 0;
        var killed = 0;
        var t = ValueTo(10, 1).SetEase(Ease.Linear).OnComplete(() => calls++).OnKill(() => killed++);
        _host.Step(5);
        // Completing first jumps to the end value and fires OnComplete once. Without it the value
        // stays at 5. OnKill fires once in both cases.
        t.Kill(complete);
        _host.Step(10);
        Assert.Equal(value, _value, 3);
        Assert.Equal(completions, calls);
        Assert.Equal(1, killed);
        Assert.False(t.IsActive());
        t.Restart(); // a killed tween ignores control calls
        _host.Step(2);
        Assert.Equal(value, _value, 3);
    }

    [Fact]
    public void Pause_play_restart_and_time_scale()
    {
        var t = ValueTo(10, 1).SetEase(Ease.Linear);
        _host.Step(3);
        t.Pause();
        _host.Step(5);
        Assert.Equal(3, _value, 3);
        Assert.False(t.IsPlaying());
        t.Play();
        // Two frames at double speed count as 0.4 s, so the value goes from 3 to 7.
        t.TimeScale = 2;
        _host.Step(2);
        Assert.Equal(7, _value, 3);
        t.Restart();
        // Restart puts the start value back at once, without waiting for a frame.
        Assert.Equal(0, _value, 3);
        t.TimeScale = 1;
        _host.Step(4);
        Assert.Equal(4, _value, 3);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_plays_backwards_and_forwards()
    {
        var rewound = 0;
        var t = ValueTo(10, 1).SetEase(Ease.Linear).SetAutoKill(false).OnRewind(() => rewound++);
        // Runs past the end. With auto-kill off the tween stops playing but stays active, which is
        // what lets it be played again.
        _host.Step(12);
        Assert.Equal(10, _value, 3);
        Assert.True(t.IsActive());
        Assert.False(t.IsPlaying());
        t.PlayBackwards();
        _host.Step(4);
        Assert.Equal(6, _value, 3);
        // Only six of these frames are needed to get back to 0. The rest check that the tween
        // stays there and reports the rewind once.
        _host.Step(10);
        Assert.Equal(0, _value, 3);
        Assert.Equal(1, rewound);
        t.PlayForward();
        _host.Step(5);
        Assert.Equal(5, _value, 3);
    }

    [Fact]
    public void Scaled_tweens_follow_the_engine_time_scale_and_independent_ones_do_not()
    {
        var other = 0f;
        ValueTo(10, 1).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween ignore the engine's time scale, so it moves even while
        // the scale is 0.
        Tweens.To(() => other, v => other = v, 10, 1).SetEase(Ease.Linear).SetUpdate(true);
        _host.Runtime.Time.TimeScale = 0;
        _host.Step(5);
        Assert.Equal(0, _value, 3);
        Assert.Equal(5, other, 3);
        _host.Runtime.Time.TimeScale = 0.5f;
        // Four frames at half speed are 0.2 s of scaled time, so the value is 2. The frames at
        // scale 0 added nothing.
        _host.Step(4);
        Assert.Equal(2, _value, 3);
    }

    [Fact]
    public void Delay_waits_before_the_first_loop()
    {
        ValueTo(10, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.Step(5);
        Assert.Equal(0, _value, 3);
        // The delay used up the first 0.5 s, so 0.8 s in all leaves 0.3 s of movement.
        _host.Step(3);
        Assert.Equal(3, _value, 3);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_each_component()
    {
        var v = new Vector3(1, 2, 3);
        var c = new Color(0, 0, 0, 1);
        Tweens.To(() => v, x => v = x, new Vector3(3, 6, -1), 1).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, new Color(1, 0.5f, 0, 0), 1).SetEase(Ease.Linear);
        _host.Step(5);
        // The exact midpoint of each component: X from 1 to 3, Y from 2 to 6 and Z from 3 down to
        // -1.
        Assert.Equal(new Vector3(2, 4, 1), v);
        Assert.Equal(0.5f, c.R, 4);
        Assert.Equal(0.25f, c.G, 4);
        Assert.Equal(0.5f, c.A, 4);
    }

    [Theory]
    // start angle, end angle, shortest way, angle after half the time
    [InlineData(350f, 10f, true, 360f)]
    [InlineData(350f, 10f, false, 180f)]
    [InlineData(0f, 720f, false, 360f)]
    public void Rotations_take_the_short_way_when_asked(float from, float to, bool shortest, float half)
    {
        var e = new Vector3(0, from, 0);
        var t = Tweens.To(() => e, x => e = x, new Vector3(0, to, 0), 1);
        // Has to be set before the first frame to shape the whole turn. From 350 to 10 the short
        // way is 20 degrees up, so halfway is 360 and not wrapped to 0. Otherwise the angles are
        // plain numbers and halfway is 180.
        t.ShortestAngles = shortest;
        t.SetEase(Ease.Linear);
        _host.Step(5);
        Assert.Equal(half, e.Y, 2);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_killed()
    {
        var go = new GameObject("target");
        // The tween writes _value and touches the object only as its target, so its end can come
        // only from the destroyed target.
        var t = ValueTo(10, 1).SetTarget(go);
        _host.Step(2);
        EngineObject.Destroy(go);
        _host.Step(2);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_by_target_only_touches_that_target()
    {
        var a = new object();
        var ta = ValueTo(10, 1).SetTarget(a);
        var tb = Tweens.To(() => 0f, _ => { }, 1, 1);
        // Returns the number of tweens killed. The second tween has no such target and must stay
        // active.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(ta.IsActive());
        Assert.True(tb.IsActive());
        Assert.Equal(1, Tweens.TotalActive());
    }

    [Fact]
    public void Recycling_hands_out_a_killed_tween_again()
    {
        Tweens.Init(recycleAllByDefault: true);
        var first = ValueTo(10, 1);
        first.Kill();
        _host.Step();
        var second = ValueTo(5, 1);
        // The same instance comes back, so the old variable now refers to the new tween. With
        // recycling on, code that keeps a reference to a killed tween could end up controlling
        // another one.
        Assert.Same(first, second);
        Assert.True(second.IsActive());
        _host.Step(10);
        // The reused tween must run to its own end value, 5, and not to the 10 it had before.
        Assert.Equal(5, _value, 3);

        Tweens.Init(recycleAllByDefault: false);
        var plain = ValueTo(1, 1);
        plain.Kill();
        _host.Step();
        Assert.NotSame(plain, ValueTo(1, 1));
    }

    [Theory]
    // safe mode, errors logged
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_failing_tween_is_killed_and_reported_unless_in_safe_mode(bool safe, int errors)
    {
        Tweens.Init(false, safe);
        var logged = 0;
        _host.Runtime.Log.MessageReceived += (_, _, type) => { if (type == LogType.Error) logged++; };
        // The setter throws when the tween first writes its value. The tween is killed in both
        // modes; safe mode only decides whether an error is logged.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1, 1);
        var good = ValueTo(10, 1);
        _host.Step(3);
        Assert.False(bad.IsActive());
        // One failing tween must not stop the others that are updated in the same frames.
        Assert.True(good.IsActive());
        Assert.Equal(errors, logged);
    }

    [Fact]
    public void Clear_with_destroy_resets_the_package_and_its_host()
    {
        var t = ValueTo(10, 1);
        var host = Tweens.Host;
        Assert.NotNull(host);
        Tweens.Clear(destroy: true);
        Assert.False(t.IsActive());
        Assert.False(Tweens.IsInitialized);
        // Creating a tween is enough to set the package up again, with a new host object.
        ValueTo(1, 1);
        Assert.True(Tweens.IsInitialized);
        Assert.NotSame(host, Tweens.Host);
    }

    [Fact]
    public void The_host_survives_a_scene_load()
    {
        ValueTo(10, 1).SetEase(Ease.Linear);
        var host = Tweens.Host;
        // The scene is given content of its own, so the load really replaces what was there.
        _host.Runtime.Scenes.RegisterScene("next", _ => new GameObject("in next"));
        _host.Runtime.Scenes.LoadScene("next");
        _host.Step(6);
        Assert.Same(host, Tweens.Host);
        // Six frames would give 6 for a tween that never paused. The looser limit only asks that
        // it kept moving across the load.
        Assert.True(_value > 4);
    }
}
