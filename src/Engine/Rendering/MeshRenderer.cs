using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform, on its object's layer, while enabled and active.
/// A renderer without a mesh draws nothing; without a material it is drawn plain white.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private RenderWorld? _world;
    internal int WorldIndex = -1;

    private Mesh? _mesh, _lodMesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh == value) return; _mesh = value; _world?.MeshChanged(); }
    }
    public Material? Material { get; set; }
    /// <summary>A simpler mesh drawn instead beyond <see cref="LodDistance"/> from the camera; null keeps the mesh.</summary>
    public Mesh? LodMesh
    {
        get => _lodMesh;
        set { if (_lodMesh == value) return; _lodMesh = value; _world?.MeshChanged(); }
    }
    /// <summary>Distance from the camera beyond which the simpler mesh is drawn; 0 never switches.</summary>
    public float LodDistance { get; set; }
    /// <summary>Kept for scene data; this renderer casts no shadows.</summary>
    public bool CastShadows { get; set; } = true;

    public int Layer => SceneObject.Layer;

    /// <summary>The mesh drawn at a distance from the camera.</summary>
    public Mesh? MeshAt(float distance) => LodMesh != null && LodDistance > 0f && distance > LodDistance ? LodMesh : Mesh;

    /// <summary>The axis-aligned box around the mesh in world space (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            return Mesh == null ? new Bounds(m.Translation, Vector3.Zero) : Mesh.Bounds.Transformed(m);
        }
    }

    /// <summary>A sphere around the mesh in world space: its centre and radius.</summary>
    public (Vector3 center, float radius) WorldSphere
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (Mesh == null) return (m.Translation, 0f);
            return CullMath.BoundingSphere(Mesh.Bounds, m);
        }
    }

    public override void OnEnable()
    {
        _world = RenderWorld.Of(SceneObject.Runtime);
        _world.Add(this);
    }

    public override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }
}
