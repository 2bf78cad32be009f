/*
 * Plants damaged files or blocked paths in a temporary folder, opens a store on them and checks
 * both the values it gives and the errors it logs. The log handler is replaced for the whole life
 * of each test, because opening and saving both report problems there instead of throwing. Damage
 * to one entry costs only that entry, and the untouched content goes to a backup file. When the
 * disk cannot be written at all, the values stay available in memory.
 */
namespace Kovir.Engine.Tests;

/// <summary>The file store against a damaged data folder: the game starts and keeps what can be read.</summary>
public sealed class StoreDamageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kovir-store-damage").FullName;
    private readonly MemoryLogHandler _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler that was set
    /// before _log replaced it.
    /// </summary>
    private readonly ILogHandler _previous = EngineLog.Logger.Handler;

    public StoreDamageTests() => EngineLog.Logger.Handler = _log;

    public void Dispose()
    {
        EngineLog.Logger.Handler = _previous;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Read afresh on each use, so it follows _log.Clear() and later lines.
    /// </summary>
    private string[] Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text).ToArray();

    /// <summary>
    /// One readable entry of each type, without the outer braces so that a test can append another
    /// after a comma. A float is stored as text.
    /// </summary>
    private const string Good = "\"coins\":{\"t\":\"i\",\"v\":120},\"name\":{\"t\":\"s\",\"v\":\"Ann\"},\"speed\":{\"t\":\"f\",\"v\":\"0.5\"}";

    /// <summary>
    /// The cases cover values of the wrong kind, unknown or missing types, missing values, lone
    /// surrogates in a value or a key, and a name given twice. 4294967296 is past int.MaxValue,
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":\"5\"}")]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":4294967296}")]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":1.5}")]
    [InlineData("\"bad\":{\"t\":\"f\",\"v\":\"fast\"}")]
    [InlineData("\"bad\":{\"t\":\"q\",\"v\":1}")]
    [InlineData("\"bad\":{\"v\":1}")]
    [InlineData("\"bad\":{\"t\":\"i\"}")]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":null}")]
    [InlineData("\"bad\":{\"t\":\"s\",\"v\":\"\\ud800\"}")]
    [InlineData("\"bad\":{\"t\":\"s\",\"v\":5}")]
    [InlineData("\"bad\":7")]
    [InlineData("\"bad\":{\"t\":\"i\",\"v\":1},\"bad\":{\"t\":\"i\",\"v\":2}")]
    [InlineData("\"\\udc00bad\":{\"t\":\"i\",\"v\":1}")]
    public void A_bad_entry_reads_as_absent_is_kept_aside_and_every_other_entry_loads(string badEntry)
    {
        var path = Path.Combine(_dir, "prefs.json");
        string content = "{\"version\":1,\"entries\":{" + Good + "," + badEntry + "}}";
        File.WriteAllText(path, content);

        var store = new FileKeyValueStore(path);

        Assert.Equal((120, "Ann", 0.5f), (store.GetInt("coins"), store.GetString("name"), store.GetFloat("speed")));
        // Sorted first, so the check does not depend on the order of the store's keys. For the
        // repeated name neither value is kept.
        Assert.Equal(new[] { "coins", "name", "speed" }, store.Keys.Order(StringComparer.Ordinal));
        Assert.NotNull(store.BackupPath);
        Assert.Equal(content, File.ReadAllText(store.BackupPath!));
        Assert.Contains(Errors, e => e.Contains("read as absent"));

        // the next save drops the bad entry; the one after that finds a clean file
        store.Save();
        // Without this the errors from the first load would still be in the list checked at the
        // end.
        _log.Clear();
        var again = new FileKeyValueStore(path);
        // Nothing was set before the save, so a damaged load alone must be enough to make Save
        // write the file again.
        Assert.Equal(3, again.Keys.Count);
        Assert.Null(again.BackupPath);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Bytes_that_are_not_utf8_keep_the_entries_and_the_file_as_it_was()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var bytes = System.Text.Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{" + Good + ",\"x\":{\"t\":\"s\",\"v\":\"a?b\"}}}");
        // The last question mark is the one in "a?b". The byte 0xFF never occurs in valid UTF-8,
        // so it is read as the replacement character U+FFFD.
        bytes[Array.LastIndexOf(bytes, (byte)'?')] = 0xFF;
        File.WriteAllBytes(path, bytes);

        var store = new FileKeyValueStore(path);

        Assert.Equal(4, store.Keys.Count);
        Assert.Equal("a\uFFFDb", store.GetString("x"));
        // Compared as bytes, because a backup written from the decoded text would hold the
        // replacement character's three bytes in place of 0xFF.
        Assert.Equal(bytes, File.ReadAllBytes(store.BackupPath!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_data_folder_that_is_a_file_gives_an_in_memory_store_and_saves_never_throw(bool direct)
    {
        var folder = Path.Combine(_dir, "KovirKart");
        // With a file where the folder should be, nothing can be created below it.
        File.WriteAllText(folder, "not a folder");
        var path = Path.Combine(folder, "prefs.json");

        // The constructor gives a file store that fails when it saves, while Open notices the
        // problem at once and returns a store of another type.
        IKeyValueStore store = direct ? new FileKeyValueStore(path) : FileKeyValueStore.Open(path);
        store.SetInt("coins", 5);
        store.Save();
        // Saving again must add no second error line; the Assert.Single checks below rely on that.
        store.Save();

        Assert.Equal(5, store.GetInt("coins"));
        Assert.Equal("not a folder", File.ReadAllText(folder));
        if (direct)
            Assert.Single(Errors, e => e.Contains("Saving") && e.Contains("failed"));
        else
        {
            Assert.IsNotType<FileKeyValueStore>(store);
            Assert.Single(Errors, e => e.Contains("will not persist"));
        }
    }

    [Fact]
    public void A_failed_save_is_logged_leaves_no_temporary_file_and_a_temporary_file_is_never_read()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // This looks like a valid store left by an interrupted save, so reading it by mistake
        // would show up as a key.
        File.WriteAllText(path + ".tmp", "{\"version\":1,\"entries\":{\"coins\":{\"t\":\"i\",\"v\":9}}}");
        var fresh = new FileKeyValueStore(path);
        Assert.Empty(fresh.Keys);

        Directory.CreateDirectory(path); // the rename onto the store's file fails
        var store = new FileKeyValueStore(path);
        store.SetInt("coins", 1);
        store.Save();

        // It is the same path as the file planted above, so the failed save must leave neither its
        // own text nor the old one.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Single(Errors, e => e.Contains("Saving") && e.Contains("failed"));
        Assert.Equal(1, store.GetInt("coins"));
    }
}
