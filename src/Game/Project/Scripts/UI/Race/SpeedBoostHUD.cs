using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>The start-boost gauge: a needle the player pumps during the countdown; its zone decides the start boost.</summary>
public class SpeedBoostHUD : Behaviour, IStartBoostGauge
{
    public CanvasGroup? m_CanvasGroup;
    public RectTransform? m_SpeedNeedle;

    public void CheckSpeedBoost(bool check) { }

    public void BoostButtonPressed(bool pressed) { }

    public bool ShouldGetSpeedBoost() => false;

    public void HideSpeedBoostHUD() { }

    public void ResetNeedle() { }

    public void ReleaseBoostTutorial() { }
}
