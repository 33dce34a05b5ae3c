/*
 * Drives touch, trigger and drag components with synthetic input and checks what reaches their Lua
 * callbacks. Each test registers Lua functions that record their arguments in globals, steps the
 * host so the queued input or physics is processed, then reads the globals back through DoString.
 * Input takes effect only on a step, so every press, move and release is followed by one.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Physics;
using Lodix.Engine.UI;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class UiEventComponentsTests : IDisposable
{
    private readonly UiEventFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static readonly Vector2 Start = new(200, 200);

    /// <summary>Presses at the start point, moves by each step in turn, then releases.</summary>
    private void Touch(params Vector2[] moves)
    {
        var at = Start;
        _f.PointAt(at);
        _f.Input.Press();
        _f.Step();
        foreach (var m in moves)
        {
            // Steps are relative and add up: from (200, 200), moves of (3, 4) and (1, 1) visit
            // (203, 204) and then (204, 205). One frame per move keeps them as separate deltas.
            at += m;
            _f.PointAt(at);
            _f.Step();
        }
        _f.Input.Release();
        _f.Step();
    }

    private TouchBehaviour AddTouch()
    {
        var t = new GameObject("Touch").AddComponent<TouchBehaviour>();
        _f.Lua.SetGlobal("touch", t);
        // Runs one frame with the component in place before any callback is registered or input
        // sent.
        _f.Step();
        return t;
    }

    [Fact]
    public void Touch_moves_reach_the_move_function_and_the_end_function_gets_their_sum()
    {
        var t = AddTouch();
        _f.Lua.DoString("""
            moves = {} ended = {}
            touch:AddMoveFunction(function(d) moves[#moves + 1] = d end)
            touch:AddEndFunction(function(d) ended[#ended + 1] = d end)
            """);

        Touch(new Vector2(3, 4), new Vector2(1, 1));

        Assert.Equal([new Vector2(3, 4), new Vector2(1, 1)], _f.Lua.DoString("return moves[1], moves[2], moves[3]").Take(2).Cast<Vector2>());
        // The end function gets the total of the moves, (3, 4) + (1, 1) = (4, 5), and the nil
        // second entry shows that it ran once.
        Assert.Equal(new Vector2(4, 5), _f.Lua.DoString("return ended[1]")[0]);
        Assert.Null(_f.Lua.DoString("return ended[2]")[0]);
        // The running sum is back to zero after release, so the next touch does not start from
        // this one's total.
        Assert.Equal(Vector2.Zero, t.mMoveVextor2);
        Assert.Equal(3, t.Halve);
    }

    [Fact]
    public void Without_a_move_function_the_end_function_is_never_called()
    {
        AddTouch();
        _f.Lua.DoString("ended = 0 touch:AddEndFunction(function() ended = ended + 1 end)");

        Touch(new Vector2(3, 4));

        // The pointer did move and was released, yet the count stays 0 because only an end
        // function was registered. Lua integers arrive as long, hence 0L.
        Assert.Equal(0L, _f.Lua.DoString("return ended")[0]);
    }

    [Theory]
    [InlineData(false, 0L)]
    [InlineData(true, 1L)]
    public void Trigger_entries_call_back_only_while_the_controller_flag_is_set(bool controller, long expectedEnters)
    {
        var volume = new GameObject("Volume");
        volume.AddComponent<BoxCollider>().isTrigger = true;
        var cb = volume.AddComponent<ColliderTriggerEventLuaCallBack>();
        cb.TriggerController = controller;
        // Neither object is given a position, so the two colliders overlap from the start and no
        // movement is needed to cause an entry.
        var other = new GameObject("Ball").AddComponent<SphereCollider>();
        _f.Lua.SetGlobal("cb", cb);
        _f.Lua.DoString("enters = 0 cb.TriggerEnterCallback = function(go, col, flag) enters = enters + 1 seen = { go, col, flag } end");

        // The overlap lasts through all five frames, but the expected count of 1 shows that entry
        // is reported once and not per frame.
        _f.Step(5);

        Assert.Equal(expectedEnters, _f.Lua.DoString("return enters")[0]);
        // With the flag off the callback does not run and seen stays nil, so its contents are
        // checked only in the other case.
        if (controller) Assert.Equal([volume, other, true], _f.Lua.DoString("return seen[1], seen[2], seen[3]"));
    }

    [Fact]
    public void Drag_functions_receive_the_pointer_movement_of_each_drag_event()
    {
        var target = UiFactory.CreateImage(_f.Canvas.Transform, "Handle", new Vector2(100, 100), Lodix.Engine.Mathematics.Color.White);
        var drag = target.GameObject.AddComponent<DragDelegate>();
        var seen = new List<Vector2>();
        var hub = PointerEventHub.Get(target.GameObject);
        // Records the delta the hub reports for each drag event, which gives the expected values
        // without fixing how many events the moves produce.
        hub.onDrag += _ => seen.Add(hub.CurrentPointerEvent!.Delta);
        _f.Lua.SetGlobal("drag", drag);
        _f.Lua.DoString("""
            log = {}
            drag:SetOnBeginDragAction(function(d) log[#log + 1] = "begin" end)
            drag:SetOnDragAction(function(d) log[#log + 1] = d end)
            drag:SetOnEndDragAction(function(d) log[#log + 1] = "end" end)
            """);

        var centre = target.RectTransform.WorldRect.Center;
        _f.PointAt(centre);
        _f.Input.Press();
        _f.Step();
        // These are offsets from the centre, not from the previous point, so the pointer travels
        // 20, 20 and then 5.
        foreach (var x in new[] { 20f, 40f, 45f })
        {
            _f.PointAt(centre + new Vector2(x, 0));
            _f.Step();
        }
        _f.Input.Release();
        _f.Step();

        var log = _f.Lua.DoString("return table.unpack(log)");
        Assert.NotEmpty(seen);
        // Begin must come first and end last, once each, with the hub's deltas between them in the
        // same order.
        Assert.Equal(["begin", .. seen.Cast<object>(), "end"], log);
    }
}
