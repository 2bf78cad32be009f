namespace Kovir.Engine.Rendering;

public enum LightType { Directional = 0 }

/// <summary>A light. A directional light shines along its object's forward (+Z) direction.</summary>
public sealed class Light : Behaviour
{
    private RenderWorld? _world;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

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
}
