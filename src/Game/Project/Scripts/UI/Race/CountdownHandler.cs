using System.Globalization;
using Kovir.Engine.Audio;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The start countdown: "3", "2", "1", then "GO!!" once the race it shows has started (the race controller starts it).</summary>
public class CountdownHandler : Behaviour
{
    public const float StepDuration = 1.5f;
    public const string GoText = "GO!!";

    public Text? m_Text;
    public RectTransform? m_RectTransform;
    public AudioClip? countDown;
    /// <summary>Colours of the numbers and of "GO!!".</summary>
    public Color numberColor = Color.White, goColor = Color.White;
    /// <summary>The race whose start "GO!!" shows; without one "GO!!" follows the numbers on time.</summary>
    public RaceSession? race;

    public float m_StartTime;
    public float m_Duration;
    public bool m_counting;
    public int m_Count;

    public bool IsCounting => m_counting;

    public void StartCountdown(int from)
    {
        m_Count = from;
        m_counting = true;
        if (AudioManager.Instance is { } audio)
        {
            audio.StopSound();
            audio.PlaySound(countDown);
        }
    }

    public void Reset()
    {
        race = null;
        m_counting = false;
        m_StartTime = 0f;
        m_Duration = 0f;
        KillTweens();
        if (m_Text.IsAlive()) m_Text!.Value = "";
    }

    public override void Update()
    {
        if (!m_counting) return;
        // game time: a frozen time scale holds the count (the first step still shows at once)
        m_StartTime += Time.DeltaTime;
        if (m_StartTime < m_Duration) return;
        if (m_Count > 0)
        {
            m_Duration = StepDuration;
            m_StartTime = 0f;
            Show(m_Count.ToString(CultureInfo.InvariantCulture), numberColor);
            m_Count--;
        }
        else if (race == null || race.IsStarted)
        {
            m_counting = false;
            Show(GoText, goColor);
        }
    }

    private void Show(string value, Color color)
    {
        KillTweens();
        if (m_Text.IsAlive())
        {
            m_Text!.Value = value;
            m_Text.Color = color.WithAlpha(m_Text.Color.A);
            var text = m_Text;
            Tween.Fade(text, 1f, 0.5f).OnComplete(() =>
            {
                if (text.IsAlive()) Tween.Fade(text, 0f, 0.5f);
            });
        }
        if (m_RectTransform.IsAlive())
        {
            m_RectTransform!.Transform.LocalScale = System.Numerics.Vector3.Zero;
            Tween.Scale(m_RectTransform.Transform, 1f, 1f).SetEase(Ease.OutBack);
        }
    }

    private void KillTweens()
    {
        if (m_RectTransform.IsAlive()) Tween.Kill(m_RectTransform!);
        if (m_Text.IsAlive()) Tween.Kill(m_Text!);
    }
}
