using System.Numerics;

namespace Lodix.Engine.UI;

/// <summary>Keys the UI reacts to.</summary>
public enum UiKey
{
    None,
    Backspace,
    Delete,
    Tab,
    Enter,
    Escape,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    A,
    C,
    V,
    X,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
}

/// <summary>
/// The pointer and keyboard as the UI sees them in one frame. Positions are screen pixels with the origin
/// at the lower-left corner and y up. Button 0 is the primary (left) button.
/// </summary>
public interface IUiInput
{
    /// <summary>Called once at the start of every frame, before anything reads the state.</summary>
    void BeginFrame();

    bool PointerPresent { get; }
    Vector2 PointerPosition { get; }
    bool GetButton(int button);
    bool GetButtonDown(int button);
    bool GetButtonUp(int button);

    /// <summary>Wheel movement this frame in notches; positive scrolls up.</summary>
    Vector2 ScrollDelta { get; }

    bool GetKey(UiKey key);
    bool GetKeyDown(UiKey key);

    /// <summary>Characters typed this frame, in order.</summary>
    string TypedText { get; }
}

/// <summary>
/// Input driven by code: tests (and the desktop backend's adapter) queue changes that take effect at the
/// start of the next frame, so "down" and "up" last exactly one frame.
/// </summary>
public sealed class SyntheticInput : IUiInput
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly bool[] _nextHeld = new bool[3];
    private readonly HashSet<UiKey> _keys = new();
    private readonly HashSet<UiKey> _keysDown = new();
    private readonly HashSet<UiKey> _nextKeys = new();
    private readonly HashSet<UiKey> _tapped = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _nextPosition;
    private Vector2 _nextScroll;
    private string _frameTyped = "";

    public bool PointerPresent { get; set; } = true;
    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText => _frameTyped;

    public void MoveTo(Vector2 position) => _nextPosition = position;

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Press(int button = 0) => _nextHeld[button] = true;

    public void Release(int button = 0) => _nextHeld[button] = false;

    public void Scroll(float notches) => _nextScroll += new Vector2(0, notches);

    public void Scroll(Vector2 notches) => _nextScroll += notches;

    public void KeyDown(UiKey key) => _nextKeys.Add(key);

    public void KeyUp(UiKey key) => _nextKeys.Remove(key);

    /// <summary>Presses and releases a key within one frame.</summary>
    public void Tap(UiKey key) => _tapped.Add(key);

    public void Type(string text) => _typed.Append(text);

    public void BeginFrame()
    {
        PointerPosition = _nextPosition;
        ScrollDelta = _nextScroll;
        _nextScroll = Vector2.Zero;
        for (var i = 0; i < _held.Length; i++)
        {
            _down[i] = _nextHeld[i] && !_held[i];
            _up[i] = !_nextHeld[i] && _held[i];
            _held[i] = _nextHeld[i];
        }
        _keysDown.Clear();
        foreach (var k in _nextKeys)
            if (!_keys.Contains(k)) _keysDown.Add(k);
        _keys.Clear();
        _keys.UnionWith(_nextKeys);
        foreach (var k in _tapped) _keysDown.Add(k);
        _tapped.Clear();
        _frameTyped = _typed.ToString();
        _typed.Clear();
    }

    public bool GetButton(int button) => button is >= 0 and < 3 && _held[button];
    public bool GetButtonDown(int button) => button is >= 0 and < 3 && _down[button];
    public bool GetButtonUp(int button) => button is >= 0 and < 3 && _up[button];
    public bool GetKey(UiKey key) => _keys.Contains(key) || _keysDown.Contains(key);
    public bool GetKeyDown(UiKey key) => _keysDown.Contains(key);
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
