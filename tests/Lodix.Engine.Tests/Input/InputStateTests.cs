/*
 * Checks how InputState turns successive snapshots into held states, one-frame edges, deltas and
 * an event list. A backend either fills the snapshot's Events itself or leaves them empty, in
 * which case Apply works them out from the change since the last call. Most tests therefore apply
 * a first snapshot as the starting point and judge the second.
 */
using System.Numerics;
using Lodix.Engine.Hosting;
using Lodix.Engine.Input;

namespace Lodix.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Presses_and_releases_are_seen_on_the_frame_they_happen()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var snapshot = new InputSnapshot();
        // The same snapshot instance is applied on every frame and edited between steps.
        // InputState has to remember the previous state itself, or a change to the shared instance
        // would show no edge.
        host.Runtime.AddPhaseHandler(FramePhase.Input, () => input.Apply(snapshot));
        var seen = new List<(bool Down, bool Held, bool Up, bool KeyDown, bool KeyUp)>();
        // Recorded in a later phase of the same frame, so a row shows the state that frame's Apply
        // produced.
        host.Runtime.AddPhaseHandler(FramePhase.PointerEvents, () => seen.Add((
            input.GetButtonDown(PointerButton.Left), input.GetButton(PointerButton.Left), input.GetButtonUp(PointerButton.Left),
            input.GetKeyDown(KeyCode.A), input.GetKeyUp(KeyCode.A))));

        host.Step();
        snapshot.Buttons.Add(PointerButton.Left);
        snapshot.Keys.Add(KeyCode.A);
        host.Step();
        host.Step();
        snapshot.Buttons.Clear();
        snapshot.Keys.Clear();
        host.Step();

        // One row per step: idle, pressed, still held, released. Down and Up are true for a single
        // frame, and Held is already false on the frame of the release.
        Assert.Equal(
        [
            (false, false, false, false, false),
            (true, true, false, true, false),
            (false, true, false, false, false),
            (false, false, true, false, true),
        ], seen);
    }

    [Fact]
    public void Pointer_delta_wheel_and_typed_text_belong_to_one_frame()
    {
        var input = new InputState();
        var snapshot = new InputSnapshot { PointerPosition = new Vector2(10, 20) };
        input.Apply(snapshot);
        // The first snapshot has nothing to be compared with, so the pointer's jump to (10, 20)
        // doesn't count as movement.
        Assert.Equal(Vector2.Zero, input.PointerDelta);

        snapshot.PointerPosition = new Vector2(15, 18);
        snapshot.ScrollDelta = 1;
        snapshot.TypedText = "麻a";
        input.Apply(snapshot);
        // 15 - 10 = 5 and 18 - 20 = -2.
        Assert.Equal(new Vector2(5, -2), input.PointerDelta);
        Assert.Equal(1, input.ScrollDelta);
        Assert.Equal("麻a", input.TypedText);
    }

    [Fact]
    public void Every_event_of_one_frame_counts_in_order()
    {
        var input = new InputState();
        input.Apply(new InputSnapshot());
        var snapshot = new InputSnapshot { PointerPosition = new Vector2(30, 30) };
        InputEvent[] events =
        [
            InputEvent.Down(PointerButton.Left, new Vector2(10, 10)),
            InputEvent.Up(PointerButton.Left, new Vector2(10, 10)),
            InputEvent.KeyPress(KeyCode.Escape, new Vector2(10, 10)),
            InputEvent.KeyRelease(KeyCode.Escape, new Vector2(10, 10)),
            InputEvent.Wheel(1, new Vector2(20, 20)),
            InputEvent.Wheel(2, new Vector2(20, 20)),
            InputEvent.Down(PointerButton.Right, new Vector2(30, 30)),
        ];
        snapshot.Events.AddRange(events);
        // Buttons holds the state at the end of the frame, so it must agree with the last event:
        // Right down, Left not.
        snapshot.Buttons.Add(PointerButton.Right);
        input.Apply(snapshot);

        Assert.Equal(events, input.Events);
        Assert.True(input.GetButtonDown(PointerButton.Left) && input.GetButtonUp(PointerButton.Left));
        Assert.False(input.GetButton(PointerButton.Left));
        Assert.True(input.GetKeyDown(KeyCode.Escape) && input.GetKeyUp(KeyCode.Escape) && !input.GetKey(KeyCode.Escape));
        Assert.True(input.GetButtonDown(PointerButton.Right) && input.GetButton(PointerButton.Right));
        // The wheel events add up, 1 + 2, although the snapshot's own ScrollDelta was left at
        // zero.
        Assert.Equal(3, input.ScrollDelta);

        // The next frame has no events of its own; the held button is still held, nothing went down again.
        snapshot.Events.Clear();
        input.Apply(snapshot);
        Assert.Empty(input.Events);
        Assert.False(input.GetButtonDown(PointerButton.Right));
        Assert.True(input.GetButton(PointerButton.Right));
    }

    [Fact]
    public void A_polling_backend_gets_its_presses_and_releases_as_events()
    {
        var input = new InputState();
        var snapshot = new InputSnapshot { PointerPosition = new Vector2(4, 5) };
        input.Apply(snapshot);
        // Events stays empty here, as with a backend that reads only the current state.
        snapshot.Buttons.Add(PointerButton.Left);
        snapshot.Keys.Add(KeyCode.A);
        snapshot.ScrollDelta = -1;
        input.Apply(snapshot);
        // Derived events come in the order button, key, wheel, and carry the snapshot's pointer
        // position.
        Assert.Equal(
        [
            InputEvent.Down(PointerButton.Left, new Vector2(4, 5)),
            InputEvent.KeyPress(KeyCode.A, new Vector2(4, 5)),
            InputEvent.Wheel(-1, new Vector2(4, 5)),
        ], input.Events);
    }
}
