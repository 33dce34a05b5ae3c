using System.Numerics;
using Lodix.Engine.UI;
using Lodix.Scripting;
using Lodix.Shell.Tests.Audio;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

/// <summary>Sound fixture plus a screen canvas, an event system and synthetic pointer input.</summary>
public sealed class UiEventFixture : IDisposable
{
    public UiEventFixture()
    {
        Sound = new SoundFixture();
        Input = UiSystem.For(Sound.Bundles.Shell.Host.Runtime).UseSyntheticInput();
        Canvas = UiFactory.CreateCanvas();
        UiFactory.CreateEventSystem();
        Step();
        EventUtil.events.Clear();
    }

    public SoundFixture Sound { get; }
    public SyntheticInput Input { get; }
    public Canvas Canvas { get; }
    public LuaState Lua => Sound.Bundles.Lua.lua!;

    public void Step(int n = 1) => Sound.Bundles.Shell.Host.Step(n);

    /// <summary>Queues the pointer at a UI point (y up) for the next frame.</summary>
    public void PointAt(Vector2 p) => Input.MoveTo(p.X, Sound.Bundles.Shell.Host.Runtime.Screen.Height - p.Y);

    public void Click(RectTransform target)
    {
        PointAt(target.WorldRect.Center);
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    public void Dispose()
    {
        EventUtil.events.Clear();
        Sound.Dispose();
    }
}
