/*
 * Checks how the player's profile is kept in a key-value store: defaults, stored text, flush
 * timing, relaunches and damaged records. An in-memory store outlives the headless host, so
 * disposing the host and starting another over the same store imitates the next launch. Tests
 * write through the static `PlayerData` and then read back through it or look at the raw store.
 * Scalars flush as they are set, JSON records are stored by their own `Save` and flushed later,
 * and stars can also be saved behind, to land at the next read, set, flush or quit.
 */
using Kovir.Game.Tests.ServiceLayer;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Shell;

public sealed class PlayerDataTests : IDisposable
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly LogCapture _log = new();
    private HeadlessHost _host;

    /// <summary>
    /// The host is built here rather than in a field initializer because it needs `_store`, and an
    /// initializer cannot refer to another instance field.
    /// </summary>
    public PlayerDataTests() => _host = new HeadlessHost(null, new HeadlessOptions { Store = _store });

    public void Dispose()
    {
        // The host goes first, so the log capture is still in place while it shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A fresh runtime over the same store, as the next launch of the game.</summary>
    private void Relaunch()
    {
        // The old host must be disposed before the new one starts, because its shutdown is what
        // writes pending saves into the store.
        _host.Dispose();
        _host = new HeadlessHost(null, new HeadlessOptions { Store = _store });
    }

    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text);

    /// <summary>
    /// The theory receives only key names and looks the delegates up in `ProfileCases`, so each
    /// case is reported under a readable key.
    /// </summary>
    public static TheoryData<string> ProfileKeys => new(ProfileCases.Keys);

    /// <summary>
    /// `Check` runs both before and after the relaunch, so it must only read and must not depend on
    /// objects from the first host.
    /// </summary>
    private sealed record ProfileCase(Action Write, Action Check);

    /// <summary>
    /// The dictionary keys are the store's keys, not property names: `CurrentMode` is saved under
    /// "Mode", and "PrivacyPoilcy" has to keep exactly this spelling. Renaming one in the game
    /// would orphan values already saved. Where the fresh-profile test states a default, the value
    /// written here differs from it, so a lost write cannot pass as a default.
    /// </summary>
    private static readonly Dictionary<string, ProfileCase> ProfileCases = new()
    {
        ["UserName"] = new(() => PlayerData.UserName = "Dana", () => Assert.Equal("Dana", PlayerData.UserName)),
        ["EnableSound"] = new(() => PlayerData.EnableSound = false, () => Assert.False(PlayerData.EnableSound)),
        ["EnableMusic"] = new(() => PlayerData.EnableMusic = false, () => Assert.False(PlayerData.EnableMusic)),
        ["EnableVibration"] = new(() => PlayerData.EnableVibration = false, () => Assert.False(PlayerData.EnableVibration)),
        ["Mode"] = new(() => PlayerData.CurrentMode = Constants.GYRO_MODE, () => Assert.Equal(Constants.GYRO_MODE, PlayerData.CurrentMode)),
        ["CurrentKart"] = new(() => PlayerData.CurrentKart = "Kart3_V2", () => Assert.Equal("Kart3_V2", PlayerData.CurrentKart)),
        ["CurrentCharacter"] = new(() => PlayerData.CurrentCharacter = "Sappa", () => Assert.Equal("Sappa", PlayerData.CurrentCharacter)),
        ["CurrentLevel"] = new(() => PlayerData.CurrentLevel = 12, () => Assert.Equal(12, PlayerData.CurrentLevel)),
        ["DailyRewardEveryDay"] = new(() => PlayerData.DailyRewardEveryDay = 17, () => Assert.Equal(17, PlayerData.DailyRewardEveryDay)),
        ["UnlockedLevel"] = new(() => PlayerData.UnlockedLevel = 9, () => Assert.Equal(9, PlayerData.UnlockedLevel)),
        ["CompletedLevel"] = new(() => PlayerData.CompletedLevel = 8, () => Assert.Equal(8, PlayerData.CompletedLevel)),
        ["StarsEarned"] = new(() => PlayerData.StarsEarned = new() { [0] = 3, [4] = 1 },
            () => Assert.Equal(new Dictionary<int, int> { [0] = 3, [4] = 1 }, PlayerData.StarsEarned)),
        ["DebugLevel"] = new(() => PlayerData.DebugLevel = 5, () => Assert.Equal(5, PlayerData.DebugLevel)),
        ["TutorialCompleted"] = new(() => PlayerData.TutorialCompleted = TutorialState.DRIFT,
            () => Assert.Equal(TutorialState.DRIFT, PlayerData.TutorialCompleted)),
        ["PrivacyPoilcy"] = new(() => PlayerData.PrivacyPolicy = 1, () => Assert.Equal(1, PlayerData.PrivacyPolicy)),
        ["FirstPlay"] = new(() => PlayerData.FirstPlay = true, () => Assert.True(PlayerData.FirstPlay)),
        ["RateUs"] = new(() => PlayerData.RateUs = 1, () => Assert.Equal(1, PlayerData.RateUs)),
        ["Inventory"] = new(() =>
            {
                var w = PlayerData.Inventory;
                w.coins = 950;
                w.gems = 3;
                w.Save();
            },
            () => Assert.Equal((950, 3), (PlayerData.Inventory.coins, PlayerData.Inventory.gems))),
        ["CharacterData"] = new(() => CharacterProduct.Get("Lurenna").OnPurchaseComplete(),
            () => Assert.True(CharacterProduct.Get("Lurenna").IsAvailable())),
        ["KartData"] = new(() =>
            {
                var list = PlayerData.KartData;
                // `GetData` adds a locked entry when the kart is not in the list yet, so it can be
                // unlocked without creating it first.
                list.GetData("Kart2_V2").isUnlocked = true;
                list.Save();
            },
            () => Assert.True(KartProduct.Get("Kart2_V2").IsAvailable())),
        ["DailyRewards"] = new(() =>
            {
                var d = PlayerData.DailyRewards;
                d.rewardIndex = 4;
                d.day = 21;
                d.Save();
            },
            () => Assert.Equal((4, 21), (PlayerData.DailyRewards.rewardIndex, PlayerData.DailyRewards.day))),
    };

    [Theory]
    [MemberData(nameof(ProfileKeys))]
    public void Each_saved_value_survives_a_relaunch_under_its_own_key(string key)
    {
        // Proves that the key is absent until the write, so its later presence comes from this
        // case.
        Assert.False(_store.HasKey(key));
        ProfileCases[key].Write();
        ProfileCases[key].Check();
        QVPlayerPrefs.Save(); // what the service layer does on pause and quit
        Assert.True(_store.HasKey(key));

        Relaunch();
        ProfileCases[key].Check();
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Compares against a starting count, so only flushes made here matter. One scalar set adds
    /// exactly one; saving two records adds none, which means their durability depends on a later
    /// `QVPlayerPrefs.Save`.
    /// </summary>
    [Fact]
    public void Scalar_setters_flush_the_store_and_json_records_wait_for_the_service_save()
    {
        int before = _store.SaveCount;
        PlayerData.CurrentLevel = 3;
        Assert.Equal(before + 1, _store.SaveCount);

        PlayerData.Inventory.Save();
        PlayerData.CharacterData.Save();
        Assert.Equal(before + 1, _store.SaveCount);
    }

    [Fact]
    public void A_fresh_profile_has_the_documented_defaults()
    {
        Assert.Equal("", PlayerData.UserName);
        Assert.True(PlayerData.EnableSound && PlayerData.EnableMusic && PlayerData.EnableVibration);
        Assert.Equal(Constants.TOUCH_MODE, PlayerData.CurrentMode);
        Assert.Equal("Kovir", PlayerData.CurrentCharacter);
        Assert.Equal("Kart1_V1", PlayerData.CurrentKart);
        // Level indexes start at 0, so -1 is the value that marks no level as completed.
        Assert.Equal((0, 0, -1), (PlayerData.CurrentLevel, PlayerData.UnlockedLevel, PlayerData.CompletedLevel));
        Assert.Empty(PlayerData.StarsEarned);
        Assert.Equal(TutorialState.NONE, PlayerData.TutorialCompleted);
        Assert.Equal((0, false, 0), (PlayerData.PrivacyPolicy, PlayerData.FirstPlay, PlayerData.RateUs));
        Assert.Equal((0, 0), (PlayerData.DailyRewards.rewardIndex, PlayerData.DailyRewards.day));
        Assert.Equal((200, 20), (PlayerData.Inventory.coins, PlayerData.Inventory.gems));

        Assert.True(CharacterProduct.Get("Kovir").isFree && CharacterProduct.Get("Kovir").IsAvailable());
        Assert.True(KartProduct.Get("Kart1_V1").isFree && KartProduct.Get("Kart1_V1").IsAvailable());
        Assert.False(CharacterProduct.Get("Pelta").IsAvailable());
        Assert.False(KartProduct.Get("Kart1_V2").IsAvailable());
        // The reads above must not write defaults back, even though asking for an item's
        // availability can add an entry to the in-memory list.
        Assert.Empty(_store.Keys);
    }

    /// <summary>
    /// The two switches have opposite defaults, sound on and first play off, yet a stored value is
    /// judged the same way for both. A stored 0 therefore turns sound off, while a missing key
    /// leaves it on.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_is_on_only_for_a_stored_1(int stored, bool on)
    {
        _store.SetInt("EnableSound", stored);
        _store.SetInt("FirstPlay", stored);
        Assert.Equal(on, PlayerData.EnableSound);
        Assert.Equal(on, PlayerData.FirstPlay);
    }

    [Fact]
    public void The_wallet_is_written_in_its_field_form_and_its_event_fires_on_save()
    {
        var wallet = PlayerData.Inventory;
        // Repeated reads must return one shared object; otherwise a change made through one read
        // would be lost when another read calls `Save`.
        Assert.Same(wallet, PlayerData.Inventory);
        int raised = 0;
        wallet.InventoryEvent += () => raised++;

        wallet.Save();
        Assert.Equal(1, raised);
        // The exact text pins the names and order of the saved fields, including "abiltyUsed" as
        // spelled, since existing saves are read by those names.
        Assert.Equal("{\"ladoos\":0,\"coins\":200,\"gems\":20,\"score\":0,\"enemiesKilled\":0,\"abiltyUsed\":0}", _store.GetString("Inventory"));

        // Adds to the balance: 200 + 30 = 230 coins and 20 + 2 = 22 gems. The 5 and 4 passed for
        // `enemiesKilled` and `abiltyUsed` are not carried over, so both stay 0. Adding raises no
        // event itself; the count reaches 2 through the save.
        wallet.AddInventory(new Inventory { ladoos = 1, coins = 30, gems = 2, score = 7, enemiesKilled = 5, abiltyUsed = 4 });
        wallet.Save();
        Assert.Equal(2, raised);
        Assert.Equal("{\"ladoos\":1,\"coins\":230,\"gems\":22,\"score\":7,\"enemiesKilled\":0,\"abiltyUsed\":0}", _store.GetString("Inventory"));

        new Inventory { coins = 5 }.Save(); // no listeners: stored, nothing raised
        Assert.Equal(2, raised);
        // Saving a separate wallet makes it the current one: the next read gives its 5 coins, not
        // the earlier 230.
        Assert.Equal(5, PlayerData.Inventory.coins);
    }

    [Fact]
    public void Wallet_changes_before_the_first_save_are_kept()
    {
        // pay, read the wallet again, then save: the starting balance is not applied a second time
        PlayerData.Inventory.coins -= 150;
        PlayerData.Inventory.gems += 5;
        Assert.Equal((50, 25), (PlayerData.Inventory.coins, PlayerData.Inventory.gems));
        PlayerData.Inventory.Save();
        QVPlayerPrefs.Save();

        Relaunch();
        Assert.Equal((50, 25), (PlayerData.Inventory.coins, PlayerData.Inventory.gems));
    }

    [Fact]
    public void Stars_are_a_compact_object_by_level_index_and_each_read_is_a_new_dictionary()
    {
        PlayerData.StarsEarned = new Dictionary<int, int> { [0] = 3, [4] = 1 };
        Assert.Equal("{\"0\":3,\"4\":1}", _store.GetString("StarsEarned"));

        var first = PlayerData.StarsEarned;
        // Changes only this copy. To keep a change to the stars, the caller has to assign the
        // dictionary back to the property.
        first[7] = 2;
        Assert.NotSame(first, PlayerData.StarsEarned);
        Assert.False(PlayerData.StarsEarned.ContainsKey(7));
    }

    /// <summary>
    /// Covers the empty object, a single entry, negative numbers and the longest integers, an
    /// unusual enumeration order, and a text long enough to make the buffer grow.
    /// </summary>
    public static TheoryData<Dictionary<int, int>> StarRecords => new()
    {
        new Dictionary<int, int>(),
        new Dictionary<int, int> { [0] = 3 },
        new Dictionary<int, int> { [12] = 0, [3] = -1, [int.MaxValue] = int.MinValue, [-7] = 2 },
        RemovedAndRefilled(),
        // every level with three stars: longer than the writer's own first buffer
        Enumerable.Range(0, 40).ToDictionary(level => level, _ => 3),
    };

    // a freed slot is reused: the dictionary's order is not the order of the keys
    private static Dictionary<int, int> RemovedAndRefilled()
    {
        // After key 1 is removed, 40 takes its slot, so enumeration yields 40, 2, 3. The saved
        // text has to follow that order in both write paths.
        var d = new Dictionary<int, int> { [1] = 1, [2] = 2, [3] = 3 };
        d.Remove(1);
        d[40] = 3;
        return d;
    }

    [Theory]
    [MemberData(nameof(StarRecords))]
    public void The_stars_saved_behind_are_the_text_the_setter_writes(Dictionary<int, int> stars)
    {
        PlayerData.StarsEarned = stars;
        string direct = _store.GetString("StarsEarned");
        // Removes the reference text, so the comparison below can only pass if the save behind
        // wrote its own.
        _store.DeleteKey("StarsEarned");

        // Preparation comes first and is given the number of entries to be written. The flush is
        // needed because the test then reads the store directly, and such a read, unlike one
        // through `PlayerData`, does not wait for a pending save.
        PlayerData.PrepareStarsSave(stars.Count);
        PlayerData.SaveStarsEarnedBehind(stars);
        PlayerData.FlushSaves();
        Assert.Equal(direct, _store.GetString("StarsEarned"));
        Assert.Equal(stars, PlayerData.StarsEarned);
    }

    [Fact]
    public void A_save_behind_lands_before_the_next_read_and_the_next_set_and_at_the_quit()
    {
        // Prepared once for up to four entries; the three saves behind that follow hold at most
        // two.
        PlayerData.PrepareStarsSave(4);
        PlayerData.SaveStarsEarnedBehind(new Dictionary<int, int> { [0] = 1 });
        // a read waits for it
        Assert.Equal(1, PlayerData.StarsEarned[0]);

        // a set made after it is never overwritten by it
        PlayerData.SaveStarsEarnedBehind(new Dictionary<int, int> { [0] = 2 });
        // The setter must settle the pending save first: if the older value 2 landed afterwards,
        // the newer 3 would be lost.
        PlayerData.StarsEarned = new Dictionary<int, int> { [0] = 3 };
        Assert.Equal("{\"0\":3}", _store.GetString("StarsEarned"));

        // the quit stores and saves it before the host's last save
        PlayerData.SaveStarsEarnedBehind(new Dictionary<int, int> { [0] = 3, [5] = 2 });
        // No flush is called, so disposing the host alone has to bring the pending stars into the
        // store.
        _host.Dispose();
        Assert.Equal("{\"0\":3,\"5\":2}", _store.GetString("StarsEarned"));
        // Disposes the same host a second time before starting the next, so `Dispose` has to
        // tolerate repeated calls.
        Relaunch();
        Assert.Equal(new Dictionary<int, int> { [0] = 3, [5] = 2 }, PlayerData.StarsEarned);
    }

    [Fact]
    public void Saved_lists_grow_in_memory_and_reach_the_store_on_save()
    {
        // Merely asking about an unknown kart adds one locked entry in memory, and the key stays
        // absent until something saves the list.
        Assert.False(KartProduct.Get("Kart4_V2").IsAvailable());
        Assert.Single(PlayerData.KartData.karts);
        Assert.False(_store.HasKey("KartData"));

        PlayerData.CurrentCharacter = "Hobra";
        var current = PlayerData.CharacterData.GetCurrentData();
        Assert.Same(current, PlayerData.CharacterData.GetData("Hobra"));

        int raised = 0;
        PlayerData.Inventory.InventoryEvent += () => raised++;
        // A purchase stores both the kart list and the wallet, and the wallet's event fires once
        // for it.
        KartProduct.Get("Kart4_V2").OnPurchaseComplete();
        Assert.Equal("{\"karts\":[{\"name\":\"Kart4_V2\",\"isUnlocked\":true}]}", _store.GetString("KartData"));
        Assert.True(_store.HasKey("Inventory"));
        Assert.Equal(1, raised);
        Assert.Same(KartProduct.Get("Kart4_V2"), KartProduct.Get("Kart4_V2"));
    }

    /// <summary>
    /// Runs the same steps for characters and karts to catch one kind reading the other's data.
    /// Each kind is also asked about the other's free item, which must not count as free.
    /// </summary>
    [Theory]
    [InlineData("character")]
    [InlineData("kart")]
    public void Each_kind_of_item_reads_its_own_choice_free_item_and_saved_entry(string kind)
    {
        bool character = kind == "character";
        if (character) PlayerData.CurrentCharacter = "Quessa"; else PlayerData.CurrentKart = "Kart5_V1";
        // Reading the current item adds it to the list as locked, which is why it precedes the
        // bought item in the saved text below.
        string current = character ? PlayerData.CharacterData.GetCurrentData().name : PlayerData.KartData.GetCurrentData().name;
        Assert.Equal(character ? "Quessa" : "Kart5_V1", current);

        var (free, locked) = character
            ? (CharacterProduct.Get("Kovir").isFree, CharacterProduct.Get("Kart1_V1").isFree)
            : (KartProduct.Get("Kart1_V1").isFree, KartProduct.Get("Kovir").isFree);
        Assert.True(free);
        Assert.False(locked);

        if (character) CharacterProduct.Get("Morvaine").OnPurchaseComplete(); else KartProduct.Get("Kart6_V2").OnPurchaseComplete();
        string key = character ? "CharacterData" : "KartData";
        string list = character ? "characters" : "karts";
        string bought = character ? "Morvaine" : "Kart6_V2";
        Assert.Equal($"{{\"{list}\":[{{\"name\":\"{current}\",\"isUnlocked\":false}},{{\"name\":\"{bought}\",\"isUnlocked\":true}}]}}",
            _store.GetString(key));
        // Buying one kind must leave the other kind's list unsaved.
        Assert.False(_store.HasKey(character ? "KartData" : "CharacterData"));
    }

    [Fact]
    public void A_new_user_name_is_flushed_before_listeners_hear_of_it()
    {
        string? seen = null;
        // Starts at -1, a count the store cannot report, so a listener that never ran fails the
        // test.
        int saves = -1;
        // Both values are captured inside the handler, because checking them after the setter
        // returns would not show whether the flush came before the event.
        PlayerData.OnUserNameChanged += () => { seen = _store.GetString("UserName"); saves = _store.SaveCount; };
        PlayerData.UserName = "Ayo";
        Assert.Equal("Ayo", seen);
        Assert.Equal(1, saves);
    }

    /// <summary>
    /// Damage of different sorts: truncated text, wrong value types, a literal null, an array in
    /// place of an object, text that is not JSON, a key that is not a number and a fractional star
    /// count.
    /// </summary>
    public static TheoryData<string, string> CorruptValues => new()
    {
        { "Inventory", "{\"coins\":" },
        { "Inventory", "{\"coins\":\"lots\"}" },
        { "Inventory", "null" },
        { "CharacterData", "[1,2]" },
        { "KartData", "{\"karts\":[{\"name\":5}]}" },
        { "DailyRewards", "day seven" },
        { "StarsEarned", "{\"first\":3}" },
        { "StarsEarned", "{\"0\":2.5}" },
    };

    [Theory]
    [MemberData(nameof(CorruptValues))]
    public void A_corrupt_record_is_logged_kept_aside_and_read_as_its_default(string key, string text)
    {
        // The bad text goes in before the first read of that key, so the game meets it as it would
        // at launch.
        _store.SetString(key, text);
        _store.SetString("CurrentCharacter", "Virax");
        _store.SetInt("UnlockedLevel", 6);
        // Seeds a healthy neighbour that is not the record under test: unlocked karts when the
        // wallet is corrupt, otherwise a wallet with 640 coins. The last check uses it to show
        // that the damage stays contained.
        _store.SetString("Inventory" == key ? "KartData" : "Inventory", key == "Inventory"
            ? "{\"karts\":[{\"name\":\"Kart2_V1\",\"isUnlocked\":true}]}"
            : "{\"ladoos\":0,\"coins\":640,\"gems\":9,\"score\":0,\"enemiesKilled\":0,\"abiltyUsed\":0}");

        switch (key)
        {
            case "Inventory": Assert.Equal((200, 20), (PlayerData.Inventory.coins, PlayerData.Inventory.gems)); break;
            case "CharacterData": Assert.Empty(PlayerData.CharacterData.characters); break;
            case "KartData": Assert.Empty(PlayerData.KartData.karts); break;
            case "DailyRewards": Assert.Equal((0, 0), (PlayerData.DailyRewards.rewardIndex, PlayerData.DailyRewards.day)); break;
            // Stars are parsed on each read, so the second read proves that the bad text is gone
            // and not reported twice; the single-error check below depends on that.
            case "StarsEarned": Assert.Empty(PlayerData.StarsEarned); Assert.Empty(PlayerData.StarsEarned); break;
        }

        Assert.Single(Errors, e => e.Contains($"\"{key}\"", StringComparison.Ordinal));
        // The original text survives under the key with "_corrupt" appended, and the key itself is
        // removed, so later reads see an absent record and use the default.
        Assert.Equal(text, _store.GetString(key + "_corrupt"));
        Assert.False(_store.HasKey(key));
        // the rest of the profile is untouched
        Assert.Equal("Virax", PlayerData.CurrentCharacter);
        Assert.Equal(6, PlayerData.UnlockedLevel);
        if (key == "Inventory") Assert.True(KartProduct.Get("Kart2_V1").IsAvailable());
        else Assert.Equal(640, PlayerData.Inventory.coins);
    }
}
