using System.Numerics;

namespace Lodix.Engine.Input;

public enum InputEventKind
{
    PointerDown,
    PointerUp,
    Scroll,
    KeyDown,
    KeyUp,
}

/// <summary>
/// One device event as it happened: a button or key going down or up, or a wheel turn. A frame may hold several,
/// in the order they arrived, so a press and its release within one frame are both seen.
/// </summary>
/// <param name="Position">Pointer position at the event, design-resolution pixels from the top-left.</param>
/// <param name="Scroll">Wheel notches of a <see cref="InputEventKind.Scroll"/> event (positive away from the user).</param>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, PointerButton Button = PointerButton.Left, KeyCode Key = KeyCode.None, float Scroll = 0)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.Scroll;

    public static InputEvent Down(PointerButton button, Vector2 position) => new(InputEventKind.PointerDown, position, button);

    public static InputEvent Up(PointerButton button, Vector2 position) => new(InputEventKind.PointerUp, position, button);

    public static InputEvent Wheel(float notches, Vector2 position) => new(InputEventKind.Scroll, position, Scroll: notches);

    public static InputEvent KeyPress(KeyCode key, Vector2 position) => new(InputEventKind.KeyDown, position, Key: key);

    public static InputEvent KeyRelease(KeyCode key, Vector2 position) => new(InputEventKind.KeyUp, position, Key: key);
}
