/*
 * Checks that a clip streamed from its Ogg data sounds the same as one decoded whole, while
 * holding only a small ring of samples per voice. Play runs a clip through a host of its own and
 * returns the mix, so two runs with equal arguments can be compared sample by sample. The fixture
 * lasts about 0.1 s, so the tests pass a streaming threshold of 0.05 s to get it streamed. The
 * remaining tests cover closing streams and data that cannot be decoded.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Audio;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Tests.Audio;

public class ClipStreamTests
{
    /// <summary>
    /// Reads the file on each access, so two uses give separate arrays with equal contents.
    /// </summary>
    private static byte[] ToneOgg => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets/Fixtures/tone.ogg"));

    /// <summary>The mix at the fixture's own rate, so one output frame is one clip frame.</summary>
    private static CapturingOutput Capture() => new(22050);

    /// <summary>Plays a clip for some frames and returns the mix; the seek, when given, happens after the first frame.</summary>
    private static List<float> Play(AudioClip clip, bool loop, float pitch, float? seekTo, double bufferSeconds, Action<AudioMixer>? whilePlaying = null)
    {
        // One step is 0.025 s, about 551 frames at 22,050 Hz. That is more than a 441-frame ring
        // holds, so the ring has to be refilled within a single step.
        using var host = new HeadlessHost(framesPerSecond: 40);
        var output = Capture();
        var mixer = AudioMixer.Current;
        mixer.Output = output;
        // Set before Play, so that it is in force when the voice starts.
        mixer.StreamBufferSeconds = bufferSeconds;
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        host.Step();
        // After one step at normal pitch the voice is at 0.025 s and a 0.02 s ring reaches to
        // about 0.045 s, so a seek to 0.08 s lands beyond it. At pitch 0.7 the voice is at 0.0175
        // s, and 0.01 s lies behind it.
        if (seekTo is { } t) source.Time = t;
        host.Step(11);
        // Runs before the host is disposed on return, while the voice is still playing.
        whilePlaying?.Invoke(mixer);
        return output.Samples;
    }

    // A ring of 0.02 s (441 frames) against a clip of about 2,200 wraps many times; one of 0.08 s holds most of it.
    [Theory]
    [InlineData(false, 1f, null, 0.02)]
    [InlineData(true, 1f, null, 0.02)]      // three times round the loop point
    [InlineData(true, 1.5f, null, 0.02)]
    [InlineData(true, 1f, 0.08f, 0.02)]     // a seek ahead of what is buffered
    [InlineData(false, 0.7f, 0.01f, 0.02)]  // a seek back behind it
    [InlineData(true, 1f, null, 0.08)]
    [InlineData(true, 1.3f, 0.05f, 0.08)]
    public void Streamed_music_mixes_exactly_what_the_decoded_clip_mixes(bool loop, float pitch, float? seekTo, double bufferSeconds)
    {
        var whole = AudioDecoder.DecodeOgg(ToneOgg, "tone");
        var streamed = AudioDecoder.DecodeOgg(ToneOgg, "tone", streamLongerThanSeconds: 0.05);
        Assert.False(whole.IsStreamed);
        Assert.True(streamed.IsStreamed);

        var expected = Play(whole, loop, pitch, seekTo, bufferSeconds);
        var actual = Play(streamed, loop, pitch, seekTo, bufferSeconds);

        // Two silent mixes would also be equal, so this makes sure there is a tone to compare.
        Assert.Contains(expected, s => MathF.Abs(s) > 0.1f);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-5f, $"sample {i}: {expected[i]} vs {actual[i]}");
    }

    [Fact]
    public void A_long_clip_holds_its_encoded_file_and_each_playing_voice_only_a_small_ring()
    {
        var whole = AudioDecoder.DecodeOgg(ToneOgg, "tone");
        var streamed = AudioDecoder.DecodeOgg(ToneOgg, "tone", streamLongerThanSeconds: 0.05);
        Assert.Empty(streamed.Samples);
        // Length, channels and rate must be known for a streamed clip although it holds no decoded
        // samples.
        Assert.Equal((whole.SampleCount, whole.Channels, whole.Frequency, AudioFormat.Ogg), (streamed.SampleCount, streamed.Channels, streamed.Frequency, streamed.Format));
        Assert.Equal(ToneOgg, streamed.EncodedData);
        Assert.True(AudioDecoder.StreamLongerThanSeconds >= 5, "effects of a few seconds stay decoded");

        // Starts at -1, a value no check accepts, so a callback that did not run cannot pass for a
        // count of 0.
        long held = -1;
        Play(streamed, loop: true, pitch: 1, seekTo: null, bufferSeconds: 0.02, m => held = m.StreamedFramesHeld);
        // 0.02 s at 22,050 Hz is 441 frames; the count is in frames, not in single channel
        // samples.
        Assert.Equal(441, held);
        Play(whole, loop: true, pitch: 1, seekTo: null, bufferSeconds: 0.02, m => held = m.StreamedFramesHeld);
        Assert.Equal(0, held);
    }

    [Fact]
    public void Stopping_or_destroying_the_source_closes_its_stream()
    {
        using var host = new HeadlessHost(framesPerSecond: 40);
        AudioMixer.Current.Output = Capture();
        var streamed = AudioDecoder.DecodeOgg(ToneOgg, "tone", streamLongerThanSeconds: 0.05);
        var a = new GameObject("a").AddComponent<AudioSource>();
        var b = new GameObject("b").AddComponent<AudioSource>();
        // Two sources share one clip, so that one can end by Stop and the other by being
        // destroyed.
        foreach (var s in new[] { a, b })
        {
            s.Clip = streamed;
            // The test runs four steps, or 0.1 s, about the clip's length; looping keeps the
            // voices from ending on their own.
            s.Loop = true;
            s.Play();
        }
        host.Step(2);
        Assert.True(AudioMixer.Current.StreamedFramesHeld > 0);
        a.Stop();
        EngineObject.Destroy(b.GameObject);
        host.Step(2);
        Assert.Equal(0, AudioMixer.Current.StreamedFramesHeld);
        Assert.Equal(0, AudioMixer.Current.VoiceCount);
    }

    [Theory]
    [InlineData(0)]     // nothing but the capture pattern
    [InlineData(64)]    // cut inside the headers
    public void Music_whose_data_cannot_be_decoded_stops_with_a_warning_naming_it(int keep)
    {
        using var host = new HeadlessHost(framesPerSecond: 40);
        var warnings = new List<string>();
        host.Runtime.Log.WriteToStandardError = false;
        host.Runtime.Log.MessageReceived += (m, _, _) => warnings.Add(m);
        AudioMixer.Current.Output = Capture();
        var bytes = keep == 0 ? "OggS"u8.ToArray() : ToneOgg[..keep];
        var source = new GameObject("music").AddComponent<AudioSource>();
        // Built directly rather than through the decoder, so the bad data is first met in
        // playback. The stated length is 60 s, so stopping within three steps cannot be the clip's
        // normal end.
        source.Clip = new AudioClip("bgm_broken", 2, 22050, 22050 * 60, bytes, AudioFormat.Ogg);
        source.Play();
        host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Contains(warnings, w => w.Contains("bgm_broken") && w.Contains("cannot be decoded"));
    }
}
