using Kovir.Engine.Audio;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts.Core;

/// <summary>
/// Plays one <see cref="AudioTrack"/> on one audio source: picks the clip, applies the pitch rule and counts
/// the plays of a looping source so that it stops only when every play has been stopped.
/// </summary>
public sealed class TrackSource
{
    public readonly int Id;
    private readonly AudioSource? _source;
    private readonly AudioTrack _track;
    /// <summary>True when this track source created its own audio object (and destroys it at clean-up).</summary>
    private readonly bool _isExternalSource;
    private readonly System.Random _random;
    private int _currentClip;
    private float _currentPitch;
    private float _lastPlayedTime = float.NegativeInfinity;
    private int _playCount;

    /// <summary>
    /// Without a live <paramref name="source"/> a child object "TrackSource" of the owner's object is created with
    /// its own audio source, looping as the track says; a given source keeps its looping.
    /// </summary>
    public TrackSource(int id, AudioTrack track, AudioSource? source = null, AudioManager? owner = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        owner ??= AudioManager.Instance;
        Id = id;
        _track = track;
        track.Id = id;
        _random = owner?.random ?? System.Random.Shared;
        if (source.IsAlive())
        {
            _source = source;
            return;
        }
        var obj = new SceneObject("TrackSource", owner.IsAlive() ? owner!.Transform : null);
        _source = obj.AddComponent<AudioSource>();
        _source.Loop = track.loop;
        _source.Mute = owner.IsAlive() && owner!.IsSoundMuted;
        _isExternalSource = true;
    }

    public AudioTrack Track => _track;
    /// <summary>The audio source, or null once it has been destroyed.</summary>
    public AudioSource? Source => _source.IsAlive() ? _source : null;
    public bool IsExternalSource => _isExternalSource;
    public int PlayCount => _playCount;
    public float CurrentPitch => _currentPitch;
    public int CurrentClip => _currentClip;

    public void Play()
    {
        var source = Source;
        if (source == null) return;
        SetClip();
        if (source.Loop) _playCount++;
        SetPitch();
        source.Play();
        _lastPlayedTime = Time.GameTime;
    }

    public void Pause() => Source?.Pause();

    public void Resume()
    {
        var source = Source;
        if (source != null && source.Time > 0f) source.Play();
    }

    /// <summary>One play fewer; the source stops when none is left.</summary>
    public void StopLoopTrack()
    {
        _playCount--;
        if (_playCount > 0) return;
        _playCount = 0;
        Source?.Stop();
    }

    public void CleanUp()
    {
        _track.Id = -1;
        var source = Source;
        if (source == null) return;
        source.Stop();
        source.Clip = null;
        if (_isExternalSource) EngineObject.Destroy(source.SceneObject);
    }

    /// <summary>Gives the source the current clip (a random one when the track says so).</summary>
    public void SetClip()
    {
        var clips = _track.clips;
        if (clips == null || clips.Length == 0) throw new InvalidOperationException("No clips assigned to AudioTrack");
        if (_currentClip >= clips.Length) _currentClip = 0;
        if (_track.shouldRandomize) _currentClip = _random.Next(clips.Length);
        if (Source is { } source) source.Clip = clips[_currentClip];
    }

    public void SetPitch()
    {
        var source = Source;
        float pitch = _track.pitchType switch
        {
            AudioTrack.PitchType.None => source?.Pitch ?? _currentPitch,
            AudioTrack.PitchType.Random => _track.minPitch + (float)_random.NextDouble() * (_track.maxPitch - _track.minPitch),
            AudioTrack.PitchType.Linear => LinearPitch(),
            _ => 1f,
        };
        _currentPitch = pitch;
        if (source != null) source.Pitch = pitch;
    }

    /// <summary>Quick repeats climb by the step up to the maximum; a pause of the track's duration starts again at the minimum.</summary>
    private float LinearPitch()
    {
        if (Time.GameTime - _lastPlayedTime >= _track.duration) return _track.minPitch;
        return Math.Min(Math.Max(_currentPitch + _track.pitchStep, _track.minPitch), _track.maxPitch);
    }
}
