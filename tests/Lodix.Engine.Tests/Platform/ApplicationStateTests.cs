/*
 * Checks the order in which a change of window focus or pause reaches behaviours and the audio
 * mix. Setup builds a host with two listeners that share one list, and a playing track; the tests
 * then call SetFocus and SetPaused and compare the list. Since each entry carries the mixer's
 * state at the time of the callback, the list shows both the order of events and when the audio
 * was held.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Audio;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Tests.Platform;

public class ApplicationStateTests
{
    /// <summary>Records what it hears, with whether the mix was held at that moment.</summary>
    public sealed class Listener : Behaviour
    {
        /// <summary>
        /// Null until Setup assigns the shared list; a callback that comes earlier is dropped.
        /// </summary>
        public List<string>? Heard { get; set; }

        private string Audio => AudioMixer.Current.ApplicationPaused ? "held" : "running";

        protected internal override void OnApplicationFocus(bool hasFocus) => Heard?.Add($"{Name} focus {hasFocus} ({Audio})");

        protected internal override void OnApplicationPause(bool paused) => Heard?.Add($"{Name} pause {paused} ({Audio})");
    }

    /// <summary>
    /// The caller takes over the host and must dispose it, as each test does with a using
    /// declaration.
    /// </summary>
    private static (HeadlessHost Host, List<string> Heard, AudioSource Music) Setup()
    {
        var host = new HeadlessHost(framesPerSecond: 10);
        var heard = new List<string>();
        new GameObject("a").AddComponent<Listener>().Heard = heard;
        new GameObject("b").AddComponent<Listener>().Heard = heard;
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("track", 1, 1000, new float[10_000]);
        music.Play();
        host.Step();
        return (host, heard, music);
    }

    [Fact]
    public void Minimising_takes_focus_then_pauses_every_behaviour_then_holds_the_audio_and_restoring_unwinds_it()
    {
        var (host, heard, music) = Setup();
        using var _ = host;
        var app = host.Runtime.Application;

        app.SetPaused(true);
        // Pausing alone also takes the focus away. "running" in all four entries shows that the
        // mix is held only after the last callback.
        Assert.Equal(["a focus False (running)", "b focus False (running)", "a pause True (running)", "b pause True (running)"], heard);
        Assert.True(AudioMixer.Current.ApplicationPaused);
        heard.Clear();

        app.SetPaused(false);
        // On the way back the mix is released before the first callback, and pause events come
        // before focus events.
        Assert.Equal(["a pause False (running)", "b pause False (running)", "a focus True (running)", "b focus True (running)"], heard);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Music_holds_its_place_while_paused_and_goes_on_from_there()
    {
        var (host, _, music) = Setup();
        using var __ = host;
        host.Step(2);
        var before = music.Time;

        host.Runtime.Application.SetPaused(true);
        host.Step(20);
        Assert.Equal(before, music.Time);
        Assert.True(music.IsPlaying, "a held track still counts as playing");

        host.Runtime.Application.SetPaused(false);
        host.Step(2);
        Assert.True(music.Time > before);
        // Two resumed frames at 10 per second add about 0.2 s; had the 20 paused frames counted,
        // the track would be some 2 s further on.
        Assert.True(music.Time < before + 0.5f, "time did not run on while paused");
    }

    [Fact]
    public void Each_change_is_heard_once_and_focus_gained_while_paused_waits_for_the_resume()
    {
        var (host, heard, _) = Setup();
        using var __ = host;
        var app = host.Runtime.Application;

        app.SetFocus(false);   // the window loses focus as it is minimised
        app.SetPaused(true);
        app.SetPaused(true);
        app.SetFocus(true);    // focus back before the window is shown again
        // Four calls give four entries. Pausing adds no second focus loss, the repeated pause is
        // silent, and the focus gained while paused is not announced.
        Assert.Equal(["a focus False (running)", "b focus False (running)", "a pause True (running)", "b pause True (running)"], heard);
        heard.Clear();

        // Focus is lost again before the resume, so the resume has to go by the latest state and
        // not by the earlier gain.
        app.SetFocus(false);
        app.SetPaused(false);  // shown again without focus: no focus event
        Assert.Equal(["a pause False (running)", "b pause False (running)"], heard);
        Assert.False(app.HasFocus);
        app.SetFocus(true);
        Assert.Equal("b focus True (running)", heard[^1]);
    }
}
