/*
 * Checks the pooling, volume, muting and removal rules of the sound manager with one-second clips
 * that the fixture publishes as bundles. A first play of a name has to load its bundle over
 * several frames, so a test settles the fixture before it reads the play lists; an existing player
 * reacts within the call. The helpers do both steps and hand back the players, and the bundle's
 * reference count tells a new load from a reuse. xUnit creates the class anew for each test case,
 * so no case sees the players or mute flags of another's fixture.
 */
using Lodix.Engine.Core;
using ScriptFramework;

namespace Lodix.Shell.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private const string Hit = "sound/sfx_hit";
    private readonly SoundFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SoundManager Sound => _f.Sound;

    /// <summary>
    /// A name without an entry gives an empty list, so a test can count players without first
    /// asking whether the entry exists.
    /// </summary>
    private List<SFXPlayer> Pool(string name = Hit) => Sound.SFXPlayList.TryGetValue(name, out var e) ? e.list! : [];

    /// <summary>Plays the effect until its pool holds <paramref name="players"/> players, all playing.</summary>
    private List<SFXPlayer> FillPool(int players, string name = Hit)
    {
        // The limit passed is the target size. With 2 of 3 players made and both playing, 2 is
        // below 3 and none is idle, so the call loads a third. Settling inside the loop puts that
        // player into the pool before the next call counts.
        for (var i = 0; i < players; i++)
        {
            Sound.PlaySFX(name, 1f, false, players);
            _f.Settle();
        }
        var pool = Pool(name);
        Assert.Equal(players, pool.Count);
        // A clip that ran out while the pool was filling would leave an idle player and falsify
        // the counts the calling test starts from.
        Assert.All(pool, p => Assert.True(p.IsPlaying));
        return pool;
    }

    /// <summary>Every completed load adds a reference to the effect's bundle.</summary>
    private int References() => _f.Bundles.Res.m_LoadedAssetBundles[Hit].m_ReferencedCount;

    /// <summary>
    /// The music is looped, so it cannot run out while a test steps frames.
    /// </summary>
    private MusicPlayer Music(string name, float volume)
    {
        Sound.PlayMusic(name, volume, true);
        _f.Settle();
        return Sound.MusicPlayList[name];
    }

    /// <summary>
    /// The limit is compared with the playing players, not with the pool size. With 3 players, 1
    /// idle and limit 2, two already play, so the idle one stays idle. With 9 players, 1 idle and
    /// limit 10, eight play, so the idle one is replayed and nothing loads. Limit 0 starts nothing
    /// even when all three are idle.
    /// </summary>
    [Theory]
    // players in the pool, how many of them are idle, limit → pool size after, players playing after, a load started
    [InlineData(10, 0, 10, 10, 10, false)]
    [InlineData(9, 0, 10, 10, 10, true)]
    [InlineData(9, 1, 10, 9, 9, false)]
    [InlineData(3, 3, 0, 3, 0, false)]
    [InlineData(3, 1, 2, 3, 2, false)]
    public void PlaySFX_follows_the_pooling_rules(int players, int idle, int limit, int poolAfter, int playingAfter, bool loads)
    {
        var pool = FillPool(players);
        foreach (var p in pool.Take(idle)) p.OnStop();

        // Read after the filling, which added references of its own, so that only the call under
        // test can raise the count.
        var refs = References();
        Sound.PlaySFX(Hit, 0.5f, false, limit);
        _f.Settle();

        Assert.Equal(loads ? refs + 1 : refs, References());
        Assert.Equal(poolAfter, Pool().Count);
        Assert.Equal(playingAfter, Pool().Count(p => p.IsPlaying));
    }

    [Fact]
    public void PlaySFX_with_limit_one_restarts_the_playing_sound_with_the_new_volume_and_loop()
    {
        var only = Assert.Single(FillPool(1));
        // Half a second into a one-second clip the player still plays but is well past zero, which
        // lets the zero time below prove a restart.
        _f.Bundles.Shell.Host.Advance(0.5);
        Assert.True(only.Source.Time > 0.3f);

        // With a limit of one the only player is rewound and takes the new settings inside the
        // call, so no settling follows.
        Sound.PlaySFX(Hit, 0.25f, true, 1);

        Assert.Same(only, Assert.Single(Pool()));
        Assert.True(only.IsPlaying);
        Assert.Equal(0f, only.Source.Time);
        Assert.Equal((0.25f, 0.25f, true), (only.volume, only.Source.Volume, only.Source.Loop));
    }

    [Fact]
    public void PlaySFX_with_limit_zero_still_loads_and_plays_a_name_without_entry()
    {
        // Limit zero stops a name that already has an entry, as a row of the theory above shows; a
        // first play has no entry to hold against the limit and loads.
        Sound.PlaySFX(Hit, 1f, false, 0);
        _f.Settle();
        Assert.True(Assert.Single(Pool()).IsPlaying);
    }

    [Fact]
    public void A_finished_effect_is_idle_and_is_replayed_instead_of_adding_a_player()
    {
        var first = Assert.Single(FillPool(1));
        // 1.5 s outlasts the unlooped one-second clip, so the player falls idle by itself, without
        // OnStop.
        _f.Bundles.Shell.Host.Advance(1.5);
        Assert.False(first.IsPlaying);

        Sound.PlaySFX(Hit, 1f, false, 10);

        Assert.Same(first, Assert.Single(Pool()));
        Assert.True(first.IsPlaying);
    }

    [Fact]
    public void Idle_search_picks_the_last_idle_player_and_counts_the_playing_ones()
    {
        var pool = FillPool(4);
        pool[1].OnStop();
        pool[3].OnStop();
        var entry = Sound.SFXPlayList[Hit];

        // Players 0 and 2 still play, so the count is 2. Below limit 5 the search returns an idle
        // player, and index 3 wins over index 1. At limit 2 the count has reached the limit, so
        // the result is null although two players are idle.
        Assert.Same(pool[3], entry.GetIdleSFXPlayer(5));
        Assert.Equal(2, entry.playingCount);
        Assert.Null(entry.GetIdleSFXPlayer(2));
    }

    [Fact]
    public void Muting_sets_every_player_to_zero_and_unmuting_to_full_whatever_it_had()
    {
        var a = Music("sound/music_a", 0.4f);
        var b = Music("sound/music_b", 0.7f);

        Sound.MusicOff(true);
        Assert.All([a, b], p => Assert.Equal((0f, 0f), (p.volume, p.Source.Volume)));
        Sound.ChangeMusicVolume(0.5f);
        Assert.All([a, b], p => Assert.Equal(0f, p.Source.Volume));

        // Muting overwrote the stored 0.4 and 0.7 with zero, so there is nothing to return to and
        // both players get 1.
        Sound.MusicOff(false);
        Assert.All([a, b], p => Assert.Equal((1f, 1f), (p.volume, p.Source.Volume)));
    }

    [Fact]
    public void Muting_twice_changes_nothing_the_second_time_and_a_player_made_while_muted_keeps_its_volume()
    {
        Sound.SFXOff(true);
        Sound.PlaySFX(Hit, 0.6f, false, 5);
        _f.Settle();
        var p = Assert.Single(Pool());
        Assert.Equal((0.6f, 0f), (p.volume, p.Source.Volume));

        // The player was made after the mute, so it stores 0.6 while its source is silent. If the
        // second call ran through the players again, it would zero that 0.6.
        Sound.SFXOff(true);
        Assert.Equal((0.6f, 0f), (p.volume, p.Source.Volume));
    }

    [Fact]
    public void A_negative_volume_puts_back_every_stored_volume_unless_muted()
    {
        var p = Assert.Single(FillPool(1));
        p.volume = 0.3f;
        // A negative value is no level: it makes each source take its own player's stored volume,
        // here 0.3.
        Sound.ChangeSFXVolume(-1f);
        Assert.Equal(0.3f, p.Source.Volume);

        Sound.SFXOff(true);
        Sound.ChangeSFXVolume(-1f);
        Assert.Equal(0f, p.Source.Volume);
    }

    [Fact]
    public void Writing_the_flag_directly_keeps_volumes_but_ignores_later_changes_and_starts_new_music_silent()
    {
        var a = Music("sound/music_a", 0.4f);

        // Setting the flag skips the pass over the players that MusicOff makes, so the first music
        // stays audible at 0.4. The later 0.9 is dropped because of the flag, and the second music
        // stores 0.7 but starts with its source at 0.
        Sound.isOffMusic = true;
        Sound.ChangeMusicVolume(0.9f);
        var b = Music("sound/music_b", 0.7f);

        Assert.Equal((0.4f, 0.4f), (a.volume, a.Source.Volume));
        Assert.Equal((0.7f, 0f), (b.volume, b.Source.Volume));
    }

    [Fact]
    public void Playing_music_again_does_not_restart_it_but_takes_the_volume_and_loop()
    {
        var m = Music("sound/music_a", 0.4f);
        _f.Bundles.Shell.Host.Advance(0.5);

        Sound.PlayMusic("sound/music_a", 0.8f, false);

        Assert.True(m.Source.Time > 0.3f);
        Assert.Equal((0.8f, false), (m.Source.Volume, m.Source.Loop));
        Assert.Single(Sound.MusicPlayList);
    }

    [Fact]
    public void Stop_stops_every_player_but_keeps_them_for_reuse()
    {
        var m = Music("sound/music_a", 1f);
        var s = Assert.Single(FillPool(1));

        Sound.Stop();

        Assert.False(m.IsPlaying || s.IsPlaying);
        // The kept player starts within the call; a player that had to be loaded would not be
        // playing before a Settle.
        Sound.PlayMusic("sound/music_a", 1f, true);
        Assert.True(m.IsPlaying);
    }

    [Fact]
    public void RemoveWithPrefix_of_the_empty_prefix_removes_every_player_of_both_kinds()
    {
        var m = Music("sound/music_a", 1f);
        var pool = FillPool(2);
        FillPool(1, "sound/sfx_hit_two");

        Sound.RemoveWithPrefix("");
        // The frame is for the IsDestroyed checks; the lists are already empty when the call
        // returns, as the next test reads them without a step.
        _f.Bundles.Shell.Host.Step();

        Assert.Empty(Sound.MusicPlayList);
        Assert.Empty(Sound.SFXPlayList);
        Assert.True(m.IsDestroyed && pool.All(p => p.IsDestroyed));
        Assert.DoesNotContain(_f.Bundles.Shell.Main.GetComponents<Lodix.Engine.Audio.AudioSource>(), s => !s.IsDestroyed);
    }

    [Fact]
    public void RemoveWithPrefix_matches_the_beginning_of_the_name_with_its_case()
    {
        Music("sound/music_a", 1f);
        FillPool(1);

        Sound.RemoveWithPrefix("sound/sfx");
        Assert.Single(Sound.MusicPlayList);
        // Differs from the music's name only in case, and so must leave it alone.
        Sound.RemoveWithPrefix("SOUND/");
        Assert.Single(Sound.MusicPlayList);
        Assert.Empty(Sound.SFXPlayList);
    }

    [Fact]
    public void RemoveNullSound_drops_a_whole_effect_entry_when_one_of_its_players_lost_its_clip()
    {
        var pool = FillPool(3);
        FillPool(1, "sound/sfx_hit_two");
        var m = Music("sound/music_a", 1f);
        // One lost clip out of three is enough: the entry goes as a whole, and the two intact
        // players are destroyed with it.
        pool[1].Source.Clip = null;

        Sound.RemoveNullSound();
        _f.Bundles.Shell.Host.Step();

        Assert.Equal(["sound/sfx_hit_two"], Sound.SFXPlayList.Keys);
        Assert.True(pool.All(p => p.IsDestroyed));
        Assert.False(m.IsDestroyed);
    }

    [Fact]
    public void Unloading_the_bundle_leaves_players_that_RemoveNullSound_clears()
    {
        Music("sound/music_a", 1f);
        _f.Bundles.Res.UnloadAssetBundle("sound/music_a", true);

        Sound.RemoveNullSound();

        Assert.Empty(Sound.MusicPlayList);
    }

    [Fact]
    public void DestroyByAudioList_removes_the_names_the_list_holds_a_clip_for()
    {
        var m = Music("sound/music_a", 1f);
        FillPool(1);
        var list = new AudioResourceList();
        // The clip's name is in upper case and the entry's key in lower case, yet they match,
        // unlike in RemoveWithPrefix.
        list.AddAudioClip(new Lodix.Engine.Assets.AudioClip("SOUND/SFX_HIT", 1, 8000, new float[8]));

        Sound.DestroyByAudioList(list);

        Assert.Empty(Sound.SFXPlayList);
        Assert.Same(m, Sound.MusicPlayList["sound/music_a"]);
    }

    /// <summary>
    /// The first name has no bundle; the second has one that holds only a text file.
    /// </summary>
    [Theory]
    [InlineData("sound/missing")]
    [InlineData("sound/silence")]
    public void A_bundle_that_fails_or_has_no_clip_makes_no_player(string name)
    {
        Sound.PlayMusic(name, 1f, true);
        Sound.PlaySFX(name, 1f, false, 3);
        _f.Settle();

        Assert.Empty(Sound.MusicPlayList);
        Assert.Empty(Sound.SFXPlayList);
    }

    [Fact]
    public void Scripts_play_subscribe_to_the_events_and_write_the_flags()
    {
        var lua = _f.Bundles.Lua.lua!;
        // The handlers are kept in globals so that Remove gets the same objects as Add. The limit
        // of 2.9 checks that a fractional Lua number is accepted for an integer parameter.
        lua.DoString("""
            sm = LuaHelper.GetSoundManager()
            log = {}
            onStop = SoundManager.MJAction(function() log[#log + 1] = "stop" end)
            onVol = SoundManager.MJAction_float(function(v) log[#log + 1] = v end)
            sm.OnStopMusic:Add(onStop)
            sm.OnMusicVolumeChange:Add(onVol)
            sm:PlayMusic("sound/music_a", 0.5, true)
            sm:PlaySFX("sound/sfx_hit", 1, false, 2.9)
            """);
        _f.Settle();
        // The second Stop comes after the handler's removal, so log[3] stays nil.
        lua.DoString("sm:ChangeMusicVolume(0.25) sm:Stop() sm.OnStopMusic:Remove(onStop) sm:Stop() sm.isOffMusic = true");

        Assert.Equal([0.25, "stop", null], lua.DoString("return log[1], log[2], log[3]"));
        Assert.True(Sound.isOffMusic);
        Assert.Equal(0.25f, Sound.MusicPlayList["sound/music_a"].Source.Volume);
        Assert.Single(Pool());
        // Indexing either member fails in a script, so both pcalls give false. Lua cuts the first
        // pcall to one value, but the last also returns its message, hence Take(2).
        Assert.Equal([false, false], lua.DoString("return pcall(function() return sm.DestroyByAudioList.x end), pcall(function() return sm.SFXPlayList.x end)").Take(2).Cast<bool>());
    }
}
