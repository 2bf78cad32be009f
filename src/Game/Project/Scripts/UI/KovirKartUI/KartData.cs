using Kovir.Engine.UI;

namespace Project.Scripts.UI.KovirKartUI;

/// <summary>A kart: how it is obtained, its price, picture, id and the stats shown on the garage's bars (0 to 1).</summary>
public class KartData : ItemData
{
    public Sprite? KartSprite;
    /// <summary>The kart id, of the form "Kart1_V1".</summary>
    public string KartName = "";
    public string KartAddress = "";
    public float Handling;
    public float TopSpeed;
    public float Acceleration;

    internal override string ItemId => KartName;
    internal override string ItemAddress { get => KartAddress; set => KartAddress = value; }
}
