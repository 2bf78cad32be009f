using System.Collections;
using Kovir.Engine.Audio;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.Core;

/// <summary>
/// Plays the game's music and sounds: one music source (with volume ramps), one sound source for one-shot
/// sounds, and a pool of <see cref="TrackSource"/> objects, one per <see cref="AudioTrack"/> played since the
/// last reset. Music and sound are switched on and off by muting.
/// </summary>
public class AudioManager : Manager<AudioManager>
{
    public const string TemplateName = "AudioManager";
    /// <summary>
    /// The music is mastered quietly (about -20 dB RMS) and the race sets low volumes (0.07 to 0.3): the music source
    /// sends the square root of its volume, doubled, so that those settings stay audible over the karts while the
    /// volumes themselves (read back by the ramps) keep their values.
    /// </summary>
    public const float MusicVolumeExponent = 0.5f, MusicGain = 2f;

    /// <summary>The clips the manager holds, for <see cref="SetClipLoader"/>.</summary>
    public enum ClipSlot { MenuMusic, GameplayMusic, BossChallengeMusic, ClockRushMusic, CoinChallengeMusic, ButtonClick }

    private AudioSource? _musicSource, _soundSource;

    public Action? onSoundPause;
    public Action? onSoundResume;
    public Action? onSoundEnable;

    private readonly AudioClip?[] _clips = new AudioClip?[6];
    private readonly Func<AudioClip?>?[] _clipLoaders = new Func<AudioClip?>?[6];

    private List<TrackSource>? _trackSources;

    /// <summary>Random clip choices and random pitches draw from this.</summary>
    public System.Random random = new(7);

    public AudioClip? menuMusic { get => GetClip(ClipSlot.MenuMusic); set => SetClip(ClipSlot.MenuMusic, value); }
    public AudioClip? gameplayMusic { get => GetClip(ClipSlot.GameplayMusic); set => SetClip(ClipSlot.GameplayMusic, value); }
    public AudioClip? bossChallengeMusic { get => GetClip(ClipSlot.BossChallengeMusic); set => SetClip(ClipSlot.BossChallengeMusic, value); }
    public AudioClip? clockRushMusic { get => GetClip(ClipSlot.ClockRushMusic); set => SetClip(ClipSlot.ClockRushMusic, value); }
    public AudioClip? coinChallengeMusic { get => GetClip(ClipSlot.CoinChallengeMusic); set => SetClip(ClipSlot.CoinChallengeMusic, value); }
    public AudioClip? buttonClick { get => GetClip(ClipSlot.ButtonClick); set => SetClip(ClipSlot.ButtonClick, value); }

    /// <summary>Fills a clip slot on its first read (clips that are still being rendered in the background).</summary>
    public void SetClipLoader(ClipSlot slot, Func<AudioClip?> load)
    {
        _clips[(int)slot] = null;
        _clipLoaders[(int)slot] = load;
    }

    private AudioClip? GetClip(ClipSlot slot)
    {
        int i = (int)slot;
        var load = _clipLoaders[i];
        if (load != null)
        {
            _clipLoaders[i] = null;
            try { _clips[i] = load(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        return _clips[i];
    }

    private void SetClip(ClipSlot slot, AudioClip? clip)
    {
        _clipLoaders[(int)slot] = null;
        _clips[(int)slot] = clip;
    }

    public AudioSource? MusicSource => _musicSource.IsAlive() ? _musicSource : null;
    public AudioSource? SoundSource => _soundSource.IsAlive() ? _soundSource : null;
    public IReadOnlyList<TrackSource> TrackSources => (IReadOnlyList<TrackSource>?)_trackSources ?? Array.Empty<TrackSource>();

    /// <summary>True while sound is off (or the sound source is gone): tracks do not play.</summary>
    public bool IsSoundMuted => SoundSource is not { Mute: false };

    public override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        var sources = GetComponents<AudioSource>();
        if (sources.Count < 2)
        {
            EngineLog.Warning($"{Name} has {sources.Count} audio sources; the missing ones are added.");
            while (sources.Count < 2)
            {
                var added = SceneObject.AddComponent<AudioSource>();
                added.Loop = sources.Count == 0;
                sources.Add(added);
            }
        }
        _musicSource = sources[0];
        _soundSource = sources[1];
        _musicSource.VolumeExponent = MusicVolumeExponent;
        _musicSource.Gain = MusicGain;
        EnableMusic(PlayerData.EnableMusic);
        EnableSound(PlayerData.EnableSound);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        ResetTracks();
    }

    // ---------------------------------------------------------------- music

    public void PlayMusic(AudioClip? clip, float volume = 1f)
    {
        var music = MusicSource;
        if (music == null) return;
        music.Stop();
        music.Clip = clip;
        music.Volume = volume;
        music.Play();
    }

    public void StopMusic() => MusicSource?.Stop();

    public float GetMusicVolume() => MusicSource?.Volume ?? 0f;

    public void SetMusicVolume(float volume)
    {
        if (MusicSource is { } music) music.Volume = Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>
    /// Changes the music and ramps its volume from the current volume to <paramref name="targetVolume"/> over
    /// <paramref name="duration"/> seconds of game time. The same clip with a target not above the current
    /// volume and no <paramref name="decreaseEffect"/> leaves the music as it is. <paramref name="startVolume"/>
    /// is not used: the ramp starts where the volume is.
    /// </summary>
    public void PlayMusicEffect(AudioClip? clip, float startVolume, float targetVolume, bool decreaseEffect = false, float duration = 2f)
    {
        var music = MusicSource;
        if (music == null) return;
        if (clip == null)
        {
            EngineLog.Warning("PlayMusicEffect was called with no clip; the music is left as it is.");
            return;
        }
        if (ReferenceEquals(clip, music.Clip) && targetVolume <= music.Volume && !decreaseEffect) return;
        float volume = music.Volume;
        music.Stop();
        music.Clip = clip;
        music.Volume = volume;
        music.Play();
        StartRoutine(VolumeEffect(volume, targetVolume, duration));
    }

    /// <summary>Moves the music volume from start to target over a duration of game time (held while time is frozen).</summary>
    public IEnumerator VolumeEffect(float startVolume, float targetVolume, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            SetMusicVolume(startVolume + t * (targetVolume - startVolume));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        SetMusicVolume(targetVolume);
    }

    public void EnableMusic(bool enable)
    {
        if (MusicSource is { } music) music.Mute = !enable;
    }

    // ---------------------------------------------------------------- sounds

    /// <summary>Plays a clip on the sound source, cutting off the sound that plays there.</summary>
    public void PlaySound(AudioClip? clip)
    {
        var sound = SoundSource;
        if (clip == null || sound == null) return;
        sound.Stop();
        sound.Clip = clip;
        sound.Play();
    }

    public void StopSound() => SoundSource?.Stop();

    /// <summary>Mutes or unmutes the sound source and the track sources the manager created, then raises <see cref="onSoundEnable"/>.</summary>
    public void EnableSound(bool enable)
    {
        if (SoundSource is { } sound) sound.Mute = !enable;
        if (_trackSources != null)
        {
            foreach (var t in _trackSources)
                if (t.IsExternalSource && t.Source is { } own) own.Mute = !enable;
        }
        onSoundEnable?.Invoke();
    }

    /// <summary>Pauses the track sources and the sound source (not the music), then raises <see cref="onSoundPause"/>.</summary>
    public void PauseSound()
    {
        PauseTrack();
        SoundSource?.Pause();
        onSoundPause?.Invoke();
    }

    /// <summary>Resumes what <see cref="PauseSound"/> paused, then raises <see cref="onSoundResume"/>.</summary>
    public void ResumeSound()
    {
        ResumeTrack();
        if (SoundSource is { } sound && sound.Time > 0f) sound.Play();
        onSoundResume?.Invoke();
    }

    // ---------------------------------------------------------------- tracks

    /// <summary>
    /// Plays a track on its track source, created on the track's first play (on <paramref name="src"/> when given,
    /// else on a child object of its own). Nothing plays while sound is off.
    /// </summary>
    public void PlayTrack(AudioTrack? track, AudioSource? src = null)
    {
        if (track == null)
        {
            EngineLog.Warning("PlayTrack was called with no track.");
            return;
        }
        if (IsSoundMuted) return;
        _trackSources ??= new List<TrackSource>();
        var trackSource = Find(track);
        if (trackSource == null)
        {
            trackSource = new TrackSource(_trackSources.Count + 1, track, src, this);
            _trackSources.Add(trackSource);
        }
        trackSource.Play();
    }

    public void StopLoopTrack(AudioTrack? track)
    {
        if (track != null) Find(track)?.StopLoopTrack();
    }

    public void PauseTrack()
    {
        if (_trackSources == null) return;
        foreach (var t in _trackSources) t.Pause();
    }

    public void ResumeTrack()
    {
        if (_trackSources == null) return;
        foreach (var t in _trackSources) t.Resume();
    }

    /// <summary>Cleans up every track source; ids start again at 1.</summary>
    public void ResetTracks()
    {
        if (_trackSources == null) return;
        foreach (var t in _trackSources) t.CleanUp();
        _trackSources.Clear();
    }

    private TrackSource? Find(AudioTrack track)
    {
        if (_trackSources == null) return null;
        foreach (var t in _trackSources)
            if (t.Id == track.Id && ReferenceEquals(t.Track, track)) return t;
        return null;
    }
}
