/*
 * Hosts the service layer on one scene object that survives scene changes. Awake claims the
 * instance slot, and Start launches a routine that prepares statistics, connectivity and
 * configuration before initializing the modules. Update then handles the back button, drains
 * actions queued by other threads and smooths the frame rate. Static state lives in a Shared
 * object held per engine runtime, so the static members go through S. Engine callbacks on a
 * manager that is not the registered instance return without touching that state.
 */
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

    // what the service layer knows of its platform and its manager, one set per engine runtime
    private sealed class Shared
    {
        public QVPManager? Instance;
        public AppStoreType AppStore;
        public DeviceFormType DeviceForm;
        public RuntimeType Runtime;
        public bool IsPointerActive;
        public string DeviceModelName = "";
        public string? CurrentSceneLocation;
        public Action? ApplicationQuit;
        /// <summary>
        /// Replaced on each quit handling, so a token obtained earlier stays cancelled while later
        /// readers get a fresh one.
        /// </summary>
        public CancellationTokenSource Token = new();
        public Thread? MainThread;
        public float Fps;
    }

    private static readonly RuntimeLocal<Shared> Local = new(static () => new Shared());
    private static Shared S => Local.Value;
    private static QVPManager? _instance { get => S.Instance; set => S.Instance = value; }

    public static AppStoreType AppStore { get => S.AppStore; set => S.AppStore = value; }
    public static DeviceFormType DeviceForm { get => S.DeviceForm; set => S.DeviceForm = value; }
    public static RuntimeType Runtime { get => S.Runtime; set => S.Runtime = value; }
    public static bool IsPointerActive { get => S.IsPointerActive; set => S.IsPointerActive = value; }
    public static string DeviceModelName { get => S.DeviceModelName; set => S.DeviceModelName = value; }
    public static string? CurrentSceneLocation { get => S.CurrentSceneLocation; set => S.CurrentSceneLocation = value; }
    public static readonly QVLog log = QVLog.QVP;

    public static event Action? ApplicationQuit
    {
        add => S.ApplicationQuit += value;
        remove => S.ApplicationQuit -= value;
    }

    /// <summary>
    /// Filled from other threads and emptied in Update; lock the queue itself around each access.
    /// </summary>
    private readonly Queue<Action> mainThreadRunnables = new();
    public List<Module?> modules = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The live manager; wakes one found in the loaded scenes, or builds the "QVPManager" template.</summary>
    public static QVPManager Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            // A manager may already sit in a scene without having had its Awake; waking it here
            // avoids building a second one.
            var found = FindObjectOfType<QVPManager>();
            if (found != null) found.WakeUp();
            if (_instance.IsAlive()) return _instance!;
            var template = Resources.Load(TemplateName)
                           ?? throw new InvalidOperationException($"Built-in template \"{TemplateName}\" is missing.");
            // The instance slot is filled by the new manager's WakeUp, not by this call's result,
            // which is why the slot is read again below.
            Instantiate(template);
            return _instance ?? throw new InvalidOperationException($"Template \"{TemplateName}\" holds no manager.");
        }
    }

    /// <summary>The live manager without creating one; null when none is alive.</summary>
    public static QVPManager? Current => _instance.IsAlive() ? _instance : null;

    public static CancellationToken CancellationToken => S.Token.Token;

    public static int FPS => (int)S.Fps;

    public override void Awake() => WakeUp();

    /// <summary>
    /// Can run twice on one manager, from Instance and from Awake; the second run changes nothing.
    /// A manager on a different scene object destroys that whole object, leaving the first in
    /// place.
    /// </summary>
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
        // Until this line runs, IsMainThread is false on every thread, so RunOnMainThread queues
        // even calls made from the main thread.
        S.MainThread = Thread.CurrentThread;
        // Must precede the LaunchCount test at the end of this routine, which recognizes a first
        // launch by the count being 1 already.
        PlayerInfo.UpdateData();
        _ = InternetConnectivity.IsConnected; // starts the connectivity watch
        DeviceModelName = Kovir.Engine.Runtime.Current.Device.DeviceName.ToLowerInvariant();

        // Moves the configuration to the front so it initializes before the others: [A, config, B]
        // becomes [config, A, B]. One that is not in the list is inserted, and a missing one
        // leaves a null entry that InitModuleSafely skips.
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
        // Reached only after the whole list has been walked. A module that throws in Init is
        // logged and does not prevent it.
        IsInitialized = true;
    }

    public void InitModuleSafely(Module? module)
    {
        // Null entries and destroyed modules are passed over silently.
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
            // The lock covers only the dequeue, so a slow action does not block threads that are
            // queueing. Actions added meanwhile still run in this same drain, in the order they
            // were queued.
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
            var s = S;
            // Each frame moves the average 5% of the way to the new value: at 60, a 20 ms frame
            // measures 50 and gives 60 + (50 - 60) * 0.05 = 59.5.
            s.Fps = float.IsNaN(s.Fps) ? fps : s.Fps + (fps - s.Fps) * 0.05f;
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
        // The local copy keeps the check, the lock and the enqueue on the same manager even if the
        // slot is cleared in between.
        var manager = _instance;
        if (manager == null)
        {
            log.LogError("RunOnMainThread called before the service manager exists; action dropped.");
            return;
        }
        lock (manager.mainThreadRunnables) manager.mainThreadRunnables.Enqueue(action);
    }

    public static bool IsMainThread() => S.MainThread is { } main && Thread.CurrentThread == main;

    public static void RegisterSceneLocation(string? location)
    {
        log.Log("Registering scene location : " + location);
        // Stored before the modules are told, so the property already holds the new location while
        // they react.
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
        // Saving comes first, so a throwing quit handler can't prevent it.
        QVPlayerPrefs.Save();
        var s = S;
        s.ApplicationQuit?.Invoke();
        var old = s.Token;
        // The new source is in place before the old one is cancelled, so callbacks that read
        // CancellationToken get a live token. This matters where Quit leaves the process running.
        s.Token = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
    }

    public override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the slot or close the logs the live manager
        // uses.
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
        // On TV the QR panel is shown whatever the address is; elsewhere a null or empty address
        // opens nothing.
        if (IsTV) { Instance.StartRoutine(Instance.OpenQr()); return; }
        if (!string.IsNullOrEmpty(url)) Application.OpenUrl(url);
    }

    /// <summary>
    /// A 1920x1080 screen gives 1 and a 1080x1920 screen gives 0; a square one also gives 0.
    /// </summary>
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
    /// <summary>
    /// The ordinal test relies on Initialize having lower-cased the name; before that the name is
    /// empty and this is false.
    /// </summary>
    public static bool IsAmazonDevice => DeviceModelName.StartsWith("amazon", StringComparison.Ordinal);

    public static string GetPlatformString() => "google";

    public T? GetModule<T>() where T : Module => modules.OfType<T>().FirstOrDefault();

    public void RemoveEmptyModules()
    {
        // Builds a new list instead of editing the old one, so a start-up loop still walking the
        // old list is not broken by it.
        modules = (modules ?? new List<Module?>()).Where(m => m.IsAlive()).ToList();
    }

    /// <summary>The creation time of the service library's own file, as text.</summary>
    public static string CompilatioTime
    {
        get
        {
            // Location is empty when the assembly was not loaded from a file, for example in a
            // single-file publish.
            var path = typeof(QVPManager).Assembly.Location;
            return string.IsNullOrEmpty(path) ? "" : File.GetCreationTime(path).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
