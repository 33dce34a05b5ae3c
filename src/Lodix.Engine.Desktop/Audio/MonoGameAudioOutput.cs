using Lodix.Engine.Audio;
using Lodix.Engine.Logging;
using Microsoft.Xna.Framework.Audio;

namespace Lodix.Engine.Desktop.Audio;

/// <summary>Plays the engine's mix through a MonoGame streaming sound instance (16-bit stereo).</summary>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    private readonly DynamicSoundEffectInstance _instance;
    private byte[] _bytes = [];
    private bool _started;

    private MonoGameAudioOutput(DynamicSoundEffectInstance instance) => _instance = instance;

    /// <summary>A device output, or null (logged) when the device refuses; the mixer then stays silent.</summary>
    public static MonoGameAudioOutput? TryCreate(EngineLog log, int sampleRate = 44100)
    {
        try
        {
            return new MonoGameAudioOutput(new DynamicSoundEffectInstance(sampleRate, AudioChannels.Stereo));
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            log.Warning($"No sound output, running silent: {e.Message}");
            return null;
        }
    }

    public int SampleRate => 44100;
    public int Channels => 2;
    public bool IsSilent => false;

    public void Submit(ReadOnlySpan<float> samples)
    {
        if (_instance.IsDisposed || samples.Length == 0) return;
        // Far behind (a long stall): drop this stretch rather than grow the delay.
        if (_instance.PendingBufferCount > 8) return;
        if (_bytes.Length < samples.Length * 2) _bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            _bytes[2 * i] = (byte)v;
            _bytes[2 * i + 1] = (byte)(v >> 8);
        }
        if (!_started)
        {
            // A little silence ahead keeps the device fed between frames.
            _instance.SubmitBuffer(new byte[SampleRate / 20 * 4]);
        }
        _instance.SubmitBuffer(_bytes, 0, samples.Length * 2);
        if (_started) return;
        _instance.Play();
        _started = true;
    }

    public void Dispose()
    {
        if (_instance.IsDisposed) return;
        _instance.Stop();
        _instance.Dispose();
    }
}
