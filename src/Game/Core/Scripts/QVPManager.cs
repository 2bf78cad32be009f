using System.Collections;
using Kovir.Engine;
using Kovir.Engine.UI;
using QVP.Core.Analytics;
using QVP.Core.Logging;
using QVP.Core.DataManagement;
using QVP.Core.Modules;
using QVP.Core.Natives.Android;
using QVP.Core.Utils;

namespace QVP;

/// <summary>
/// The one persistent host of the service layer: starts the modules one per frame (configuration first),
/// runs actions on the main thread, keeps the scene location, saves the service store on pause and quit.
/// </summary>
public partial class QVPManager : Behaviour
{
    public const string TemplateName = "QVPManager";

    private static QVPManager? _instance;
    public static AppStoreType AppStore;
    public static DeviceFormType DeviceForm;
    public static RuntimeType Runtime;
    public static bool IsPointerActive;
    public static string DeviceModelName = "";
    public static string? CurrentSceneLocation;
    public static readonly QVLog log = QVLog.QVP;
    public static event Action? ApplicationQuit;
    private static CancellationTokenSource cTokenSource = new();
    private static Thread? mainThread;
    private static float currentFPS;

    private readonly Queue<Action> mainThreadRunnables = new();
    public List<Module?> modules = new();

    public bool IsInitialized { get; private set; }

    static QVPManager()
    {
        Kovir.Engine.Runtime.RegisterStaticReset(ResetStatics);
    }

    private static void ResetStatics()
    {
        _instance = null;
        AppStore = AppStoreType.Other;
        DeviceForm = DeviceFormType.Unknown;
        Runtime = RuntimeType.Other;
        IsPointerActive = false;
        CurrentSceneLocation = null;
        DeviceModelName = "";
        ApplicationQuit = null;
        cTokenSource = new CancellationTokenSource();
        mainThread = null;
        currentFPS = 0f;
    }

    /// <summary>The live manager; wakes one found in the loaded scenes, or builds the "QVPManager" template.</summary>
    public static QVPManager Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            var found = FindObjectOfType<QVPManager>();
            if (found != null) found.WakeUp();
            if (_instance.IsAlive()) return _instance!;
            var template = Resources.Load(TemplateName)
                           ?? throw new InvalidOperationException($"Built-in template \"{TemplateName}\" is missing.");
            Instantiate(template);
            return _instance ?? throw new InvalidOperationException($"Template \"{TemplateName}\" holds no manager.");
        }
    }

    /// <summary>The live manager without creating one; null when none is alive.</summary>
    public static QVPManager? Current => _instance.IsAlive() ? _instance : null;

    public static CancellationToken CancellationToken => cTokenSource.Token;

    public static int FPS => (int)currentFPS;

    public override void Awake() => WakeUp();

    private void WakeUp()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            DontDestroyOnLoad(SceneObject);
        }
        else if (_instance!.SceneObject != SceneObject)
        {
            Destroy(SceneObject);
        }
    }

    public override void Start()
    {
        if (_instance != this) return;
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        yield return Initialize();
    }

    private IEnumerator Initialize()
    {
        SetCanvasScaler();
        mainThread = Thread.CurrentThread;
        PlayerInfo.UpdateData();
        _ = InternetConnectivity.IsConnected; // starts the connectivity watch
        DeviceModelName = Kovir.Engine.Runtime.Current.Device.DeviceName.ToLowerInvariant();

        var config = CoreConfig.Instance ?? modules.OfType<CoreConfig>().FirstOrDefault();
        int at = config == null ? -1 : modules.IndexOf(config);
        if (at >= 0) modules.RemoveAt(at);
        modules.Insert(0, config);

        AndroidBridge.RunUnityCrashFix();

        // a change of the list while walking it ends start-up with an error
        foreach (var module in modules)
        {
            InitModuleSafely(module);
            yield return null;
        }

        if (PlayerInfo.LaunchCount == 1) Analytics_Core.FirstLaunch();
        IsInitialized = true;
    }

    public void InitModuleSafely(Module? module)
    {
        if (!module.IsAlive()) return;
        try
        {
            log.Log("Initializing module safely : " + module!.Name);
            module.Init(this);
        }
        catch (Exception ex)
        {
            log.Log("Exception in module");
            log.LogException(ex);
        }
    }

    public override void Update()
    {
        if (Input.GetButtonDown("Cancel")) BackActionStacks.OnBackAction();

        while (true)
        {
            Action action;
            lock (mainThreadRunnables)
            {
                if (mainThreadRunnables.Count == 0) break;
                action = mainThreadRunnables.Dequeue();
            }
            action(); // a throw ends this frame's drain; the rest run next frame
        }

        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            float fps = 1f / dt;
            currentFPS = float.IsNaN(currentFPS) ? fps : currentFPS + (fps - currentFPS) * 0.05f;
        }
    }

    /// <summary>Runs the action now on the main thread, or queues it for the next drain from any other thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        if (IsMainThread())
        {
            action();
            return;
        }
        var manager = _instance;
        if (manager == null)
        {
            log.LogError("RunOnMainThread called before the service manager exists; action dropped.");
            return;
        }
        lock (manager.mainThreadRunnables) manager.mainThreadRunnables.Enqueue(action);
    }

    public static bool IsMainThread() => mainThread != null && Thread.CurrentThread == mainThread;

    public static void RegisterSceneLocation(string? location)
    {
        log.Log("Registering scene location : " + location);
        CurrentSceneLocation = location;
        CrossPromotions_Core.RegisterSceneLocation(location);
        Ads_Core.RegisterSceneLocation(location);
    }

    public static void SetSceneLocation(Enum location) => RegisterSceneLocation(location.ToString());

    public override void OnApplicationPause(bool paused)
    {
        if (_instance != this) return;
        QVPlayerPrefs.Save();
    }

    public override void OnApplicationQuit()
    {
        if (_instance != this) return;
        QuitHandling();
    }

    private void QuitHandling()
    {
        log.Log("Application Quit");
        QVPlayerPrefs.Save();
        ApplicationQuit?.Invoke();
        var old = cTokenSource;
        cTokenSource = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
    }

    public override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        QVLog.DisposeAll();
    }

    /// <summary>Quits on the mobile platforms; elsewhere runs the quit handling and keeps the process.</summary>
    public static void Quit()
    {
        var p = Application.Platform;
        if (p is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android or RuntimePlatform.tvOS) Application.Quit();
        else Instance.QuitHandling();
    }

    public static void OpenPrivacyPolicy() => OpenLegalPage(CoreConfig.Instance?.PrivacyPolicyUrl);

    public static void OpenTermsOfService() => OpenLegalPage(CoreConfig.Instance?.TermsOfServiceUrl);

    private static void OpenLegalPage(string? url)
    {
        if (IsTV) { Instance.StartRoutine(Instance.OpenQr()); return; }
        if (!string.IsNullOrEmpty(url)) Application.OpenUrl(url);
    }

    public void SetCanvasScaler() => SetCanvasScaler(Screen.Width > Screen.Height ? 1f : 0f);

    public void SetCanvasScaler(float value)
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null) scaler.MatchWidthOrHeight = value;
    }

    public static bool IsTV => DeviceForm == DeviceFormType.TV;
    public static bool IsFireTV => IsTV && AppStore == AppStoreType.Amazon;
    public static bool IsAppleTV => IsTV && AppStore == AppStoreType.Apple;
    public static bool IsWindows => Runtime == RuntimeType.Windows;
    public static bool IsMacOS => Runtime == RuntimeType.MacOS;
    public static bool IsMobile => DeviceForm == DeviceFormType.Mobile;
    public static bool IsAmazonDevice => DeviceModelName.StartsWith("amazon", StringComparison.Ordinal);

    public static string GetPlatformString() => "google";

    public T? GetModule<T>() where T : Module => modules.OfType<T>().FirstOrDefault();

    public void RemoveEmptyModules()
    {
        modules = (modules ?? new List<Module?>()).Where(m => m.IsAlive()).ToList();
    }

    /// <summary>The creation time of the service library's own file, as text.</summary>
    public static string CompilatioTime
    {
        get
        {
            var path = typeof(QVPManager).Assembly.Location;
            return string.IsNullOrEmpty(path) ? "" : File.GetCreationTime(path).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
