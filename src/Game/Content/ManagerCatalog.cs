using System.Text.Json;
using Kovir.Engine;
using Project.Scripts;
using Project.Scripts.Core;

namespace Project.Content;

/// <summary>
/// The game's persistent managers (Data/managers.json), in creation order. Each entry is built from the template
/// of its name when one is registered, otherwise as an object of that name holding the component of its type;
/// an entry with neither is logged and skipped.
/// </summary>
public static class ManagerCatalog
{
    public const string FileName = "managers.json";

    public readonly record struct Entry(string Name, string Type);

    public static List<Entry> Parse(string? json)
    {
        var list = new List<Entry>();
        if (json == null)
        {
            EngineLog.Error($"Manager list {FileName} is missing; no managers are created.");
            return list;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, GameData.DocumentOptions);
            if (!doc.RootElement.TryGetProperty("managers", out var array) || array.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Error($"Manager list {FileName} has no \"managers\" array; no managers are created.");
                return list;
            }
            foreach (var e in array.EnumerateArray())
            {
                string name = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                string type = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                if (name.Length == 0 && type.Length == 0) { EngineLog.Error($"Manager list {FileName}: an entry names nothing; skipped."); continue; }
                list.Add(new Entry(name.Length > 0 ? name : type[(type.LastIndexOf('.') + 1)..], type));
            }
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"Manager list {FileName} is unreadable ({ex.Message}); no managers are created.");
        }
        return list;
    }

    /// <summary>The templates of the listed managers that exist, in list order.</summary>
    public static List<ObjectTemplate> Resolve(IEnumerable<Entry> entries)
    {
        var templates = new List<ObjectTemplate>();
        foreach (var entry in entries)
        {
            var registered = Resources.Load(entry.Name);
            if (registered != null) { templates.Add(registered); continue; }
            var type = FindBehaviour(entry.Type);
            if (type == null)
            {
                EngineLog.Warning($"Manager \"{entry.Name}\" is not available (no template, no type \"{entry.Type}\"); skipped.");
                continue;
            }
            templates.Add(new ObjectTemplate(entry.Name, () =>
            {
                var obj = new SceneObject(entry.Name);
                obj.AddComponent((Component)Activator.CreateInstance(type)!);
                return obj;
            }));
        }
        return templates;
    }

    /// <summary>A concrete behaviour type of the game by full name, or else by a unique simple name.</summary>
    private static Type? FindBehaviour(string name)
    {
        if (name.Length == 0) return null;
        var assembly = typeof(ManagerCatalog).Assembly;
        static bool Usable(Type t) => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null;
        var type = assembly.GetType(name);
        if (type != null) return Usable(type) ? type : null;
        string simple = name[(name.LastIndexOf('.') + 1)..];
        var matches = assembly.GetTypes().Where(t => t.Name == simple && Usable(t)).ToList();
        return matches.Count == 1 ? matches[0] : null;
    }

    public static void Install(Runtime runtime)
    {
        runtime.Resources.RegisterTemplate(GameManager.TemplateName, BuildGameManager);
        runtime.Resources.RegisterTemplate(GameClient.TemplateName, BuildGameClient);
    }

    /// <summary>The boot object with its manager list; used by the template and by scenes that hold one.</summary>
    public static SceneObject BuildGameManager()
    {
        var templates = Resolve(Parse(GameData.ReadText(FileName)));
        var root = new SceneObject(GameManager.TemplateName);
        root.AddComponent<GameManager>(m => m.managers = templates);
        return root;
    }

    public static SceneObject BuildGameClient()
    {
        var root = new SceneObject(GameClient.TemplateName);
        root.AddComponent<GameClient>();
        return root;
    }
}
