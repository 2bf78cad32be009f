/*
 * Checks the effects registry on a headless host: which object each getter hands out, what it
 * creates, and what it logs for a key it does not know. Most tests call Registry, which builds a
 * table of templates and attaches it to a new Spawnner; the others leave the table unset and so
 * exercise the shipped one. Log entries captured during a test are counted through Errors. xUnit
 * builds a new instance per test case, so host and log start afresh, and Dispose ends the host
 * before the log.
 */
using Kovir.Game.Tests.ServiceLayer;
using Project.Scripts;

namespace Kovir.Game.Tests.Race;

public sealed class SpawnnerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private sealed class Spark : Behaviour
    {
    }

    /// <summary>
    /// Each template makes a new object carrying a Spark, so the typed getter has a component to
    /// find. The table is assigned in the AddComponent callback rather than after the call returns.
    /// </summary>
    private static Spawnner Registry(params string[] keys)
    {
        var table = new VFXData();
        foreach (var key in keys)
            table[key] = new ObjectTemplate(key, () =>
            {
                var so = new SceneObject(key);
                so.AddComponent<Spark>();
                return so;
            });
        return new SceneObject("Spawnner").AddComponent<Spawnner>(s => s._vfxPrefabData = table);
    }

    private int Errors(string text) => _log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_pool_hands_out_the_first_inactive_instance_and_grows_only_when_all_are_in_use()
    {
        var pool = Registry("Spark");
        Assert.Same(pool, Spawnner.Instance);

        var first = pool.GetPoolPrefab("Spark")!;
        var second = pool.GetPoolPrefab("Spark")!;
        Assert.NotSame(first, second);
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);

        // Deactivated in reverse order of creation: getting first back shows that the pool
        // searches by creation order, not by which object was released last. The untyped getter
        // also leaves the reused object inactive.
        second.SetActive(false);
        first.SetActive(false);
        Assert.Same(first, pool.GetPoolPrefab("Spark"));
        Assert.False(first.ActiveSelf);

        // the typed getter always hands out an inactive object
        first.SetActive(true);
        var spark = pool.GetPoolPrefab<Spark>("Spark")!;
        Assert.Same(second, spark.SceneObject);
        // With first and second both active the pool must grow, which makes the third child
        // counted below.
        second.SetActive(true);
        var fresh = pool.GetPoolPrefab<Spark>("Spark")!;
        Assert.False(fresh.SceneObject.ActiveSelf);
        Assert.Equal(3, pool.Transform.ChildCount);

        EngineObject.Destroy(pool.SceneObject);
        // Liveness is checked only after a step has run, and the pooled children must go with
        // their pool.
        _host.Step();
        Assert.False(first.IsAlive() || fresh.SceneObject.IsAlive());
        Assert.Null(Spawnner.Instance);
    }

    [Fact]
    public void A_cached_effect_is_one_object_whatever_its_state()
    {
        var pool = Registry("Blast");
        var blast = pool.GetVfxPrefab("Blast")!;
        Assert.Same(blast, pool.GetVfxPrefab("Blast"));
        blast.SetActive(false);
        Assert.Same(blast, pool.GetVfxPrefab("Blast"));
        // The cached object and the pool are separate stores, so one key can yield two different
        // objects.
        Assert.NotSame(blast, pool.GetPoolPrefab("Blast"));
    }

    [Fact]
    public void Unknown_keys_are_logged_on_every_request_and_yield_nothing()
    {
        var pool = Registry("Spark");
        Assert.Null(pool.GetPoolPrefab("Nope"));
        Assert.Null(pool.GetPoolPrefab<Spark>("Nope"));
        Assert.Null(pool.GetVfxPrefab("Nope"));
        Assert.Null(pool.GetVfxPrefab("Nope"));
        // Two pool requests and two cached requests give two errors each, with different wording;
        // the repeated cached request shows that a failure is not remembered silently.
        Assert.Equal(2, Errors("PrefabData not found for key : Nope"));
        Assert.Equal(2, Errors("VfxData not found for key : Nope"));

        // nothing was cached for the unknown key: a template added later is found
        pool._vfxPrefabData!["Nope"] = new ObjectTemplate("Nope", () => new SceneObject("Nope"));
        Assert.Equal("Nope", pool.GetVfxPrefab("Nope")!.Name);
    }

    [Fact]
    public void Without_a_table_the_shipped_effects_serve_with_placeholders_until_real_templates_exist()
    {
        // Only Tornado gets a real template, and it is registered before the registry exists. Its
        // Spark proves the template was used, while Blast falls back to a bare object named after
        // its key.
        _host.Runtime.Resources.RegisterTemplate("Tornado", () =>
        {
            var so = new SceneObject("Tornado");
            so.AddComponent<Spark>();
            return so;
        });
        var pool = new SceneObject("Spawnner").AddComponent<Spawnner>();

        var blast = pool.GetPoolPrefab("Blast")!;
        Assert.Equal(("Blast", 0), (blast.Name, blast.Transform.ChildCount));
        Assert.NotNull(pool.GetVfxPrefab("Tornado")!.GetComponent<Spark>());
        Assert.Null(pool.GetPoolPrefab("Firework"));
        Assert.Equal(1, Errors("PrefabData not found for key : Firework"));
    }

    [Theory]
    [InlineData("CoinsCollectEffect")]
    [InlineData("GemsCollectEffect")]
    [InlineData("CoinsGemsCollectEffect")]
    [InlineData(TimeGate.CollectEffectKey)]
    [InlineData("IceFlashEffect")]
    [InlineData("ConfusionEffect")]
    public void The_effects_a_race_shows_at_a_kart_come_from_the_shipped_table_without_an_error(string key)
    {
        var pool = new SceneObject("Spawnner").AddComponent<Spawnner>();
        Assert.NotNull(pool.GetVfxPrefab(key));
        Assert.Equal(0, Errors("VfxData not found"));
    }
}
