using Lodix.Engine.Audio;
using Lodix.Engine.Desktop.Audio;
using Lodix.Engine.Gui;
using Lodix.Engine.UI;

namespace Lodix.Engine.Desktop.UI;

/// <summary>Connects the engine's UI, GUI and sound to a desktop window.</summary>
public static class DesktopUi
{
    /// <summary>Real glyph metrics, the system clipboard, the UI drawer and, when there is a sound device, audible output.</summary>
    public static UiDrawer Attach(DesktopHost host)
    {
        var ui = UiSystem.For(host.Runtime);
        ui.TextMeasurer = new FontStashTextMeasurer(host.Fonts);
        ui.Clipboard = new DesktopClipboard();
        GuiSystem.For(host.Runtime);
        var drawer = new UiDrawer(host.Runtime);
        host.AddDrawer(drawer);
        // The device is known once the window has initialised, before its first frame.
        void ChooseOutput()
        {
            host.Runtime.RemovePhaseHandler(FramePhase.Input, ChooseOutput);
            if (host.AudioAvailable && MonoGameAudioOutput.TryCreate(host.Runtime.Log) is { } output) AudioMixer.For(host.Runtime).Output = output;
        }
        host.Runtime.AddPhaseHandler(FramePhase.Input, ChooseOutput);
        return drawer;
    }
}
