using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Kovir.Engine.Vehicles;
using Project.Content.Art;
using Project.Content.Audio;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.PowerUpEffects;

namespace Project.Content.Race;

/// <summary>
/// The physical karts of the race: a rigid body with a box body, ray-cast wheels, the game's vehicle controller,
/// the path follower, the kart hub with its named child points and effects, and the driver with its
/// <see cref="Character"/>. An unknown kart or character is logged and replaced by the default one.
/// </summary>
public static class KartTemplates
{
    public const float Mass = 200f;
    public static readonly Vector3 BodySize = new(1.3f, 0.45f, 2.1f);
    public static readonly Vector3 CenterOfMass = new(0f, -0.3f, 0f);
    /// <summary>A boost past the top speed fades with a time constant of about 2 s.</summary>
    public const float OverSpeedDamping = 0.35f;
    public const float WheelRadius = 0.3f, HalfTrack = 0.6f, FrontAxle = 0.72f, RearAxle = -0.72f, WheelTop = -0.1f;
    /// <summary>Beyond this distance from the camera (metres) a race kart and its driver are drawn with fewer segments.</summary>
    public const float KartLodDistance = 15f;

    /// <summary>Builds a kart with its driver under the parent; its hub is returned, the driver already set.</summary>
    public static CarEffects? Instantiate(string kartId, string characterId, Transform? parent)
    {
        if (ContentData.GetKart(kartId) == null)
        {
            EngineLog.Error($"Kart \"{kartId}\" does not exist; the kart {PlayerData.DefaultKart} is used.");
            kartId = PlayerData.DefaultKart;
        }
        var characterData = ContentData.GetCharacter(characterId);
        if (characterData == null)
        {
            EngineLog.Error($"Character \"{characterId}\" does not exist; the character {PlayerData.DefaultCharacter} drives.");
            characterId = PlayerData.DefaultCharacter;
            characterData = ContentData.GetCharacter(characterId);
        }

        var template = new ObjectTemplate("Kart_" + kartId, () => BuildKart(kartId, characterId, characterData?.PowerUpType ?? PowerUps.None));
        var kart = EngineObject.Instantiate(template, parent);
        var hub = kart.GetComponent<CarEffects>();
        if (hub == null) return null;
        hub.Character = kart.GetComponentInChildren<Character>(includeInactive: true);
        return hub;
    }

    private static SceneObject BuildKart(string kartId, string characterId, PowerUps ability)
    {
        var kart = new SceneObject("Kart_" + kartId) { Layer = RaceLayers.Karts };
        kart.AddComponent<BoxCollider>(b => b.Size = BodySize);
        kart.AddComponent<Rigidbody>(r =>
        {
            r.Mass = Mass;
            r.Drag = 0.05f;
            r.AngularDrag = 10f;
            r.CenterOfMass = CenterOfMass;
            r.SleepAllowed = false;
            r.ContinuousCollision = true;
        });
        kart.AddComponent<VehicleController>(v =>
        {
            v.Wheels = VehicleController.FourWheels(HalfTrack, FrontAxle, RearAxle, WheelTop, WheelRadius);
            v.SetSidewaysStiffness(2f);
            v.GroundLayers = RaceLayers.Ground;
            v.TopSpeed = 80f;
            v.OverSpeedDamping = OverSpeedDamping;
            v.MotorTorque = 1.5f * 80f * ZKV_CarControllerV3.WheelTorquePerEngineTorque;
        });
        var engine = Sound(kart, "EngineSound", SoundNames.EngineHum, loop: true);
        var skid = Sound(kart, "SkidSound", SoundNames.DriftScreech, loop: true);
        var crash = Sound(kart, "CrashSound", SoundNames.KartBump, loop: false);
        kart.AddComponent<ZKV_CarControllerV3>(c =>
        {
            c.highEngineSound = engine;
            c.brakeSound = skid;
            c.crashSound = crash;
            c.maxEngineSoundVolume = EngineVolume;
        });
        kart.AddComponent<KartSounds>();
        var marks = new TrailRenderer?[2];
        for (int i = 0; i < 2; i++)
        {
            var mark = Point(kart, i == 0 ? "SkidMarkL" : "SkidMarkR", new Vector3((i == 0 ? -1f : 1f) * HalfTrack, -RideHeightBelow, RearAxle));
            marks[i] = mark.AddComponent<TrailRenderer>(t =>
            {
                t.Alignment = TrailAlignment.Ground;
                t.Emitting = false;
                t.Lifetime = 3f;
                t.StartWidth = t.EndWidth = 0.22f;
                t.StartColor = new Color(0.08f, 0.08f, 0.08f, 0.55f);
                t.EndColor = new Color(0.08f, 0.08f, 0.08f, 0f);
                t.MinVertexDistance = 0.3f;
                t.MaxPoints = 128;
            });
        }
        kart.AddComponent<SkidMarks>(m => { m.left = marks[0]; m.right = marks[1]; });
        kart.AddComponent<TrackWayPoint>();

        Point(kart, CarEffects.FirePointChild, new Vector3(0f, 0.4f, 1.6f));
        Point(kart, CarEffects.DropPointChild, new Vector3(0f, 0.1f, -1.6f));
        Point(kart, CarEffects.DropObjectChild, new Vector3(0f, 0.5f, -0.9f));
        var dust = Point(kart, CarEffects.SmokeChild, new Vector3(0f, -0.35f, -1.1f));
        dust.AddComponent<ParticleEmitter>(p =>
        {
            p.Direction = new Vector3(0f, 0.4f, -1f);
            p.Rate = 10f;
            p.Lifetime = 0.6f;
            p.Speed = 1.5f;
            p.SpreadAngle = 35f;
            p.StartSize = 0.16f;
            p.EndSize = 0.42f;
            p.StartColor = new Color(0.9f, 0.86f, 0.78f, 0.22f);
            p.EndColor = new Color(0.85f, 0.8f, 0.7f, 0f);
            p.MaxParticles = 48;
        });
        dust.SetActive(false);

        var boost = Point(kart, CarEffects.BoostChild, new Vector3(0f, 0.2f, -1.3f));
        boost.AddComponent<Boost>();
        boost.SetActive(false);
        PowerUpTemplates.AddKartEffects(kart);

        _ = new SceneObject(CarEffects.KartChild, kart.Transform);
        _ = new SceneObject(CarEffects.ShadowChild, kart.Transform);
        var driver = new SceneObject(characterId, kart.Transform);
        driver.AddComponent<Character>(c => c.ability = ability);
        AttachModel(kart, kartId, characterId);

        kart.AddComponent<CarEffects>(hub => hub.boostFX = boost.GetComponent<Boost>());
        return kart;
    }

    /// <summary>Volume of the player's engine loop, under the effects.</summary>
    public const float EngineVolume = 0.55f;
    /// <summary>How far the ground is below the kart's origin.</summary>
    private const float RideHeightBelow = 0.47f;

    private static AudioSource Sound(SceneObject kart, string name, string clip, bool loop)
    {
        var so = new SceneObject(name, kart.Transform);
        return so.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.Get(clip);
            a.Loop = loop;
            a.Volume = loop ? 0f : 1f;
        });
    }

    private static SceneObject Point(SceneObject kart, string name, Vector3 local)
    {
        var so = new SceneObject(name, kart.Transform);
        so.Transform.LocalPosition = local;
        return so;
    }

    // process-wide on purpose: meshes are immutable and keyed by what they show, so every runtime shares them
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var mesh)) Meshes[key] = mesh = build();
            return mesh;
        }
    }

    /// <summary>
    /// The kart's and the driver's look: simple coloured boxes on the "Kart" and "Shadow" children and the driver's
    /// object. The one place where the models are chosen.
    /// </summary>
    private static void AttachModel(SceneObject kart, string kartId, string characterId)
    {
        var visual = kart.Transform.Find(CarEffects.KartChild)!.SceneObject;
        var shadow = kart.Transform.Find(CarEffects.ShadowChild)!.SceneObject;
        var driver = kart.Transform.Find(characterId)!.SceneObject;

        // the art stands on its wheels; the physical body's ground is below its centre by the wheel drop
        var model = ModelFactory.Kart(kartId, KartLodDistance);
        model.Transform.SetParent(visual.Transform, false);
        model.Transform.LocalPosition = new Vector3(0f, -(0.2f + WheelRadius), 0f);

        var shadowMesh = Cached("shadow", () => new MeshBuilder { Color = new Color(0f, 0f, 0f, 0.35f) }.At(new Vector3(0f, -0.48f, 0f)).Box(new Vector3(1.5f, 0.01f, 2.3f)).Build("kart shadow"));
        var shadowMaterial = new Material("kart shadow", new Color(1f, 1f, 1f, 0.6f)) { Transparent = true, Unlit = true };
        shadow.AddComponent<MeshRenderer>(r => { r.Mesh = shadowMesh; r.Material = shadowMaterial; });

        var figure = ModelFactory.Character(characterId, seated: true, KartLodDistance);
        figure.Transform.SetParent(driver.Transform, false);
        var character = driver.GetComponent<Character>();
        figure.AddComponent<DriverPose>(p => p.character = character);
        var seat = model.Transform.Find(ModelFactory.SeatName);
        if (seat != null) figure.Transform.Position = seat.Position;
    }
}
