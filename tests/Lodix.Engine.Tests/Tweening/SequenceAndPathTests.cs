/*
 * Tests tweens combined into sequences and tweens that move along a path. The host steps 0.1 s per
 * frame, and linear easing makes each expected value a simple share of the elapsed time. Tweens is
 * static state shared between tests, so the constructor and Dispose both clear it. A and B animate
 * the fields _a and _b, while path tweens write _p. Path geometry is checked directly through
 * TweenPath and PathTweener, and then through running tweens.
 */
using System.Numerics;
using Lodix.Engine.Hosting;
using Lodix.Engine.Tweening;

namespace Lodix.Engine.Tests.Tweening;

public sealed class SequenceAndPathTests : IDisposable
{
    private readonly HeadlessHost _host = new(framesPerSecond: 10);
    /// <summary>
    /// Targets of the tweens. They start at 0 in every test because the test framework creates a
    /// new instance of the class for each one.
    /// </summary>
    private float _a, _b;
    private Vector3 _p;

    public SequenceAndPathTests()
    {
        // Drops tweens and settings that may be left from an earlier test, then steps a frame so
        // that the test starts on a host that has already run.
        Tweens.Clear(destroy: true);
        _host.Step();
    }

    public void Dispose()
    {
        // Clears the tweens while the host still exists, so nothing is left that refers to a
        // disposed runtime.
        Tweens.Clear(destroy: true);
        _host.Dispose();
    }

    private Tween A(float end, float duration) => Tweens.To(() => _a, v => _a = v, end, duration).SetEase(Ease.Linear);

    private Tween B(float end, float duration) => Tweens.To(() => _b, v => _b = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_interval_and_callbacks_run_on_one_timeline()
    {
        var log = new List<string>();
        var s = Tweens.Sequence();
        s.Append(A(10, 1));                      // 0 .. 1
        s.AppendCallback(() => log.Add("after a"));
        s.AppendInterval(0.5f);                  // 1 .. 1.5
        s.Append(B(10, 1));                      // 1.5 .. 2.5
        s.Join(Tweens.To(() => 0f, _ => { }, 1, 0.5f)); // with b
        s.InsertCallback(2, () => log.Add("at 2"));
        s.OnComplete(() => log.Add("done"));
        // 1 + 0.5 + 1 = 2.5. The joined tween starts with b and ends sooner, and callbacks take no
        // time, so neither adds length.
        Assert.Equal(2.5f, s.Duration, 4);

        _host.Step(5);
        Assert.Equal(5, _a, 3);
        Assert.Equal(0, _b, 3);
        _host.Step(7); // 1.2 s
        Assert.Equal(10, _a, 3);
        Assert.Equal(0, _b, 3);
        Assert.Equal(["after a"], log);
        _host.Step(8); // 2.0 s
        Assert.Equal(5, _b, 3);
        Assert.Equal(["after a", "at 2"], log);
        // Reaches 2.6 s, just past the end, where the sequence completes and is no longer active.
        _host.Step(6);
        Assert.Equal(10, _b, 3);
        Assert.Equal(["after a", "at 2", "done"], log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Prepend_and_prepend_interval_move_everything_later()
    {
        var log = new List<string>();
        var s = Tweens.Sequence();
        s.Append(A(10, 1));
        // Pushes a to 0.5 .. 1.5. The interval prepended next moves b to 0.5 .. 1 and a to 1 .. 2,
        // so the last call to prepend is the first thing to play.
        s.Prepend(B(10, 0.5f));
        s.PrependInterval(0.5f);
        s.PrependCallback(() => log.Add("first"));
        Assert.Equal(2f, s.Duration, 4);
        _host.Step(1);
        Assert.Equal(["first"], log);
        _host.Step(6); // 0.7 s: b is at 0.2 of its 0.5 s
        Assert.Equal(4, _b, 3);
        Assert.Equal(0, _a, 3);
        _host.Step(8); // 1.5 s
        Assert.Equal(10, _b, 3);
        Assert.Equal(5, _a, 3);
    }

    [Fact]
    public void Insert_places_a_tween_at_a_time()
    {
        var s = Tweens.Sequence();
        s.Append(A(10, 1));
        // Runs from 0.5 to 1.5 and overlaps a. After 1 s a is finished and b is halfway.
        s.Insert(0.5f, B(10, 1));
        Assert.Equal(1.5f, s.Duration, 4);
        _host.Step(10);
        Assert.Equal(10, _a, 3);
        Assert.Equal(5, _b, 3);
    }

    [Fact]
    public void A_looping_sequence_replays_its_callbacks()
    {
        var calls = 0;
        var s = Tweens.Sequence();
        s.Append(A(10, 1));
        s.AppendCallback(() => calls++);
        s.SetLoops(3, LoopType.Restart);
        // At 1.5 s the first loop has ended, with one callback, and the second is halfway. The
        // next 20 frames reach 3.5 s, past all three loops.
        _host.Step(15);
        Assert.Equal(1, calls);
        Assert.Equal(5, _a, 3);
        _host.Step(20);
        Assert.Equal(3, calls);
        Assert.Equal(10, _a, 3);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens()
    {
        var inner = A(10, 1);
        var s = Tweens.Sequence();
        s.Append(inner);
        _host.Step(3);
        s.Kill();
        Assert.False(inner.IsActive());
        _host.Step(3);
        // Killing leaves the value where it was at 0.3 s; it is neither completed nor rewound.
        Assert.Equal(3, _a, 3);
    }

    [Fact]
    public void A_tween_in_a_sequence_does_not_play_on_its_own()
    {
        var s = Tweens.Sequence();
        s.AppendInterval(1);
        s.Append(A(10, 1));
        _host.Step(5);
        Assert.Equal(0, _a, 3);
        // Only the sequence counts as playing. The inner tween is driven by it and still waits for
        // its start at 1 s.
        Assert.Equal(1, Tweens.TotalPlaying());
    }

    // The polyline (0,0,0) → (3,0,0) → (3,4,0) → (0,4,0): length 3 + 4 + 3 = 10.
    private static readonly Vector3[] Square = [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0), new(0, 4, 0)];

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.15f, 1.5f, 0f)]
    [InlineData(0.3f, 3f, 0f)]
    [InlineData(0.5f, 3f, 2f)]
    [InlineData(0.85f, 1.5f, 4f)]
    [InlineData(1f, 0f, 4f)]
    [InlineData(1.5f, 0f, 4f)]
    [InlineData(-1f, 0f, 0f)]
    public void A_linear_path_point_at_a_fraction_is_that_fraction_of_its_length(float fraction, float x, float y)
    {
        var path = new TweenPath(PathType.Linear, Square);
        Assert.Equal(10, path.Length, 4);
        // A fraction is measured by distance, not by number of waypoints: 0.5 is 5 units, 3 along
        // the first leg and 2 up the second, giving (3, 2). Fractions outside 0 to 1 are held at
        // the ends.
        var p = path.GetPoint(fraction);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_catmull_rom_path_passes_through_its_waypoints_and_is_longer_than_its_chords(int resolution)
    {
        var path = new TweenPath(PathType.CatmullRom, Square, resolution);
        for (var k = 0; k < Square.Length; k++)
            Assert.True(Vector3.Distance(Square[k], path.GetPoint(path.WaypointFraction(k))) < 1e-4f, $"waypoint {k}");
        // With resolution 1 each segment is a single straight chord, so the length is that of the
        // polyline. Finer sampling follows the bulge of the curve and gets longer.
        if (resolution == 1) Assert.Equal(10, path.Length, 4);
        else Assert.True(path.Length > 10);
        // More samples may not shorten the path; the small allowance is for float rounding.
        Assert.True(new TweenPath(PathType.CatmullRom, Square, 20).Length >= new TweenPath(PathType.CatmullRom, Square, 5).Length - 1e-4f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Short_paths_have_no_length(int points)
    {
        var path = new TweenPath(PathType.CatmullRom, Square.Take(points).ToArray());
        Assert.Equal(0, path.Length);
        // No points give the zero vector, and a single point gives that point for the fraction
        // asked.
        Assert.Equal(points == 0 ? Vector3.Zero : Square[0], path.GetPoint(0.5f));
    }

    [Fact]
    public void A_path_tween_moves_along_the_path_and_reports_each_waypoint_in_order()
    {
        var reached = new List<int>();
        // Standing on the first waypoint keeps the path at its own length of 10, with no leg added
        // to reach it.
        _p = Square[0];
        var t = Tweens.Path(() => _p, v => _p = v, null, Square, 1, PathType.Linear).OnWaypointChange(reached.Add);
        t.SetEase(Ease.Linear);
        Assert.Equal(10, t.PathLength(), 4);
        Assert.Equal(new Vector3(3, 2, 0), t.PathGetPoint(0.5f));
        _host.Step(5);
        Assert.Equal(new Vector3(3, 2, 0), _p);
        // Halfway is distance 5. Waypoints 0 and 1 lie at 0 and 3 and have been reported, while
        // waypoint 2 lies at 7 and has not.
        Assert.Equal([0, 1], reached);
        _host.Step(6);
        Assert.Equal(Square[^1], _p);
        Assert.Equal([0, 1, 2, 3], reached);
    }

    [Fact]
    public void A_path_starts_where_the_object_stands_when_that_is_not_the_first_waypoint()
    {
        // One unit below the first waypoint, so the path gains a leg of length 1 and a fifth
        // waypoint: 1 + 10 = 11.
        _p = new Vector3(0, -1, 0);
        var t = Tweens.Path(() => _p, v => _p = v, null, Square, 1);
        Assert.Equal(11, t.PathLength(), 4);
        Assert.Equal(5, t.Path.Waypoints.Count);
    }

    [Theory]
    // mode, path direction, forward after the turn
    [InlineData(PathMode.Full3D, 1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(PathMode.Full3D, 0f, 0f, -1f, 0f, 0f, -1f)]
    [InlineData(PathMode.TopDown2D, 1f, 5f, 0f, 1f, 0f, 0f)]
    public void Look_rotation_turns_forward_along_the_path(PathMode mode, float dx, float dy, float dz, float fx, float fy, float fz)
    {
        var q = PathTweener.LookRotation(new Vector3(dx, dy, dz), mode, Vector3.UnitZ, Vector3.UnitY);
        // Turns the forward axis by the result, so the test checks where the object faces and not
        // one particular quaternion. In the top-down case the Y part of the direction, 5, is
        // ignored and the object faces along X.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-4f, f.ToString());
    }

    [Fact]
    public void Sidescroller_look_turns_around_the_depth_axis()
    {
        var q = PathTweener.LookRotation(new Vector3(0, 1, 0), PathMode.Sidescroller2D, Vector3.UnitZ, Vector3.UnitY);
        // Here it is the X axis that must point along the path, not Z: a path going up turns X
        // into Y.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q)) < 1e-4f);
    }

    [Fact]
    public void A_looking_path_tween_turns_the_object()
    {
        var rotation = Quaternion.Identity;
        _p = Square[0];
        // The third argument receives the rotation; the other path tests pass null there because
        // they only move.
        Tweens.Path(() => _p, v => _p = v, q => rotation = q, Square, 1, PathType.Linear).SetLookAt(-1f).SetEase(Ease.Linear);
        _host.Step(1);
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rotation)) < 1e-3f);
        // At 0.1 s the tween was on the first leg, heading along X. These steps bring it to
        // distance 5, on the second leg, heading along Y.
        _host.Step(4);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, rotation)) < 1e-3f);
    }
}
