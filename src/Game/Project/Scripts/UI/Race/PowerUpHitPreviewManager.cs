using Kovir.Engine.UI;

namespace Project.Scripts.UI;

/// <summary>Toasts of a hit: the attacker's and the target's icons, one at a time, later ones waiting.</summary>
public class PowerUpHitPreviewManager : Behaviour
{
    public void ShowPreview(Sprite? first, Sprite? target) { }
}
