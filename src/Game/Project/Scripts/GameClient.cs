namespace Project.Scripts;

/// <summary>
/// Persistent tuner of the main camera: per-layer cull distances once, and field of view and far clip per screen group.
/// </summary>
public class GameClient : Behaviour
{
    public const string TemplateName = "GameClient";
    public const int LayerCount = 32;
    public const float HomeFieldOfView = 60f, HomeFarClip = 300f;
    public const float GameFieldOfView = 90f, GameFarClip = 90f;

    private static GameClient? _instance;

    static GameClient()
    {
        Runtime.RegisterStaticReset(() => _instance = null);
    }

    public static GameClient? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The cull distances given to the main camera at start (0: culled at the far clip).</summary>
    public float[] LayerCullDistances { get; private set; } = Array.Empty<float>();

    public override void Awake()
    {
        if (_instance.IsAlive() && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    public override void Start() => LayerCullDistances = BuildCullDistances();

    public override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>All layers at the far clip except layer 6 (60), 10 (90) and 21 (150).</summary>
    public static float[] BuildCullDistances()
    {
        var d = new float[LayerCount];
        d[6] = 60f;
        d[10] = 90f;
        d[21] = 150f;
        return d;
    }

    /// <summary>The main camera's field of view and far clip for a screen group.</summary>
    public static (float fieldOfView, float farClip) CameraFor(int group) =>
        group == Constants.GROUP_HOME ? (HomeFieldOfView, HomeFarClip) : (GameFieldOfView, GameFarClip);
}
