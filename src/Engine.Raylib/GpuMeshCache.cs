using System.Numerics;
using Kovir.Engine.Rendering;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

/// <summary>A run of a large mesh's triangles that lie close together: first index and index count, and their bounds.</summary>
internal readonly record struct MeshChunk(int First, int Count, Bounds Bounds);

/// <summary>A mesh's vertex arrays on the GPU.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh Handle;
    public int DrawCount;
    public bool Indexed;
    public WeakReference<Rendering.Mesh> Source = null!;
    /// <summary>For a mesh that spreads far (a road, the ground, a backdrop): its triangles in runs that can be culled one by one.</summary>
    public MeshChunk[]? Chunks;
}

/// <summary>
/// Uploads each engine mesh once (by its id) and frees the GPU copy some time after the mesh is gone.
/// Meshes of more than 65535 vertices are uploaded without indices. A mesh that spreads far is cut into chunks:
/// runs of its triangles, in their own order, that stay within <see cref="ChunkSize"/>.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly List<int> _dead = new();
    private int _sweepCountdown = SweepInterval;
    private const int SweepInterval = 600;
    /// <summary>Largest side of a chunk's bounds, in mesh units (metres).</summary>
    public const float ChunkSize = 48f;
    private const int MinChunkedTriangles = 256;

    public int Count => _meshes.Count;
    public int Uploads { get; private set; }

    public GpuMesh Get(Rendering.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var gpu)) return gpu;
        gpu = Upload(mesh);
        _meshes[mesh.Id] = gpu;
        Uploads++;
        return gpu;
    }

    /// <summary>Once in a while frees the GPU copies of meshes that no longer exist.</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = SweepInterval;
        foreach (var (id, gpu) in _meshes)
            if (!gpu.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            Raylib.UnloadMesh(_meshes[id].Handle);
            _meshes.Remove(id);
        }
        _dead.Clear();
    }

    private static GpuMesh Upload(Rendering.Mesh mesh)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UVs;
        var indices = mesh.Indices;
        bool indexed = positions.Length <= ushort.MaxValue + 1;
        int count = indexed ? positions.Length : indices.Length;

        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
        };
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : indices[k];
            m.Vertices[3 * k] = positions[i].X; m.Vertices[3 * k + 1] = positions[i].Y; m.Vertices[3 * k + 2] = positions[i].Z;
            m.Normals[3 * k] = normals[i].X; m.Normals[3 * k + 1] = normals[i].Y; m.Normals[3 * k + 2] = normals[i].Z;
            var uv = mesh.HasUVs ? uvs[i] : default;
            m.TexCoords[2 * k] = uv.X; m.TexCoords[2 * k + 1] = uv.Y;
            var c = colors[i];
            m.Colors[4 * k] = ToByte(c.R); m.Colors[4 * k + 1] = ToByte(c.G); m.Colors[4 * k + 2] = ToByte(c.B); m.Colors[4 * k + 3] = ToByte(c.A);
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            for (int k = 0; k < indices.Length; k++) m.Indices[k] = (ushort)indices[k];
        }
        Raylib.UploadMesh(ref m, false);

        // the GPU holds the data now; only the buffer ids are kept
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        if (m.Indices != null) { Raylib.MemFree(m.Indices); m.Indices = null; }

        return new GpuMesh
        {
            Handle = m,
            Indexed = indexed,
            DrawCount = indexed ? indices.Length : count,
            Source = new WeakReference<Rendering.Mesh>(mesh),
            // raylib's non-indexed instanced draw has no first vertex, so only indexed meshes are drawn in parts
            Chunks = indexed ? Chunk(mesh) : null,
        };
    }

    /// <summary>Cuts a far-spread mesh into runs of consecutive triangles whose bounds stay within the chunk size; null for a compact mesh.</summary>
    internal static MeshChunk[]? Chunk(Rendering.Mesh mesh)
    {
        var e = mesh.Bounds.Extents;
        if (mesh.TriangleCount < MinChunkedTriangles || 2f * MathF.Max(e.X, MathF.Max(e.Y, e.Z)) <= ChunkSize * 1.5f) return null;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var chunks = new List<MeshChunk>();
        int first = 0;
        Vector3 min = default, max = default;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            var tmin = Vector3.Min(a, Vector3.Min(b, c));
            var tmax = Vector3.Max(a, Vector3.Max(b, c));
            if (t == first) { min = tmin; max = tmax; continue; }
            var nmin = Vector3.Min(min, tmin);
            var nmax = Vector3.Max(max, tmax);
            var size = nmax - nmin;
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > ChunkSize)
            {
                chunks.Add(new MeshChunk(first, t - first, Bounds.FromMinMax(min, max)));
                first = t;
                min = tmin;
                max = tmax;
            }
            else
            {
                min = nmin;
                max = nmax;
            }
        }
        int end = indices.Length - indices.Length % 3;
        if (end > first) chunks.Add(new MeshChunk(first, end - first, Bounds.FromMinMax(min, max)));
        return chunks.Count > 1 ? chunks.ToArray() : null;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Raylib.UnloadMesh(gpu.Handle);
        _meshes.Clear();
    }
}
