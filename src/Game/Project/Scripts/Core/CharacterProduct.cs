namespace Project.Scripts.Core;

/// <summary>The catalogue entry that unlocks one character; only the hero character is free.</summary>
public sealed class CharacterProduct
{
    private static readonly RuntimeLocal<Dictionary<string, CharacterProduct>> EntriesSlot = new(static () => new(StringComparer.Ordinal));
    private static Dictionary<string, CharacterProduct> Entries => EntriesSlot.Value;

    private CharacterProduct(string name) => this.name = name;

    /// <summary>The character id.</summary>
    public readonly string name;

    public bool isFree => name == PlayerData.DefaultCharacter;

    /// <summary>The one entry of that id.</summary>
    public static CharacterProduct Get(string name)
    {
        lock (Entries)
        {
            if (!Entries.TryGetValue(name, out var entry)) Entries[name] = entry = new CharacterProduct(name);
            return entry;
        }
    }

    /// <summary>Free, or unlocked in the saved list (a name seen for the first time gets a locked entry).</summary>
    public bool IsAvailable() => isFree || PlayerData.CharacterData.GetData(name).isUnlocked;

    /// <summary>Unlocks the character after the garage has taken its price, then stores the list and the wallet.</summary>
    public void OnPurchaseComplete()
    {
        var list = PlayerData.CharacterData;
        list.GetData(name).isUnlocked = true;
        PlayerData.CharacterData = list;
        PlayerData.Inventory.Save();
    }
}
