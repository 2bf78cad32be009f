using Kovir.Engine.Audio;

namespace Project.Scripts.ScriptableObjects;

/// <summary>A sound with one or more clips, an optional random clip choice, looping and a pitch rule.</summary>
public class AudioTrack : DataAsset
{
    public enum PitchType { None = 0, Random = 1, Linear = 2 }

    public AudioClip[] clips = Array.Empty<AudioClip>();
    public bool shouldRandomize;
    public bool loop;
    public PitchType pitchType;
    public float minPitch = 1f;
    public float maxPitch = 1f;
    /// <summary>Linear: the rise of each quick repeat.</summary>
    public float pitchStep = 1f;
    /// <summary>Linear: seconds of game time after which the pitch falls back to <see cref="minPitch"/>.</summary>
    public float duration = 1f;

    /// <summary>Id of the track source that plays this track; -1 when none does. Not saved.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int Id = -1;
}
