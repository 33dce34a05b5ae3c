using Lodix.Engine.Assets;
using Lodix.Engine.Audio;
using Lodix.Engine.Core;

namespace Lodix.Shell.Audio;

/// <summary>
/// One player of a music track or an effect: its own audio source on the manager's object, a stored volume that
/// survives muting, and subscriptions to its category's volume and stop events.
/// </summary>
public abstract class AudioPlayerBase<TMgr> : Behaviour, ISoundPlayer where TMgr : class, ISoundHost
{
    public TMgr? mgr;
    /// <summary>The player's own volume, kept while its category is muted.</summary>
    public float volume;
    public AudioSource? mSource;

    /// <summary>The audio source, made on first use with play-on-creation off.</summary>
    public AudioSource Source
    {
        get
        {
            if (mSource is null || mSource.IsDestroyed)
            {
                mSource = GameObject.AddComponent<AudioSource>();
                mSource.playOnAwake = false;
            }
            return mSource;
        }
    }

    public bool Loop { set => Source.Loop = value; }

    public bool IsPlaying => Source.IsPlaying;

    /// <summary>True for music players, false for effect players: which mute flag and events they follow.</summary>
    protected abstract bool IsMusic { get; }

    private bool Muted => mgr?.IsOff(IsMusic) == true;

    private void Hook(bool subscribe) => mgr?.Follow(IsMusic, this, subscribe);

    /// <summary>Adds a player for a clip at hand to the manager's object and starts it.</summary>
    protected static TPlayer Start<TPlayer>(GameObject host, TMgr mgr, AudioClip clip, float volume, bool loop)
        where TPlayer : AudioPlayerBase<TMgr>, new()
    {
        var p = host.AddComponent<TPlayer>();
        p.mgr = mgr;
        var s = p.Source;
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = p.Muted ? 0f : volume;
        p.volume = volume;
        p.Hook(true);
        s.Play();
        return p;
    }

    /// <summary>Follows a category volume change; a negative value (or NaN) puts the stored volume back.</summary>
    public void OnVolumeChange(float v)
    {
        if (Muted) return;
        if (!(v >= 0f))
        {
            Source.Volume = volume;
            return;
        }
        Source.Volume = v;
        volume = v;
    }

    /// <summary>Puts the stored volume back on the source.</summary>
    protected void RestoreVolume() => Source.Volume = volume;

    /// <summary>Plays the source from the start.</summary>
    public void OnPlay() => Source.Play();

    public void OnStop() => Source.Stop();

    /// <summary>Applies a replay request: new volume and loop flag on the existing player.</summary>
    public void Retune(float v, bool loop)
    {
        OnVolumeChange(v);
        Loop = loop;
    }

    /// <summary>A repeated music request: new volume and loop flag; a playing track is not restarted.</summary>
    internal void Resume(float v, bool loop)
    {
        Retune(v, loop);
        if (!IsPlaying) OnPlay();
    }

    public abstract void Dispose();

    /// <summary>Unsubscribes, detaches the clip and destroys the player; the source too when asked.</summary>
    protected void Release(bool detachClip, bool destroySource)
    {
        Hook(false);
        if (detachClip && mSource is { IsDestroyed: false }) mSource.Clip = null;
        if (destroySource) Destroy(mSource);
        Destroy(this);
    }

    /// <summary>Whether the source has lost its clip (an unloaded bundle takes its clips with it).</summary>
    public bool LostClip => Source.Clip is null;

    protected override void OnDestroy() => Hook(false);
}

/// <summary>What the effect pool and the managers' events need of a player.</summary>
public interface ISoundPlayer
{
    bool IsPlaying { get; }
    bool LostClip { get; }
    void Retune(float v, bool loop);
    void OnVolumeChange(float v);
    void OnPlay();
    void OnStop();
    void Dispose();
}

/// <summary>A manager whose categories the players follow.</summary>
public interface ISoundHost
{
    /// <summary>Whether music (true) or effects (false) are muted.</summary>
    bool IsOff(bool music);

    /// <summary>Subscribes or unsubscribes a player's volume and stop handlers to the category's events.</summary>
    void Follow(bool music, ISoundPlayer player, bool subscribe);
}

/// <summary>The players of one effect name: a pool reused within a caller-given limit of simultaneous players.</summary>
public abstract class SFXPlayerListBase<TPlayer> where TPlayer : class, ISoundPlayer
{
    public string sfxName = "";
    public List<TPlayer>? list;
    /// <summary>Players found playing by the last idle search.</summary>
    public int playingCount;

    /// <summary>The last idle player when fewer than the limit are playing; counts the playing ones.</summary>
    public TPlayer? GetIdleSFXPlayer(int maxPlayingCount)
    {
        if (list is null || list.Count == 0) return null;
        playingCount = 0;
        TPlayer? idle = null;
        foreach (var p in list)
        {
            if (p.IsPlaying) playingCount++;
            else idle = p;
        }
        return playingCount < maxPlayingCount ? idle : null;
    }

    /// <summary>Disposes every player of the pool and drops the pool.</summary>
    public void Dispose()
    {
        if (list is { Count: > 0 })
        {
            var n = list.Count;
            for (var i = 0; i < n; i++) list[i].Dispose();
        }
        list = null;
    }

    /// <summary>
    /// Serves an effect request from the pool: true when a player restarted or replayed, false when the limit
    /// forbids playing, null when every player is busy below the limit and a new one is wanted.
    /// </summary>
    internal bool? Replay(int maxPlayingCount, float volume, bool loop)
    {
        var idle = GetIdleSFXPlayer(maxPlayingCount);
        if (playingCount >= maxPlayingCount)
        {
            // At a limit of one the single sound restarts instead of being dropped.
            if (maxPlayingCount != 1 || list is not { Count: > 0 } || list[0] is not { } first || first is EngineObject { IsDestroyed: true }) return false;
            first.Retune(volume, loop);
            first.OnStop();
            first.OnPlay();
            return true;
        }
        if (idle is null) return null;
        idle.Retune(volume, loop);
        idle.OnPlay();
        return true;
    }

    /// <summary>Whether the pool is gone or any player has lost its clip; stops at the first.</summary>
    internal bool AnyLostClip => list is null || list.Any(static p => p.LostClip);
}

/// <summary>Mute switching shared by both managers: muting sends 0 then sets the flag, unmuting clears it then sends 1.</summary>
internal static class SoundMute
{
    public static void Switch(ref bool flag, bool value, Action<float> changeVolume)
    {
        if (value == flag) return;
        if (!value)
        {
            flag = false;
            changeVolume(1f);
        }
        else
        {
            changeVolume(0f);
            flag = true;
        }
    }
}

/// <summary>How a player joins or leaves one category's volume and stop events, for both managers.</summary>
internal static class SoundEventLinks
{
    public static void Follow<TVolume, TStop>(ref TVolume? volume, ref TStop? stop, TVolume onVolume, TStop onStop, bool subscribe)
        where TVolume : Delegate where TStop : Delegate
    {
        volume = (TVolume?)(subscribe ? Delegate.Combine(volume, onVolume) : Delegate.Remove(volume, onVolume));
        stop = (TStop?)(subscribe ? Delegate.Combine(stop, onStop) : Delegate.Remove(stop, onStop));
    }
}
