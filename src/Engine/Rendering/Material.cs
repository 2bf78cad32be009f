namespace Kovir.Engine.Rendering;

/// <summary>
/// How a surface is shaded: a base colour multiplied with the vertex colours, an emissive colour added on top,
/// unlit (no light or shade), transparent (blended with the base colour's alpha, drawn after opaque surfaces).
/// Renderers sharing a mesh and a material are drawn together, so share materials where you can.
/// </summary>
public sealed class Material
{
    // process-wide on purpose: a material id also keys the backend's uploaded copies, shared by every runtime
    private static int _nextId;

    public Material(string name = "material") : this(name, Color.White) { }

    public Material(string name, Color baseColor)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        BaseColor = baseColor;
    }

    public int Id { get; }
    public string Name { get; set; }
    public Color BaseColor { get; set; }
    public Color Emissive { get; set; } = Color.Black;
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    /// <summary>Draws back faces too (leaves, flags, thin planes).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Whether fog applies to this surface.</summary>
    public bool Fog { get; set; } = true;

    public Material Clone(string? name = null) => new(name ?? Name, BaseColor)
    {
        Emissive = Emissive, Unlit = Unlit, Transparent = Transparent, DoubleSided = DoubleSided, Fog = Fog,
    };

    public override string ToString() => $"{Name} (material {Id})";
}
