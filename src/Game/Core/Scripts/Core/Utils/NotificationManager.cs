using JsonSerializer = System.Text.Json.JsonSerializer;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovir.Engine;
using QVP.Core.Modules;
using QVP.Core.Natives.Android;
using QVP.RemoteConfiguration;

namespace QVP.Core.Utils;

/// <summary>Schedules local notifications from the remote value "notification_config".</summary>
public class NotificationManager
{
    private static RC_Variable<JsonNode> notification_config => RC_Variable<JsonNode>.Get("notification_config");

    private static readonly RuntimeLocal<NotificationManager?> Slot = new();
    private static NotificationManager? _instance { get => Slot.Value; set => Slot.Value = value; }

    private static readonly JsonSerializerOptions FieldJson = new() { IncludeFields = true, WriteIndented = true };

    public static NotificationManager Instance => _instance ??= new NotificationManager();

    [Serializable]
    public class NotificationConfig
    {
        public string title = "";
        public string[] message = Array.Empty<string>();
        public string scheduleTime = "";
    }

    [Serializable]
    public class NotificationWrapper
    {
        public NotificationConfig[] config = Array.Empty<NotificationConfig>();
    }

    /// <summary>Subscribes the manager to remote-configuration updates; called once by the configuration module.</summary>
    public static void Init()
    {
        EngineLog.Info("Notification Init called");
        // the variable subscribes before the manager does, so the manager's listener reads the fresh value
        _ = notification_config;
        RemoteConfig_Core.RegisterConfigUpdateListener(Instance.OnConfigUpdated);
    }

    private void OnConfigUpdated(IDataSource source)
    {
        EngineLog.Info("Schedule Notifications After Remote Config Update");
        // the default is a string node, which has no children, so nothing is scheduled
        ScheduleRemoteNotifications(notification_config.Value(JsonValue.Create("{}")));
    }

    /// <summary>Sends an object or array with at least one entry, as compact JSON, to the native scheduler.</summary>
    public void ScheduleRemoteNotifications(JsonNode? configJson)
    {
        int children = configJson switch
        {
            JsonObject o => o.Count,
            JsonArray a => a.Count,
            _ => 0,
        };
        if (children == 0) return;
        string text = configJson!.ToJsonString();
        EngineLog.Info("Remote Notifications : " + text);
        AndroidBridge.scheduleNotification(text);
    }

    public void ScheduleDefaultNotifications(NotificationConfig[] notificationConfig)
    {
        var json = JsonSerializer.Serialize(new NotificationWrapper { config = notificationConfig }, FieldJson);
        EngineLog.Info("Default Notifications : " + json);
        AndroidBridge.scheduleNotification(json);
    }

    public void ScheduleNotification(string configJson) => AndroidBridge.scheduleNotification(configJson);

    public void ShowNotification(string title, string message, int time = 0) { }
}
