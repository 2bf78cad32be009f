/*
 * Checks that analytics events reach the log as one readable line each. Start-up registers the
 * listener with the event multiplexer, the analytics fronts send events through it, and the log
 * capture collects what is printed. Printing depends on the log's context mask, so a test that
 * expects lines must switch the analytics channel on first.
 */
using QVP.Core.Analytics;
using QVP.Core.Modules;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class AnalyticsLogListenerTests : IDisposable
{
    private readonly HeadlessHost _host = ServiceHost.Boot();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void StartUpRegistersTheListenerOnce()
    {
        var manager = QVPManager.Instance;
        // The configuration has to be the first module, and the listener must appear once both as
        // a module and as a receiver; a second registration would print each event twice.
        Assert.IsType<CoreConfig>(manager.modules[0]);
        Assert.Single(manager.modules, m => m is AnalyticsLogListener);
        Assert.Single(EventsMuliplexer.Listeners.OfType<AnalyticsLogListener>());
    }

    [Fact]
    public void EachEventIsOneLineWithItsParametersAndNoSecret()
    {
        // Without this mask the listener prints nothing, as the last test shows.
        QVLog.SetContextMask(QVLog.FlagAnalytics);
        // The values cover the formatting cases: a fraction, an enum printed by name, a key
        // holding a token whose value becomes ***, and a line break that turns into a space.
        Analytics_Core.Custom.Log("promo_click", new Dictionary<string, object?>
        {
            ["location"] = "MainMenu", ["score"] = 1.5, ["form"] = QVPManager.DeviceFormType.TV,
            ["api_token"] = "s3cr3t", ["note"] = "two\nlines",
        });
        Analytics_Core.Resource.Source(50, "coin", "currency", new Dictionary<string, object?> { ["spot"] = "DailyReward" });
        Analytics_Core.Progression.Started("Level_1", 0);

        // the attribution back-end names each event it sends on the same channel
        var lines = _log.Entries.Select(e => e.Text).Where(t => t.StartsWith("[Analytics]", StringComparison.Ordinal) && !t.StartsWith("[Analytics] Solar:", StringComparison.Ordinal)).ToList();
        // The full list is compared in order, so a missing, extra or reordered line fails. Fixed
        // fields come before the caller's own, as with spot after item_type.
        Assert.Equal(new[]
        {
            "[Analytics] promo_click {location=MainMenu, score=1.5, form=TV, api_token=***, note=two lines}",
            "[Analytics] resource_source {amount=50, item=coin, item_type=currency, spot=DailyReward}",
            "[Analytics] level_started {level=Level_1, score=0}",
        }, lines);
    }

    [Fact]
    public void NothingPrintsWhileTheChannelIsOff()
    {
        Analytics_Core.Custom.Log("first_launch");
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains("first_launch", StringComparison.Ordinal));
    }
}
