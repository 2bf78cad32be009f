using Kovir.Engine.UI;

namespace Project.Scripts.UI.KovirKartUI;

/// <summary>Tool: lays out one image per power-up icon under its own object.</summary>
public class Automate : Behaviour
{
    public PowerUpData? m_PowerUpData;

    public void AddPowerUpImage()
    {
        if (m_PowerUpData == null) return;
        foreach (var (powerUp, sprite) in m_PowerUpData.GetPowerUpsData())
        {
            var child = new SceneObject(powerUp.ToString(), Transform);
            child.AddComponent<RectTransform>();
            child.AddComponent<Image>(i => i.Sprite = sprite);
        }
    }
}
