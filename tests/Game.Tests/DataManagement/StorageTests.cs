/*
 * Exercises Storage against a real directory tree: path checks, downloads, directory handling,
 * media detection and saving or loading textures. The host is given the "data" directory as its
 * data path, and a sibling "outside" holds a file that must survive every attempt to reach it.
 * Downloads talk to a LoopbackServer, whose record of requests shows whether a refusal came before
 * any traffic. Routines advance only while the host is pumped, so the tests run them through
 * RunRoutine and then inspect the disk and the captured log.
 */
using System.Text;
using Kovir.Game.Tests.Networking;
using Kovir.Game.Tests.ServiceLayer;

namespace Kovir.Game.Tests.DataManagement;

public sealed class StorageTests : IDisposable
{
    private readonly string _base = Path.Combine(Path.GetTempPath(), "kovir-storage-" + Guid.NewGuid().ToString("N"));
    private readonly string _root;
    private readonly string _outside;
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();

    /// <summary>
    /// The directories and the file to protect exist before the host starts with its data path.
    /// </summary>
    public StorageTests()
    {
        _root = Path.Combine(_base, "data");
        _outside = Path.Combine(_base, "outside");
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "precious");
        _host = new HeadlessHost(null, new HeadlessOptions { DataPath = _root });
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // Comes last, once the host using the directory is gone. The recursive delete removes
        // symbolic links themselves and does not follow them.
        Directory.Delete(_base, true);
    }

    /// <summary>
    /// Starts the routine and pumps the host until it is done; if that does not happen, the test
    /// fails here rather than at a later check.
    /// </summary>
    private void RunRoutine(System.Collections.IEnumerator routine)
    {
        var r = _host.Runtime.Routines.StartGlobal(routine);
        Assert.True(Pump.Until(_host, () => r.IsDone));
    }

    private string[] StrayFiles() => Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
        .Where(f => f.EndsWith(".part", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Climbing out directly, climbing out after an ordinary directory name, the parent itself, an
    /// absolute path that would replace the root when combined, and a NUL character that no path
    /// may hold.
    /// </summary>
    public static TheoryData<string> EscapingPaths => new()
    {
        "../outside/keep.txt",
        "a/../../outside/keep.txt",
        "..",
        "/etc/passwd",
        "\0x",
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void Paths_outside_the_data_directory_are_refused_before_any_write_or_delete(string path)
    {
        // Answers each request with success, so a download that got through would have content to
        // overwrite the file with.
        using var server = new LoopbackServer(new Reply(200, "overwritten"));

        Assert.Throws<UnauthorizedAccessException>(() => Storage.GetFullPath(path));
        // FileExists answers false for a refused path, where GetFullPath throws.
        Assert.False(Storage.FileExists(path));
        Assert.Throws<UnauthorizedAccessException>(() => Storage.DirCreate(path + "/new"));
        Assert.Throws<UnauthorizedAccessException>(() => Storage.DirReset(path));
        // DirDelete does not throw for these paths, unlike DirCreate and DirReset, so its effect
        // is checked through the file that must remain.
        Storage.DirDelete(path);
        Storage.DirDelete("../outside");
        RunRoutine(Storage.DownloadFile(server.Url, path));

        Assert.Equal("precious", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        Assert.Empty(server.Seen);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("Refused download"));
    }

    /// <summary>
    /// The first three name the data directory itself, "sub/" has no file name and "existing" is a
    /// directory. The last three go through the links made below: to a directory outside, to a file
    /// outside and back to the data directory.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("sub/..")]
    [InlineData("sub/")]
    [InlineData("existing")]
    [InlineData("out/x.bin")]
    [InlineData("outfile")]
    [InlineData("self")]
    public void A_download_target_that_is_not_a_file_strictly_inside_the_data_directory_is_refused_before_any_write(string path)
    {
        Directory.CreateDirectory(Path.Combine(_root, "existing"));
        File.CreateSymbolicLink(Path.Combine(_root, "out"), _outside);
        File.CreateSymbolicLink(Path.Combine(_root, "outfile"), Path.Combine(_outside, "keep.txt"));
        File.CreateSymbolicLink(Path.Combine(_root, "self"), _root);
        using var server = new LoopbackServer(new Reply(200, "overwritten"));
        // every entry under the temporary folder, without going through links
        static IEnumerable<string> Tree(string dir) => Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal)
            .SelectMany(e => Directory.Exists(e) && new FileInfo(e).LinkTarget == null ? Tree(e).Prepend(e) : new[] { e });
        // ToArray takes the snapshot now; the lazy sequence would otherwise be read after the
        // calls and compare the tree with itself.
        string[] before = Tree(_base).ToArray();

        RunRoutine(Storage.DownloadFile(server.Url, path));
        RunRoutine(Storage.DownloadTexture(server.Url, path));
        RunRoutine(Storage.DownloadFile2(server.Url, path));
        // The result is discarded inside a block, so only an exception thrown by the call itself
        // counts, not one stored in the returned operation.
        Assert.IsType<UnauthorizedAccessException>(Record.Exception(() => { _ = Storage.SaveTexture2D(Checker(), path); }));

        Assert.Empty(server.Seen);
        // Compares paths only; the content of the outside file is checked separately below.
        Assert.Equal(before, Tree(_base));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        // One refusal for each of the three download routines; the texture save reports by
        // exception instead.
        Assert.Equal(3, _log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains("Refused download")));
    }

    [Fact]
    public void A_link_that_stays_inside_the_data_directory_is_followed()
    {
        Directory.CreateDirectory(Path.Combine(_root, "real"));
        File.CreateSymbolicLink(Path.Combine(_root, "alias"), Path.Combine(_root, "real"));
        using var server = new LoopbackServer(new Reply(200, "body"));

        // The path runs through a link, but its target lies inside the data directory, so the file
        // must arrive in "real".
        RunRoutine(Storage.DownloadFile(server.Url, "alias/x.bin"));

        Assert.Equal("body", File.ReadAllText(Path.Combine(_root, "real", "x.bin")));
        Assert.False(Storage.FileExists("out/keep.txt"));
    }

    [Fact]
    public void The_data_directory_itself_is_never_deleted_or_reset()
    {
        File.WriteAllText(Path.Combine(_root, "prefs.json"), "{}");
        Storage.DirDelete("");
        Storage.DirDelete(".");
        // "a/.." resolves to the data directory although "a" does not exist. DirReset throws for
        // it, while DirDelete above returns without deleting.
        Assert.Throws<UnauthorizedAccessException>(() => Storage.DirReset("a/.."));
        Assert.True(File.Exists(Path.Combine(_root, "prefs.json")));
    }

    [Fact]
    public void A_download_creates_its_directory_and_a_failed_one_leaves_no_file()
    {
        var payload = Encoding.UTF8.GetBytes(new string('v', 200_000));
        using var server = new LoopbackServer(r => r.Path == "/media.mp4" ? new Reply(Bytes: payload) : new Reply(404, "no"));

        RunRoutine(Storage.DownloadFile(server.Url + "media.mp4", "promos/game/media.mp4"));
        // Nothing created "promos/game" beforehand, so the download had to.
        Assert.Equal(payload, File.ReadAllBytes(Storage.GetFullPath("promos/game/media.mp4")));
        Assert.True(Storage.SupportedVideoExists("promos/game"));

        RunRoutine(Storage.DownloadFile(server.Url + "gone.png", "promos/game/gone.png"));
        Assert.False(Storage.FileExists("promos/game/gone.png"));
        // Single also proves that the successful download logged no error.
        var error = Assert.Single(_log.Entries, e => e.Type == LogType.Error);
        Assert.Equal("HTTP/1.1 404 Not Found " + server.Url + "gone.png", error.Text);
        // Neither the finished nor the failed download may leave a .part file behind.
        Assert.Empty(StrayFiles());
    }

    [Fact]
    public void Image_detection_sees_only_the_directorys_own_files_whatever_the_case()
    {
        // Resetting a directory that does not exist creates it, empty.
        Storage.DirReset("promo");
        Assert.True(Storage.DirExists("promo"));
        Assert.False(Storage.SupportedImageExists("promo"));

        Storage.DirCreate("promo/sub");
        // The files are empty, so detection goes by name and not by content. This one sits a level
        // down and must not count.
        File.WriteAllText(Storage.GetFullPath("promo/sub/deep.png"), "");
        Assert.False(Storage.SupportedImageExists("promo"));

        File.WriteAllText(Storage.GetFullPath("promo/ICON.PNG"), "");
        Assert.True(Storage.SupportedImageExists("promo"));
        Assert.False(Storage.SupportedVideoExists("promo"));

        Storage.DirReset("promo");
        Assert.Empty(Directory.EnumerateFileSystemEntries(Storage.GetFullPath("promo")));
        // A missing directory is an exception here, not a plain "no images".
        Assert.Throws<DirectoryNotFoundException>(() => Storage.SupportedImageExists("missing"));
    }

    /// <summary>
    /// Width and height differ and half of the pixels are translucent, so swapped dimensions or
    /// lost alpha would show in a comparison.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(19, 11);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? Color.Red : new Color(0, 0, 1, 0.5f));
        return t;
    }

    [Fact]
    public void Textures_save_as_png_or_jpeg_by_extension_and_load_back()
    {
        var texture = Checker();

        // Both saves are started before either is waited for, then the host is pumped until both
        // are complete.
        var writes = new[] { Storage.SaveTexture2D(texture, "pics/a.png"), Storage.SaveTexture2D(texture, "pics/b.jpg") };
        Assert.True(Pump.Until(_host, () => writes.All(w => w.IsCompleted)));

        var png = File.ReadAllBytes(Storage.GetFullPath("pics/a.png"));
        var jpg = File.ReadAllBytes(Storage.GetFullPath("pics/b.jpg"));
        // 0x89 opens the PNG signature; FF D8 and FF D9 are the JPEG start and end markers, so the
        // last check also shows that the file was written to its end.
        Assert.Equal(0x89, png[0]);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpg[^2..]);

        var loaded = Storage.LoadTexture2D("pics/a.png");
        // PNG is lossless, so the pixels must match exactly. JPEG is not, so only its size, format
        // and pixel data length are compared below: 19 * 11 * 4 = 836.
        Assert.Equal(texture.Pixels, loaded.Pixels);
        Assert.True(loaded.IsCompressed);
        var decoded = Storage.LoadTexture2D("pics/b.jpg");
        Assert.Equal((19, 11, "jpeg"), (decoded.Width, decoded.Height, decoded.SourceFormat));
        Assert.Equal(19 * 11 * 4, decoded.Pixels.Length);

        Texture2D? viaRequest = null;
        RunRoutine(Storage.LoadTexture("pics/a.png", t => viaRequest = t));
        Assert.Equal(texture.Pixels, viaRequest!.Pixels);

        bool called = false;
        // On failure the callback still runs, with null; the flag proves it ran, as the assertion
        // inside would otherwise be skipped silently.
        RunRoutine(Storage.LoadTexture("pics/none.png", t => { called = true; Assert.Null(t); }));
        Assert.True(called);
        Assert.Equal(2, _log.Entries.Count(e => e.Type == LogType.Error));
        // The direct load throws for the same missing file that the routine reports as null.
        Assert.Throws<FileNotFoundException>(() => Storage.LoadTexture2D("pics/none.png"));
    }

    [Fact]
    public void A_texture_download_writes_only_an_image()
    {
        var png = ImageConversion.EncodeToPNG(Checker());
        // The second answer also has status 200, so only its body or type can show that it is no
        // image.
        using var server = new LoopbackServer(r => r.Path == "/p.png" ? new Reply(Bytes: png, ContentType: "image/png") : new Reply(200, "<html>"));

        RunRoutine(Storage.DownloadTexture(server.Url + "p.png", "cache/p.png"));
        RunRoutine(Storage.DownloadTexture(server.Url + "page", "cache/q.png"));

        // The file must hold the served bytes exactly.
        Assert.Equal(png, File.ReadAllBytes(Storage.GetFullPath("cache/p.png")));
        Assert.False(Storage.FileExists("cache/q.png"));
        Assert.Single(_log.Entries, e => e.Type == LogType.Error && e.Text.EndsWith(server.Url + "page", StringComparison.Ordinal));
    }
}
