using System.Text.Json.Serialization;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.ScriptableObjects;

/// <summary>A level's scene and environment object.</summary>
public abstract class BaseLevel : DataAsset
{
    public enum LoadMode { Scene = 0, Prefab = 1 }

    /// <summary>The scene that holds the level; also the key of its content group.</summary>
    public string sceneName = "";
    /// <summary>Content key of the level's environment object, placed by the level client.</summary>
    public string levelAsset = "";

    private static readonly RuntimeLocal<LoadMode> LoadModeSlot = new();
    public static LoadMode loadMode { get => LoadModeSlot.Value; set => LoadModeSlot.Value = value; }

    public static void SetLoadSceneMode() => loadMode = LoadMode.Scene;
    public static void SetLoadPrefabMode() => loadMode = LoadMode.Prefab;
}

/// <summary>One race: its mode with the mode's settings, laps, opponents, rewards and the player's top speed.</summary>
public class Level : BaseLevel
{
    /// <summary>Name of the level's circuit in tracks.json.</summary>
    public string track = "";
    /// <summary>The recorded paths of the track, built from <see cref="track"/> when the level is loaded.</summary>
    [JsonIgnore] public TrackData? trackData;
    /// <summary>Mode picture shown by the loading view.</summary>
    public Sprite? LevelMode;
    public Mode GameMode;
    /// <summary>Top speed given to the player's kart in this level.</summary>
    public float characterKartMaxSpeed = 80f;
    public BattleMode battleMode = new();
    public TimeGateRushMode timeRushMode = new();
    public ClockRushMode clockRushMode = new();
    public CoinChallengeMode coinChallenge = new();
    public int totalLaps = 3;
    public int rewardCoins;
    public int rewardGems;

    /// <summary>One opponent: driver, kart and the kart's top speed.</summary>
    public class KartCharacterData
    {
        public string characterName = "";
        public string kartName = "";
        public float maxSpeed;
    }

    /// <summary>AI tuning and the opponents in order.</summary>
    public class BattleMode
    {
        /// <summary>Fraction of the race from which an AI kart slows by <see cref="slowDownSpeedPercent"/>.</summary>
        public float lapCompletionPercent = 1f;
        /// <summary>Fraction of the top speed taken off at the end of the race.</summary>
        public float slowDownSpeedPercent;
        /// <summary>Chance that an AI kart uses a power-up it holds.</summary>
        public float usePowerUpProbability = 1f;
        public KartCharacterData[] kartCharacterData = Array.Empty<KartCharacterData>();
    }

    /// <summary>Remaining-time thresholds from the third star down to the first, and the time budget.</summary>
    public class ClockRushMode
    {
        public float[] remainingTimeOnRaceComplete = Array.Empty<float>();
        public float clockRushTime;
    }

    /// <summary>Remaining-time thresholds from the third star down to the first, and the starting time budget.</summary>
    public class TimeGateRushMode
    {
        public float[] remainingTimeOnRaceComplete = Array.Empty<float>();
        public float gateRushTime;
    }

    /// <summary>Coin goals from the third star down to the first.</summary>
    public class CoinChallengeMode
    {
        public int[] coinsCollected = Array.Empty<int>();
    }
}
