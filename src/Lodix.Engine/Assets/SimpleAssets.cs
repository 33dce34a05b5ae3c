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
}

public enum AudioFormat
{
    Pcm,
    Wav,
    Ogg,
}

/// <summary>A sound: decoded PCM samples (interleaved, -1..1) and, when loaded from a file, its bytes.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, int channels, int frequency, float[] samples)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs channels and a sample rate.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Interleaved samples.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => Samples.Length / Channels;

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
