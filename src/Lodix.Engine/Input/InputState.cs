using System.Numerics;

namespace Lodix.Engine.Input;

/// <summary>
/// Pointer, wheel, keys and typed text as seen by this frame. A backend feeds one <see cref="InputSnapshot"/>
/// per frame in the input phase; "down this frame" and "up this frame" compare it with the previous one.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<PointerButton> _buttons = new();
    private readonly HashSet<PointerButton> _buttonsBefore = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _keysBefore = new();

    /// <summary>Pointer position in design-resolution pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerPresent { get; private set; }

    /// <summary>Wheel notches this frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>True once any snapshot arrived (headless runs have none).</summary>
    public bool HasDevice { get; private set; }

    public bool GetButton(PointerButton button) => _buttons.Contains(button);

    public bool GetButtonDown(PointerButton button) => _buttons.Contains(button) && !_buttonsBefore.Contains(button);

    public bool GetButtonUp(PointerButton button) => !_buttons.Contains(button) && _buttonsBefore.Contains(button);

    public bool GetKey(KeyCode key) => _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keys.Contains(key) && !_keysBefore.Contains(key);

    public bool GetKeyUp(KeyCode key) => !_keys.Contains(key) && _keysBefore.Contains(key);

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown => _keys.Any(k => !_keysBefore.Contains(k));

    /// <summary>Rewrites each frame's readings before they count (scripted input for automation); null keeps them.</summary>
    public Func<InputSnapshot, InputSnapshot>? Filter { get; set; }

    /// <summary>Takes this frame's device readings; called once per frame in the input phase.</summary>
    public void Apply(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (Filter is { } filter) snapshot = filter(snapshot);
        PointerDelta = HasDevice ? snapshot.PointerPosition - PointerPosition : Vector2.Zero;
        HasDevice = true;
        PointerPosition = snapshot.PointerPosition;
        PointerPresent = snapshot.PointerPresent;
        ScrollDelta = snapshot.ScrollDelta;
        TypedText = snapshot.TypedText;
        Roll(_buttonsBefore, _buttons, snapshot.Buttons);
        Roll(_keysBefore, _keys, snapshot.Keys);
    }

    private static void Roll<T>(HashSet<T> before, HashSet<T> now, HashSet<T> next)
    {
        before.Clear();
        before.UnionWith(now);
        now.Clear();
        now.UnionWith(next);
    }
}
