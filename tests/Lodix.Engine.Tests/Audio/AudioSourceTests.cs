/*
 * Steps a headless host and checks how AudioSource plays, loops, pauses, stops and reacts to
 * destroyed objects. Setup's host advances 0.1 s per step, so step counts translate directly into
 * positions in the half-second tone. The sources feed the shared AudioMixer.Current, whose voice
 * count shows whether playback was really released, and one test swaps in a CapturingOutput to
 * look at the mixed samples.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Audio;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>Half a second of a 440 Hz tone at 8 kHz, mono.</summary>
    private static AudioClip Tone(float seconds = 0.5f, int rate = 8000)
    {
        var n = (int)(seconds * rate);
        var s = new float[n];
        // The peak is 0.5, which the volume test relies on when it expects 0.25.
        for (var i = 0; i < n; i++) s[i] = MathF.Sin(2 * MathF.PI * 440 * i / rate) * 0.5f;
        return new AudioClip("tone", 1, rate, s);
    }

    /// <summary>
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost, AudioSource) Setup()
    {
        var host = new HeadlessHost(framesPerSecond: 10);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = Tone();
        return (host, source);
    }

    [Fact]
    public void Silent_output_plays_a_clip_for_its_length_and_then_stops()
    {
        var (host, source) = Setup();
        using var _ = host;
        Assert.False(source.IsPlaying);
        source.Play();
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 2);
        // Six steps make 0.6 s, past the clip's 0.5 s, so the source stops by itself and its voice
        // is dropped.
        host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.Current.VoiceCount);
    }

    [Fact]
    public void Looping_keeps_playing_and_play_restarts_from_the_start()
    {
        var (host, source) = Setup();
        using var _ = host;
        source.Loop = true;
        source.Play();
        host.Step(7);
        Assert.True(source.IsPlaying);
        // Seven steps make 0.7 s, which is 0.2 s into the second round.
        Assert.Equal(0.2f, source.Time, 2);
        source.Play();
        Assert.Equal(0f, source.Time);
        // Playing again restarts the one voice instead of adding a second.
        Assert.Equal(1, AudioMixer.Current.VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_place_and_stop_ends_it()
    {
        var (host, source) = Setup();
        using var _ = host;
        source.Play();
        host.Step(2);
        source.Pause();
        // Ten steps would run well past the end of the clip if the pause did not hold.
        host.Step(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 2);
        source.UnPause();
        host.Step(1);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_destroyed_clip_counts_as_absent_and_play_on_awake_is_off_by_default()
    {
        var (host, source) = Setup();
        using var _ = host;
        var other = new GameObject("other").AddComponent<AudioSource>();
        other.Clip = source.Clip;
        // Gives the second source a frame in which it would start if play on awake were on.
        host.Step();
        Assert.False(other.IsPlaying);

        source.Play();
        host.Step();
        var clip = source.Clip!;
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        EngineObject.DestroyImmediate(clip);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        // The source reports the loss at once; the mixer's voice count is checked only after
        // another step.
        host.Step();
        Assert.Equal(0, AudioMixer.Current.VoiceCount);
    }


    [Fact]
    public void A_device_output_receives_the_mixed_samples_at_the_source_volume()
    {
        var (host, source) = Setup();
        using var _ = host;
        // Matches the clip's rate, so the mix needs no resampling.
        var output = new CapturingOutput(8000);
        AudioMixer.Current.Output = output;
        source.Volume = 0.5f;
        source.Play();
        host.Step(2);
        // Two frames of 0.1 s at 8 kHz, stereo: the mono clip on both channels at a quarter amplitude.
        Assert.Equal(3200, output.Samples.Count);
        Assert.Equal(0.25f, output.Samples.Max(), 2);
        Assert.Equal(output.Samples[100], output.Samples[101]);
    }
}

public class AudioSourceLifetimeTests
{
    [Fact]
    public void Destroying_a_source_that_never_woke_silences_it()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("asleep");
        // Deactivated before the component is added, so the source never wakes, yet Play still
        // gives it a voice.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        // Ten seconds of silence, long enough that the voice ends through the destroy and not by
        // running out.
        source.Clip = new AudioClip("c", 1, 100, new float[1000]);
        source.Play();
        host.Step();
        Assert.Equal(1, AudioMixer.Current.VoiceCount);
        EngineObject.DestroyImmediate(go);
        host.Step();
        Assert.Equal(0, AudioMixer.Current.VoiceCount);
    }
}
