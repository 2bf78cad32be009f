using System.Globalization;
using System.Numerics;
using System.Text;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// Writes the first version of the pickup layouts (Data/pickups.json) from rules; the game reads the file, so the
/// layouts can be edited by hand afterwards. Run it with KOVIR_WRITE_PICKUPS set to the file to write:
/// <c>KOVIR_WRITE_PICKUPS=$PWD/src/Game/Content/Data/pickups.json dotnet test tests/Game.Tests --filter PickupLayoutGenerator</c>.
/// </summary>
public sealed class PickupLayoutGenerator
{
    public const string Variable = "KOVIR_WRITE_PICKUPS";

    [WhenAsked(Variable)]
    public void Writes_the_layouts_of_every_level()
    {
        using var host = new HeadlessHost();
        var levels = ContentData.Levels;
        var all = new List<(string, IReadOnlyList<PickupSpot>)>();
        foreach (var level in levels) all.Add((level.levelAsset, Rules.Layout(level, TrackCatalog.ForLevel(level).Geometry)));
        File.WriteAllText(Environment.GetEnvironmentVariable(Variable)!, Write(all));
    }

    /// <summary>The layout as the data file holds it, one pickup a line.</summary>
    public static string Write(IEnumerable<(string level, IReadOnlyList<PickupSpot> spots)> levels)
    {
        var w = new StringBuilder();
        w.Append("{\n  \"levels\": {");
        bool firstLevel = true;
        foreach (var (level, spots) in levels)
        {
            w.Append(firstLevel ? "\n" : ",\n").Append("    \"").Append(level).Append("\": [");
            firstLevel = false;
            for (int i = 0; i < spots.Count; i++)
            {
                var s = spots[i];
                w.Append(i == 0 ? "\n" : ",\n").Append("      { \"kind\": \"").Append(s.Kind).Append('"');
                w.Append(", \"road\": \"").Append(s.Road).Append('"');
                w.Append(", \"at\": ").Append(s.At.ToString("0.0000", CultureInfo.InvariantCulture));
                w.Append(", \"lateral\": ").Append((MathF.Abs(s.Lateral) < 0.005f ? 0f : s.Lateral).ToString("0.00", CultureInfo.InvariantCulture));
                if (s.Kind == PickupKind.TreasureChest) w.Append(", \"coins\": ").Append(s.Coins.ToString(CultureInfo.InvariantCulture));
                w.Append(" }");
            }
            w.Append(spots.Count > 0 ? "\n    ]" : "]");
        }
        w.Append("\n  }\n}\n");
        return w.ToString();
    }

    /// <summary>
    /// The rules: groups of five coins on the racing line spread over the lap (straight lines, and gentle arcs across
    /// the road on every other group), a line of coins, a gem and a pair of boxes on the fork, gems at the road's
    /// edge, rows of three mystery boxes across the road between the coin groups, a chest at the edge on Coin
    /// Challenge levels (whose coins per lap make the top star ask for three quarters of them), and ladoos before
    /// straights in the clock modes. Everything keeps clear of the start grid, the finish, the boost pads, the ramp
    /// and the time gates.
    /// </summary>
    public static class Rules
    {
        public const int CoinsPerGroup = 5, DefaultCoinsPerLap = 15;
        public const float CoinSpacing = 4f, ArcAmplitude = 1.6f;
        public const float AfterLine = 30f, BeforeLine = 35f;
        public const float TopStarShare = 0.75f;
        public const int ChestCoins = 5;
        public const int LadoosPerLap = 2;

        public static int ChestsPerLap(Level level) => level.GameMode == Mode.Coin_Challenge ? 1 : 0;

        /// <summary>Coins on the racing line a lap carries, in groups of five.</summary>
        public static int CoinsPerLap(Level level)
        {
            if (level.GameMode != Mode.Coin_Challenge) return DefaultCoinsPerLap;
            var goals = level.coinChallenge?.coinsCollected ?? Array.Empty<int>();
            int top = goals.Length > 0 ? goals.Max() : 0;
            int laps = Math.Max(1, level.totalLaps);
            int perLap = (int)MathF.Ceiling(top / TopStarShare / laps) - ChestsPerLap(level) * ChestCoins;
            return Math.Max(DefaultCoinsPerLap, (perLap + CoinsPerGroup - 1) / CoinsPerGroup * CoinsPerGroup);
        }

        public static List<PickupSpot> Layout(Level level, TrackGeometry g)
        {
            var spots = new List<PickupSpot>();
            var main = g.Main;
            float L = main.Length;
            if (main.Samples.Count < 4 || L <= AfterLine + BeforeLine + 40f) return spots;
            var blocked = Blocked(level, g);
            bool Free(float from, float to)
            {
                if (from < AfterLine || to > L - BeforeLine) return false;
                foreach (var (a, b) in blocked)
                    if (to >= a && from <= b) return false;
                return true;
            }
            // the nearest free stretch of the length to a wanted start, searched both ways
            float? Near(float want, float length, float reach)
            {
                for (float off = 0f; off <= reach; off += 2f)
                {
                    if (Free(want + off, want + off + length)) return want + off;
                    if (Free(want - off, want - off + length)) return want - off;
                }
                return null;
            }
            var taken = new List<(float a, float b)>();
            void Take(float a, float b) => taken.Add((a - 6f, b + 6f));
            bool Clear(float a, float b) => Free(a, b) && taken.All(t => b < t.a || a > t.b);
            float? NearClear(float want, float length, float reach)
            {
                for (float off = 0f; off <= reach; off += 2f)
                {
                    if (Clear(want + off, want + off + length)) return want + off;
                    if (Clear(want - off, want - off + length)) return want - off;
                }
                return null;
            }
            float usable = L - AfterLine - BeforeLine;
            PickupSpot Main(PickupKind kind, float d, float lateral, int coins = 0) => new(kind, PickupRoad.Main, d / L, lateral, coins);
            float Width(float d) => PickupPlacement.SampleAt(main, d).Width;

            // coin groups
            int groups = CoinsPerLap(level) / CoinsPerGroup;
            float groupLength = (CoinsPerGroup - 1) * CoinSpacing;
            float slot = usable / groups;
            for (int k = 0; k < groups; k++)
            {
                float want = AfterLine + (k + 0.5f) * slot - groupLength * 0.5f;
                var from = NearClear(want, groupLength, slot * 0.45f) ?? Near(want, groupLength, slot * 0.45f);
                if (from == null) continue;
                Take(from.Value, from.Value + groupLength);
                bool arc = k % 2 == 1;
                float side = k % 4 == 1 ? 1f : -1f;
                for (int c = 0; c < CoinsPerGroup; c++)
                {
                    float d = from.Value + c * CoinSpacing;
                    float amplitude = MathF.Min(ArcAmplitude, Width(d) * 0.2f);
                    float lateral = arc ? amplitude * MathF.Sin(MathF.PI * c / (CoinsPerGroup - 1)) * side : 0f;
                    spots.Add(Main(PickupKind.Coin, d, lateral));
                }
            }

            // rows of mystery boxes between the coin groups
            int rows = Math.Min(3, Math.Max(1, groups - 1));
            for (int r = 0; r < rows; r++)
            {
                int between = 1 + r * Math.Max(1, groups - 1) / rows;
                var at = NearClear(AfterLine + between * slot, 0f, slot * 0.4f);
                if (at == null) continue;
                Take(at.Value, at.Value);
                float step = Width(at.Value) * 0.25f;
                for (int k = -1; k <= 1; k++) spots.Add(Main(PickupKind.MysteryBox, at.Value, k * step));
            }

            // gems at the road's edge, in the gaps left
            int edgeGems = groups >= 4 ? 2 : 1;
            for (int e = 0; e < edgeGems; e++)
            {
                var at = NearClear(AfterLine + (e + 1f) * usable / (edgeGems + 1) + slot * 0.5f, 0f, slot * 0.5f);
                if (at == null) continue;
                Take(at.Value, at.Value);
                float side = e % 2 == 0 ? 1f : -1f;
                spots.Add(Main(PickupKind.Gem, at.Value, side * MathF.Max(0f, Width(at.Value) * 0.5f - 1.2f)));
            }

            // a chest at the edge, off the stretch the fork bypasses, so every lap passes it
            var bypassed = Bypassed(g);
            for (int c = 0; c < ChestsPerLap(level); c++)
            {
                float? at = null;
                for (float off = 0f; off <= usable * 0.5f && at == null; off += 2f)
                    foreach (float d in new[] { AfterLine + usable * 0.6f + off, AfterLine + usable * 0.6f - off })
                        if (at == null && Clear(d, d) && !bypassed(d)) at = d;
                if (at == null) continue;
                Take(at.Value, at.Value);
                spots.Add(Main(PickupKind.TreasureChest, at.Value, -(Width(at.Value) * 0.5f - 1.3f), ChestCoins));
            }

            // ladoos where a boost pays: at the start of the longest free straights
            if (level.GameMode is Mode.Clock_Rush or Mode.Time_Gate_Rush)
            {
                var picks = new List<float>();
                var candidates = new List<(float d, float straight)>();
                for (float d = AfterLine; d < L - BeforeLine; d += 4f) candidates.Add((d, Straightness(main, d, 50f)));
                foreach (var (d, _) in candidates.OrderByDescending(c => c.straight).ThenBy(c => c.d))
                {
                    if (picks.Count >= LadoosPerLap) break;
                    if (!Clear(d, d) || picks.Any(p => MathF.Min(MathF.Abs(p - d), L - MathF.Abs(p - d)) < L / (LadoosPerLap + 1))) continue;
                    picks.Add(d);
                }
                foreach (float d in picks.OrderBy(x => x))
                {
                    Take(d, d);
                    spots.Add(Main(PickupKind.Ladoo, d, (picks.IndexOf(d) % 2 == 0 ? 1f : -1f) * Width(d) * 0.2f));
                }
            }

            // the fork: a line of coins, a gem further on, and a pair of boxes where the branch is wide enough
            if (g.ForkBranch is { Samples.Count: >= 4 } branch && branch.Length >= 50f)
            {
                float bl = branch.Length;
                float from = bl * 0.5f - groupLength * 0.5f;
                for (int c = 0; c < CoinsPerGroup; c++) spots.Add(new(PickupKind.Coin, PickupRoad.Fork, (from + c * CoinSpacing) / bl, 0f));
                spots.Add(new(PickupKind.Gem, PickupRoad.Fork, 0.75f, 0f));
                var site = PickupPlacement.SampleAt(branch, bl * 0.3f);
                if (site.Width >= 8f)
                    foreach (float side in new[] { -1f, 1f }) spots.Add(new(PickupKind.MysteryBox, PickupRoad.Fork, 0.3f, side * site.Width * 0.22f));
            }
            return spots.OrderBy(s => s.Road).ThenBy(s => s.At).ToList();
        }

        /// <summary>How straight the road runs for the length ahead (the least cosine of the heading's turn).</summary>
        private static float Straightness(TrackRibbon main, float d, float ahead)
        {
            var f = PickupPlacement.SampleAt(main, d).Forward;
            float worst = 1f;
            for (float k = 4f; k <= ahead; k += 4f) worst = MathF.Min(worst, Vector3.Dot(f, PickupPlacement.SampleAt(main, d + k).Forward));
            return worst;
        }

        /// <summary>The stretches of the main circuit kept clear: the boost pads, the ramp and its flight, the time gates.</summary>
        public static List<(float from, float to)> Blocked(Level level, TrackGeometry g)
        {
            var list = new List<(float, float)>();
            var parent = new SceneObject("Probe");
            var objects = TrackObjectPlacement.Place(g, parent.Transform);
            foreach (var pad in objects.Pads) { float d = Along(g, pad.Transform.Position); list.Add((d - 8f, d + 12f)); }
            foreach (var ramp in objects.Ramps) { float d = Along(g, ramp.Transform.Position); list.Add((d - 12f, d + 40f)); }
            foreach (var gate in TimeGatePlacement.Place(level, g, parent.Transform)) { float d = Along(g, gate.Transform.Position); list.Add((d - 10f, d + 10f)); }
            EngineObject.Destroy(parent);
            return list;
        }

        public static float Along(TrackGeometry g, Vector3 p) => g.Main.Samples[g.Main.NearestSample(p)].Distance - g.Main.Samples[0].Distance;

        /// <summary>Whether a distance along the main circuit lies on the stretch the fork's branch bypasses.</summary>
        public static Func<float, bool> Bypassed(TrackGeometry g)
        {
            if (g.ForkBranch is not { Samples.Count: >= 2 } branch) return _ => false;
            const float margin = 15f;
            float a = Along(g, branch.Samples[0].Center) - margin;
            float b = Along(g, branch.Samples[^1].Center) + margin;
            return a <= b ? d => d >= a && d <= b : d => d >= a || d <= b;
        }
    }
}

/// <summary>A fact that runs only when the environment variable is set (a tool run by hand, not a check).</summary>
public sealed class WhenAskedAttribute : FactAttribute
{
    public WhenAskedAttribute(string variable)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable))) Skip = $"runs only with {variable} set";
    }
}
