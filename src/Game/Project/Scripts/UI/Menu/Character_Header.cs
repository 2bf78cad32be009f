using Kovir.Engine.UI;
using Project.Scripts.Core;
using Project.Scripts.UI.KovirKartUI;

namespace Project.Scripts.UI;

/// <summary>The player's name and portrait in the top bar; follows renames while shown.</summary>
public class Character_Header : Behaviour
{
    /// <summary>Sprite names of portraits that the portrait table lacks: this prefix and the character id.</summary>
    public const string PortraitPrefix = "portrait_";

    public Text? MainCharacterName;
    public Image? CharacterImages;
    public PowerUpData? _powerUpsData;
    /// <summary>Shown while no name is stored.</summary>
    public string emptyName = "Player";

    public override void Awake() => SetName();

    public override void OnEnable()
    {
        ChangeName();
        PlayerData.OnUserNameChanged += ChangeName;
    }

    public override void OnDisable() => PlayerData.OnUserNameChanged -= ChangeName;

    public void ChangeName()
    {
        SetName();
        if (CharacterImages != null) CharacterImages.Sprite = Portrait(PlayerData.CurrentCharacter);
    }

    private void SetName()
    {
        if (MainCharacterName == null) return;
        string name = PlayerData.UserName;
        MainCharacterName.Value = name.Length > 0 ? name : emptyName;
    }

    private Sprite Portrait(string characterId)
    {
        if (_powerUpsData?.GetCharacterSprite(characterId) is { } sprite) return sprite;
        EngineLog.Warning($"No portrait for the character \"{characterId}\"; the header shows a plain one.");
        return new Sprite(PortraitPrefix + characterId);
    }
}
