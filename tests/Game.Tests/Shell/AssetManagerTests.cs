/*
 * Checks AssetManager on a headless engine host with the game's content tables installed. The
 * constructor installs the content, instantiates the manager's template and steps one frame, so a
 * test starts from a manager that has already come up. Loads are coroutines: a test starts them
 * with StartRoutine, advances frames through the host, then reads the cached templates, the load
 * handles and the captured log. The level group tests use static AssetManager calls instead, with
 * a fake content module whose handles count downloads and fetch nothing.
 */
using System.Collections;
using Kovir.Engine.Content;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;
using QVP.Core.Modules;
using QVP.Core.Utils;

namespace Kovir.Game.Tests.Shell;

public sealed class AssetManagerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly AssetManager _assets;

    public AssetManagerTests()
    {
        ContentData.Install(_host.Runtime);
        AssetContent.Install(_host.Runtime);
        // Resources.Load looks the template up by name, so the installs have to run first.
        // Instance is read on the next line with no frame in between, so instantiating must
        // already fill it.
        EngineObject.Instantiate(Resources.Load(AssetManager.TemplateName)!);
        _assets = AssetManager.Instance!;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private List<string> Texts(LogType type) => _log.Entries.Where(e => e.Type == type).Select(e => e.Text).ToList();

    /// <summary>
    /// Download leaves state untouched, so a test sets the state by hand to play the stages of a
    /// download.
    /// </summary>
    private sealed class CountingHandle : ContentGroupHandle
    {
        public int Downloads;
        public CountingHandle(string key) : base(key) { }
        public override void Download() => Downloads++;
    }

    /// <summary>
    /// Creating an instance is enough to make this the module that AssetManager asks for handles,
    /// and its factory is why the tests may cast those handles to CountingHandle.
    /// </summary>
    private sealed class FakeContent : RemoteContent_Core
    {
        public override ContentGroupHandle CreateContentGroupHandle(string key, bool remote) => new CountingHandle(key);
        public override IEnumerator DownloadContent(List<string> keys) { yield break; }
    }

    // ---------------------------------------------------------------- templates of the shipped content

    [Fact]
    public void Every_kart_and_character_id_has_a_showcase_at_start_and_a_race_template_that_loads()
    {
        var kartIds = ContentData.Karts.Select(k => k.KartName).ToList();
        var characterIds = ContentData.Characters.Select(c => c.CharacterName).ToList();
        Assert.Equal(kartIds, _assets.GetListOfKartNames());
        Assert.Equal(characterIds, _assets.GetListOfCharacterNames());
        Assert.All(kartIds, id => Assert.NotNull(_assets.GetShowCaseKart(id)));
        Assert.All(characterIds, id => Assert.NotNull(_assets.GetShowcaseCharacter(id)));

        // ToList starts each routine once, here. A lazy query would start new loads on each pass
        // of the wait below.
        var loads = kartIds.Select(id => _assets.StartRoutine(_assets.LoadKarts(id)))
            .Concat(characterIds.Select(id => _assets.StartRoutine(_assets.LoadCharacters(id)))).ToList();
        Assert.True(_host.RunUntil(() => loads.All(r => r.IsDone), 10));
        Assert.Empty(Texts(LogType.Error));

        foreach (var id in kartIds)
        {
            var kart = EngineObject.Instantiate(_assets.GetKart(id)!);
            Assert.Equal(id, kart.Name);
            foreach (var part in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR", "Seat" })
                Assert.NotNull(kart.Transform.Find(part));
        }
        foreach (var id in characterIds)
            Assert.Equal(id, EngineObject.Instantiate(_assets.GetCharacter(id)!).Name);
    }

    // ---------------------------------------------------------------- race template loads

    [Fact]
    public void A_load_is_polled_per_frame_and_the_template_stored_first_stays()
    {
        // This is the manager's own record, so changing its key further down redirects the next
        // load.
        var record = _assets.karts[0];
        string id = record.assetName;
        string slowKey = record.assetReferencePrefab;
        _host.Runtime.Resources.RegisterTemplate("FastKart", () => new SceneObject("Fast"));

        // The frame count is taken when a load starts. The slow load keeps its 4 frames after the
        // value drops to 2, so the fast one, begun later in the same frame, ends at the second
        // step while the slow one is still pending.
        ContentSystem.TemplateLoadFrames = 4;
        var slow = _assets.StartRoutine(_assets.LoadKarts(id));
        record.assetReferencePrefab = "FastKart";
        ContentSystem.TemplateLoadFrames = 2;
        var fast = _assets.StartRoutine(_assets.LoadKarts(id));

        _host.Step();
        Assert.Null(_assets.GetKart(id));
        _host.Step();
        Assert.True(fast.IsDone);
        Assert.Equal("FastKart", _assets.GetKart(id)!.Name);
        Assert.False(slow.IsDone);

        Assert.True(_host.RunUntil(() => slow.IsDone, 5));
        // The late load finds an entry for the id and leaves it. Its handle is kept all the same,
        // so both keys are listed in start order and both stay valid.
        Assert.Equal("FastKart", _assets.GetKart(id)!.Name);
        Assert.Equal(new[] { slowKey, "FastKart" }, _assets.LoadHandles.Select(h => h.Key));
        Assert.All(_assets.LoadHandles, h => Assert.True(h.IsValid));

        // cached: ends at once and starts no load
        Assert.True(_assets.StartRoutine(_assets.LoadKarts(id)).IsDone);
        Assert.Equal(2, _assets.LoadHandles.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_direct_template_is_stored_in_the_same_step_without_a_load(bool character)
    {
        var direct = new ObjectTemplate("Direct", () => new SceneObject("Direct"));
        // The reference key has no registered template, so success here has to come from
        // assetPrefab, which wins when both are set.
        var record = new AssetData { Name = "record", assetName = "Solo", assetPrefab = direct, assetReferencePrefab = "Nowhere" };
        (character ? _assets.characters : _assets.karts).Add(record);

        var routine = _assets.StartRoutine(character ? _assets.LoadCharacters("Solo") : _assets.LoadKarts("Solo"));

        Assert.True(routine.IsDone);
        Assert.Same(direct, character ? _assets.GetCharacter("Solo") : _assets.GetKart("Solo"));
        Assert.Empty(_assets.LoadHandles);
        Assert.Equal(character ? new[] { "Solo : record : reached", "prefab not null" } : Array.Empty<string>(), Texts(LogType.Log));
    }

    [Fact]
    public void A_failed_load_is_logged_with_its_key_and_caches_nothing()
    {
        // This record exists but its key has no template, which gives an error naming id and key.
        // "Unknown" below has no record, which gives a warning and stops before a load, so
        // "Addressable" is logged once and the name between its colons is empty.
        _assets.characters.Add(new AssetData { Name = "ghost", assetName = "Ghost", assetReferencePrefab = "Characters/Nobody" });

        var failed = _assets.StartRoutine(_assets.LoadCharacters("Ghost"));
        var unknown = _assets.StartRoutine(_assets.LoadCharacters("Unknown"));
        _host.Step();

        Assert.True(failed.IsDone && unknown.IsDone);
        Assert.Null(_assets.GetCharacter("Ghost"));
        Assert.Null(_assets.GetCharacter("Unknown"));
        Assert.Contains(Texts(LogType.Error), t => t.Contains("\"Ghost\"", StringComparison.Ordinal) && t.Contains("'Characters/Nobody'", StringComparison.Ordinal));
        Assert.Contains(Texts(LogType.Warning), t => t.Contains("\"Unknown\"", StringComparison.Ordinal));
        Assert.Equal(new[] { "Ghost : ghost : reached", "Addressable", "Unknown :  : reached" }, Texts(LogType.Log));

        // a later call tries again
        _host.Runtime.Resources.RegisterTemplate("Characters/Nobody", () => new SceneObject("Nobody"));
        var retry = _assets.StartRoutine(_assets.LoadCharacters("Ghost"));
        Assert.True(_host.RunUntil(() => retry.IsDone, 5));
        Assert.NotNull(_assets.GetCharacter("Ghost"));
        Assert.Equal("Added", Texts(LogType.Log).Last());
    }

    // ---------------------------------------------------------------- showcase and stage

    [Fact]
    public void A_random_character_avoids_the_excluded_ids()
    {
        var ids = _assets.GetListOfCharacterNames();
        var except = ids.Skip(1).ToArray();
        for (int i = 0; i < 20; i++)
            Assert.Same(_assets.GetShowcaseCharacter(ids[0]), _assets.GetRandomCharacter(except));
        Assert.Contains("0///0", Texts(LogType.Log));

        // The set counts distinct objects. With ten candidates, say, the chance that a given one
        // is missed in 200 draws is 0.9 to the power 200, below one in a billion, so a full set is
        // a dependable result.
        var drawn = Enumerable.Range(0, 200).Select(_ => _assets.GetRandomCharacter(new[] { ids[0] })).ToHashSet();
        Assert.Equal(ids.Count - 1, drawn.Count);
        Assert.DoesNotContain(_assets.GetShowcaseCharacter(ids[0]), drawn);

        Assert.Null(_assets.GetRandomCharacter(ids.ToArray()));

        _assets.DestroyShowcaseCharacter();
        Assert.All(ids, id => Assert.NotNull(_assets.GetShowcaseCharacter(id)));
    }

    [Fact]
    public void The_menu_stage_loads_on_demand_and_unloads()
    {
        // The first request returns null and starts the load; the field is filled in a later
        // frame.
        Assert.Null(_assets.GetEnvironment("ignored"));
        Assert.True(_host.RunUntil(() => _assets._mainmenuEnvGO != null, 5));
        var stage = _assets.GetEnvironment("ignored")!;
        Assert.NotNull(stage.Transform.Find("Podium"));

        // Unloading takes effect without a step: the object is dead and the field null at once, so
        // the next request begins a fresh load and yields a new object.
        _assets.UnloadEnvironment();
        Assert.False(stage.IsAlive());
        Assert.Null(_assets._mainmenuEnvGO);
        Assert.Null(_assets.GetEnvironment("ignored"));
        Assert.True(_host.RunUntil(() => _assets._mainmenuEnvGO != null, 5));
        Assert.NotSame(stage, _assets._mainmenuEnvGO);
        Assert.Single(EngineObject.FindObjectsOfType<Kovir.Engine.Rendering.MeshRenderer>(), r => r.Name == "Podium");
        Assert.Empty(Texts(LogType.Error));
    }

    // ---------------------------------------------------------------- level content groups

    [Theory]
    [InlineData("Forest", "Jungle_enviorment_01")]
    [InlineData("Mountain", "Mountain_level_16")]
    [InlineData("Snow", "Snow_Levels_26")]
    [InlineData("Palace", "Palace_Level_36")]
    [InlineData("Home", null)]
    [InlineData("Village", null)]
    public void A_level_scene_gives_its_group_handle_only_while_a_content_module_is_enabled(string scene, string? group)
    {
        Assert.Null(AssetManager.GetLevelHandle(scene));

        var module = DataAsset.CreateInstance<FakeContent>();
        var handle = AssetManager.GetLevelHandle(scene);
        // Home and Village have no group: the handle is null, so its key compares equal to the
        // null in the data row.
        Assert.Equal(group, handle?.Key);
        if (handle != null) Assert.Same(handle, AssetManager.GetLevelHandle(scene));

        // Disabling the module hides even a handle that was handed out before, so the flag must be
        // checked ahead of any stored handle.
        module.enableRemoteContent = false;
        Assert.Null(AssetManager.GetLevelHandle(scene));
    }

    [Fact]
    public void Remote_assets_download_the_first_group_not_yet_downloaded_one_at_a_time()
    {
        AssetManager.DownloadRemoteAssets();
        Assert.Null(ContentGroupHandle.Find("Jungle_enviorment_01"));

        DataAsset.CreateInstance<FakeContent>();
        var handles = AssetManager.LevelGroups.Select(g => (CountingHandle)AssetManager.GetLevelHandle(g.scene)!).ToArray();
        // Group 0 counts as done, so the call skips it and picks group 1: the download counts
        // become 0, 1, 0, 0.
        handles[0].state = ContentGroupHandle.State.Downloaded;

        AssetManager.DownloadRemoteAssets();
        Assert.Equal(new[] { 0, 1, 0, 0 }, handles.Select(h => h.Downloads));
        Assert.Contains(" Download Content handle Mountain_level_16", Texts(LogType.Log));

        // A group still in progress blocks the rest: the call neither restarts group 1 nor moves
        // on to group 2.
        handles[1].state = ContentGroupHandle.State.Downloading;
        AssetManager.DownloadRemoteAssets();
        Assert.Equal(new[] { 0, 1, 0, 0 }, handles.Select(h => h.Downloads));
    }
}
