using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Project.Scripts.Core;

namespace Project.Scripts;

/// <summary>
/// Base of the pickups: a trigger a kart drives through. A kart that may take the pickup runs its rule
/// (<see cref="OnCollect"/>), then the pickup is destroyed or its visuals hidden; a hidden pickup can be taken
/// again after <see cref="invisibleDuration"/> seconds.
/// </summary>
public abstract class Collectable : DynamicColliderObject
{
    public bool shouldDestroy;
    public AudioClip? sfxTrack;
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
        CarEffects = KartOf(other);
        if (CarEffects == null || !_canCollect) return;
        if (!canAiPlayerCollect && !IsPlayer) return;
        OnCollect();
        CanDisableOrDestroy();
    }

    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }

    /// <summary>The pickup's rule; the base stops further pickups and plays the sound for the player.</summary>
    public virtual void OnCollect()
    {
        _canCollect = false;
        if (sfxTrack != null && IsPlayer) AudioManager.Instance?.PlaySound(sfxTrack);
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
        Initialize();
    }
}

/// <summary>A coin: one coin into the race tally when the player's kart takes it.</summary>
public class Coin : Collectable
{
    public override void OnCollect()
    {
        base.OnCollect();
        if (IsPlayer) GameController.Instance?.CollectCoin();
    }
}

/// <summary>A gem: one gem into the race tally when the player's kart takes it.</summary>
public class Gem : Collectable
{
    public override void OnCollect()
    {
        base.OnCollect();
        if (IsPlayer) GameController.Instance?.CollectGem();
    }
}

/// <summary>Turns its object about its up axis.</summary>
public class PickupSpin : Behaviour
{
    public float degreesPerSecond = 180f;

    public override void Update() =>
        Transform.LocalRotation = System.Numerics.Quaternion.Concatenate(Transform.LocalRotation,
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime));
}

/// <summary>
/// A mystery box: fills an empty power-up slot, with a random power-up in the battle modes and with a boost in
/// the others; a filled slot is left alone. It shows the mystery or the boost look to match.
/// </summary>
public class MysteryBox : Collectable
{
    public UI.KovirKartUI.PowerUpData? powerUpData;
    public Kovir.Engine.Rendering.MeshRenderer? meshRenderer;
    public Kovir.Engine.Rendering.Material? mysteryMaterial, boostMaterial;
    /// <summary>The mode of the level the box stands in; the current level's when not set.</summary>
    public Mode? gameMode;
    public bool _isMystery;

    public const string CollectEffectKey = "MysteryBoxCollectEffect";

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
        var kart = CarEffects;
        if (kart?.CarController is { } controller && controller.powerUps == PowerUps.None)
        {
            var slot = _isMystery ? powerUpData?.GetRandomPowerUps() ?? PowerUps.Boost : PowerUps.Boost;
            if (IsPlayer) kart.TakePowerUp(slot);
            else controller.powerUps = slot;
        }
        if (IsPlayer) GameController.Instance?.CollectEffect(CollectEffectKey);
    }
}
