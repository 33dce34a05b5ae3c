using System.Numerics;

namespace Lodix.Engine.Input;

/// <summary>
/// Pointer, wheel, keys and typed text as seen by this frame. A backend feeds one <see cref="InputSnapshot"/>
/// per frame in the input phase. "Down this frame" and "up this frame" mean the button or key went down or up at
/// any moment since the previous frame, so a press and its release within one frame count as both; the events
/// themselves, in order, are in <see cref="Events"/>.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<PointerButton> _buttons = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<PointerButton> _buttonsDown = new();
    private readonly HashSet<PointerButton> _buttonsUp = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly List<InputEvent> _events = new();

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

    /// <summary>This frame's button, key and wheel events in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public bool GetButton(PointerButton button) => _buttons.Contains(button);

    public bool GetButtonDown(PointerButton button) => _buttonsDown.Contains(button);

    public bool GetButtonUp(PointerButton button) => _buttonsUp.Contains(button);

    public bool GetKey(KeyCode key) => _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown => _keysDown.Count > 0;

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
        TypedText = snapshot.TypedText;

        _events.Clear();
        foreach (var e in snapshot.Events)
        {
            _events.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: _buttons.Add(e.Button); break;
                case InputEventKind.PointerUp: _buttons.Remove(e.Button); break;
                case InputEventKind.KeyDown: _keys.Add(e.Key); break;
                case InputEventKind.KeyUp: _keys.Remove(e.Key); break;
            }
        }
        // Whatever the events do not explain (a polling backend lists none) follows from the held sets.
        var at = snapshot.PointerPosition;
        foreach (var b in snapshot.Buttons) if (!_buttons.Contains(b)) _events.Add(InputEvent.Down(b, at));
        foreach (var b in _buttons) if (!snapshot.Buttons.Contains(b)) _events.Add(InputEvent.Up(b, at));
        foreach (var k in snapshot.Keys) if (!_keys.Contains(k)) _events.Add(InputEvent.KeyPress(k, at));
        foreach (var k in _keys) if (!snapshot.Keys.Contains(k)) _events.Add(InputEvent.KeyRelease(k, at));
        if (snapshot.ScrollDelta != 0) _events.Add(InputEvent.Wheel(snapshot.ScrollDelta, at));
        _buttons.Clear();
        _buttons.UnionWith(snapshot.Buttons);
        _keys.Clear();
        _keys.UnionWith(snapshot.Keys);

        _buttonsDown.Clear();
        _buttonsUp.Clear();
        _keysDown.Clear();
        _keysUp.Clear();
        var scroll = 0f;
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: _buttonsDown.Add(e.Button); break;
                case InputEventKind.PointerUp: _buttonsUp.Add(e.Button); break;
                case InputEventKind.KeyDown: _keysDown.Add(e.Key); break;
                case InputEventKind.KeyUp: _keysUp.Add(e.Key); break;
                case InputEventKind.Scroll: scroll += e.Scroll; break;
            }
        }
        ScrollDelta = scroll;
    }
}
