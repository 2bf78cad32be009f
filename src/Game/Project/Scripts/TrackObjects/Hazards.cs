using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Kovir.Engine.Tweens;
using Project.Scripts.Core;

namespace Project.Scripts;

/// <summary>
/// Knock-outs the track's hazards caused in this race, the player's and the AI karts' apart. A kart a hazard has
/// just knocked out is left alone for <see cref="Grace"/> seconds, so that it can drive out of the obstacle it
/// stopped in (its colliders blink while it is knocked out, which would enter the obstacle's trigger again).
/// </summary>
public static class HazardHits
{
    public const float Grace = 4f;

    private sealed class Tally
    {
        public int Player, Ai;
        // room for a race's karts, so that the first hit makes nothing
        public readonly Dictionary<CarEffects, float> LastHit = new(8);
    }

    private static readonly RuntimeLocal<Tally> Slot = new(() => new Tally());

    public static int Player => Slot.Value.Player;
    public static int Ai => Slot.Value.Ai;

    public static void Reset()
    {
        var t = Slot.Value;
        t.Player = t.Ai = 0;
        t.LastHit.Clear();
    }

    /// <summary>Knocks the kart out and counts the hit.</summary>
    public static void KnockOut(CarEffects? kart)
    {
        if (kart == null || !kart.IsAlive()) return;
        var t = Slot.Value;
        float now = Time.GameTime;
        if (t.LastHit.TryGetValue(kart, out float last) && now - last < Grace) return;
        t.LastHit[kart] = now;
        if (kart.IsPlayerKart) t.Player++;
        else t.Ai++;
        kart.BlastKart(null);
    }
}

/// <summary>A place a careful driver keeps away from: a ground circle that may be dangerous only at times.</summary>
public interface IHazardZone
{
    Vector3 ZonePosition { get; }
    float ZoneRadius { get; }
    /// <summary>Whether the zone would hit a kart arriving in about <paramref name="seconds"/>.</summary>
    bool IsDangerous(float seconds);
}

/// <summary>The hazard zones of the running game, for the AI drivers' look-ahead.</summary>
public static class HazardZones
{
    // room for a track's zones, so that a cannon ball or boulder coming into play adds itself without growing the list
    private static readonly RuntimeLocal<List<IHazardZone>> Slot = new(() => new List<IHazardZone>(64));

    public static List<IHazardZone> All => Slot.Value;

    public static void Add(IHazardZone zone)
    {
        if (!Slot.Value.Contains(zone)) Slot.Value.Add(zone);
    }

    public static void Remove(IHazardZone zone) => Slot.Value.Remove(zone);
}

/// <summary>Knocks out any kart that touches the object (a cannon ball, a rolling boulder, a witch's obstacle).</summary>
public sealed class KnockOutOnContact : Behaviour, ITriggerHandler, ICollisionHandler
{
    public void OnTriggerEnter(Collider other) => HazardHits.KnockOut(DynamicColliderObject.KartOf(other));
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
    public void OnCollisionEnter(Collision collision) => HazardHits.KnockOut(DynamicColliderObject.KartOf(collision.Collider));
    public void OnCollisionExit(Collision collision) { }
}

/// <summary>Registers its object's position as a hazard zone while it is enabled; dangerous while its object is active.</summary>
public sealed class HazardZone : Behaviour, IHazardZone
{
    public float radius = 2f;
    public Vector3 ZonePosition => Transform.Position;
    public float ZoneRadius => radius;
    public bool IsDangerous(float seconds) => SceneObject.ActiveInHierarchy;
    public override void OnEnable() => HazardZones.Add(this);
    public override void OnDisable() => HazardZones.Remove(this);
}

// ---------------------------------------------------------------- cannon

/// <summary>A cannon that swings between its yaw limits and fires a ball once a second while it may rotate.</summary>
public class CanonShots : Behaviour
{
    public const float Duration = 5f;
    /// <summary>Yaw within this many degrees of a limit counts as at the limit (the swing only approaches it).</summary>
    public const float LimitTolerance = 0.5f;

    private static readonly int _startFireHash = Animator.StringToHash("startFire");
    public Transform? firePoint;
    public List<ParticleEmitter> particleSystems = new();
    public float minYRotation = -40f, maxYRotation = 40f;
    private Transform _transform = null!;
    private Animator? _animator;
    private bool _canFireShots;
    private bool _canRotate;
    private float _startTime;
    private float _fireInterval = 1f;
    private float _timeElapsed;
    private Quaternion _rotateTowards;

    public bool CanRotate => _canRotate;
    public bool IsShotPending => _canFireShots;
    /// <summary>Game time of the next shot, counted from <see cref="StartFiring"/>.</summary>
    public float FireInterval { get => _fireInterval; set => _fireInterval = value; }

    public override void Awake()
    {
        _animator = GetComponent<Animator>();
        _transform = Transform;
        _canRotate = false;
        // the first swing heads for the far limit
        _rotateTowards = WithYaw(_transform.LocalRotation, maxYRotation);
    }

    public void StartFiring() => _canRotate = true;
    public void StopFiring() => _canRotate = false;

    public override void Update()
    {
        if (!_canRotate) return;
        if (!_canFireShots) Swing(Time.DeltaTime);
        FireTimer(Time.DeltaTime);
    }

    /// <summary>Yaw in (-180, 180], so that limits on either side of zero compare in one range.</summary>
    public static float SignedYaw(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    private static Quaternion WithYaw(Quaternion rotation, float yaw)
    {
        var e = MathUtil.ToEulerDegrees(rotation);
        return MathUtil.FromEulerDegrees(new Vector3(e.X, yaw, e.Z));
    }

    private void Swing(float dt)
    {
        var local = _transform.LocalRotation;
        float yaw = SignedYaw(MathUtil.ToEulerDegrees(local).Y);
        float min = SignedYaw(minYRotation), max = SignedYaw(maxYRotation);
        if (yaw <= min + LimitTolerance) { _rotateTowards = WithYaw(local, max); _timeElapsed = 0f; }
        else if (yaw >= max - LimitTolerance) { _rotateTowards = WithYaw(local, min); _timeElapsed = 0f; }
        _timeElapsed += dt;
        _transform.LocalRotation = Quaternion.Slerp(local, _rotateTowards, MathF.Min(1f, _timeElapsed / Duration));
    }

    private void FireTimer(float dt)
    {
        _startTime += dt;
        if (_startTime < _fireInterval) return;
        _fireInterval += 1f;
        _animator?.SetTrigger(_startFireHash);
        _canFireShots = true;
    }

    /// <summary>The firing animation's event: muzzle flash and a pooled ball out of the fire point.</summary>
    public void FireBall()
    {
        foreach (var p in particleSystems) if (p.IsAlive()) p.Play();
        var ball = Spawnner.Instance?.GetPoolPrefab("Ball");
        var bounce = ball?.GetComponent<BallBounce>();
        if (bounce != null) bounce.Initialize(firePoint ?? _transform);
        else if (ball != null) this.LogWarning("Pooled object \"Ball\" has no BallBounce; no ball is fired.");
        _canFireShots = false;
    }
}

/// <summary>A cannon ball: pushed out of the fire point once, retired after five seconds.</summary>
public class BallBounce : DynamicColliderObject
{
    public const float Duration = 5f;
    public const float Force = 50f;

    private Rigidbody? _rigidbody;
    private Transform _transform = null!;
    private bool _canApplyForce;
    private float _startTime;

    protected override void OnCreated()
    {
        base.OnCreated();
        _rigidbody = GetComponent<Rigidbody>();
        _transform = Transform;
    }

    public void Initialize(Transform t)
    {
        if (_rigidbody != null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.AngularVelocity = Vector3.Zero;
        }
        _transform.SetPositionAndRotation(t.Position, t.Rotation);
        if (_rigidbody != null) { _rigidbody.Position = t.Position; _rigidbody.Rotation = t.Rotation; }
        _canApplyForce = true;
        _startTime = 0f;
        SceneObject.SetActive(true);
    }

    public override void Update()
    {
        if (_canApplyForce)
        {
            _canApplyForce = false;
            _rigidbody?.AddForce(_transform.Forward * Force, ForceMode.VelocityChange);
        }
        if (_startTime < Duration) _startTime += Time.DeltaTime;
        else SceneObject.SetActive(false);
    }

    public override void onCollisionStart(Collider other) { }
    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }
}

/// <summary>A boulder rolled along its points; retires after the last one.</summary>
public class CanonBoulder : DynamicColliderObject
{
    public const float Speed = 10f;
    public const float Offset = 0.01f;

    private int _index;
    private Transform _transform = null!;
    public List<Transform> pathPoints = new();

    public int Index => _index;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
        _transform = Transform;
    }

    public override void OnEnable() => _index = 0;

    public override void Update()
    {
        if (_index >= pathPoints.Count)
        {
            SceneObject.SetActive(false);
            return;
        }
        var point = pathPoints[_index].Position;
        var at = _transform.Position;
        var away = at - point;
        if (away.LengthSquared() > 1e-8f) _transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        bool near = away.Length() < 1f;
        _transform.Position = MoveTowards(at, point, Speed * Time.DeltaTime) + new Vector3(0f, Offset, 0f);
        if (near) _index++;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length < 1e-6f ? to : from + d / length * step;
    }

    public override void onCollisionStart(Collider other) { }
    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }
}

// ---------------------------------------------------------------- pillar

/// <summary>
/// A stone pillar that rises 7 units and crashes down again, with a shadow on the road that darkens as it falls;
/// any kart it touches is knocked out.
/// </summary>
public class MovingPillar : DynamicColliderObject, IHazardZone
{
    public const float Rise = 7f;

    public SceneObject? shadow;
    private Color _shadowColor;
    private Material? _shadowMaterial;
    private Vector3 _shadowPosition;
    public List<SceneObject> vfxEffect = new();
    public bool moveUpwards;
    private float _minYPos, _maxYPos;
    private bool _playVfxEffects;
    public bool IsPlayerInCollider;
    public float zoneRadius = 2f;

    // one motion at a time towards a limit (position and shadow alpha), eased without tween objects
    private bool _moving;
    private float _moveClock, _moveDelay, _moveDuration, _moveFrom, _moveTo;
    private Ease _moveEase;
    private float _alphaDelay, _alphaFrom, _alphaTo;

    public float MinY => _minYPos;
    public float MaxY => _maxYPos;
    public bool IsFalling => _moving && _moveTo < _moveFrom;
    public float ShadowAlpha => _shadowColor.A;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (collider != null) collider.IsTrigger = true;
        if (shadow != null)
        {
            _shadowMaterial = shadow.GetComponentInChildren<MeshRenderer>()?.Material;
            _shadowColor = _shadowMaterial?.BaseColor ?? Color.Black;
            _shadowPosition = shadow.Transform.Position;
            shadow.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        }
        _minYPos = Transform.Position.Y;
        _maxYPos = _minYPos + Rise;
        SetY(moveUpwards ? _minYPos : _maxYPos);
        _playVfxEffects = !moveUpwards;
    }

    public override void OnEnable() => HazardZones.Add(this);
    public override void OnDisable() => HazardZones.Remove(this);

    private void SetY(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    public override void Update()
    {
        if (shadow.IsAlive()) shadow!.Transform.Position = _shadowPosition;
        float y = Transform.Position.Y;
        if (!_moving && y >= _maxYPos)
        {
            Begin(_maxYPos, _minYPos, 0.5f, 2f, Ease.OutElastic, 1f, 1f);
            foreach (var v in vfxEffect) if (v.IsAlive()) v.SetActive(false);
            _playVfxEffects = true;
        }
        else if (!_moving && y <= _minYPos)
        {
            Begin(_minYPos, _maxYPos, 1f, 1f, Ease.Linear, 1f, 0.25f);
        }
        Step(Time.DeltaTime);
        if (_playVfxEffects && MathF.Abs(Transform.Position.Y - _minYPos) <= 1f)
        {
            if (IsPlayerInCollider) RaceViews.Live(RaceViews.Camera)?.ShakeCamera(false, 1f, 0.1f);
            foreach (var v in vfxEffect) if (v.IsAlive()) v.SetActive(true);
            _playVfxEffects = false;
        }
    }

    private void Begin(float from, float to, float delay, float duration, Ease ease, float alphaDelay, float alpha)
    {
        _moving = true;
        _moveClock = 0f;
        (_moveFrom, _moveTo, _moveDelay, _moveDuration, _moveEase) = (from, to, delay, duration, ease);
        (_alphaDelay, _alphaFrom, _alphaTo) = (alphaDelay, _shadowColor.A, alpha);
    }

    private void Step(float dt)
    {
        if (!_moving) return;
        _moveClock += dt;
        float t = Math.Clamp((_moveClock - _moveDelay) / _moveDuration, 0f, 1f);
        if (_moveClock >= _moveDelay) SetY(_moveFrom + (_moveTo - _moveFrom) * Easing.Evaluate(_moveEase, t));
        // the shadow fades over 2 s; falling it darkens with the same elastic snap as the pillar
        float a = Math.Clamp((_moveClock - _alphaDelay) / 2f, 0f, 1f);
        if (_moveClock >= _alphaDelay)
        {
            _shadowColor = _shadowColor.WithAlpha(_alphaFrom + (_alphaTo - _alphaFrom) * Easing.Evaluate(_moveEase, a));
            if (_shadowMaterial != null) _shadowMaterial.BaseColor = _shadowColor;
        }
        if (t >= 1f && a >= 1f) _moving = false;
    }

    public void PlayCameraShake() => IsPlayerInCollider = true;

    public void StopCameraShake()
    {
        IsPlayerInCollider = false;
        QVLog.GamePlay.Log("COllider pillar");
    }

    public override void onCollisionStart(Collider other) => HazardHits.KnockOut(KartOf(other));
    public override void onCollisionStop(Collider other) { }
    public override void onCollisionStay(Collider other) { }

    public Vector3 ZonePosition => Transform.Position;
    public float ZoneRadius => zoneRadius;
    /// <summary>Dangerous unless it is up and stays up for a while.</summary>
    public bool IsDangerous(float seconds) => Transform.Position.Y < _maxYPos - 3f || IsFalling;
}

/// <summary>Starts the animated pillars: two at once, or the first one again every 1.5 s.</summary>
public class MovingPillarAnimationTrigger : Behaviour
{
    public const float Repeat = 1.5f;
    private static readonly int StartHash = Animator.StringToHash("start");

    public Animator? anim1, anim2, sanim1, sanim2;
    public SceneObject? Pillar1Obj, Pillar2Obj;
    public bool AnimateTwoPillar;

    public override void Awake()
    {
        if (AnimateTwoPillar)
        {
            anim1?.SetTrigger(StartHash);
            sanim1?.SetTrigger(StartHash);
            return;
        }
        Pillar1Obj?.SetActive(true);
        anim1?.SetTrigger(StartHash);
        Pillar2Obj?.SetActive(false);
        StartRoutine(Loop());
    }

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            yield return new WaitForSeconds(Repeat);
            anim1?.SetTrigger(StartHash);
        }
    }

    public void Pillar1()
    {
        anim1?.SetTrigger(StartHash);
        sanim1?.SetTrigger(StartHash);
    }

    public void Pillar2()
    {
        anim2?.SetTrigger(StartHash);
        sanim2?.SetTrigger(StartHash);
    }
}

// ---------------------------------------------------------------- elephant

/// <summary>Walks its object along the waypoints, shaking the camera with each stomp; gone after the last one.</summary>
public class ElephantMoving : Behaviour, IHazardZone
{
    public float MoveSpeed = 2f;
    public Transform? Elephanttransform;
    public Transform[] Waypoints = Array.Empty<Transform>();
    public int CurrentIndex;
    public float startTime;
    public float shakeDuration = 0.5f;

    public override void OnEnable() => HazardZones.Add(this);
    public override void OnDisable() => HazardZones.Remove(this);

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var body = Elephanttransform ?? Transform;
        startTime += dt;
        if (startTime >= shakeDuration)
        {
            startTime = 0f;
            RaceViews.Live(RaceViews.Camera)?.ShakeCamera(false, 0.5f, 0.25f);
        }
        if (CurrentIndex >= Waypoints.Length)
        {
            Destroy(SceneObject);
            return;
        }
        var waypoint = Waypoints[CurrentIndex];
        if (waypoint == null || !waypoint.SceneObject.IsAlive()) { CurrentIndex++; return; }
        var d = waypoint.Position - body.Position;
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() > 1e-8f)
            body.Rotation = Quaternion.Slerp(body.Rotation, MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY), MathF.Min(1f, 10f * dt));
        if (flat.Length() < 2f)
        {
            CurrentIndex++;
            if (CurrentIndex >= Waypoints.Length)
            {
                Destroy(SceneObject);
                return;
            }
        }
        body.Position += body.Forward * (MoveSpeed * dt);
    }

    public Vector3 ZonePosition => (Elephanttransform ?? Transform).Position;
    public float ZoneRadius => 3f;
    public bool IsDangerous(float seconds) => true;
}

/// <summary>The elephant's trigger: any kart that walks into it is knocked out.</summary>
public class ElephantDamage : Behaviour, ITriggerHandler
{
    public void OnTriggerEnter(Collider other) => HazardHits.KnockOut(DynamicColliderObject.KartOf(other));
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

// ---------------------------------------------------------------- audio

/// <summary>Keeps a hazard's audio source with the game's sound: paused with it, resumed with it, muted with it.</summary>
public class ManageAudioControl : Behaviour
{
    public AudioSource? audioSource;
    private AudioManager? _manager;

    public override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource != null) audioSource.Mute = !PlayerData.EnableSound;
        _manager = AudioManager.Instance;
        if (_manager == null) return;
        _manager.onSoundPause += OnPause;
        _manager.onSoundResume += OnResume;
        _manager.onSoundEnable += OnEnableSound;
    }

    private void OnPause()
    {
        if (audioSource.IsAlive()) audioSource!.Pause();
    }

    private void OnResume()
    {
        if (audioSource.IsAlive()) audioSource!.UnPause();
    }

    private void OnEnableSound()
    {
        if (audioSource.IsAlive()) audioSource!.Mute = !PlayerData.EnableSound;
    }

    public override void OnDestroy()
    {
        if (!_manager.IsAlive()) return;
        _manager!.onSoundPause -= OnPause;
        _manager.onSoundResume -= OnResume;
        _manager.onSoundEnable -= OnEnableSound;
    }
}

// ---------------------------------------------------------------- witch event

/// <summary>The witch: at its animation's event it casts, then sends an elephant walk or a rolling boulder.</summary>
public class Witch : Behaviour
{
    public ObjectTemplate? ElephantAction;
    public ObjectTemplate? CanonBoulder;
    public Transform? spawnpoint;
    public ParticleEmitter[] fx = Array.Empty<ParticleEmitter>();
    public bool isRandom = true;
    /// <summary>The race's seeded source for <see cref="isRandom"/>; never an unseeded one.</summary>
    public Random? random;
    /// <summary>What the witch spawned, for the destroyer at the end of the section.</summary>
    public SceneObject? Spawned { get; private set; }

    // the elephant and the boulder built with the race, put away until the cast takes one
    private SceneObject? _readyElephant, _readyBoulder;

    /// <summary>Builds the elephant and the boulder now, into <paramref name="built"/> to be put away until the cast.</summary>
    public void PrepareSpawns(List<SceneObject> built)
    {
        _readyElephant ??= PutAwayObjects.Build(SceneObject.Runtime, ElephantAction, built);
        _readyBoulder ??= PutAwayObjects.Build(SceneObject.Runtime, CanonBoulder, built);
    }

    public void Spawn()
    {
        foreach (var p in fx) if (p.IsAlive()) p.Play();
        if (!isRandom || (random ?? new Random(0)).NextDouble() > 0.5) SpawnElements(ElephantAction);
        else if (CanonBoulder != null) Spawned = PutAwayObjects.Take(ref _readyBoulder) ?? Instantiate(CanonBoulder);
    }

    public void SpawnElements(ObjectTemplate? template)
    {
        if (template == null) return;
        Spawned = (ReferenceEquals(template, ElephantAction) ? PutAwayObjects.Take(ref _readyElephant) : null) ?? Instantiate(template);
        if (spawnpoint != null) Spawned.Transform.SetPositionAndRotation(spawnpoint.Position, spawnpoint.Rotation);
    }

    public override void OnDestroy()
    {
        if (Spawned.IsAlive()) Destroy(Spawned!);
    }
}

/// <summary>A witch-sent boulder: rolls forward in its own space, its rock spinning.</summary>
public class WitchCanon : Behaviour
{
    public float RotateSpeed = 6f, MoveSpeed = 8f;
    public Transform? boulderchild;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.Position += Transform.Forward * (MoveSpeed * dt);
        if (boulderchild == null) return;
        var spin = boulderchild.Right * (RotateSpeed * (1f - MathF.Exp(-RotateSpeed * dt)));
        boulderchild.Rotation = MathUtil.FromEulerDegrees(spin * MathUtil.Rad2Deg) * boulderchild.Rotation;
    }
}

/// <summary>
/// The witch event's trigger: when the player's kart passes (on the right lap, when the lap is bound), the witch
/// appears and obstacles land on the trigger's own spawn points; it runs once.
/// </summary>
public class WitchTrigger : Behaviour, ITriggerHandler
{
    public const string SpawnerTag = "Elephant";
    public const float ParticleHeight = 2.2f;

    public Transform? WitchSpawner;
    public SceneObject[] EnemySpawner = Array.Empty<SceneObject>();
    public ObjectTemplate[] Obstacles = Array.Empty<ObjectTemplate>();
    public ObjectTemplate? Witch;
    public ObjectTemplate? spawnParticle;
    public SceneObject? WitchEntity;
    public List<SceneObject> ObstacleEntity = new();
    public List<SceneObject> ParticleObject = new();
    public bool IsLapDetermined;
    public int SpawnOnWhichLap;
    public int LapTrack;

    private BoxCollider? _collider;
    private Action<int>? _onLap;
    // the witch, the puffs and the obstacles (by spawn point) built with the race, put away until the trigger
    private SceneObject? _readyWitch;
    private SceneObject?[] _readyParticles = Array.Empty<SceneObject?>(), _readyObstacles = Array.Empty<SceneObject?>();

    public bool HasSpawned => WitchEntity != null;

    /// <summary>
    /// Builds the event's objects now, with the race: the witch (with her elephant and boulder), a puff and an
    /// obstacle for each spawn point. They are put away until the trigger takes them as it would have built them;
    /// a later trigger builds its own.
    /// </summary>
    public void PrepareEvent()
    {
        if (HasSpawned || _readyWitch != null || _readyParticles.Length > 0) return;
        var runtime = SceneObject.Runtime;
        var built = new List<SceneObject>();
        if (Witch != null && WitchSpawner != null)
        {
            _readyWitch = PutAwayObjects.Build(runtime, Witch, built);
            _readyWitch?.GetComponent<Witch>()?.PrepareSpawns(built);
        }
        _readyParticles = new SceneObject?[EnemySpawner.Length];
        _readyObstacles = new SceneObject?[EnemySpawner.Length];
        for (int i = 0; i < EnemySpawner.Length; i++)
        {
            if (!EnemySpawner[i].IsAlive()) continue;
            _readyParticles[i] = PutAwayObjects.Build(runtime, spawnParticle, built);
            if (Obstacles.Length > 0) _readyObstacles[i] = PutAwayObjects.Build(runtime, Obstacles[0], built);
        }
        ParticleObject.EnsureCapacity(ParticleObject.Count + EnemySpawner.Length);
        ObstacleEntity.EnsureCapacity(ObstacleEntity.Count + EnemySpawner.Length);
        PutAwayObjects.PutAway(built);
    }

    public override void Awake()
    {
        _collider = GetComponent<BoxCollider>();
        if (_collider != null) _collider.IsTrigger = true;
        // its own spawn points only: the tagged objects under this trigger's parent
        if (EnemySpawner.Length == 0) EnemySpawner = OwnSpawners();
        foreach (var s in EnemySpawner)
            if (s.IsAlive() && s.Transform.ChildCount > 0) s.Transform.GetChild(0).SceneObject.SetActive(false);
    }

    private SceneObject[] OwnSpawners()
    {
        var root = Transform.Parent ?? Transform;
        var found = new List<SceneObject>();
        Collect(root, found);
        return found.ToArray();
    }

    private static void Collect(Transform t, List<SceneObject> found)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Tag == SpawnerTag) found.Add(child.SceneObject);
            else Collect(child, found);
        }
    }

    public override void OnEnable()
    {
        _onLap ??= OnLapChange;
        CharacterProgress.Lap += _onLap;
    }

    public override void OnDisable()
    {
        if (_onLap != null) CharacterProgress.Lap -= _onLap;
    }

    public void OnLapChange(int lap) => LapTrack = lap;

    public void OnTriggerEnter(Collider other)
    {
        if (DynamicColliderObject.KartOf(other) is not { IsPlayerKart: true }) return;
        if (IsLapDetermined && SpawnOnWhichLap != LapTrack) return;
        SpawnEnemy();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    public void SpawnEnemy()
    {
        if (Witch != null && WitchSpawner != null)
        {
            WitchEntity = PutAwayObjects.Take(ref _readyWitch) ?? Instantiate(Witch);
            WitchEntity.Transform.SetPositionAndRotation(WitchSpawner.Position, WitchSpawner.Rotation);
        }
        for (int i = 0; i < EnemySpawner.Length; i++)
        {
            var s = EnemySpawner[i];
            if (!s.IsAlive()) continue;
            var t = s.Transform;
            if (spawnParticle != null)
            {
                var p = (i < _readyParticles.Length ? PutAwayObjects.Take(ref _readyParticles[i]) : null) ?? Instantiate(spawnParticle);
                p.Transform.SetPositionAndRotation(t.Position + Vector3.UnitY * ParticleHeight, t.Rotation);
                ParticleObject.Add(p);
            }
            if (Obstacles.Length > 0 && Obstacles[0] != null)
            {
                var o = (i < _readyObstacles.Length ? PutAwayObjects.Take(ref _readyObstacles[i]) : null) ?? Instantiate(Obstacles[0]);
                o.Transform.SetPositionAndRotation(t.Position, t.Rotation);
                ObstacleEntity.Add(o);
            }
        }
        if (_collider != null) _collider.Enabled = false;
    }
}

/// <summary>
/// Objects built ahead of their first use and put away: woken with their sounds held back (nothing plays at the
/// load), their colliders given their shapes, then switched off. Taken, each is switched on where a new one would
/// have been made, and takes its place in the physics' order then, as a new one would.
/// </summary>
public static class PutAwayObjects
{
    /// <summary>Builds and wakes a copy of the template into <paramref name="built"/>; null for no template or a build that fails.</summary>
    public static SceneObject? Build(Runtime runtime, ObjectTemplate? template, List<SceneObject> built)
    {
        if (template == null || runtime.Prepare(template) is not { } copy) return null;
        var quieted = copy.GetComponentsInChildren<AudioSource>(includeInactive: true);
        quieted.RemoveAll(source => !source.PlayOnAwake);
        foreach (var source in quieted) source.PlayOnAwake = false;
        try { built.Add(runtime.Instantiate(template)); }
        finally
        {
            foreach (var source in quieted) source.PlayOnAwake = true;
        }
        return built[^1];
    }

    /// <summary>Gives the built objects their shapes, then switches them off until taken.</summary>
    public static void PutAway(List<SceneObject> built)
    {
        if (built.Count == 0) return;
        Physics.SyncTransforms();
        foreach (var o in built)
        {
            if (!o.IsAlive() || !o.ActiveSelf) continue;
            o.SetActive(false);
            Physics.OrderOnNextEnable(o);
        }
    }

    /// <summary>The put-away object switched on (and the slot emptied); null when there is none to take.</summary>
    public static SceneObject? Take(ref SceneObject? slot)
    {
        var o = slot;
        slot = null;
        if (!o.IsAlive() || o!.ActiveSelf) return null;
        o.SetActive(true);
        return o;
    }
}
