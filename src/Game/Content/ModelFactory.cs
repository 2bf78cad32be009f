using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;

namespace Project.Content;

/// <summary>
/// The one place where kart, character and menu-stage models are made: karts and characters from their art,
/// the menu stage as a simple podium until the stage itself lands.
/// </summary>
public static class ModelFactory
{
    public static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
    public const string SeatName = "Seat";

    // process-wide on purpose: meshes and plain colour materials are never changed once made, so every runtime shares them
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<Color, Material> Materials = new();

    /// <summary>A kart model named after its id: a body, wheels "Wheel_FL/FR/RL/RR" and a "Seat" for the driver.</summary>
    public static SceneObject Kart(string kartId, float lodDistance = 0f)
    {
        var root = Art.KartArt.Build(kartId, lodDistance);
        root.Name = kartId;
        return root;
    }

    /// <summary>A character model named after its id, seated on a kart's seat or standing on its feet.</summary>
    public static SceneObject Character(string characterId, bool seated, float lodDistance = 0f)
    {
        var root = Art.CharacterArt.Build(characterId, seated, lodDistance);
        root.Name = characterId;
        return root;
    }

    /// <summary>The menu stage: a podium for the shown kart.</summary>
    public static SceneObject Stage(string name)
    {
        var root = new SceneObject(name);
        var podium = Part(root.Transform, "Podium", Shared("stage.podium", () => MeshBuilder.CreateCylinder(2.6f, 0.4f, Color.White, 24)), new Color(0.8f, 0.8f, 0.85f));
        podium.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        new SceneObject("KartAnchor", root.Transform).Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        return root;
    }

    private static SceneObject Part(Transform parent, string name, Mesh mesh, Color colour)
    {
        var obj = new SceneObject(name, parent);
        var material = MaterialOf(colour);
        obj.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return obj;
    }

    private static Mesh Shared(string key, Func<Mesh> build)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var mesh)) Meshes[key] = mesh = build();
            return mesh;
        }
    }

    private static Material MaterialOf(Color colour)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(colour, out var m)) Materials[colour] = m = new Material("model", colour);
            return m;
        }
    }
}
