/*
 * Tests the static entry points for downloadable content, both with no module and with a fake one
 * that records what it is asked for. Creating the fake makes it the module those static calls go
 * to, so a test that wants the empty case simply doesn't create one. Each test gets its own host,
 * whose frames drive the download routines.
 */
using System.Collections;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class RemoteContentTests : IDisposable
{
    private sealed class FakeContent : RemoteContent_Core
    {
        public readonly List<(string Key, bool Remote)> Created = new();
        public readonly List<List<string>> Downloads = new();

        /// <summary>
        /// Notes the request, then leaves the work to the base class, so the handles under test are
        /// real ones.
        /// </summary>
        public override ContentGroupHandle CreateContentGroupHandle(string key, bool remote)
        {
            Created.Add((key, remote));
            return base.CreateContentGroupHandle(key, remote);
        }

        /// <summary>
        /// An iterator, so nothing is recorded until the routine is first advanced. It reports 50,
        /// waits for the next step, then reports 100.
        /// </summary>
        public override IEnumerator DownloadContent(List<string> keys)
        {
            Downloads.Add(keys);
            UpdateDownloadProgress(50);
            yield return null;
            UpdateDownloadProgress(100);
        }
    }

    /// <summary>
    /// The three-part device version is what GameVersion is cut from: "2.10.7" becomes "2.10".
    /// </summary>
    private readonly HeadlessHost _host = new(null, new HeadlessOptions { Device = new DeviceInfo { Version = "2.10.7" } });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WithNoModuleNothingDownloadsAndHandlesStayEmpty()
    {
        Assert.False(RemoteContent_Core.IsEnabled);
        Assert.False(RemoteContent_Core.IsInBuiltScene("Forest"));
        Assert.Null(RemoteContent_Core.GetBuildVersion());
        // An unknown key gives null without a module. The handle constructed below can be looked
        // up by its key, so creating one also registers it.
        Assert.Null(RemoteContent_Core.GetGroupHandle("Forest_group", remote: true));
        Assert.False(RemoteContent_Core.DownloadContentAsync(new[] { "a" }).MoveNext());

        var handle = new ContentGroupHandle("built_in");
        handle.Download();
        Assert.False(handle.DownloadAsync().MoveNext());
        // Gives a download started in the background a few frames to show itself before the state
        // is checked.
        _host.Step(3);
        Assert.Equal(ContentGroupHandle.State.Empty, handle.state);
        Assert.Equal(0f, handle.downloadProgress);
        Assert.Same(handle, RemoteContent_Core.GetGroupHandle("built_in", remote: true));
    }

    [Fact]
    public void AModuleMakesOneHandlePerKey()
    {
        var module = DataAsset.CreateInstance<FakeContent>();
        Assert.True(RemoteContent_Core.IsEnabled);

        var first = RemoteContent_Core.GetGroupHandle("Desert_group", remote: true);
        // The remote flag matters only when the handle is made. This second call finds the
        // existing handle, so its false is ignored and one creation is recorded.
        var second = RemoteContent_Core.GetGroupHandle("Desert_group", remote: false);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(new[] { ("Desert_group", true) }, module.Created);

        module.enableRemoteContent = false;
        Assert.False(RemoteContent_Core.IsEnabled);
    }

    /// <summary>
    /// The scene name must be the whole last part of the entry, with an optional ".scene" and
    /// either kind of slash before it. A longer name on either side, or a further extension, does
    /// not match.
    /// </summary>
    [Theory]
    [InlineData("Forest", true)]
    [InlineData("Forest.scene", true)]
    [InlineData("Levels/Forest.scene", true)]
    [InlineData(@"Levels\Forest.scene", true)]
    [InlineData("ForestNight", false)]
    [InlineData("Levels/DarkForest.scene", false)]
    [InlineData("Levels/Forest.scene.bak", false)]
    public void BuiltInScenesMatchByNameFileOrPath(string entry, bool builtIn)
    {
        var module = DataAsset.CreateInstance<FakeContent>();
        module.InBuiltScenes.Add(entry);
        Assert.Equal(builtIn, RemoteContent_Core.IsInBuiltScene("Forest"));
    }

    [Theory]
    [InlineData("2.10.7", "2.10")]
    [InlineData("1.4", "1.4")]
    [InlineData("5", "5")]
    public void GameVersionKeepsTwoParts(string version, string expected) => Assert.Equal(expected, RemoteContent_Core.CutVersion(version));

    /// <summary>
    /// Longer build versions keep their first eight characters; shorter and empty ones come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", "01234567")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    public void BuildVersionIsCutToEightCharacters(string build, string expected)
    {
        var module = DataAsset.CreateInstance<FakeContent>();
        module.BuildVersion = build;
        Assert.Equal(expected, RemoteContent_Core.GetBuildVersion());
        Assert.Equal("2.10", RemoteContent_Core.GameVersion);
    }

    [Fact]
    public void ADownloadOfSeveralGroupsRunsThroughTheModuleWithProgress()
    {
        var module = DataAsset.CreateInstance<FakeContent>();
        var progress = new List<float>();
        module.OnDownloadProgress += progress.Add;
        var keys = new List<string> { "a", "b" };
        var routine = _host.Runtime.Routines.StartGlobal(RemoteContent_Core.DownloadContentAsync(keys));
        // The fake stores the list it receives without copying it. If the caller's own list had
        // been passed on, "c" would appear in the final check.
        keys.Add("c");
        Assert.True(_host.RunUntil(() => routine.IsDone, 10));
        Assert.Equal(new[] { 50f, 100f }, progress);
        Assert.Equal(new[] { "a", "b" }, module.Downloads.Single());
    }
}
