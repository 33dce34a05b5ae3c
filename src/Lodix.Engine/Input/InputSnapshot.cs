using System.Numerics;

namespace Lodix.Engine.Input;

/// <summary>
/// What a backend read from its devices for one frame: the state at the frame's start and the events that led to
/// it. A backend that polls leaves <see cref="Events"/> empty and the engine derives presses and releases from
/// the held buttons and keys; one that sees every event lists them, so none within a frame is lost.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer position in design-resolution pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False when the pointer is outside the drawing surface or there is no pointer.</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>Buttons held now.</summary>
    public HashSet<PointerButton> Buttons { get; } = new();

    /// <summary>Wheel movement since the last frame, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Keys held now.</summary>
    public HashSet<KeyCode> Keys { get; } = new();

    /// <summary>Button, key and wheel events since the last frame, in order; the held sets above are their outcome.</summary>
    public List<InputEvent> Events { get; } = new();

    /// <summary>Characters typed since the last frame, in order.</summary>
    public string TypedText { get; set; } = "";
}
