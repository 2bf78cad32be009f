using QVP.Core.DataManagement;
using QVP.Core.Logging;
using QVP.RemoteConfiguration;

namespace QVP.Core.Modules;

/// <summary>
/// Front of the one remote-configuration module: its readiness and the update listeners. The module
/// serves the fetched values as an <see cref="IDataSource"/> and calls <see cref="TriggerConfigUpdated"/>
/// after each completed fetch.
/// </summary>
public abstract class RemoteConfig_Core : Module
{
    private static readonly QVLog logger = QVLog.RemoteConfig;

    public string GooglePlay = "";
    public string Amazon = "";
    public string iOS = "";
    public string tvOS = "";
    public string Development = "";
    public bool useDevelopmentEnvironment;
    protected Dictionary<string, string> _configData;
    public Action<Dictionary<string, string>>? ConfigAction;

    // the module, its readiness and the listeners, one set per engine runtime
    private sealed class Shared
    {
        public RemoteConfig_Core? Instance;
        public bool IsInitialized;
        public Action<IDataSource>? Listeners;
    }

    private static readonly RuntimeLocal<Shared> Local = new(static () => new Shared());

    protected RemoteConfig_Core()
    {
        _configData = new Dictionary<string, string>();
        isEnabled = true;
    }

    /// <summary>The module; null when none is configured.</summary>
    public static RemoteConfig_Core? Instance { get => Local.Value.Instance; set => Local.Value.Instance = value; }

    /// <summary>Set by the module when its first fetch completes; never reset.</summary>
    public static bool IsInitialized { get => Local.Value.IsInitialized; set => Local.Value.IsInitialized = value; }

    /// <summary>The update listeners, run in subscription order. Subscribing is safe from any thread.</summary>
    public static event Action<IDataSource>? OnConfigUpdated
    {
        add { var s = Local.Value; lock (s) s.Listeners += value; }
        remove { var s = Local.Value; lock (s) s.Listeners -= value; }
    }

    /// <summary>Subscribes; once the first fetch is in, also runs the listener at once on the calling thread.</summary>
    public static void RegisterConfigUpdateListener(Action<IDataSource> listener)
    {
        OnConfigUpdated += listener;
        if (IsInitialized && Instance is IDataSource source) listener(source);
    }

    public static void UnregisterConfigUpdateListener(Action<IDataSource> listener) => OnConfigUpdated -= listener;

    /// <summary>Runs every listener with the module's values, then <see cref="ConfigAction"/>.</summary>
    public void TriggerConfigUpdated()
    {
        logger.Log("RemoteConfig >> RequestUpdate()");
        if (!IsInitialized || Instance is not IDataSource source) return;
        logger.Log("RemoteConfig >> OnConfigUpdated");
        var listeners = Local.Value.Listeners;
        if (listeners != null)
        {
            // a failing listener must not keep the later ones from their update
            foreach (var listener in listeners.GetInvocationList().Cast<Action<IDataSource>>())
            {
                try { listener(source); }
                catch (Exception ex) { logger.LogException(ex); }
            }
        }
        ConfigAction?.Invoke(_configData);
    }
}
