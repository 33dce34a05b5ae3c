/*
 * Drives TweenUtil from C# and from Lua scripts on a host running at 10 frames a second, so one
 * Step is 0.1 s of tween time. TweenUtil keeps static records: the current tween of a transform,
 * script functions in dic_func, and points waiting in pathList for the next path. The constructor
 * and Dispose therefore empty them around each test. Script callbacks are observed through a Lua
 * function, rec, whose calls are read back with Calls.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Logging;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Tweening;
using Lodix.Engine.UI;
using Lodix.Scripting;
using Lodix.Shell.Tests.ScriptFramework;
using ScriptFramework;

namespace Lodix.Shell.Tests.Ui;

public sealed class TweenUtilTests : IDisposable
{
    private readonly ShellFixture _f = new(fps: 10);
    private readonly LuaState _lua;
    private readonly Transform _t = new GameObject("moved").Transform;

    public TweenUtilTests()
    {
        // ClearAll leaves dic_func and pathList as they are, so both are cleared by hand;
        // leftovers from another test would break the checks on their counts.
        TweenUtil.ClearAll();
        TweenUtil.dic_func.Clear();
        TweenUtil.pathList.Clear();
        _lua = _f.StartLua().lua!;
        // Each call of rec becomes one string with a semicolon after every argument, so rec(7,
        // 'x') is stored as "7;x;" and both the number and the order of arguments can be checked.
        _lua.DoString("calls = {} function rec(...) local s = '' for i = 1, select('#', ...) do s = s .. tostring(select(i, ...)) .. ';' end calls[#calls + 1] = s end");
        _f.Host.Step();
    }

    public void Dispose()
    {
        TweenUtil.ClearAll();
        TweenUtil.dic_func.Clear();
        TweenUtil.pathList.Clear();
        _f.Dispose();
    }

    private LuaFunction Rec() => _lua.GetFunction("rec")!;

    private string[] Calls() => ((LuaTable)_lua.GetGlobal("calls")!).ToArray().Select(o => (string)o!).ToArray();

    /// <summary>
    /// The record of a transform holds its latest tween, so the second Move replaces the first
    /// there without killing it. Stop then reaches just the second, and the first runs on
    /// unrecorded to x = 10; y stays 0 because the second was killed before any frame.
    /// </summary>
    [Fact]
    public void Move_twice_runs_both_and_stop_kills_only_the_second()
    {
        var first = TweenUtil.Move(_t, new Vector3(10, 0, 0), 1);
        var second = TweenUtil.Move(_t, new Vector3(0, 10, 0), 2);
        Assert.Same(second, TweenUtil.GetTween(_t));
        TweenUtil.Stop(_t);
        Assert.True(first.IsPlaying());
        Assert.False(second.IsActive());
        Assert.False(TweenUtil.IsPlaying(_t));
        Assert.False(TweenUtil.IsActive(_t));
        // Eleven frames are 1.1 s, one frame more than the 1 s tween needs, so rounding in the
        // frame times cannot leave it unfinished.
        _f.Host.Step(11);
        Assert.Equal(new Vector3(10, 0, 0), _t.Position);
    }

    /// <summary>
    /// Unlike Move, LocalRotate kills the recorded tween that is still playing. The empty call list
    /// after 1.2 s shows that the kill did not count as completion.
    /// </summary>
    [Fact]
    public void Local_rotate_kills_the_playing_recorded_tween_without_completing_it()
    {
        var first = TweenUtil.LocalRotate(_t, new Vector3(0, 90, 0), 1, RotateMode.Fast);
        TweenUtil.OnComplete(_t, Rec());
        _f.Host.Step(3);
        TweenUtil.LocalRotate(_t, new Vector3(0, 0, 0), 1, RotateMode.Fast);
        Assert.False(first.IsActive());
        _f.Host.Step(12);
        Assert.Empty(Calls());
        Assert.True(_t.LocalEulerAngles.Y < 1e-3f);
    }

    [Fact]
    public void Move_scale_and_rotate_reach_their_ends_and_are_recorded()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        _t.SetParent(parent, false);
        TweenUtil.LocalMove(_t, new Vector3(1, 2, 3), 0.5f);
        var scale = new GameObject("scaled").Transform;
        TweenUtil.Scale(scale, new Vector3(2, 2, 2), 0.5f);
        var rot = new GameObject("turned").Transform;
        TweenUtil.Rotate(rot, new Vector3(0, 0, 90), 0.5f);
        _f.Host.Step(6);
        // The parent stands at x = 5, so the local target (1, 2, 3) is (6, 2, 3) in the world.
        Assert.Equal(new Vector3(6, 2, 3), _t.Position);
        Assert.Equal(new Vector3(2, 2, 2), scale.LocalScale);
        Assert.Equal(90, rot.EulerAngles.Z, 2);
        Assert.NotNull(TweenUtil.GetTween(scale));
        Assert.NotNull(TweenUtil.GetTween(rot));
    }

    [Fact]
    public void World_path_jumps_to_the_first_point_and_empties_the_point_list()
    {
        TweenUtil.AddPathPoint(new Vector3(1, 0, 0));
        TweenUtil.AddPathPoint(new Vector3(4, 0, 0));
        TweenUtil.AddPathPoint(new Vector3(4, 4, 0));
        // The object is switched off first to show that WorldPath, with its last argument true,
        // activates it as well as placing it on the first point before any frame runs.
        _t.GameObject.SetActive(false);
        TweenUtil.WorldPath(_t, 1, PathType.Linear, PathMode.Full3D, 10, true).SetEase(Ease.Linear);
        Assert.Equal(new Vector3(1, 0, 0), _t.Position);
        Assert.True(_t.GameObject.ActiveSelf);
        Assert.Empty(TweenUtil.pathList);
        // The segments are 3 and 4 long, 7 together. Half of that is 3.5: 3 along x to the corner
        // at (4, 0, 0), then 0.5 up.
        Assert.Equal(7, TweenUtil.GetPathLength(_t), 4);
        Assert.Equal(new Vector3(4, 0.5f, 0), TweenUtil.PathGetPoint(_t, 0.5f));
        _f.Host.Step(11);
        Assert.Equal(new Vector3(4, 4, 0), _t.Position);

        // The first path used up the shared points, so this one starts with none and has length 0.
        var other = new GameObject("other").Transform;
        TweenUtil.WorldPath(other, 1, PathType.Linear, PathMode.Full3D, 10, false);
        Assert.Equal(0, TweenUtil.GetPathLength(other));
    }

    [Fact]
    public void Local_path_of_uses_its_own_points_in_the_parent_space()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 10, 0);
        _t.SetParent(parent, false);
        // This waiting point must be neither used nor removed, since LocalPathOf takes its points
        // as an argument.
        TweenUtil.AddPathPoint(new Vector3(9, 9, 9));
        TweenUtil.LocalPathOf(_t, 1, PathType.Linear, PathMode.Full3D, 10, [new Vector3(0, 10, 0), new Vector3(2, 10, 0)]);
        Assert.Single(TweenUtil.pathList);
        _f.Host.Step(11);
        // The parent is at y = 10 too, so points read as world positions would have ended at local
        // y = 0.
        Assert.Equal(new Vector3(2, 10, 0), _t.LocalPosition);
        Assert.False(TweenUtil.IsActive(_t));
    }

    /// <summary>
    /// The step function gets the index of the waypoint reached, from 0, and the last one is
    /// reported before completion. The completion function gets the extra argument first and the
    /// transform after it. Both are disposed once the path has finished, and the dic_func entry
    /// goes with them.
    /// </summary>
    [Fact]
    public void Waypoint_and_completion_functions_are_called_in_order_and_released()
    {
        TweenUtil.AddPathPoint(new Vector3(0, 0, 0));
        TweenUtil.AddPathPoint(new Vector3(1, 0, 0));
        TweenUtil.AddPathPoint(new Vector3(2, 0, 0));
        TweenUtil.LocalPath(_t, 1, PathType.Linear, PathMode.Full3D, 10).SetEase(Ease.Linear);
        var step = Rec();
        var done = Rec();
        TweenUtil.OnStepComplete(_t, step);
        TweenUtil.OnComplete(_t, done, "me");
        _f.Host.Step(11);
        Assert.Equal(["0;", "1;", "2;", "me;moved (Transform);"], Calls());
        Assert.True(step.IsDisposed);
        Assert.True(done.IsDisposed);
        Assert.Empty(TweenUtil.dic_func);
    }

    /// <summary>
    /// Setting a second step function disposes the first at once, before any frame runs, and keeps
    /// a single entry for the transform.
    /// </summary>
    [Fact]
    public void A_replaced_waypoint_function_is_released()
    {
        TweenUtil.AddPathPoint(Vector3.Zero);
        TweenUtil.AddPathPoint(Vector3.One);
        TweenUtil.LocalPath(_t, 1, PathType.Linear, PathMode.Full3D, 10);
        var first = Rec();
        TweenUtil.OnStepComplete(_t, first);
        TweenUtil.OnStepComplete(_t, Rec());
        Assert.True(first.IsDisposed);
        Assert.Single(TweenUtil.dic_func);
    }

    /// <summary>
    /// Reading a path needs a record: without one these two log an error and return a zero value
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("PathGetPoint")]
    [InlineData("GetPathLength")]
    public void Path_queries_without_a_record_log_and_answer_zero(string query)
    {
        object result = query == "PathGetPoint" ? TweenUtil.PathGetPoint(_t, 0.5f) : TweenUtil.GetPathLength(_t);
        Assert.Equal(query == "PathGetPoint" ? Vector3.Zero : 0f, result);
        Assert.Contains(_f.Log, l => l.Type == LogType.Error && l.Message.EndsWith("Tween is not exist "));
    }

    /// <summary>
    /// In contrast to the path queries, these calls are silent without a record. The functions
    /// handed to them must not end up in dic_func either.
    /// </summary>
    [Fact]
    public void Operations_on_an_object_without_a_record_do_nothing()
    {
        TweenUtil.SetSpeed(_t, 2);
        TweenUtil.SetLoops(_t, 3);
        TweenUtil.PlayForward(_t);
        TweenUtil.PlayBackWard(_t);
        TweenUtil.OnComplete(_t, Rec());
        TweenUtil.OnStepComplete(_t, Rec());
        TweenUtil.SetEase(_t, Ease.Linear);
        TweenUtil.SetAutoKill(_t, false);
        TweenUtil.Stop(_t);
        TweenUtil.Pause(_t);
        TweenUtil.Restart(_t);
        TweenUtil.Remove(_t);
        Assert.False(TweenUtil.IsActive(_t));
        Assert.False(TweenUtil.IsPlaying(_t));
        Assert.Null(TweenUtil.GetTween(_t));
        Assert.Empty(TweenUtil.dic_func);
        Assert.DoesNotContain(_f.Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Pause_restart_speed_loops_and_play_backwards_act_on_the_recorded_tween()
    {
        TweenUtil.LocalMove(_t, new Vector3(10, 0, 0), 1);
        TweenUtil.SetEase(_t, Ease.Linear);
        // Without this the tween would be killed on reaching its end, and IsActive could not be
        // true after the last steps.
        TweenUtil.SetAutoKill(_t, false);
        TweenUtil.SetSpeed(_t, 2);
        _f.Host.Step(2);
        // Two frames at double speed are 0.4 s of the 1 s tween, so linear easing gives x = 4. One
        // more frame adds 2, two frames backwards take away 4, and ten frames forwards reach the
        // end at 10.
        Assert.Equal(4, _t.LocalPosition.X, 3);
        TweenUtil.Pause(_t);
        _f.Host.Step(2);
        Assert.False(TweenUtil.IsPlaying(_t));
        TweenUtil.Restart(_t); // resumes where it stands
        _f.Host.Step(1);
        Assert.Equal(6, _t.LocalPosition.X, 3);
        TweenUtil.PlayBackWard(_t);
        _f.Host.Step(2);
        Assert.Equal(2, _t.LocalPosition.X, 3);
        TweenUtil.PlayForward(_t);
        _f.Host.Step(10);
        Assert.Equal(10, _t.LocalPosition.X, 3);
        Assert.True(TweenUtil.IsActive(_t));
        TweenUtil.Remove(_t);
        Assert.Null(TweenUtil.GetTween(_t));
    }

    [Fact]
    public void Ui_value_tweens_set_the_start_value_then_reach_the_end()
    {
        var go = new GameObject("ui");
        var img = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        var slider = new GameObject("slider").AddComponent<Slider>();
        // Red is used so that the later colour check proves the alpha tween leaves the other
        // channels alone.
        img.Color = new Color(1, 0, 0, 1);
        TweenUtil.ToAlpha(img, 0.2f, 0.8f, 0.5f).SetEase(Ease.Linear);
        TweenUtil.ToGroupAlpha(group, 1, 0, 0.5f);
        TweenUtil.ToImageFillAoumt(img, 0, 1, 0.5f);
        TweenUtil.ToSlider(slider, 0, 1, 0.5f);
        // Read before any frame runs: the start value is applied by the call itself.
        Assert.Equal(0.2f, img.Color.A, 4);
        Assert.Equal(1f, group.Alpha, 4);
        _f.Host.Step(6);
        Assert.Equal(new Color(1, 0, 0, 0.8f), img.Color);
        Assert.Equal(0, group.Alpha, 4);
        Assert.Equal(1, img.FillAmount, 4);
        Assert.Equal(1, slider.Value, 4);
        var text = new GameObject("t").AddComponent<Image>();
        TweenUtil.ToColor(text, new Color(0, 0, 0, 1), new Color(1, 1, 1, 1), 0.5f);
        Assert.Equal(new Color(0, 0, 0, 1), text.Color);
        _f.Host.Step(6);
        Assert.Equal(new Color(1, 1, 1, 1), text.Color);
    }

    /// <summary>
    /// The two prepends shift what is already in the sequence. Callback a moves from 0 to 0.2 s, b
    /// from 0.3 to 0.5 s and end from 0.5 to 0.7 s, while first sits at 0. One frame, 0.1 s,
    /// therefore runs first alone.
    /// </summary>
    [Fact]
    public void Sequence_callbacks_from_scripts_run_once_in_order()
    {
        _lua.DoString("""
            local s = TweenUtil.Sequence()
            TweenUtil.AppendCallback(s, function() rec('a') end)
            TweenUtil.AppendInterval(s, 0.5)
            TweenUtil.InsertCallback(s, 0.3, function() rec('b') end)
            TweenUtil.PrependInterval(s, 0.2)
            TweenUtil.PrependCallback(s, function() rec('first') end)
            TweenUtil.AppendCallback(s, function() rec('end') end)
            """);
        _f.Host.Step(1);
        Assert.Equal(["first;"], Calls());
        _f.Host.Step(10);
        Assert.Equal(["first;", "a;", "b;", "end;"], Calls());
    }

    /// <summary>
    /// Given a transform, the callback receives that transform; given a tween, it receives the
    /// extra arguments alone; given a transform and a table, it receives the table and then the
    /// transform.
    /// </summary>
    [Fact]
    public void Scripts_choose_the_completion_form_by_their_arguments()
    {
        _lua.SetGlobal("target", _t);
        _lua.SetGlobal("other", new GameObject("o").Transform);
        _lua.SetGlobal("third", new GameObject("third").Transform);
        _lua.DoString("""
            local t = TweenUtil.Move(target, Vector3.New(1, 0, 0), 0.2)
            TweenUtil.OnComplete(target, function(a) rec('transform', a) end)
            local u = TweenUtil.LocalMove(other, Vector3.New(1, 0, 0), 0.2)
            TweenUtil.OnComplete(u, function(a, b) rec('tween', a, b) end, 7, 'x')
            local v = TweenUtil.Scale(third, Vector3.New(2, 2, 2), 0.2)
            TweenUtil.OnComplete(third, function(a, b) rec('self', a.n, b) end, {n = 5})
            """);
        _f.Host.Step(3);
        Assert.Equal(["transform;moved (Transform);", "tween;7;x;", "self;5;third (Transform);"], Calls());
    }

    [Fact]
    public void Scripts_pass_the_package_enumerations_through()
    {
        _lua.SetGlobal("target", _t);
        var r = _lua.DoString("""
            TweenUtil.AddPathPoint(Vector3.New(0, 0, 0))
            TweenUtil.AddPathPoint(Vector3.New(2, 0, 0))
            TweenUtil.AddPathPoint(Vector3.New(2, 2, 0))
            local t = TweenUtil.LocalPath(target, 1, PathType.CatmullRom, PathMode.TopDown2D, 8)
            TweenUtil.SetEase(target, Ease.InOutBack)
            TweenUtil.SetLoops(target, 2)
            return TweenUtil.GetPathLength(target), TweenUtil.IsPlaying(target), t.Ease == Ease.InOutBack, t.Loops
            """);
        // Straight lines through the three points measure 2 + 2 = 4; a Catmull-Rom curve through
        // them bends and must be longer, which shows that the path type arrived.
        Assert.True((double)r[0]! > 4);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(2L, r[3]);
    }

    [Fact]
    public void Clear_all_kills_every_tween_and_forgets_the_records_but_not_the_waypoint_functions()
    {
        var free = TweenUtil.ToSlider(new GameObject("s").AddComponent<Slider>(), 0, 1, 1);
        TweenUtil.AddPathPoint(Vector3.Zero);
        TweenUtil.AddPathPoint(Vector3.One);
        TweenUtil.LocalPath(_t, 1, PathType.Linear, PathMode.Full3D, 10);
        TweenUtil.OnStepComplete(_t, Rec());
        // LocalPath has emptied the list, so this is the one point that has to outlive ClearAll.
        TweenUtil.AddPathPoint(Vector3.One);
        TweenUtil.ClearAll();
        Assert.False(free.IsActive());
        Assert.Empty(TweenUtil.dic_Tween);
        Assert.Single(TweenUtil.dic_func);
        Assert.Single(TweenUtil.pathList);
        // ClearAll also shuts the tween engine down; the next tween starts it again, with no setup
        // call needed.
        Assert.False(Tweens.IsInitialized);
        TweenUtil.Move(_t, Vector3.One, 0.1f);
        Assert.True(Tweens.IsInitialized);
    }
}
