using JsonSerializer = System.Text.Json.JsonSerializer;
using System.Text.Json;

namespace Project.Scripts.Core;

/// <summary>
/// The saved player profile in the engine's key-value store. Scalar values are read on every access and
/// flushed when set; the JSON records are cached and reach the store through their own Save.
/// </summary>
public static class PlayerData
{
    public const string DefaultKart = "Kart1_V1";
    public const string DefaultCharacter = "Kovir";
    public const int StartingCoins = 200;
    public const int StartingGems = 20;

    public const string KeyUserName = "UserName";
    public const string KeyEnableSound = "EnableSound";
    public const string KeyEnableMusic = "EnableMusic";
    public const string KeyEnableVibration = "EnableVibration";
    public const string KeyInventory = "Inventory";
    public const string KeyMode = "Mode";
    public const string KeyCharacterData = "CharacterData";
    public const string KeyKartData = "KartData";
    public const string KeyCurrentKart = "CurrentKart";
    public const string KeyCurrentCharacter = "CurrentCharacter";
    public const string KeyCurrentLevel = "CurrentLevel";
    public const string KeyDailyRewardEveryDay = "DailyRewardEveryDay";
    public const string KeyUnlockedLevel = "UnlockedLevel";
    public const string KeyCompletedLevel = "CompletedLevel";
    public const string KeyStarsEarned = "StarsEarned";
    public const string KeyDebugLevel = "DebugLevel";
    public const string KeyTutorialCompleted = "TutorialCompleted";
    public const string KeyPrivacyPolicy = "PrivacyPoilcy";
    public const string KeyFirstPlay = "FirstPlay";
    public const string KeyRateUs = "RateUs";
    public const string KeyDailyRewards = "DailyRewards";

    private static readonly RuntimeLocal<Project.Scripts.Inventory?> InventorySlot = new();
    private static Project.Scripts.Inventory? _inventory { get => InventorySlot.Value; set => InventorySlot.Value = value; }
    private static readonly RuntimeLocal<DailyRewards?> DailyRewardsSlot = new();
    private static DailyRewards? _dailyRewards { get => DailyRewardsSlot.Value; set => DailyRewardsSlot.Value = value; }
    private static readonly RuntimeLocal<CharacterData?> CharacterDataSlot = new();
    private static CharacterData? _characterData { get => CharacterDataSlot.Value; set => CharacterDataSlot.Value = value; }
    private static readonly RuntimeLocal<KartData?> KartDataSlot = new();
    private static KartData? _kartData { get => KartDataSlot.Value; set => KartDataSlot.Value = value; }

    /// <summary>Raised after a new user name has been stored.</summary>
    private static readonly RuntimeLocal<Action?> UserNameChangedHandlers = new();
    public static event Action? OnUserNameChanged
    {
        add => UserNameChangedHandlers.Add(value);
        remove => UserNameChangedHandlers.Remove(value);
    }

    // ---------------------------------------------------------------- scalar values

    public static string UserName
    {
        get => Prefs.GetString(KeyUserName, "");
        set
        {
            SetFlushed(KeyUserName, value ?? "");
            UserNameChangedHandlers.Value?.Invoke();
        }
    }

    public static bool EnableSound { get => Prefs.GetInt(KeyEnableSound, 1) == 1; set => SetFlushed(KeyEnableSound, value ? 1 : 0); }
    public static bool EnableMusic { get => Prefs.GetInt(KeyEnableMusic, 1) == 1; set => SetFlushed(KeyEnableMusic, value ? 1 : 0); }
    public static bool EnableVibration { get => Prefs.GetInt(KeyEnableVibration, 1) == 1; set => SetFlushed(KeyEnableVibration, value ? 1 : 0); }

    /// <summary>Steering mode: <see cref="Constants.TOUCH_MODE"/>, <see cref="Constants.GYRO_MODE"/> or <see cref="Constants.KEY_MODE"/>.</summary>
    public static int CurrentMode { get => Prefs.GetInt(KeyMode, Constants.TOUCH_MODE); set => SetFlushed(KeyMode, value); }

    public static string CurrentKart { get => Prefs.GetString(KeyCurrentKart, DefaultKart); set => SetFlushed(KeyCurrentKart, value ?? DefaultKart); }
    public static string CurrentCharacter { get => Prefs.GetString(KeyCurrentCharacter, DefaultCharacter); set => SetFlushed(KeyCurrentCharacter, value ?? DefaultCharacter); }

    /// <summary>0-based index into the level table.</summary>
    public static int CurrentLevel { get => Prefs.GetInt(KeyCurrentLevel, 0); set => SetFlushed(KeyCurrentLevel, value); }

    /// <summary>Day of the month of the last daily-reward offer.</summary>
    public static int DailyRewardEveryDay { get => Prefs.GetInt(KeyDailyRewardEveryDay, 0); set => SetFlushed(KeyDailyRewardEveryDay, value); }

    public static int UnlockedLevel { get => Prefs.GetInt(KeyUnlockedLevel, 0); set => SetFlushed(KeyUnlockedLevel, value); }
    public static int CompletedLevel { get => Prefs.GetInt(KeyCompletedLevel, -1); set => SetFlushed(KeyCompletedLevel, value); }
    public static int DebugLevel { get => Prefs.GetInt(KeyDebugLevel, 0); set => SetFlushed(KeyDebugLevel, value); }

    public static TutorialState TutorialCompleted
    {
        get => (TutorialState)Prefs.GetInt(KeyTutorialCompleted, (int)TutorialState.NONE);
        set => SetFlushed(KeyTutorialCompleted, (int)value);
    }

    /// <summary>1 once the privacy policy has been accepted.</summary>
    public static int PrivacyPolicy { get => Prefs.GetInt(KeyPrivacyPolicy, 0); set => SetFlushed(KeyPrivacyPolicy, value); }

    public static bool FirstPlay { get => Prefs.GetInt(KeyFirstPlay, 0) == 1; set => SetFlushed(KeyFirstPlay, value ? 1 : 0); }

    /// <summary>1 once the player chose to rate the game.</summary>
    public static int RateUs { get => Prefs.GetInt(KeyRateUs, 0); set => SetFlushed(KeyRateUs, value); }

    /// <summary>
    /// Best stars per level index; every read parses a new dictionary, and setting it flushes. Both wait first for
    /// a save made by <see cref="SaveStarsEarnedBehind"/>, so neither reads nor overwrites an older text.
    /// </summary>
    public static Dictionary<int, int> StarsEarned
    {
        get
        {
            FlushSaves();
            if (!Prefs.HasKey(KeyStarsEarned)) return new Dictionary<int, int>();
            string text = Prefs.GetString(KeyStarsEarned, "{}");
            try
            {
                return JsonSerializer.Deserialize<Dictionary<int, int>>(text) ?? new Dictionary<int, int>();
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException)
            {
                SavedJson.Discard(KeyStarsEarned, text, ex.Message);
                return new Dictionary<int, int>();
            }
        }
        set
        {
            FlushSaves();
            SetFlushed(KeyStarsEarned, JsonSerializer.Serialize(value ?? new Dictionary<int, int>()));
        }
    }

    // the background save of the best stars: the writer and the buffer their text is made in
    private sealed class StarsSave(TextEntryWriter writer)
    {
        public readonly TextEntryWriter Writer = writer;
        public char[] Text = Array.Empty<char>();
    }

    private static readonly RuntimeLocal<StarsSave?> StarsSaveSlot = new();

    // the longest text of one level's entry: "-2147483648":-2147483648,
    private const int StarsEntryChars = 26;

    /// <summary>
    /// Readies <see cref="SaveStarsEarnedBehind"/> for a record of up to that many levels, so that the save at a
    /// race's finish makes nothing. The runtime's stop stores what is waiting, and the host's last save writes it.
    /// </summary>
    public static void PrepareStarsSave(int levels)
    {
        var save = StarsSaveSlot.Value;
        if (save == null)
        {
            var runtime = Runtime.Current;
            var writer = new TextEntryWriter(runtime.Store, KeyStarsEarned);
            StarsSaveSlot.Value = save = new StarsSave(writer);
            runtime.Stopped += () => writer.Flush(save: false);
            writer.WarmUp();
        }
        int chars = 2 + Math.Max(1, levels) * StarsEntryChars;
        if (save.Text.Length < chars) save.Text = new char[chars];
        save.Writer.Reserve(chars);
    }

    /// <summary>
    /// Saves the best stars in the same text as <see cref="StarsEarned"/>'s setter, with the storing and the save
    /// left to a worker: on the calling thread it makes nothing once <see cref="PrepareStarsSave"/> has made room.
    /// </summary>
    public static void SaveStarsEarnedBehind(Dictionary<int, int> value)
    {
        PrepareStarsSave(value.Count);
        var save = StarsSaveSlot.Value!;
        int length = StarsText.Write(value, save.Text);
        save.Writer.Write(save.Text.AsSpan(0, length));
    }

    /// <summary>Stores and saves, here and now, whatever <see cref="SaveStarsEarnedBehind"/> left waiting.</summary>
    public static void FlushSaves()
    {
        StarsSaveSlot.Value?.Writer.Flush();
    }

    // ---------------------------------------------------------------- cached records

    /// <summary>
    /// The saved wallet. Before anything is stored it starts with <see cref="StartingCoins"/> and
    /// <see cref="StartingGems"/>; changes made to it stay until its Save stores them.
    /// </summary>
    public static Project.Scripts.Inventory Inventory
    {
        get
        {
            if (_inventory == null)
            {
                _inventory = SavedJson.Read<Project.Scripts.Inventory>(KeyInventory);
                if (_inventory == null)
                    _inventory = new Project.Scripts.Inventory { coins = StartingCoins, gems = StartingGems };
            }
            return _inventory;
        }
        set => _inventory = Store(KeyInventory, value ?? new Project.Scripts.Inventory());
    }

    public static DailyRewards DailyRewards
    {
        get => _dailyRewards ??= SavedJson.Read<DailyRewards>(KeyDailyRewards) ?? new DailyRewards();
        set => _dailyRewards = Store(KeyDailyRewards, value ?? new DailyRewards());
    }

    public static CharacterData CharacterData
    {
        get
        {
            _characterData ??= SavedJson.Read<CharacterData>(KeyCharacterData) ?? new CharacterData();
            _characterData.characters ??= new List<CharacterData.Data>();
            return _characterData;
        }
        set => _characterData = Store(KeyCharacterData, value ?? new CharacterData());
    }

    public static KartData KartData
    {
        get
        {
            _kartData ??= SavedJson.Read<KartData>(KeyKartData) ?? new KartData();
            _kartData.karts ??= new List<KartData.Data>();
            return _kartData;
        }
        set => _kartData = Store(KeyKartData, value ?? new KartData());
    }

    // ---------------------------------------------------------------- helpers

    private static T Store<T>(string key, T value)
    {
        Prefs.SetString(key, SavedJson.Write(value));
        return value;
    }

    private static void SetFlushed(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    private static void SetFlushed(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }
}

/// <summary>The best stars' text, as the JSON serializer writes a dictionary of whole numbers: {"0":3,"4":1}.</summary>
public static class StarsText
{
    /// <summary>Writes the text into the buffer, in the dictionary's order, and gives its length; the buffer must hold it.</summary>
    public static int Write(Dictionary<int, int> stars, Span<char> into)
    {
        int n = 0;
        into[n++] = '{';
        bool first = true;
        foreach (var (level, count) in stars)
        {
            if (!first) into[n++] = ',';
            first = false;
            into[n++] = '"';
            n += Number(level, into[n..]);
            into[n++] = '"';
            into[n++] = ':';
            n += Number(count, into[n..]);
        }
        into[n++] = '}';
        return n;
    }

    private static int Number(int value, Span<char> into)
    {
        if (!value.TryFormat(into, out int written, default, System.Globalization.CultureInfo.InvariantCulture))
            throw new ArgumentException("The buffer is too short for the stars' text.", nameof(into));
        return written;
    }
}
