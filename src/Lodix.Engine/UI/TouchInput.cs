using System.Numerics;
using Lodix.Engine.Input;

namespace Lodix.Engine.UI;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in one frame: position (screen pixels, y up) and its movement since the previous frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The active touches of this frame; on the desktop the primary mouse button drives touch 0.</summary>
public sealed class TouchInput
{
    private readonly List<Touch> _touches = new();
    private bool _mouseDown;
    private bool _endNext;
    private Vector2 _last;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    internal void Update(InputState input, Vector2 pos)
    {
        _touches.Clear();
        var down = input.GetButtonDown(PointerButton.Left);
        var up = input.GetButtonUp(PointerButton.Left);
        if (_endNext)
        {
            // A tap that began and ended within the last frame: it began then and ends now.
            _endNext = false;
            _mouseDown = false;
            _touches.Add(new Touch(0, pos, pos - _last, TouchPhase.Ended));
        }
        else if (down)
        {
            _mouseDown = true;
            _endNext = !input.GetButton(PointerButton.Left);
            _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
        }
        else if (_mouseDown && up)
        {
            _mouseDown = false;
            _touches.Add(new Touch(0, pos, pos - _last, TouchPhase.Ended));
        }
        else if (_mouseDown)
        {
            var delta = pos - _last;
            _touches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        _last = pos;
    }
}
