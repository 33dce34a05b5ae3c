using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Shell.Audio;
using AudioResourceList = Com.Kestrel.Zumora.MJ.Audio.AudioResourceList;

/// <summary>
/// A self-contained music and effect player for a scene or object template: same categories, mute flags, events
/// and pooling as the sound manager, but its clips come from its own clip list, so every request answers at once.
/// </summary>
public sealed class AudioManager : Behaviour, ISoundHost
{
    public delegate void MJAction();

    public delegate void MJAction<in T>(T value);

    public event MJAction<float>? OnMusicVolumeChange;
    public event MJAction<float>? OnSoundVolumeChange;
    public event MJAction? OnStopSound;
    public event MJAction? OnStopMusic;

    bool ISoundHost.IsOff(bool music) => music ? isOffMusic : isOffSFX;

    void ISoundHost.Follow(bool music, ISoundPlayer player, bool subscribe)
    {
        if (music) SoundEventLinks.Follow(ref OnMusicVolumeChange, ref OnStopMusic, new MJAction<float>(player.OnVolumeChange), new MJAction(player.OnStop), subscribe);
        else SoundEventLinks.Follow(ref OnSoundVolumeChange, ref OnStopSound, new MJAction<float>(player.OnVolumeChange), new MJAction(player.OnStop), subscribe);
    }

    public bool isOffMusic;
    public bool isOffSFX;

    /// <summary>The clips every player takes its clip from.</summary>
    public AudioResourceList audioList = new();

    /// <summary>Clips handed over by the object that carries this manager before it starts.</summary>
    public List<AudioClip> clips = new();

    private Dictionary<string, MusicPlayer>? mMusicPlayList;
    private Dictionary<string, SFXPlayerList>? mSFXPlayList;

    public Dictionary<string, MusicPlayer> MusicPlayList => mMusicPlayList ??= new();

    public Dictionary<string, SFXPlayerList> SFXPlayList => mSFXPlayList ??= new();

    protected override void Start()
    {
        audioList = new AudioResourceList();
        foreach (var c in clips) AddAudioClip(c);
    }

    /// <summary>Offers a clip to the players.</summary>
    public void AddAudioClip(AudioClip clip) => audioList.AddAudioClip(clip);

    /// <summary>Resumes or starts the track of the name; false when the clip list has no such clip.</summary>
    public bool PlayMusic(string clipName, float volume, bool loop)
    {
        if (MusicPlayList.TryGetValue(clipName, out var p))
        {
            p.Resume(volume, loop);
            return true;
        }
        if (MusicPlayer.Play(this, clipName, volume, loop) is not { } made) return false;
        MusicPlayList[clipName] = made;
        return true;
    }

    /// <summary>Plays an effect within the limit of simultaneous players; true when one started or restarted.</summary>
    public bool PlaySFX(string clipName, float volume, bool loop, int maxPlayingCount)
    {
        SFXPlayer? made;
        if (SFXPlayList.TryGetValue(clipName, out var entry))
        {
            if (entry.Replay(maxPlayingCount, volume, loop) is { } served) return served;
            if ((made = SFXPlayer.Play(this, clipName, volume, loop)) is null) return false;
            (entry.list ??= new()).Add(made);
            return true;
        }
        if ((made = SFXPlayer.Play(this, clipName, volume, loop)) is null) return false;
        SFXPlayList[clipName] = new SFXPlayerList { sfxName = clipName, list = [made] };
        return true;
    }

    public void MusicOff(bool value) => SoundMute.Switch(ref isOffMusic, value, ChangeMusicVolume);

    public void SFXOff(bool value) => SoundMute.Switch(ref isOffSFX, value, ChangeSFXVolume);

    public void ChangeMusicVolume(float val) => OnMusicVolumeChange?.Invoke(val);

    public void ChangeSFXVolume(float val) => OnSoundVolumeChange?.Invoke(val);

    public void Stop()
    {
        OnStopSound?.Invoke();
        OnStopMusic?.Invoke();
    }

    /// <summary>Destroys the players of exactly this name in both categories.</summary>
    public void RemoveNullComp(string clipName)
    {
        if (MusicPlayList.Remove(clipName, out var p)) p.Clear();
        if (SFXPlayList.Remove(clipName, out var e)) e.Dispose();
    }

    /// <summary>Destroys the players of every name for which the list holds a clip.</summary>
    public void DestroyByAudioList(AudioResourceList alist)
    {
        SoundTables.RemoveWhere(mMusicPlayList, (n, _) => alist.GetClipInList(n) is not null, p => p.Dispose());
        SoundTables.RemoveWhere(mSFXPlayList, (n, _) => alist.GetClipInList(n) is not null, e => e.Dispose());
    }

    // Its own players, kept apart from the sound manager's players of the same names.
    /// <summary>A music track of the audio manager.</summary>
    public sealed class MusicPlayer : AudioPlayerBase<AudioManager>
    {
        protected override bool IsMusic => true;

        public static MusicPlayer Play(AudioManager mgr, AudioClip clip, float volume, bool loop) =>
            Start<MusicPlayer>(mgr.GameObject, mgr, clip, volume, loop);

        /// <summary>A started track for the named clip of the manager's list, or null when it has none.</summary>
        public static MusicPlayer? Play(AudioManager mgr, string clipName, float volume, bool loop) =>
            mgr.audioList.GetClipInList(clipName) is { } clip ? Play(mgr, clip, volume, loop) : null;

        public void OnMusic() => RestoreVolume();

        public void Clear() => Release(detachClip: false, destroySource: true);

        public override void Dispose() => Release(detachClip: true, destroySource: false);
    }

    /// <summary>An effect player of the audio manager.</summary>
    public sealed class SFXPlayer : AudioPlayerBase<AudioManager>
    {
        protected override bool IsMusic => false;

        public static SFXPlayer Play(AudioManager mgr, AudioClip clip, float volume, bool loop) =>
            Start<SFXPlayer>(mgr.GameObject, mgr, clip, volume, loop);

        /// <summary>A started effect player for the named clip of the manager's list, or null when it has none.</summary>
        public static SFXPlayer? Play(AudioManager mgr, string clipName, float volume, bool loop) =>
            mgr.audioList.GetClipInList(clipName) is { } clip ? Play(mgr, clip, volume, loop) : null;

        public void OnSound() => RestoreVolume();

        public override void Dispose() => Release(detachClip: true, destroySource: true);
    }

    /// <summary>The pooled players of one effect name of the audio manager.</summary>
    public sealed class SFXPlayerList : SFXPlayerListBase<SFXPlayer>;
}
