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
        try { doc = JsonDocument.Parse(json, GameData.DocumentOptions); }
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

    // process-wide on purpose: the serializer's metadata it builds is shared by every runtime
    private static int _serializersPrepared;

    /// <summary>
    /// Builds the serializer's metadata of every data asset type the list names (modules, and the ad networks inside
    /// them) on a worker thread: a tenth of a second that would otherwise fall on the frame that creates the
    /// services, which the splash's waits now cover. Once per process; nothing is loaded and nothing is logged.
    /// </summary>
    [RuntimeInitialize(RuntimeInitializeStage.BeforeFirstScene)]
    private static void PrepareSerializersBeforeFirstScene()
    {
        if (Interlocked.Exchange(ref _serializersPrepared, 1) != 0) return;
        string? json = GameData.ReadText(FileName);
        Task.Run(() => PrepareSerializers(json));
    }

    /// <summary>Readies the serializer for each data asset type named by a "type" anywhere in the list.</summary>
    public static void PrepareSerializers(string? json)
    {
        if (json == null) return;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Visit(doc.RootElement);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // the real load reports what is wrong with the list
        }

        static void Visit(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray()) Visit(item);
            if (e.ValueKind != JsonValueKind.Object) return;
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String &&
                typeof(ModuleCatalog).Assembly.GetType(t.GetString()!) is { IsAbstract: false } type)
                DataAsset.PrepareSerializer(type);
            foreach (var p in e.EnumerateObject()) Visit(p.Value);
        }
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
