namespace Project.Scripts;

/// <summary>Race modes.</summary>
public enum Mode
{
    Classic_Battle = 0,
    Clock_Rush = 1,
    Time_Gate_Rush = 2,
    Boss_Challenge = 3,
    Coin_Challenge = 4,
}

public enum EnvironmentType
{
    VILLAGE = 0,
    FOREST = 1,
    MOUNTAIN = 2,
    ICE = 3,
    PALACE = 4,
}

/// <summary>How a character or a kart is obtained.</summary>
public enum PurchaseType
{
    /// <summary>Needs no unlock: every player has it.</summary>
    Included = 0,
    Coins = 1,
    Gems = 2,
    RewardedAd = 3,
    TrialAd = 4,
    Promotion = 5,
}

public enum PowerUps
{
    None = 0,
    Firework = 1,
    Freeze = 2,
    Confusion = 3,
    SpringTrap = 4,
    OilSpill = 5,
    Tornado = 6,
    Boost = 7,
    Shield = 8,
    Boulder = 9,
    Boomerang = 10,
    FlowerTrail = 11,
    GuidedFirework = 12,
}

/// <summary>Pickups counted by the race HUD.</summary>
public enum Collectibles
{
    Coins = 0,
    Gems = 1,
    Clock = 2,
}

public static class ModeExtensions
{
    /// <summary>The mode as the player reads it: "Classic_Battle" shows as "Classic Battle".</summary>
    public static string ToDisplayName(this Mode mode) => mode.ToString().Replace('_', ' ');
}
