using System.Text;
using Lodix.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using EngineVector2 = System.Numerics.Vector2;

namespace Lodix.Engine.Desktop.Input;

/// <summary>Reads mouse, keyboard and typed text from the window into one engine input snapshot per frame.</summary>
internal sealed class DesktopInput
{
    private const float WheelUnitsPerNotch = 120f;
    private readonly StringBuilder _typed = new();
    private readonly InputSnapshot _snapshot = new();
    private int? _lastWheel;

    /// <summary>Window.TextInput handler: keeps printable characters until the next frame takes them.</summary>
    public void OnTextInput(object? sender, TextInputEventArgs e)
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
        _snapshot.Buttons.Clear();
        if (windowActive)
        {
            if (mouse.LeftButton == ButtonState.Pressed) _snapshot.Buttons.Add(PointerButton.Left);
            if (mouse.RightButton == ButtonState.Pressed) _snapshot.Buttons.Add(PointerButton.Right);
            if (mouse.MiddleButton == ButtonState.Pressed) _snapshot.Buttons.Add(PointerButton.Middle);
        }
        _snapshot.ScrollDelta = _lastWheel is { } last ? (mouse.ScrollWheelValue - last) / WheelUnitsPerNotch : 0f;
        _lastWheel = mouse.ScrollWheelValue;

        _snapshot.Keys.Clear();
        if (windowActive)
            foreach (var key in Keyboard.GetState().GetPressedKeys())
                _snapshot.Keys.Add((KeyCode)(int)key);

        _snapshot.TypedText = _typed.ToString();
        _typed.Clear();
        return _snapshot;
    }
}
