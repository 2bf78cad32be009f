namespace Project.Scripts.UI;

/// <summary>The toast of coins, gems and clocks picked up ("+" and the count).</summary>
public class CollectiblePreview : Behaviour
{
    public void ShowPreview(Collectibles kind, int amount) { }
}
