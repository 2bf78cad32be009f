/*
 * Keyed records for pickup kinds, each holding a sprite and two counters that start at zero.
 */
using Kovir.Engine.UI;

namespace Project.Scripts.UI.KovirKartUI;

/// <summary>The race HUD's pickup counter table.</summary>
public class CollectiblesData : PairListDictionary<Collectibles, CollectibleData> { }

public class CollectibleData
{
    public Sprite? sprite;
    public int totalCollected;
    public int currentlyShown;
}
