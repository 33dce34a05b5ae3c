using Lodix.Engine.Logging;
using Microsoft.Xna.Framework.Audio;

namespace Lodix.Engine.Desktop.Audio;

/// <summary>Starts the sound device; a machine without one runs silent instead of failing.</summary>
public static class DesktopAudio
{
    /// <summary>Initialises audio output; false (and a warning) when there is no usable device.</summary>
    public static bool TryStart(EngineLog log) => TryStart(log, SoundDevices.AnyExpected());

    internal static bool TryStart(EngineLog log, bool deviceExpected)
    {
        if (!deviceExpected)
        {
            log.Warning("No sound device found (no sound card, sound server or ALSA configuration), running silent");
            return false;
        }
        try
        {
            SoundEffect.Initialize();
            return true;
        }
        catch (NoAudioHardwareException e)
        {
            log.Warning($"No audio device, running silent: {e.Message}");
        }
        catch (Exception e)
        {
            // A missing OpenAL library or a broken driver surfaces as other exception types.
            log.Warning($"Audio start-up failed, running silent: {e.GetType().Name}: {e.Message}");
        }
        return false;
    }
}
