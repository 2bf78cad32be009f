using Kovir.Engine.UI;

namespace Project.Scripts.UI.KovirKartUI;

/// <summary>Power-up icons (also the mystery box's pool), each character's ability and portrait.</summary>
public class PowerUpData : DataAsset
{
    public PowerUpsData m_PowerUps = new();
    public CharacterPowerUpPair m_CharacterPowerUpPair = new();
    public CharacterSpritePair m_CharacterSpritePair = new();
    public List<PowerUps> m_UsablePowerUps = new();

    /// <summary>The draw of <see cref="GetRandomPowerUps()"/>; a race sets its own seeded source.</summary>
    public System.Random random = new(DefaultSeed);

    public const int DefaultSeed = 7411;

    public PowerUpsData GetPowerUpsData() => m_PowerUps;

    public Sprite? GetPowerUpSprite(PowerUps powerUp) => m_PowerUps.GetValueOrDefault(powerUp);

    /// <summary>The ability power-up of a character, None when the table lacks it.</summary>
    public PowerUps GetCharacterAbility(string characterName) => m_CharacterPowerUpPair.GetValueOrDefault(characterName, PowerUps.None);

    /// <summary>The icon of the character's ability.</summary>
    public Sprite? GetCharacterPowerUp(string characterName) =>
        m_CharacterPowerUpPair.TryGetValue(characterName, out var p) ? GetPowerUpSprite(p) : null;

    public Sprite? GetCharacterSprite(string characterName = "Kovir") => m_CharacterSpritePair.GetValueOrDefault(characterName);

    public PowerUps GetRandomPowerUps() => GetRandomPowerUps(random);

    // the table's keys in order, refilled on each draw (a draw happens on every mystery box)
    private readonly List<PowerUps> _keys = new(Enum.GetValues<PowerUps>().Length);

    /// <summary>
    /// A mystery-box power-up: uniform over the icon table's power-ups in table order, never FlowerTrail.
    /// A table with nothing else to give yields None (logged).
    /// </summary>
    public PowerUps GetRandomPowerUps(System.Random source)
    {
        var keys = _keys;
        keys.Clear();
        bool any = false;
        foreach (var k in m_PowerUps.Keys)
        {
            keys.Add(k);
            any |= k != PowerUps.FlowerTrail;
        }
        if (!any)
        {
            EngineLog.Error("The power-up table holds nothing the mystery box can give.");
            return PowerUps.None;
        }
        while (true)
        {
            var pick = keys[source.Next(keys.Count)];
            if (pick != PowerUps.FlowerTrail) return pick;
        }
    }
}

public class PowerUpsData : PairListDictionary<PowerUps, Sprite> { }

public class CharacterPowerUpPair : PairListDictionary<string, PowerUps> { }

public class CharacterSpritePair : PairListDictionary<string, Sprite> { }
