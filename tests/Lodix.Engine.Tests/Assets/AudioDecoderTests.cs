/*
 * Runs AudioDecoder.Decode on WAV data built in memory, on an Ogg fixture and on unreadable bytes,
 * and checks the clip's properties and samples or the error's text. WavEncoder supplies the 16-bit
 * files, and Wav8 rewrites its header to get 8-bit ones.
 */
using Lodix.Engine.Assets;

namespace Lodix.Engine.Tests.Assets;

public sealed class AudioDecoderTests
{
    private static byte[] Wav8(byte[] samples, int channels, int rate)
    {
        // Encodes silence just for its 44-byte header, with half as many 16-bit samples, rounded
        // up: 4 bytes need 2 samples, 5 need 3.
        var wav = WavEncoder.Encode(new float[samples.Length / 2 + samples.Length % 2], channels, rate);
        // Rewrite the 16-bit header for 8-bit samples and append them.
        var head = wav.AsSpan(0, 44).ToArray();
        BitConverter.TryWriteBytes(head.AsSpan(28), rate * channels);
        BitConverter.TryWriteBytes(head.AsSpan(32), (short)channels);
        BitConverter.TryWriteBytes(head.AsSpan(34), (short)8);
        BitConverter.TryWriteBytes(head.AsSpan(40), samples.Length);
        BitConverter.TryWriteBytes(head.AsSpan(4), 36 + samples.Length);
        return [.. head, .. samples];
    }

    [Fact]
    public void Sixteen_bit_wav_decodes_to_the_samples_it_was_made_from()
    {
        // Six interleaved values in two channels make the SampleCount of 3 expected below, which
        // counts per channel.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];

        var clip = AudioDecoder.Decode(WavEncoder.Encode(samples, 2, 44100), "beep");

        Assert.Equal((2, 44100, 3, AudioFormat.Wav), (clip.Channels, clip.Frequency, clip.SampleCount, clip.Format));
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 1e-3f);
    }

    [Fact]
    public void Eight_bit_wav_is_unsigned_around_128()
    {
        var clip = AudioDecoder.Decode(Wav8([128, 255, 0, 192], 1, 8000), "click");

        // Each byte b becomes (b - 128) / 128, so 255 gives 127/128, 0 gives -1 and 192 gives 0.5.
        Assert.Equal([0f, 127 / 128f, -1f, 0.5f], clip.Samples);
        Assert.Equal(8000, clip.Frequency);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_pcm()
    {
        var clip = AudioDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets/Fixtures/tone.ogg")), "tone");

        Assert.Equal((2, 22050, AudioFormat.Ogg), (clip.Channels, clip.Frequency, clip.Format));
        Assert.InRange(clip.SampleCount, 2100, 2300);
        // The channels were made in opposite phase; lossy coding keeps that.
        var peak = Enumerable.Range(0, clip.SampleCount).MaxBy(i => clip.Samples[i * 2]);
        // Even indices hold the first channel and odd ones the second, so both lines look at the
        // same instant, where the first channel peaks.
        Assert.InRange(clip.Samples[peak * 2], 0.18f, 0.3f);
        Assert.InRange(clip.Samples[peak * 2 + 1], -0.3f, -0.18f);
    }

    /// <summary>
    /// The first row has no known signature; the second starts with the Ogg capture pattern, so it
    /// gets as far as the Vorbis reader and fails there.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "neither a WAV nor an Ogg Vorbis")]
    [InlineData(new byte[] { 0x4F, 0x67, 0x67, 0x53, 0, 2, 0, 0, 0, 0 }, "not a readable Ogg Vorbis")]
    public void Unreadable_sound_fails_naming_it(byte[] data, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(data, "sfx_button"));
        Assert.Contains("sfx_button", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
