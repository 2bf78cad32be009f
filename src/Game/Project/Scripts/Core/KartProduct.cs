namespace Project.Scripts.Core;

/// <summary>The catalogue entry that unlocks one kart; only the first kart is free.</summary>
public sealed class KartProduct
{
    private static readonly RuntimeLocal<Dictionary<string, KartProduct>> EntriesSlot = new(static () => new(StringComparer.Ordinal));
    private static Dictionary<string, KartProduct> Entries => EntriesSlot.Value;

    private KartProduct(string name) => this.name = name;

    /// <summary>The kart id.</summary>
    public readonly string name;

    public bool isFree => name == PlayerData.DefaultKart;

    /// <summary>The one entry of that id.</summary>
    public static KartProduct Get(string name)
    {
        lock (Entries)
        {
            if (!Entries.TryGetValue(name, out var entry)) Entries[name] = entry = new KartProduct(name);
            return entry;
        }
    }

    /// <summary>Free, or unlocked in the saved list (a name seen for the first time gets a locked entry).</summary>
    public bool IsAvailable() => isFree || PlayerData.KartData.GetData(name).isUnlocked;

    /// <summary>Unlocks the kart after the garage has taken its price, then stores the list and the wallet.</summary>
    public void OnPurchaseComplete()
    {
        var list = PlayerData.KartData;
        list.GetData(name).isUnlocked = true;
        PlayerData.KartData = list;
        PlayerData.Inventory.Save();
    }
}
