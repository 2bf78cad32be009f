/*
 * Builds the hazards' meshes and assembles them into scene objects with colliders, sounds,
 * animation clips and behaviours. Each mesh is made once, on the first read of its Lazy, and then
 * shared; PrepareWitch forces the witch event's meshes early. The Build methods create a new
 * object tree per call, and most hang the visible model on a child, so that animation or spin
 * moves the child while the root keeps the object's place. RollSpin turns the rolling boulder's
 * child by the distance its root has moved.
 */
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Audio;
using Project.Scripts;

namespace Project.Content.Race;

/// <summary>The hazards' low-poly models and the objects their events spawn, built in code.</summary>
public static class HazardModels
{
    // process-wide on purpose: meshes and shared materials are immutable, so every runtime shares them
    private static readonly Lazy<Mesh> CannonBaseMesh = new(() =>
    {
        // The builder keeps state: Color tints the shapes added after it is set, and At places the
        // shape that follows. The parts stack from the ground: block 0 to 2.4, slab 2.4 to 2.7,
        // turntable 2.7 to 3.1.
        var b = new MeshBuilder { Color = new Color(0.62f, 0.58f, 0.52f) };
        b.At(new Vector3(0f, 1.2f, 0f)).Box(new Vector3(2.6f, 2.4f, 2.6f));
        b.Color = new Color(0.5f, 0.46f, 0.42f);
        b.At(new Vector3(0f, 2.55f, 0f)).Box(new Vector3(3f, 0.3f, 3f));
        b.Color = new Color(0.45f, 0.3f, 0.18f);
        b.At(new Vector3(0f, 2.9f, 0f)).Cylinder(1f, 0.9f, 0.4f, 10);
        return b.Build("cannon base");
    });

    private static readonly Lazy<Mesh> CannonBarrelMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Color.White };
        // A cylinder stands along Y, so 90 degrees about X lays it along Z. The barrel then runs
        // from -0.7 to 1.9, where the muzzle ring sits, and the origin stays between the wheels as
        // the point to turn it about.
        b.At(new Vector3(0f, 0f, 0.6f), new Vector3(90f, 0f, 0f)).Cylinder(0.42f, 0.32f, 2.6f, 10, smooth: true);
        b.At(new Vector3(0f, 0f, 1.9f), new Vector3(90f, 0f, 0f)).Cylinder(0.45f, 0.45f, 0.25f, 10, smooth: true);
        b.At(new Vector3(0f, 0f, -0.75f)).IcoSphere(0.45f, 1, smooth: true);
        b.Color = new Color(0.45f, 0.3f, 0.18f);
        // The same wheel is added at both sides; 90 degrees about Z lays its axle along X.
        foreach (float x in new[] { -0.55f, 0.55f })
            b.At(new Vector3(x, -0.35f, 0f), new Vector3(0f, 0f, 90f)).Cylinder(0.4f, 0.15f, 8);
        return b.Build("cannon barrel");
    });

    private static readonly Lazy<Mesh> PillarMesh = new(() =>
    {
        // The shaft is 5.5 high and centred at 2.75, so the pillar stands on its origin. The two
        // slabs lie within that height, flush with its bottom and top.
        var b = new MeshBuilder { Color = new Color(0.78f, 0.76f, 0.72f) };
        b.At(new Vector3(0f, 2.75f, 0f)).Cylinder(1.05f, 5.5f, 10);
        b.Color = new Color(0.66f, 0.63f, 0.6f);
        b.At(new Vector3(0f, 0.2f, 0f)).Box(new Vector3(2.6f, 0.4f, 2.6f));
        b.At(new Vector3(0f, 5.3f, 0f)).Box(new Vector3(2.6f, 0.4f, 2.6f));
        return b.Build("stone pillar");
    });

    // a unit column standing on its origin (scaled to each pedestal), and the slab on its top
    private static readonly Lazy<Mesh> PedestalShaftMesh = new(() =>
        new MeshBuilder { Color = new Color(0.56f, 0.52f, 0.47f) }.At(new Vector3(0f, 0.5f, 0f)).Box(Vector3.One).Build("pedestal shaft"));
    /// <summary>
    /// The slab is 0.3 thick and centred at -0.15, which puts its upper face at the origin: place
    /// it at the height of the pedestal's top. It overhangs PedestalWidth by 0.2 on each side.
    /// </summary>
    private static readonly Lazy<Mesh> PedestalCapMesh = new(() =>
        new MeshBuilder { Color = new Color(0.47f, 0.43f, 0.39f) }.At(new Vector3(0f, -0.15f, 0f)).Box(new Vector3(HazardPlacement.PedestalWidth + 0.4f, 0.3f, HazardPlacement.PedestalWidth + 0.4f)).Build("pedestal cap"));

    /// <summary>
    /// The form with two lengths takes one radius and a height, so this is a disc of radius 1.6 and
    /// 0.02 thick; the form with three takes two radii and then the height.
    /// </summary>
    private static readonly Lazy<Mesh> ShadowMesh = new(() => new MeshBuilder { Color = Color.White }.Cylinder(1.6f, 0.02f, 16).Build("pillar shadow"));
    private static readonly Lazy<Mesh> BallMesh = new(() => new MeshBuilder { Color = new Color(0.12f, 0.12f, 0.14f) }.IcoSphere(0.45f, 1, smooth: true).Build("cannon ball"));
    /// <summary>
    /// The radius 1.3 is repeated in both boulders' colliders, in the height of their rock pivots
    /// and in RollSpin.radius. Change them together, or the rock will sink, float or slip.
    /// </summary>
    private static readonly Lazy<Mesh> BoulderMesh = new(() => new MeshBuilder { Color = new Color(0.52f, 0.47f, 0.42f) }.IcoSphere(1.3f, 1).Build("rolling boulder"));

    private static readonly Lazy<Mesh> ElephantMesh = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.58f, 0.58f, 0.64f) };
        b.At(new Vector3(0f, 2.3f, 0f)).RoundedBox(new Vector3(2.2f, 2f, 3.4f), 0.5f);
        b.At(new Vector3(0f, 2.9f, 2.0f)).RoundedBox(new Vector3(1.5f, 1.5f, 1.3f), 0.4f);
        b.At(new Vector3(0f, 2.1f, 2.75f), new Vector3(-20f, 0f, 0f)).Cylinder(0.3f, 0.18f, 1.8f, 8);
        b.Color = new Color(0.68f, 0.6f, 0.66f);
        // Multiplying by x mirrors the ears: -0.95 gives a yaw of -19 degrees and 0.95 gives 19.
        foreach (float x in new[] { -0.95f, 0.95f })
            b.At(new Vector3(x, 3f, 1.8f), new Vector3(0f, x * 20f, 0f)).Box(new Vector3(0.15f, 1.3f, 1.1f));
        b.Color = new Color(0.96f, 0.94f, 0.86f);
        foreach (float x in new[] { -0.45f, 0.45f })
            b.At(new Vector3(x, 2.3f, 2.6f), new Vector3(60f, 0f, 0f)).Cone(0.12f, 0.8f, 6);
        return b.Build("elephant body");
    });

    /// <summary>
    /// The leg hangs from its origin, from 0 down to -1.3, so turning its parent swings it from the
    /// hip.
    /// </summary>
    private static readonly Lazy<Mesh> LegMesh = new(() => new MeshBuilder { Color = new Color(0.52f, 0.52f, 0.58f) }.At(new Vector3(0f, -0.65f, 0f)).Cylinder(0.38f, 1.3f, 8).Build("elephant leg"));

    private static readonly Lazy<Mesh> WitchMesh = new(() =>
    {
        // The model is centred on the broomstick, which lies along Z; the rider is stacked above
        // it, so the object's origin is the stick's middle and not the feet.
        var b = new MeshBuilder { Color = new Color(0.45f, 0.3f, 0.15f) };
        b.At(new Vector3(0f, 0f, 0f), new Vector3(90f, 0f, 0f)).Cylinder(0.07f, 2.4f, 6);
        b.Color = new Color(0.8f, 0.65f, 0.3f);
        b.At(new Vector3(0f, 0f, -1.4f), new Vector3(-90f, 0f, 0f)).Cone(0.35f, 0.7f, 8);
        b.Color = new Color(0.3f, 0.12f, 0.4f);
        b.At(new Vector3(0f, 0.55f, 0.1f)).Cylinder(0.4f, 0.2f, 0.9f, 8);
        b.Color = new Color(0.55f, 0.8f, 0.4f);
        b.At(new Vector3(0f, 1.2f, 0.15f)).IcoSphere(0.28f, 1);
        b.Color = new Color(0.12f, 0.08f, 0.15f);
        b.At(new Vector3(0f, 1.45f, 0.15f)).Cylinder(0.55f, 0.55f, 0.05f, 12);
        b.At(new Vector3(0f, 1.75f, 0.1f), new Vector3(-10f, 0f, 0f)).Cone(0.3f, 0.75f, 8);
        return b.Build("witch");
    });

    private static readonly Lazy<Mesh> ObstacleMesh = new(() =>
    {
        var b = new MeshBuilder { Color = new Color(0.95f, 0.5f, 0.1f) };
        // The sphere reaches down to -0.15, so the pumpkin sits slightly sunk into the road and
        // shows no gap beneath.
        b.At(new Vector3(0f, 0.7f, 0f)).IcoSphere(0.85f, 1, smooth: true);
        b.Color = new Color(0.3f, 0.5f, 0.15f);
        b.At(new Vector3(0f, 1.55f, 0f)).Cylinder(0.1f, 0.35f, 6);
        b.Color = new Color(0.15f, 0.08f, 0.05f);
        b.At(new Vector3(0f, 0.85f, 0.78f)).Box(new Vector3(0.5f, 0.12f, 0.06f));
        return b.Build("witch pumpkin");
    });

    public static Mesh CannonBase => CannonBaseMesh.Value;
    public static Mesh CannonBarrel => CannonBarrelMesh.Value;
    public static Mesh Pillar => PillarMesh.Value;
    public static Mesh PillarShadow => ShadowMesh.Value;
    public static Mesh PedestalShaft => PedestalShaftMesh.Value;
    public static Mesh PedestalCap => PedestalCapMesh.Value;
    /// <summary>
    /// The fallback material in Model, used by all models built here, the elephant and the witch
    /// included. Colours come from the mesh parts, so this stays white.
    /// </summary>
    public static Material Stone { get; } = new("hazard stone", Color.White);

    /// <summary>Builds the meshes and sounds of the witch event's models now, with the track, not when the event first runs.</summary>
    public static void PrepareWitch()
    {
        // Reading Value runs the factory if it has not run yet; the results are dropped because
        // only that effect is wanted. A mesh newly added to the witch event belongs in this list
        // too.
        _ = WitchMesh.Value;
        _ = ElephantMesh.Value;
        _ = LegMesh.Value;
        _ = BoulderMesh.Value;
        _ = ObstacleMesh.Value;
        foreach (var sound in new[] { HazardSounds.WitchCackle, HazardSounds.ElephantTrumpet, HazardSounds.Stomp, HazardSounds.Rumble })
            HazardSounds.Get(sound);
    }

    private static SceneObject Model(Transform parent, string name, Mesh mesh, Material? material = null)
    {
        var so = new SceneObject(name, parent);
        so.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = material ?? Stone; });
        return so;
    }

    /// <summary>
    /// The pooled cannon ball: a falling sphere that knocks out the kart it meets. Its collider is a trigger: a
    /// heavy ball pushing karts threw them over the barriers of raised roads.
    /// </summary>
    public static SceneObject BuildBall()
    {
        var root = new SceneObject(HazardPlacement.BallKey) { Layer = RaceLayers.Triggers };
        // it meets karts only: through road and barriers it drops out of sight
        root.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.45f; c.ExcludeLayers = (1 << RaceLayers.Track) | (1 << RaceLayers.Barriers); });
        root.AddComponent<Rigidbody>(r => { r.Mass = 30f; r.Drag = 0.2f; });
        Model(root.Transform, "Model", BallMesh.Value);
        root.AddComponent<BallBounce>(b => b.collisionSettings.collisionCheckType = DynamicColliderObject.CollisionCheckType.None);
        root.AddComponent<KnockOutOnContact>();
        // The zone is wider than the collider, here 1 against 0.45. The same holds for the
        // boulders, 2 against 1.3, and for the pumpkin, 1.6 against 1.
        root.AddComponent<HazardZone>(z => z.radius = 1f);
        return root;
    }

    /// <summary>A boulder that rocks in warning ("warn") and spins as it rolls.</summary>
    public static SceneObject BuildRollingBoulder(Transform parent)
    {
        var root = new SceneObject("Boulder", parent) { Layer = RaceLayers.Triggers };
        root.AddComponent<SphereCollider>(c => { c.Radius = 1.3f; c.Center = new Vector3(0f, 1.3f, 0f); });
        var pivot = new SceneObject("Rock", root.Transform);
        // The root marks the point on the ground and the pivot the rock's centre, one radius
        // higher, so rocking and rolling turn the rock about its middle.
        pivot.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        Model(pivot.Transform, "Model", BoulderMesh.Value);
        var animator = root.AddComponent<Animator>();
        animator.Target = pivot.Transform;
        animator.AddClip("warn", new AnimationClip("warn", BoulderRoller.Warning, (t, time) =>
        {
            // The rocking swings up to 9 degrees and grows to full strength over the first half
            // second: at 0.25 s the limit is 4.5 degrees. The clip sets the pivot's rotation
            // outright, while RollSpin multiplies onto the same rotation.
            float rock = MathF.Sin(time * 22f) * 9f * MathF.Min(1f, time * 2f);
            t.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(rock, 0f, rock * 0.5f));
        }));
        root.AddComponent<CanonBoulder>(c => c.collisionSettings.collisionCheckType = DynamicColliderObject.CollisionCheckType.None);
        root.AddComponent<KnockOutOnContact>();
        root.AddComponent<HazardZone>(z => z.radius = 2f);
        root.AddComponent<RollSpin>(r => r.rock = pivot.Transform);
        return root;
    }

    /// <summary>An elephant that walks its waypoints, trumpeting, and knocks out karts that walk into it.</summary>
    public static SceneObject BuildElephant(Transform[] waypoints)
    {
        var root = new SceneObject("Elephant");
        var body = new SceneObject("Body", root.Transform);
        Model(body.Transform, "Model", ElephantMesh.Value);
        var legs = new List<Transform>();
        // The order matters to the walk clip: front pair first, then back pair, each with negative
        // x first. The hip at 1.4 leaves the foot 0.1 above the root's ground level.
        foreach (var (x, z) in new[] { (-0.65f, 1.1f), (0.65f, 1.1f), (-0.65f, -1.1f), (0.65f, -1.1f) })
        {
            var hip = new SceneObject("Leg", body.Transform);
            hip.Transform.LocalPosition = new Vector3(x, 1.4f, z);
            Model(hip.Transform, "Model", LegMesh.Value);
            legs.Add(hip.Transform);
        }
        var animator = root.AddComponent<Animator>();
        // The clip moves the body and not the root, because ElephantMoving is given the root to
        // move. The legs are children of the body and rise with it.
        animator.Target = body.Transform;
        var legArray = legs.ToArray();
        animator.AddClip("walk", new AnimationClip("walk", 1f, (t, time) =>
        {
            float swing = MathF.Sin(time * MathF.Tau) * 22f;
            // Legs 0 and 3 are a diagonal pair and swing against legs 1 and 2. At 0.25 s the first
            // pair is at 22 degrees, the other at -22, and the body is at its highest, 0.12; it
            // rises twice per one-second loop.
            for (int i = 0; i < legArray.Length; i++)
                legArray[i].LocalRotation = MathUtil.FromEulerDegrees(new Vector3((i == 0 || i == 3) ? swing : -swing, 0f, 0f));
            t.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(time * MathF.Tau)) * 0.12f, 0f);
        }, loop: true));
        animator.SetTrigger("walk");

        // The hit box hangs on the root, so it does not bob with the body. It spans 0.3 to 3.3 in
        // height and -1.9 to 2.7 along Z, further forward than back to take in the head.
        var hit = new SceneObject("Hit Box", root.Transform) { Layer = RaceLayers.Triggers };
        hit.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2.6f, 3f, 4.6f); b.Center = new Vector3(0f, 1.8f, 0.4f); });
        hit.AddComponent<ElephantDamage>();
        var voice = root.AddComponent<AudioSource>(a => { a.Clip = HazardSounds.Get(HazardSounds.ElephantTrumpet); a.PlayOnAwake = true; });
        root.AddComponent<ManageAudioControl>(m => m.audioSource = voice);
        // The looping stomp has an object of its own, so each audio source is paired with one
        // ManageAudioControl; the trumpet on the root is not set to loop.
        var stomp = new SceneObject("Stomp", root.Transform);
        var stompSource = stomp.AddComponent<AudioSource>(a => { a.Clip = HazardSounds.Get(HazardSounds.Stomp); a.Loop = true; a.PlayOnAwake = true; a.Volume = 0.6f; });
        stomp.AddComponent<ManageAudioControl>(m => m.audioSource = stompSource);
        root.AddComponent<ElephantMoving>(e =>
        {
            e.Elephanttransform = root.Transform;
            e.Waypoints = waypoints;
        });
        return root;
    }

    /// <summary>The witch's boulder: rolls straight across the road from its own pose.</summary>
    public static SceneObject BuildWitchBoulder(Vector3 position, Quaternion rotation)
    {
        var root = new SceneObject("Witch Boulder") { Layer = RaceLayers.Triggers };
        root.Transform.SetPositionAndRotation(position, rotation);
        root.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 1.3f; c.Center = new Vector3(0f, 1.3f, 0f); });
        var pivot = new SceneObject("Rock", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        Model(pivot.Transform, "Model", BoulderMesh.Value);
        // WitchCanon is given the rock to turn, so this boulder carries no RollSpin; adding one
        // would turn the same pivot from two places.
        root.AddComponent<WitchCanon>(w => { w.boulderchild = pivot.Transform; w.MoveSpeed = 4f; w.RotateSpeed = 3f; });
        root.AddComponent<KnockOutOnContact>();
        root.AddComponent<HazardZone>(z => z.radius = 2f);
        var rumble = root.AddComponent<AudioSource>(a => { a.Clip = HazardSounds.Get(HazardSounds.Rumble); a.PlayOnAwake = true; a.Loop = true; });
        root.AddComponent<ManageAudioControl>(m => m.audioSource = rumble);
        return root;
    }

    /// <summary>The witch: flies in cackling, casts (its animation calls <see cref="Witch.Spawn"/>) and flies off.</summary>
    public static SceneObject BuildWitch(ObjectTemplate elephant, ObjectTemplate boulder, Transform spawnPoint, int seed)
    {
        var root = new SceneObject("Witch");
        var flyer = new SceneObject("Flyer", root.Transform);
        Model(flyer.Transform, "Model", WitchMesh.Value);
        var sparks = new SceneObject("Spell", flyer.Transform);
        var spell = sparks.AddComponent<ParticleEmitter>(p =>
        {
            // With a rate of 0 the emitter gives a single burst, and it does not start by itself:
            // it is handed to the witch through fx. The burst of 30 has to fit within
            // MaxParticles, 36.
            p.PlayOnAwake = false; p.Loop = false; p.Rate = 0f; p.BurstCount = 30; p.Duration = 1f;
            p.Lifetime = 0.9f; p.Speed = 5f; p.SpreadAngle = 70f; p.Direction = -Vector3.UnitY;
            p.StartSize = 0.25f; p.EndSize = 0.05f; p.StartColor = new Color(0.7f, 0.3f, 1f); p.EndColor = new Color(0.3f, 1f, 0.4f, 0f);
            p.MaxParticles = 36; p.Shape = ParticleShape.Cube; p.Seed = 21;
        });
        var voice = root.AddComponent<AudioSource>(a => { a.Clip = HazardSounds.Get(HazardSounds.WitchCackle); a.PlayOnAwake = true; });
        root.AddComponent<ManageAudioControl>(m => m.audioSource = voice);
        var witch = root.AddComponent<Witch>(w =>
        {
            w.ElephantAction = elephant;
            w.CanonBoulder = boulder;
            w.spawnpoint = spawnPoint;
            w.fx = new[] { spell };
            // Mixing in the game's seed varies the sequence from race to race, yet the same pair
            // of seeds repeats it. Without a GameController the argument is used alone, as XOR
            // with 0 changes nothing.
            w.random = new Random(unchecked(seed ^ (Scripts.Core.GameController.Instance?.seed ?? 0)));
        });
        var animator = root.AddComponent<Animator>();
        animator.Target = flyer.Transform;
        // in from high behind the roadside, a hover while it casts at 1.6 s, then up and away
        animator.AddClip("fly", new AnimationClip("fly", 5f, (t, time) =>
        {
            // Positions are relative to the root, which marks the casting spot, so zero is the
            // hover point and only the flyer moves.
            Vector3 p;
            if (time < 1.4f)
            {
                float k = time / 1.4f;
                // Eases out: halfway through the approach, at 0.7 s, k goes from 0.5 to 0.75, so
                // the flyer has covered three quarters of the way and slows towards the hover.
                k = 1f - (1f - k) * (1f - k);
                p = Vector3.Lerp(new Vector3(-14f, 9f, -16f), Vector3.Zero, k);
            }
            else if (time < 3f) p = new Vector3(0f, MathF.Sin((time - 1.4f) * 5f) * 0.3f, 0f);
            else p = Vector3.Lerp(Vector3.Zero, new Vector3(18f, 16f, 10f), (time - 3f) / 2f);
            t.LocalPosition = p;
            t.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, time < 3f ? 20f * MathF.Sin(time * 2f) : 60f, 8f * MathF.Sin(time * 3f)));
        }).On(1.6f, witch.Spawn));
        animator.SetTrigger("fly");
        return root;
    }

    /// <summary>A witch's pumpkin on the road: knocks out a kart that drives into it.</summary>
    public static SceneObject BuildObstacle()
    {
        var root = new SceneObject("Witch Obstacle") { Layer = RaceLayers.Triggers };
        // The trigger is a little larger than the pumpkin, radius 1 against 0.85, so a kart is
        // caught just before it touches the model.
        root.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 1f; c.Center = new Vector3(0f, 0.8f, 0f); });
        Model(root.Transform, "Model", ObstacleMesh.Value);
        root.AddComponent<KnockOutOnContact>();
        root.AddComponent<HazardZone>(z => z.radius = 1.6f);
        return root;
    }

    /// <summary>The puff of purple smoke an obstacle lands in.</summary>
    public static SceneObject BuildPuff()
    {
        var root = new SceneObject("Witch Puff");
        root.AddComponent<ParticleEmitter>(p =>
        {
            // One burst of 24 with no steady rate, kept under the limit of 28. The end colour has
            // zero alpha, so the smoke fades out as it shrinks.
            p.Loop = false; p.Rate = 0f; p.BurstCount = 24; p.Duration = 1.2f; p.Lifetime = 1f; p.Speed = 2.5f;
            p.SpreadAngle = 90f; p.Direction = -Vector3.UnitY; p.StartSize = 0.6f; p.EndSize = 0.2f;
            p.StartColor = new Color(0.6f, 0.3f, 0.85f, 0.9f); p.EndColor = new Color(0.3f, 0.1f, 0.5f, 0f);
            p.MaxParticles = 28; p.Seed = 17;
        });
        return root;
    }
}

/// <summary>Spins a rolling boulder's rock by the distance it travels.</summary>
public sealed class RollSpin : Behaviour
{
    public Transform? rock;
    public float radius = 1.3f;
    private Vector3 _last;
    private bool _has;

    /// <summary>
    /// Forgetting the last position means the first Update after enabling only records where the
    /// boulder is, so a move made while it was disabled does not spin the rock.
    /// </summary>
    public override void OnEnable() => _has = false;

    public override void Update()
    {
        var p = Transform.Position;
        if (_has && rock != null)
        {
            float d = Vector3.Distance(p, _last);
            // Distance over radius is the angle in radians of a roll without slipping: 1.3 units
            // of travel give 1 radian, about 57 degrees. Distance has no sign, so the rock turns
            // the same way whichever way the root moves. The new turn goes on the left, which
            // applies it about the parent's X axis and not the rock's own turned axis. Steps of
            // 0.0001 or less are dropped, not saved up.
            if (d > 1e-4f) rock.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -d / radius) * rock.LocalRotation;
        }
        _last = p;
        _has = true;
    }
}
