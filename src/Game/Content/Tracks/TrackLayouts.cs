/*
 * Turns the JSON text of the track list into layouts whose shape has been checked, and supplies
 * the oval that stands in for a broken one. Load reads each entry and hands it to Check, which
 * tests the control points first and only then samples them into a road to test length, bend
 * radius, crossings and clearance. A fork is tested as a second full circuit made by ForkCircuit,
 * then against the main road. TrackBuilder uses ForkCircuit, BranchSpan and HeadingChange too, so
 * a change to them alters the built roads as well as the checks. The class holds constants only,
 * so a call depends on nothing from earlier calls.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Project.Scripts;
using static System.FormattableString;

namespace Project.Content.Tracks;

/// <summary>
/// Reads and checks the authored circuits of tracks.json. A broken layout is logged with its name and replaced by a
/// simple oval of the same name and environment; a missing or unreadable file leaves the list empty.
/// </summary>
public static class TrackLayouts
{
    public const string TracksFile = "tracks.json";

    public const float MinWidth = 8f;
    public const float MaxWidth = 40f;
    public const float MaxBanking = 30f;
    public const float MaxHeight = 500f;
    /// <summary>
    /// The length limits are inclusive and apply separately to the main circuit and to the circuit
    /// that takes the fork.
    /// </summary>
    public const float MinLength = 200f;
    public const float MaxLength = 5000f;
    /// <summary>
    /// Measured on the ground plane between consecutive points, so a difference in height alone
    /// does not separate two points.
    /// </summary>
    public const float MinPointGap = 2f;
    /// <summary>Free ground between two stretches of road that are not neighbours along the track.</summary>
    public const float Clearance = 2f;
    /// <summary>Spacing of the samples the checks run on.</summary>
    private const float CheckSpacing = 3f;

    /// <summary>
    /// Reads, checks and logs afresh on each call; TrackCatalog keeps the result so that problems
    /// are reported once per runtime.
    /// </summary>
    public static List<TrackLayout> LoadShipped() => Load(GameData.ReadText(TracksFile));

    /// <summary>
    /// Returns the layouts in file order. Entries without a name and repeated names are left out,
    /// while a named entry that cannot be read or fails Check still yields a layout under its name,
    /// so levels that refer to it keep working.
    /// </summary>
    public static List<TrackLayout> Load(string? json)
    {
        var list = new List<TrackLayout>();
        if (json == null) { EngineLog.Error($"Content file {TracksFile} is missing; every level races on an oval."); return list; }
        JsonArray? entries;
        try
        {
            entries = JsonNode.Parse(json, documentOptions: GameData.DocumentOptions)?["tracks"] as JsonArray;
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"Content file {TracksFile} is unreadable ({ex.Message}); every level races on an oval.");
            return list;
        }
        if (entries == null) { EngineLog.Error($"Content file {TracksFile} has no \"tracks\" list; every level races on an oval."); return list; }

        int number = 0;
        foreach (var node in entries)
        {
            // Counted before any entry is skipped, so the number in the log is the entry's
            // position in the file, starting at 1.
            number++;
            // The name is read from the raw node before the whole entry is deserialized, so that a
            // failure further on can still be reported and replaced under that name. A name that
            // is absent or not a string becomes empty and is rejected below.
            string name = (node?["name"] as JsonValue)?.TryGetValue(out string? n) == true ? n ?? "" : "";
            if (string.IsNullOrWhiteSpace(name)) { EngineLog.Error($"{TracksFile}: track {number} has no name; left out."); continue; }
            // The first entry keeps the name, even when it was broken and an oval now holds it; a
            // later sound entry of the same name is still left out.
            if (list.Any(l => l.name == name)) { EngineLog.Error($"{TracksFile}: a second track \"{name}\"; left out."); continue; }

            TrackLayout? layout = null;
            string problem;
            try
            {
                layout = node.Deserialize<TrackLayout>(GameData.RecordOptions);
                problem = layout == null ? "it is not an object" : "";
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                problem = "it is unreadable: " + ex.Message;
            }
            if (layout != null)
            {
                // Runs only on an entry that could be deserialized; otherwise the message from
                // reading it stands.
                var problems = Check(layout);
                problem = problems.Count > 0 ? string.Join("; ", problems) : "";
            }
            if (problem.Length > 0)
            {
                // When deserializing failed there is no layout to ask, so the environment is
                // picked out of the raw node and the oval still suits the levels of that
                // environment.
                var env = layout?.environment ?? EnvironmentOf(node);
                EngineLog.Error($"{TracksFile}: track \"{name}\" is broken ({problem}); a simple oval takes its place.");
                layout = Oval(name, env);
            }
            list.Add(layout!);
        }
        return list;
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers written as text, so IsDefined is needed to turn away
    /// values that have no member. Anything unusable gives VILLAGE.
    /// </summary>
    private static EnvironmentType EnvironmentOf(JsonNode? node) =>
        (node?["environment"] as JsonValue)?.TryGetValue(out string? e) == true && Enum.TryParse(e, out EnvironmentType t) && Enum.IsDefined(t) ? t : EnvironmentType.VILLAGE;

    /// <summary>A plain oval, 100 m by 200 m across, about 480 m a lap.</summary>
    public static TrackLayout Oval(string name, EnvironmentType environment)
    {
        const int n = 16;
        var layout = new TrackLayout { name = name, environment = environment };
        for (int i = 0; i < n; i++)
        {
            // Point 0 lies at (50, 0) and point 4 at (0, 100), so the lap sets off towards
            // positive z and bends to the left throughout.
            float a = i * MathF.Tau / n;
            layout.points.Add(new TrackControlPoint(50f * MathF.Cos(a), 100f * MathF.Sin(a), 0f, 14f, 0f));
        }
        return layout;
    }

    // ---------------------------------------------------------------- checks

    /// <summary>Everything that keeps a layout from being a drivable closed circuit; empty when it is one.</summary>
    public static List<string> Check(TrackLayout layout)
    {
        var problems = new List<string>();
        var points = layout.points ?? new List<TrackControlPoint>();
        if (!Enum.IsDefined(layout.environment)) problems.Add($"environment {(int)layout.environment} is unknown");
        // Written as a negated range so that NaN, which fails both comparisons, is reported too.
        if (!(layout.waypointSpacing is >= 2f and <= 20f)) problems.Add(Invariant($"waypoint spacing {layout.waypointSpacing} lies outside 2 to 20 m"));
        // Returns at once because the remaining checks need a circuit to work on; problems found
        // above are still returned.
        if (points.Count < 4) { problems.Add($"{points.Count} control points; a circuit needs at least 4"); return problems; }
        CheckPoints("point", points, closed: true, problems);
        // Sampling relies on finite, separated points, so the road is not sampled while any
        // problem is known.
        if (problems.Count > 0) return problems;

        var main = TrackSampler.Sample(points, closed: true, CheckSpacing);
        CheckRoad("the circuit", main, problems);

        if (layout.fork is { } fork)
        {
            var branch = fork.points ?? new List<TrackControlPoint>();
            // Requiring from < to keeps the branch from spanning the start line, and ForkCircuit
            // and ForkRejoinIndex rely on that order.
            if (fork.from < 0 || fork.to >= points.Count || fork.from >= fork.to)
                problems.Add($"the fork joins points {fork.from} and {fork.to}; it needs 0 <= from < to < {points.Count}");
            else if (branch.Count == 0)
                problems.Add("the fork has no points");
            else
            {
                CheckPoints("fork point", branch, closed: false, problems);
                // The list also holds problems of the main circuit, so the fork's road is sampled
                // only when everything before it passed.
                if (problems.Count == 0)
                {
                    var circuit = TrackSampler.Sample(ForkCircuit(layout), closed: true, CheckSpacing);
                    CheckRoad("the fork circuit", circuit, problems);
                    CheckBranchClear(layout, main, problems);
                }
            }
        }
        return problems;
    }

    /// <summary>The control points of the circuit that takes the fork: main points up to the fork, the branch, the rest.</summary>
    public static List<TrackControlPoint> ForkCircuit(TrackLayout layout)
    {
        var fork = layout.fork!;
        var list = new List<TrackControlPoint>();
        list.AddRange(layout.points.Take(fork.from + 1));
        list.AddRange(fork.points);
        list.AddRange(layout.points.Skip(fork.to));
        return list;
    }

    /// <summary>Index of the fork circuit's control point where the branch rejoins the main circuit.</summary>
    public static int ForkRejoinIndex(TrackLayout layout) => layout.fork!.from + layout.fork.points.Count + 1;

    private static void CheckPoints(string what, List<TrackControlPoint> points, bool closed, List<string> problems)
    {
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // A missing point ends the check, since its fields are needed below.
            if (p == null) { problems.Add($"{what} {i} is missing"); return; }
            // Must come before the range checks: NaN compares false with both limits and would
            // pass them.
            if (!float.IsFinite(p.x) || !float.IsFinite(p.z) || !float.IsFinite(p.height) || !float.IsFinite(p.width) || !float.IsFinite(p.banking))
            { problems.Add($"{what} {i} holds a value that is not a number"); return; }
            if (p.width < MinWidth || p.width > MaxWidth) problems.Add(Invariant($"{what} {i} has road width {p.width}; it must lie between {MinWidth} and {MaxWidth} m"));
            if (MathF.Abs(p.banking) > MaxBanking) problems.Add(Invariant($"{what} {i} is banked {p.banking} degrees; at most {MaxBanking}"));
            if (MathF.Abs(p.height) > MaxHeight) problems.Add(Invariant($"{what} {i} lies at height {p.height}; at most {MaxHeight} m"));
            // An open list has no next point after its last; a closed one wraps round to point 0.
            if (!closed && i == points.Count - 1) continue;
            var q = points[(i + 1) % points.Count];
            if (q != null && MathF.Sqrt((p.x - q.x) * (p.x - q.x) + (p.z - q.z) * (p.z - q.z)) < MinPointGap)
                problems.Add(Invariant($"{what}s {i} and {(i + 1) % points.Count} lie closer than {MinPointGap} m"));
        }
    }

    private static void CheckRoad(string what, TrackRibbon road, List<string> problems)
    {
        if (road.Length < MinLength || road.Length > MaxLength)
            problems.Add(Invariant($"{what} is {road.Length:0} m long; it must lie between {MinLength} and {MaxLength} m"));
        var s = road.Samples;
        int n = s.Count;

        // the road's edges must not fold over on the inside of a bend
        for (int i = 0; i < n; i++)
        {
            // Compares the neighbours on both sides of the sample, with indices wrapping round the
            // closed road.
            float turn = HeadingChange(s[(i - 1 + n) % n].Forward, s[(i + 1) % n].Forward);
            float arc = Vector3.Distance(s[(i - 1 + n) % n].Center, s[(i + 1) % n].Center);
            if (arc < 1e-3f) continue;
            // Radius is distance over angle: 6 m with a turn of 0.5 rad gives 12 m. That is enough
            // for a 14 m road, which needs 8 m, but not for a 24 m road, which needs 13 m. The
            // lower bound on the turn keeps a straight from dividing by zero.
            float radius = arc / MathF.Max(MathF.Abs(turn), 1e-6f);
            if (radius < s[i].Width * 0.5f + 1f)
            {
                problems.Add(Invariant($"{what} turns with a radius of {radius:0.0} m at {s[i].Distance:0} m, too tight for its {s[i].Width:0.#} m road"));
                // One tight spot is enough to reject the road; going on would report the same bend
                // again at its next samples.
                break;
            }
        }

        // Crossing is tested first and hides the clearance result, as a crossing is also a close
        // stretch. Both tests ignore height, so a bridge over the same circuit is rejected.
        if (FindCrossing(s) is { } crossing)
            problems.Add(Invariant($"{what} crosses itself at {crossing.a:0} m and {crossing.b:0} m"));
        else if (FindCloseStretch(s, s, road.Length, sameRoad: true, 0f, float.MaxValue) is { } close)
            problems.Add(Invariant($"{what} runs within {close.gap:0.0} m of itself at {close.a:0} m and {close.b:0} m"));
    }

    private static void CheckBranchClear(TrackLayout layout, TrackRibbon main, List<string> problems)
    {
        var circuit = TrackSampler.Sample(ForkCircuit(layout), closed: true, CheckSpacing);
        var (start, end) = BranchSpan(layout, circuit);
        // Near the junctions the branch and the main road overlap by design, so three times the
        // widest control point is cut from each end of the span: 42 m when that width is 14 m.
        float margin = 3f * layout.points.Concat(layout.fork!.points).Max(p => p.width);
        var close = FindCloseStretch(circuit.Samples, main.Samples, circuit.Length, sameRoad: false, start + margin, end - margin);
        if (close is { } c)
            problems.Add(Invariant($"the fork comes within {c.gap:0.0} m of the main road at {c.a:0} m along the fork circuit"));
    }

    /// <summary>Distances along the fork circuit where the branch leaves and rejoins the main road.</summary>
    public static (float start, float end) BranchSpan(TrackLayout layout, TrackRibbon circuit)
    {
        var points = ForkCircuit(layout);
        var leave = TrackSampler.Position(points[layout.fork!.from]);
        var rejoin = TrackSampler.Position(points[ForkRejoinIndex(layout)]);
        // Snaps to the nearest sample, so the result is only as fine as the spacing of the given
        // ribbon, which must be sampled from ForkCircuit of the same layout.
        float start = circuit.Samples[circuit.NearestSample(leave)].Distance;
        float end = circuit.Samples[circuit.NearestSample(rejoin)].Distance;
        // Keeps end at or after start; end may then exceed the circuit's length, which Within
        // allows for.
        if (end < start) end += circuit.Length;
        return (start, end);
    }

    /// <summary>Signed change of heading on the ground plane, in radians; positive turns right.</summary>
    public static float HeadingChange(Vector3 from, Vector3 to)
    {
        // With x before z the heading is 0 along positive z and grows towards positive x. The
        // difference is then wrapped to half a turn either way: from 170 to -170 degrees is -340,
        // which becomes 20 to the right.
        float a = MathF.Atan2(from.X, from.Z);
        float b = MathF.Atan2(to.X, to.Z);
        float d = b - a;
        while (d > MathF.PI) d -= MathF.Tau;
        while (d < -MathF.PI) d += MathF.Tau;
        return d;
    }

    /// <summary>Two segments of the closed centre line that cross on the ground plane, as distances along it.</summary>
    private static (float a, float b)? FindCrossing(IReadOnlyList<TrackSample> s)
    {
        int n = s.Count;
        for (int i = 0; i < n; i++)
        {
            var a1 = s[i].Center; var a2 = s[(i + 1) % n].Center;
            // Segment i + 1 shares an end point with segment i, so the search starts one further
            // on.
            for (int j = i + 2; j < n; j++)
            {
                // The first and last segments are neighbours too, because the line is closed.
                if (i == 0 && j == n - 1) continue;
                var b1 = s[j].Center; var b2 = s[(j + 1) % n].Center;
                // Cheap rejection of pairs whose x ranges do not overlap, before the full test.
                if (MathF.Max(b1.X, b2.X) < MathF.Min(a1.X, a2.X) || MathF.Min(b1.X, b2.X) > MathF.Max(a1.X, a2.X)) continue;
                if (SegmentsCross(a1, a2, b1, b2)) return (s[i].Distance, s[j].Distance);
            }
        }
        return null;
    }

    /// <summary>
    /// Each segment's ends must lie strictly on opposite sides of the other's line. For (0,0)-(2,2)
    /// and (0,2)-(2,0) the products are -4, 4 and 4, -4, so they cross. Segments that merely touch
    /// or lie on one line do not count.
    /// </summary>
    public static bool SegmentsCross(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2)
    {
        static float Cross(Vector3 o, Vector3 p, Vector3 q) => (p.X - o.X) * (q.Z - o.Z) - (p.Z - o.Z) * (q.X - o.X);
        float d1 = Cross(b1, b2, a1), d2 = Cross(b1, b2, a2), d3 = Cross(a1, a2, b1), d4 = Cross(a1, a2, b2);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>
    /// Two stretches of road whose surfaces come closer than <see cref="Clearance"/> on the ground plane. On one road,
    /// only stretches more than three road widths apart along it count; for two roads, only samples of the first
    /// between <paramref name="from"/> and <paramref name="to"/> metres.
    /// </summary>
    private static (float a, float b, float gap)? FindCloseStretch(IReadOnlyList<TrackSample> first, IReadOnlyList<TrackSample> second,
        float loop, bool sameRoad, float from, float to)
    {
        // Returns the first pair found, not the closest one.
        for (int i = 0; i < first.Count; i++)
        {
            var p = first[i];
            if (!sameRoad && !Within(p.Distance, from, to, loop)) continue;
            for (int j = sameRoad ? i + 1 : 0; j < second.Count; j++)
            {
                var q = second[j];
                float half = (p.Width + q.Width) * 0.5f;
                if (sameRoad)
                {
                    float along = MathF.Abs(p.Distance - q.Distance);
                    // Takes the shorter way round the loop: on 480 m, samples at 5 m and 475 m are
                    // 10 m apart, not 470 m.
                    along = MathF.Min(along, loop - along);
                    if (along <= 3f * half) continue;
                }
                float dx = p.Center.X - q.Center.X, dz = p.Center.Z - q.Center.Z;
                float reach = half + Clearance;
                if (dx * dx + dz * dz >= reach * reach) continue;
                // The gap is measured between road edges, so it is negative when the surfaces
                // overlap. Two 14 m roads with centres 15 m apart have a gap of 1 m.
                return (p.Distance, q.Distance, MathF.Sqrt(dx * dx + dz * dz) - half);
            }
        }
        return null;
    }

    /// <summary>
    /// The second test serves a span that runs past the end of the loop: with a loop of 480 and a
    /// span from 450 to 500, a sample at 10 counts as 490 and lies inside.
    /// </summary>
    private static bool Within(float d, float from, float to, float loop) =>
        (d >= from && d <= to) || (d + loop >= from && d + loop <= to);
}
