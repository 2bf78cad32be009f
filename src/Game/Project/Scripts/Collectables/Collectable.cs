using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Scripts;

/// <summary>
/// Base of the pickups: a trigger a kart drives through. A kart that may take the pickup runs its rule
/// (<see cref="OnCollect"/>), then the pickup is destroyed or its visuals hidden; a hidden pickup can be taken
/// again after <see cref="invisibleDuration"/> seconds. A member whose rule ignored the kart leaves the pickup
/// as it was.
/// </summary>
public abstract class Collectable : DynamicColliderObject
{
    public bool shouldDestroy;
    public AudioTrack? sfxTrack;
    public float invisibleDuration = 3f;
    public float _startTime;
    public List<SceneObject> _childList = new();
    public bool _canCollect = true;
    public bool canAiPlayerCollect = true;
    public CarEffects? CarEffects;

    public bool CanCollect => _canCollect;

    /// <summary>Whether the kart of the last contact is the player's (its controller is not driven from outside).</summary>
    protected bool IsPlayer => CarEffects?.CarController is { externalController: false };

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
        _childList.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) _childList.Add(Transform.GetChild(i).SceneObject);
        Initialize();
    }

    /// <summary>Makes the pickup collectable again, with its visuals shown.</summary>
    public void Initialize()
    {
        _canCollect = true;
        _startTime = 0f;
        EnableDisableChildObject(true);
    }

    public void EnableDisableChildObject(bool active)
    {
        foreach (var child in _childList)
            if (child.IsAlive()) child.SetActive(active);
    }

    public override void onCollisionStart(Collider other)
    {
        this.Log("OnCollisionStart");
        CarEffects = KartOf(other);
        if (CarEffects == null || !_canCollect) return;
        if (!canAiPlayerCollect && !IsPlayer) return;
        OnCollect();
        // a rule that ignored the kart left the pickup collectable: it stays as it was
        if (!_canCollect) CanDisableOrDestroy();
    }

    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }

    /// <summary>The pickup's rule; the base stops further pickups and plays the sound for the player.</summary>
    public virtual void OnCollect()
    {
        this.Log("Collectable OnCollect");
        _canCollect = false;
        if (sfxTrack != null && IsPlayer) AudioManager.Instance?.PlayTrack(sfxTrack);
    }

    public virtual void CanDisableOrDestroy()
    {
        if (shouldDestroy) Destroy(SceneObject);
        else EnableDisableChildObject(false);
    }

    public override void Update()
    {
        if (_canCollect) return;
        if (_startTime < invisibleDuration)
        {
            _startTime += Time.DeltaTime;
            return;
        }
        _canCollect = true;
        _startTime = 0f;
        EnableDisableChildObject(true);
    }

    /// <summary>Shows the pooled burst of the key at the pickup (any kart's taking); nothing without an effect pool.</summary>
    protected void BurstHere(string key)
    {
        if (Spawnner.Instance is not { } pool || !pool.HasTemplate(key)) return;
        var burst = pool.GetPoolPrefab<PickupBurst>(key);
        if (burst == null) return;
        burst.Transform.Position = Transform.Position;
        burst.SceneObject.SetActive(true);
    }
}

/// <summary>A coin: one coin into the race tally when the player's kart takes it.</summary>
public class Coin : Collectable
{
    public override void OnCollect()
    {
        base.OnCollect();
        this.Log("On Coin Collected");
        if (IsPlayer) GameController.Instance?.CollectCoin();
    }
}

/// <summary>A gem: one gem into the race tally when the player's kart takes it.</summary>
public class Gem : Collectable
{
    public override void OnCollect()
    {
        base.OnCollect();
        this.Log("On Gem Collected");
        if (IsPlayer) GameController.Instance?.CollectGem();
    }
}

/// <summary>
/// Turns its object about its up axis; with a material given, a glint brightens it each time a face turns to
/// the front.
/// </summary>
public class PickupSpin : Behaviour
{
    public float degreesPerSecond = 180f;
    public Material? glintMaterial;
    public Color glintBase, glintPeak;
    private float _angle;

    public override void Update()
    {
        float step = degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime;
        Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, step));
        if (glintMaterial == null) return;
        _angle = (_angle + step) % MathF.Tau;
        float c = MathF.Cos(_angle);
        float glint = c * c;
        glint *= glint;
        glint *= glint; // a short flash twice a turn
        glintMaterial.Emissive = Color.Lerp(glintBase, glintPeak, glint);
    }
}

/// <summary>
/// A mystery box: fills an empty power-up slot, with a random power-up in the battle modes and with a boost in
/// the others; a filled slot is left alone. It shows the mystery or the boost look to match, and bursts when
/// any kart takes it.
/// </summary>
public class MysteryBox : Collectable
{
    public UI.KovirKartUI.PowerUpData? powerUpData;
    public MeshRenderer? meshRenderer;
    public Material? mysteryMaterial, boostMaterial;
    /// <summary>The mode of the level the box stands in; the current level's when not set.</summary>
    public Mode? gameMode;
    public bool _isMystery;

    public const string CollectEffectKey = "MysteryBoxCollectEffect";
    public const string BurstKey = "MysteryBoxBurst";

    protected override void OnCreated()
    {
        base.OnCreated();
        var mode = gameMode ?? LevelManager.CurrentLevel?.GameMode;
        _isMystery = mode is Mode.Classic_Battle or Mode.Boss_Challenge;
        if (meshRenderer != null) meshRenderer.Material = _isMystery ? mysteryMaterial : boostMaterial;
    }

    public override void OnCollect()
    {
        base.OnCollect();
        this.Log("On MysteryBox Collected");
        var kart = CarEffects;
        if (kart?.CarController is { } controller && controller.powerUps == PowerUps.None)
        {
            var slot = _isMystery ? powerUpData?.GetRandomPowerUps() ?? PowerUps.Boost : PowerUps.Boost;
            if (IsPlayer) kart.TakePowerUp(slot);
            else controller.powerUps = slot;
        }
        BurstHere(BurstKey);
        if (IsPlayer) GameController.Instance?.CollectEffect(CollectEffectKey);
    }
}

/// <summary>
/// A treasure chest: the player's kart opens it for its coins; AI karts pass through. It stays in view while
/// opened, closes again when it can be opened again.
/// </summary>
public class TreasureChest : Collectable
{
    public const string OpenTrigger = "Open", CloseTrigger = "Close";
    public const string BurstKey = "TreasureChestBurst";

    public readonly int _openHash = Animator.StringToHash(OpenTrigger);
    private readonly int _closeHash = Animator.StringToHash(CloseTrigger);
    public Animator? animator;
    public int coins = 5;

    public override void OnCollect()
    {
        if (!IsPlayer) return;
        base.OnCollect();
        this.Log("On TreasureChest Collected");
        animator?.SetTrigger(_openHash);
        BurstHere(BurstKey);
        GameController.Instance?.CollectTreasureChest(coins);
    }

    public override void CanDisableOrDestroy() { }

    public override void Update()
    {
        bool closed = _canCollect;
        base.Update();
        if (!closed && _canCollect) animator?.SetTrigger(_closeHash);
    }
}
