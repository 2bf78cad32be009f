/*
 * Checks how the mesh cache cuts a large mesh into index ranges with bounds of their own, and when
 * it leaves a mesh whole. Chunk returns the ranges in index order, or null when the mesh should be
 * drawn in one piece.
 */
using System.Numerics;
using Kovir.Engine.RaylibBackend;
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class MeshChunkTests
{
    [Fact]
    public void A_far_spread_mesh_is_cut_into_runs_that_keep_its_order_and_bound_their_triangles()
    {
        var loop = new List<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            float a = i / 200f * MathF.Tau;
            loop.Add(new Vector3(MathF.Cos(a) * 180f, 2f * MathF.Sin(5 * a), MathF.Sin(a) * 120f));
        }
        var mesh = new MeshBuilder().Ribbon(loop, 8f, closed: true, thickness: 0.5f).Build("track");

        var chunks = GpuMeshCache.Chunk(mesh);

        Assert.NotNull(chunks);
        Assert.True(chunks.Length > 4, $"{chunks.Length} chunks");
        int next = 0;
        foreach (var c in chunks)
        {
            // Starting each range where the last one ended, and finishing at the index count,
            // proves that no triangle is lost, repeated or moved.
            Assert.Equal(next, c.First);
            Assert.Equal(0, c.Count % 3);
            var size = c.Bounds.Extents * 2f;
            Assert.True(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= GpuMeshCache.ChunkSize + 1e-3f, $"chunk of {size}");
            for (int k = c.First; k < c.First + c.Count; k++)
            {
                var p = mesh.Positions[mesh.Indices[k]];
                // Measures how far the vertex sticks out of the box: the overshoot on each axis,
                // with zero for axes that are inside.
                Assert.True(Vector3.Max(Vector3.Abs(p - c.Bounds.Center) - c.Bounds.Extents, Vector3.Zero).Length() < 1e-3f);
            }
            next += c.Count;
        }
        Assert.Equal(mesh.Indices.Length, next);
    }

    [Fact]
    public void A_compact_or_small_mesh_is_drawn_whole()
    {
        Assert.Null(GpuMeshCache.Chunk(new MeshBuilder().IcoSphere(3f, 3).Build("ball")));
        // The slab is far wider than the ball but has only a box's few triangles, so size alone
        // does not lead to cutting.
        Assert.Null(GpuMeshCache.Chunk(new MeshBuilder().Box(new Vector3(500f, 1f, 500f)).Build("slab")));
    }
}
