/*
 * Tests remote-configuration variables and the notification scheduling that depends on them, using
 * a module whose values the test supplies. Fetch replaces those values, marks the configuration
 * initialized and triggers an update; variables are refreshed, then listeners run, then
 * ConfigAction. The module instance, variables and listeners belong to the current runtime, so
 * each test builds a HeadlessHost first. The notification tests also install a scripted Java
 * runtime and read back the calls it recorded.
 */
using System.Text.Json.Nodes;
using QVP.Core.Modules;
using QVP.Core.Natives.Android;
using QVP.Core.Utils;
using QVP.RemoteConfiguration;

namespace Kovir.Game.Tests.ServiceLayer;

/// <summary>A remote-configuration module that serves whatever the test fetches.</summary>
public sealed class FakeRemoteConfig : RemoteConfig_Core, IDataSource
{
    private readonly KVData _values = new();

    /// <summary>
    /// Makes this the module that the static RemoteConfig_Core members work with; a fresh runtime
    /// begins with none.
    /// </summary>
    public override void OnEnable() => Instance = this;

    /// <summary>Replaces the served values and completes a fetch, as the module does.</summary>
    public void Fetch(Dictionary<string, string> values)
    {
        // Without clearing, a key left out of a later fetch would still be served, and the tests
        // on keeping the last value would prove nothing.
        _values.Clear();
        foreach (var (k, v) in values) _values.SetData(k, v);
        // Must be set before the trigger: an update requested while this is false is only logged
        // and reaches no listener.
        IsInitialized = true;
        TriggerConfigUpdated();
    }

    public bool HasKey(string key) => _values.HasKey(key);
    public bool GetBool(string key, bool defaultValue) => _values.GetBool(key, defaultValue);
    public int GetInt(string key, int defaultValue) => _values.GetInt(key, defaultValue);
    public long GetLong(string key, long defaultValue) => _values.GetLong(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => _values.GetFloat(key, defaultValue);
    public double GetDouble(string key, double defaultValue) => _values.GetDouble(key, defaultValue);
    public string GetString(string key, string defaultValue) => _values.GetString(key, defaultValue);
    public JsonNode? GetJsonNode(string key, string? defaultValue) => _values.GetJsonNode(key, defaultValue);
}

public sealed class RemoteConfigTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly FakeRemoteConfig _module = DataAsset.CreateInstance<FakeRemoteConfig>();
    // variables live for the process, so every test uses names of its own
    private readonly string _p = "k" + Guid.NewGuid().ToString("N")[..8] + "_";

    /// <summary>
    /// A new host resets the mask, so the RemoteConfig channel is turned on here, after the field
    /// initializers have built the host.
    /// </summary>
    public RemoteConfigTests() => QVLog.SetContextMask(QVLog.FlagRemoteConfig);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static Dictionary<string, string> Values(params (string Key, string Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// The default belongs to each call and is not remembered: 3, then 7. A fetch without the key
    /// leaves the variable unrefreshed. Once 12 has arrived, a fetch that lacks the key changes
    /// neither the value nor IsRefreshed.
    /// </summary>
    [Fact]
    public void ReadsGiveTheCallersDefaultUntilAFetchDeliversTheKeyAndKeepTheLastValueAfter()
    {
        var level = RC_Variable<int>.Get(_p + "level");
        Assert.Same(level, RC_Variable<int>.Get(_p + "level"));
        Assert.Equal(3, level.Value(3));
        Assert.Equal(7, level.Value(7));

        _module.Fetch(Values((_p + "other", "1")));
        Assert.False(level.IsRefreshed);
        Assert.Equal(7, level.Value(7));

        _module.Fetch(Values((_p + "level", "12")));
        Assert.Equal(12, level.Value(7));

        _module.Fetch(Values((_p + "other", "2")));
        Assert.True(level.IsRefreshed);
        Assert.Equal(12, level.Value(7));
    }

    [Fact]
    public void EachTypeReadsItsOwnWayAndAnUnreadableValueGivesTheNeutralDefault()
    {
        // Variables are kept per key and type, so the int, string and decimal ones share the key
        // "v" but read it separately.
        var asInt = RC_Variable<int>.Get(_p + "v");
        var asText = RC_Variable<string>.Get(_p + "v");
        var asBool = RC_Variable<bool>.Get(_p + "flag");
        var asDouble = RC_Variable<double>.Get(_p + "d");
        var asJson = RC_Variable<JsonNode>.Get(_p + "json");
        var unsupported = RC_Variable<decimal>.Get(_p + "v");

        _module.Fetch(Values((_p + "v", "abc"), (_p + "flag", "true"), (_p + "d", "2.5"), (_p + "json", "{\"a\":[1]}")));

        // The key was delivered but "abc" is no int, so the result is 0 and not the caller's 99.
        Assert.Equal(0, asInt.Value(99));
        Assert.Equal("abc", asText.Value("x"));
        Assert.True(asBool.Value(false));
        Assert.Equal(2.5, asDouble.Value(0));
        Assert.Equal("{\"a\":[1]}", asJson.Value(null!)!.ToJsonString());
        // A type with no reader is never refreshed, even though its key was delivered, and keeps
        // giving the caller's default.
        Assert.False(unsupported.IsRefreshed);
        Assert.Equal(5m, unsupported.Value(5m));
        Assert.True(_log.Memory.Contains("Refreshed RC : " + _p + "flag = True"));
        Assert.True(_log.Memory.Contains("Refreshed RC : " + _p + "d = 2.5"));
    }

    [Fact]
    public void ListenersRunInSubscriptionOrderAndALateListenerRunsAtOnce()
    {
        var order = new List<string>();
        var value = RC_Variable<int>.Get(_p + "n");
        // Reads the variable inside the listener. Seeing 4 rather than -1 shows that variables are
        // refreshed before listeners are called.
        RemoteConfig_Core.RegisterConfigUpdateListener(_ => order.Add("first sees " + value.Value(-1)));
        // The exception is logged and the listeners after this one still run.
        RemoteConfig_Core.RegisterConfigUpdateListener(_ => throw new InvalidOperationException("broken listener"));
        RemoteConfig_Core.RegisterConfigUpdateListener(_ => order.Add("third"));
        _module.ConfigAction += data => order.Add("config action");
        Assert.Empty(order);

        _module.Fetch(Values((_p + "n", "4")));
        Assert.Equal(new[] { "first sees 4", "third", "config action" }, order);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("broken listener"));

        order.Clear();
        var late = RC_Variable<int>.Get(_p + "late");
        // The first fetch has already completed, so registering calls the listener immediately,
        // and it also stays subscribed for later updates.
        RemoteConfig_Core.RegisterConfigUpdateListener(_ => order.Add("late"));
        Assert.Equal(new[] { "late" }, order);

        _module.Fetch(Values((_p + "n", "5"), (_p + "late", "8")));
        // The first "late" is left from the registration above, as the list was not cleared. The
        // fetch itself adds the other four, with the late listener in third place and ConfigAction
        // after all listeners.
        Assert.Equal(new[] { "late", "first sees 5", "third", "late", "config action" }, order);
        Assert.Equal(8, late.Value(0));

        // a variable made after the first fetch comes back refreshed
        var fresh = RC_Variable<int>.Get(_p + "n");
        Assert.Same(value, fresh);
        // The int variable is the earlier object, but the long one is new. It is filled from the
        // values already fetched, without waiting for another update.
        Assert.Equal(5, RC_Variable<long>.Get(_p + "n").Value(0));
    }

    [Fact]
    public void AnUpdateBeforeTheFirstFetchOnlyLogsTheRequest()
    {
        var calls = 0;
        RemoteConfig_Core.RegisterConfigUpdateListener(_ => calls++);
        // Triggers directly instead of through Fetch, so IsInitialized is still false.
        _module.TriggerConfigUpdated();
        Assert.Equal(0, calls);
        Assert.True(_log.Memory.Contains("RemoteConfig >> RequestUpdate()"));
        Assert.False(_log.Memory.Contains("RemoteConfig >> OnConfigUpdated"));
    }

    [Fact]
    public void AFreshRuntimeHasItsOwnVariablesAndListeners()
    {
        var v = RC_Variable<int>.Get(_p + "x");
        int oldRunCalls = 0;
        RemoteConfig_Core.RegisterConfigUpdateListener(_ => oldRunCalls++);
        _module.Fetch(Values((_p + "x", "1")));

        // A second host starts a new runtime while the first is still undisposed. Module, flag,
        // variables and listeners begin again from nothing.
        using var next = new HeadlessHost();
        Assert.Null(RemoteConfig_Core.Instance);
        Assert.False(RemoteConfig_Core.IsInitialized);
        var fresh = RC_Variable<int>.Get(_p + "x");
        Assert.NotSame(v, fresh);
        Assert.Equal(-1, fresh.Value(-1));

        var module = DataAsset.CreateInstance<FakeRemoteConfig>();
        module.Fetch(Values((_p + "x", "2")));
        // The second fetch reaches only the new runtime's variable. The old one keeps 1, and its
        // listener stays at the single call from the first fetch.
        Assert.Equal(2, fresh.Value(-1));
        Assert.Equal(1, v.Value(-1));
        Assert.Equal(1, oldRunCalls);
    }
}

/// <summary>
/// Covers the route from a configuration update to the Android bridge: Init registers for updates,
/// and each update may lead to one scheduleNotification call carrying JSON.
/// </summary>
public sealed class NotificationSchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedJavaRuntime _java = new ScriptedJavaRuntime().AddClass(AndroidBridge.ClassName);

    public NotificationSchedulerTests() => Java.Current = _java;

    public void Dispose()
    {
        _java.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Worked out again on each read from the calls recorded so far, so the count grows over a
    /// test. The JSON is the first argument.
    /// </summary>
    private string[] Scheduled => _java.CallsTo("scheduleNotification").Select(c => (string)c.Args[0]!).ToArray();

    /// <summary>
    /// Pairs of fetched text and expected JSON, where null means no call. What counts is whether
    /// the parsed object or array has children: {} and [] have none, while {"config":[]} has one,
    /// its empty list, and is sent. Spaces between tokens are dropped on sending.
    /// </summary>
    public static readonly TheoryData<string?, string?> Configs = new()
    {
        { null, null },                                   // key missing: the default string node has no children
        { "{}", null },
        { "[]", null },
        { "\"{\\\"config\\\":[1]}\"", null },             // a JSON string is no object
        { "not json", null },
        { "{\"config\":[]}", "{\"config\":[]}" },
        { "{ \"config\": [ { \"title\": \"Race!\", \"message\": [\"a\"], \"scheduleTime\": \"24\" } ] }",
          "{\"config\":[{\"title\":\"Race!\",\"message\":[\"a\"],\"scheduleTime\":\"24\"}]}" },
        { "[1]", "[1]" },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void EachUpdateSendsAConfigWithEntriesAsCompactJson(string? remote, string? sent)
    {
        NotificationManager.Init();
        var module = DataAsset.CreateInstance<FakeRemoteConfig>();
        var values = new Dictionary<string, string>();
        // Null leaves the key out altogether, which is a different case from a value that can't be
        // parsed.
        if (remote != null) values["notification_config"] = remote;
        module.Fetch(values);

        Assert.Equal(sent == null ? Array.Empty<string>() : new[] { sent }, Scheduled);
        Assert.True(_log.Memory.Contains("Schedule Notifications After Remote Config Update"));
    }

    [Fact]
    public void NothingIsScheduledWithoutAnUpdateAndALateInitSchedulesAtOnce()
    {
        NotificationManager.Init();
        Assert.True(_log.Memory.Contains("Notification Init called"));
        _host.Step(5);
        Assert.Empty(_java.Calls);

        using var next = new HeadlessHost();
        // Assigned again after the second host is built, so that this runtime's calls also land in
        // the same recorder.
        Java.Current = _java;
        var module = DataAsset.CreateInstance<FakeRemoteConfig>();
        module.Fetch(new Dictionary<string, string> { ["notification_config"] = "{\"config\":[]}" });
        Assert.Empty(Scheduled);

        // Init registers after a completed fetch, so its update handler runs at once and sends the
        // configuration already held.
        NotificationManager.Init();
        Assert.Equal(new[] { "{\"config\":[]}" }, Scheduled);

        // a later update without the key keeps the last value, so it is sent again
        module.Fetch(new Dictionary<string, string>());
        // One call from the late Init and one from this fetch.
        Assert.Equal(2, Scheduled.Length);
    }

    [Fact]
    public void DefaultNotificationsAreSentAsAFieldWrapper()
    {
        // Called directly, with no Init or fetch. The array is sent wrapped in an object under
        // "config", and scheduleTime stays a string.
        NotificationManager.Instance.ScheduleDefaultNotifications(new[]
        {
            new NotificationManager.NotificationConfig { title = "T", message = new[] { "m1", "m2" }, scheduleTime = "8" },
        });
        var json = JsonNode.Parse(Assert.Single(Scheduled))!;
        Assert.Equal("T", (string?)json["config"]![0]!["title"]);
        Assert.Equal(2, json["config"]![0]!["message"]!.AsArray().Count);
        Assert.Equal("8", (string?)json["config"]![0]!["scheduleTime"]);
    }
}
