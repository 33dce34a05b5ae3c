/*
 * Lets a test act on the UI as a user would, one frame at a time. The action helpers queue
 * synthetic input and then step the host, so the widgets have handled it by the time the call
 * returns. PointAt only queues, for tests that add more input to the same frame. Create one
 * harness per test and dispose it, which ends the host.
 */
using System.Numerics;
using Lodix.Engine.Hosting;
using Lodix.Engine.Input;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

/// <summary>A headless host with a screen-sized canvas, an event system and synthetic input.</summary>
internal sealed class UiHarness : IDisposable
{
    public UiHarness()
    {
        Host = new HeadlessHost();
        Ui = UiSystem.For(Host.Runtime);
        Input = Ui.UseSyntheticInput();
        Canvas = UiFactory.CreateCanvas();
        EventSystem = UiFactory.CreateEventSystem();
        // This frame gives the canvas its screen size before a test puts widgets on it.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public SyntheticInput Input { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }
    public Lodix.Engine.Core.Transform Root => Canvas.Transform;

    public static Vector2 Centre(RectTransform rt) => rt.WorldRect.Center;

    /// <summary>Queues the pointer at a UI point (y up) for the next frame.</summary>
    public void PointAt(Vector2 p) => Input.MoveTo(p.X, Host.Runtime.Screen.Height - p.Y);

    public void MoveTo(Vector2 p)
    {
        PointAt(p);
        Host.Step();
    }

    public void Press(Vector2 p)
    {
        PointAt(p);
        Input.Press();
        Host.Step();
    }

    public void Release()
    {
        Input.Release();
        Host.Step();
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        // The last step lands exactly on the target. More steps mean smaller moves per frame,
        // which matters for drag thresholds and flick speed.
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        Release();
    }

    public void Tap(KeyCode key)
    {
        Input.Tap(key);
        Host.Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
