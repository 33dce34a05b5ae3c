using System.Buffers.Binary;
using NVorbis;

namespace Lodix.Engine.Assets;

/// <summary>
/// Decodes sound files (WAV with 8- or 16-bit PCM, Ogg Vorbis) into audio clips. Ogg Vorbis clips longer than
/// <see cref="StreamLongerThanSeconds"/> (music) are streamed: checked here, decoded while they play.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Ogg Vorbis clips longer than this many seconds are streamed; shorter ones (effects) are decoded whole.</summary>
    public const double StreamLongerThanSeconds = 10;

    /// <summary>Decodes by content (RIFF/WAVE or OggS); throws <see cref="InvalidDataException"/> naming the clip otherwise.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(data, name);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return DecodeOgg(data, name);
        throw new InvalidDataException($"Sound '{name}' is neither a WAV nor an Ogg Vorbis file.");
    }

    /// <summary>Decodes a RIFF/WAVE file with 8-bit (unsigned) or 16-bit PCM samples.</summary>
    public static AudioClip DecodeWav(byte[] data, string name)
    {
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > data.Length)
            {
                // Some writers leave the data size unset or too large; take what is there.
                if (!id.SequenceEqual("data"u8)) break;
                size = data.Length - body;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body, 2));
                if (format is not (1 or 0xFFFE)) throw new InvalidDataException($"Sound '{name}': WAV format {format} is not PCM.");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"Sound '{name}': WAV data comes before its format.");
                return new AudioClip(name, channels, rate, Pcm(data.AsSpan(body, size), bits, name)) { EncodedData = data, Format = AudioFormat.Wav };
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"Sound '{name}': WAV file without format or data.");
    }

    private static float[] Pcm(ReadOnlySpan<byte> bytes, int bits, string name)
    {
        switch (bits)
        {
            case 8:
            {
                var s = new float[bytes.Length];
                for (var i = 0; i < s.Length; i++) s[i] = (bytes[i] - 128) / 128f;
                return s;
            }
            case 16:
            {
                var s = new float[bytes.Length / 2];
                for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(i * 2, 2)) / 32768f;
                return s;
            }
            default:
                throw new InvalidDataException($"Sound '{name}': {bits}-bit WAV samples are not supported (8 or 16).");
        }
    }

    /// <summary>Decodes an Ogg Vorbis file to PCM, or opens it for streaming when it plays longer than the given seconds.</summary>
    public static AudioClip DecodeOgg(byte[] data, string name, double streamLongerThanSeconds = StreamLongerThanSeconds)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var total = reader.TotalSamples;
            if (total > 0 && total <= int.MaxValue && (double)total / reader.SampleRate > streamLongerThanSeconds)
            {
                // The first stretch is decoded once here, so a broken file fails on load rather than on play.
                var probe = new float[4096 * reader.Channels];
                if (reader.ReadSamples(probe, 0, probe.Length) <= 0) throw new InvalidDataException($"Sound '{name}': Ogg Vorbis file without audio.");
                return new AudioClip(name, reader.Channels, reader.SampleRate, (int)total, data, AudioFormat.Ogg);
            }
            var samples = new List<float>(checked((int)Math.Max(0, total * reader.Channels)));
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
            return new AudioClip(name, reader.Channels, reader.SampleRate, samples.ToArray()) { EncodedData = data, Format = AudioFormat.Ogg };
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"Sound '{name}': not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
