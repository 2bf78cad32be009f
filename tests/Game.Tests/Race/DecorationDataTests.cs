/*
 * Checks the authored decoration entries against the built tracks, and holds the generator that
 * can write them. For each level, one test builds the scene and measures every decoration against
 * the road, finish line, grid, pickups, lanes and fork. Another feeds the parser the shipped file
 * and then broken text. The generator test works only when an environment variable names a target
 * file: it passes each level's geometry and lane points to DecorationRules.For, which spreads
 * sites along the lap, tests each piece with Clear and returns the entries to be serialised.
 */
using System.Numerics;
using System.Text.Json;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Xunit.Abstractions;

namespace Kovir.Game.Tests.Race;

using Physics = Kovir.Engine.Physics.Physics;
using DestroyType = BreakableDecoration.DestroyType;

/// <summary>The authored decorations of the forty levels: where they stand, and what a broken file does.</summary>
public sealed class DecorationDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ITestOutputHelper _output;

    public DecorationDataTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Hands out indices, so the theory runs once per level and one bad level does not hide the
    /// results of the others.
    /// </summary>
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ContentData.Levels.Length; i++) data.Add(i);
        return data;
    }

    /// <summary>Metres kept clear of the finish line on both sides (the grid stands behind it).</summary>
    public const float LineClearance = 45f;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_decoration_stands_at_the_road_edge_inside_the_barriers_clear_of_the_line_the_grid_and_the_finish(int index)
    {
        var level = ContentData.Levels[index];
        var scene = TrackSceneBuilder.Build(level, null, withCamera: false);
        _host.Step(1);
        var g = scene.Geometry;
        // Only active decorations are gathered here, while the pickups and pads below include
        // inactive ones, so a hidden object still keeps its place free.
        var decorations = scene.Root.GetComponentsInChildren<BreakableDecoration>().ToList();
        Assert.True(decorations.Count >= 6, $"{level.levelAsset} has {decorations.Count} decorations");
        var paths = TrackCatalog.ForLevel(level).CreateTrackData(level.Name).data!;
        // what else stands on the road: a decoration keeps clear of it
        var others = scene.Root.GetComponentsInChildren<DynamicColliderObject>(includeInactive: true).Select(o => o.Transform.Position).ToList();
        foreach (var d in decorations)
        {
            var at = d.Transform.Position;
            string what = $"{level.levelAsset}: {d.Name} at {at}";
            // the ray starts well above and reaches far: the road's mesh is missed by short rays from just above it
            Assert.True(Physics.Raycast(at + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit, 40f, RaceLayers.Ground), what + " has nothing below");
            // The layer alone does not prove that the road was hit, so the collider's name is
            // checked too.
            Assert.True(hit.Collider.SceneObject.Name.Contains("Road", StringComparison.Ordinal), $"{what} stands on {hit.Collider.SceneObject.Name}");
            Assert.True(MathF.Abs(hit.Point.Y - at.Y) < 0.5f, $"{what} floats {at.Y - hit.Point.Y:0.00} m over the road");

            // The offset is projected on the sample's right vector and made absolute, so one pair
            // of limits serves both sides. On a 10 m road the decoration must stand at least 3.5 m
            // from the centre, and at most 5 m plus the kerb less 0.2 m.
            var s = g.Main.Samples[g.Main.NearestSample(at)];
            float lateral = MathF.Abs(Vector3.Dot(at - s.Center, s.Right));
            Assert.True(lateral >= s.Width * 0.5f - 1.5f, $"{what} stands {lateral:0.0} m from the centre of a {s.Width:0.#} m road");
            Assert.True(lateral <= s.Width * 0.5f + TrackSceneBuilder.KerbWidth - 0.2f, $"{what} stands {lateral:0.0} m out, at or beyond the barrier");
            // Measured from the first sample's own distance, which need not be zero. On a 1000 m
            // lap the allowed stretch runs from 45 m to 955 m.
            float along = s.Distance - g.Main.Samples[0].Distance;
            Assert.True(along >= LineClearance && along <= g.Main.Length - LineClearance, $"{what} stands {along:0} m into a {g.Main.Length:0} m lap, by the finish");
            foreach (var slot in g.Grid) Assert.True(Vector3.Distance(slot.Position, at) > 10f, $"{what} stands on the grid");
            foreach (var o in others) Assert.True(Vector3.Distance(o, at) > 3f, $"{what} stands on a pickup or a pad at {o}");
            // no kart's lane runs through it
            foreach (var path in paths)
                foreach (var p in path.wayPoints)
                    Assert.True(Flat(p - at).Length() > 1.2f, $"{what} stands on the lane {path.playerName}");
            if (g.ForkBranch is { Samples.Count: > 0 } branch)
            {
                // Being clear sideways or more than 4 m apart in height is enough, so a decoration
                // may stand under or over a branch that crosses the road.
                var b = branch.Samples[branch.NearestSample(at)];
                Assert.True(Flat(at - b.Center).Length() > b.Width * 0.5f + 2f || MathF.Abs(at.Y - b.Center.Y) > 4f, $"{what} stands on the fork's branch");
            }
        }
        // At least one decoration per level must be of the type that becomes whole again on the
        // next lap.
        Assert.Contains(decorations, d => d.destroyType == DestroyType.Disable);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    [Fact]
    public void The_file_lists_all_forty_levels_and_a_broken_entry_costs_only_its_level()
    {
        // The shipped text is parsed before the log handler is swapped, so nothing it logs enters
        // the error counts below.
        var shipped = DecorationData.Parse(GameData.ReadText(DecorationData.FileName));
        foreach (var level in ContentData.Levels) Assert.True(shipped.ContainsKey(level.levelAsset), level.levelAsset + " is not in the file");

        var log = new MemoryLogHandler();
        EngineLog.Logger.Handler = log;
        // One valid level and four that each break a different rule: a lap fraction over 1, an
        // unknown kind, an edge out of range, and a number where a list belongs. Each bad level
        // must log one error and be left out of the result.
        const string text = """
            { "levels": {
                "Good": [ { "lap": 0.3, "side": -1, "edge": -0.3, "kind": "Crate", "destroyType": "Disable" } ],
                "OutOfLap": [ { "lap": 1.4, "side": 1, "edge": 0, "kind": "Crate" } ],
                "BadKind": [ { "lap": 0.2, "side": 1, "edge": 0, "kind": "Statue" } ],
                "Beyond": [ { "lap": 0.2, "side": 1, "edge": 4, "kind": "Barrel" } ],
                "NotAList": 3
            } }
            """;
        var parsed = DecorationData.Parse(text);
        Assert.Equal(new[] { "Good" }, parsed.Keys.ToArray());
        Assert.Equal(4, log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains("gets none", StringComparison.Ordinal)));

        // Cleared so that the count of two covers just the malformed text and the null, which each
        // log an error and give an empty result instead of throwing.
        log.Clear();
        Assert.Empty(DecorationData.Parse("{ not json"));
        Assert.Empty(DecorationData.Parse(null));
        Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Error));

        // a level with no entries builds no decorations and still gets its culling
        var geometry = TrackCatalog.ForLevel(ContentData.Levels[0]).Geometry;
        var placed = DecorationPlacement.Place("None", Array.Empty<DecorationEntry>(), geometry, new SceneObject("Track").Transform);
        Assert.Empty(placed.Decorations);
        Assert.NotNull(placed.Culling);
    }

    /// <summary>Writes the first version of the data file from the rules; run by hand with KOVIR_WRITE_DECORATIONS set.</summary>
    [Fact]
    public void Generate_the_data_file_when_asked()
    {
        // With the variable unset the test returns here and passes, so an ordinary run writes
        // nothing.
        string? target = Environment.GetEnvironmentVariable("KOVIR_WRITE_DECORATIONS");
        if (string.IsNullOrEmpty(target)) return;
        var text = new System.Text.StringBuilder("{\n  \"levels\": {\n");
        var all = ContentData.Levels;
        for (int i = 0; i < all.Length; i++)
        {
            var level = all[i];
            var built = TrackCatalog.ForLevel(level);
            var entries = DecorationRules.For(level, built.Geometry, built.CreateTrackData(level.Name).data!.SelectMany(p => p.wayPoints).ToList());
            _output.WriteLine($"{level.levelAsset}: {entries.Count}");
            // one decoration a line
            text.Append("    \"").Append(level.levelAsset).Append("\": [\n");
            // The comma depends on the position, since JSON allows none after the last element;
            // the levels below follow the same rule.
            for (int k = 0; k < entries.Count; k++)
                text.Append("      ").Append(System.Text.Json.JsonSerializer.Serialize(entries[k], DecorationRules.Json)).Append(k + 1 < entries.Count ? ",\n" : "\n");
            text.Append("    ]").Append(i + 1 < all.Length ? ",\n" : "\n");
        }
        text.Append("  }\n}\n");
        // Written in one go after the loop, so an exception in any level leaves an existing file
        // untouched.
        File.WriteAllText(target, text.ToString());
    }
}

/// <summary>The rules the first data file was made by.</summary>
internal static class DecorationRules
{
    /// <summary>
    /// Writes enums by name, the form the parser is given in the test above, and leaves out null
    /// members.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>
    /// The order sets the sequence of kinds along the lap, and a repeated kind turns up more often.
    /// An environment without an entry here makes For throw at the lookup.
    /// </summary>
    private static readonly Dictionary<EnvironmentType, DecorationKind[]> Kinds = new()
    {
        [EnvironmentType.VILLAGE] = new[] { DecorationKind.Fence, DecorationKind.Crate, DecorationKind.Barrel, DecorationKind.Crate },
        [EnvironmentType.FOREST] = new[] { DecorationKind.Crate, DecorationKind.Fence, DecorationKind.Crate, DecorationKind.Barrel },
        [EnvironmentType.MOUNTAIN] = new[] { DecorationKind.Barrel, DecorationKind.Crate, DecorationKind.Fence, DecorationKind.Barrel },
        [EnvironmentType.ICE] = new[] { DecorationKind.Crate, DecorationKind.Barrel, DecorationKind.Crate, DecorationKind.Fence },
        [EnvironmentType.PALACE] = new[] { DecorationKind.Barrel, DecorationKind.Fence, DecorationKind.Barrel, DecorationKind.Crate },
    };

    /// <summary>
    /// Works out evenly spaced sites, each a short row of one kind. A row is kept whole or dropped
    /// whole, so a level can end up with fewer rows than sites.
    /// </summary>
    public static List<DecorationEntry> For(Project.Scripts.ScriptableObjects.Level level, TrackGeometry g, List<Vector3> lanes)
    {
        var main = g.Main;
        var s = main.Samples;
        var list = new List<DecorationEntry>();
        // One site per 85 m, held between 6 and 14: a 400 m lap gives 4, raised to 6; 1000 m gives
        // 11; 2000 m gives 23, cut to 14.
        int sites = Math.Clamp((int)(main.Length / 85f), 6, 14);
        float usable = main.Length - 2f * DecorationDataTests.LineClearance - 10f;
        var kinds = Kinds[g.Environment];
        // clear of the ramps, the pads, the gates and the pickups the level's track carries
        var scene = TrackSceneBuilder.Build(level, null, withCamera: false);
        // Pairs each object's position with the radius to keep free around it. ToList runs the
        // query at once, which it must, because the scene is destroyed on the next line.
        var keepOff = scene.Root.GetComponentsInChildren<DynamicColliderObject>(includeInactive: true)
            .Select(o => (o.Transform.Position, o is SpeedBoost ? 12f : o is RampBoost ? 14f : 6f)).ToList();
        EngineObject.DestroyImmediate(scene.Root);
        // The sign is flipped before its first use, so an even seed puts the first straight's row
        // on side -1. Hashing the level's name keeps the choice the same on every run.
        int alternate = StableHash.Seed(level.levelAsset) % 2 == 0 ? 1 : -1;
        for (int k = 0; k < sites; k++)
        {
            // The half step centres each site in its share of the lap. With 1000 m and 11 sites,
            // usable is 900 m, the first site falls at 90.9 m and the last at 909.1 m.
            float along = DecorationDataTests.LineClearance + 5f + (k + 0.5f) * usable / sites;
            var kind = kinds[k % kinds.Length];
            int count = kind switch { DecorationKind.Fence => 3, DecorationKind.Barrel => 3, _ => 2 };
            float step = kind == DecorationKind.Fence ? DecorationModels.FenceLength : 1.4f;
            float edge = kind switch { DecorationKind.Fence => 0.25f, DecorationKind.Barrel => -0.3f, _ => -0.35f };
            // The kind lists are four long, so k % 4 and k % 2 are fixed by a kind's place in its
            // list: only VILLAGE and PALACE, whose last entry is a crate, reach the first crate
            // case. Barrels go by k % 3 and vary from lap to lap of the list.
            var type = kind switch
            {
                DecorationKind.Crate => k % 4 == 3 ? DestroyTypeOf(2) : DestroyTypeOf(1),
                DecorationKind.Barrel => k % 3 == 2 ? DestroyTypeOf(1) : DestroyTypeOf(0),
                _ => k % 2 == 0 ? DestroyTypeOf(2) : DestroyTypeOf(1),
            };
            // the outside of a bend, where a kart running wide meets it; on straights, each side in turn
            int i = Index(main, along);
            float bend = Bend(main, i);
            // A right-hand bend is positive and gives side -1. The assignment inside the
            // expression runs only on straights, so bends do not use up a turn of the alternation.
            int side = MathF.Abs(bend) > 0.004f ? (bend > 0f ? -1 : 1) : (alternate = -alternate);
            var group = new List<DecorationEntry>();
            for (int n = 0; n < count; n++)
            {
                // Centres the row on the site: three pieces 1.4 m apart stand at -1.4, 0 and +1.4
                // m, two at -0.7 and +0.7 m.
                float at = along + (n - (count - 1) * 0.5f) * step;
                var e = new DecorationEntry { lap = MathF.Round(at / main.Length, 4), side = side, edge = edge, kind = kind, destroyType = type };
                // Tests the entry with its lap already rounded, so the spot that is checked is the
                // spot that is written.
                if (!Clear(g, e, lanes, keepOff)) { group.Clear(); break; }
                group.Add(e);
            }
            if (group.Count == 0)
            {
                // the other side, then nothing
                for (int n = 0; n < count; n++)
                {
                    // Same spacing as the first try, with only the side changed; the alternation
                    // is left as it was.
                    float at = along + (n - (count - 1) * 0.5f) * step;
                    var e = new DecorationEntry { lap = MathF.Round(at / main.Length, 4), side = -side, edge = edge, kind = kind, destroyType = type };
                    if (!Clear(g, e, lanes, keepOff)) { group.Clear(); break; }
                    group.Add(e);
                }
            }
            list.AddRange(group);
        }
        return list;
    }

    private static DestroyType DestroyTypeOf(int v) => (DestroyType)v;

    private static int Index(TrackRibbon main, float along)
    {
        // Relies on samples being in order of distance: the first one at or past the target wins,
        // and a target beyond the last sample gives the last.
        var s = main.Samples;
        float d = s[0].Distance + along;
        for (int i = 0; i < s.Count; i++) if (s[i].Distance >= d) return i;
        return s.Count - 1;
    }

    /// <summary>Heading change per metre around a sample, positive turning right.</summary>
    private static float Bend(TrackRibbon main, int i)
    {
        var s = main.Samples;
        int n = s.Count;
        // Adding n before the remainder keeps the index from going negative across the start of
        // the lap: with 100 samples, i = 1 gives 97.
        var a = s[(i - 4 + n) % n];
        var b = s[(i + 4) % n];
        // The straight distance between the two samples stands for the arc length; below a
        // millimetre the bend counts as zero, which avoids a division by nearly nothing.
        float arc = Vector3.Distance(a.Center, b.Center);
        return arc > 1e-3f ? TrackLayouts.HeadingChange(a.Forward, b.Forward) / arc : 0f;
    }

    /// <summary>
    /// Its margins are wider than those of the level test (12 m against 10 m from the grid, 1.8 m
    /// against 1.2 m from a lane), so generated entries pass there with room to spare.
    /// </summary>
    private static bool Clear(TrackGeometry g, DecorationEntry e, List<Vector3> lanes, List<(Vector3 at, float reach)> keepOff)
    {
        var (at, _) = DecorationPlacement.Site(g, e);
        foreach (var (p, reach) in keepOff)
            if (Vector3.Distance(p, at) < reach) return false;
        // Giving both points the same height makes this a horizontal distance, so a slope cannot
        // make a lane look farther away.
        foreach (var p in lanes)
            if ((p - at with { Y = p.Y }).Length() < 1.8f) return false;
        foreach (var slot in g.Grid)
            if (Vector3.Distance(slot.Position, at) < 12f) return false;
        if (g.ForkBranch is { Samples.Count: > 0 } branch)
        {
            var b = branch.Samples[branch.NearestSample(at)];
            if (MathF.Abs(at.Y - b.Center.Y) < 4f && (at - b.Center with { Y = at.Y }).Length() < b.Width * 0.5f + 4f) return false;
        }
        // the barrier must stand behind it: a junction leaves the barrier open
        var s = g.Main.Samples[g.Main.NearestSample(at)];
        return MathF.Abs(Vector3.Dot(at - s.Center, s.Right)) > s.Width * 0.5f - 1.5f;
    }
}
