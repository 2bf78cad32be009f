/*
 * Checks which log lines reach the handler, and in what form, for a given channel, level and
 * context mask. xUnit builds a new instance per test case, so a LogCapture is in place before the
 * test body runs, and its Dispose puts back the handler and mask that later cases start from. The
 * tests log through channels, string helpers or components, then read the captured entries. One
 * test swaps in a counting handler to measure allocation.
 */
using Kovir.Engine;
using QVP;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class LogChannelTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theory names a channel as text and this switch
    /// finds the object. An unknown name throws rather than passing as a silent channel.
    /// </summary>
    private static QVLog Channel(string name) => name switch
    {
        "GamePlay" => QVLog.GamePlay,
        "QVP" => QVLog.QVP,
        "Ads" => QVLog.Ads,
        "RemoteConfig" => QVLog.RemoteConfig,
        "Analytics" => QVLog.Analytics,
        "RemoteContent" => QVLog.RemoteContent,
        "Multiplayer" => QVLog.Multiplayer,
        _ => throw new ArgumentException(name),
    };

    // mask: "start" keeps the starting mask, "prop:N" only sets the property, "set:N" calls SetContextMask
    [Theory]
    [InlineData("start", "Ads", "Log", "hello", null)]
    [InlineData("start", "Ads", "Error", "boom", "[Ads] boom")]
    [InlineData("start", "GamePlay", "Log", "hi", "[Gameplay] hi")]
    [InlineData("start", "GamePlay", "Warning", "careful", "[Gameplay] careful")]
    [InlineData("start", "QVP", "Warning", "quiet", null)]
    [InlineData("start", "QVP", "Error", "loud", "[QVP] loud")]
    [InlineData("start", "RemoteContent", "Error", "x", "[RemoteContent] x")]
    [InlineData("prop:6", "Ads", "Log", "still off", null)]
    [InlineData("set:6", "Ads", "Log", "now on", "[Ads] now on")]
    [InlineData("set:6", "Ads", "Warning", "w", "[Ads] w")]
    [InlineData("set:0", "GamePlay", "Log", "off", null)]
    [InlineData("set:511", "Multiplayer", "Log", "m", "[Multiplayer] m")]
    [InlineData("set:511", "RemoteConfig", "Log", "r", "[RemoteConfig] r")]
    [InlineData("set:511", "Analytics", "Log", "a", "[Analytics] a")]
    [InlineData("start", "GamePlay", "Log", "{0} {bad", "[Gameplay] {0} {bad")]
    public void Channel_prints_by_mask_and_level(string mask, string channel, string level, string message, string? expected)
    {
        // "prop:6" is cut after five characters and "set:6" after four, both giving 6. Assigning
        // the property leaves Ads off, while SetContextMask(6) turns it on: the starting mask 2
        // plus bit 4. "start" matches neither branch.
        if (mask.StartsWith("prop:")) QVLog.ContextMask = int.Parse(mask[5..]);
        else if (mask.StartsWith("set:")) QVLog.SetContextMask(int.Parse(mask[4..]));
        var ch = Channel(channel);
        var context = new object();

        switch (level)
        {
            case "Log": ch.Log(message, context); break;
            case "Warning": ch.LogWarning(message, context); break;
            case "Error": ch.LogError(message, context); break;
        }

        // A null expectation means the mask swallowed the line, so there is no entry for the
        // checks below to inspect.
        if (expected == null)
        {
            Assert.Empty(_log.Entries);
            return;
        }
        var entry = Assert.Single(_log.Entries);
        // The level strings double as LogType member names, which is why they can be parsed here.
        Assert.Equal(Enum.Parse<LogType>(level), entry.Type);
        Assert.Equal(expected, entry.Text);
        Assert.Same(context, entry.Context);
    }

    /// <summary>
    /// Ads is off under the starting mask, so an entry here shows that exceptions bypass it. The
    /// exception is really thrown because only a thrown one carries a stack trace, and that trace
    /// is where this test's own name comes from.
    /// </summary>
    [Fact]
    public void Exceptions_always_print_with_their_full_text()
    {
        Exception ex;
        try { throw new InvalidOperationException("bad {state}"); }
        catch (Exception e) { ex = e; }

        QVLog.Ads.LogException(ex);

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.StartsWith("[Ads] System.InvalidOperationException: bad {state}", entry.Text);
        Assert.Contains(nameof(Exceptions_always_print_with_their_full_text), entry.Text);
    }

    [Fact]
    public void Message_object_overload_prints_without_context()
    {
        // The casts select the object overload. A null message still prints, as the channel prefix
        // followed by nothing.
        QVLog.GamePlay.Log((object)42);
        QVLog.GamePlay.Log((object?)null);

        Assert.Equal(new[] { "[Gameplay] 42", "[Gameplay] " }, _log.Entries.Select(e => e.Text));
        Assert.All(_log.Entries, e => Assert.Null(e.Context));
    }

    [Fact]
    public void A_fresh_runtime_restores_the_starting_mask()
    {
        QVLog.SetContextMask(0x1FF);
        Assert.True(QVLog.Ads.IsOn);

        // Building a host is enough to reset the mask: 0x1FF (511) falls back to 2, which leaves
        // GamePlay on and Ads off.
        using (new HeadlessHost())
        {
            Assert.Equal(2, QVLog.ContextMask);
            Assert.False(QVLog.Ads.IsOn);
            Assert.True(QVLog.GamePlay.IsOn);
        }
    }

    [Fact]
    public void Text_and_component_helpers_forward_to_the_channel_or_the_plain_engine_log()
    {
        using var host = new HeadlessHost();
        var component = new SceneObject("Kart").AddComponent<Transformless>();
        var context = new object();

        "plain".Log();
        "tagged".Log(QVLog.GamePlay);
        "quiet".Log(QVLog.Ads);
        "warned".LogWarning(null, context);
        "failed".LogError(QVLog.Ads, context);
        component.Log("from component");
        component.LogError("component error");

        // Seven calls give six entries, because "quiet" goes to the Ads channel while it is off.
        // "warned" has a null channel and so gets no prefix. Components log through GamePlay and
        // pass themselves as context.
        Assert.Equal(
            new[] { "plain", "[Gameplay] tagged", "warned", "[Ads] failed", "[Gameplay] from component", "[Gameplay] component error" },
            _log.Entries.Select(e => e.Text));
        Assert.Equal(LogType.Warning, _log.Entries[2].Type);
        Assert.Same(context, _log.Entries[3].Context);
        Assert.Same(component, _log.Entries[5].Context);
    }

    private sealed class Transformless : Component { }

    /// <summary>
    /// Counts calls and stores nothing, so that bytes measured around a log call don't come from
    /// the handler keeping entries.
    /// </summary>
    private sealed class Discarding : ILogHandler
    {
        public int Lines;
        public void LogFormat(LogType logType, object? context, string format, params object?[] args) => Lines++;
        public void LogException(Exception exception, object? context) => Lines++;
    }

    [Fact]
    public void A_constant_message_logs_without_allocating_and_built_messages_keep_their_own_text()
    {
        var discarding = new Discarding();
        EngineLog.Logger.FlowHandler = discarding;
        var context = new object();
        // Warm-up calls, so that one-time allocations happen before the measurement begins. They
        // still count as lines: 3 + 50 = 53.
        for (int i = 0; i < 3; i++) QVLog.GamePlay.Log("On Coin Collected", context);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) QVLog.GamePlay.Log("On Coin Collected", context);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(53, discarding.Lines);

        EngineLog.Logger.FlowHandler = _log.Memory;
        // Concat makes a new string at run time for each lap. The constant message follows to show
        // that neither kind picks up the text of another.
        for (int i = 0; i < 2; i++) QVLog.GamePlay.Log(string.Concat("lap ", i.ToString()), context);
        QVLog.GamePlay.Log("On Coin Collected", context);
        Assert.Equal(new[] { "[Gameplay] lap 0", "[Gameplay] lap 1", "[Gameplay] On Coin Collected" }, _log.Entries.Select(e => e.Text));
    }
}
