using Lodix.Engine.Assets;
using Lodix.Engine.Core;

namespace Lodix.Engine.Audio;

/// <summary>Plays a clip on its object: loop, volume, play from the start, stop, pause, playing state and time.</summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _mute;
    [SerializeField] private float _pitch = 1f;
    /// <summary>Start playing when enabled; off unless set.</summary>
    public bool playOnAwake;
    private AudioMixer.Voice? _voice;
    private readonly List<AudioMixer.Voice> _oneShots = new();

    public AudioClip? Clip
    {
        get => IsAlive(_clip) ? _clip : null;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice is not null) _voice.Mute = value;
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Max(0.01f, value);
            if (_voice is not null) _voice.Pitch = _pitch;
        }
    }

    private AudioMixer.Voice? Live => _voice is { Finished: false } v && IsAlive(v.Clip) ? v : null;

    /// <summary>Playing and not paused; false once a non-looping clip has run to its end.</summary>
    public bool IsPlaying => Live is { Paused: false };

    public bool IsPaused => Live is { Paused: true };

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => Live is { } v ? (float)(v.Position / v.Clip.Frequency) : 0f;
        set
        {
            if (Live is { } v) v.Position = Math.Clamp(value, 0, v.Clip.Length) * v.Clip.Frequency;
        }
    }

    /// <summary>Plays the clip from the start (restarting it when already playing).</summary>
    public void Play()
    {
        Stop();
        if (Clip is not { } clip)
        {
            EngineRuntime.Current.Log.Warning($"AudioSource {Name} has no clip to play.");
            return;
        }
        _voice = AudioMixer.Current.Start(this, clip, _volume, _loop);
        _voice.Mute = _mute;
        _voice.Pitch = _pitch;
    }

    /// <summary>Plays a clip once on top of whatever plays; stopping the source stops it too.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsAlive(clip)) return;
        _oneShots.RemoveAll(static v => v.Finished);
        var v = AudioMixer.Current.Start(this, clip, _volume * volumeScale, false);
        v.Mute = _mute;
        _oneShots.Add(v);
    }

    public void Stop()
    {
        if (_voice is not null && EngineRuntime.HasCurrent) AudioMixer.Current.Remove(_voice);
        _voice = null;
        if (!EngineRuntime.HasCurrent) return;
        foreach (var v in _oneShots) AudioMixer.Current.Remove(v);
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (Live is { } v) v.Paused = true;
    }

    public void UnPause()
    {
        if (Live is { } v) v.Paused = false;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
