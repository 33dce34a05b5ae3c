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
        host.Runtime.AddPhaseHandler(FramePhase.Input, () => input.Apply(snapshot));
        var seen = new List<(bool Down, bool Held, bool Up, bool KeyDown, bool KeyUp)>();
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
        Assert.Equal(Vector2.Zero, input.PointerDelta);

        snapshot.PointerPosition = new Vector2(15, 18);
        snapshot.ScrollDelta = 1;
        snapshot.TypedText = "麻a";
        input.Apply(snapshot);
        Assert.Equal(new Vector2(5, -2), input.PointerDelta);
        Assert.Equal(1, input.ScrollDelta);
        Assert.Equal("麻a", input.TypedText);
    }
}
