namespace Project.Scripts.Core.Cameras;

/// <summary>One effect of a <see cref="FeedbackPlayer"/>: played, stopped and stepped in game time.</summary>
public abstract class Feedback
{
    public bool IsPlaying { get; protected set; }

    public abstract void Play();
    public abstract void Stop();
    public abstract void Tick(float deltaTime);
}

/// <summary>Plays its list of feedbacks together and steps them every frame in game time.</summary>
public sealed class FeedbackPlayer : Behaviour
{
    public List<Feedback> Feedbacks { get; } = new();

    public bool IsPlaying
    {
        get
        {
            foreach (var f in Feedbacks) if (f.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>The first feedback of that kind, or null.</summary>
    public T? Get<T>() where T : Feedback
    {
        foreach (var f in Feedbacks) if (f is T t) return t;
        return null;
    }

    public void Play()
    {
        foreach (var f in Feedbacks) f.Play();
    }

    public void Stop()
    {
        foreach (var f in Feedbacks) f.Stop();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var f in Feedbacks) f.Tick(dt);
    }

    public override void OnDisable() => Stop();
}

/// <summary>
/// Shakes a camera through its noise: the noise's amplitude gain is <see cref="Amplitude"/> for
/// <see cref="Duration"/> seconds of game time, again and again while <see cref="RepeatUntilStopped"/>, then 0.
/// </summary>
public sealed class CameraShakeFeedback : Feedback
{
    private float _elapsed;

    public CameraNoise? Target { get; set; }
    public bool RepeatUntilStopped { get; set; }
    public float Amplitude { get; set; } = 2f;
    public float Duration { get; set; } = 0.1f;

    /// <summary>Starts the shake again from its beginning with the current settings.</summary>
    public override void Play()
    {
        _elapsed = 0f;
        IsPlaying = true;
        if (!RepeatUntilStopped && Duration <= 0f)
        {
            Stop();
            return;
        }
        SetGain(Amplitude);
    }

    public override void Stop()
    {
        IsPlaying = false;
        _elapsed = 0f;
        SetGain(0f);
    }

    public override void Tick(float deltaTime)
    {
        if (!IsPlaying) return;
        _elapsed += deltaTime;
        if (Duration > 0f && _elapsed >= Duration)
        {
            if (!RepeatUntilStopped)
            {
                Stop();
                return;
            }
            _elapsed %= Duration;
        }
        SetGain(Amplitude);
    }

    private void SetGain(float gain)
    {
        if (Target.IsAlive()) Target!.AmplitudeGain = gain;
    }
}
