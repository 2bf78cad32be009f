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

    static RemoteConfig_Core()
    {
        Kovir.Engine.Runtime.RegisterStaticReset(ResetStatics);
    }

    protected RemoteConfig_Core()
    {
        _configData = new Dictionary<string, string>();
        isEnabled = true;
    }

    /// <summary>The module; null when none is configured.</summary>
    public static RemoteConfig_Core? Instance { get; set; }

    /// <summary>Set by the module when its first fetch completes; never reset.</summary>
    public static bool IsInitialized { get; set; }

    /// <summary>The update listeners, run in subscription order. Subscribing is safe from any thread.</summary>
    public static event Action<IDataSource>? OnConfigUpdated;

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
        var listeners = OnConfigUpdated;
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

    private static void ResetStatics()
    {
        Instance = null;
        IsInitialized = false;
        // the variables live for the process and stay subscribed, in their order; other listeners go
        var kept = OnConfigUpdated?.GetInvocationList().Where(d => d.Target is IRemoteVariable).Cast<Action<IDataSource>>();
        OnConfigUpdated = kept == null ? null : (Action<IDataSource>?)Delegate.Combine(kept.ToArray<Delegate>());
    }
}
