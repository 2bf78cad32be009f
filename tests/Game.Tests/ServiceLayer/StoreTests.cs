/*
 * Checks three key-value stores: QVPlayerPrefs, which saves all its values as one JSON text in a
 * single engine entry; PlayerPrefsData, which gives its values engine entries of their own; and
 * KVData, a table read from CSV. The main theory takes a case from the Cases table, writes, saves,
 * restarts the host over the same engine store and only then checks, once per culture. Tests of
 * the first two stores must call Restart before they use the static store classes, while the
 * KVData tests need no host.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovir.Engine;
using QVP;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class StoreTests : IDisposable
{
    private const string AppId = "test.app";
    /// <summary>
    /// Built from the device identifier that Restart passes to the host, so the two have to change
    /// together.
    /// </summary>
    private const string StoreKey = AppId + "_QVPlayerPrefs";

    /// <summary>
    /// Outlives every host of a test and so plays the part of the disk: what is not in here is gone
    /// after Restart.
    /// </summary>
    private readonly MemoryKeyValueStore _engineStore = new();
    /// <summary>
    /// Remembered before a test switches culture and put back in Dispose, or the change could carry
    /// over to later tests.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Stays null in tests that never call Restart, which is why Dispose allows for it.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>Starts a fresh runtime over the same engine store, as a new process would.</summary>
    private void Restart()
    {
        // The old runtime goes first, so that two never live side by side and its unsaved values
        // are dropped with it.
        _host?.Dispose();
        _host = new HeadlessHost(null, new HeadlessOptions { Store = _engineStore, Device = new DeviceInfo { Identifier = AppId } });
    }

    /// <summary>
    /// Write runs before the save and the restart, Check after them. Check also receives the engine
    /// store, to look at the raw saved text.
    /// </summary>
    private sealed record StoreCase(Action Write, Action<MemoryKeyValueStore> Check);

    /// <summary>
    /// The table is static and shared by all the tests, so the delegates must keep no state of
    /// their own. The keys serve as the theory's case names.
    /// </summary>
    private static readonly Dictionary<string, StoreCase> Cases = new()
    {
        ["bool"] = new(
            () => QVPlayerPrefs.Set("b", true),
            s =>
            {
                Assert.True(QVPlayerPrefs.GetBool("b", false));
                // Read as text, the value has .NET's capital letter, while the saved JSON has the
                // lower-case literal.
                Assert.Equal("True", QVPlayerPrefs.GetString("b", ""));
                Assert.Contains("\"b\": true", s.GetString(StoreKey));
            }),
        ["int"] = new(
            () => QVPlayerPrefs.SetInt("i", -42),
            s =>
            {
                Assert.Equal(-42, QVPlayerPrefs.GetInt("i", 0));
                // The type of the default, here long, selects the type that is read.
                Assert.Equal(-42L, QVPlayerPrefs.Get("i", 0L));
                Assert.Equal(-42f, QVPlayerPrefs.GetFloat("i", 0f));
                Assert.False(QVPlayerPrefs.GetBool("i", false));
                Assert.Contains("\"i\": -42", s.GetString(StoreKey));
            }),
        ["long"] = new(
            () => QVPlayerPrefs.Set("l", 1L << 40),
            _ =>
            {
                Assert.Equal(1L << 40, QVPlayerPrefs.GetLong("l", 0));
                // 2^40 is 1,099,511,627,776, beyond the int range. The default comes back, not the
                // low 32 bits, which would be 0.
                Assert.Equal(7, QVPlayerPrefs.GetInt("l", 7));
            }),
        ["float"] = new(
            () => QVPlayerPrefs.SetFloat("f", 1.5f),
            s =>
            {
                Assert.Equal(1.5f, QVPlayerPrefs.GetFloat("f", 0f));
                Assert.Equal(1.5, QVPlayerPrefs.GetDouble("f", 0));
                // A fraction is neither rounded nor cut to fit an int; the default is returned.
                Assert.Equal(7, QVPlayerPrefs.GetInt("f", 7));
                // This must hold in the German run as well, where culture-dependent formatting
                // would give "1,5".
                Assert.Equal("1.5", QVPlayerPrefs.GetString("f", ""));
                Assert.Contains("\"f\": 1.5", s.GetString(StoreKey));
            }),
        ["double"] = new(
            () => { QVPlayerPrefs.Set("d", 0.1); QVPlayerPrefs.Set("nan", double.NaN); QVPlayerPrefs.Set("inf", float.NegativeInfinity); },
            _ =>
            {
                Assert.Equal(0.1, QVPlayerPrefs.Get("d", 0.0));
                Assert.Equal("0.1", QVPlayerPrefs.GetString("d", ""));
                // JSON has no number literal for NaN or infinity, so this shows that such values
                // survive the saved text too.
                Assert.True(double.IsNaN(QVPlayerPrefs.GetDouble("nan", 0)));
                Assert.Equal(float.NegativeInfinity, QVPlayerPrefs.GetFloat("inf", 0));
            }),
        ["text"] = new(
            () => { QVPlayerPrefs.SetString("s", "Zoë's <kart>"); QVPlayerPrefs.Set("n", " 12 "); QVPlayerPrefs.Set("t", "tRuE"); QVPlayerPrefs.Set("c", "1,5"); },
            s =>
            {
                Assert.Equal("Zoë's <kart>", QVPlayerPrefs.Get("s", ""));
                // Stored as text with blanks around it, and still read as a number; likewise
                // "tRuE" below is accepted whatever its case.
                Assert.Equal(12, QVPlayerPrefs.GetInt("n", 0));
                Assert.True(QVPlayerPrefs.GetBool("t", false));
                // read as English-style text in every culture: the comma separates thousands
                Assert.Equal(15f, QVPlayerPrefs.GetFloat("c", 9f));
                Assert.Equal(3, QVPlayerPrefs.GetInt("s", 3));
                Assert.Contains("\"s\": \"Zoë's <kart>\"", s.GetString(StoreKey));
            }),
        ["json value"] = new(
            () => QVPlayerPrefs.Set("j", new JsonObject { ["a"] = 1, ["b"] = new JsonArray(true, "x") }),
            s =>
            {
                var node = Assert.IsType<JsonObject>(QVPlayerPrefs.GetJToken("j"));
                Assert.Equal(1, (int)node["a"]!);
                // Both getters hand out the same node, not copies, so an edit through one is seen
                // through the other.
                Assert.Same(node, QVPlayerPrefs.Get("j", (JsonNode?)null));
                // Indented output uses the platform's line ending, so the expected text is
                // converted to match.
                string indented = "{\n  \"a\": 1,\n  \"b\": [\n    true,\n    \"x\"\n  ]\n}".Replace("\n", Environment.NewLine);
                Assert.Equal(indented, QVPlayerPrefs.GetString("j", ""));
                Assert.Equal(5, QVPlayerPrefs.GetInt("j", 5));
                // Inside the whole store the object sits one level deeper, hence four blanks
                // before "a".
                Assert.Contains("  \"j\": {" + Environment.NewLine + "    \"a\": 1,", s.GetString(StoreKey));
            }),
        ["json text"] = new(
            () => { QVPlayerPrefs.Set("jt", "{\"x\":[1,2]}"); QVPlayerPrefs.Set("bad", "not json"); },
            _ =>
            {
                // The value was stored as a string; it is parsed into a node when read as JSON.
                var node = Assert.IsType<JsonObject>(QVPlayerPrefs.GetJToken("jt"));
                Assert.Equal(2, node["x"]!.AsArray().Count);
                // Text that does not parse throws, whereas a missing key gives null.
                Assert.ThrowsAny<JsonException>(() => QVPlayerPrefs.GetJToken("bad"));
            }),
        ["missing and deleted"] = new(
            () => { QVPlayerPrefs.Set("gone", 1); QVPlayerPrefs.Set("kept", 2); QVPlayerPrefs.DeleteKey("gone"); },
            _ =>
            {
                Assert.False(QVPlayerPrefs.HasKey("gone"));
                Assert.True(QVPlayerPrefs.HasKey("kept"));
                // The defaults differ from the deleted value 1 and from the types' zero values, so
                // only the default itself can pass.
                Assert.True(QVPlayerPrefs.GetBool("gone", true));
                Assert.Equal(3, QVPlayerPrefs.GetInt("gone", 3));
                Assert.Equal(4L, QVPlayerPrefs.GetLong("gone", 4));
                Assert.Equal(5f, QVPlayerPrefs.GetFloat("gone", 5f));
                Assert.Equal(6.0, QVPlayerPrefs.GetDouble("gone", 6.0));
                Assert.Equal("d", QVPlayerPrefs.GetString("gone", "d"));
                Assert.Null(QVPlayerPrefs.GetJToken("gone"));
            }),
        ["delete all"] = new(
            () => { QVPlayerPrefs.Set("a", 1); QVPlayerPrefs.DeleteAll(); },
            s =>
            {
                // Deleting everything leaves an empty object in the entry after a save; the entry
                // itself remains.
                Assert.Equal("{}", s.GetString(StoreKey));
                Assert.False(QVPlayerPrefs.HasKey("a"));
            }),
        ["replaced keeps its place"] = new(
            () => { QVPlayerPrefs.Set("first", 1); QVPlayerPrefs.Set("second", 2); QVPlayerPrefs.Set("first", "one"); },
            s => Assert.Equal(
                "{\n  \"first\": \"one\",\n  \"second\": 2\n}".Replace("\n", Environment.NewLine), s.GetString(StoreKey))),
        ["64-bit pairs"] = new(
            () =>
            {
                // A long is split into two ints. For -2 the low word is 0xFFFFFFFE, read as -2,
                // and the high word 0xFFFFFFFF, read as -1.
                PlayerPrefsData.Instance.SetLong("neg", -2);
                // The high word is 10 and the low word, read as an int, is -16. If the low word
                // were sign-extended when the halves are joined, it would wipe out the high word
                // and give -16.
                PlayerPrefsData.Instance.SetLong("big", (5L << 33) | 0xFFFF_FFF0L);
                // Writes only the low half of a pair, so that reading "half" has to cope with a
                // missing high word.
                PlayerPrefsData.Instance.SetInt("half_lowBits", 9);
            },
            s =>
            {
                Assert.Equal(-2, s.GetInt("neg_lowBits", 0));
                Assert.Equal(-1, s.GetInt("neg_highBits", 0));
                Assert.Equal(-2L, PlayerPrefsData.Instance.GetLong("neg", 0));
                Assert.Equal((5L << 33) | 0xFFFF_FFF0L, PlayerPrefsData.Instance.GetLong("big", 0));
                // the missing high word comes from the default
                Assert.Equal((3L << 32) | 9, PlayerPrefsData.Instance.GetLong("half", 3L << 32));
                Assert.Equal(-7L, PlayerPrefsData.Instance.GetLong("none", -7));
            }),
        ["engine entries"] = new(
            () =>
            {
                var p = PlayerPrefsData.Instance;
                p.SetInt("two", 2);
                p.SetInt("one", 1);
                p.SetFloat("fl", 2.5f);
                p.SetString("str", "v");
                p.SetDouble("dbl", 1.25);
                p.SetString("notdbl", "x");
                p.SetJsonNode("node", new JsonArray(1, 2));
                p.SetString("notjson", "{");
            },
            s =>
            {
                var p = PlayerPrefsData.Instance;
                // An existing 2 reads as false although the default is true; 1 reads as true, and
                // the default counts only when the entry is absent.
                Assert.False(p.GetBool("two", true));
                Assert.True(p.GetBool("one", false));
                Assert.True(p.GetBool("absent", true));
                Assert.Equal(2.5f, p.GetFloat("fl", 0));
                Assert.Equal("v", p.GetString("str", ""));
                Assert.True(p.HasKey("str"));
                // Doubles are kept as text with a decimal point in either culture, so text that is
                // no number, as in "notdbl", leads to the default.
                Assert.Equal("1.25", s.GetString("dbl"));
                Assert.Equal(1.25, p.GetDouble("dbl", 0));
                Assert.Equal(8.0, p.GetDouble("notdbl", 8.0));
                Assert.Equal("[1,2]", s.GetString("node"));
                Assert.Equal(2, p.GetJsonNode("node", null)!.AsArray().Count);
                // The default is itself JSON text: "{" does not parse, so "{}" is parsed and
                // returned instead.
                Assert.IsType<JsonObject>(p.GetJsonNode("notjson", "{}"));
                Assert.IsType<JsonArray>(p.GetJsonNode("absent", "[]"));
                Assert.Null(p.GetJsonNode("absent", null));
            }),
    };

    /// <summary>
    /// Pairs each case with both cultures. German swaps the roles of comma and point, which brings
    /// out formatting or parsing that depends on the current culture.
    /// </summary>
    public static TheoryData<string, string> CaseNames()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in Cases.Keys)
            foreach (var culture in new[] { "en-US", "de-DE" })
                data.Add(name, culture);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Values_survive_save_and_reload(string name, string culture)
    {
        // Set before the first Restart, so that starting, writing, saving and reading all run
        // under it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var c = Cases[name];
        Restart();
        c.Write();
        QVPlayerPrefs.Save();

        Restart();
        c.Check(_engineStore);
    }

    [Fact]
    public void Save_writes_one_entry_flushes_and_raises_the_event_and_unsaved_changes_are_lost()
    {
        Restart();
        Assert.Equal(StoreKey, QVPlayerPrefs.Key);
        JsonObject? saved = null;
        QVPlayerPrefs.OnGameDataSave += d => saved = d;

        QVPlayerPrefs.Set("x", 1);
        // Set changes only the values in memory; the engine entry appears with Save.
        Assert.False(_engineStore.HasKey(StoreKey));
        QVPlayerPrefs.Save();

        Assert.Equal(1, _engineStore.SaveCount);
        Assert.NotNull(saved);
        Assert.Same(saved!["x"]!.Parent, saved); // the live store object
        QVPlayerPrefs.Set("y", 2);
        Assert.True(saved.ContainsKey("y"));

        Restart();
        Assert.True(QVPlayerPrefs.HasKey("x"));
        Assert.False(QVPlayerPrefs.HasKey("y"));
    }

    [Fact]
    public void Global_data_is_copied_in_and_out()
    {
        Restart();
        QVPlayerPrefs.Set("old", 1);
        var source = new JsonObject { ["z"] = 1, ["a"] = new JsonObject { ["n"] = 2 } };

        QVPlayerPrefs.SetGlobalData(source);
        // Changing the source afterwards must not reach the store, which still reads 2 below; nor
        // must the change to the returned copy, so "z" stays 1.
        source["a"]!["n"] = 99;
        var copy = QVPlayerPrefs.GetGloabalData();
        copy["z"] = 50;

        // The new data replaces the old content and is not merged into it.
        Assert.False(QVPlayerPrefs.HasKey("old"));
        // Keys keep the order in which they were inserted and are not sorted.
        Assert.Equal(new[] { "z", "a" }, copy.Select(p => p.Key));
        Assert.Equal(1, QVPlayerPrefs.GetInt("z", 0));
        Assert.Equal(2, (int)QVPlayerPrefs.GetJToken("a")!["n"]!);

        // a node that belongs elsewhere is stored as a copy
        QVPlayerPrefs.Set("shared", source["a"]);
        // The copy is taken at the time of Set, after the source was changed to 99. A JsonNode can
        // have only one parent, so the node itself could not be placed in a second object.
        Assert.Equal(99, (int)QVPlayerPrefs.GetJToken("shared")!["n"]!);
    }

    /// <summary>
    /// The inputs are plain text, a truncated object, valid JSON that is not an object, an object
    /// with a repeated key, and empty text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("")]
    public void A_corrupt_store_entry_is_logged_backed_up_and_replaced(string bad)
    {
        _engineStore.SetString(StoreKey, bad);
        Restart();
        // Opened after the restart, so the one expected error must come from the first read and
        // not from starting the host.
        using var log = new LogCapture();

        // Nothing is salvaged: even where the text contains "a", the default comes back.
        Assert.Equal(5, QVPlayerPrefs.GetInt("a", 5));

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.StartsWith("[QVP] ", error.Text);
        Assert.Contains(StoreKey + "_backup", error.Text);
        // The backup holds the rejected text unchanged.
        Assert.Equal(bad, _engineStore.GetString(StoreKey + "_backup"));

        QVPlayerPrefs.Set("a", 1);
        QVPlayerPrefs.Save();
        Restart();
        Assert.Equal(1, QVPlayerPrefs.GetInt("a", 5));
        // The capture has stayed open across the second restart, so loading the replaced entry has
        // logged nothing more.
        Assert.Single(log.Entries);
    }

    /// <summary>
    /// A line needs at least four fields, of which the first is the key and the third the value. An
    /// empty third field is a valid empty value, and a null key here means that the table must be
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("key,anything,value,anything", "key", "value")]
    [InlineData("key,anything,value", null, null)]
    [InlineData("a,x,1,y,z\r\nb,x,2,y\r\nshort,1\r\n", "b", "2")]
    [InlineData("a,,,", "a", "")]
    [InlineData("", null, null)]
    public void Csv_lines_of_four_fields_give_first_to_third(string csv, string? key, string? value)
    {
        var kv = KVData.GetNewFromCSV(csv);
        if (key == null) Assert.Empty(kv.data);
        else Assert.Equal(value, kv.GetString(key, "default"));
        Assert.DoesNotContain(kv.data.Keys, k => k.StartsWith("short"));
    }

    [Fact]
    public void Csv_with_a_repeated_key_fails()
    {
        // A repeated key makes the whole read fail; neither the first nor the last value wins.
        Assert.Throws<ArgumentException>(() => KVData.GetNewFromCSV("k,x,v,y\nk,x,w,y"));
        // a repeated key on a skipped line does not count
        Assert.Equal("v", KVData.GetNewFromCSV("k,x,v,y\nk,x,w").GetString("k", ""));
    }

    [Fact]
    public void Table_values_read_and_write_invariant_text_in_any_culture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // Under German rules "1.5" would be read as 15, since the point separates thousands there.
        var kv = KVData.GetNewFromCSV("f,_,1.5,_\ni,_,12,_\nb,_,true,_\nj,_,[1],_\nbad,_,1,5,_");

        Assert.Equal(1.5f, kv.GetFloat("f", 0));
        Assert.Equal(1.5, kv.GetDouble("f", 0));
        Assert.Equal(12L, kv.GetLong("i", 0));
        Assert.Equal(3, kv.GetInt("f", 3));
        Assert.True(kv.GetBool("b", false));
        Assert.IsType<JsonArray>(kv.GetJsonNode("j", null));
        Assert.Equal(1, kv.GetInt("bad", 7)); // the fields after the third are ignored

        kv.SetDouble("d", 2.25);
        kv.SetFloat("f", 0.5f);
        kv.SetBool("b", false);
        kv.SetLong("l", -1L << 40);
        // "f" now has its second value, so setting an existing key overwrites it. The long is
        // -1,099,511,627,776, outside the int range.
        Assert.Equal(new[] { "2.25", "0.5", "False", (-1L << 40).ToString(CultureInfo.InvariantCulture) },
            new[] { "d", "f", "b", "l" }.Select(k => kv.GetString(k, "")));
        kv.Clear();
        Assert.False(kv.HasKey("d"));
    }
}
