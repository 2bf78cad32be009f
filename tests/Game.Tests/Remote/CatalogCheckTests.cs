/*
 * Runs CatalogCheckTool against a loopback ContentServer and a temporary build folder, and once
 * drives RemoteCatalog directly. Check publishes two groups of one bundle each, writes the local
 * hash file, runs the tool and returns its exit code with both text outputs. Server faults have to
 * be set before Check is called, because the tool runs to its end inside it.
 */
using System.Text;
using Kovir.Engine.Content;
using QVP.RemoteContent;

namespace Kovir.Game.Tests.Remote;

public sealed class CatalogCheckTests : IDisposable
{
    private readonly ContentServer _server = new();
    private readonly string _build = Directory.CreateTempSubdirectory("kk-build").FullName;

    public void Dispose()
    {
        _server.Dispose();
        // A folder that can't be deleted must not fail a test that has passed.
        try { Directory.Delete(_build, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Check(string? localHash = null, string name = "catalog.json")
    {
        _server.Publish(new() { ["Jungle"] = [("jungle1.zip", ContentServer.Zip(("a.json", "{}")))], ["Snow"] = [("snow.zip", ContentServer.Zip(("b.json", "{}")))] });
        // Read back from what was just published, so the local and served hashes agree unless the
        // caller passes a localHash.
        string served = Encoding.UTF8.GetString(_server.Files[ContentServer.Location + "catalog.hash"]);
        // The folder carries the first two parts of the device version: 1.4.2 gives 1.4.
        string folder = Path.Combine(_build, "google", "1.4");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name.Replace(".json", ".hash")), localHash ?? served);
        var settings = new Settings();
        settings.Set(ContentSystem.LoadPathSetting, _server.Url);
        settings.Set(RemoteCatalog.BuildPathSetting, _build);
        var device = new DeviceInfo { Identifier = ContentServer.AppId, Version = "1.4.2" };
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = CatalogCheckTool.Run(settings, device, name, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_matching_build_passes_every_check_and_skips_built_in_entries()
    {
        var (code, output, errors) = Check();
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains("Verified : " + _server.Url + ContentServer.Location + "catalog.json", output);
        Assert.Contains("Verified : " + _server.Url + "/b/jungle1.zip", output);
        Assert.Contains("Verified : " + _server.Url + "/b/snow.zip", output);
        Assert.DoesNotContain("builtin:", output);
        // Three requests match the three addresses verified above; the builtin:Forest entry that
        // Publish adds causes none.
        Assert.Equal(3, _server.Server.Seen.Count(r => r.Method == "HEAD"));
    }

    [Fact]
    public void A_changed_hash_fails_before_any_bundle_is_asked_for()
    {
        var (code, _, errors) = Check(localHash: "0123456789abcdef");
        Assert.Equal(1, code);
        Assert.Contains("Hash mismatch: 0123456789abcdef != ", errors);
        // With no HEAD request at all, the hash comparison must have ended the run before the
        // bundles were reached.
        Assert.DoesNotContain(_server.Server.Seen, r => r.Method == "HEAD");
    }

    [Fact]
    public async Task A_missing_bundle_or_hash_file_fails_the_check()
    {
        // Publish fills Files and leaves Status alone, so this 404 outlasts the publishing in
        // Check and wins over the bytes stored there.
        _server.Status["/b/snow.zip"] = 404;
        var (code, output, errors) = Check();
        Assert.Equal(1, code);
        Assert.Contains("Verified : " + _server.Url + "/b/jungle1.zip", output);
        Assert.Contains("File not found: " + _server.Url + "/b/snow.zip", errors);

        // no hash on the server: the remote hash stays empty and the check fails on the mismatch
        _server.Status[ContentServer.Location + "catalog.hash"] = 500;
        var catalog = new RemoteCatalog("catalog.json", _build, _server.Url, "/google/1.4", ContentServer.AppId) { Info = _ => { }, Error = _ => { } };
        // Before the check the text is the bare name; afterwards it ends with the remote location
        // too, as the last assertion shows.
        Assert.Equal("catalog.json", catalog.GetText());
        Assert.False(await catalog.VerifyBundlesAsync());
        Assert.Equal("", catalog.RemoteHash);
        Assert.False(catalog.Verified);
        // The location already starts with a slash and is joined on after another, hence the two
        // in a row.
        Assert.Equal(_build + "//google/1.4/catalog.hash", catalog.LocalHashFile);
        Assert.EndsWith(" | /google/1.4/catalog.json", catalog.GetText());
    }
}
