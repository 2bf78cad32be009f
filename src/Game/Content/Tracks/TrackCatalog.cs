using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Content.Tracks;

/// <summary>
/// The circuits of the current runtime by name, each built once, and the tracks of the levels. A level that names
/// no track races on its environment's first circuit; an unknown name or a track that cannot carry the level's
/// race is logged with the level and replaced by the oval.
/// </summary>
public static class TrackCatalog
{
    public const string FallbackName = "Oval";

    // each runtime loads (and reports) the layouts and builds its circuits itself
    private sealed class Catalog
    {
        public List<TrackLayout>? Layouts;
        public readonly Dictionary<string, BuiltTrack> Built = new(StringComparer.Ordinal);
    }

    private static readonly RuntimeLocal<Catalog> Local = new(static () => new Catalog());
    private static Dictionary<string, BuiltTrack> Built => Local.Value.Built;

    /// <summary>The authored layouts (broken ones already replaced by ovals).</summary>
    public static IReadOnlyList<TrackLayout> Layouts => Local.Value.Layouts ??= TrackLayouts.LoadShipped();

    /// <summary>The built circuit of that name, or null when there is none.</summary>
    public static BuiltTrack? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Built.TryGetValue(name, out var built)) return built;
        var layout = name == FallbackName ? TrackLayouts.Oval(FallbackName, EnvironmentType.VILLAGE) : Layouts.FirstOrDefault(l => l.name == name);
        if (layout == null) return null;
        built = TrackBuilder.Build(layout);
        Built[name] = built;
        return built;
    }

    /// <summary>The level's circuit (its geometry for meshes and colliders); the oval when it names none that exists.</summary>
    public static BuiltTrack ForLevel(Level level) => Get(level.track) ?? Get(FallbackName)!;

    /// <summary>Gives a loaded level its track: resolves its track name and checks that the paths carry its race.</summary>
    public static void AssignTrack(Level level, EnvironmentType environment)
    {
        string at = $"{ContentData.LevelsFile}: {level.Name}";
        if (string.IsNullOrWhiteSpace(level.track))
        {
            var first = Layouts.FirstOrDefault(l => l.environment == environment);
            level.track = first?.name ?? FallbackName;
            EngineLog.Warning($"{at} names no track; it races on \"{level.track}\".");
        }
        var built = Get(level.track);
        if (built == null)
        {
            EngineLog.Error($"{at} names track \"{level.track}\", which does not exist; it races on the oval.");
            level.track = FallbackName;
            built = Get(FallbackName)!;
        }
        var data = built.CreateTrackData(level.Name);
        int aiKarts = Math.Min(TrackBuilder.AIPaths, level.battleMode?.kartCharacterData?.Length ?? 0);
        var problems = data.Validate(aiKarts);
        if (problems.Count > 0)
        {
            EngineLog.Error($"{at}: track \"{level.track}\" cannot carry the race ({string.Join("; ", problems)}); it races on the oval.");
            level.track = FallbackName;
            data = Get(FallbackName)!.CreateTrackData(level.Name);
        }
        level.trackData = data;
    }
}
