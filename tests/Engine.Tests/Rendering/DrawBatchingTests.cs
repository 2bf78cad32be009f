/*
 * Checks the two signals that tell whether draws can be grouped or reused: whether materials look
 * the same, and whether the render world's mesh version has moved. Materials are compared by their
 * values and a hash of them, with name and id left out. The version is read before and after each
 * change to a renderer, and only its difference matters, not its number.
 */
using Kovir.Engine.Rendering;

namespace Kovir.Engine.Tests.Rendering;

public class DrawBatchingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call makes a new material with equal values, so two of them differ in id but not in
    /// look.
    /// </summary>
    private static Material Coin() => new("coin", Color.White) { Emissive = new Color(0.45f, 0.3f, 0f) };

    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "base colour", m => m.BaseColor = new Color(1f, 1f, 0.99f) },
        { "alpha", m => m.BaseColor = new Color(1f, 1f, 1f, 0.5f) },
        { "emissive", m => m.Emissive = new Color(0.45f, 0.3f, 0.01f) },
        { "unlit", m => m.Unlit = true },
        { "transparent", m => m.Transparent = true },
        { "double sided", m => m.DoubleSided = true },
        { "fog", m => m.Fog = false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Copies_look_alike_until_one_value_differs(string what, Action<Material> change)
    {
        var a = Coin();
        var b = Coin();
        b.Name = "another coin";
        Assert.NotEqual(a.Id, b.Id);
        Assert.True(a.LooksLike(b));
        Assert.Equal(a.LookHash, b.LookHash);

        change(b); // after the hash was read: it must follow the change
        Assert.False(a.LooksLike(b), what);
        Assert.False(b.LooksLike(a), what);
        Assert.NotEqual(a.LookHash, b.LookHash);
        Assert.True(b.LooksLike(b.Clone()));
        Assert.Equal(b.LookHash, b.Clone().LookHash);
        Assert.False(a.LooksLike(null));
    }

    [Fact]
    public void Mesh_version_moves_when_renderers_or_their_meshes_change()
    {
        var world = RenderWorld.Current;
        var mesh = new MeshBuilder().Box(System.Numerics.Vector3.One).Build("box");
        var other = new MeshBuilder().Box(System.Numerics.Vector3.One * 2f).Build("big box");
        int v = world.MeshVersion;

        var r = new SceneObject("r").AddComponent<MeshRenderer>(m => m.Mesh = mesh);
        // C# evaluates arguments from left to right: the old v is compared with the new version,
        // and v then holds the new one for the next step.
        Assert.NotEqual(v, v = world.MeshVersion);
        // Assigning the mesh it already has must not count as a change.
        r.Mesh = mesh;
        Assert.Equal(v, world.MeshVersion);
        r.Mesh = other;
        Assert.NotEqual(v, v = world.MeshVersion);
        r.LodMesh = mesh;
        Assert.NotEqual(v, v = world.MeshVersion);

        // a disabled renderer is not drawn; its mesh is looked at again when it is enabled
        r.Enabled = false;
        r.Mesh = mesh;
        Assert.Equal(v, world.MeshVersion);
        r.Enabled = true;
        Assert.NotEqual(v, world.MeshVersion);
    }
}
