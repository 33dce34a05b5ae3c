using System.Text;
using Lodix.Engine.Core;

namespace Lodix.Engine.Assets;

/// <summary>Raw bytes from a bundle, readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>A TrueType/OpenType face (one face, never a collection).</summary>
public sealed class Font : EngineObject
{
    public Font(byte[] data, string name = "")
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Name = name;
    }

    public byte[] Data { get; }

    /// <summary>The family's italic face, drawn for italic text; without one the regular face is drawn slanted.</summary>
    public Font? Italic
    {
        get => _italic;
        set
        {
            _italic = value;
            Lodix.Engine.Core.SceneChanges.MarkAsset();
        }
    }

    private Font? _italic;
}

public enum AudioFormat
{
    Pcm,
    Wav,
    Ogg,
}

/// <summary>
/// A sound: decoded PCM samples (interleaved, -1..1) and, when loaded from a file, its bytes. A streamed clip holds
/// only its encoded bytes; each voice that plays it decodes them a few seconds ahead of where it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly int _sampleCount;

    public AudioClip(string name, int channels, int frequency, float[] samples)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs channels and a sample rate.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        _sampleCount = samples.Length / channels;
    }

    /// <summary>A clip decoded while it plays, from its encoded file (Ogg Vorbis) of the given length in samples per channel.</summary>
    public AudioClip(string name, int channels, int frequency, int sampleCount, byte[] encoded, AudioFormat format)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs channels and a sample rate.");
        if (format != AudioFormat.Ogg) throw new ArgumentException("Only Ogg Vorbis clips are streamed.", nameof(format));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = [];
        EncodedData = encoded ?? throw new ArgumentNullException(nameof(encoded));
        Format = format;
        IsStreamed = true;
        _sampleCount = sampleCount;
    }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Interleaved samples; empty for a streamed clip.</summary>
    public float[] Samples { get; }

    /// <summary>True when the clip is decoded while it plays instead of held decoded.</summary>
    public bool IsStreamed { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => _sampleCount;

    public float Length => (float)SampleCount / Frequency;

    /// <summary>The file the clip was decoded from, when there was one.</summary>
    public byte[]? EncodedData { get; init; }

    public AudioFormat Format { get; init; } = AudioFormat.Pcm;

    /// <summary>The backend's sound object, made on first play.</summary>
    public object? NativeSound { get; set; }

    /// <summary>Loaded while the clip lives; unloading its bundle destroys it, and it then counts as absent.</summary>
    public AudioDataLoadState LoadState => IsDestroyed ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;
}

public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
}
