using System.Numerics;
using Kovir.Engine;
using Kovir.Engine.Rendering;

namespace Project.Content;

/// <summary>
/// The one place where kart, character and menu-stage models are made. For now these are simple stand-ins:
/// a coloured box kart with four wheels and a seat, a capsule character, a podium.
/// </summary>
public static class ModelFactory
{
    public static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
    public const string SeatName = "Seat";

    private static readonly Color[] Palette =
    {
        new(0.86f, 0.22f, 0.2f), new(0.2f, 0.45f, 0.88f), new(0.98f, 0.74f, 0.16f), new(0.26f, 0.7f, 0.34f),
        new(0.62f, 0.3f, 0.82f), new(0.96f, 0.5f, 0.16f), new(0.18f, 0.72f, 0.76f), new(0.9f, 0.36f, 0.62f),
    };

    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<Color, Material> Materials = new();

    static ModelFactory()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Meshes.Clear();
            Materials.Clear();
        });
    }

    /// <summary>A kart model named after its id: a body, wheels "Wheel_FL/FR/RL/RR" and a "Seat" for the driver.</summary>
    public static SceneObject Kart(string kartId)
    {
        var root = new SceneObject(kartId);
        var paint = ColorOf(kartId);
        Part(root.Transform, "Body", Shared("kart.body", () => MeshBuilder.CreateRoundedBox(new Vector3(1.4f, 0.45f, 2.4f), 0.1f, Color.White)), paint)
            .Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var wheel = Shared("kart.wheel", () => new MeshBuilder { Color = new Color(0.2f, 0.2f, 0.24f) }
            .At(Vector3.Zero, new Vector3(0f, 0f, 90f)).Cylinder(0.34f, 0.28f, 10).Build("wheel"));
        var spots = new[] { new Vector3(-0.78f, 0.34f, 0.85f), new Vector3(0.78f, 0.34f, 0.85f), new Vector3(-0.8f, 0.34f, -0.85f), new Vector3(0.8f, 0.34f, -0.85f) };
        for (int i = 0; i < WheelNames.Length; i++)
            Part(root.Transform, WheelNames[i], wheel, Color.White).Transform.LocalPosition = spots[i];
        new SceneObject(SeatName, root.Transform).Transform.LocalPosition = new Vector3(0f, 0.75f, -0.2f);
        return root;
    }

    /// <summary>A character model named after its id; a seated one is shorter and sits on its origin.</summary>
    public static SceneObject Character(string characterId, bool seated)
    {
        var root = new SceneObject(characterId);
        var colour = ColorOf(characterId);
        float height = seated ? 0.9f : 1.5f;
        var body = Part(root.Transform, "Body", Shared(seated ? "character.seated" : "character.standing",
            () => new MeshBuilder { Color = Color.White }.Capsule(0.3f, height, 10, 3).Build("character")), colour);
        body.Transform.LocalPosition = new Vector3(0f, height / 2f, 0f);
        var head = Part(root.Transform, "Head", Shared("character.head", () => MeshBuilder.CreateSphere(0.24f, Color.White, 1, smooth: true)), new Color(0.98f, 0.84f, 0.7f));
        head.Transform.LocalPosition = new Vector3(0f, height + 0.22f, 0f);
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

    /// <summary>A stable colour for an id (the same on every run).</summary>
    public static Color ColorOf(string id)
    {
        uint h = 2166136261;
        foreach (char c in id ?? "") h = (h ^ c) * 16777619;
        return Palette[h % (uint)Palette.Length];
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
