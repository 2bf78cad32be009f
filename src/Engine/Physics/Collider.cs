using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// A collision volume. Without a rigid body in its parents it is static (it may still be moved through
/// its transform); with one it becomes part of that body. Its layer is the object's layer.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;
    private bool _isTrigger;
    private int _excludeLayers;
    private float _friction = 0.5f, _bounciness;

    // ---- state kept by the physics world
    internal PhysicsWorld? World;
    internal int Serial;
    internal bool Registered;
    internal bool ShapesDirty = true;
    /// <summary>Waiting in the world's list of colliders to look at in its next sync.</summary>
    internal bool SyncQueued;
    /// <summary>Waiting in the world's list of colliders whose filter inputs the next refresh compares.</summary>
    internal bool FilterQueued;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    /// <summary>The trigger flag the static body was built with: what the tree's pair filter reads while its shapes are in the tree.</summary>
    internal bool TreeTrigger;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation;
    /// <summary>The transform's change count when the static body last took its pose.</summary>
    internal int StaticChanges = -1;
    internal FilterKey? FilterSignature;
    /// <summary>Queues a static collider's pose for the next step when its node may have moved; the node it watches.</summary>
    internal Action<Transform>? MoveWatch;
    internal Transform? Watched;
    internal bool MoveQueued;
    /// <summary>A disabled static trigger's body and shapes, kept out of the broad phase for its next enable.</summary>
    internal Jitter2.Dynamics.RigidBody? ParkedBody;
    internal readonly List<RigidBodyShape> ParkedShapes = new();
    internal Vector3 ParkedScale;
    /// <summary>The shapes' settings changed since they were parked: the next enable builds new ones.</summary>
    internal bool ParkedStale;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; MarkShapesDirty(); } } }

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; MarkShapesDirty(); } } }

    /// <summary>Layers this collider does not touch (bit per layer).</summary>
    public int ExcludeLayers { get => _excludeLayers; set { if (_excludeLayers == value) return; _excludeLayers = value; World?.MarkFiltersDirty(); } }

    /// <summary>Friction of a static collider (rigid bodies use their own).</summary>
    public float Friction { get => _friction; set { _friction = Math.Max(0f, value); MarkShapesDirty(); } }

    /// <summary>Restitution of a static collider, 0..1 (rigid bodies use their own).</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); MarkShapesDirty(); } }

    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? (World!.SyncAndGetOwner(this)) : null;

    /// <summary>Creation order used for stable event and query order.</summary>
    public int CreationIndex => Serial;

    public override void OnEnable() => PhysicsWorld.For(SceneObject.Runtime).AddCollider(this);

    public override void OnDisable() => World?.RemoveCollider(this);

    public override void OnDestroy() => World?.DropParked(this);

    protected void MarkShapesDirty()
    {
        ShapesDirty = true;
        ParkedStale = true;
        World?.QueueSync(this);
    }

    /// <summary>Approximate volume, used to place an automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>
    /// Builds the Jitter shapes of this collider in a body frame: the object's origin sits at
    /// <paramref name="position"/> with <paramref name="rotation"/> in that frame; scale is the object's world scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale);

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        if (AtOrigin(translation, rotation)) return shape;
        var m = JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(rotation));
        return new TransformedShape(shape, PhysicsMath.ToJ(translation), m);
    }

    private static bool AtOrigin(Vector3 translation, Quaternion rotation) =>
        translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 0.9999999f;

    // the one shape last built, with what it was built from; a pooled object's next body takes it again
    private RigidBodyShape? _kept;
    private Vector4 _keptSize;
    private Vector3 _keptAt;
    private Quaternion _keptTurn;

    /// <summary>
    /// Adds the shape last built when it is free and the same one would be built now (the same size, and the same
    /// placement unless both sit at the body's origin). It takes the ids that new shapes would have taken, in the
    /// order they would have been made (an inner shape first), so contacts pair and sort as with new shapes.
    /// </summary>
    private protected bool TakeKept(List<RigidBodyShape> into, Vector4 size, Vector3 at, Quaternion turn)
    {
        var kept = _kept;
        if (kept == null || kept.RigidBody != null || size != _keptSize) return false;
        bool origin = AtOrigin(at, turn);
        if (origin != AtOrigin(_keptAt, _keptTurn) || (!origin && (at != _keptAt || turn != _keptTurn))) return false;
        Renew(kept);
        into.Add(kept);
        return true;
    }

    private protected void Keep(List<RigidBodyShape> into, RigidBodyShape shape, Vector4 size, Vector3 at, Quaternion turn)
    {
        _kept = shape;
        _keptSize = size;
        _keptAt = at;
        _keptTurn = turn;
        into.Add(shape);
    }

    private static void Renew(RigidBodyShape shape)
    {
        if (shape is TransformedShape placed) Renew(placed.OriginalShape);
        System.Runtime.CompilerServices.Unsafe.AsRef(in shape.ShapeId) = Jitter2.World.RequestId();
    }

    internal static float Positive(float v, string what, Collider c)
    {
        if (v > 1e-4f && float.IsFinite(v)) return v;
        EngineLog.Warning($"{c.GetType().Name} on '{c.Name}': {what} {v} is not a positive size; using 0.0001.", c);
        return 1e-4f;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; MarkShapesDirty(); } } }

    internal override float Volume(Vector3 scale)
    {
        var s = _size * Vector3.Abs(scale);
        return MathF.Abs(s.X * s.Y * s.Z);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = _size * Vector3.Abs(scale);
        var size = new Vector4(Positive(s.X, "size x", this), Positive(s.Y, "size y", this), Positive(s.Z, "size z", this), 0f);
        var at = position + Vector3.Transform(Center * scale, rotation);
        if (TakeKept(into, size, at, rotation)) return;
        Keep(into, Place(new BoxShape(size.X, size.Y, size.Z), at, rotation), size, at, rotation);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; MarkShapesDirty(); } } }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override float Volume(Vector3 scale)
    {
        float r = _radius * MaxAbs(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var size = new Vector4(Positive(_radius * MaxAbs(scale), "radius", this), 0f, 0f, 0f);
        var at = position + Vector3.Transform(Center * scale, rotation);
        if (TakeKept(into, size, at, rotation)) return;
        Keep(into, Place(new SphereShape(size.X), at, rotation), size, at, rotation);
    }
}

/// <summary>Axis of a capsule in the object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; MarkShapesDirty(); } } }
    /// <summary>Total height, caps included.</summary>
    public float Height { get => _height; set { if (_height != value) { _height = value; MarkShapesDirty(); } } }
    public CapsuleDirection Direction { get => _direction; set { if (_direction != value) { _direction = value; MarkShapesDirty(); } } }

    private (float radius, float length) Scaled(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axis = _direction switch { CapsuleDirection.X => a.X, CapsuleDirection.Z => a.Z, _ => a.Y };
        float across = _direction switch { CapsuleDirection.X => MathF.Max(a.Y, a.Z), CapsuleDirection.Z => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = _radius * across;
        float length = MathF.Max(0f, _height * axis - 2f * r);
        return (r, length);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, l) = Scaled(scale);
        return MathF.PI * r * r * (l + 4f / 3f * r);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var (r, l) = Scaled(scale);
        var size = new Vector4(Positive(r, "radius", this), l, 0f, 0f);
        // the Jitter capsule runs along local Y
        var axisTurn = _direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var at = position + Vector3.Transform(Center * scale, rotation);
        var turn = rotation * axisTurn;
        if (TakeKept(into, size, at, turn)) return;
        Keep(into, Place(new CapsuleShape(size.X, size.Y), at, turn), size, at, turn);
    }
}

/// <summary>
/// A triangle mesh (a road, a wall) from vertex and index arrays. It collides as a static or kinematic
/// surface; on a dynamic body it is left out with a warning. Triangles are one-sided: the front is the side from
/// which the corners run clockwise (the engine's left-handed convention); rays and contacts only meet the front.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the mesh: vertices in the object's local space, three indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        _indices = indices ?? Array.Empty<int>();
        MarkShapesDirty();
    }

    internal override float Volume(Vector3 scale) => 0f;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_indices.Length == 0) return;
        if (_indices.Length % 3 != 0)
        {
            EngineLog.Error($"MeshCollider on '{Name}': {_indices.Length} indices is not a whole number of triangles; the mesh is left out.", this);
            return;
        }
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = PhysicsMath.ToJ(position + Vector3.Transform((_vertices[i] + Center) * scale, rotation));
        foreach (int index in _indices)
        {
            if ((uint)index < (uint)verts.Length) continue;
            EngineLog.Error($"MeshCollider on '{Name}': index {index} is outside the {verts.Length} vertices; the mesh is left out.", this);
            return;
        }
        try
        {
            var mesh = new TriangleMesh(verts, _indices, ignoreDegenerated: true);
            foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            EngineLog.Error($"MeshCollider on '{Name}': the mesh is left out ({ex.Message}).", this);
        }
    }
}

/// <summary>What the collision filter of a collider was worked out from: its layer, trigger flag, excluded layers and the layer matrix's version.</summary>
internal readonly record struct FilterKey(int Layer, bool Trigger, int Exclude, int Epoch);
