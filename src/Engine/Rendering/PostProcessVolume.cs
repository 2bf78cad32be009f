namespace Kovir.Engine.Rendering;

/// <summary>
/// A global colour grade over the 3D scene while it is enabled: the picture's saturation moves towards
/// <see cref="Saturation"/> by <see cref="Weight"/> (0 leaves it as it is, 1 applies it fully). Several enabled
/// volumes multiply. The UI is not graded.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private RenderWorld? _world;
    private float _weight = 1f, _saturation = 1f;

    /// <summary>How strongly the volume applies, 0 to 1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The saturation the volume grades to: 1 keeps the colours, 0 is grey.</summary>
    public float Saturation
    {
        get => _saturation;
        set => _saturation = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The saturation this volume leaves, with its weight applied.</summary>
    public float EffectiveSaturation => 1f + (_saturation - 1f) * _weight;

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

    /// <summary>A colour at a saturation (1 as it is, 0 its grey of equal luma); alpha is kept.</summary>
    public static Color Saturate(Color c, float saturation)
    {
        if (saturation >= 1f) return c;
        float luma = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Color(luma + (c.R - luma) * saturation, luma + (c.G - luma) * saturation, luma + (c.B - luma) * saturation, c.A);
    }
}
