using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, per-vertex colours, optional texture coordinates and indices.
/// Immutable once built; <see cref="Id"/> is unique for the process, so a backend uploads each mesh once.
/// Triangles wind so that the cross product of (b - a) and (c - a) points out of the front face.
/// </summary>
public sealed class Mesh
{
    // process-wide on purpose: a mesh id also keys the backend's uploaded copies, shared by every runtime
    private static int _nextId;

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Color[] _colors;
    private readonly Vector2[]? _uvs;
    private readonly int[] _indices;

    private Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[]? uvs, int[] indices, Bounds bounds)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        _positions = positions;
        _normals = normals;
        _colors = colors;
        _uvs = uvs;
        _indices = indices;
        Bounds = bounds;
    }

    public int Id { get; }
    public string Name { get; }
    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Color> Colors => _colors;
    public bool HasUVs => _uvs != null;
    public ReadOnlySpan<Vector2> UVs => _uvs;
    public ReadOnlySpan<int> Indices => _indices;
    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;
    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds { get; }

    /// <summary>
    /// Builds a mesh from copies of the arrays. Missing normals are computed from the triangles,
    /// missing colours are white. Throws on mismatched lengths or an index out of range.
    /// </summary>
    public static Mesh Create(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices,
        ReadOnlySpan<Vector3> normals = default, ReadOnlySpan<Color> colors = default, ReadOnlySpan<Vector2> uvs = default)
    {
        int n = positions.Length;
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': index count {indices.Length} is not a multiple of 3.");
        if (normals.Length != 0 && normals.Length != n) throw new ArgumentException($"Mesh '{name}': {normals.Length} normals for {n} vertices.");
        if (colors.Length != 0 && colors.Length != n) throw new ArgumentException($"Mesh '{name}': {colors.Length} colours for {n} vertices.");
        if (uvs.Length != 0 && uvs.Length != n) throw new ArgumentException($"Mesh '{name}': {uvs.Length} texture coordinates for {n} vertices.");
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{name}': index {i} is out of range (0..{n - 1}).");

        var pos = positions.ToArray();
        var idx = indices.ToArray();
        var nrm = normals.Length == n ? Normalized(normals) : ComputeNormals(pos, idx);
        var col = colors.Length == n ? colors.ToArray() : Filled(n, Color.White);
        var uv = uvs.Length == n ? uvs.ToArray() : null;
        return new Mesh(name, pos, nrm, col, uv, idx, ComputeBounds(pos));
    }

    /// <summary>Takes the arrays without copying; only for builders that hand over fresh arrays.</summary>
    internal static Mesh Adopt(string name, Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[]? uvs, int[] indices) =>
        new(name, positions, normals, colors, uvs, indices, ComputeBounds(positions));

    private static Vector3[] Normalized(ReadOnlySpan<Vector3> normals)
    {
        var result = new Vector3[normals.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var v = normals[i];
            float len = v.Length();
            result[i] = len > 1e-12f ? v / len : Vector3.UnitY;
        }
        return result;
    }

    /// <summary>Area-weighted vertex normals; a vertex on no triangle gets +Y.</summary>
    internal static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var acc = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            acc[a] += fn; acc[b] += fn; acc[c] += fn;
        }
        for (int i = 0; i < acc.Length; i++)
        {
            float len = acc[i].Length();
            acc[i] = len > 1e-12f ? acc[i] / len : Vector3.UnitY;
        }
        return acc;
    }

    private static Color[] Filled(int n, Color c)
    {
        var a = new Color[n];
        Array.Fill(a, c);
        return a;
    }

    private static Bounds ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        Vector3 min = positions[0], max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"{Name} (mesh {Id}: {VertexCount} vertices, {TriangleCount} triangles)";
}
