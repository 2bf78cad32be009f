using Kovir.Engine.UI;

namespace Project.Scripts.UI.KovirKartUI;

/// <summary>A character: how it is obtained, its price, portrait, id and the description of its ability.</summary>
public class CharacterData : ItemData
{
    public Sprite? CharacterSprite;
    /// <summary>The character id: key of the saved lists, the asset manager and the power-up tables.</summary>
    public string CharacterName = "";
    public string CharacterAddress = "";
    /// <summary>The ability as authored; the race takes it from <see cref="PowerUpData"/>.</summary>
    public PowerUps PowerUpType;
    public Sprite? PowerUpSprite;
    /// <summary>The ability's title.</summary>
    public string PowerUp = "";
    public string PowerUpDescription = "";

    internal override string ItemId => CharacterName;
    internal override string ItemAddress { get => CharacterAddress; set => CharacterAddress = value; }
}
