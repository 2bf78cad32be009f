using Kovir.Engine.Rendering;
using Project.Scripts.Core;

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

    private static readonly RuntimeLocal<GameClient?> InstanceSlot = new();
    private static GameClient? _instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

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

    private static Camera? MainCamera => CameraManager.Instance?.MainCamera ?? Camera.Main;

    public override void Start()
    {
        LayerCullDistances = BuildCullDistances();
        var camera = MainCamera;
        if (camera == null)
        {
            EngineLog.Warning("There is no main camera; the cull distances are not applied.");
            return;
        }
        float farthest = LayerCullDistances.Max();
        if (!(camera.FarClip > farthest))
        {
            if (CameraManager.Instance is { } cameras) cameras.SetFarClip(farthest);
            else camera.FarClip = farthest;
        }
        Array.Copy(LayerCullDistances, camera.LayerCullDistances, Math.Min(LayerCullDistances.Length, camera.LayerCullDistances.Length));
    }

    public override void OnEnable() => ScreenManager.OnGroupSwitch += OnGroupSwitch;

    public override void OnDisable() => ScreenManager.OnGroupSwitch -= OnGroupSwitch;

    /// <summary>Home group: field of view 60, far clip 300; any other group: 90 and 90. Only the main camera changes.</summary>
    public void OnGroupSwitch(int newGroup, int second)
    {
        _ = second;
        if (!IsInstance) return;
        var camera = MainCamera;
        if (camera == null) return;
        var (fieldOfView, farClip) = CameraFor(newGroup);
        camera.FieldOfView = fieldOfView;
        camera.FarClip = farClip;
    }

    private bool IsInstance => ReferenceEquals(_instance, this) && !IsDestroyed;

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
