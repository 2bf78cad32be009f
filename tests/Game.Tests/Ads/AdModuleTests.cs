/*
 * Tests how the ad module picks its network order, builds waterfalls from it and walks them to
 * load and show ads. ScriptedPlacement and ScriptedNetwork replace real SDKs: loads take simulated
 * seconds and end as scripted. AdConfigurationTests covers the choice between server answer and
 * stored copy, WaterfallTests the timing and load counts of a walk, and AdModuleTests the building
 * of waterfalls from adapters. Time passes only as a test steps its host, so the assertions depend
 * on the exact seconds stepped before them.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kovir.Game.Tests.ServiceLayer;
using QVP.Ads;
using QVP.Core.Ads;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.Ads;

/// <summary>A network placement whose loads take real seconds and succeed or fail as scripted.</summary>
internal sealed class ScriptedPlacement : AdDelegate
{
    public ScriptedPlacement(string network, string placement = "p") : base(placement, placement + "_id") => this.network = network;

    /// <summary>
    /// One result is taken per finished load; once the queue is empty, Succeeds decides.
    /// </summary>
    public readonly Queue<bool> Results = new();
    public bool Succeeds;
    public float LoadSeconds = 1f;
    /// <summary>False: the load does not start (as a placement waiting for its SDK).</summary>
    public bool StartsLoading = true;
    public int Loads, Shows;
    private bool _ready;

    public override bool IsReady() => _ready;

    public override void LoadAd()
    {
        // Counted before the early return, so an attempt that never starts loading still shows up
        // in Loads.
        Loads++;
        if (!StartsLoading) return;
        // Set before the routine starts, so a caller that looks at the state straight after LoadAd
        // sees a load in progress.
        State = AdDelegateState.Loading;
        QVPManager.Instance.StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        yield return new WaitForSecondsRealtime(LoadSeconds);
        _ready = Results.Count > 0 ? Results.Dequeue() : Succeeds;
        State = _ready ? AdDelegateState.Loaded : AdDelegateState.Free;
    }

    public override IEnumerator ShowAd()
    {
        Shows++;
        TriggerAdStarted();
        yield return new WaitForSecondsRealtime(1f);
        // A shown ad is used up: readiness is cleared before the finish notice, so whoever reacts
        // to it sees a placement that needs loading again.
        _ready = false;
        TriggerAdFinished(true);
    }

    public override void StopLoading() { }
}

/// <summary>An adapter that hands out the placements it is given.</summary>
internal sealed class ScriptedNetwork : AdNetwork
{
    /// <summary>
    /// The same object is returned for every create call, so two order entries for one network
    /// share a single placement and its counters.
    /// </summary>
    public AdDelegate? Interstitial, Rewarded;
    public string Name { get => networkName; init => networkName = value; }
    public ScriptedNetwork() => networkName = "helium";
    public bool Throws;
    public override void Init(AdManager adManager)
    {
        if (Throws) throw new InvalidOperationException("sdk missing");
    }
    public override AdDelegate? CreateInterstitialDelegate(AdDelegateMetadata? metadata) => Interstitial;
    public override AdDelegate? CreateRewardedDelegate(AdDelegateMetadata? metadata) => Rewarded;
    public override List<BannerDelegate>? CreateBannerDelegates() => null;
}

public sealed class AdConfigurationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly AdManager _module = DataAsset.CreateInstance<AdManager>();

    public AdConfigurationTests() => QVLog.SetContextMask(QVLog.FlagAds);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Server and Stored carry the same version but name different networks, so the resulting order
    /// reveals which one was used.
    /// </summary>
    private const string Server = """{"version":3,"default":[{"network":"helium","cacheLimit":2}],"rewarded":[{"network":"helium","type":"rewarded"}]}""";
    private const string Stored = """{"version":3,"middle":[{"network":"other"}]}""";

    /// <summary>
    /// Tells a missing order ("absent") from an empty one (an empty string).
    /// </summary>
    private string Order() => _module.AdDelegateOrder == null ? "absent" : string.Join(" ", _module.AdDelegateOrder);

    /// <summary>
    /// Each entry reads network/type/list/…/load limit, and a missing or mistyped limit becomes
    /// 999. An object answer wins over the stored copy, but the copy is rewritten only when the
    /// version differs or nothing was stored. The last case shows that "default" entries come
    /// before "rewarded" ones whatever their order in the JSON, and that a null entry keeps its
    /// place as a blank one with limit 0.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string?> Cases => new()
    {
        // case, server answer, stored copy, network order, stored copy afterwards
        { "answer, nothing stored", Server, null, "helium/interstitial/default/Default/2 helium/rewarded/rewarded/Default/999", Server },
        { "same version: answer used, copy kept", Server, Stored, "helium/interstitial/default/Default/2 helium/rewarded/rewarded/Default/999", Stored },
        { "new version replaces the copy", """{"version":4}""", Stored, "", """{"version":4}""" },
        { "no version on either side", """{"start":[{}]}""", """{"middle":[]}""", "chartboost/interstitial/start/Default/999", """{"middle":[]}""" },
        { "no answer: the stored copy", null, Stored, "other/interstitial/middle/Default/999", Stored },
        { "no answer, broken copy", null, "{\"version\":", "absent", "{\"version\":" },
        { "no answer, copy not an object", null, "[1,2]", "absent", "[1,2]" },
        { "neither", null, null, "absent", null },
        { "answer not an object, stored copy", "[3]", Stored, "other/interstitial/middle/Default/999", Stored },
        { "lists in their order; null and mistyped entries", """{"rewarded":[{"network":"helium"}],"default":[null,{"network":"x","cacheLimit":"many"}]}""", null,
            "////0 x/interstitial/default/Default/999 helium/interstitial/rewarded/Default/999", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_network_order_comes_from_the_answer_else_the_stored_copy(string name, string? answer, string? stored, string order, string? storedAfter)
    {
        _ = name;
        // The copy has to be in the preferences before the order is initialized, since that call
        // reads it.
        if (stored != null) Prefs.SetString(AdManager.AdConfigKey, stored);
        _module.InitializeNetworkOrder(answer == null ? null : JsonNode.Parse(answer));
        Assert.Equal(order, Order());
        // Only the last case gets here: it leaves the stored copy unspecified, so the saved text
        // is compared with the answer as re-serialized JSON.
        if (storedAfter == null && answer != null && stored == null && answer.StartsWith('{'))
            Assert.Equal(JsonNode.Parse(answer)!.ToJsonString(), Prefs.GetString(AdManager.AdConfigKey));
        else
            Assert.Equal(storedAfter ?? "", Prefs.GetString(AdManager.AdConfigKey, ""));
        // Both unusable copies must be reported as errors, not passed over silently.
        if (stored is "{\"version\":" or "[1,2]")
            Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.Contains("stored ad configuration"));
    }
}

public sealed class WaterfallTests : IDisposable
{
    private readonly HeadlessHost _host = ServiceHost.Boot();
    private readonly LogCapture _log = new();

    public WaterfallTests() => QVLog.SetContextMask(QVLog.FlagAds);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Keeps only the ad manager's entries and cuts everything up to and including the marker, so
    /// tests can compare bare messages.
    /// </summary>
    private List<string> AdLines() => _log.Entries.Select(e => e.Text).Where(t => t.Contains("AdManager >> ")).Select(t => t[(t.IndexOf("AdManager >> ") + "AdManager >> ".Length)..]).ToList();

    [Fact]
    public void A_walk_tries_placements_in_order_until_one_loads_then_rechecks_every_30_seconds()
    {
        var first = new ScriptedPlacement("a", "one") { cacheLimit = 5 };
        var second = new ScriptedPlacement("b", "two") { cacheLimit = 5, Succeeds = true };
        // The null entry is dropped, which leaves two placements.
        var waterfall = new AdDelegateMultiplexer(AdManager.Type.Interstitial, new AdDelegate?[] { first, null, second });
        Assert.Equal(2, waterfall.adDelegates.Length);

        waterfall.LoadAd();
        // Each load takes 1 second, so at 1.1 the first has failed and the second is under way; at
        // 2.3 the second has loaded and the walk is over.
        _host.StepSeconds(1.1);
        Assert.Equal(AdDelegateState.Loading, waterfall.State);
        _host.StepSeconds(1.2);
        Assert.Equal(new[]
        {
            "Loading ad : a for placement one", "Ad Loading failed : a for placement one",
            "Loading ad : b for placement two", "Ad Loaded : b for placement two", "One cycle complete",
        }, AdLines());
        Assert.Equal(AdDelegateState.Loaded, waterfall.State);
        // An attempt uses up one count whether it succeeds or fails, so both limits go from 5 to
        // 4.
        Assert.Equal((4, 4), (first.cacheCount, second.cacheCount));

        // Long enough for two 30-second rechecks; the second placement is still ready, so neither
        // starts a load.
        _host.StepSeconds(65);
        Assert.Equal((1, 1), (first.Loads, second.Loads));

        // the show takes the first ready placement; once it has shown, the next walk starts within 30 s
        var rewards = new List<bool>();
        var routine = QVPManager.Instance.StartRoutine(waterfall.ShowAd());
        _host.StepSeconds(0.1);
        Assert.Equal(AdDelegateState.Showing, waterfall.State);
        _host.StepSeconds(1);
        Assert.True(routine.IsDone);
        // The first placement never loaded, so the show passes over it and uses the second.
        Assert.Equal((0, 1), (first.Shows, second.Shows));
        // Covers the wait of up to 30 seconds for the next recheck plus two loads of 1 second
        // each.
        _host.StepSeconds(36);
        Assert.Equal((2, 2), (first.Loads, second.Loads));
    }

    [Fact]
    public void Counts_limit_loads_within_a_new_cycle_and_a_fruitless_walk_recaches_after_10_seconds_without_counts()
    {
        var once = new ScriptedPlacement("a") { cacheLimit = 1 };
        var thrice = new ScriptedPlacement("b") { cacheLimit = 3 };
        // Only the first load of "b" succeeds; later ones fail because Succeeds stays false.
        thrice.Results.Enqueue(true);
        var waterfall = new AdDelegateMultiplexer(AdManager.Type.Rewarded, new AdDelegate[] { once, thrice });
        waterfall.LoadAd();
        // "a" fails after 1 second and uses its only count; "b" loads by about 2 seconds and goes
        // from 3 to 2.
        _host.StepSeconds(2.5);
        Assert.Equal((1, 1, 0, 2), (once.Loads, thrice.Loads, once.cacheCount, thrice.cacheCount));

        // Showing "b" empties it, so the next recheck finds nothing ready and opens a new cycle.
        QVPManager.Instance.StartRoutine(waterfall.ShowAd());
        _host.StepSeconds(31);
        // new cycle: "a" has no count left and is skipped; "b" fails
        Assert.Equal((1, 2), (once.Loads, thrice.Loads));
        Assert.Equal(1, thrice.cacheCount);

        // same-cycle walks every 10 s try both, counts untouched
        _host.StepSeconds(8);
        // The failed walk ended about a second before this stretch began, so after 8 more seconds
        // the 10-second wait is not yet over.
        Assert.Equal((1, 2), (once.Loads, thrice.Loads));
        _host.StepSeconds(4);
        // Both were tried again, even "a" with no count left, and the counts stay at 0 and 1.
        Assert.Equal((2, 3), (once.Loads, thrice.Loads));
        Assert.Equal((0, 1), (once.cacheCount, thrice.cacheCount));
        Assert.Contains("Recache in the same cycle", AdLines());
    }

    [Fact]
    public void A_second_LoadAd_starts_no_second_loop_and_an_unstarted_load_counts_as_failed_at_once()
    {
        var waiting = new ScriptedPlacement("helium") { cacheLimit = 9, StartsLoading = false };
        var waterfall = new AdDelegateMultiplexer(AdManager.Type.Interstitial, new AdDelegate[] { waiting });
        waterfall.LoadAd();
        // The loop from the first call is already running, so this call must not add a load.
        waterfall.LoadAd();
        _host.Step(3);
        Assert.Equal(1, waiting.Loads);
        // The placement never entered the loading state, so the walk gives it up within a few
        // frames instead of waiting.
        Assert.Equal(AdDelegateState.Free, waterfall.State);
        // Passes the 10-second retry delay, which accounts for the second load; the LoadAd after
        // it adds none.
        _host.StepSeconds(10.5);
        waterfall.LoadAd();
        _host.Step(3);
        Assert.Equal(2, waiting.Loads);

        waterfall.StopLoading();
        // Three retry delays pass without a load, which shows that StopLoading ended the loop.
        _host.StepSeconds(30);
        Assert.False(waterfall.IsCaching);
        Assert.Equal(2, waiting.Loads);
    }

    [Fact]
    public void An_empty_waterfall_logs_and_loads_nothing_and_shows_nothing()
    {
        var waterfall = new AdDelegateMultiplexer(AdManager.Type.Rewarded, null);
        waterfall.LoadAd();
        Assert.Contains("No Waterfall for Rewarded Ads terminating download", AdLines());
        Assert.False(waterfall.IsReady());
        // The routine ends on its first step, so a caller that runs it is not held up.
        Assert.False(waterfall.ShowAd().MoveNext());
    }
}

public sealed class AdModuleTests : IDisposable
{
    private readonly HeadlessHost _host = ServiceHost.Boot();
    private readonly LogCapture _log = new();
    private readonly AdManager _module = DataAsset.CreateInstance<AdManager>();

    public AdModuleTests() => QVLog.SetContextMask(QVLog.FlagAds);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Builds the editor's debug network with two placements that always load, and also hands them
    /// out so tests can find them in the waterfalls.
    /// </summary>
    private static ScriptedNetwork Debug(out ScriptedPlacement i, out ScriptedPlacement r) =>
        new() { Name = AdManager.EditorNetworkName, Interstitial = i = new("Editor") { Succeeds = true }, Rewarded = r = new("Editor") { Succeeds = true } };

    [Fact]
    public void Waterfalls_follow_the_order_reversed_and_the_entry_load_count_reaches_its_placement()
    {
        var debug = Debug(out var di, out var dr);
        var helium = new ScriptedNetwork { Interstitial = new ScriptedPlacement("helium", "hi") { Succeeds = true }, Rewarded = new ScriptedPlacement("helium", "hr") };
        _module.AdNetworks = new AdNetwork?[] { debug, null, helium };
        _module.InitializeNetworkOrder(JsonNode.Parse("""{"default":[{"network":"helium","cacheLimit":2}],"start":[{"network":"helium"}],"rewarded":[{"network":"helium","type":"rewarded","cacheLimit":1}]}"""));

        // Set by hand because this test calls the two Init methods directly and not the module's
        // Init.
        Ads_Core.Instance = _module;
        _module.InitInterstitial();
        _module.InitRewarded();
        var interstitial = (AdDelegateMultiplexer)Ads_Core.Interstitial!;
        var rewarded = (AdDelegateMultiplexer)Ads_Core.RewardedAd!;
        // Both helium entries resolve to the one shared placement, and the debug network, listed
        // first among the adapters, comes last.
        Assert.Equal(new[] { helium.Interstitial, helium.Interstitial, di }, interstitial.adDelegates);
        Assert.Equal(new[] { helium.Rewarded, dr }, rewarded.adDelegates);
        // The 2 from the "default" entry is what the shared placement ends up with, not the 999 of
        // the "start" entry, which gives no limit. The debug placement has no entry and also has
        // 999.
        Assert.Equal((2, 1, 999), (helium.Interstitial.cacheLimit, helium.Rewarded.cacheLimit, di.cacheLimit));

        // the first walk of the first cycle loads at once
        _host.StepSeconds(1.2);
        Assert.Equal(1, ((ScriptedPlacement)helium.Interstitial).Loads);
        Assert.True(interstitial.IsReady());
    }

    [Fact]
    public void An_empty_order_gives_each_adapter_one_interstitial_place_and_only_the_debug_network_a_rewarded_one()
    {
        var debug = Debug(out var di, out var dr);
        var helium = new ScriptedNetwork { Interstitial = new ScriptedPlacement("helium"), Rewarded = new ScriptedPlacement("helium") };
        _module.AdNetworks = new AdNetwork?[] { debug, helium };
        // A version without any lists gives an empty order, not a missing one.
        _module.InitializeNetworkOrder(JsonNode.Parse("""{"version":1}"""));
        _module.InitInterstitial();
        _module.InitRewarded();
        // Adapters are taken from last to first, so helium precedes the debug network.
        Assert.Equal(new[] { helium.Interstitial, di }, ((AdDelegateMultiplexer)Ads_Core.Interstitial!).adDelegates);
        Assert.Equal(new AdDelegate[] { dr }, ((AdDelegateMultiplexer)Ads_Core.RewardedAd!).adDelegates);
    }

    [Fact]
    public void A_failing_adapter_is_logged_and_the_next_one_still_starts()
    {
        var broken = new ScriptedNetwork { Name = "broken", Throws = true };
        var helium = new ScriptedNetwork();
        _module.AdNetworks = new AdNetwork?[] { broken, helium };
        _module.Init(QVPManager.Instance);
        Assert.Same(_module, Ads_Core.Instance);
        Assert.Equal("helium", helium.networkName);
        // The entry starts with the adapter's name, followed by the exception's type and message.
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Text.StartsWith("Failed to initialize broken ad network: System.InvalidOperationException: sdk missing"));
    }

    [Fact]
    public void The_shipped_module_list_starts_the_ad_module_with_its_waterfalls_after_an_unanswered_configuration()
    {
        // Waits for the rewarded waterfall as well as the instance, because the module can be
        // registered before its waterfalls exist.
        Assert.True(_host.RunUntil(() => Ads_Core.Instance is AdManager && Ads_Core.RewardedAd != null, 600));
        var module = (AdManager)Ads_Core.Instance!;
        Assert.Contains(module.AdNetworks, n => n is EditorAds.AdNetwork_Editor);
        // With neither an answer nor a stored copy the order stays null.
        Assert.Null(module.AdDelegateOrder);
        // a release build: the debug network supplies nothing
        Assert.Empty(((AdDelegateMultiplexer)Ads_Core.RewardedAd!).adDelegates);
    }
}
