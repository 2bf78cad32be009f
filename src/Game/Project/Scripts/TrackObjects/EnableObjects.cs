using Kovir.Engine.Rendering;
using Kovir.Engine.UI;
using Project.Scripts.Collectables;
using Project.Scripts.Core;

namespace Project.Scripts;

/// <summary>
/// Shows the coins only while the main camera sees them (a culling group with one sphere per coin), and holds the
/// developer toggles of the race scene's karts, pickups, pads and animators.
/// </summary>
public class EnableObjects : Behaviour
{
    public const float CoinSphereRadius = 1f;
    public const float DeveloperKartSpeed = 220f;

    public Animator[] animators = Array.Empty<Animator>();
    public Coin[] coins = Array.Empty<Coin>();
    public Gem[] gems = Array.Empty<Gem>();
    public MysteryBox[] mysteryBoxes = Array.Empty<MysteryBox>();
    public Ladoo[] ladoos = Array.Empty<Ladoo>();
    public CarEffects[] carEffects = Array.Empty<CarEffects>();
    public SpeedBoost[] speedBoosts = Array.Empty<SpeedBoost>();
    public RampBoost[] rampBoosts = Array.Empty<RampBoost>();
    public CullingGroup? _cullingGroup;

    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    // the log lines, made once per coin: a state change allocates nothing
    private object[][] _visibleLines = Array.Empty<object[]>();
    private object[][] _invisibleLines = Array.Empty<object[]>();

    public override void Awake()
    {
        _cullingGroup = new CullingGroup(SceneObject.Runtime) { targetCamera = MainCamera() };
        _cullingGroup.onStateChanged = OnStateChanged;
    }

    public override void OnDestroy()
    {
        _cullingGroup?.Dispose();
        _cullingGroup = null;
    }

    // the camera that shows the race: a race scene's own chase camera wins over the manager's persistent one
    private static Camera? MainCamera() => Camera.Main ?? CameraManager.Instance?.MainCamera;

    /// <summary>Finds the scene's objects of each kind and starts culling the coins by the camera's view (the current main camera's).</summary>
    public void GetListOfObjects()
    {
        animators = FindObjectsOfType<Animator>(includeInactive: true).ToArray();
        coins = FindObjectsOfType<Coin>(includeInactive: true).Where(c => !c.IsDestroyed).ToArray();
        gems = FindObjectsOfType<Gem>(includeInactive: true).ToArray();
        ladoos = FindObjectsOfType<Ladoo>(includeInactive: true).ToArray();
        mysteryBoxes = FindObjectsOfType<MysteryBox>(includeInactive: true).ToArray();
        carEffects = FindObjectsOfType<CarEffects>().ToArray();
        speedBoosts = FindObjectsOfType<SpeedBoost>(includeInactive: true).ToArray();
        rampBoosts = FindObjectsOfType<RampBoost>(includeInactive: true).ToArray();

        var group = _cullingGroup;
        if (group == null) return;
        group.targetCamera = MainCamera() ?? (group.targetCamera.IsAlive() ? group.targetCamera : null);
        if (group.targetCamera == null)
        {
            // with nothing to see them by, culling would hide every coin for the whole race
            this.LogWarning($"{Name}: there is no main camera; the {coins.Length} coins are not culled.");
            group.SetBoundingSpheres(Array.Empty<BoundingSphere>());
        }
        else
        {
            _spheres = new BoundingSphere[coins.Length];
            _visibleLines = new object[coins.Length][];
            _invisibleLines = new object[coins.Length][];
            for (int i = 0; i < coins.Length; i++)
            {
                coins[i].SceneObject.SetActive(false);
                _spheres[i] = new BoundingSphere(coins[i].Transform.Position, CoinSphereRadius);
                _visibleLines[i] = new object[] { string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sphere {0} has become visible!", i) };
                _invisibleLines[i] = new object[] { string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sphere {0} has become invisible!", i) };
            }
            group.SetBoundingSpheres(_spheres);
            group.SetDistanceReferencePoint(group.targetCamera.Transform);
        }
        // the karts are listed for the developer toggle only: toggling them here would stop every kart of the race
    }

    private void OnStateChanged(CullingGroupEvent e)
    {
        int i = e.Index;
        if ((uint)i >= (uint)coins.Length) return;
        var coin = coins[i];
        if (!coin.IsAlive())
        {
            // a coin taken for good stays gone; its sphere is left out from now on
            _spheres[i].Radius = -1f;
            return;
        }
        if (e.HasBecomeVisible)
        {
            EngineLog.Format(LogType.Log, this, "{0}", _visibleLines[i]);
            coin.SceneObject.SetActive(true);
        }
        else if (e.HasBecomeInvisible)
        {
            coin.SceneObject.SetActive(false);
            EngineLog.Format(LogType.Log, this, "{0}", _invisibleLines[i]);
        }
    }

    /// <summary>Developer toggle: stops every kart, or gives every kart a top speed of 220 when the first stands.</summary>
    public void EnableKarts()
    {
        var karts = carEffects.Where(k => k.IsAlive()).ToArray();
        if (karts.Length == 0) return;
        float speed = karts[0].CarController is { maxspeed: 0f } ? DeveloperKartSpeed : 0f;
        foreach (var kart in karts) kart.SetKartSpeed(speed);
    }

    public void EnableBoosts()
    {
        EnableSpeedBoosts();
        EnableRampBoosts();
    }

    public void EnableSpeedBoosts() => ToggleActive(speedBoosts);
    public void EnableRampBoosts() => ToggleActive(rampBoosts);

    public void EnableAnimators()
    {
        var live = animators.Where(a => a.IsAlive()).ToArray();
        if (live.Length == 0) return;
        bool enable = !live[0].Enabled;
        foreach (var a in live) a.Enabled = enable;
    }

    public void EnableCollectables()
    {
        EnableCoins();
        EnableGems();
        EnableLadoos();
        EnableMysteryBoxs();
    }

    public void EnableCoins() => ToggleActive(coins);
    public void EnableGems() => ToggleActive(gems);
    public void EnableLadoos() => ToggleActive(ladoos);
    public void EnableMysteryBoxs() => ToggleActive(mysteryBoxes);

    /// <summary>Sets every live object of the array to the opposite of the first one's active state.</summary>
    private static void ToggleActive<T>(T[] objects) where T : Component
    {
        var live = objects.Where(o => o.IsAlive()).ToArray();
        if (live.Length == 0) return;
        bool active = !live[0].SceneObject.ActiveSelf;
        foreach (var o in live) o.SceneObject.SetActive(active);
    }
}

/// <summary>Raises <see cref="onRaceSetUp"/> once, when the race has its karts (the countdown has begun), then rests.</summary>
public class RaceSetUpEvent : Behaviour
{
    public UiEvent onRaceSetUp = new();

    public override void Update()
    {
        if (GameController.Instance is not { Session.Phase: >= RacePhase.Countdown }) return;
        Enabled = false;
        onRaceSetUp.Invoke();
    }
}
