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

    /// <summary>Raised on the main thread with the new state, only when it changes.</summary>
    public static event Action<bool>? OnChanged;

    public const int TimeToCheckInSeconds = 10;
    private static float _currentTimer;
    private static bool _isConnected;
    private static bool _coroutineRunning;
    private static bool _forceCheck;
    private static Routine? _routine;
    private static bool _startFailureLogged;

    /// <summary>Starts one probe of the address with the time-out in seconds.</summary>
    internal static Func<string, int, IProbe> ProbeFactory = StartWebProbe;

    static InternetConnectivity()
    {
        Runtime.RegisterStaticReset(() =>
        {
            OnChanged = null;
            _currentTimer = 0;
            _isConnected = false;
            _coroutineRunning = false;
            _forceCheck = false;
            _routine = null;
            _startFailureLogged = false;
            ProbeFactory = StartWebProbe;
        });
    }

    /// <summary>The last probe result; the first read starts the watch and still answers the value from before any probe.</summary>
    public static bool IsConnected
    {
        get
        {
            if (!_coroutineRunning || _routine == null || _routine.IsDone) StartWatch();
            return _isConnected;
        }
    }

    /// <summary>Cuts the current quiet period short.</summary>
    public static void ForceCheckConnection() => _forceCheck = true;

    /// <summary>The address probed: the setting, or a well-known public site when it is empty.</summary>
    public static string ProbeUrl
    {
        get
        {
            string url = Runtime.HasCurrent ? Application.Settings.Get(ProbeUrlSetting).Trim() : "";
            return url.Length > 0 ? url : DefaultProbeUrl;
        }
    }

    private static void StartWatch()
    {
        if (!Runtime.HasCurrent) return;
        try
        {
            // the routine's first step runs inside this call and marks it running
            _routine = QVPManager.Instance.StartRoutine(Watch());
        }
        catch (InvalidOperationException ex)
        {
            if (!_startFailureLogged) QVLog.QVP.LogError("Connectivity watch could not start: " + ex.Message);
            _startFailureLogged = true;
        }
    }

    private static IEnumerator Watch()
    {
        _coroutineRunning = true;
        while (_coroutineRunning)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (_isConnected)
            {
                _currentTimer = TimeToCheckInSeconds;
                while (_currentTimer > 0f)
                {
                    _currentTimer -= Time.UnscaledDeltaTime;
                    if (_forceCheck) break;
                    yield return null;
                }
            }
            _forceCheck = false;

            IProbe probe;
            try { probe = ProbeFactory(ProbeUrl, ProbeTimeoutSeconds); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                SetIsConnected(false);
                continue;
            }
            while (!probe.IsDone) yield return null;
            bool connected = probe.Connected;
            probe.Release();
            SetIsConnected(connected);
        }
    }

    private static void SetIsConnected(bool isConnected)
    {
        if (isConnected == _isConnected) return;
        _isConnected = isConnected;
        var listeners = OnChanged;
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
