namespace Project.Scripts.Core;

/// <summary>The saved list of characters the player has seen, each with its unlocked flag.</summary>
public class CharacterData : UnlockList<CharacterData>, IUnlockKind<CharacterData>
{
    public List<Data> characters = new();

    private protected override List<Data>? Entries { get => characters; set => characters = value!; }

    static string IUnlockKind<CharacterData>.FreeName => PlayerData.DefaultCharacter;
    static string IUnlockKind<CharacterData>.CurrentName => PlayerData.CurrentCharacter;
    static CharacterData IUnlockKind<CharacterData>.Saved { get => PlayerData.CharacterData; set => PlayerData.CharacterData = value; }
}
