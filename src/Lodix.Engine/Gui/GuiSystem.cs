using System.Numerics;
using System.Runtime.CompilerServices;
using Lodix.Engine.Input;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Gui;

/// <summary>
/// State of the immediate-mode GUI of one runtime: this frame's pointer (top-left pixels), the control that holds
/// the pointer, window places, layout memory and what the last pass drew. The pointer over a window of the
/// previous pass belongs to that window only, and the UI event system does not see it.
/// </summary>
public sealed class GuiSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, GuiSystem> s_systems = new();
    private readonly EngineRuntime _runtime;
    private readonly List<(int Id, Rect Rect)> _windows = new();
    private List<(int Id, Rect Rect)> _lastWindows = new();
    private UiDrawList _published = new();
    private bool _ranThisFrame;

    private GuiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        var ui = UiSystem.For(runtime);
        ui.FrameStarted += BeginFrame;
        ui.Pointer.PointerBlocked = () => WindowUnderPointer is not null || HotControl != 0;
    }

    public static GuiSystem Current => For(EngineRuntime.Current);

    public static GuiSystem For(EngineRuntime runtime) => s_systems.GetValue(runtime, static r => new GuiSystem(r));

    internal UiDrawList Items { get; private set; } = new();
    internal UiDrawList WindowItems { get; private set; } = new();

    /// <summary>What the most recent pass drew (windows last, on top).</summary>
    public UiDrawList DrawList => _ranThisFrame ? Merge() : _published;

    /// <summary>Pointer in screen pixels from the top-left corner.</summary>
    public Vector2 Pointer { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerHeld { get; private set; }
    public float Scroll { get; private set; }

    /// <summary>The text field that takes typed text (0 for none).</summary>
    public int KeyboardControl { get; internal set; }

    internal InputState Input => UiSystem.For(_runtime).Input;

    /// <summary>The control that took the press, until release (0 for none).</summary>
    public int HotControl { get; internal set; }

    /// <summary>The window of the previous pass under the pointer, topmost first.</summary>
    public int? WindowUnderPointer { get; private set; }

    internal int NextControlId;
    internal readonly Dictionary<int, float> LayoutMemory = new();
    internal int? CurrentWindow;
    internal bool PointerUsed;

    private UiDrawList Merge()
    {
        var list = new UiDrawList();
        list.Items.AddRange(Items.Items);
        list.Items.AddRange(WindowItems.Items);
        return list;
    }

    private void BeginFrame()
    {
        if (_ranThisFrame) _published = Merge();
        else _published = new UiDrawList();
        _ranThisFrame = false;
        Items = new UiDrawList();
        WindowItems = new UiDrawList();
        _lastWindows = new List<(int, Rect)>(_windows);
        _windows.Clear();
        var input = UiSystem.For(_runtime).Input;
        var now = input.PointerPosition;
        PointerDelta = now - Pointer;
        Pointer = now;
        PointerDown = input.GetButtonDown(PointerButton.Left);
        PointerUp = input.GetButtonUp(PointerButton.Left);
        PointerHeld = input.GetButton(PointerButton.Left);
        Scroll = input.ScrollDelta;
        WindowUnderPointer = null;
        for (var i = _lastWindows.Count - 1; i >= 0; i--)
            if (_lastWindows[i].Rect.Contains(now)) { WindowUnderPointer = _lastWindows[i].Id; break; }
        if (!PointerHeld && !PointerUp) HotControl = 0;
        NextControlId = 1;
        PointerUsed = false;
        GUI.ResetFrame();
        GUILayout.ResetFrame();
    }

    /// <summary>Marks the start of GUI calls in this frame.</summary>
    internal void Touch() => _ranThisFrame = true;

    internal void RecordWindow(int id, Rect rect) => _windows.Add((id, rect));

    internal UiDrawList Target => CurrentWindow is null ? Items : WindowItems;

    /// <summary>Whether the pointer may act on a control now: it is not inside a window above, and nothing else holds it.</summary>
    internal bool PointerAvailable => CurrentWindow == WindowUnderPointer && !PointerUsed;

    internal Vector2 ScreenSize => new(_runtime.Screen.Width, _runtime.Screen.Height);
}
