using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Project.Content.Tracks;
using Project.Scripts;

namespace Project.Content.Race;

/// <summary>
/// Puts boost pads and a ramp on a circuit's straights: the up to <see cref="MaxSites"/> straightest stretches spread
/// over the lap, clear of the finish line: the straightest gets a low ramp to jump from, the others a boost pad.
/// </summary>
public static class TrackObjectPlacement
{
    public const int MaxSites = 3;
    /// <summary>A straight runs at least this far with its heading within <see cref="StraightAngle"/> degrees.</summary>
    public const float StraightLength = 90f, StraightAngle = 15f;
    /// <summary>A twisty circuit without such straights takes its straightest shorter stretches.</summary>
    public const float ShortStraightLength = 50f, ShortStraightAngle = 20f;
    public const float LineClearance = 40f;
    public const float PadLength = 3.5f, PadWidth = 4f;
    public const float RampLength = 7f, RampAngle = 5f, RampThickness = 0.6f;

    /// <summary>Samples from the ramp to the pad of a circuit with a single straight.</summary>
    private const int RampToPad = 12;

    public readonly record struct Placed(List<SpeedBoost> Pads, List<RampBoost> Ramps);

    public static Placed Place(TrackGeometry geometry, Transform parent)
    {
        var sites = Sites(geometry, StraightLength, StraightAngle);
        if (sites.Count == 0) sites = Sites(geometry, ShortStraightLength, ShortStraightAngle);
        var placed = new Placed(new List<SpeedBoost>(), new List<RampBoost>());
        if (sites.Count == 0) return placed;
        var s = geometry.Main.Samples;
        var root = new SceneObject("Boost Pads and Ramps", parent);
        for (int n = 0; n < sites.Count; n++)
        {
            // the straightest site gets the ramp, the others a pad; one boost per straight leaves room to brake
            if (n == 0) placed.Ramps.Add(BuildRamp(root.Transform, s[sites[n]]));
            if (n > 0 || sites.Count == 1) placed.Pads.Add(BuildPad(root.Transform, s[(sites[n] + (n == 0 ? RampToPad : 0)) % s.Count]));
        }
        return placed;
    }

    /// <summary>The straightest stretches of the length, spread over the lap, straightest first.</summary>
    private static List<int> Sites(TrackGeometry geometry, float straightLength, float straightAngle)
    {
        var main = geometry.Main;
        var s = main.Samples;
        var sites = new List<int>();
        if (s.Count < 4 || main.Length < 4f * LineClearance) return sites;
        float start = s[0].Distance;
        float spacing = main.Length / s.Count;
        int run = Math.Max(2, (int)MathF.Ceiling(straightLength / spacing));
        float cos = MathF.Cos(straightAngle * MathUtil.Deg2Rad);

        // how far each stretch of the straight length turns; the straightest ones, spread over the lap, get the objects
        var turn = new float[s.Count];
        for (int i = 0; i < s.Count; i++)
        {
            float worst = 1f;
            for (int k = 1; k <= run; k++)
            {
                var j = s[(i + k) % s.Count];
                worst = MathF.Min(worst, Vector3.Dot(s[i].Forward, j.Forward) - (MathF.Abs(j.Banking) >= 2f ? 1f : 0f));
            }
            turn[i] = worst;
        }
        var order = Enumerable.Range(0, s.Count).Where(i =>
        {
            float along = s[i].Distance - start;
            return along >= LineClearance && along + straightLength <= main.Length - LineClearance && turn[i] >= cos;
        }).OrderByDescending(i => turn[i]).ThenBy(i => i);
        float minGap = main.Length / (MaxSites + 1);
        foreach (int i in order)
        {
            if (sites.Count >= MaxSites) break;
            bool apart = true;
            foreach (int t in sites)
            {
                float gap = MathF.Abs(s[i].Distance - s[t].Distance);
                if (MathF.Min(gap, main.Length - gap) < minGap) apart = false;
            }
            if (apart) sites.Add(i);
        }
        return sites;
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

    public static SpeedBoost BuildPad(Transform parent, TrackSample site)
    {
        var pad = new SceneObject("Boost Pad", parent) { Layer = RaceLayers.Triggers };
        pad.Transform.SetPositionAndRotation(site.Center + site.Up * 0.03f, MathUtil.LookRotation(site.Forward, site.Up));
        pad.AddComponent<BoxCollider>(b => { b.Size = new Vector3(PadWidth, 1.6f, PadLength); b.Center = new Vector3(0f, 0.8f, 0f); });
        var mesh = Cached("boost pad", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.15f, 0.15f, 0.2f) };
            b.At(Vector3.Zero).Box(new Vector3(PadWidth, 0.04f, PadLength));
            b.Color = new Color(1f, 0.7f, 0.1f);
            for (int k = 0; k < 3; k++)
            {
                float z = -1.1f + k * 1.1f;
                b.At(new Vector3(-0.55f, 0.03f, z), new Vector3(0f, -40f, 0f)).Box(new Vector3(0.25f, 0.03f, 1.3f));
                b.At(new Vector3(0.55f, 0.03f, z), new Vector3(0f, 40f, 0f)).Box(new Vector3(0.25f, 0.03f, 1.3f));
            }
            return b.Build("boost pad");
        });
        var look = new SceneObject("Model", pad.Transform);
        look.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = new Material("boost pad", Color.White) { Emissive = new Color(0.35f, 0.2f, 0f) }; });
        return pad.AddComponent<SpeedBoost>();
    }

    /// <summary>A low wedge across the road that throws karts a little into the air; leaving it boosts them.</summary>
    public static RampBoost BuildRamp(Transform parent, TrackSample site)
    {
        float width = site.Width + 1f;
        float angle = RampAngle * MathUtil.Deg2Rad;
        var tilt = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle), MathUtil.LookRotation(site.Forward, site.Up));
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var forward = Vector3.Transform(Vector3.UnitZ, tilt);
        var holder = new SceneObject("Ramp", parent);

        // the top face leaves the road at the front edge and rises along the ramp
        var wedge = new SceneObject("Ramp Body", holder.Transform) { Layer = RaceLayers.Track };
        wedge.Transform.SetPositionAndRotation(site.Center - up * (RampThickness * 0.5f) + forward * (RampLength * 0.5f), tilt);
        wedge.AddComponent<BoxCollider>(b => { b.Size = new Vector3(width, RampThickness, RampLength); b.Friction = 0.9f; });
        var mesh = Cached($"ramp {width:0.0}", () =>
        {
            var b = new MeshBuilder { Color = new Color(0.55f, 0.38f, 0.22f) };
            b.At(Vector3.Zero).Box(new Vector3(width, RampThickness, RampLength));
            b.Color = new Color(1f, 0.7f, 0.1f);
            for (int k = 0; k < 4; k++)
                b.At(new Vector3(0f, RampThickness * 0.5f + 0.01f, -RampLength * 0.5f + 0.8f + k * 1.8f)).Box(new Vector3(width * 0.9f, 0.02f, 0.35f));
            return b.Build("ramp");
        });
        wedge.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = new Material("ramp", Color.White); });

        var trigger = new SceneObject("Ramp Trigger", holder.Transform) { Layer = RaceLayers.Triggers };
        trigger.Transform.SetPositionAndRotation(site.Center + forward * (RampLength * 0.5f) + up * 1.2f, tilt);
        trigger.AddComponent<BoxCollider>(b => b.Size = new Vector3(width, 2.4f, RampLength));
        var ramp = trigger.AddComponent<RampBoost>();
        // the air trick is wired to the ramp's trigger box
        trigger.AddComponent<TriggerColliderAllKarts>().onEnter.AddListener(ramp.PlayRampAnimation);
        return ramp;
    }
}
