using Kovir.Engine.Rendering;

namespace Project.Scripts.Core;

/// <summary>One scripted feedback a <see cref="FeedbackPlayer"/> plays.</summary>
public interface IFeedback
{
    void Play();
}

/// <summary>Shakes the race camera.</summary>
public sealed class ShakeCameraFeedback : IFeedback
{
    public float amplitude = 1f, duration = 0.3f;
    public void Play() => RaceViews.Live(RaceViews.Camera)?.ShakeCamera(false, amplitude, duration);
}

/// <summary>Fires a trigger on an object's animator.</summary>
public sealed class AnimatorTriggerFeedback : IFeedback
{
    public Animator? animator;
    public string trigger = "start";
    public void Play()
    {
        if (animator.IsAlive()) animator!.SetTrigger(trigger);
    }
}

/// <summary>A scene's list of feedbacks, played in order.</summary>
public sealed class FeedbackPlayer : Behaviour
{
    public List<IFeedback> feedbacks = new();
    public int Plays { get; private set; }

    public void Play()
    {
        Plays++;
        foreach (var f in feedbacks) f.Play();
    }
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
