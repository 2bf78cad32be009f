using System.Collections;

namespace QVP.Core.Utils;

/// <summary>
/// Whether the device reaches the internet: a HEAD probe from a routine on the service manager, repeated
/// about every 11 s of real time while connected and about every second while not. A failed probe just
/// means "not connected"; nothing is logged.
/// </summary>
public static class InternetConnectivity
{
    /// <summary>One probe run: done when it has ended, connected when it ended without an error.</summary>
    internal interface IProbe
    {
        bool IsDone { get; }
        bool Connected { get; }
        void Release();
    }

    public const string ProbeUrlSetting = "connectivity.probeUrl";
    public const int ProbeTimeoutSeconds = 30;
    private const string DefaultProbeUrl = "https://www.wikipedia.org/";

    // the watch of one engine runtime
    private sealed class Watcher
    {
        public Action<bool>? OnChanged;
        public float CurrentTimer;
        public bool IsConnected;
        public bool CoroutineRunning;
        public bool ForceCheck;
        public Routine? Routine;
        public bool StartFailureLogged;
        public Func<string, int, IProbe> ProbeFactory = StartWebProbe;
    }

    private static readonly RuntimeLocal<Watcher> Local = new(static () => new Watcher());

    /// <summary>Raised on the main thread with the new state, only when it changes.</summary>
    public static event Action<bool>? OnChanged
    {
        add => Local.Value.OnChanged += value;
        remove => Local.Value.OnChanged -= value;
    }

    public const int TimeToCheckInSeconds = 10;

    /// <summary>Starts one probe of the address with the time-out in seconds.</summary>
    internal static Func<string, int, IProbe> ProbeFactory
    {
        get => Local.Value.ProbeFactory;
        set => Local.Value.ProbeFactory = value;
    }

    /// <summary>The last probe result; the first read starts the watch and still answers the value from before any probe.</summary>
    public static bool IsConnected
    {
        get
        {
            if (!Runtime.HasCurrent) return false;
            var w = Local.Value;
            if (!w.CoroutineRunning || w.Routine == null || w.Routine.IsDone) StartWatch(w);
            return w.IsConnected;
        }
    }

    /// <summary>Cuts the current quiet period short.</summary>
    public static void ForceCheckConnection() => Local.Value.ForceCheck = true;

    /// <summary>The address probed: the setting, or a well-known public site when it is empty.</summary>
    public static string ProbeUrl
    {
        get
        {
            string url = Runtime.HasCurrent ? Application.Settings.Get(ProbeUrlSetting).Trim() : "";
            return url.Length > 0 ? url : DefaultProbeUrl;
        }
    }

    private static void StartWatch(Watcher w)
    {
        try
        {
            // the routine's first step runs inside this call and marks it running
            w.Routine = QVPManager.Instance.StartRoutine(Watch(w));
        }
        catch (InvalidOperationException ex)
        {
            if (!w.StartFailureLogged) QVLog.QVP.LogError("Connectivity watch could not start: " + ex.Message);
            w.StartFailureLogged = true;
        }
    }

    private static IEnumerator Watch(Watcher w)
    {
        w.CoroutineRunning = true;
        while (w.CoroutineRunning)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (w.IsConnected)
            {
                w.CurrentTimer = TimeToCheckInSeconds;
                while (w.CurrentTimer > 0f)
                {
                    w.CurrentTimer -= Time.UnscaledDeltaTime;
                    if (w.ForceCheck) break;
                    yield return null;
                }
            }
            w.ForceCheck = false;

            IProbe probe;
            try { probe = w.ProbeFactory(ProbeUrl, ProbeTimeoutSeconds); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                SetIsConnected(w, false);
                continue;
            }
            while (!probe.IsDone) yield return null;
            bool connected = probe.Connected;
            probe.Release();
            SetIsConnected(w, connected);
        }
    }

    private static void SetIsConnected(Watcher w, bool isConnected)
    {
        if (isConnected == w.IsConnected) return;
        w.IsConnected = isConnected;
        var listeners = w.OnChanged;
        if (listeners == null) return;
        foreach (Action<bool> listener in listeners.GetInvocationList())
        {
            // one failing listener neither stops the others nor the watch
            try { listener(isConnected); }
            catch (Exception ex) { QVLog.QVP.LogException(ex); }
        }
    }

    private static IProbe StartWebProbe(string url, int timeoutSeconds)
    {
        var request = WebRequest.Head(url);
        request.Timeout = timeoutSeconds;
        request.SendWebRequest();
        return new WebProbe(request);
    }

    private sealed class WebProbe : IProbe
    {
        private readonly WebRequest _request;

        public WebProbe(WebRequest request) => _request = request;

        public bool IsDone => _request.IsDone;
        // no network error and no HTTP error status
        public bool Connected => _request.Error == null;
        public void Release() => _request.Dispose();
    }
}
