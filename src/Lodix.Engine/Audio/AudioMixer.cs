using System.Runtime.CompilerServices;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;

namespace Lodix.Engine.Audio;

/// <summary>Where the mixed sound goes: a sound device, a file, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>Interleaved channels of the mix handed to <see cref="Submit"/> (1 or 2).</summary>
    int Channels { get; }

    /// <summary>True when nothing is heard; the mixer then only keeps time.</summary>
    bool IsSilent { get; }

    /// <summary>Takes the next stretch of the mix, interleaved samples from -1 to 1.</summary>
    void Submit(ReadOnlySpan<float> samples);
}

/// <summary>An output with no device: sources play, end and loop on time alone.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public int SampleRate => 44100;
    public int Channels => 2;
    public bool IsSilent => true;

    public void Submit(ReadOnlySpan<float> samples) { }

    public void Dispose() { }
}

/// <summary>
/// Mixes the playing sources of one engine runtime. Each frame it advances every voice by the frame's real
/// duration and hands the mix to the output, so playing, ending and looping behave the same with or without
/// a sound device.
/// </summary>
public sealed class AudioMixer
{
    private static readonly ConditionalWeakTable<EngineRuntime, AudioMixer> s_mixers = new();
    private readonly List<Voice> _voices = new();
    private IAudioOutput _output = new SilentAudioOutput();
    private double _pendingFrames;
    private float[] _buffer = [];

    private AudioMixer(EngineRuntime runtime)
    {
        runtime.AddPhaseHandler(FramePhase.Input, () => Advance(runtime.Time.UnscaledDeltaTime));
        // Music and effects hold their place while the application is paused.
        ApplicationPaused = runtime.Application.IsPaused;
        runtime.Application.PauseChanged += paused => ApplicationPaused = paused;
    }

    public static AudioMixer Current => For(EngineRuntime.Current);

    public static AudioMixer For(EngineRuntime runtime) => s_mixers.GetValue(runtime, static r => new AudioMixer(r));

    /// <summary>The output; replacing it disposes the old one.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output)) return;
            _output.Dispose();
            _output = value;
            _pendingFrames = 0;
        }
    }

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>While true, every voice holds its place.</summary>
    public bool Paused { get; set; }

    /// <summary>True while the application is paused (minimised); every voice holds its place then too.</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Seconds of a streamed clip (music) each voice keeps decoded ahead of where it plays.</summary>
    public double StreamBufferSeconds { get; set; } = ClipStream.DefaultBufferSeconds;

    public int VoiceCount => _voices.Count;

    /// <summary>Decoded frames held by the voices of streamed clips, all together.</summary>
    public long StreamedFramesHeld => _voices.Sum(v => (long)v.HeldFrames);

    internal Voice Start(AudioSource? source, AudioClip clip, float volume, bool loop)
    {
        var v = new Voice(source, clip, StreamBufferSeconds) { Volume = volume, Loop = loop };
        _voices.Add(v);
        return v;
    }

    internal void Remove(Voice voice)
    {
        _voices.Remove(voice);
        voice.Release();
    }

    /// <summary>Moves time on by some seconds: mixes that stretch into the output and advances the voices.</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0 || Paused || ApplicationPaused) return;
        var rate = _output.SampleRate;
        _pendingFrames += seconds * rate;
        var frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames <= 0) return;
        var channels = _output.Channels;
        var mix = !_output.IsSilent;
        if (mix)
        {
            if (_buffer.Length < frames * channels) _buffer = new float[frames * channels];
            Array.Clear(_buffer, 0, frames * channels);
        }
        foreach (var v in _voices.ToArray())
        {
            if (!EngineObject.IsAlive(v.Clip) || v.Source is { IsDestroyed: true })
            {
                // The clip's bundle was unloaded, or its source destroyed: the sound is gone.
                End(v);
                continue;
            }
            if (v.Paused) continue;
            var step = (double)v.Clip.Frequency / rate * v.Pitch;
            if (mix) v.MixInto(_buffer.AsSpan(0, frames * channels), channels, step, MasterVolume);
            else v.Position += step * frames;
            var length = v.Clip.SampleCount;
            if (v.Position >= length)
            {
                if (v.Loop && length > 0) v.Position %= length;
                else
                {
                    End(v);
                    continue;
                }
            }
            if (!mix || v.Stream is not { } stream) continue;
            if (stream.Failed) End(v);
            // Decode ahead at up to twice the pace of play, so the ring fills and stays full.
            else stream.TopUp((long)v.Position, v.Loop, 2 * (int)Math.Ceiling(step * frames) + 1024);
        }
        if (mix) _output.Submit(_buffer.AsSpan(0, frames * channels));
    }

    private void End(Voice v)
    {
        _voices.Remove(v);
        v.Finished = true;
        v.Release();
    }

    /// <summary>One playing clip.</summary>
    internal sealed class Voice(AudioSource? source, AudioClip clip, double streamBufferSeconds = ClipStream.DefaultBufferSeconds)
    {
        public AudioSource? Source { get; } = source;
        public AudioClip Clip { get; } = clip;
        /// <summary>Read position in frames of the clip.</summary>
        public double Position;
        public float Volume;
        public float Pitch = 1f;
        public bool Loop;
        public bool Paused;
        public bool Mute;
        public bool Finished;

        /// <summary>The decoder of a streamed clip, opened on first mix.</summary>
        public ClipStream? Stream => _stream ??= Clip.IsStreamed && !_released ? new ClipStream(Clip, streamBufferSeconds) : null;

        private ClipStream? _stream;
        private bool _released;

        /// <summary>Decoded frames this voice's stream holds; 0 before it opens and for clips held decoded.</summary>
        public int HeldFrames => _stream?.CapacityFrames ?? 0;

        /// <summary>Closes the decoder of a streamed clip; the voice is done.</summary>
        public void Release()
        {
            _released = true;
            _stream?.Dispose();
            _stream = null;
        }

        public void MixInto(Span<float> buffer, int channels, double step, float master)
        {
            var cc = Clip.Channels;
            var length = Clip.SampleCount;
            var gain = Mute ? 0 : Volume * master;
            var frames = buffer.Length / channels;
            var stream = Clip.IsStreamed ? Stream : null;
            if (Clip.IsStreamed && stream is null) return;
            var samples = stream?.Ring ?? Clip.Samples;
            for (var f = 0; f < frames; f++)
            {
                if (Position >= length)
                {
                    if (!Loop || length == 0) return;
                    Position %= length;
                }
                var i = (int)Position;
                var frac = (float)(Position - i);
                var j = i + 1 < length ? i + 1 : Loop ? 0 : i;
                if (stream is not null)
                {
                    // Ring slots instead of clip frames.
                    var frame = i;
                    i = stream.Locate(frame, Loop);
                    if (i < 0) return;
                    j = j == frame ? i : stream.Locate(j, Loop);
                    if (j < 0) j = i;
                }
                for (var c = 0; c < channels; c++)
                {
                    var sc = Math.Min(c, cc - 1);
                    var a = samples[i * cc + sc];
                    var b = samples[j * cc + sc];
                    buffer[f * channels + c] += (a + (b - a) * frac) * gain;
                }
                Position += step;
            }
        }
    }
}
