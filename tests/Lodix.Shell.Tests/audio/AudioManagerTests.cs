/*
 * Checks how the audio manager finds clips, limits simultaneous effects, and mutes. The
 * constructor lists two clips, Hit and Theme, and steps the host once before a test plays
 * anything. Tests then inspect MusicPlayList, which holds one player per name, and SFXPlayList,
 * which holds a list of players per name. The last test works on the clip list class directly,
 * without the manager.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Shell.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        _audio = new GameObject("Audio").AddComponent<AudioManager>();
        _audio.clips.Add(Clip("Hit"));
        _audio.clips.Add(Clip("Theme"));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static AudioClip Clip(string name) => new(name, 1, 8000, new float[8000]);

    /// <summary>
    /// The indexer throws if the name has no entry, so call this only after an effect of that name
    /// has played.
    /// </summary>
    private List<AudioManager.SFXPlayer> Pool(string name) => _audio.SFXPlayList[name].list!;

    [Fact]
    public void Clips_listed_on_the_component_are_found_by_name_in_any_case()
    {
        Assert.True(_audio.PlaySFX("hit", 1f, false, 3));
        Assert.True(_audio.PlayMusic("THEME", 0.5f, true));
        // The request said "hit", but the player holds the clip under its own name, "Hit".
        Assert.Equal("Hit", Assert.Single(Pool("hit")).Source.Clip!.Name);
        Assert.True(_audio.MusicPlayList["THEME"].IsPlaying);
    }

    [Fact]
    public void Ten_playing_effects_with_limit_ten_refuse_an_eleventh()
    {
        // No frame runs between the calls, so all ten effects are still playing when the eleventh
        // is requested.
        for (var i = 0; i < 10; i++) Assert.True(_audio.PlaySFX("Hit", 1f, false, 10));
        Assert.Equal(10, Pool("Hit").Count);

        Assert.False(_audio.PlaySFX("Hit", 1f, false, 10));
        // The refused call must not leave an extra player behind.
        Assert.Equal(10, Pool("Hit").Count);
    }

    [Fact]
    public void Limit_one_restarts_the_only_playing_effect()
    {
        _audio.PlaySFX("Hit", 1f, false, 1);
        var only = Assert.Single(Pool("Hit"));
        // Playback has to move off zero first, or a Time of 0 afterwards would not prove a
        // restart.
        _host.Advance(0.5);

        Assert.True(_audio.PlaySFX("Hit", 0.2f, true, 1));

        Assert.Same(only, Assert.Single(Pool("Hit")));
        // The same player is reused and takes the new call's settings: volume goes from 1 to 0.2
        // and looping from false to true.
        Assert.Equal((0f, 0.2f, true), (only.Source.Time, only.Source.Volume, only.Source.Loop));
    }

    [Fact]
    public void Unknown_names_play_nothing_and_leave_the_tables_alone()
    {
        Assert.False(_audio.PlayMusic("nothing", 1f, true));
        Assert.False(_audio.PlaySFX("nothing", 1f, false, 5));
        // A failed lookup must not create an empty entry under the unknown name.
        Assert.Empty(_audio.MusicPlayList);
        Assert.Empty(_audio.SFXPlayList);
    }

    [Fact]
    public void RemoveNullComp_removes_the_exact_name_from_both_tables()
    {
        // Hit2 begins with "Hit", so it would vanish too if removal matched by prefix.
        var extra = Clip("Hit2");
        _audio.AddAudioClip(extra);
        _audio.PlayMusic("Hit", 1f, true);
        _audio.PlaySFX("Hit", 1f, false, 2);
        _audio.PlaySFX("Hit2", 1f, false, 2);

        _audio.RemoveNullComp("Hit");

        Assert.Empty(_audio.MusicPlayList);
        Assert.Equal(["Hit2"], _audio.SFXPlayList.Keys);
    }

    [Fact]
    public void Mute_and_unmute_drive_only_their_category()
    {
        _audio.PlayMusic("Theme", 0.4f, true);
        _audio.PlaySFX("Hit", 0.6f, false, 2);
        var music = _audio.MusicPlayList["Theme"];
        var sfx = Assert.Single(Pool("Hit"));

        _audio.MusicOff(true);
        Assert.Equal((0f, 0.6f), (music.Source.Volume, sfx.Source.Volume));
        _audio.MusicOff(false);
        // Unmuting sets the music to full volume, not to the 0.4 it started with: 0.4, then 0,
        // then 1. The effect keeps 0.6 throughout.
        Assert.Equal((1f, 0.6f), (music.Source.Volume, sfx.Source.Volume));
    }

    [Fact]
    public void GetClipInList_returns_the_earlier_of_two_names_differing_in_case()
    {
        var list = new Com.Kestrel.Zumora.MJ.Audio.AudioResourceList();
        var first = Clip("Click");
        list.AddAudioClip(first);
        // Adding the same clip again has no effect, while CLICK is a different clip and is kept,
        // so three calls leave two entries.
        list.AddAudioClip(first);
        list.AddAudioClip(Clip("CLICK"));

        Assert.Same(first, list.GetClipInList("click"));
        Assert.Equal(2, list.AudioList.Count);
        // Destroying the clip turns its entry into one that RemoveNullClip drops, which leaves
        // only CLICK.
        EngineObject.DestroyImmediate(first);
        list.RemoveNullClip();
        Assert.Equal("CLICK", Assert.Single(list.AudioList)!.Name);
    }
}
