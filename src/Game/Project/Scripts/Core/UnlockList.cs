namespace Project.Scripts.Core;

/// <summary>One kind of item the player unlocks: its free item, the player's choice and the profile entry of its list.</summary>
public interface IUnlockKind<TList> where TList : UnlockList<TList>, IUnlockKind<TList>
{
    /// <summary>The item that is never locked.</summary>
    static abstract string FreeName { get; }

    /// <summary>The item the player drives with now.</summary>
    static abstract string CurrentName { get; }

    /// <summary>The list in the profile; setting it stores it.</summary>
    static abstract TList Saved { get; set; }
}

/// <summary>The saved list of items of one kind that the player has seen, each with its unlocked flag.</summary>
public abstract class UnlockList<TSelf> where TSelf : UnlockList<TSelf>, IUnlockKind<TSelf>
{
    public class Data
    {
        public string name = "";
        public bool isUnlocked;
    }

    /// <summary>The list field under the name it is saved by.</summary>
    private protected abstract List<Data>? Entries { get; set; }

    /// <summary>The entry of that item; a name seen for the first time gets a locked entry (in memory only).</summary>
    public Data GetData(string name)
    {
        var entries = Entries ??= new List<Data>();
        foreach (var entry in entries)
            if (entry != null && entry.name == name) return entry;
        var added = new Data { name = name, isUnlocked = false };
        entries.Add(added);
        return added;
    }

    public Data GetCurrentData() => GetData(TSelf.CurrentName);

    public void Save() => TSelf.Saved = (TSelf)this;
}
