using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Scripts.Core;

namespace Project.Scripts.PowerUpEffects;

/// <summary>
/// A projectile that runs forward along its user's path at 30 units per second, may lock onto a kart ahead within
/// 10 units, and knocks out the karts it touches. A homing one ends after <see cref="MaxLifetime"/> at the latest.
/// </summary>
public class PowerUpFollowPath : DynamicColliderObject, IKartPowerUp
{
    public const float Speed = 30f;
    public const float Duration = 5f;
    /// <summary>A homing projectile never flies longer than this, targets left or not.</summary>
    public const float MaxLifetime = 10f;
    public const float LockDistanceSqr = 100f;
    public const string BlastKey = "Blast";

    public AudioClip? sfx;
    public float StartTime;
    public List<CarEffects> CarEffectsList = new(6);
    protected Transform _transform = null!;
    protected TrackWayPoint? _trackWayPoint;
    protected CarEffects? _hitCarEffects;
    protected CarEffects? _carEffects;
    protected int _index;
    protected List<Vector3>? _pathPoints;
    /// <summary>Seconds since launch, whatever the timer rule.</summary>
    protected float _age;

    public CarEffects? User => _carEffects;
    public CarEffects? LockedTarget => _hitCarEffects;
    public int PathIndex => _index;

    // a reused projectile must not draw its last flight
    private TrailRenderer? _trail;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
        _transform = Transform;
        _trail = SceneObject.GetComponentInChildren<TrailRenderer>(includeInactive: true);
    }

    public virtual void Initialize(CarEffects user)
    {
        Reset();
        _carEffects = user;
        _trackWayPoint = user.TrackWayPoint;
        if (_trackWayPoint != null) (_index, _pathPoints) = _trackWayPoint.GetPowerUpPathAndIndex();
        else _pathPoints = null;
        CarEffectsList.Clear();
        GameController.Instance?.GetAllKartsAhead(user, CarEffectsList);
        var at = user.FirePoint ?? user.Transform;
        _transform.SetPositionAndRotation(at.Position, user.Transform.Rotation);
        SceneObject.SetActive(true);
        if (user.IsPlayerKart && sfx != null) AudioManager.Instance?.PlaySound(sfx);
    }

    public virtual void Reset()
    {
        _hitCarEffects = null;
        StartTime = 0f;
        _age = 0f;
        _trail?.Clear();
    }

    public override void Update()
    {
        _age += Time.DeltaTime;
        UpdateTimer();
        if (SceneObject.ActiveSelf) MoveOnPath();
    }

    public virtual void UpdateTimer()
    {
        if (StartTime < Duration)
        {
            StartTime += Time.DeltaTime;
            return;
        }
        Blast();
        SceneObject.SetActive(false);
    }

    /// <summary>The timer of the homing members: it counts only while no target is left, and the hard lifetime ends it.</summary>
    protected void HomingTimer()
    {
        if (_age >= MaxLifetime)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (CarEffectsList.Count > 0) return;
        if (StartTime < Duration) StartTime += Time.DeltaTime;
        if (StartTime >= Duration) SceneObject.SetActive(false);
    }

    public Vector3 GetPathPoint() => _pathPoints is { Count: > 0 } p ? p[Math.Clamp(_index, 0, p.Count - 1)] : _transform.Position;

    public void UpdatePathPointIndex()
    {
        if (_pathPoints is not { Count: > 0 } p) return;
        _index = _index + 1 >= p.Count ? 0 : _index + 1;
    }

    /// <summary>Homing: towards the locked kart, else lock the first kart of the list within 10 units and follow the path.</summary>
    public virtual void MoveOnPath()
    {
        float step = Speed * Time.DeltaTime;
        if (_hitCarEffects.IsAlive())
        {
            MoveTowards(_hitCarEffects!.Transform.Position, step);
            return;
        }
        _hitCarEffects = null;
        var here = _transform.Position;
        foreach (var kart in CarEffectsList)
        {
            if (!kart.IsAlive() || Vector3.DistanceSquared(kart.Transform.Position, here) >= LockDistanceSqr) continue;
            _hitCarEffects = kart;
            break;
        }
        var point = GetPathPoint();
        float before = Vector3.Distance(here, point);
        MoveTowards(point, step);
        if (before < 1f) UpdatePathPointIndex();
    }

    protected void MoveTowards(Vector3 target, float step)
    {
        var here = _transform.Position;
        var to = target - here;
        float d = to.Length();
        if (d > 1e-4f) _transform.Rotation = MathUtil.LookRotation(to / d, Vector3.UnitY);
        _transform.Position = d <= step ? target : here + to * (step / d);
    }

    /// <summary>The explosion at the projectile, played again from its start.</summary>
    public virtual void Blast()
    {
        var fx = Spawnner.Instance?.GetVfxPrefab(BlastKey);
        if (fx == null) return;
        fx.SetActive(false);
        fx.Transform.Position = _transform.Position;
        fx.SetActive(true);
    }

    public override void onCollisionStart(Collider other)
    {
        var kart = KartOf(other);
        if (kart == null || ReferenceEquals(kart, _carEffects) || !SceneObject.ActiveSelf) return;
        BlastKart(kart);
    }

    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }

    /// <summary>Knocks the kart out and goes on along its path towards the remaining targets.</summary>
    public virtual void BlastKart(CarEffects kart)
    {
        _trackWayPoint = kart.TrackWayPoint;
        if (_trackWayPoint != null) (_index, _pathPoints) = _trackWayPoint.GetPowerUpPathAndIndex();
        _hitCarEffects = null;
        CarEffectsList.Remove(kart);
        kart.BlastKart(_carEffects);
    }
}

/// <summary>Flies along the path only and ends at its first hit, or with an explosion after 5 s.</summary>
public class Firework : PowerUpFollowPath
{
    public override void MoveOnPath()
    {
        MoveTowards(GetPathPoint(), Speed * Time.DeltaTime);
        if (Vector3.Distance(_transform.Position, GetPathPoint()) < 1f) UpdatePathPointIndex();
    }

    public override void BlastKart(CarEffects kart)
    {
        base.BlastKart(kart);
        PowerHits.Report(PowerUps.Firework, kart);
        SceneObject.SetActive(false);
    }
}

/// <summary>Homes on the karts ahead; its 5 s count only while no target is left; ends at its first hit.</summary>
public class GuidedFirework : PowerUpFollowPath
{
    public override void UpdateTimer() => HomingTimer();

    public override void BlastKart(CarEffects kart)
    {
        base.BlastKart(kart);
        PowerHits.Report(PowerUps.GuidedFirework, kart);
        SceneObject.SetActive(false);
    }
}

/// <summary>Homes like the guided firework, riding a little higher each move; ends when no target is left or on its third hit.</summary>
public class Boomerang : PowerUpFollowPath
{
    public const int MaxHits = 3;
    /// <summary>Height added after each move.</summary>
    public float offset = 0.01f;
    private int _count;

    public int HitCount => _count;

    public override void Reset()
    {
        base.Reset();
        _count = 0;
    }

    public override void UpdateTimer() => HomingTimer();

    public override void MoveOnPath()
    {
        base.MoveOnPath();
        _transform.Position += new Vector3(0f, offset, 0f);
    }

    public override void BlastKart(CarEffects kart)
    {
        base.BlastKart(kart);
        PowerHits.Report(PowerUps.Boomerang, kart);
        _count++;
        if (CarEffectsList.Count == 0 || _count >= MaxHits) SceneObject.SetActive(false);
    }
}

/// <summary>Homes on the karts ahead and knocks out every one it passes; gone after 5 s without an explosion.</summary>
public class Tornado : PowerUpFollowPath
{
    public override void Blast() { }

    public override void BlastKart(CarEffects kart)
    {
        base.BlastKart(kart);
        PowerHits.Report(PowerUps.Tornado, kart);
    }
}

/// <summary>Rolls backwards along the user's path at 10 units per second for 5 s, knocking out every kart it meets.</summary>
public class Boulder : DynamicColliderObject, IKartPowerUp
{
    public const float Speed = 10f;
    public const float Offset = 0.02f;
    public const float Duration = 5f;

    public AudioClip? sfx;
    /// <summary>The rock that turns as the boulder rolls; none keeps it still.</summary>
    public Transform? rock;
    /// <summary>Radius the roll of <see cref="rock"/> is worked out from.</summary>
    public float radius = 0.9f;
    private float _startTime;
    private TrackWayPoint? _trackWayPoint;
    private CarEffects? _carEffects;
    private Transform _transform = null!;
    private int _index;
    private List<Vector3>? _pathPoints;

    public CarEffects? User => _carEffects;
    public int PathIndex => _index;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
        _transform = Transform;
    }

    public void Initialize(CarEffects user)
    {
        _carEffects = user;
        _startTime = 0f;
        _trackWayPoint = user.TrackWayPoint;
        if (_trackWayPoint != null) (_index, _pathPoints) = _trackWayPoint.GetBoulderPathAndIndex();
        else _pathPoints = null;
        _transform.Position = (user.DropPoint ?? user.Transform).Position;
        SceneObject.SetActive(true);
        if (user.IsPlayerKart && sfx != null) AudioManager.Instance?.PlaySound(sfx);
    }

    public Vector3 GetPathPoint() => _pathPoints is { Count: > 0 } p ? p[Math.Clamp(_index, 0, p.Count - 1)] : _transform.Position;

    public void UpdatePathPointIndex()
    {
        if (_pathPoints is not { Count: > 0 } p) return;
        _index = _index - 1 < 0 ? p.Count - 1 : _index - 1;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (_startTime < Duration) _startTime += dt;
        else SceneObject.SetActive(false);

        var point = GetPathPoint();
        var here = _transform.Position;
        var away = here - point;
        if (away.LengthSquared() > 1e-8f) _transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        var to = point - here;
        float d = to.Length(), step = Speed * dt;
        var next = d <= step ? point : here + to * (step / d);
        next.Y += Offset;
        _transform.Position = next;
        if (rock != null && radius > 0f)
            rock.LocalRotation = Quaternion.Concatenate(rock.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Min(d, step) / radius));
        if (Vector3.Distance(next, point) < 1f) UpdatePathPointIndex();
    }

    public override void onCollisionStart(Collider other)
    {
        var kart = KartOf(other);
        if (kart == null || ReferenceEquals(kart, _carEffects)) return;
        PowerHits.Report(PowerUps.Boulder, kart);
        kart.BlastKart(_carEffects);
    }

    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }
}

/// <summary>
/// The knock-out of a hit kart: 1.5 s at speed 0, blinking (0.1 s hidden, 0.05 s shown), passing through other karts.
/// </summary>
public class BlastKart : Behaviour, IKartKnockOut
{
    public const float Duration = 1.5f;
    public const float BlinkOn = 0.15f, BlinkOff = 0.1f;

    private float _startTime;
    private float _blinkOnDuration = BlinkOn, _blinkOffDuration = BlinkOff;
    private CarEffects? _carEffects;
    private readonly List<SceneObject> _blinkObjects = new(4);
    private readonly List<Collider> _colliders = new(4);
    private Transform _transform = null!;

    /// <summary>The kart being knocked out; null when idle.</summary>
    public CarEffects? Kart => SceneObject.ActiveSelf ? _carEffects : null;
    public float Elapsed => _startTime;

    public bool IsRunningOn(CarEffects kart) => this.IsAlive() && SceneObject.ActiveSelf && ReferenceEquals(_carEffects, kart);

    public override void Awake() => _transform = Transform;

    public void Initialize(CarEffects kart, IReadOnlyList<SceneObject> blinkObjects, IReadOnlyList<Collider> colliders, float maxSpeed)
    {
        _blinkOnDuration = BlinkOn;
        _startTime = 0f;
        _blinkOffDuration = BlinkOff;
        _carEffects = kart;
        _blinkObjects.Clear();
        for (int i = 0; i < blinkObjects.Count; i++) _blinkObjects.Add(blinkObjects[i]);
        _colliders.Clear();
        for (int i = 0; i < colliders.Count; i++) _colliders.Add(colliders[i]);
        if (_transform.Parent != kart.Transform) _transform.SetParent(kart.Transform, worldPositionStays: false);
        _transform.Position = kart.Transform.Position;
        kart.SetKartSpeed(0f);
        if (kart.Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        SetColliderLayerMask(1 << Content.Race.RaceLayers.Karts);
        SceneObject.SetActive(true);
    }

    public void SetColliderLayerMask(int mask)
    {
        foreach (var c in _colliders)
            if (c.IsAlive()) c.ExcludeLayers = mask;
    }

    public void BlinkEffect(bool show)
    {
        foreach (var o in _blinkObjects)
            if (o.IsAlive() && o.ActiveSelf != show) o.SetActive(show);
    }

    public override void Update()
    {
        if (_startTime < Duration)
        {
            float t = _startTime += Time.DeltaTime;
            BlinkEffect(t >= _blinkOffDuration && _blinkOffDuration <= _blinkOnDuration);
            if (t >= _blinkOnDuration)
            {
                _blinkOffDuration = _blinkOnDuration + BlinkOff;
                _blinkOnDuration += BlinkOn;
            }
            return;
        }
        if (_carEffects.IsAlive()) _carEffects!.SetKartSpeed(false);
        SetColliderLayerMask(0);
        BlinkEffect(true);
        SceneObject.SetActive(false);
    }
}
