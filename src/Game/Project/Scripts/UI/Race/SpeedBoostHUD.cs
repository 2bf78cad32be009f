using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The boost step of the tutorial as the start-boost gauge talks to it.</summary>
public interface IBoostTutorialStep
{
    void ActivateOkButton(bool active);
}

/// <summary>The start-boost gauge: a needle the player pumps during the countdown; its zone decides the start boost.</summary>
public class SpeedBoostHUD : Behaviour, IStartBoostGauge
{
    /// <summary>The hint state that shows the paddle to the player.</summary>
    public const string BoostPaddle = "boostpaddle";
    public const float PressStep = 0.05f, ReleaseStep = 0.025f, MinZ = -1f, MaxZ = 0.1f;
    /// <summary>At or below this needle z the needle is past the top zone: no start boost.</summary>
    public const float BottomZ = -0.9692162f;

    /// <summary>One zone of the dial: the boost it writes and the open range of the needle's world z.</summary>
    public readonly record struct Zone(string Name, float Value, float MinZ, float MaxZ)
    {
        public bool Holds(float z) => MinZ < z && z < MaxZ;
    }

    /// <summary>The zones in test order; the first that holds wins, and each test writes its value first.</summary>
    public static readonly Zone[] Zones =
    {
        new("IsMiddleInRange", 8f, -0.6845587f, -0.2583268f),
        new("IsNeedleInRange", 10f, -0.9692162f, -0.68455878f),
        new("IsLowerInRange", 6f, -0.2583268f, -0.0326561f),
    };

    public CanvasGroup? m_CanvasGroup;
    public RectTransform? m_SpeedNeedle;
    /// <summary>The paddle hint that pulses while the boost tutorial has not been done.</summary>
    public RectTransform? boostanim;
    /// <summary>The pumping sound (a loop whose pitch follows the needle).</summary>
    public AudioSource? audioSource;
    public bool m_CheckBoost;
    public bool m_BoostButtonPressed;
    public bool isBoost;
    public float shakeAmplitude = 0.1f;
    /// <summary>The key that works the paddle on a keyboard.</summary>
    public Key boostKey = Key.Space;

    public bool IsRunning => m_CheckBoost;
    /// <summary>The z of the needle's world rotation.</summary>
    public float NeedleZ => m_SpeedNeedle.IsAlive() ? m_SpeedNeedle!.Transform.Rotation.Z : 0f;

    public override void Awake()
    {
        RaceViews.StartGauge = this;
        SceneObject.SetActive(PlayerData.CurrentLevel > 0);
        if ((int)PlayerData.TutorialCompleted <= (int)TutorialState.POWER_UP_ABILITY) SetTrigger(BoostPaddle);
    }

    public override void OnEnable()
    {
        if (!audioSource.IsAlive()) return;
        audioSource!.Mute = !PlayerData.EnableSound;
        audioSource.Pitch = 1f;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(RaceViews.StartGauge, this)) RaceViews.StartGauge = null;
        if (boostanim.IsAlive()) Tween.Kill(boostanim!);
    }

    public void CheckSpeedBoost(bool check)
    {
        if (check)
        {
            if (m_CanvasGroup.IsAlive()) m_CanvasGroup!.Alpha = 1f;
            // the race controller opens the boost step of the tutorial on the level with index 1
            if (PlayerData.CurrentLevel > 0) SceneObject.SetActive(true);
        }
        m_CheckBoost = check;
    }

    public void BoostButtonPressed(bool pressed)
    {
        m_BoostButtonPressed = pressed;
        if (RaceViews.Live(RaceViews.Tutorial) is IBoostTutorialStep step) step.ActivateOkButton(true);
        if (pressed && audioSource.IsAlive() && !audioSource!.IsPlaying) audioSource.Play();
    }

    public bool ShouldGetSpeedBoost()
    {
        m_CheckBoost = false;
        return NeedleZ > BottomZ;
    }

    public void HideSpeedBoostHUD()
    {
        var group = m_CanvasGroup;
        if (!group.IsAlive())
        {
            SceneObject.SetActive(false);
            return;
        }
        Tween.Fade(group!, 0f, 0.5f).OnComplete(() =>
        {
            if (this.IsAlive()) SceneObject.SetActive(false);
        });
    }

    public void ResetNeedle()
    {
        if (m_SpeedNeedle.IsAlive()) m_SpeedNeedle!.Transform.LocalRotation = Quaternion.Identity;
        m_BoostButtonPressed = false;
    }

    public void ReleaseBoostTutorial() { }

    public override void Update()
    {
        if (!m_CheckBoost) return;
        var pad = Runtime.Current.Input;
        if (Input.GetKeyDown(boostKey) || pad.GetGamepadButtonDown(GamepadButton.South)) BoostButtonPressed(true);
        else if (Input.GetKeyUp(boostKey) || pad.GetGamepadButtonUp(GamepadButton.South)) BoostButtonPressed(false);
        MoveNeedle();
        CheckZones();
    }

    private void MoveNeedle()
    {
        if (!m_SpeedNeedle.IsAlive()) return;
        var t = m_SpeedNeedle!.Transform;
        var q = t.LocalRotation;
        float z = q.Z;
        if (m_BoostButtonPressed)
        {
            z = Math.Clamp(z - PressStep, MinZ, MaxZ);
            if (audioSource.IsAlive()) audioSource!.Pitch = 1f + 0.5f * Math.Clamp((z + 1.04f) / 0.99f, 0f, 1f);
        }
        else
        {
            if (audioSource.IsAlive()) audioSource!.Stop();
            z = Math.Clamp(z + ReleaseStep, MinZ, MaxZ);
        }
        // the other components stay; the transform normalises the result
        t.LocalRotation = new Quaternion(q.X, q.Y, z, q.W);
    }

    /// <summary>Runs the zone tests on the needle as it stands, writes the start boost and shows the feedback; true in a zone.</summary>
    public bool CheckZones()
    {
        isBoost = false;
        float z = NeedleZ;
        var race = GameController.Instance;
        foreach (var zone in Zones)
        {
            if (race != null) race.boostValue = zone.Value;
            if (!zone.Holds(z)) continue;
            isBoost = true;
            break;
        }
        Shake(isBoost);
        race?.PlayBoostEffect(isBoost);
        return isBoost;
    }

    /// <summary>Shakes or calms the race camera, else the camera manager's.</summary>
    private void Shake(bool shake)
    {
        if (RaceViews.Live(RaceViews.Camera) is { } camera)
        {
            if (shake) camera.ShakeCamera(false, shakeAmplitude, 120f);
            else camera.StopShakeCamera();
        }
        else if (CameraManager.Instance is { } manager)
        {
            if (shake) manager.ShakeCamera(false, shakeAmplitude, 120f);
            else manager.StopShakeCamera();
        }
    }

    /// <summary>Plays a hint state: the paddle pulses.</summary>
    private void SetTrigger(string state)
    {
        if (state != BoostPaddle || !boostanim.IsAlive()) return;
        Tween.Kill(boostanim!);
        boostanim!.Transform.LocalScale = Vector3.One;
        Tween.Scale(boostanim.Transform, 1.12f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>The on-screen paddle of the start-boost gauge: press and release work the needle.</summary>
public class BoostPaddleButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public SpeedBoostHUD? gauge;

    public void OnPointerDown(PointerEventData eventData) => gauge?.BoostButtonPressed(true);

    public void OnPointerUp(PointerEventData eventData) => gauge?.BoostButtonPressed(false);
}
