namespace Project.Scripts.Core;

/// <summary>The saved list of characters the player has seen, each with its unlocked flag.</summary>
public class CharacterData
{
    public List<Data> characters = new();

    public class Data
    {
        public string name = "";
        public bool isUnlocked;
    }

    /// <summary>The entry of that character; a name seen for the first time gets a locked entry (in memory only).</summary>
    public Data GetData(string name)
    {
        characters ??= new List<Data>();
        foreach (var entry in characters)
            if (entry != null && entry.name == name) return entry;
        var added = new Data { name = name, isUnlocked = false };
        characters.Add(added);
        return added;
    }

    public Data GetCurrentData() => GetData(PlayerData.CurrentCharacter);

    public void Save() => PlayerData.CharacterData = this;
}
