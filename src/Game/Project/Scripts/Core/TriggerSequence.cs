using Kovir.Engine.Rendering;
using Project.Scripts.Core.Cameras;

namespace Project.Scripts.Core;

/// <summary>Shakes the race camera once.</summary>
public sealed class RaceCameraShakeFeedback : Feedback
{
    public float Amplitude { get; set; } = 1f;
    public float Duration { get; set; } = 0.3f;
    public override void Play() => RaceViews.Live(RaceViews.Camera)?.ShakeCamera(false, Amplitude, Duration);
    public override void Stop() { }
    public override void Tick(float deltaTime) { }
}

/// <summary>Fires a trigger on an object's animator.</summary>
public sealed class AnimatorTriggerFeedback : Feedback
{
    public Animator? Animator { get; set; }
    public string Trigger { get; set; } = "start";

    public override void Play()
    {
        if (Animator.IsAlive()) Animator!.SetTrigger(Trigger);
    }

    public override void Stop() { }
    public override void Tick(float deltaTime) { }
}

/// <summary>A trigger box that plays its object's feedbacks (wired to its events in the scene data).</summary>
public class TriggerSequence : TriggerCollider
{
    private FeedbackPlayer? _player;

    public override void OnEnable() => _player = GetComponent<FeedbackPlayer>();

    public void PlaySequence() => _player?.Play();
}

/// <summary>Holds the scene's feedback-sequence triggers.</summary>
public class SequencePlayer : Behaviour
{
    public TriggerSequence[] sequences = Array.Empty<TriggerSequence>();
}
