/*
 * Checks that the mesh builder's shapes are well formed, at full and at reduced detail, and that
 * mesh creation refuses inconsistent input. A table names the shapes, Build turns a name into a
 * mesh, and AssertValid runs the same geometric checks on the result. The table, the switch in
 * Build and the list of round shapes are tied together by those names, so a new shape has to be
 * entered in each that applies. Other tests cover the builder's transform, colour and reuse, and
 * normals worked out from winding. No host is needed, as the meshes are plain data here.
 */
using System.Numerics;
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>Every shape, whether it is a closed solid, and its exact volume where one is known.</summary>
    public static TheoryData<string, bool, float?> Shapes() => new()
    {
        { "box", true, 2f * 4f * 6f },
        { "rounded box", true, null },
        { "cylinder", true, 0.5f * 8 * MathF.Sin(MathF.Tau / 8) * 1.5f * 1.5f * 2f },
        { "smooth cylinder", true, 0.5f * 12 * MathF.Sin(MathF.Tau / 12) * 1f * 1f * 3f },
        { "cone", true, 0.5f * 8 * MathF.Sin(MathF.Tau / 8) * 1f * 1f * 2f / 3f },
        { "capsule", true, null },
        { "torus", true, null },
        { "ring", false, null },
        { "flat icosphere", true, null },
        { "smooth icosphere", true, null },
        { "plane", false, null },
        { "faceted hills", false, null },
        { "smooth hills", false, null },
        { "open ribbon", false, null },
        { "closed thick ribbon", true, null },
        { "mirrored parts", true, 2f * 2f * 2f + 1f },
    };

    private static Mesh Build(string shape, float detail = 1f)
    {
        var b = new MeshBuilder { Color = Color.Red, Detail = detail };
        var loop = new List<Vector3>();
        // An oval track, 40 by 28 across, that rises and falls three times a lap. The last point
        // stops one step short of the first, because the closed ribbon joins them itself.
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.Tau;
            loop.Add(new Vector3(MathF.Cos(a) * 20f, MathF.Sin(3 * a), MathF.Sin(a) * 14f));
        }
        switch (shape)
        {
            case "box": b.Box(new Vector3(2, 4, 6)); break;
            case "rounded box": b.RoundedBox(new Vector3(2, 1, 3), 0.3f, 3); break;
            case "cylinder": b.Cylinder(1.5f, 2f, 8); break;
            case "smooth cylinder": b.Cylinder(1f, 1f, 3f, 12, smooth: true); break;
            case "cone": b.Cone(1f, 2f, 8); break;
            case "capsule": b.Capsule(0.5f, 2f, 10, 3); break;
            case "torus": b.Torus(2f, 0.5f, 16, 8); break;
            case "ring": b.Ring(1f, 2f, 16, doubleSided: true); break;
            case "flat icosphere": b.IcoSphere(2f, 1); break;
            case "smooth icosphere": b.IcoSphere(2f, 2, smooth: true); break;
            case "plane": b.Plane(10, 6, 5, 3); break;
            case "faceted hills": b.Plane(10, 10, 8, 8, (x, z) => MathF.Sin(x) * MathF.Cos(z), flat: true); break;
            case "smooth hills": b.Plane(10, 10, 8, 8, (x, z) => 0.5f * MathF.Sin(x)); break;
            case "open ribbon": b.Ribbon(new[] { Vector3.Zero, new Vector3(0, 0, 5), new Vector3(3, 1, 9) }, 2f, bankDegrees: new[] { 0f, 10f, -5f }); break;
            // Bank angles go one to a point and repeat 0, 2, 4, 6, 8 degrees, so the ribbon also
            // has to stay closed where the twist changes abruptly.
            case "closed thick ribbon": b.Ribbon(loop, 4f, closed: true, thickness: 0.5f, bankDegrees: loop.Select((_, i) => (float)(i % 5) * 2f).ToArray()); break;
            case "mirrored parts":
                b.Box(new Vector3(2, 2, 2));
                // The negative scale tests that Add turns the winding back. The move to x = 5
                // keeps the small cube clear of the large one, so the two volumes simply add up.
                b.Add(MeshBuilder.CreateBox(Vector3.One, Color.Blue), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0));
                break;
            // A name in the table without a case here fails loudly instead of testing an empty
            // mesh.
            default: throw new ArgumentException(shape);
        }
        return b.Build(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_valid_meshes_with_outward_faces(string shape, bool closed, float? volume) =>
        AssertValid(Build(shape), shape, closed, volume);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Low_detail_shapes_stay_valid_with_fewer_triangles_where_round(string shape, bool closed, float? volume)
    {
        // The parameter exists only because both theories share the table. Fewer sides enclose a
        // different volume, so the exact figure does not hold at half detail and null is passed
        // below.
        _ = volume;
        var full = Build(shape);
        var low = Build(shape, 0.5f);
        AssertValid(low, shape, closed, null);
        // Shapes outside this list must keep exactly the same triangle count, so a new shape with
        // rounding has to be added here.
        bool round = shape is "rounded box" or "cylinder" or "smooth cylinder" or "cone" or "capsule" or "torus" or "ring" or "flat icosphere" or "smooth icosphere";
        if (round) Assert.True(low.TriangleCount < full.TriangleCount, $"{shape}: {low.TriangleCount} vs {full.TriangleCount}");
        else Assert.Equal(full.TriangleCount, low.TriangleCount);
    }

    /// <summary>
    /// Expects outward faces to wind so that Cross(b - a, c - a) points out of the solid. The
    /// volume check applies only where a figure is given, and the check for a positive volume only
    /// to closed shapes.
    /// </summary>
    private static void AssertValid(Mesh mesh, string shape, bool closed, float? volume)
    {
        var pos = mesh.Positions;
        var idx = mesh.Indices;

        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(0, idx.Length % 3);
        foreach (var i in idx) Assert.InRange(i, 0, mesh.VertexCount - 1);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);

        // the bounds are the tight box round the vertices
        Vector3 min = pos[0], max = pos[0];
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.True(Vector3.Distance(min, mesh.Bounds.Min) < 1e-4f && Vector3.Distance(max, mesh.Bounds.Max) < 1e-4f, $"{mesh.Bounds} vs {min}..{max}");

        // every face winds the way its vertex normals point
        double signedVolume = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = pos[idx[t]], b = pos[idx[t + 1]], c = pos[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no dependable direction, and it adds next to
            // nothing to the volume.
            if (face.Length() < 1e-6f) continue;
            // On smooth shapes each vertex normal leans away from the face, so the three are
            // summed to get a direction that stands for the whole triangle.
            var vertexNormals = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0, $"{shape}: triangle {t / 3} winds against its normals");
            // This is the signed volume of the tetrahedron from the origin to the triangle. Faces
            // turned away from the origin add and faces turned towards it subtract, so a closed
            // mesh sums to what it encloses wherever it lies: 48 for the 2 by 4 by 6 box.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // Catches a shape that is wholly inside out, where winding and normals agree with each
        // other and the test per triangle passes.
        if (closed) Assert.True(signedVolume > 0, $"{shape}: a closed shape must enclose a positive volume, got {signedVolume}");
        // The tolerance is a thousandth of the volume, 0.048 for a volume of 48.
        if (volume is float v) Assert.Equal(v, (float)signedVolume, v * 1e-3f);
    }

    [Fact]
    public void Icosphere_approaches_the_sphere_and_shapes_follow_transform_and_colour()
    {
        var b = new MeshBuilder();
        b.IcoSphere(1f, 3, smooth: true);
        var sphere = b.Build();
        foreach (var p in sphere.Positions) Assert.Equal(1f, p.Length(), 1e-4f);

        // The builder is used again after Build. A sphere vertex left behind would spoil the
        // bounds and colours checked below.
        b.Clear();
        b.Color = Color.Blue;
        b.At(new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 1, 1)).Box(Vector3.One);
        var moved = b.Build();
        // scaled along x first, then turned a quarter round y: the long side now runs along z
        Assert.Equal(new Vector3(10, 0, 0), moved.Bounds.Center, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), moved.Bounds.Extents, new Vector3Comparer(1e-4f));
        Assert.All(moved.Colors.ToArray(), c => Assert.Equal(Color.Blue, c));
    }

    [Fact]
    public void Meshes_get_unique_ids_and_bad_input_is_refused()
    {
        var a = MeshBuilder.CreateBox(Vector3.One, Color.White);
        var b = MeshBuilder.CreateBox(Vector3.One, Color.White);
        Assert.NotEqual(a.Id, b.Id);

        var tri = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // Three refusals in turn: index 3 with only vertices 0 to 2, an index count that is not a
        // multiple of three, and one normal for three vertices.
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", tri, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", tri, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", tri, new[] { 0, 1, 2 }, normals: new[] { Vector3.UnitY }));

        // missing normals are worked out from the winding: this triangle faces down
        var made = Mesh.Create("tri", tri, new[] { 0, 1, 2 });
        // The edges from the first vertex are X and Z, and X cross Z is -Y.
        Assert.All(made.Normals.ToArray(), n => Assert.Equal(-Vector3.UnitY, n));
        Assert.False(made.HasUVs);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _eps;
        public Vector3Comparer(float eps) => _eps = eps;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;
        /// <summary>
        /// Values within the tolerance count as equal but could hash differently, so one constant
        /// hash keeps Equals and GetHashCode consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
