namespace Kovir.Engine.Rendering;

/// <summary>
/// How a surface is shaded: a base colour multiplied with the vertex colours, an emissive colour added on top,
/// unlit (no light or shade), transparent (blended with the base colour's alpha, drawn after opaque surfaces).
/// Renderers sharing a mesh and a look (<see cref="LooksLike"/>) are drawn together, whether or not they share
/// the material instance.
/// </summary>
public sealed class Material
{
    // process-wide on purpose: a material id also keys the backend's uploaded copies, shared by every runtime
    private static int _nextId;

    private Color _baseColor;
    private Color _emissive = Color.Black;
    private bool _unlit, _transparent, _doubleSided, _fog = true;
    private int _lookHash;
    private bool _lookDirty = true;

    public Material(string name = "material") : this(name, Color.White) { }

    public Material(string name, Color baseColor)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        BaseColor = baseColor;
    }

    public int Id { get; }
    public string Name { get; set; }
    public Color BaseColor { get => _baseColor; set { _baseColor = value; _lookDirty = true; } }
    public Color Emissive { get => _emissive; set { _emissive = value; _lookDirty = true; } }
    public bool Unlit { get => _unlit; set { _unlit = value; _lookDirty = true; } }
    public bool Transparent { get => _transparent; set { _transparent = value; _lookDirty = true; } }
    /// <summary>Draws back faces too (leaves, flags, thin planes).</summary>
    public bool DoubleSided { get => _doubleSided; set { _doubleSided = value; _lookDirty = true; } }
    /// <summary>Whether fog applies to this surface.</summary>
    public bool Fog { get => _fog; set { _fog = value; _lookDirty = true; } }

    /// <summary>A hash of the look (colours and switches, not the name): equal for materials that look alike.</summary>
    public int LookHash
    {
        get
        {
            if (_lookDirty)
            {
                // the same in every process, so batches sort alike from run to run
                uint h = 2166136261;
                static uint Mix(uint h, float v) => (h ^ (uint)BitConverter.SingleToInt32Bits(v)) * 16777619;
                h = Mix(Mix(Mix(Mix(h, _baseColor.R), _baseColor.G), _baseColor.B), _baseColor.A);
                h = Mix(Mix(Mix(Mix(h, _emissive.R), _emissive.G), _emissive.B), _emissive.A);
                h = (h ^ (uint)((_unlit ? 1 : 0) | (_transparent ? 2 : 0) | (_doubleSided ? 4 : 0) | (_fog ? 8 : 0))) * 16777619;
                _lookHash = (int)h;
                _lookDirty = false;
            }
            return _lookHash;
        }
    }

    /// <summary>Whether the other material draws exactly the same surface (the name aside).</summary>
    public bool LooksLike(Material? other) =>
        ReferenceEquals(this, other) || (other != null && _baseColor == other._baseColor && _emissive == other._emissive &&
        _unlit == other._unlit && _transparent == other._transparent && _doubleSided == other._doubleSided && _fog == other._fog);

    public Material Clone(string? name = null) => new(name ?? Name, BaseColor)
    {
        Emissive = Emissive, Unlit = Unlit, Transparent = Transparent, DoubleSided = DoubleSided, Fog = Fog,
    };

    public override string ToString() => $"{Name} (material {Id})";
}
