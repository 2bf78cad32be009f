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

    /// <summary>
    /// A kart for the menu stage: the model under a "Motion" part that its <see cref="Project.Scripts.UI.StageAnimator"/>
    /// moves, a <see cref="Project.Scripts.UI.ShowcaseKart"/> on its seat, and a pennant as the seat's first child
    /// (shown on the menu, hidden in the garage). The stage scales it by 2.7; the model inside is scaled to suit.
    /// </summary>
    public static SceneObject ShowcaseKart(string kartId, float modelScale = 1.5f / 2.7f)
    {
        var root = new SceneObject(kartId);
        var model = Kart(kartId);
        model.Name = "Motion";
        model.Transform.SetParent(root.Transform, false);
        model.Transform.LocalScale = new Vector3(modelScale);
        var seat = model.Transform.Find(SeatName) ?? model.Transform;
        seat.SceneObject.AddComponent<Project.Scripts.UI.ShowcaseKart>();
        var pennant = new SceneObject("Pennant", seat);
        pennant.Transform.SetAsFirstSibling();
        var pole = Part(pennant.Transform, "Pole", Shared("stage.pole", () => MeshBuilder.CreateCylinder(0.018f, 0.9f, Color.White, 8)), new Color(0.9f, 0.9f, 0.95f));
        pole.Transform.LocalPosition = new Vector3(0.28f, 0.45f, -0.32f);
        var flag = Part(pennant.Transform, "Flag", Shared("stage.flag", () => MeshBuilder.CreateBox(new Vector3(0.01f, 0.2f, 0.3f), Color.White)), new Color(1f, 0.77f, 0.18f));
        flag.Transform.LocalPosition = new Vector3(0.28f, 0.8f, -0.48f);
        root.AddComponent<Project.Scripts.UI.StageAnimator>(a =>
        {
            a.kind = Project.Scripts.UI.StageAnimator.Kind.Kart;
            a.body = model.Transform;
            a.driveOffDistance = 5f;
            a.arrivalOffset = new Vector3(0f, 0f, -2.2f);
        });
        return root;
    }

    /// <summary>A character for the menu stage: a standing and a seated figure (the stage shows one) and its idle animator.</summary>
    public static SceneObject ShowcaseCharacter(string characterId)
    {
        var root = new SceneObject(characterId);
        var motion = new SceneObject("Motion", root.Transform);
        var standing = Character(characterId, seated: false);
        standing.Name = Project.Scripts.UI.ShowcaseFigure.Standing;
        standing.Transform.SetParent(motion.Transform, false);
        var seated = Character(characterId, seated: true);
        seated.Name = Project.Scripts.UI.ShowcaseFigure.Seated;
        seated.Transform.SetParent(motion.Transform, false);
        seated.SetActive(false);
        root.AddComponent<Project.Scripts.UI.StageAnimator>(a =>
        {
            a.kind = Project.Scripts.UI.StageAnimator.Kind.Character;
            a.body = motion.Transform;
        });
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
