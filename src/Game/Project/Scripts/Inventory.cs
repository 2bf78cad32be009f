using System.Text.Json.Serialization;

namespace Project.Scripts;

/// <summary>A wallet and race tally. The saved wallet is <see cref="Core.PlayerData.Inventory"/>; a race keeps its own.</summary>
public class Inventory
{
    public int ladoos;
    public int coins;
    public int gems;
    public int score;
    public int enemiesKilled;
    public int abiltyUsed;

    /// <summary>Raised by <see cref="Save"/>; not saved.</summary>
    [JsonIgnore]
    public Action? InventoryEvent;

    /// <summary>Adds the other record's ladoos, coins, gems and score; kills and ability uses are left alone.</summary>
    public void AddInventory(Inventory other)
    {
        ladoos += other.ladoos;
        coins += other.coins;
        gems += other.gems;
        score += other.score;
    }

    /// <summary>Makes this record the saved wallet, then tells its listeners.</summary>
    public void Save()
    {
        Core.PlayerData.Inventory = this;
        InventoryEvent?.Invoke();
    }
}
