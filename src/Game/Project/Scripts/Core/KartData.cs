namespace Project.Scripts.Core;

/// <summary>The saved list of karts the player has seen, each with its unlocked flag.</summary>
public class KartData
{
    public List<Data> karts = new();

    public class Data
    {
        public string name = "";
        public bool isUnlocked;
    }

    /// <summary>The entry of that kart; a name seen for the first time gets a locked entry (in memory only).</summary>
    public Data GetData(string name)
    {
        karts ??= new List<Data>();
        foreach (var entry in karts)
            if (entry != null && entry.name == name) return entry;
        var added = new Data { name = name, isUnlocked = false };
        karts.Add(added);
        return added;
    }

    public Data GetCurrentData() => GetData(PlayerData.CurrentKart);

    public void Save() => PlayerData.KartData = this;
}
