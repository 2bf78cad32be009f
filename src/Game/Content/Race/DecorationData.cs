using System.Text.Json;
using System.Text.Json.Nodes;
using Project.Scripts;

namespace Project.Content.Race;

/// <summary>The kinds of breakable decoration that stand beside the road.</summary>
public enum DecorationKind { Crate, Barrel, Fence }

/// <summary>
/// One decoration of a level: where along the lap it stands (a fraction of the main circuit from the finish line),
/// on which side, how far beyond the road's edge (negative: onto the road's outer strip; the kerb is the first
/// 0.8 m beyond), its kind and what becomes of it after a break.
/// </summary>
public sealed record DecorationEntry
{
    public float lap { get; init; }
    /// <summary>-1 left of the driving direction, 1 right.</summary>
    public int side { get; init; } = 1;
    public float edge { get; init; }
    public DecorationKind kind { get; init; }
    public BreakableDecoration.DestroyType destroyType { get; init; } = BreakableDecoration.DestroyType.Disable;
    /// <summary>Seconds from the break to the clean-up; the kind's default when left out.</summary>
    public float? destroyTimer { get; init; }
}

/// <summary>
/// The decorations of every level (Data/decorations.json), by the level's levelAsset key. A missing or unreadable
/// file is logged and no level gets decorations; a level whose list holds a broken entry is logged and gets none.
/// </summary>
public static class DecorationData
{
    public const string FileName = "decorations.json";
    /// <summary>How far beyond the road's edge a decoration may stand: it must stay inside the barrier.</summary>
    public const float MinEdge = -1.5f, MaxEdge = 0.5f;

    // process-wide on purpose: the shipped file is read once and its records are never changed
    private static readonly Lazy<IReadOnlyDictionary<string, IReadOnlyList<DecorationEntry>>> Shipped =
        new(() => Parse(GameData.ReadText(FileName)));

    /// <summary>The shipped decorations of a level; none for a level the file does not list.</summary>
    public static IReadOnlyList<DecorationEntry> ForLevel(string levelAsset) =>
        Shipped.Value.TryGetValue(levelAsset ?? "", out var list) ? list : Array.Empty<DecorationEntry>();

    /// <summary>The levels of a decorations file and their entries; broken levels are logged and left out.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<DecorationEntry>> Parse(string? json)
    {
        var result = new Dictionary<string, IReadOnlyList<DecorationEntry>>(StringComparer.Ordinal);
        var root = GameData.ParseObject(json, "Content file " + FileName);
        if (root == null) return result;
        if (root["levels"] is not JsonObject levels)
        {
            EngineLog.Error($"{FileName} has no \"levels\" object; no level gets decorations.");
            return result;
        }
        foreach (var (key, node) in levels)
        {
            if (node is not JsonArray array)
            {
                EngineLog.Error($"{FileName}: the decorations of {key} are not a list; the level gets none.");
                continue;
            }
            var list = new List<DecorationEntry>(array.Count);
            string? problem = null;
            for (int i = 0; i < array.Count && problem == null; i++)
            {
                DecorationEntry? entry = null;
                try { entry = array[i]?.Deserialize<DecorationEntry>(GameData.RecordOptions); }
                catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException) { problem = ex.Message; }
                if (problem != null) break;
                problem = entry == null ? "it is null" : Check(entry);
                if (problem == null) list.Add(entry!);
                else problem = $"entry {i} {problem}";
            }
            if (problem != null)
            {
                EngineLog.Error($"{FileName}: a decoration of {key} is broken ({problem}); the level gets none.");
                continue;
            }
            result[key] = list;
        }
        return result;
    }

    private static string? Check(DecorationEntry e)
    {
        if (!float.IsFinite(e.lap) || e.lap < 0f || e.lap >= 1f) return $"stands at lap fraction {e.lap}, outside 0 to 1";
        if (e.side is not (-1 or 1)) return $"has side {e.side}, not -1 or 1";
        if (!float.IsFinite(e.edge) || e.edge < MinEdge || e.edge > MaxEdge) return $"stands {e.edge} m beyond the edge, outside {MinEdge} to {MaxEdge}";
        if (!Enum.IsDefined(e.kind)) return $"has kind {(int)e.kind}";
        if (!Enum.IsDefined(e.destroyType)) return $"has destroy type {(int)e.destroyType}";
        if (e.destroyTimer is { } t && (!float.IsFinite(t) || t < 0f)) return $"has a destroy timer of {t}";
        return null;
    }
}
