/*
 * Checks the game's content tables: the shipped data must load without complaints, and damaged
 * data must be repaired, dropped or replaced by defaults while errors are logged. The loaders take
 * JSON text directly, so the tests can feed them broken input, and the captured log shows what was
 * reported. Levels and power-ups are checked against the characters and karts loaded before them.
 * The remaining tests cover the mystery box draw, the paired-list dictionary, the numbering of
 * levels over environments and the display names of modes.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI.KovirKartUI;

namespace Kovir.Game.Tests.Shell;

public sealed class ContentDataTests : IDisposable
{
    /// <summary>
    /// Fields initialise from top to bottom, so the capture is already running when the host
    /// starts, and Dispose takes them down in reverse.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Warnings count as problems too; only plain log entries are left out. The list is built anew
    /// at each read, so it reflects the log at that moment.
    /// </summary>
    private List<string> Problems => _log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Text).ToList();

    [Fact]
    public void The_shipped_content_loads_without_a_single_complaint()
    {
        // All five tables are read before the log is checked, so a complaint raised while reading
        // any of them is caught below.
        var characters = ContentData.Characters;
        var karts = ContentData.Karts;
        var powerUps = ContentData.PowerUpData;
        var environments = ContentData.Environments;
        var levels = ContentData.Levels;
        Assert.Empty(Problems);

        Assert.True(characters.Count >= 6 && karts.Count >= 6);
        Assert.Equal(new[] { "Kovir", "Pelta", "Ulbric", "Fenno", "Orvik", "Sappa", "Lurenna", "Virax", "Zoltrek", "Hobra", "Quessa", "Morvaine", "Trellox" },
            characters.Select(c => c.CharacterName));
        // At least one character besides Kovir must come at no cost.
        Assert.Contains(characters, c => c.purchaseType == PurchaseType.Included && c.CharacterName != "Kovir");
        Assert.Contains(karts, k => k.KartName == "Kart1_V1" && k.purchaseType == PurchaseType.Included);
        Assert.All(karts, k => Assert.Matches("^Kart[0-9]+_V[0-9]+$", k.KartName));
        foreach (var c in characters)
        {
            Assert.Equal(c.CharacterName, c.Name);
            Assert.NotEqual(PowerUps.None, c.PowerUpType);
            Assert.True(powerUps.GetPowerUpsData().ContainsKey(c.PowerUpType), c.CharacterName);
            // The same power-up is reached by two routes, the character's own field and the
            // power-up table, and the two must agree.
            Assert.Equal(c.PowerUpType, powerUps.GetCharacterAbility(c.CharacterName));
            Assert.Same(powerUps.GetPowerUpSprite(c.PowerUpType), powerUps.GetCharacterPowerUp(c.CharacterName));
            Assert.NotNull(powerUps.GetCharacterSprite(c.CharacterName));
            Assert.False(string.IsNullOrWhiteSpace(c.PowerUp) || string.IsNullOrWhiteSpace(c.PowerUpDescription));
        }
        // Called without a name, the lookup falls back to Kovir's sprite.
        Assert.Same(powerUps.GetCharacterSprite("Kovir"), powerUps.GetCharacterSprite());
        // The sequences are compared in order, so the table must hold each power-up except None,
        // in the order of the enum.
        Assert.Equal(Enum.GetValues<PowerUps>().Where(p => p != PowerUps.None), powerUps.GetPowerUpsData().Keys);

        Assert.Equal(40, levels.Length);
        Assert.Equal(new[] { EnvironmentType.VILLAGE, EnvironmentType.FOREST, EnvironmentType.MOUNTAIN, EnvironmentType.ICE, EnvironmentType.PALACE },
            environments.environmentDetails.Select(e => e.environment));
        // Start levels count from 1 through the whole game. With 40 levels, these starts mean
        // environments of 5, 10, 10, 10 and 5 levels.
        Assert.Equal(new[] { 1, 6, 16, 26, 36 }, environments.environmentDetails.Select(e => e.startLevel));
        // Single throws when the levels of one environment name more than one scene, so this also
        // proves that they share it.
        Assert.Equal(new[] { "Village", "Forest", "Mountain", "Snow", "Palace" },
            environments.environmentDetails.Select(e => e.levels.Select(l => l.sceneName).Distinct().Single()));
        Assert.Equal(levels.Length, levels.Select(l => l.levelAsset).Distinct().Count());
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i];
            // The name comes from the position in the whole table: index 0 is "Level 1".
            // Reordering levels therefore renames them.
            Assert.Equal("Level " + (i + 1), l.Name);
            Assert.True(Enum.IsDefined(l.GameMode));
            Assert.True(l.totalLaps >= 1 && l.characterKartMaxSpeed > 0 && l.rewardCoins > 0, l.Name);
            var opponents = l.battleMode.kartCharacterData;
            // Opponents who use the default character are not counted towards the five.
            Assert.True(opponents.Count(o => o.characterName != Project.Scripts.Core.PlayerData.DefaultCharacter) >= 5, l.Name);
            Assert.All(opponents, o =>
            {
                // Opponents refer to characters and karts by name, so a renamed entry in either
                // table would show up here.
                Assert.NotNull(ContentData.GetCharacter(o.characterName));
                Assert.NotNull(ContentData.GetKart(o.kartName));
                Assert.True(o.maxSpeed > 0);
            });
            switch (l.GameMode)
            {
                // The time left at the finish cannot exceed the time given, so the first threshold
                // has to lie below it to be reachable.
                case Mode.Clock_Rush: Assert.True(l.clockRushMode.clockRushTime > l.clockRushMode.remainingTimeOnRaceComplete[0]); break;
                case Mode.Time_Gate_Rush: Assert.True(l.timeRushMode.gateRushTime > 0); break;
            }
            // The three thresholds are required for all three modes in each level, whatever mode
            // the level itself plays.
            Assert.True(l.clockRushMode.remainingTimeOnRaceComplete.Length >= 3);
            Assert.True(l.timeRushMode.remainingTimeOnRaceComplete.Length >= 3);
            Assert.True(l.coinChallenge.coinsCollected.Length >= 3);
        }
        // Taken together, the levels must use each mode at least once.
        Assert.Equal(Enum.GetValues<Mode>().Order(), levels.Select(l => l.GameMode).Distinct().Order());
    }

    /// <summary>
    /// In turn: no file, an empty one, invalid JSON, an array at the root, an object without the
    /// expected list, and a repeated key whose value is no list.
    /// </summary>
    public static TheoryData<string?> BrokenFiles => new() { null, "", "{ not json", "[]", "{\"something\":1}", "{\"levels\":1,\"levels\":2}" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_missing_or_broken_file_gives_the_documented_default(string? text)
    {
        var characters = ContentData.LoadCharacters(text);
        var karts = ContentData.LoadKarts(text);
        // The later loaders get the characters and karts already loaded, here the single default
        // entries, so the defaults must also fit one another.
        var powerUps = ContentData.LoadPowerUps(text, characters);
        var environments = ContentData.LoadEnvironments(text, characters, karts);

        Assert.Equal("Kovir", Assert.Single(characters).CharacterName);
        Assert.Equal("Kart1_V1", Assert.Single(karts).KartName);
        Assert.Equal(12, powerUps.GetPowerUpsData().Count);
        Assert.Equal(PowerUps.Boost, powerUps.GetCharacterAbility("Kovir"));
        // The fallback is one environment with one level, so the game still has something to play.
        var level = Assert.Single(Assert.Single(environments.environmentDetails).levels);
        Assert.Equal((Mode.Classic_Battle, 3, "Village"), (level.GameMode, level.totalLaps, level.sceneName));
        Assert.Equal(new[] { 30, 20, 10 }, level.coinChallenge.coinsCollected);
        // Four loaders ran on the same bad text, so at least four errors are expected.
        Assert.True(_log.Entries.Count(e => e.Type == LogType.Error) >= 4);
    }

    [Fact]
    public void A_broken_level_keeps_its_place_and_bad_fields_are_repaired()
    {
        var characters = ContentData.LoadCharacters(GameData.ReadText(ContentData.CharactersFile));
        var karts = ContentData.LoadKarts(GameData.ReadText(ContentData.KartsFile));
        // The first level has bad values in otherwise usable fields, the second an unknown mode,
        // the third too few thresholds. The second environment has an unknown type.
        const string json = """
        { "environments": [
          { "environment": "FOREST", "sceneName": "Forest", "levels": [
            { "GameMode": "Coin_Challenge", "totalLaps": 0, "levelAsset": "a",
              "coinChallenge": { "coinsCollected": [10, 30, 20] },
              "battleMode": { "usePowerUpProbability": 4, "kartCharacterData": [
                { "characterName": "Nobody", "kartName": "Kart1_V1", "maxSpeed": 50 },
                { "characterName": "Pelta", "kartName": "Kart9_V9", "maxSpeed": 50 },
                { "characterName": "Fenno", "kartName": "Kart2_V1", "maxSpeed": -1 } ] } },
            { "GameMode": "Drag_Race", "levelAsset": "b" },
            { "GameMode": "Clock_Rush", "levelAsset": "c", "clockRushMode": { "clockRushTime": 100, "remainingTimeOnRaceComplete": [5] } }
          ] },
          { "environment": "DESERT", "sceneName": "Dunes", "levels": [ { "GameMode": "Clock_Rush" } ] }
        ] }
        """;
        // The DESERT environment is dropped as a whole, while all three Forest levels remain,
        // however damaged.
        var env = Assert.Single(ContentData.LoadEnvironments(json, characters, karts).environmentDetails);
        Assert.Equal(3, env.levels.Length);

        var first = env.levels[0];
        // Zero laps becomes 3, the same number the default level has.
        Assert.Equal(3, first.totalLaps);
        // The unordered 10, 30, 20 comes out in falling order, which is also the default set.
        Assert.Equal(new[] { 30, 20, 10 }, first.coinChallenge.coinsCollected);
        // A probability of 4 is limited to 1.
        Assert.Equal(1f, first.battleMode.usePowerUpProbability);
        // Nobody is an unknown character and Kart9_V9 an unknown kart, so those two opponents go.
        // Fenno's entry is valid except for its speed of -1, which is replaced by the level's own
        // kart speed.
        var fenno = Assert.Single(first.battleMode.kartCharacterData);
        Assert.Equal(("Fenno", first.characterKartMaxSpeed), (fenno.characterName, fenno.maxSpeed));

        // The unknown mode falls back to Classic_Battle and the level stays second. Dropping it
        // would renumber the level after it.
        Assert.Equal((Mode.Classic_Battle, "Forest", "Level 2"), (env.levels[1].GameMode, env.levels[1].sceneName, env.levels[1].Name));
        // One threshold is too few, so the given 5 is discarded and the whole default set is used.
        Assert.Equal(new[] { 30f, 15f, 0f }, env.levels[2].clockRushMode.remainingTimeOnRaceComplete);

        // Each repair must name the offending value in the log, so that whoever edits the data can
        // find it.
        foreach (var expected in new[] { "Nobody", "Kart9_V9", "Drag_Race", "DESERT", "star thresholds" })
            Assert.Contains(Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_characters_and_karts_are_left_out_and_the_free_items_always_exist()
    {
        var characters = ContentData.LoadCharacters("""
            { "characters": [
              { "CharacterName": "Pelta", "purchaseType": "Coins", "currencyAmount": -5, "PowerUpType": "None" },
              { "CharacterName": "Pelta", "purchaseType": "Coins" },
              { "CharacterName": "Sappa", "purchaseType": "Diamonds" },
              { "CharacterName": "Hobra", "Colour": "red" } ] }
            """);
        // The second Pelta, the unknown purchase type and the unknown field Colour each cost an
        // entry its place. Kovir is missing from the text and is put in first.
        Assert.Equal(new[] { "Kovir", "Pelta" }, characters.Select(c => c.CharacterName));
        // Pelta's faults are only repaired: a price of -5 becomes 0 and the power-up None becomes
        // Boost.
        Assert.Equal((0, PowerUps.Boost), (characters[1].currencyAmount, characters[1].PowerUpType));

        // A handling of 7 is limited to 1, and the second kart is left out because it has no name.
        // Kart1_V1 is added in front.
        var karts = ContentData.LoadKarts("""{ "karts": [ { "KartName": "Kart2_V1", "Handling": 7 }, { "Handling": 0.5 } ] }""");
        Assert.Equal(new[] { "Kart1_V1", "Kart2_V1" }, karts.Select(k => k.KartName));
        Assert.Equal(1f, karts[1].Handling);
        // The two texts hold seven faults: the price, the power-up None, the duplicate, the
        // purchase type, the extra field, the handling and the nameless kart.
        Assert.True(_log.Entries.Count(e => e.Type == LogType.Error) >= 7);
    }

    [Fact]
    public void The_mystery_box_never_gives_a_flower_trail_and_draws_evenly_and_repeatably()
    {
        // With only two entries, one of them the flower trail, 200 draws would almost surely
        // reveal it if it could be drawn.
        var pair = new PowerUpData();
        pair.m_PowerUps[PowerUps.Firework] = new Sprite("a");
        pair.m_PowerUps[PowerUps.FlowerTrail] = new Sprite("b");
        var rng = new System.Random(3);
        for (int i = 0; i < 200; i++) Assert.Equal(PowerUps.Firework, pair.GetRandomPowerUps(rng));

        var table = ContentData.PowerUpData;
        // Eleven power-ups can be drawn, so 11000 draws give about 1000 each. The band of 800 to
        // 1200 is over six standard deviations wide on either side, and the fixed seed keeps the
        // outcome the same from run to run.
        var counts = Enumerable.Range(0, 11000).Select(_ => table.GetRandomPowerUps(rng)).GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
        Assert.DoesNotContain(PowerUps.FlowerTrail, counts.Keys);
        Assert.Equal(11, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 800, 1200));

        // Two generators with the same seed must give the same draws, which holds only if the draw
        // takes its randomness from the generator passed in.
        var a = new System.Random(42);
        var b = new System.Random(42);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => table.GetRandomPowerUps(a)), Enumerable.Range(0, 50).Select(_ => table.GetRandomPowerUps(b)));

        var onlyFlowers = new PowerUpData();
        onlyFlowers.m_PowerUps[PowerUps.FlowerTrail] = new Sprite("b");
        // When nothing can be drawn the answer is None, both for a table of flower trails alone
        // and for an empty one.
        Assert.Equal(PowerUps.None, onlyFlowers.GetRandomPowerUps());
        Assert.Equal(PowerUps.None, new PowerUpData().GetRandomPowerUps());
    }

    [Fact]
    public void A_pair_list_dictionary_loads_pairs_up_to_the_shorter_list_and_stores_in_order()
    {
        var d = new CharacterPowerUpPair
        {
            keyData = new() { "Kovir", "Pelta", "Kovir", "Virax" },
            valueData = new() { PowerUps.Boost, PowerUps.Shield, PowerUps.Freeze },
        };
        // Pairs are formed by position. Virax has no value and is dropped; Kovir comes twice and
        // the later value, Freeze, wins, so two entries remain.
        d.OnAfterDeserialize();
        Assert.Equal(2, d.Count);
        Assert.Equal(PowerUps.Freeze, d["Kovir"]);
        // Loading leaves the source lists as they were, with all four keys.
        Assert.Equal(4, d.keyData.Count);

        // Storing rebuilds both lists from the dictionary, so the duplicate and the unpaired key
        // disappear. Kovir keeps its first place although its value came later.
        d.OnBeforeSerialize();
        Assert.Equal(new[] { "Kovir", "Pelta" }, d.keyData);
        Assert.Equal(new[] { PowerUps.Freeze, PowerUps.Shield }, d.valueData);
    }

    [Theory]
    [InlineData(new[] { 5, 10 }, new[] { 1, 6 })]
    [InlineData(new[] { 5, 10, 10, 10, 3 }, new[] { 1, 6, 16, 26, 36 })]
    [InlineData(new[] { 0, 4 }, new[] { 1, 1 })]
    public void Start_levels_count_the_levels_before_each_environment(int[] sizes, int[] starts)
    {
        // A start is 1 plus the levels in the environments before it: sizes 5, 10, 10, 10, 3 give
        // 1, 6, 16, 26, 36. An empty environment shares its start with the next one, so 0 and 4
        // give 1 and 1.
        var data = new EnvironmentDatas
        {
            environmentDetails = sizes.Select(n => new EnvironmentDetail { levels = Enumerable.Range(0, n).Select(_ => new Level()).ToArray() }).ToArray(),
        };
        data.GenerateStartLevels();
        Assert.Equal(starts, data.environmentDetails.Select(e => e.startLevel));
        // The index counts inclusively: index 0 already returns the size of the first environment,
        // and an index past the end returns the total instead of throwing.
        Assert.Equal(sizes.Sum(), data.GetLevelsBeforeThisEnvironment(sizes.Length + 3));
        Assert.Equal(sizes[0], data.GetLevelsBeforeThisEnvironment(0));
    }

    [Fact]
    public void Mode_names_read_with_blanks()
    {
        // Display names replace the underscores of the enum names with blanks.
        Assert.Equal("Classic Battle", Mode.Classic_Battle.ToDisplayName());
        Assert.Equal("Time Gate Rush", Mode.Time_Gate_Rush.ToDisplayName());
    }
}
