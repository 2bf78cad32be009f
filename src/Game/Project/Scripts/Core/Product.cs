namespace Project.Scripts.Core;

/// <summary>The catalogue entry that unlocks one item of a kind; only the kind's free item is free.</summary>
public abstract class Product<TSelf, TList>
    where TSelf : Product<TSelf, TList>
    where TList : UnlockList<TList>, IUnlockKind<TList>
{
    private static readonly RuntimeLocal<Dictionary<string, TSelf>> EntriesSlot = new(static () => new(StringComparer.Ordinal));
    private static Dictionary<string, TSelf> Entries => EntriesSlot.Value;

    private protected Product(string name) => this.name = name;

    /// <summary>The item id.</summary>
    public readonly string name;

    public bool isFree => name == TList.FreeName;

    private protected static TSelf Get(string name, Func<string, TSelf> create)
    {
        lock (Entries)
        {
            if (!Entries.TryGetValue(name, out var entry)) Entries[name] = entry = create(name);
            return entry;
        }
    }

    /// <summary>Free, or unlocked in the saved list (a name seen for the first time gets a locked entry).</summary>
    public bool IsAvailable() => isFree || TList.Saved.GetData(name).isUnlocked;

    /// <summary>Unlocks the item after the garage has taken its price, then stores the list and the wallet.</summary>
    public void OnPurchaseComplete()
    {
        var list = TList.Saved;
        list.GetData(name).isUnlocked = true;
        TList.Saved = list;
        PlayerData.Inventory.Save();
    }
}
