using System.Text;
using Lodix.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using EngineVector2 = System.Numerics.Vector2;

namespace Lodix.Engine.Desktop.Input;

/// <summary>
/// Reads mouse, keyboard and typed text from the window into one engine input snapshot per frame. Buttons, the
/// wheel and keys arrive as events (SDL's queue, the window's key events) and every one reaches the snapshot in
/// order; without SDL (another backend) the buttons are polled once a frame instead.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private const float WheelUnitsPerNotch = 120f;
    private readonly StringBuilder _typed = new();
    private readonly InputSnapshot _snapshot = new();
    private readonly List<SdlEvents.Raw> _raw = new();
    private readonly List<(Keys Key, bool Down)> _keyEvents = new();
    private readonly HashSet<PointerButton> _held = new();
    private readonly HashSet<KeyCode> _heldKeys = new();
    private SdlEvents? _sdl;
    private int? _lastWheel;

    /// <summary>Starts listening to the window's events; call once the window exists.</summary>
    public void Attach(GameWindow window)
    {
        window.TextInput += OnTextInput;
        window.KeyDown += (_, e) => _keyEvents.Add((e.Key, true));
        window.KeyUp += (_, e) => _keyEvents.Add((e.Key, false));
        _sdl = SdlEvents.TryInstall();
    }

    /// <summary>False when the buttons fall back to being polled once a frame.</summary>
    public bool SeesEveryEvent => _sdl is not null;

    /// <summary>Keeps the window at least this size (client pixels), where the platform allows it.</summary>
    public void SetMinimumWindowSize(GameWindow window, int width, int height) => _sdl?.SetMinimumSize(window.Handle, width, height);

    /// <summary>Window.TextInput handler: keeps printable characters until the next frame takes them.</summary>
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character)) _typed.Append(e.Character);
    }

    /// <summary>The snapshot for this frame; <paramref name="toDesign"/> maps window pixels to design-resolution pixels.</summary>
    public InputSnapshot Read(Func<Point, (EngineVector2 Position, bool Inside)> toDesign, bool windowActive)
    {
        var mouse = Mouse.GetState();
        var (position, inside) = toDesign(mouse.Position);
        _snapshot.PointerPosition = position;
        _snapshot.PointerPresent = inside && windowActive;
        _snapshot.Events.Clear();
        _snapshot.ScrollDelta = 0;
        if (_sdl is { } sdl) ReadEvents(sdl, toDesign, position, windowActive);
        else Poll(mouse, windowActive);
        _lastWheel = mouse.ScrollWheelValue;
        ReadKeys(position, windowActive);
        _snapshot.Buttons.Clear();
        _snapshot.Buttons.UnionWith(_held);
        _snapshot.Keys.Clear();
        _snapshot.Keys.UnionWith(_heldKeys);
        _snapshot.TypedText = _typed.ToString();
        _typed.Clear();
        return _snapshot;
    }

    private void ReadEvents(SdlEvents sdl, Func<Point, (EngineVector2 Position, bool Inside)> toDesign, EngineVector2 pointer, bool windowActive)
    {
        _raw.Clear();
        sdl.Drain(_raw);
        if (!windowActive)
        {
            _held.Clear();
            return;
        }
        foreach (var r in _raw)
        {
            if (r.Kind == InputEventKind.Scroll)
            {
                _snapshot.Events.Add(InputEvent.Wheel(r.Wheel, pointer));
                continue;
            }
            var at = toDesign(new Point(r.X, r.Y)).Position;
            if (r.Kind == InputEventKind.PointerDown && _held.Add(r.Button)) _snapshot.Events.Add(InputEvent.Down(r.Button, at));
            else if (r.Kind == InputEventKind.PointerUp && _held.Remove(r.Button)) _snapshot.Events.Add(InputEvent.Up(r.Button, at));
        }
    }

    private void Poll(MouseState mouse, bool windowActive)
    {
        _held.Clear();
        if (windowActive)
        {
            if (mouse.LeftButton == ButtonState.Pressed) _held.Add(PointerButton.Left);
            if (mouse.RightButton == ButtonState.Pressed) _held.Add(PointerButton.Right);
            if (mouse.MiddleButton == ButtonState.Pressed) _held.Add(PointerButton.Middle);
        }
        _snapshot.ScrollDelta = _lastWheel is { } last ? (mouse.ScrollWheelValue - last) / WheelUnitsPerNotch : 0f;
    }

    private void ReadKeys(EngineVector2 pointer, bool windowActive)
    {
        if (!windowActive)
        {
            _keyEvents.Clear();
            _heldKeys.Clear();
            return;
        }
        foreach (var (key, down) in _keyEvents)
        {
            var code = (KeyCode)(int)key;
            // A held key repeats its down event; it went down only once.
            if (down && _heldKeys.Add(code)) _snapshot.Events.Add(InputEvent.KeyPress(code, pointer));
            else if (!down && _heldKeys.Remove(code)) _snapshot.Events.Add(InputEvent.KeyRelease(code, pointer));
        }
        _keyEvents.Clear();
    }

    public void Dispose() => _sdl?.Dispose();
}
