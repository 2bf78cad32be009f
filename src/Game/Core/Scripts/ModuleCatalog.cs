using System.Text.Json;
using Kovir.Engine;
using Project.Content;

namespace QVP;

/// <summary>Loads the service modules the app ships (Data/modules.json): type, asset name and field values.</summary>
public static class ModuleCatalog
{
    public const string FileName = "modules.json";
    public const string AssetName = "QVPModules";

    /// <summary>Each entry becomes an enabled module asset; an unknown type or a broken entry is logged and skipped.</summary>
    public static List<Module?> Load(string? json)
    {
        var modules = new List<Module?>();
        if (json == null)
        {
            EngineLog.Error($"Service module list {FileName} is missing; starting with no modules.");
            return modules;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            EngineLog.Error($"Service module list {FileName} is unreadable ({ex.Message}); starting with no modules.");
            return modules;
        }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("modules", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                EngineLog.Error($"Service module list {FileName} has no \"modules\" array.");
                return modules;
            }
            foreach (var entry in list.EnumerateArray())
            {
                string typeName = entry.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var type = typeof(ModuleCatalog).Assembly.GetType(typeName);
                if (type == null || !typeof(Module).IsAssignableFrom(type) || type.IsAbstract)
                {
                    EngineLog.Error($"Service module type '{typeName}' is unknown; skipped.");
                    continue;
                }
                string name = entry.TryGetProperty("name", out var n) ? n.GetString() ?? type.Name : type.Name;
                JsonElement? fields = entry.TryGetProperty("fields", out var f) ? f : null;
                try { modules.Add((Module)DataAsset.Load(type, name, fields)); }
                catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
                {
                    EngineLog.Error($"Service module '{name}' could not be loaded: {ex.Message}");
                }
            }
        }
        return modules;
    }

    public static void Install(Runtime runtime)
    {
        runtime.Resources.RegisterAsset(AssetName, () => Load(GameData.ReadText(FileName)));
        runtime.Resources.RegisterTemplate(QVPManager.TemplateName, BuildManager);
    }

    private static SceneObject BuildManager()
    {
        var root = new SceneObject(QVPManager.TemplateName);
        root.AddComponent<Kovir.Engine.UI.Canvas>(c => c.SortOrder = 100);
        root.AddComponent<Kovir.Engine.UI.CanvasScaler>();
        var modules = Resources.LoadAsset<List<Module?>>(AssetName) ?? new List<Module?>();
        root.AddComponent<QVPManager>(m => m.modules = new List<Module?>(modules));
        return root;
    }
}
