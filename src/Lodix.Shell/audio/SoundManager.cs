using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Scripting;
using Lodix.Scripting.Binding;
using Lodix.Shell.Audio;

namespace ScriptFramework;

/// <summary>
/// Background music and sound effects named by the asset bundle that holds their clip. Each name keeps its
/// player(s) for reuse; effects of one name are pooled up to a limit given with every request.
/// </summary>
public sealed class SoundManager : Manager, ISoundHost
{
    public delegate void MJAction();

    public delegate void MJAction<in T>(T value);

    public event MJAction<float>? OnMusicVolumeChange;
    public event MJAction<float>? OnSoundVolumeChange;
    public event MJAction? OnStopSound;
    public event MJAction? OnStopMusic;

    /// <summary>
    /// Gives scripts SoundManager.MJAction(f) and SoundManager.MJAction_float(f): an event takes the script function
    /// itself as its handler, so both hand the function back.
    /// </summary>
    [ScriptHidden]
    public static void InstallScriptCallbacks(LuaState lua) =>
        lua.DoString("rawset(SoundManager, 'MJAction', function(f) return f end) rawset(SoundManager, 'MJAction_float', function(f) return f end)", "=SoundManager");

    bool ISoundHost.IsOff(bool music) => music ? isOffMusic : isOffSFX;

    void ISoundHost.Follow(bool music, ISoundPlayer player, bool subscribe)
    {
        if (music) SoundEventLinks.Follow(ref OnMusicVolumeChange, ref OnStopMusic, new MJAction<float>(player.OnVolumeChange), new MJAction(player.OnStop), subscribe);
        else SoundEventLinks.Follow(ref OnSoundVolumeChange, ref OnStopSound, new MJAction<float>(player.OnVolumeChange), new MJAction(player.OnStop), subscribe);
    }

    public bool isOffMusic;
    public bool isOffSFX;

    private Dictionary<string, MusicPlayer>? mMusicPlayList;
    private Dictionary<string, SFXPlayerList>? mSFXPlayList;

    [ScriptHidden] public Dictionary<string, MusicPlayer> MusicPlayList => mMusicPlayList ??= new();

    [ScriptHidden] public Dictionary<string, SFXPlayerList> SFXPlayList => mSFXPlayList ??= new();

    /// <summary>Loads the bundle through the asset bundle manager; no call back when it fails or is already pending.</summary>
    internal void LoadBundle(string name, Action<EngineObject?[]> done)
    {
        if (facade.GetManager<ResourceManager>(ManagerName.Resource) is { } res) res.LoadAssetBundle(name, done);
        else GameDebug.LogError("SoundManager: no ResourceManager to load " + name, "Normal");
    }

    /// <summary>The first audio clip of a loaded bundle, or null.</summary>
    internal static AudioClip? FirstClip(EngineObject?[]? loaded) =>
        loaded is { Length: > 0 } && loaded[0] is AssetBundle { IsDestroyed: false } ab ? ab.LoadAllAssets<AudioClip>().FirstOrDefault() : null;

    public void PlayMusic(string clipName, float volume, bool loop)
    {
        if (MusicPlayList.TryGetValue(clipName, out var p))
        {
            p.Resume(volume, loop);
            return;
        }
        MusicPlayer.Play(this, clipName, volume, loop);
    }

    public void PlaySFX(string clipName, float volume, bool loop, int maxPlayingCount)
    {
        if (SFXPlayList.TryGetValue(clipName, out var entry) && entry.Replay(maxPlayingCount, volume, loop) is not null) return;
        SFXPlayer.Play(this, clipName, volume, loop);
    }

    /// <summary>The script form: a script number for the limit is cut to an integer.</summary>
    public void PlaySFX(string clipName, float volume, bool loop, double maxPlayingCount) =>
        PlaySFX(clipName, volume, loop, double.IsNaN(maxPlayingCount) ? 0 : (int)Math.Clamp(maxPlayingCount, int.MinValue, int.MaxValue));

    public void MusicOff(bool value) => SoundMute.Switch(ref isOffMusic, value, ChangeMusicVolume);

    public void SFXOff(bool value) => SoundMute.Switch(ref isOffSFX, value, ChangeSFXVolume);

    public void ChangeMusicVolume(float val) => OnMusicVolumeChange?.Invoke(val);

    public void ChangeSFXVolume(float val) => OnSoundVolumeChange?.Invoke(val);

    /// <summary>Stops every effect, then every track; the players stay for reuse.</summary>
    public void Stop()
    {
        OnStopSound?.Invoke();
        OnStopMusic?.Invoke();
    }

    /// <summary>Destroys the players of every name that begins with the prefix (case-sensitive).</summary>
    public void RemoveWithPrefix(string prefix)
    {
        SoundTables.RemoveWhere(MusicPlayList, (n, _) => n.StartsWith(prefix, StringComparison.Ordinal), p => p.Clear());
        SoundTables.RemoveWhere(SFXPlayList, (n, _) => n.StartsWith(prefix, StringComparison.Ordinal), e => e.Dispose());
    }

    /// <summary>Destroys the players whose clip is gone, after bundles were unloaded.</summary>
    public void RemoveNullSound()
    {
        SoundTables.RemoveWhere(MusicPlayList, (_, p) => p.LostClip, p => p.Clear());
        SoundTables.RemoveWhere(SFXPlayList, (_, e) => e.AnyLostClip, e => e.Dispose());
    }

    /// <summary>Destroys the players of every name for which the list holds a clip.</summary>
    [ScriptHidden]
    public void DestroyByAudioList(AudioResourceList alist)
    {
        SoundTables.RemoveWhere(mMusicPlayList, (n, _) => alist.GetClipInList(n) is not null, p => p.Dispose());
        SoundTables.RemoveWhere(mSFXPlayList, (n, _) => alist.GetClipInList(n) is not null, e => e.Dispose());
    }
}

/// <summary>A music track of the sound manager.</summary>
public sealed class MusicPlayer : AudioPlayerBase<SoundManager>
{
    protected override bool IsMusic => true;

    /// <summary>Makes and starts a track for a clip at hand.</summary>
    public static MusicPlayer Play(SoundManager mgr, AudioClip clip, float volume, bool loop) =>
        Start<MusicPlayer>(mgr.GameObject, mgr, clip, volume, loop);

    /// <summary>Loads the bundle of the name, then makes, starts and registers its track.</summary>
    public static void Play(SoundManager mgr, string clipName, float volume, bool loop) =>
        mgr.LoadBundle(clipName, loaded =>
        {
            if (!IsAlive(mgr) || SoundManager.FirstClip(loaded) is not { } clip) return;
            mgr.MusicPlayList[clipName] = Play(mgr, clip, volume, loop);
        });

    public void OnMusic() => RestoreVolume();

    /// <summary>Unsubscribes and destroys the player with its source.</summary>
    public void Clear() => Release(detachClip: false, destroySource: true);

    /// <summary>Unsubscribes, detaches the clip and destroys the player.</summary>
    public override void Dispose() => Release(detachClip: true, destroySource: false);
}

/// <summary>An effect player of the sound manager.</summary>
public sealed class SFXPlayer : AudioPlayerBase<SoundManager>
{
    protected override bool IsMusic => false;

    /// <summary>Makes and starts an effect player for a clip at hand.</summary>
    public static SFXPlayer Play(SoundManager mgr, AudioClip clip, float volume, bool loop) =>
        Start<SFXPlayer>(mgr.GameObject, mgr, clip, volume, loop);

    /// <summary>Loads the bundle of the name, then makes and starts a player and adds it to the name's pool.</summary>
    public static void Play(SoundManager mgr, string clipName, float volume, bool loop) =>
        mgr.LoadBundle(clipName, loaded =>
        {
            if (!IsAlive(mgr) || SoundManager.FirstClip(loaded) is not { } clip) return;
            var p = Play(mgr, clip, volume, loop);
            if (mgr.SFXPlayList.TryGetValue(clipName, out var entry) && entry.list is { } l) l.Add(p);
            else mgr.SFXPlayList[clipName] = new SFXPlayerList { sfxName = clipName, list = [p] };
        });

    public void OnSound() => RestoreVolume();

    /// <summary>Unsubscribes, detaches the clip and destroys the player with its source.</summary>
    public override void Dispose() => Release(detachClip: true, destroySource: true);
}

/// <summary>The pooled players of one effect name.</summary>
public sealed class SFXPlayerList : SFXPlayerListBase<SFXPlayer>;
