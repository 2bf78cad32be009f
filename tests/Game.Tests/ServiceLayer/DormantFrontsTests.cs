/*
 * Verifies that service fronts with no implementation behind them give harmless answers, so
 * callers need no special case. A table asks each front one question and compares the neutral
 * answer, while separate tests cover stored preferences and the portal's JSON game data. Routines
 * are stepped by hand and must end on the first step, so a caller waiting on one is not held for a
 * frame. The host is booted before each test because the fronts rely on its services.
 */
using System.Collections;
using System.Text.Json.Nodes;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class DormantFrontsTests : IDisposable
{
    private readonly HeadlessHost _host = ServiceHost.Boot();

    public void Dispose() => _host.Dispose();

    /// <summary>Steps a routine by hand; true when it ended without waiting a frame.</summary>
    private static bool EndsAtOnce(IEnumerator routine) => !routine.MoveNext();

    /// <summary>
    /// Each question is a delegate, so it is asked inside the test after the host has booted, not
    /// while the static table is being built.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> NeutralAnswers => new()
    {
        { "sign-in state", () => Authentication_Core.IsLoggedIn, false },
        { "sign-in routine", () => EndsAtOnce(Authentication_Core.Login()), true },
        { "fresh user id", () => Authentication_Core.GetUserId(false), null },
        { "active peer", () => ProxyAnalytics_Core.IsActivePeer(), false },
        { "peer service enabled", () => ProxyAnalytics_Core.IsEnabled, false },
        { "override title", () => ProxyAnalytics_Core.OverrideTitle, false },
        { "consent dialog routine", () => EndsAtOnce(ProxyAnalytics_Core.ShowDialogBoxAsync("Agree", "No")), true },
        { "consent dialog showing", () => ProxyAnalytics_Core.IsDialogBoxShowing, false },
        { "opt-out routine", () => EndsAtOnce(ProxyAnalytics_Core.PeerOptOutAsync()), true },
        { "portal language", () => YandexSDK_Core.Language, "en" },
        { "portal ready", () => YandexSDK_Core.IsInitialized || YandexSDK_Core.IsPlayerInitialized, false },
        { "portal data", () => YandexSDK_Core.GetGameData<JsonObject>(), null },
        { "tv video ads", () => VastAds_Core.CanShowAds("MainMenu"), false },
        { "tv promo switch", () => VastAds_Core.ShouldDisablePromos("MainMenu"), false },
        { "instant-games front", () => FBInstant_Core.Instance, null },
        { "event-logging front", () => Firebase_Core.Instance, null },
    };

    [Theory]
    [MemberData(nameof(NeutralAnswers))]
    public void FrontWithoutImplementationAnswersNeutrally(string what, Func<object?> ask, object? expected)
    {
        _ = what;
        Assert.Equal(expected, ask());
    }

    [Fact]
    public void NeutralPathsTouchNoStoredDataButLogoutAndCachedId()
    {
        // Stepping the dialog routine to its end must not write the show counter, as no dialog was
        // shown.
        Assert.True(EndsAtOnce(ProxyAnalytics_Core.ShowDialogBoxAsync("Agree", "No")));
        Assert.False(Prefs.HasKey(ProxyAnalytics_Core.ConsentShowCountKey));
        // Asking for the cached id with nothing stored gives null and must not create the key as a
        // side effect.
        Assert.Null(Authentication_Core.GetUserId(true));
        Assert.False(Prefs.HasKey(Authentication_Core.UserIdKey));
        // These calls have no result to compare; the test requires only that they return without
        // throwing.
        YandexSDK_Core.SaveGameData();
        YandexSDK_Core.ResetGameData();
        VastAds_Core.RegisterSceneLocation("MainMenu");

        // With an id stored, true returns it, while false asks for a fresh one and still gets
        // null, since no sign-in service can supply it.
        Prefs.SetString(Authentication_Core.UserIdKey, "u-17");
        Assert.Equal("u-17", Authentication_Core.GetUserId(true));
        Assert.Null(Authentication_Core.GetUserId(false));
        // Logout does its work even without an implementation: it ends on the first step and
        // removes the stored id.
        Assert.True(EndsAtOnce(Authentication_Core.Logout()));
        Assert.False(Prefs.HasKey(Authentication_Core.UserIdKey));
    }

    [Fact]
    public void PortalGameDataConvertsByKeyAndKeepsArraysApart()
    {
        // The parsed object becomes the data that the reads below convert, each to the type of the
        // default it passes.
        YandexSDK_Core.TriggerGameDataUpdated(JsonNode.Parse("""{"coins": 40, "name": "Zed", "levels": [3, 1, 2], "bad": "x"}""")!.AsObject());
        Assert.Equal(40, YandexSDK_Core.GetGameData("coins", 0));
        Assert.Equal("Zed", YandexSDK_Core.GetGameData("name", ""));
        // An array is not a single value, so the default -1 comes back; the enumerable call below
        // reads the same key in its stored order.
        Assert.Equal(-1, YandexSDK_Core.GetGameData("levels", -1));
        Assert.Equal(new[] { 3, 1, 2 }, YandexSDK_Core.GetGameDataAsIEnumerable("levels", Array.Empty<int>()));
        // The reverse case: coins holds the single number 40, so the empty default is returned
        // instead of a one-element list.
        Assert.Empty(YandexSDK_Core.GetGameDataAsIEnumerable("coins", Array.Empty<int>()));
        // The text "x" cannot become an integer, so a failed conversion falls back to 7 just as a
        // missing key falls back to 5.
        Assert.Equal(7, YandexSDK_Core.GetGameData("bad", 7));
        Assert.Equal(5, YandexSDK_Core.GetGameData("missing", 5));

        // Writes a single key into the held object; the next read has to see 41 without any save.
        YandexSDK_Core.SetGameData("coins", 41);
        Assert.Equal(41, YandexSDK_Core.GetGameData("coins", 0));
        YandexSDK_Core.SetGameData(new[] { 1, 2 }); // not an object: no data
        Assert.Null(YandexSDK_Core.GetGameData<JsonObject>());
    }
}
