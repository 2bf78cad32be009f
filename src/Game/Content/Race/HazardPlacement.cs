using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Audio;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.Core.Cameras;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

/// <summary>One hazard of a level as authored in hazards.json.</summary>
public sealed class HazardEntry
{
    /// <summary>Cannon, Boulder, Pillar or Witch.</summary>
    public string type { get; set; } = "";
    /// <summary>Where along the lap (0 to 1 of the ribbon's length from the finish line).</summary>
    public float at { get; set; }
    /// <summary>Signed metres from the road's centre line (positive to the right).</summary>
    public float lateral { get; set; }
    /// <summary>On the fork's branch instead of the main road.</summary>
    public bool branch { get; set; }
    public float minYaw { get; set; } = -35f;
    public float maxYaw { get; set; } = 35f;
    /// <summary>Seconds from the race start to a cannon's first shot, or between a boulder's rolls.</summary>
    public float interval { get; set; } = 1f;
    public bool moveUpwards { get; set; }
    /// <summary>The witch's lap (completed laps when the player passes; -1: any lap).</summary>
    public int lap { get; set; } = -1;
    /// <summary>Points as [metres along, signed metres across] from the site.</summary>
    public float[][]? waypoints { get; set; }
}

public sealed class LevelHazards
{
    public string level { get; set; } = "";
    public List<HazardEntry> hazards { get; set; } = new();
}

public sealed class HazardFile
{
    public List<LevelHazards> levels { get; set; } = new();
}

/// <summary>
/// Builds a level's animated hazards from hazards.json: cannons beside the road firing across it, boulders rolled
/// across it, stone pillars crashing down on one side of it, and witch events that drop obstacles and send an
/// elephant or a boulder. A missing or broken entry is logged and that level gets no hazards.
/// </summary>
public static class HazardPlacement
{
    public const string FileName = "hazards.json";
    public const string BallKey = "Ball";
    /// <summary>Metres kept free of hazards after the finish line and before it (the start grid).</summary>
    public const float LineClearance = 45f;
    /// <summary>Witch event: the obstacles, the elephant's crossing and the destroyer, in metres past the trigger.</summary>
    public const float ObstaclesAhead = 30f, CrossingAhead = 110f, DestroyerAhead = 160f;

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly RuntimeLocal<Dictionary<string, List<HazardEntry>>?> Loaded = new();

    /// <summary>The hazards by level name, from the shipped file (read once per game).</summary>
    public static Dictionary<string, List<HazardEntry>> Table => Loaded.Value ??= Load(GameData.ReadText(FileName));

    public static Dictionary<string, List<HazardEntry>> Load(string? json)
    {
        var table = new Dictionary<string, List<HazardEntry>>(StringComparer.Ordinal);
        if (json == null) { EngineLog.Error($"Content file {FileName} is missing; no level has hazards."); return table; }
        HazardFile? file;
        try { file = System.Text.Json.JsonSerializer.Deserialize<HazardFile>(json, Options); }
        catch (JsonException ex) { EngineLog.Error($"Content file {FileName} is unreadable ({ex.Message}); no level has hazards."); return table; }
        foreach (var l in file?.levels ?? new List<LevelHazards>())
        {
            if (l == null || string.IsNullOrWhiteSpace(l.level)) { EngineLog.Error($"{FileName}: an entry without a level; left out."); continue; }
            var bad = l.hazards?.FirstOrDefault(h => Problem(h) != null);
            if (l.hazards == null || bad != null)
            {
                EngineLog.Error($"{FileName}: level \"{l.level}\" has a broken hazard ({(bad == null ? "no list" : Problem(bad))}); that level gets no hazards.");
                continue;
            }
            table[l.level] = l.hazards;
        }
        return table;
    }

    private static string? Problem(HazardEntry? h)
    {
        if (h == null) return "an empty entry";
        if (h.type is not ("Cannon" or "Boulder" or "Pillar" or "Witch")) return $"unknown type \"{h.type}\"";
        if (!(h.at >= 0f && h.at <= 1f)) return $"{h.type} at {h.at} is outside the lap";
        if (!float.IsFinite(h.lateral) || MathF.Abs(h.lateral) > 40f) return $"{h.type} lateral {h.lateral} is too far";
        if (h.waypoints != null && h.waypoints.Any(p => p == null || p.Length != 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))) return $"{h.type} has a bad waypoint";
        return null;
    }

    /// <summary>What a level's hazards were built into.</summary>
    public sealed record Placed(List<CanonShots> Cannons, List<BoulderRoller> Boulders, List<MovingPillar> Pillars, List<WitchTrigger> Witches)
    {
        public int Count => Cannons.Count + Boulders.Count + Pillars.Count + Witches.Count;
    }

    /// <summary>A level's key in the file: its level asset's name.</summary>
    public static string KeyOf(Level level) => string.IsNullOrEmpty(level.levelAsset) ? level.Name : level.levelAsset;

    public static Placed Place(Level level, TrackGeometry geometry, Transform parent)
    {
        var key = KeyOf(level);
        var table = Table;
        // a shipped level the file leaves out is a data fault; a level made up in code simply has none
        if (!table.TryGetValue(key, out var entries) && table.Count > 0 && IsShipped(key))
            EngineLog.Warning($"{FileName} has no entry for level \"{key}\"; it gets no hazards.");
        return Place(key, entries, geometry, parent);
    }

    private static bool IsShipped(string key)
    {
        foreach (var l in ContentData.Levels) if (KeyOf(l) == key) return true;
        return false;
    }

    public static Placed Place(string levelName, IReadOnlyList<HazardEntry>? entries, TrackGeometry geometry, Transform parent)
    {
        var placed = new Placed(new(), new(), new(), new());
        HazardZones.All.Clear();
        HazardHits.Reset();
        if (entries == null || entries.Count == 0) return placed;
        InstallTemplates(Runtime.Current);
        var root = new SceneObject("Hazards", parent);
        for (int i = 0; i < entries.Count; i++)
        {
            var h = entries[i];
            var ribbon = h.branch ? geometry.ForkBranch : geometry.Main;
            if (ribbon == null || ribbon.Samples.Count < 4)
            {
                EngineLog.Error($"{FileName}: level \"{levelName}\" puts a {h.type} on a fork it does not have; left out.");
                continue;
            }
            var site = At(ribbon, h.at);
            switch (h.type)
            {
                case "Cannon": placed.Cannons.Add(BuildCannon(root.Transform, site, h, geometry)); break;
                case "Boulder": placed.Boulders.Add(BuildBoulder(root.Transform, site, h, geometry)); break;
                case "Pillar": placed.Pillars.Add(BuildPillar(root.Transform, site, h)); break;
                case "Witch": placed.Witches.Add(BuildWitch(root.Transform, ribbon, h, StableHash.Seed(levelName + "/" + i), geometry)); break;
            }
        }
        return placed;
    }

    /// <summary>The sample at a share of the ribbon's length from its start.</summary>
    public static TrackSample At(TrackRibbon ribbon, float share) => AtDistance(ribbon, share * ribbon.Length);

    public static TrackSample AtDistance(TrackRibbon ribbon, float along)
    {
        var s = ribbon.Samples;
        float d = s[0].Distance + (ribbon.Closed ? (along % ribbon.Length + ribbon.Length) % ribbon.Length : Math.Clamp(along, 0f, ribbon.Length));
        for (int i = 0; i < s.Count; i++) if (s[i].Distance >= d) return s[i];
        return s[^1];
    }

    /// <summary>Where an entry's site stands in the world.</summary>
    public static Vector3 SitePosition(TrackGeometry geometry, HazardEntry h)
    {
        var ribbon = h.branch ? geometry.ForkBranch : geometry.Main;
        if (ribbon == null || ribbon.Samples.Count == 0) return Vector3.Zero;
        return At(ribbon, h.at).Lateral(h.lateral);
    }

    private static Quaternion Facing(Vector3 forward) => MathUtil.LookRotation(Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)), Vector3.UnitY);

    private static AudioSource Sound(SceneObject on, string clip, bool playOnAwake = false, bool loop = false)
    {
        var source = on.AddComponent<AudioSource>(a =>
        {
            a.Clip = HazardSounds.Get(clip);
            a.PlayOnAwake = playOnAwake;
            a.Loop = loop;
        });
        on.AddComponent<ManageAudioControl>(m => m.audioSource = source);
        return source;
    }

    private static ParticleEmitter Dust(Transform parent, string name, Color colour, int count, float speed, int seed, Vector3 direction, float spread)
    {
        var so = new SceneObject(name, parent);
        return so.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnAwake = false;
            p.Loop = false;
            p.Rate = 0f;
            p.BurstCount = count;
            p.Duration = 0.8f;
            p.Lifetime = 0.7f;
            p.LifetimeVariation = 0.3f;
            p.Speed = speed;
            p.SpeedVariation = 0.4f;
            p.Direction = direction;
            p.SpreadAngle = spread;
            p.StartSize = 0.5f;
            p.EndSize = 0.15f;
            p.StartColor = colour;
            p.EndColor = colour.WithAlpha(0f);
            p.Gravity = new Vector3(0f, -2f, 0f);
            p.MaxParticles = count + 4;
            p.Shape = ParticleShape.Cube;
            p.Seed = seed;
        });
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Registers the cannon ball's pool template when this runtime lacks it.</summary>
    public static void InstallTemplates(Runtime runtime)
    {
        if (!runtime.Resources.HasTemplate(BallKey)) runtime.Resources.RegisterTemplate(BallKey, HazardModels.BuildBall);
    }

    // ---------------------------------------------------------------- cannon

    public const float CannonHeight = 3.2f;

    /// <summary>A cannon beside the road; with the track's geometry it stands on a pedestal where the ground lies below it.</summary>
    public static CanonShots BuildCannon(Transform parent, TrackSample site, HazardEntry h, TrackGeometry? geometry = null)
    {
        float side = h.lateral >= 0f ? 1f : -1f;
        var root = new SceneObject("Cannon", parent);
        // faces across the road, towards the centre line
        root.Transform.SetPositionAndRotation(site.Lateral(h.lateral), Facing(-site.Right * side));
        if (geometry != null) root.Transform.Position = Footing(geometry, root.Transform, root.Transform.Position, PedestalWidth);
        var baseModel = new SceneObject("Base", root.Transform);
        baseModel.AddComponent<MeshRenderer>(m => { m.Mesh = HazardModels.CannonBase; m.Material = HazardModels.Stone; });

        var swivel = new SceneObject("Swivel", root.Transform);
        swivel.Transform.LocalPosition = new Vector3(0f, CannonHeight, 0f);
        swivel.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, h.minYaw, 0f));
        var barrel = new SceneObject("Barrel", swivel.Transform);
        // aimed a little down, so the balls clear the barrier and cross the road at kart height
        barrel.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(9f, 0f, 0f));
        var muzzleMaterial = new Material("cannon muzzle", new Color(0.18f, 0.18f, 0.2f));
        barrel.AddComponent<MeshRenderer>(m => { m.Mesh = HazardModels.CannonBarrel; m.Material = muzzleMaterial; });
        var firePoint = new SceneObject("FirePoint", barrel.Transform);
        firePoint.Transform.LocalPosition = new Vector3(0f, 0f, 2.1f);
        var flash = Dust(firePoint.Transform, "Muzzle Flash", new Color(1f, 0.75f, 0.3f), 14, 6f, 3, Vector3.UnitZ, 25f);
        var smoke = Dust(firePoint.Transform, "Muzzle Smoke", new Color(0.75f, 0.75f, 0.75f, 0.8f), 10, 2f, 4, Vector3.UnitZ, 45f);
        var audio = Sound(swivel, HazardSounds.CannonShot);
        var fuse = HazardSounds.Get(HazardSounds.CannonFuse);

        var animator = swivel.AddComponent<Animator>();
        animator.Target = barrel.Transform;
        CanonShots? cannon = null;
        // the muzzle glows for 0.55 s before the shot, then the barrel kicks back
        const float glow = 0.55f;
        var clip = new AnimationClip("fire", 0.9f, (t, time) =>
        {
            float g = time < glow ? time / glow : MathF.Max(0f, 1f - (time - glow) * 4f);
            muzzleMaterial.Emissive = new Color(0.9f * g, 0.35f * g, 0.05f * g);
            float kick = time < glow ? 0f : MathF.Max(0f, 0.45f * (1f - (time - glow) / 0.3f));
            t.LocalPosition = new Vector3(0f, 0f, -kick);
        }).On(0f, () => { if (audio.IsActiveAndEnabled && fuse != null) audio.PlayOneShot(fuse, 0.6f); })
          .On(glow, () =>
          {
              if (audio.IsActiveAndEnabled) audio.Play();
              cannon?.FireBall();
          });
        animator.AddClip("startFire", clip);
        cannon = swivel.AddComponent<CanonShots>(c =>
        {
            c.firePoint = firePoint.Transform;
            c.particleSystems = new List<ParticleEmitter> { flash, smoke };
            c.minYRotation = h.minYaw;
            c.maxYRotation = h.maxYaw;
            c.FireInterval = MathF.Max(0.5f, h.interval);
        });
        root.AddComponent<CannonStarter>(s => s.cannon = cannon);
        return cannon;
    }

    // ---------------------------------------------------------------- boulder

    /// <summary>A boulder rolled across the road; with the track's geometry the ends beside it stand on ledges where the ground lies below.</summary>
    public static BoulderRoller BuildBoulder(Transform parent, TrackSample site, HazardEntry h, TrackGeometry? geometry = null)
    {
        var root = new SceneObject("Rolling Boulder", parent);
        root.Transform.SetPositionAndRotation(site.Center, Facing(site.Forward));
        var points = new List<Transform>();
        var path = h.waypoints ?? new[] { new[] { 0f, h.lateral }, new[] { 0f, -h.lateral } };
        for (int i = 0; i < path.Length; i++)
        {
            var p = new SceneObject("Point " + i, root.Transform);
            p.Transform.Position = site.Lateral(path[i][1]) + Flat(site.Forward) * path[i][0];
            points.Add(p.Transform);
        }
        // the ends beside the road stand on ledges; the points over the road keep its height
        if (geometry != null)
        {
            points[0].Position = Footing(geometry, points[0], points[0].Position, PedestalWidth);
            if (points.Count > 1) points[^1].Position = Footing(geometry, points[^1], points[^1].Position, PedestalWidth);
        }
        var boulder = HazardModels.BuildRollingBoulder(root.Transform);
        boulder.Transform.Position = points[0].Position;
        var canon = boulder.GetComponent<CanonBoulder>()!;
        canon.pathPoints = points;
        var rumble = Sound(boulder, HazardSounds.Rumble);
        return root.AddComponent<BoulderRoller>(r =>
        {
            r.boulder = canon;
            r.interval = MathF.Max(2f, h.interval);
            r.rumble = rumble;
        });
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // ---------------------------------------------------------------- footing

    public const float PedestalWidth = 3.2f;
    /// <summary>How far a pedestal reaches into what it stands on.</summary>
    public const float PedestalSink = 0.3f;
    /// <summary>A drop below a foot smaller than this needs no pedestal.</summary>
    public const float FootTolerance = 0.05f;

    /// <summary>
    /// Where a hazard beside the road stands: on what lies below its foot (the ground plane, or a stretch of road
    /// passing under it), with a stone pedestal of that width (a collider on the barriers' layer) under the foot
    /// when the drop is larger than the tolerance; lowered onto the ground when the drop is smaller.
    /// </summary>
    public static Vector3 Footing(TrackGeometry geometry, Transform owner, Vector3 foot, float width)
    {
        float drop = foot.Y - SurfaceBelow(geometry, foot);
        if (drop <= FootTolerance) return foot with { Y = foot.Y - drop };
        var pedestal = new SceneObject("Pedestal", owner) { Layer = RaceLayers.Barriers };
        float tall = drop + PedestalSink;
        pedestal.Transform.SetPositionAndRotation(foot - Vector3.UnitY * tall, owner.Rotation);
        pedestal.AddComponent<BoxCollider>(b => { b.Size = new Vector3(width, tall, width); b.Center = new Vector3(0f, tall * 0.5f, 0f); });
        var shaft = new SceneObject("Model", pedestal.Transform);
        shaft.Transform.LocalScale = new Vector3(width, tall, width);
        shaft.AddComponent<MeshRenderer>(m => { m.Mesh = HazardModels.PedestalShaft; m.Material = HazardModels.Stone; });
        var cap = new SceneObject("Cap", pedestal.Transform);
        cap.Transform.LocalPosition = new Vector3(0f, tall, 0f);
        cap.AddComponent<MeshRenderer>(m => { m.Mesh = HazardModels.PedestalCap; m.Material = HazardModels.Stone; });
        return foot;
    }

    /// <summary>The height of the highest track surface under a point: the ground plane or a road (kerbs included) below it.</summary>
    public static float SurfaceBelow(TrackGeometry geometry, Vector3 point)
    {
        float best = TrackSceneBuilder.GroundLevel(geometry);
        foreach (var ribbon in new[] { geometry.Main, geometry.ForkBranch })
        {
            if (ribbon == null) continue;
            foreach (var s in ribbon.Samples)
            {
                var d = point - s.Center;
                float along = Vector3.Dot(d, s.Forward), across = Vector3.Dot(d, s.Right);
                if (MathF.Abs(along) > TrackBuilder.GeometrySpacing || MathF.Abs(across) > s.Width * 0.5f + TrackSceneBuilder.KerbWidth) continue;
                float y = (s.Center + s.Right * across + s.Forward * along).Y;
                if (y <= point.Y + FootTolerance && y > best) best = y;
            }
        }
        return best;
    }

    // ---------------------------------------------------------------- pillar

    public static MovingPillar BuildPillar(Transform parent, TrackSample site, HazardEntry h)
    {
        var holder = new SceneObject("Pillar Site", parent);
        var ground = site.Lateral(h.lateral);
        holder.Transform.SetPositionAndRotation(ground, Facing(site.Forward));

        var shadow = new SceneObject("Pillar Shadow", holder.Transform);
        shadow.Transform.Position = ground + Vector3.UnitY * 0.06f;
        var shadowMaterial = new Material("pillar shadow", new Color(0.05f, 0.04f, 0.08f, 0.25f)) { Transparent = true, Unlit = true };
        shadow.AddComponent<MeshRenderer>(m => { m.Mesh = HazardModels.PillarShadow; m.Material = shadowMaterial; });

        var dust = new SceneObject("Crash Dust", holder.Transform);
        dust.Transform.Position = ground + Vector3.UnitY * 0.3f;
        Dust(dust.Transform, "Dust", new Color(0.85f, 0.82f, 0.75f, 0.9f), 24, 5f, 9, Vector3.UnitY, 80f).PlayOnAwake = true;
        Sound(dust, HazardSounds.PillarCrash, playOnAwake: true);
        dust.SetActive(false);

        var pillar = new SceneObject("Pillar", holder.Transform) { Layer = RaceLayers.Triggers };
        pillar.Transform.Position = ground;
        pillar.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2.6f, 5.5f, 2.6f); b.Center = new Vector3(0f, 2.75f, 0f); });
        var model = new SceneObject("Model", pillar.Transform);
        model.AddComponent<MeshRenderer>(m => { m.Mesh = HazardModels.Pillar; m.Material = HazardModels.Stone; });
        var moving = pillar.AddComponent<MovingPillar>(p =>
        {
            p.shadow = shadow;
            p.vfxEffect = new List<SceneObject> { dust };
            p.moveUpwards = h.moveUpwards;
            p.zoneRadius = 2.2f;
        });
        // the player's kart under the pillar: its crash shakes the camera
        var near = new SceneObject("Pillar Near", holder.Transform) { Layer = RaceLayers.Triggers };
        near.Transform.Position = ground;
        near.AddComponent<BoxCollider>(b => { b.Size = new Vector3(9f, 4f, 9f); b.Center = new Vector3(0f, 2f, 0f); });
        var trigger = near.AddComponent<TriggerCollider>();
        trigger.actions.AddListener(_ => moving.PlayCameraShake());
        trigger.onExit.AddListener(_ => moving.StopCameraShake());
        return moving;
    }

    // ---------------------------------------------------------------- witch event

    /// <summary>Whether a point beside the road stands well above what lies below it.</summary>
    private static bool Raised(TrackGeometry geometry, Vector3 point) => point.Y - SurfaceBelow(geometry, point) > 0.3f;

    public static WitchTrigger BuildWitch(Transform parent, TrackRibbon ribbon, HazardEntry h, int seed, TrackGeometry? geometry = null)
    {
        var site = At(ribbon, h.at);
        float along = site.Distance - ribbon.Samples[0].Distance;
        float side = h.lateral >= 0f ? 1f : -1f;
        HazardModels.PrepareWitch();
        var root = new SceneObject("Witch Event", parent);

        // the obstacles land on one half of the road, leaving the other half free
        var spots = new List<SceneObject>();
        for (int k = 0; k < 2; k++)
        {
            var s = AtDistance(ribbon, along + ObstaclesAhead + k * 9f);
            var spot = new SceneObject("Obstacle Spot " + k, root.Transform) { Tag = WitchTrigger.SpawnerTag };
            spot.Transform.SetPositionAndRotation(s.Lateral(side * MathF.Max(1.5f, s.Width * 0.25f)), Facing(s.Forward));
            new SceneObject("Marker", spot.Transform);
            spots.Add(spot);
        }

        var cross = AtDistance(ribbon, along + CrossingAhead);
        float reach = cross.Width * 0.5f + 6f, enter = reach;
        // beside a raised road there is only air: the walk then starts at the barrier and ends in the far one
        if (geometry != null)
        {
            if (Raised(geometry, cross.Lateral(side * reach))) enter = cross.Width * 0.5f + TrackSceneBuilder.KerbWidth - 1.2f;
            if (Raised(geometry, cross.Lateral(-side * reach))) reach = cross.Width * 0.5f + TrackSceneBuilder.KerbWidth + 0.8f;
        }
        var walk = new List<Transform>();
        var path = h.waypoints ?? new[] { new[] { 0f, side * enter }, new[] { 0f, -side * reach } };
        for (int i = 0; i < path.Length; i++)
        {
            var p = new SceneObject("Elephant Waypoint " + i, root.Transform);
            p.Transform.Position = cross.Lateral(path[i][1]) + Flat(cross.Forward) * path[i][0];
            walk.Add(p.Transform);
        }
        var spawnPoint = new SceneObject("Elephant Spawn", root.Transform);
        spawnPoint.Transform.SetPositionAndRotation(walk[0].Position, Facing(walk[^1].Position - walk[0].Position));
        var waypoints = walk.ToArray();
        var boulderPose = (walk[0].Position, Facing(walk[^1].Position - walk[0].Position));

        var witchSpawner = new SceneObject("Witch Spawner", root.Transform);
        witchSpawner.Transform.SetPositionAndRotation(AtDistance(ribbon, along + ObstaclesAhead).Lateral(side * 4f) + Vector3.UnitY * 4f, Facing(-site.Right * side));

        var elephant = new ObjectTemplate("Elephant", () => HazardModels.BuildElephant(waypoints));
        var boulder = new ObjectTemplate("Witch Boulder", () => HazardModels.BuildWitchBoulder(boulderPose.Item1, boulderPose.Item2));
        var witch = new ObjectTemplate("Witch", () => HazardModels.BuildWitch(elephant, boulder, spawnPoint.Transform, seed));

        var triggerObject = new SceneObject("Witch Trigger", root.Transform) { Layer = RaceLayers.Triggers };
        triggerObject.Transform.SetPositionAndRotation(site.Center, Facing(site.Forward));
        triggerObject.AddComponent<BoxCollider>(b => { b.Size = new Vector3(site.Width + 4f, 4f, 3f); b.Center = new Vector3(0f, 2f, 0f); });
        var trigger = triggerObject.AddComponent<WitchTrigger>(w =>
        {
            w.WitchSpawner = witchSpawner.Transform;
            w.EnemySpawner = spots.ToArray();
            w.Obstacles = new[] { new ObjectTemplate("Witch Obstacle", HazardModels.BuildObstacle) };
            w.Witch = witch;
            w.spawnParticle = new ObjectTemplate("Witch Puff", HazardModels.BuildPuff);
            w.IsLapDetermined = h.lap >= 0;
            w.SpawnOnWhichLap = Math.Max(0, h.lap);
        });
        // the event's start shakes the camera a little
        var feedback = triggerObject.AddComponent<FeedbackPlayer>();
        feedback.Feedbacks.Add(new RaceCameraShakeFeedback { Amplitude = 0.6f, Duration = 0.4f });
        var sequence = triggerObject.AddComponent<TriggerSequence>();
        sequence.actions.AddListener(_ => { if (trigger.HasSpawned) sequence.PlaySequence(); });

        var end = AtDistance(ribbon, along + DestroyerAhead);
        var destroyerObject = new SceneObject("Witch Destroyer", root.Transform) { Layer = RaceLayers.Triggers };
        destroyerObject.Transform.SetPositionAndRotation(end.Center, Facing(end.Forward));
        destroyerObject.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(end.Width + 4f, 4f, 3f); b.Center = new Vector3(0f, 2f, 0f); });
        destroyerObject.AddComponent<ActionDestroyer>(d => d.trigger = trigger);
        return trigger;
    }
}

/// <summary>Starts its cannon when the race starts ("GO!!").</summary>
public sealed class CannonStarter : Behaviour
{
    public CanonShots? cannon;

    public override void Update()
    {
        if (cannon == null || cannon.CanRotate || !GameController.isGameStarted) return;
        cannon.StartFiring();
    }
}

/// <summary>
/// Rolls its boulder across the road again and again: the boulder waits at its first point and rocks with a rumble
/// (the warning), then rolls; after the last point it rests out of sight until the next roll.
/// </summary>
public sealed class BoulderRoller : Behaviour
{
    public const float Warning = 1.2f;
    private static readonly int WarnHash = Animator.StringToHash("warn");

    public CanonBoulder? boulder;
    public float interval = 5f;
    public AudioSource? rumble;
    private float _clock;
    private bool _warning;

    public bool IsWarning => _warning;

    public override void Start()
    {
        if (boulder == null) return;
        boulder.Enabled = false;
        boulder.SceneObject.SetActive(false);
    }

    public override void Update()
    {
        if (boulder == null || !GameController.isGameStarted) return;
        var o = boulder.SceneObject;
        if (o.ActiveSelf && boulder.Enabled) return;
        _clock += Time.DeltaTime;
        if (!_warning && _clock >= interval - Warning)
        {
            _warning = true;
            boulder.Enabled = false;
            if (boulder.pathPoints.Count > 0) boulder.Transform.Position = boulder.pathPoints[0].Position;
            o.SetActive(true);
            o.GetComponent<Animator>()?.SetTrigger(WarnHash);
            if (rumble.IsAlive() && rumble!.IsActiveAndEnabled) rumble.Play();
        }
        if (_warning && _clock >= interval)
        {
            _warning = false;
            _clock = 0f;
            boulder.Enabled = true;
        }
    }
}
