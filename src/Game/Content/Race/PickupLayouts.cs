using System.Text.Json;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Race;

public enum PickupKind { Coin, Gem, MysteryBox, TreasureChest, Ladoo }

/// <summary>The road a pickup stands on: the main circuit or the fork's branch.</summary>
public enum PickupRoad { Main, Fork }

/// <summary>
/// One pickup of a level: its kind, its road, where along that road (a share of the road's length, from the finish
/// line on the main circuit, from the first junction on the fork), its offset to the right of the centre in metres,
/// and a chest's coins.
/// </summary>
public readonly record struct PickupSpot(PickupKind Kind, PickupRoad Road, float At, float Lateral, int Coins = 0);

/// <summary>
/// The pickups of every level from Data/pickups.json, by the level's asset name. An unreadable file, or a level
/// missing from it, is logged and leaves the level without pickups; a broken pickup is logged and left out.
/// </summary>
public static class PickupLayouts
{
    public const string File = "pickups.json";
    public const int DefaultChestCoins = 5;

    private static readonly RuntimeLocal<Dictionary<string, List<PickupSpot>>?> Shipped = new();

    /// <summary>The level's pickups; none (logged) when the file does not list the level, none for a level without an asset name.</summary>
    public static IReadOnlyList<PickupSpot> ForLevel(Level level)
    {
        if (string.IsNullOrEmpty(level.levelAsset)) return Array.Empty<PickupSpot>();
        var table = Shipped.Value ??= Parse(GameData.ReadText(File));
        if (table.TryGetValue(level.levelAsset ?? "", out var spots)) return spots;
        EngineLog.Error($"{File} lists no pickups for {level.Name} (\"{level.levelAsset}\"); it has none.");
        return Array.Empty<PickupSpot>();
    }

    public static Dictionary<string, List<PickupSpot>> Parse(string? json)
    {
        var table = new Dictionary<string, List<PickupSpot>>(StringComparer.Ordinal);
        if (json == null)
        {
            EngineLog.Error($"Content file {File} is missing; no level has pickups.");
            return table;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, GameData.DocumentOptions); }
        catch (JsonException ex)
        {
            EngineLog.Error($"Content file {File} is unreadable ({ex.Message}); no level has pickups.");
            return table;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"{File} has no \"levels\" table; no level has pickups.");
                return table;
            }
            foreach (var level in levels.EnumerateObject())
            {
                string name = level.Name;
                if (table.ContainsKey(name))
                {
                    EngineLog.Error($"{File} lists \"{name}\" twice; the second list is left out.");
                    continue;
                }
                if (level.Value.ValueKind != JsonValueKind.Array)
                {
                    EngineLog.Error($"{File}: the pickups of \"{name}\" are not a list; it has none.");
                    continue;
                }
                var spots = new List<PickupSpot>(level.Value.GetArrayLength());
                int i = 0;
                foreach (var entry in level.Value.EnumerateArray())
                {
                    if (Read(entry, out var spot, out string problem)) spots.Add(spot);
                    else EngineLog.Error($"{File}: pickup {i} of \"{name}\" {problem}; it is left out.");
                    i++;
                }
                table[name] = spots;
            }
        }
        return table;
    }

    private static bool Read(JsonElement o, out PickupSpot spot, out string problem)
    {
        spot = default;
        if (o.ValueKind != JsonValueKind.Object) { problem = "is not an object"; return false; }
        string? kindText = Text(o, "kind");
        if (!Enum.TryParse(kindText, ignoreCase: false, out PickupKind kind) || !Enum.IsDefined(kind) || char.IsDigit(kindText![0])) { problem = $"has an unknown kind \"{kindText}\""; return false; }
        var road = PickupRoad.Main;
        if (o.TryGetProperty("road", out _))
        {
            string? roadText = Text(o, "road");
            if (!Enum.TryParse(roadText, ignoreCase: false, out road) || !Enum.IsDefined(road) || char.IsDigit(roadText![0])) { problem = $"names an unknown road \"{roadText}\""; return false; }
        }
        if (!Number(o, "at", out float at) || at < 0f || at >= 1f) { problem = "has no \"at\" from 0 up to 1"; return false; }
        float lateral = 0f;
        if (o.TryGetProperty("lateral", out _) && !Number(o, "lateral", out lateral)) { problem = "has an unreadable \"lateral\""; return false; }
        int coins = 0;
        if (kind == PickupKind.TreasureChest)
        {
            float c = DefaultChestCoins;
            if (o.TryGetProperty("coins", out _) && (!Number(o, "coins", out c) || c < 0f || c > 1000f || c != MathF.Floor(c))) { problem = "has coins that are not a whole count up to 1000"; return false; }
            coins = (int)c;
        }
        spot = new PickupSpot(kind, road, at, lateral, coins);
        problem = "";
        return true;
    }

    private static string? Text(JsonElement o, string key) =>
        !o.TryGetProperty(key, out var v) ? null : v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();

    private static bool Number(JsonElement o, string key, out float value)
    {
        value = 0f;
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
        value = (float)d;
        return true;
    }
}
