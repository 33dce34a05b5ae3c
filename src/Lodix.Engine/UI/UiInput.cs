using System.Numerics;
using Lodix.Engine.Input;

namespace Lodix.Engine.UI;

/// <summary>
/// Input driven by code for headless runs and tests: changes queue up and reach the engine's input state as one
/// snapshot at the start of the next frame, so "down" and "up" last exactly one frame. Positions are screen
/// pixels from the top-left corner, as a device reports them.
/// </summary>
public sealed class SyntheticInput
{
    private readonly InputSnapshot _next = new();
    private readonly HashSet<KeyCode> _tapped = new();
    private readonly System.Text.StringBuilder _typed = new();
    private float _scroll;

    public bool PointerPresent { get => _next.PointerPresent; set => _next.PointerPresent = value; }

    public void MoveTo(Vector2 topLeftPosition) => _next.PointerPosition = topLeftPosition;

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Press(PointerButton button = PointerButton.Left) => _next.Buttons.Add(button);

    public void Release(PointerButton button = PointerButton.Left) => _next.Buttons.Remove(button);

    /// <summary>Wheel notches; positive scrolls up.</summary>
    public void Scroll(float notches) => _scroll += notches;

    public void KeyDown(KeyCode key) => _next.Keys.Add(key);

    public void KeyUp(KeyCode key) => _next.Keys.Remove(key);

    /// <summary>Holds a key for exactly one frame.</summary>
    public void Tap(KeyCode key) => _tapped.Add(key);

    public void Type(string text) => _typed.Append(text);

    /// <summary>
    /// Queues a device event as an event-reporting backend would, with its own position (screen pixels from the
    /// top-left): several may fall into one frame, a press and its release too.
    /// </summary>
    public void Queue(InputEvent e)
    {
        _next.Events.Add(e);
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: _next.Buttons.Add(e.Button); break;
            case InputEventKind.PointerUp: _next.Buttons.Remove(e.Button); break;
            case InputEventKind.KeyDown: _next.Keys.Add(e.Key); break;
            case InputEventKind.KeyUp: _next.Keys.Remove(e.Key); break;
        }
    }

    /// <summary>Hands the queued state to the engine; called once per frame in the input phase.</summary>
    internal void Feed(InputState state)
    {
        var held = new HashSet<KeyCode>(_next.Keys);
        _next.Keys.UnionWith(_tapped);
        _next.ScrollDelta = _scroll;
        _next.TypedText = _typed.ToString();
        state.Apply(_next);
        _next.Keys.Clear();
        _next.Keys.UnionWith(held);
        _next.Events.Clear();
        _tapped.Clear();
        _typed.Clear();
        _scroll = 0;
    }
}

/// <summary>Text exchange with the system clipboard; the backend supplies the real one.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>A clipboard inside the process, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
