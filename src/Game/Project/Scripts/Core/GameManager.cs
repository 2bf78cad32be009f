namespace Project.Scripts.Core;

/// <summary>
/// The boot object: one per process, kept across scene loads. It sets the frame rate, keeps the screen awake,
/// logs the low-memory and memory-usage notices, makes sure the service manager exists and creates the game's managers as its children.
/// </summary>
public class GameManager : Behaviour
{
    public const string TemplateName = "GameManager";

    private static readonly RuntimeLocal<GameManager?> Slot = new();
    private static GameManager? _instance => Slot.Value;

    /// <summary>The manager objects to create, in order.</summary>
    public List<ObjectTemplate> managers = new();

    public static GameManager? Instance => _instance is { } m && m.IsAlive() ? m : null;

    public override void Awake()
    {
        var instance = Slot.In(SceneObject.Runtime);
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Slot.Set(SceneObject.Runtime, this);
        DontDestroyOnLoad(SceneObject);
        Application.TargetFrameRate = 60;
        // menu and pause panels animate while a race is paused
        Kovir.Engine.Tweens.Tween.DefaultUnscaled = true;
        Application.LowMemory += OnLowMemory;
        Application.MemoryUsageChanged += OnMemoryUsageChanged;
        Screen.SleepTimeout = Screen.NeverSleep;
        try
        {
            _ = QVPManager.Instance;
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Error("The service manager could not be created: " + ex.Message);
        }
        foreach (var template in managers)
        {
            if (template != null) Instantiate(template, Transform);
        }
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(Slot.In(SceneObject.Runtime), this)) return;
        Application.LowMemory -= OnLowMemory;
        Application.MemoryUsageChanged -= OnMemoryUsageChanged;
        Slot.Set(SceneObject.Runtime, null);
    }

    private static void OnLowMemory() => EngineLog.Warning("<<MAYDAY>> Low Memory Detected!");

    private static void OnMemoryUsageChanged(ApplicationMemoryUsage level) => EngineLog.Warning("<<MAYDAY>> Memory Usage Changed: " + level);

    /// <summary>Ends the application.</summary>
    public void Quit() => Application.Quit();
}
