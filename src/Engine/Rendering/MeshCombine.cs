using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>One part of a mesh combine: a mesh and the matrix that places its vertices.</summary>
public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform);

public static class MeshCombine
{
    /// <summary>
    /// One new mesh holding every part, each baked by its matrix (positions, normals and winding; a mirroring matrix
    /// keeps the faces outward). Parts without a mesh are skipped.
    /// </summary>
    public static Mesh Combine(string name, ReadOnlySpan<CombineInstance> parts)
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
            if (p.Mesh != null) b.Add(p.Mesh, p.Transform);
        return b.Build(name);
    }

    /// <summary>
    /// The parts of the renderers' meshes as seen from a receiving object: each renderer's local-to-world matrix
    /// followed by the receiver's world-to-local one (the plain local-to-world matrix when the receiver is null).
    /// </summary>
    public static CombineInstance[] Entries(IReadOnlyList<MeshRenderer?> renderers, Transform? receiver)
    {
        var toReceiver = Matrix4x4.Identity;
        if (receiver != null && Matrix4x4.Invert(receiver.LocalToWorld, out var inv)) toReceiver = inv;
        var list = new List<CombineInstance>(renderers.Count);
        foreach (var r in renderers)
        {
            if (r == null || r.IsDestroyed || r.Mesh == null) continue;
            list.Add(new CombineInstance(r.Mesh, r.Transform.LocalToWorld * toReceiver));
        }
        return list.ToArray();
    }
}
