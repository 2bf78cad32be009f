/*
 * Verifies track data from the JSON layouts through to built roads, AI paths, start grids and
 * colliders, and the way levels are tied to tracks. Shipped layouts are loaded by name, built and
 * measured; hand-written broken entries go through the same loader to check its messages and the
 * oval that replaces them. Later tests cover track assignment, path validation and path recording.
 * Loaders report trouble by logging instead of throwing, so many tests read Problems after the
 * call under test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Race;

public sealed class TrackLayoutTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Evaluated anew on each read, so it reflects the log up to that moment. Warnings count as
    /// problems too; only plain log entries are left out.
    /// </summary>
    private List<string> Problems => _log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Text).ToList();

    /// <summary>
    /// Reads the names straight from the JSON and not through the loader, so a case exists for each
    /// listed entry even if the loader would drop it.
    /// </summary>
    public static TheoryData<string> ShippedNames()
    {
        var data = new TheoryData<string>();
        foreach (var t in (JsonNode.Parse(GameData.ReadText(TrackLayouts.TracksFile)!)!["tracks"] as JsonArray)!)
            data.Add((string)t!["name"]!);
        return data;
    }

    /// <summary>Distance on the ground plane from a point to the nearest centre sample, with that sample.</summary>
    private static (float distance, TrackSample sample) FromCentre(TrackRibbon road, Vector3 p)
    {
        // Measures to a sample, not to the line between samples, so the result can slightly exceed
        // the true distance to the centre line. Height is ignored.
        var s = road.Samples[road.NearestSample(p)];
        return (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(s.Center.X, s.Center.Z)), s);
    }

    /// <summary>
    /// Two segments cross on the ground plane when each one's ends lie on opposite sides of the
    /// other. Signs multiply to -1 for opposite sides; an end exactly on the other line gives 0, so
    /// merely touching is not a crossing. Height plays no part, so a road passing over itself would
    /// count.
    /// </summary>
    private static bool Crosses(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        static float Side(Vector3 o, Vector3 p, Vector3 q) => MathF.Sign((p.X - o.X) * (q.Z - o.Z) - (p.Z - o.Z) * (q.X - o.X));
        return Side(c, d, a) * Side(c, d, b) < 0 && Side(a, b, c) * Side(a, b, d) < 0;
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void Every_authored_layout_is_a_closed_drivable_circuit(string name)
    {
        var layout = TrackLayouts.LoadShipped().Single(l => l.name == name);
        // A broken layout would still be found by name, since an oval replaces it under the same
        // name; only the empty problem list shows that the authored one was loaded.
        Assert.Empty(Problems);
        Assert.Empty(TrackLayouts.Check(layout));
        var built = TrackBuilder.Build(layout);
        var road = built.Geometry.Main;
        var s = road.Samples;

        // closed, without crossing itself, widths and banking sane
        Assert.True(Vector3.Distance(s[^1].Center, s[0].Center) < 2f * TrackBuilder.GeometrySpacing);
        // Compares each pair of segments once. Neighbours share an end and are skipped by starting
        // at i + 2; the first and last segments are neighbours through the wrap, which the extra
        // condition excludes.
        for (int i = 0; i < s.Count; i++)
            for (int j = i + 2; j < s.Count; j++)
                if (!(i == 0 && j == s.Count - 1))
                    Assert.False(Crosses(s[i].Center, s[(i + 1) % s.Count].Center, s[j].Center, s[(j + 1) % s.Count].Center), $"{name} crosses at {s[i].Distance} m");
        Assert.All(s, x => Assert.InRange(x.Width, 10f, 22f));
        Assert.All(s, x => Assert.InRange(x.Banking, -15f, 15f));
        // A dot product of 0.95 is about 18 degrees of tilt. Banking of 15 degrees alone gives
        // 0.966, which leaves room for a modest slope as well.
        Assert.All(s, x => Assert.True(Vector3.Dot(x.Up, Vector3.UnitY) > 0.95f && Math.Abs(Vector3.Dot(x.Right, x.Forward)) < 1e-3f));

        // paths: main, fork when forked, five AI lanes, evenly spaced and on the road
        var paths = built.Paths;
        // Order matters: main path at 0, the fork at 1 if there is one, AI lanes at the end. Lanes
        // are therefore indexed from the end below, which works with or without a fork.
        Assert.Equal(1 + (built.IsFork ? 1 : 0) + TrackBuilder.AIPaths, paths.Count);
        var main = paths[0].wayPoints;
        Assert.True(main.Count >= 20);
        // The modulo includes the gap from the last waypoint back to the first, so the loop has no
        // long or short closing step.
        for (int i = 0; i < main.Count; i++) Assert.InRange(Vector3.Distance(main[i], main[(i + 1) % main.Count]), 6f, 10f);
        Assert.Equal(s[0].Center, main[0]);
        for (int n = 0; n < TrackBuilder.AIPaths; n++)
        {
            var lane = paths[paths.Count - TrackBuilder.AIPaths + n].wayPoints;
            Assert.Equal(main.Count, lane.Count);
            foreach (var p in lane)
            {
                var (d, at) = FromCentre(road, p);
                // Lanes keep 1.5 m inside the edge: on a road 10 m wide, a waypoint may lie at
                // most 3.5 m from the centre.
                Assert.True(d <= at.Width / 2f - 1.5f, $"{name}: AI lane {n} leaves the road at {at.Distance} m");
            }
        }
        var lanes = paths.Skip(paths.Count - TrackBuilder.AIPaths).Select(p => p.wayPoints).ToList();
        // Compares lanes waypoint by waypoint, which works because their counts were found equal
        // above. Taking the average lets lanes come together in places but not run as one.
        for (int a = 0; a < lanes.Count; a++)
            for (int b = a + 1; b < lanes.Count; b++)
                Assert.True(lanes[a].Zip(lanes[b]).Average(z => Vector3.Distance(z.First, z.Second)) > 0.5f, $"{name}: lanes {a} and {b} coincide");

        // start grid: six slots behind the line, two per row, on the road; the player on the last one
        var finish = built.Geometry.Finish;
        var grid = built.Geometry.Grid;
        Assert.Equal(TrackBuilder.GridSlots, grid.Count);
        for (int k = 0; k < grid.Count; k++)
        {
            var (d, at) = FromCentre(road, grid[k].Position);
            Assert.True(d + 1f <= at.Width / 2f, $"{name}: slot {k} off the road");
            // The dot product is the signed distance along the driving direction, so each slot
            // must lie more than 3 m before the line.
            Assert.True(Vector3.Dot(grid[k].Position - finish.Position, finish.Forward) < -3f, $"{name}: slot {k} not behind the line");
            for (int m = k + 1; m < grid.Count; m++) Assert.True(Vector3.Distance(grid[k].Position, grid[m].Position) >= 3f);
        }
        Assert.Equal(grid[TrackBuilder.PlayerSlot].Position, paths[0].spawnPoint);
        // AI lane n starts from slot n and the player from PlayerSlot, so path order and grid
        // order must be changed together.
        for (int n = 0; n < TrackBuilder.AIPaths; n++) Assert.Equal(grid[n].Position, paths[paths.Count - TrackBuilder.AIPaths + n].spawnPoint);

        if (built.IsFork)
        {
            var fork = paths[1].wayPoints;
            Assert.Equal(main[0], fork[0]);
            // Takes each fork waypoint's distance to its nearest main waypoint and keeps the
            // largest, so one stretch more than 20 m away is enough.
            Assert.True(fork.Max(f => main.Min(m => Vector3.Distance(f, m))) > 20f, $"{name}: the fork never leaves the main road");
            var branch = built.Geometry.ForkBranch!;
            Assert.False(branch.Closed);
            Assert.True(branch.Length > 50f);
        }
        else
        {
            Assert.Null(built.Geometry.ForkBranch);
        }
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void Rays_down_onto_the_road_anywhere_on_its_centre_line_and_near_its_edges_hit_the_road_collider(string name)
    {
        var layout = TrackLayouts.LoadShipped().Single(l => l.name == name);
        var geometry = TrackBuilder.Build(layout).Geometry;
        var scene = Project.Content.Race.TrackSceneBuilder.Build(geometry, null, name, withCamera: false);
        _host.Step();
        // Misses are collected instead of asserted one by one, so a failure shows the total and
        // the first twenty places.
        var misses = new List<string>();
        int rays = 0;
        foreach (var ribbon in new[] { geometry.Main, geometry.ForkBranch })
        {
            if (ribbon == null) continue;
            var s = ribbon.Samples;
            // A closed ribbon has a segment from the last sample back to the first; an open fork
            // has one fewer.
            int segments = ribbon.Closed ? s.Count : s.Count - 1;
            for (int k = 0; k < segments; k++)
            {
                var a = s[k];
                var b = s[(k + 1) % s.Count];
                // between the samples and off the lanes' seams: a ray exactly on a triangle's edge is the physics' own matter
                foreach (float u in new[] { 0.31f, 0.77f })
                    foreach (float across in new[] { -0.96f, 0.04f, 0.96f })
                    {
                        // Lateral offsets are shares of the half width: on a 14 m road, 0.96 is
                        // 6.72 m from the centre, 0.28 m inside the edge. Both ends are offset
                        // before interpolating, so the point follows changes in width.
                        var p = Vector3.Lerp(a.Lateral(across * a.Width * 0.5f), b.Lateral(across * b.Width * 0.5f), u);
                        rays++;
                        // The ray starts 2 m above the expected surface and is 6 m long, so it
                        // still finds ground up to 4 m too low; the message then reports that
                        // drop. A hit on anything but a mesh collider counts as a miss.
                        bool hit = Kovir.Engine.Physics.Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out var h, 6f, Project.Content.Race.RaceLayers.Ground);
                        if (!hit || h.Collider is not Kovir.Engine.Physics.MeshCollider)
                            misses.Add($"{(ribbon == geometry.Main ? "main" : "fork")} {a.Distance:0.0} m + {u}, {across * a.Width * 0.5f:0.0} m across: {(hit ? h.Collider!.SceneObject.Name + $" {p.Y - h.Point.Y:0.00} m down" : "nothing")}");
                    }
            }
        }
        // Destroyed before the assertion, so the scene is removed even when rays have missed.
        EngineObject.Destroy(scene.Root);
        Assert.True(misses.Count == 0, $"{misses.Count} of {rays} rays miss the road:\n" + string.Join("\n", misses.Take(20)));
    }

    [Fact]
    public void Every_environment_has_several_circuits_and_some_are_forked()
    {
        var layouts = TrackCatalog.Layouts;
        Assert.Empty(Problems);
        Assert.True(layouts.Count >= 15);
        // Loops over the enum itself, so a new environment value needs three layouts before this
        // passes.
        foreach (var env in Enum.GetValues<EnvironmentType>()) Assert.True(layouts.Count(l => l.environment == env) >= 3, env.ToString());
        Assert.True(layouts.Count(l => l.fork != null) >= 3);
        Assert.Equal(layouts.Count, layouts.Select(l => l.name).Distinct().Count());
    }

    [Fact]
    public void Every_level_resolves_its_track_and_its_laps_take_half_a_minute_to_a_minute()
    {
        var levels = ContentData.Levels;
        Assert.Empty(Problems);
        var layouts = TrackCatalog.Layouts;
        foreach (var level in levels)
        {
            var layout = layouts.SingleOrDefault(l => l.name == level.track);
            Assert.True(layout != null, $"{level.Name} names \"{level.track}\"");
            var data = level.trackData!;
            Assert.Equal((level.track, level.Name, layout!.fork != null), (data.Name, data.level, data.isFork));
            Assert.Empty(data.Validate(Math.Min(5, level.battleMode.kartCharacterData.Length)));
            Assert.Equal(level.sceneName, SceneOf(layout.environment));

            // Lap time at 85% of top speed. At 120 km/h that is 28.3 m/s, so the range of 28 to 62
            // s allows main roads of roughly 793 to 1757 m.
            float seconds = TrackCatalog.ForLevel(level).Geometry.Main.Length / (0.85f * level.characterKartMaxSpeed / 3.6f);
            Assert.InRange(seconds, 28f, 62f);
        }
        Assert.NotSame(levels[0].trackData, levels[3].trackData);
        // The reverse check: a layout that no level names fails here, so adding a track also means
        // using it in a level.
        Assert.All(TrackCatalog.Layouts, l => Assert.Contains(levels, v => v.track == l.name));
    }

    /// <summary>
    /// The expected scene for each environment, kept apart from the level data it checks. Names
    /// need not match: ICE maps to Snow, and any value not listed falls to Palace.
    /// </summary>
    private static string SceneOf(EnvironmentType env) => env switch
    {
        EnvironmentType.VILLAGE => "Village",
        EnvironmentType.FOREST => "Forest",
        EnvironmentType.MOUNTAIN => "Mountain",
        EnvironmentType.ICE => "Snow",
        _ => "Palace",
    };

    private const string Square = """[ {"x":0,"z":0}, {"x":100,"z":0}, {"x":100,"z":100}, {"x":0,"z":100} ]""";

    /// <summary>
    /// Each entry breaks one rule, and its second argument is part of the expected message. Points
    /// without a width get 14 m, as the hairpin case shows. The eight passes the origin twice, at z
    /// 0 and z 0.5. The backfork leaves at point 3 and rejoins at 1, against the order of the
    /// points. The hugfork's only point is about 5.7 m from the corner at (100, 100). An entry with
    /// a colour key is rejected as unreadable.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "few", "environment": "FOREST", "points": [ {"x":0,"z":0}, {"x":100,"z":0}, {"x":50,"z":80} ] }""", "3 control points")]
    [InlineData("""{ "name": "narrow", "environment": "FOREST", "points": [ {"x":0,"z":0,"width":3}, {"x":100,"z":0}, {"x":100,"z":100}, {"x":0,"z":100} ] }""", "road width 3")]
    [InlineData("""{ "name": "eight", "environment": "FOREST", "points": [ {"x":0,"z":0}, {"x":100,"z":100}, {"x":200,"z":0}, {"x":100,"z":-100}, {"x":0,"z":0.5}, {"x":-100,"z":100}, {"x":-200,"z":0}, {"x":-100,"z":-100} ] }""", "crosses itself")]
    [InlineData("""{ "name": "hairpin", "environment": "FOREST", "points": [ {"x":0,"z":0}, {"x":150,"z":0}, {"x":152,"z":6}, {"x":0,"z":12}, {"x":-60,"z":6} ] }""", "too tight for its 14 m road")]
    [InlineData("""{ "name": "steep", "environment": "FOREST", "points": [ {"x":0,"z":0,"banking":45}, {"x":100,"z":0}, {"x":100,"z":100}, {"x":0,"z":100} ] }""", "banked 45")]
    [InlineData("""{ "name": "backfork", "environment": "FOREST", "points": SQUARE, "fork": { "from": 3, "to": 1, "points": [ {"x":150,"z":50} ] } }""", "the fork joins points 3 and 1")]
    [InlineData("""{ "name": "hugfork", "environment": "FOREST", "points": SQUARE, "fork": { "from": 1, "to": 3, "points": [ {"x":104,"z":104} ] } }""", "the fork comes within")]
    [InlineData("""{ "name": "colour", "environment": "FOREST", "colour": "red", "points": SQUARE }""", "unreadable")]
    public void A_broken_layout_is_logged_by_name_and_becomes_an_oval(string entry, string reason)
    {
        // SQUARE is a bare word and not valid JSON until it is replaced, so the same replacement
        // is needed again before the name is parsed below.
        var layouts = TrackLayouts.Load("{ \"tracks\": [ " + entry.Replace("SQUARE", Square) + " ] }");
        var layout = Assert.Single(layouts);
        string name = (string)JsonNode.Parse(entry.Replace("SQUARE", Square))!["name"]!;
        var error = Assert.Single(Problems);
        Assert.Contains($"track \"{name}\" is broken", error);
        Assert.Contains(reason, error);
        Assert.Contains("a simple oval takes its place", error);
        // The oval keeps the entry's name and environment, even for the unreadable entry, so a
        // level naming that track still finds it.
        Assert.Equal((name, EnvironmentType.FOREST), (layout.name, layout.environment));
        Assert.Empty(TrackLayouts.Check(layout));
        Assert.Equal(TrackLayouts.Oval(name, EnvironmentType.FOREST).points.Count, layout.points.Count);
    }

    [Fact]
    public void A_sound_square_loads_as_it_is_and_unnamed_or_repeated_tracks_are_left_out()
    {
        // In this raw string, doubled braces insert Square and single braces are literal JSON.
        var layouts = TrackLayouts.Load($$"""
            { "tracks": [
              { "name": "square", "environment": "ICE", "points": {{Square}} },
              { "environment": "ICE", "points": {{Square}} },
              { "name": "square", "environment": "PALACE", "points": {{Square}} } ] }
            """);
        var square = Assert.Single(layouts);
        // ICE shows that the first of the two squares was kept; the repeat said PALACE. Messages
        // number tracks from one, so the nameless second entry is track 2.
        Assert.Equal((EnvironmentType.ICE, 4), (square.environment, square.points.Count));
        Assert.Equal(2, Problems.Count);
        Assert.Contains(Problems, p => p.Contains("track 2 has no name", StringComparison.Ordinal));
        Assert.Contains(Problems, p => p.Contains("a second track \"square\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null, malformed JSON and valid JSON without the list each give an empty result with exactly
    /// one logged problem, and no exception.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{ nope", "unreadable")]
    [InlineData("{ \"circuits\": [] }", "no \"tracks\" list")]
    public void Without_a_readable_file_there_are_no_layouts(string? json, string reason)
    {
        Assert.Empty(TrackLayouts.Load(json));
        Assert.Contains(reason, Assert.Single(Problems));
    }

    [Fact]
    public void A_level_with_an_unknown_or_no_track_is_logged_and_still_gets_paths()
    {
        // A wrong name and a missing name are handled differently: the first is replaced by
        // FallbackName, the second by the first layout of the given environment, with a warning.
        // In both cases the level's track field is rewritten to the name used.
        var unknown = new Level { Name = "Level 7", track = "nowhere" };
        TrackCatalog.AssignTrack(unknown, EnvironmentType.MOUNTAIN);
        Assert.Contains(Problems, p => p.Contains("Level 7 names track \"nowhere\", which does not exist", StringComparison.Ordinal));
        Assert.Equal(TrackCatalog.FallbackName, unknown.track);
        Assert.Empty(unknown.trackData!.Validate(5));

        var unnamed = new Level { Name = "Level 8" };
        TrackCatalog.AssignTrack(unnamed, EnvironmentType.MOUNTAIN);
        var first = TrackCatalog.Layouts.First(l => l.environment == EnvironmentType.MOUNTAIN);
        Assert.Equal(first.name, unnamed.track);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("Level 8 names no track", StringComparison.Ordinal));
        // Both lookups must return the same built track object, not two equal ones.
        Assert.Same(TrackCatalog.Get(first.name), TrackCatalog.ForLevel(unnamed));
    }

    [Fact]
    public void Track_checks_name_missing_paths_short_paths_and_coinciding_waypoints()
    {
        // A forked layout gives seven paths: main, fork and five AI lanes. That satisfies five
        // racers, while asking for six yields a single problem.
        var good = TrackCatalog.Get(TrackCatalog.Layouts.First(l => l.fork != null).name)!.CreateTrackData("Level 2");
        Assert.Empty(good.Validate(5));
        Assert.Contains("it has 7 paths", Assert.Single(good.Validate(6)));

        good.data![1].wayPoints.RemoveRange(1, good.data[1].wayPoints.Count - 1);
        good.data[3].wayPoints[4] = good.data[3].wayPoints[5];
        // The distances from this waypoint to its neighbours are not numbers either, yet the path
        // must be reported once, for the waypoint itself.
        good.data[4].wayPoints[2] = new Vector3(float.NaN, 0f, 0f);
        var problems = good.Validate(5);
        // Problems come in path order. Labels count AI lanes from one after main and fork, so path
        // 3 is AI 2 and path 4 is AI 3.
        Assert.Equal(3, problems.Count);
        Assert.Contains("path 1 (fork) has 1 waypoints; it needs at least 2", problems[0]);
        Assert.Contains("path 3 (AI 2): waypoints 4 and 5 lie 0 apart", problems[1]);
        Assert.Contains("path 4 (AI 3): waypoint 2 is not a number", problems[2]);

        Assert.NotEmpty(new TrackData().Validate(0));
    }

    [Fact]
    public void The_recorder_appends_paths_and_binds_poses_to_the_last_waypoint()
    {
        // Points and poses go to the path created last, so the order of calls decides where they
        // land.
        var data = new TrackData();
        data.CreateAIData("Player", new Vector3(1f, 2f, 3f));
        data.AddPoint(Vector3.Zero);
        data.AddPoint(Vector3.UnitX);
        data.AddKartTransform(Vector3.One, Quaternion.Identity, isPlayer: true);
        data.AddKartTransform(Vector3.One, Quaternion.Identity, isPlayer: false);
        data.CreateAIData("Pelta", Vector3.Zero);
        data.AddKartTransform(Vector3.UnitY, Quaternion.Identity, isPlayer: false);

        Assert.Equal(2, data.data!.Count);
        var player = data.data[0];
        Assert.Equal((400f, new Vector3(1f, 2f, 3f), 2), (player.maxSpeed, player.spawnPoint, player.wayPoints.Count));
        // Two poses were submitted for this path but one is kept. It is bound to index 1, the last
        // of the two waypoints; the second path has no waypoints, and its pose gets 0 rather than
        // -1.
        Assert.Equal(1, Assert.Single(player.kartTransforms!).wayPointIndex);
        Assert.Equal(0, Assert.Single(data.data[1].kartTransforms!).wayPointIndex);
    }
}
