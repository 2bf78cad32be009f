/*
 * Checks the JSON key-value store, the writer that saves one text entry in the background, and the
 * layered settings. The store tests write through one FileKeyValueStore and read back through a
 * second one on the same path, so that the values must come from the disk and not from memory. The
 * settings test merges its sources from weakest to strongest, because a later merge wins over an
 * earlier one. Where an error is expected, the log handler is swapped only around the call that
 * should report it.
 */
using Kovir.Engine;

namespace Kovir.Engine.Tests;

public class StoreAndSettingsTests : IDisposable
{
    /// <summary>
    /// Each test has its own folder, since xUnit makes a new instance per test, so the shared name
    /// prefs.json does not clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kovir-store").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void File_store_round_trips_typed_entries_through_an_atomic_save()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = new FileKeyValueStore(path);
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "ünï \"code\"");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = new FileKeyValueStore(path);
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("ünï \"code\"", again.GetString("s"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5, again.GetInt("s", 5)); // wrong type reads as the default
        // A completed save leaves only the final file behind.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_text_written_behind_reaches_the_file_from_the_pool_the_last_write_winning()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = new FileKeyValueStore(path);
        // Write returns before the text is on disk, and the pool may save the first text or skip
        // it; only the last one must end up in the file.
        var writer = new TextEntryWriter(store, "stars", capacity: 4);
        writer.Write("{\"0\":1}");
        writer.Write("{\"0\":3,\"12\":2}");
        // the pool stores and saves it with nobody waiting for it
        Assert.True(SpinWait.SpinUntil(() => !writer.IsPending && new FileKeyValueStore(path).GetString("stars") == "{\"0\":3,\"12\":2}",
            TimeSpan.FromSeconds(30)));

        writer.Write("{\"0\":3,\"12\":3}");
        // Flush returns with the text already saved, so the file can be read at once without
        // polling.
        writer.Flush();
        Assert.False(writer.IsPending);
        Assert.Equal("{\"0\":3,\"12\":3}", new FileKeyValueStore(path).GetString("stars"));
    }

    /// <summary>
    /// In each case the file as a whole is unusable: broken syntax, a root that is not an object,
    /// NUL characters, entries given twice, or entries as an array.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"t\":\"i\",\"v\":1}},\"entries\":{}}")]
    [InlineData("{\"version\":1,\"entries\":[]}")]
    public void Corrupt_file_is_kept_aside_logged_and_replaced_by_an_empty_store(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        var memory = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = memory;
        FileKeyValueStore store;
        // The constructor itself reads the file and reports the damage, so the handler must be in
        // place before it runs.
        try { store = new FileKeyValueStore(path); }
        finally { EngineLog.Logger.Handler = previous; }

        Assert.Empty(store.Keys);
        Assert.NotNull(store.BackupPath);
        Assert.Equal(content, File.ReadAllText(store.BackupPath!));
        Assert.Contains(memory.Entries, e => e.Type == LogType.Error && e.Text.Contains("unreadable"));
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new FileKeyValueStore(path).GetInt("fresh"));
    }

    [Fact]
    public void Settings_layer_shipped_file_user_file_and_command_line()
    {
        var shipped = Path.Combine(_dir, "a.json");
        var user = Path.Combine(_dir, "b.json");
        File.WriteAllText(shipped, "{\"hosts\":{\"x\":\"shipped\",\"y\":\"shipped\"},\"n\":3,\"flag\":true}");
        File.WriteAllText(user, "{\"hosts\":{\"y\":\"user\"}}");
        var s = new Settings();
        s.MergeFile(shipped);
        // The merge goes into nested objects: hosts.y is replaced, while hosts.x stays because the
        // user file does not name it.
        s.MergeFile(user);
        Assert.True(s.MergeOverride("n=4"));
        // An override with no key before the equals sign is refused and changes nothing checked
        // below.
        Assert.False(s.MergeOverride("=5"));

        Assert.Equal("shipped", s.Get("hosts.x"));
        Assert.Equal("user", s.Get("hosts.y"));
        Assert.Equal(4, s.GetInt("n"));
        Assert.True(s.GetBool("flag"));
        // a file that cannot be read is logged and skipped; what was merged stays
        var broken = Path.Combine(_dir, "c.json");
        // The file holds the escape of a lone surrogate, which is well-formed JSON syntax but
        // cannot be read as a string.
        File.WriteAllText(broken, "{\"hosts\":{\"x\":\"\\ud800\"}}");
        var memory = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = memory;
        try { s.MergeFile(broken); }
        finally { EngineLog.Logger.Handler = previous; }
        Assert.Contains(memory.Entries, e => e.Type == LogType.Error && e.Text.Contains("ignored"));
        Assert.Equal("shipped", s.Get("hosts.x"));
    }
}
