using System.Numerics;

namespace Kovir.Engine.Rendering;

public enum CameraClearMode
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps the colours drawn so far and clears depth (an overlay pass).</summary>
    DepthOnly,
    Nothing,
}

public enum CameraKind
{
    /// <summary>Draws the scene on its own.</summary>
    Base,
    /// <summary>Drawn after a base camera that lists it in its stack, over that camera's picture.</summary>
    Overlay,
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward (+Z). Screen points are in pixels from the
/// bottom-left corner with y up (like the mouse position); viewport points run from 0 to 1 the same way;
/// the z of a screen or viewport point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    public const int LayerCount = 32;

    private RenderWorld? _world;

    /// <summary>The main camera of the current runtime: enabled, marked main, lowest depth; null when there is none.</summary>
    public static Camera? Main => Runtime.HasCurrent ? RenderWorld.Current.MainCamera : null;

    /// <summary>Marks the camera as main (as does the tag "MainCamera").</summary>
    public bool IsMainCamera { get; set; }
    public bool IsMain => Kind == CameraKind.Base && (IsMainCamera || (SceneObject != null && Tag == MainCameraTag));

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Cull distance per layer; 0 uses the far clip.</summary>
    public float[] LayerCullDistances { get; } = new float[LayerCount];
    /// <summary>Measure cull distances as straight-line distance instead of depth along the view axis.</summary>
    public bool LayerCullSpherical { get; set; }
    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in increasing depth; the main camera is the main-marked one with the lowest.</summary>
    public float Depth { get; set; }
    public CameraKind Kind { get; set; } = CameraKind.Base;
    /// <summary>Overlay cameras drawn after this one, in order, over its picture (depth cleared first).</summary>
    public List<Camera> Stack { get; } = new();
    /// <summary>Width over height; null follows the screen.</summary>
    public float? AspectOverride { get; set; }

    public int PixelWidth => Math.Max(1, SceneObject?.Runtime.ScreenWidth ?? 1);
    public int PixelHeight => Math.Max(1, SceneObject?.Runtime.ScreenHeight ?? 1);
    public float Aspect => AspectOverride ?? (float)PixelWidth / PixelHeight;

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

    // ------------------------------------------------------------------ matrices (row vectors: v * M)

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Camera space to clip space; clip depth runs from -w at the near plane to w at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.1f, 179f) * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    // ------------------------------------------------------------------ points and rays

    /// <summary>Viewport position (0..1, y up) and the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, clip.W);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewDirection(new Vector2(viewport.X, viewport.Y));
        return Transform.Position + Transform.TransformDirection(dir * viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var local = ViewDirection(viewport);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position + Transform.TransformDirection(local * NearClip), dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>Camera-space direction through a viewport point, with z = 1.</summary>
    private Vector3 ViewDirection(Vector2 viewport)
    {
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        return new Vector3((viewport.X * 2f - 1f) * t * Aspect, (viewport.Y * 2f - 1f) * t, 1f);
    }

    // ------------------------------------------------------------------ culling

    public bool DrawsLayer(int layer) => (uint)layer < LayerCount && (CullingMask & (1 << layer)) != 0;

    /// <summary>The distance beyond which the layer is not drawn.</summary>
    public float CullDistance(int layer)
    {
        float d = (uint)layer < LayerCount ? LayerCullDistances[layer] : 0f;
        return d > 0f ? MathF.Min(d, FarClip) : FarClip;
    }

    /// <summary>
    /// Whether a sphere on a layer passes the layer mask and the layer's cull distance
    /// (its nearest point must be within the distance). The frustum test is separate.
    /// </summary>
    public bool PassesLayerCull(int layer, Vector3 center, float radius) =>
        PassesLayerCull(layer, center, radius, Transform.Position, Transform.Forward);

    internal bool PassesLayerCull(int layer, Vector3 center, float radius, Vector3 eye, Vector3 forward)
    {
        if (!DrawsLayer(layer)) return false;
        var offset = center - eye;
        float distance = LayerCullSpherical ? offset.Length() : Vector3.Dot(offset, forward);
        return distance - radius <= CullDistance(layer);
    }
}
