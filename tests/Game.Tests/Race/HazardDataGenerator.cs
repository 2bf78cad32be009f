/*
 * Works out hazard placements for each level from its track geometry and writes them as JSON, but
 * only if an environment variable names the output path. Rules picks the kinds by environment,
 * spreads them along the main ribbon, moves them off pads, ramps and bridges and fills in the
 * values of each kind. Trim then parses the serialized text again and drops fields the kind
 * doesn't use. A new kind needs a case in Rules and an entry in Fields, because Trim throws on a
 * kind it can't look up.
 */
using System.Text.Json;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// Writes the first version of hazards.json from placement rules; run only on purpose:
/// KOVIR_WRITE_HAZARDS=src/Game/Content/Data/hazards.json dotnet test --filter HazardDataGenerator
/// </summary>
public sealed class HazardDataGenerator : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Writes_the_hazard_file_when_asked()
    {
        var path = Environment.GetEnvironmentVariable("KOVIR_WRITE_HAZARDS");
        // Without the variable the test passes and touches no file, so a normal run can't
        // overwrite the data.
        if (string.IsNullOrEmpty(path)) return;
        var file = new HazardFile();
        foreach (var env in ContentData.Environments.environmentDetails)
        {
            for (int k = 0; k < env.levels.Length; k++)
            {
                var level = env.levels[k];
                var geometry = TrackCatalog.ForLevel(level).Geometry;
                // k is the level's index within its environment, so the difficulty derived from it
                // starts again at 0 in each environment.
                file.levels.Add(new LevelHazards { level = HazardPlacement.KeyOf(level), hazards = Rules(geometry, k, level.totalLaps) });
            }
        }
        var json = System.Text.Json.JsonSerializer.Serialize(file, new JsonSerializerOptions { WriteIndented = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull });
        File.WriteAllText(path, Trim(json) + "\n");
    }

    /// <summary>
    /// Returns the hazards of one level. The count grows with k in whole steps: a mountain level
    /// with k = 5 gets 1 + 5 / 2 = 3, as Cannon, Boulder, Cannon.
    /// </summary>
    private static List<HazardEntry> Rules(TrackGeometry g, int k, int laps)
    {
        var list = new List<HazardEntry>();
        string[] kinds = g.Environment switch
        {
            EnvironmentType.FOREST => Repeat("Witch", k < 4 ? 1 : 2),
            EnvironmentType.MOUNTAIN => Alternate("Cannon", "Boulder", 1 + k / 2),
            EnvironmentType.ICE => Repeat("Pillar", 1 + k / 2),
            EnvironmentType.PALACE => Alternate("Pillar", "Cannon", 2 + k),
            _ => Array.Empty<string>(),
        };
        if (kinds.Length == 0) return list;
        var main = g.Main;
        // clear of the line and the grid, and of the boost pads and the ramp
        var parent = new SceneObject("probe").Transform;
        // Builds the pads and ramps under the probe object just to learn where they stand.
        var boosts = TrackObjectPlacement.Place(g, parent);
        var keepOut = boosts.Pads.Select(p => p.Transform.Position).Concat(boosts.Ramps.Select(r => r.Transform.Position)).ToList();
        // A witch has a destroyer further along the road, so the usable stretch ends earlier by
        // that distance.
        float tail = kinds.Contains("Witch") ? HazardPlacement.DestroyerAhead : 0f;
        float from = HazardPlacement.LineClearance + 10f, to = main.Length - HazardPlacement.LineClearance - 10f - tail;
        // A track too short for the clearances at both ends gets no hazards.
        if (to <= from) return list;
        for (int n = 0; n < kinds.Length; n++)
        {
            // Puts each hazard in the middle of an equal share: from 50 to 450 m, two hazards
            // stand at 150 and 350 m.
            float along = from + (n + 0.5f) * (to - from) / kinds.Length;
            // Moves on in 8 m steps, at most eight of them (64 m), while a pad or ramp is closer
            // than 30 m or another stretch of road crosses here.
            for (int tries = 0; tries < 8 && (keepOut.Any(p => (HazardPlacement.AtDistance(main, along).Center - p).Length() < 30f) || Crossing(main, along)); tries++) along += 8f;
            var s = HazardPlacement.AtDistance(main, along);
            float side = n % 2 == 0 ? 1f : -1f;
            float half = s.Width * 0.5f;
            // Distance from the centre line to the far side of the barrier; cannons and boulders
            // are set 3 and 4 m beyond it.
            float beyond = half + TrackSceneBuilder.KerbWidth + TrackSceneBuilder.BarrierThickness;
            // Stored as a fraction of the track length: 300 m on a 1200 m track gives 0.25.
            var h = new HazardEntry { type = kinds[n], at = MathF.Round(along / main.Length, 4) };
            switch (kinds[n])
            {
                case "Cannon":
                    h.lateral = Round(side * (beyond + 3f));
                    h.minYaw = -30f - 2f * k;
                    h.maxYaw = 30f + 2f * k;
                    h.interval = 1f + n;
                    break;
                case "Boulder":
                    h.lateral = Round(side * (beyond + 4f));
                    // Starts at 7 s, drops 0.3 s a level and stays at 4 s from k = 10 on.
                    h.interval = MathF.Max(4f, 7f - k * 0.3f);
                    // The second number is the lateral offset: the path starts on the boulder's
                    // own side, crosses the middle and ends at the same offset opposite.
                    h.waypoints = new[] { new[] { 0f, h.lateral }, new[] { 4f, 0f }, new[] { 8f, -h.lateral } };
                    break;
                case "Pillar":
                    // On a 12 m road this gives 6 - 1.6 = 4.4 m from the centre; on narrow roads
                    // it is at least 1.5 m.
                    h.lateral = Round(side * MathF.Max(1.5f, half - 1.6f));
                    h.moveUpwards = n % 2 == 1;
                    break;
                case "Witch":
                    h.lateral = side;
                    // Only the first witch of a level is tied to lap 1, from k = 3 on, and only if
                    // the race has more than one lap.
                    h.lap = k >= 3 && n == 0 && laps > 1 ? 1 : -1;
                    break;
            }
            list.Add(h);
        }
        return list;
    }

    /// <summary>Whether another stretch of the road passes over or under this point (a bridge).</summary>
    private static bool Crossing(TrackRibbon ribbon, float along)
    {
        var here = HazardPlacement.AtDistance(ribbon, along);
        foreach (var s in ribbon.Samples)
        {
            float gap = MathF.Abs(s.Distance - here.Distance);
            // The gap is taken the shorter way round: on a 1000 m loop, 980 and 10 are 30 m apart
            // and count as the same stretch. Roads less than 2 m apart in height are no bridge.
            if (MathF.Min(gap, ribbon.Length - gap) < 40f || MathF.Abs(s.Center.Y - here.Center.Y) < 2f) continue;
            float dx = s.Center.X - here.Center.X, dz = s.Center.Z - here.Center.Z;
            // Compares squared horizontal distances: two roads 12 m wide count as crossing when
            // their centres are less than 24 m apart.
            if (dx * dx + dz * dz < MathF.Pow(s.Width + here.Width, 2)) return true;
        }
        return false;
    }

    /// <summary>Only the fields a hazard of the type reads.</summary>
    private static readonly Dictionary<string, string[]> Fields = new()
    {
        ["Cannon"] = new[] { "minYaw", "maxYaw", "interval" },
        ["Boulder"] = new[] { "interval", "waypoints" },
        ["Pillar"] = new[] { "moveUpwards" },
        ["Witch"] = new[] { "lap" },
    };

    private static string Trim(string json)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        foreach (var level in root["levels"]!.AsArray())
            foreach (var h in level!["hazards"]!.AsArray())
            {
                var o = h!.AsObject();
                var keep = new HashSet<string>(Fields[(string)o["type"]!]) { "type", "at", "lateral" };
                // A missing branch field would fail here, so the serializer has to write it even
                // when false; only a true value is kept.
                if ((bool)o["branch"]!) keep.Add("branch");
                // The keys are copied first because the loop removes from the object it is
                // listing.
                foreach (var key in o.Select(p => p.Key).ToList()) if (!keep.Contains(key)) o.Remove(key);
            }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static float Round(float v) => MathF.Round(v, 2);
    private static string[] Repeat(string kind, int n) => Enumerable.Repeat(kind, n).ToArray();
    private static string[] Alternate(string a, string b, int n) => Enumerable.Range(0, n).Select(i => i % 2 == 0 ? a : b).ToArray();
}
