/*
 * Turns four JSON files into the character, kart, power-up and level objects the game reads,
 * repairing or dropping bad entries on the way. Install registers a loader per file under an asset
 * key; the static properties fetch by that key, or run the loader directly when the key yields
 * nothing. Text becomes nodes in Root and Entries, nodes become records in ReadEntry, and repair
 * steps then change the records in place. Power-ups and levels need the characters, and levels
 * also need the karts. LoadPowerUps writes back into the characters it receives, so the two sets
 * of data share those objects.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kovir.Engine;
using Kovir.Engine.UI;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI.KovirKartUI;
using static System.FormattableString;

namespace Project.Content;

/// <summary>
/// The authored content (Data/characters.json, karts.json, powerups.json, levels.json), loaded once per runtime
/// and validated. A missing or unreadable file is logged and replaced by its default: the hero character alone,
/// the first kart alone, an icon for every power-up, one village level of Classic Battle. A broken entry is logged;
/// a broken character or kart is left out, a broken level is replaced by the default level so level indices stay put.
/// </summary>
public static class ContentData
{
    public const string CharactersFile = "characters.json";
    public const string KartsFile = "karts.json";
    public const string PowerUpsFile = "powerups.json";
    public const string LevelsFile = "levels.json";

    /// <summary>
    /// Install registers under these keys and Load looks them up by them, so both sides must use
    /// the same constant.
    /// </summary>
    public const string CharactersAsset = "Content.Characters";
    public const string KartsAsset = "Content.Karts";
    public const string PowerUpsAsset = "Content.PowerUpData";
    public const string EnvironmentsAsset = "Content.Environments";

    /// <summary>
    /// Last resort for a level when neither it nor its environment names a scene, and the scene of
    /// the single race built when no levels exist.
    /// </summary>
    public const string DefaultSceneName = "Village";
    /// <summary>
    /// The smallest number of thresholds a level may have; Thresholds swaps in a full default set
    /// when a level has fewer.
    /// </summary>
    public const int StarCount = 3;

    /// <summary>
    /// Reading is strict on purpose: a misspelt or wrongly cased field name, or an enum given as a
    /// number, throws a JsonException, and ReadEntry turns that into a rejected entry with a log
    /// line. Fields are included because record data such as currencyAmount is held in fields, not
    /// properties.
    /// </summary>
    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new SpriteNameConverter() },
    };

    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        // Characters is read inside the lambda, when the asset is built, not at registration. That
        // is why this line can stand before the one that registers the characters.
        r.RegisterAsset(PowerUpsAsset, () => LoadPowerUps(GameData.ReadText(PowerUpsFile), Characters));
        r.RegisterAsset(CharactersAsset, () => LoadCharacters(GameData.ReadText(CharactersFile)));
        r.RegisterAsset(KartsAsset, () => LoadKarts(GameData.ReadText(KartsFile)));
        r.RegisterAsset(EnvironmentsAsset, () => LoadEnvironments(GameData.ReadText(LevelsFile), Characters, Karts));
    }

    // ---------------------------------------------------------------- the loaded content of the current runtime

    public static IReadOnlyList<CharacterData> Characters => Load<List<CharacterData>>(CharactersAsset, () => LoadCharacters(GameData.ReadText(CharactersFile)));
    public static IReadOnlyList<KartData> Karts => Load<List<KartData>>(KartsAsset, () => LoadKarts(GameData.ReadText(KartsFile)));
    /// <summary>
    /// Building this also updates the characters: LoadPowerUps sets their icon and may change their
    /// ability.
    /// </summary>
    public static PowerUpData PowerUpData => Load<PowerUpData>(PowerUpsAsset, () => LoadPowerUps(GameData.ReadText(PowerUpsFile), Characters));
    public static EnvironmentDatas Environments => Load<EnvironmentDatas>(EnvironmentsAsset, () => LoadEnvironments(GameData.ReadText(LevelsFile), Characters, Karts));

    /// <summary>Every level in play order (the saved level index points into this).</summary>
    public static Level[] Levels => Environments.environmentDetails.SelectMany(e => e.levels).ToArray();

    /// <summary>
    /// The match is exact and case-sensitive; an unknown id gives null, which callers must handle.
    /// </summary>
    public static CharacterData? GetCharacter(string id) => Characters.FirstOrDefault(c => c.CharacterName == id);
    public static KartData? GetKart(string id) => Karts.FirstOrDefault(k => k.KartName == id);

    /// <summary>
    /// The fallback result is not stored here. Without a registered asset, each property access
    /// parses the file again and returns new objects, so changes made to an earlier result are not
    /// seen.
    /// </summary>
    private static T Load<T>(string asset, Func<T> fallback) where T : class =>
        Resources.LoadAsset<T>(asset) ?? fallback();

    // ---------------------------------------------------------------- characters and karts

    public static List<CharacterData> LoadCharacters(string? json) =>
        LoadItems(json, CharactersFile, member: "characters", kind: "character", idField: nameof(CharacterData.CharacterName),
            freeKind: "hero character", freeId: Scripts.Core.PlayerData.DefaultCharacter, makeFree: DefaultCharacter, repair: c =>
            {
                // Covers both the explicit None and a value outside the enum. It runs before the
                // icon is chosen below, so a repaired character gets the icon of Boost.
                if (c.PowerUpType is PowerUps.None || !Enum.IsDefined(c.PowerUpType))
                {
                    EngineLog.Error($"{CharactersFile}: character \"{c.CharacterName}\" has no ability; it gets {PowerUps.Boost}.");
                    c.PowerUpType = PowerUps.Boost;
                }
                // A picture named in the file is kept; only a missing one is derived from the id.
                c.CharacterSprite ??= Portrait(c.CharacterName);
                c.PowerUpSprite ??= new Sprite(IconName(c.PowerUpType));
            });

    public static CharacterData DefaultCharacter()
    {
        // LoadItems inserts this item without running the repair step or the address default on
        // it, so the initializer has to fill in name, id, address, ability and both sprites
        // itself.
        string id = Scripts.Core.PlayerData.DefaultCharacter;
        return new CharacterData
        {
            Name = id, CharacterName = id, CharacterAddress = id, purchaseType = PurchaseType.Included,
            PowerUpType = PowerUps.Boost, PowerUp = "Tail Wind", PowerUpDescription = "A strong gust pushes the kart forward.",
            CharacterSprite = Portrait(id), PowerUpSprite = new Sprite(IconName(PowerUps.Boost)),
        };
    }

    private static Sprite Portrait(string id) => new(Scripts.UI.Character_Header.PortraitPrefix + id, 256, 256);

    public static List<KartData> LoadKarts(string? json) =>
        LoadItems(json, KartsFile, member: "karts", kind: "kart", idField: nameof(KartData.KartName),
            freeKind: "first kart", freeId: Scripts.Core.PlayerData.DefaultKart, makeFree: DefaultKart, repair: k =>
            {
                // Each stat is checked on its own, so one bad number does not cost the kart its
                // other two.
                k.Handling = Stat(k.KartName, nameof(k.Handling), k.Handling);
                k.TopSpeed = Stat(k.KartName, nameof(k.TopSpeed), k.TopSpeed);
                k.Acceleration = Stat(k.KartName, nameof(k.Acceleration), k.Acceleration);
                k.KartSprite ??= new Sprite(k.KartName, 256, 256);
            });

    public static KartData DefaultKart()
    {
        // Like the default character, it skips the repair step, so it must already hold valid
        // stats; 0.5 is the middle of the allowed range.
        string id = Scripts.Core.PlayerData.DefaultKart;
        return new KartData
        {
            Name = id, KartName = id, KartAddress = id, purchaseType = PurchaseType.Included,
            KartSprite = new Sprite(id, 256, 256), Handling = 0.5f, TopSpeed = 0.5f, Acceleration = 0.5f,
        };
    }

    /// <summary>
    /// The records of one list: an unreadable entry, one without an id and a second one of an id are left out, a
    /// negative price is free, <paramref name="repair"/> mends the rest; the free item is added when missing.
    /// </summary>
    private static List<T> LoadItems<T>(string? json, string file, string member, string kind, string idField, string freeKind,
        string freeId, Func<T> makeFree, Action<T> repair) where T : ItemData
    {
        var list = new List<T>();
        foreach (var node in Entries(json, file, member))
        {
            // ReadEntry gives null with a reason instead of throwing, so one bad record costs only
            // itself and the loop goes on.
            var item = ReadEntry<T>(node, out string problem);
            if (item == null) { Reject(file, problem); continue; }
            string id = item.ItemId;
            if (string.IsNullOrWhiteSpace(id)) { Reject(file, $"a {kind} without a {idField}"); continue; }
            // The first record of an id wins. Lookups by id use the first match, so a later
            // duplicate could not be reached by them anyway.
            if (list.Any(x => x.ItemId == id)) { Reject(file, $"a second {kind} \"{id}\""); continue; }
            // Passed by reference so that the correction lands in the record itself.
            FixPrice(file, id, ref item.currencyAmount);
            repair(item);
            item.Name = id;
            // A record may leave out its address; the id then serves as the address.
            if (string.IsNullOrEmpty(item.ItemAddress)) item.ItemAddress = id;
            item.OnEnable();
            list.Add(item);
        }
        // A missing file, a missing list and a list of only broken entries all end up here with an
        // empty list, which is how the one-item default comes about. When other items did load,
        // the free one goes in front of them at index 0.
        if (!list.Any(x => x.ItemId == freeId))
        {
            EngineLog.Error($"{file}: the {freeKind} \"{freeId}\" is missing; it is added.");
            list.Insert(0, makeFree());
        }
        return list;
    }

    private static float Stat(string kart, string stat, float value)
    {
        if (float.IsFinite(value) && value is >= 0f and <= 1f) return value;
        EngineLog.Error(Invariant($"{KartsFile}: kart \"{kart}\" has {stat} {value}; stats run from 0 to 1."));
        // A finite value moves to the nearer end, so 1.4 becomes 1 and -0.2 becomes 0. NaN and
        // infinity have no nearer end and get the middle, 0.5.
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.5f;
    }

    private static void FixPrice(string file, string id, ref int price)
    {
        if (price >= 0) return;
        EngineLog.Error($"{file}: \"{id}\" has a negative price {price}; it is free.");
        price = 0;
    }

    // ---------------------------------------------------------------- power-ups

    /// <summary>The icon table from the file; the ability and portrait tables from the characters.</summary>
    public static PowerUpData LoadPowerUps(string? json, IReadOnlyList<CharacterData> characters)
    {
        var data = new PowerUpData { Name = "PowerUpData" };
        var root = Root(json, PowerUpsFile);
        // A null root skips both branches without a message from here, and the empty table is then
        // filled by the rebuild further down.
        if (root?["m_PowerUps"] is JsonObject table)
        {
            try
            {
                // An absent keyData or valueData reads as an empty list rather than an error. Keys
                // and icons pair up by position, so inserting into one list without the other
                // shifts the icons after it.
                data.m_PowerUps.keyData = table["keyData"].Deserialize<List<PowerUps>>(RecordOptions) ?? new();
                data.m_PowerUps.valueData = table["valueData"].Deserialize<List<Sprite>>(RecordOptions) ?? new();
                if (data.m_PowerUps.keyData.Count != data.m_PowerUps.valueData.Count)
                    EngineLog.Error($"{PowerUpsFile}: {data.m_PowerUps.keyData.Count} power-ups but {data.m_PowerUps.valueData.Count} icons; the surplus is ignored.");
                data.m_PowerUps.OnAfterDeserialize();
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException)
            {
                EngineLog.Error($"{PowerUpsFile}: the icon table is unreadable ({ex.Message}); using an icon for every power-up.");
                // Drops whatever was filled in before the failure, so the rebuild below starts
                // from an empty table and not a mixture.
                data.m_PowerUps.Clear();
            }
            if (data.m_PowerUps.Remove(PowerUps.None)) EngineLog.Error($"{PowerUpsFile}: the icon table lists None; it is left out.");
            // Has its own try so that a bad usable list does not discard an icon table that was
            // read correctly.
            try { data.m_UsablePowerUps = root["m_UsablePowerUps"].Deserialize<List<PowerUps>>(RecordOptions) ?? new(); }
            catch (JsonException ex) { EngineLog.Error($"{PowerUpsFile}: m_UsablePowerUps is unreadable ({ex.Message})."); }
        }
        else if (root != null)
        {
            EngineLog.Error($"{PowerUpsFile}: there is no m_PowerUps table; using an icon for every power-up.");
        }
        // True for an empty table and also for one that holds nothing but FlowerTrail. Both are
        // replaced by generated icons for all abilities except None, FlowerTrail included.
        if (!data.m_PowerUps.Keys.Any(p => p != PowerUps.FlowerTrail))
        {
            data.m_PowerUps.Clear();
            foreach (var p in Enum.GetValues<PowerUps>())
                if (p != PowerUps.None) data.m_PowerUps[p] = new Sprite(IconName(p));
        }
        data.m_PowerUps.OnBeforeSerialize();

        foreach (var c in characters)
        {
            var ability = c.PowerUpType;
            // The table decides which abilities are allowed: if it lists only Boost, a character
            // with another ability is changed to Boost, in the shared character object as well.
            if (!data.m_PowerUps.ContainsKey(ability))
            {
                EngineLog.Error($"{CharactersFile}: the ability {ability} of \"{c.CharacterName}\" has no icon; it gets {PowerUps.Boost}.");
                ability = c.PowerUpType = PowerUps.Boost;
                // Keeps an icon the file already gives Boost and adds a generated one only when
                // there is none, so the lookup below cannot miss.
                data.m_PowerUps.TryAdd(ability, new Sprite(IconName(ability)));
            }
            // The table's icon replaces the one LoadCharacters chose, so character and power-up
            // table show the same picture.
            c.PowerUpSprite = data.m_PowerUps[ability];
            data.m_CharacterPowerUpPair[c.CharacterName] = ability;
            if (c.CharacterSprite != null) data.m_CharacterSpritePair[c.CharacterName] = c.CharacterSprite;
        }
        data.m_CharacterPowerUpPair.OnBeforeSerialize();
        data.m_CharacterSpritePair.OnBeforeSerialize();
        data.OnEnable();
        return data;
    }

    /// <summary>
    /// The picture name follows the enum member's name: Boost gives "PowerUp_Boost". Renaming a
    /// member therefore changes which picture is asked for.
    /// </summary>
    public static string IconName(PowerUps p) => "PowerUp_" + p;

    // ---------------------------------------------------------------- levels

    public static EnvironmentDatas LoadEnvironments(string? json, IReadOnlyList<CharacterData> characters, IReadOnlyList<KartData> karts)
    {
        var details = new List<EnvironmentDetail>();
        // Counts levels from 1 across environments. A rejected environment adds nothing: three
        // good levels, then an unknown environment with two, and the next good level is number 4.
        int number = 0;
        foreach (var node in Entries(json, LevelsFile, "environments"))
        {
            if (node is not JsonObject env) { Reject(LevelsFile, "an environment that is not an object"); continue; }
            string typeText = env["environment"] is JsonValue tv && tv.TryGetValue(out string? s) ? s : "";
            // Enum.TryParse also accepts digits as text, so "0" could pass as a type; the
            // int.TryParse test refuses that and leaves only names.
            if (!Enum.TryParse(typeText, ignoreCase: false, out EnvironmentType type) || !Enum.IsDefined(type) || int.TryParse(typeText, out _))
            {
                Reject(LevelsFile, $"an environment of unknown type \"{typeText}\" and its levels");
                continue;
            }
            // Only a warning: both entries are kept, each with its own levels, in file order.
            if (details.Any(d => d.environment == type)) EngineLog.Warning($"{LevelsFile}: environment {type} is listed twice.");
            string scene = env["sceneName"] is JsonValue sv && sv.TryGetValue(out string? sn) && !string.IsNullOrWhiteSpace(sn) ? sn : "";
            if (scene.Length == 0) EngineLog.Error($"{LevelsFile}: environment {type} names no scene.");

            var levels = new List<Level>();
            foreach (var levelNode in env["levels"] as JsonArray ?? new JsonArray())
            {
                // Raised before the entry is read, so a broken level still uses up its number and
                // the levels after it keep theirs.
                number++;
                var level = ReadEntry<Level>(levelNode, out string problem);
                if (level == null)
                {
                    EngineLog.Error($"{LevelsFile}: level {number} is {problem}; a default race takes its place.");
                    level = DefaultLevel(scene);
                }
                // Default levels go through validation too, which names them and replaces an empty
                // scene. The track is assigned after these repairs.
                ValidateLevel(level, number, scene, characters, karts);
                AssignTrack(level, type);
                levels.Add(level);
            }
            if (levels.Count == 0) EngineLog.Warning($"{LevelsFile}: environment {type} has no levels.");
            details.Add(new EnvironmentDetail { environment = type, levels = levels.ToArray() });
        }
        // True both when no environment survived and when the surviving ones are all empty; those
        // empty ones are then replaced as well.
        if (details.Sum(d => d.levels.Length) == 0)
        {
            EngineLog.Error($"{LevelsFile}: no levels; using one default race.");
            var level = DefaultLevel(DefaultSceneName);
            ValidateLevel(level, 1, DefaultSceneName, characters, karts);
            AssignTrack(level, EnvironmentType.VILLAGE);
            details = new List<EnvironmentDetail> { new() { environment = EnvironmentType.VILLAGE, levels = new[] { level } } };
        }
        var data = new EnvironmentDatas { Name = "EnvironmentDatas", environmentDetails = details.ToArray() };
        data.GenerateStartLevels();
        data.OnEnable();
        return data;
    }

    /// <summary>The race that takes the place of a broken level: Classic Battle, 3 laps, no opponents.</summary>
    public static Level DefaultLevel(string sceneName) => new() { sceneName = sceneName, GameMode = Mode.Classic_Battle, totalLaps = 3, characterKartMaxSpeed = 80f };

    /// <summary>
    /// Repairs the level in place, and the order matters: the mode is settled before the mode
    /// sprite and the mode-dependent checks, the top speed before opponents may inherit it, and the
    /// race time before star thresholds are derived from it.
    /// </summary>
    private static void ValidateLevel(Level level, int number, string envScene, IReadOnlyList<CharacterData> characters, IReadOnlyList<KartData> karts)
    {
        string at = $"{LevelsFile}: level {number}";
        level.Name = "Level " + number;
        // The level's own scene comes first, then the environment's, then the default.
        if (string.IsNullOrWhiteSpace(level.sceneName)) level.sceneName = envScene.Length > 0 ? envScene : DefaultSceneName;
        if (string.IsNullOrWhiteSpace(level.levelAsset)) EngineLog.Warning($"{at} names no environment object (levelAsset).");
        if (!Enum.IsDefined(level.GameMode)) { EngineLog.Error($"{at} has mode {(int)level.GameMode}; it is a Classic Battle."); level.GameMode = Mode.Classic_Battle; }
        if (level.totalLaps < 1) { EngineLog.Error($"{at} has {level.totalLaps} laps; it gets 3."); level.totalLaps = 3; }
        // Written as a negated comparison because NaN fails every comparison: "<= 0" would let NaN
        // through, while !(NaN > 0) is true and catches it.
        if (!(level.characterKartMaxSpeed > 0f) || !float.IsFinite(level.characterKartMaxSpeed))
        {
            EngineLog.Error(Invariant($"{at} has top speed {level.characterKartMaxSpeed}; it gets 80."));
            level.characterKartMaxSpeed = 80f;
        }
        if (level.rewardCoins < 0) level.rewardCoins = 0;
        if (level.rewardGems < 0) level.rewardGems = 0;
        level.LevelMode ??= new Sprite("Mode_" + level.GameMode);

        // The settings objects of the modes are created whatever mode the level uses, so code
        // reading them need not test for null.
        var battle = level.battleMode ??= new Level.BattleMode();
        battle.lapCompletionPercent = Fraction(at, "lapCompletionPercent", battle.lapCompletionPercent, 1f);
        battle.slowDownSpeedPercent = Fraction(at, "slowDownSpeedPercent", battle.slowDownSpeedPercent, 0f);
        battle.usePowerUpProbability = Fraction(at, "usePowerUpProbability", battle.usePowerUpProbability, 1f);
        var opponents = new List<Level.KartCharacterData>();
        foreach (var o in battle.kartCharacterData ?? Array.Empty<Level.KartCharacterData>())
        {
            // A null entry is skipped silently; an opponent with an unknown character or kart is
            // logged and left out, while one with a bad speed is kept and mended.
            if (o == null) continue;
            if (!characters.Any(c => c.CharacterName == o.characterName)) { EngineLog.Error($"{at}: opponent character \"{o.characterName}\" is unknown; left out."); continue; }
            if (!karts.Any(k => k.KartName == o.kartName)) { EngineLog.Error($"{at}: opponent kart \"{o.kartName}\" is unknown; left out."); continue; }
            if (!(o.maxSpeed > 0f) || !float.IsFinite(o.maxSpeed))
            {
                EngineLog.Error($"{at}: opponent \"{o.characterName}\" has top speed {o.maxSpeed}; it gets the player's.");
                o.maxSpeed = level.characterKartMaxSpeed;
            }
            opponents.Add(o);
        }
        battle.kartCharacterData = opponents.ToArray();
        // "is A or B" is a single pattern, so the count test applies to both modes and not just to
        // the first.
        if (opponents.Count == 0 && level.GameMode is Mode.Classic_Battle or Mode.Boss_Challenge)
            EngineLog.Warning($"{at} is a {level.GameMode.ToDisplayName()} without opponents.");

        var clock = level.clockRushMode ??= new Level.ClockRushMode();
        var gate = level.timeRushMode ??= new Level.TimeGateRushMode();
        var coins = level.coinChallenge ??= new Level.CoinChallengeMode();
        // The time is repaired only when the level's mode uses it. NaN fails the comparison and is
        // replaced like zero or a negative time.
        if (level.GameMode == Mode.Clock_Rush && !(clock.clockRushTime > 0f))
        {
            EngineLog.Error(Invariant($"{at}: Clock Rush time {clock.clockRushTime}; it gets 120 s."));
            clock.clockRushTime = 120f;
        }
        if (level.GameMode == Mode.Time_Gate_Rush && !(gate.gateRushTime > 0f))
        {
            EngineLog.Error(Invariant($"{at}: Time Gate Rush time {gate.gateRushTime}; it gets 30 s."));
            gate.gateRushTime = 30f;
        }
        // The defaults are 30%, 15% and 0% of the race time: 120 s gives 36, 18 and 0.
        clock.remainingTimeOnRaceComplete = Thresholds(at, level.GameMode == Mode.Clock_Rush, clock.remainingTimeOnRaceComplete,
            new[] { MathF.Round(clock.clockRushTime * 0.3f), MathF.Round(clock.clockRushTime * 0.15f), 0f });
        gate.remainingTimeOnRaceComplete = Thresholds(at, level.GameMode == Mode.Time_Gate_Rush, gate.remainingTimeOnRaceComplete, new[] { 20f, 10f, 0f });
        coins.coinsCollected = Thresholds(at, level.GameMode == Mode.Coin_Challenge, coins.coinsCollected, new[] { 30, 20, 10 });
        level.OnEnable();
    }

    /// <summary>Star thresholds: at least three, from the third star down to the first.</summary>
    private static T[] Thresholds<T>(string at, bool used, T[]? values, T[] fallback) where T : struct, IComparable<T>
    {
        // A list that is too short is replaced as a whole, not topped up: two values of one's own
        // are lost in favour of the three defaults. The log line appears only if the level's mode
        // uses the thresholds.
        values ??= Array.Empty<T>();
        if (values.Length < StarCount)
        {
            if (used) EngineLog.Error($"{at} has {values.Length} star thresholds; it needs {StarCount}.");
            return fallback;
        }
        // Equal neighbours pass. The first rise triggers a sort of the whole list, so 10, 20, 30
        // comes back as 30, 20, 10 in a new array; a list already in order is returned as it is.
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i].CompareTo(values[i - 1]) <= 0) continue;
            if (used) EngineLog.Error($"{at}: star thresholds must run from the third star down; they are sorted.");
            return values.OrderByDescending(v => v).ToArray();
        }
        return values;
    }

    /// <summary>
    /// Unlike Stat, this does not move a value to the nearer end: a slowDownSpeedPercent of 1.2
    /// becomes its fallback 0, not 1.
    /// </summary>
    private static float Fraction(string at, string field, float value, float fallback)
    {
        if (float.IsFinite(value) && value is >= 0f and <= 1f) return value;
        EngineLog.Error(Invariant($"{at}: {field} {value} lies outside 0 to 1; it gets {fallback}."));
        return fallback;
    }

    // ---------------------------------------------------------------- tracks

    /// <summary>Resolves the level's "track" name to its circuit and paths.</summary>
    private static void AssignTrack(Level level, EnvironmentType environment) => Tracks.TrackCatalog.AssignTrack(level, environment);

    // ---------------------------------------------------------------- reading

    private static JsonObject? Root(string? json, string file) => GameData.ParseObject(json, "Content file " + file);

    /// <summary>
    /// Gives an empty sequence, never null, when the file or its list is missing, so each loader
    /// simply finds no entries and falls back to its default.
    /// </summary>
    private static IEnumerable<JsonNode?> Entries(string? json, string file, string member)
    {
        var root = Root(json, file);
        if (root == null) return Array.Empty<JsonNode?>();
        if (root[member] is JsonArray array) return array.ToArray();
        EngineLog.Error($"Content file {file} has no \"{member}\" list; using its defaults.");
        return Array.Empty<JsonNode?>();
    }

    /// <summary>One record of a list, or null with the reason (the entry's text is quoted).</summary>
    private static T? ReadEntry<T>(JsonNode? node, out string problem) where T : class
    {
        problem = "";
        // A JSON null in a list arrives as a null node; it is quoted as "null" and rejected as not
        // being an object.
        string text = node?.ToJsonString() ?? "null";
        if (text.Length > 160) text = text[..160] + "...";
        try
        {
            if (node is JsonObject && node.Deserialize<T>(RecordOptions) is T value) return value;
            problem = $"an entry that is not an object: {text}";
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            problem = $"an unreadable entry ({ex.Message}): {text}";
        }
        return null;
    }

    private static void Reject(string file, string what) => EngineLog.Error($"{file}: {what}; left out.");

    /// <summary>A picture is written as its name.</summary>
    private sealed class SpriteNameConverter : JsonConverter<Sprite>
    {
        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            // Thrown inside Deserialize, so it reaches the caller's catch: a wrongly written
            // picture rejects the whole record, not just the picture.
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("a picture is given by its name");
            string name = reader.GetString()!;
            // An empty name counts as no picture, which lets the ??= repairs fill in the default
            // one.
            return name.Length == 0 ? null : new Sprite(name);
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
    }
}
