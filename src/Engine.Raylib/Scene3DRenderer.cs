using System.Diagnostics;
using System.Numerics;
using Kovir.Engine.Rendering;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

using Camera = Kovir.Engine.Rendering.Camera;
using Material = Kovir.Engine.Rendering.Material;

/// <summary>What the last frame drew.</summary>
public struct SceneDrawStats
{
    public int Renderers;
    public int Visible;
    public int Batches;
    public int Triangles;
    public int Particles;
    public int TrailSegments;
    public int Cameras;
    public int MeshesOnGpu;
    /// <summary>Meshes uploaded to the GPU during the frame.</summary>
    public int Uploads;
    /// <summary>Stopwatch ticks spent clearing, picking the visible renderers, sorting them, uploading meshes and instance matrices,
    /// submitting the opaque draws, the sky, the transparent draws, and particles and trails. With a
    /// <see cref="Scene3DRenderer.StageFence"/> the GPU work of each drawing stage is counted in it.</summary>
    public long ClearTicks, CullTicks, SortTicks, UploadTicks, SubmitTicks, SkyTicks, TransparentTicks, EffectsTicks;
}

/// <summary>
/// Draws a runtime's 3D scene from its main camera: the sky, every enabled mesh renderer that passes the layer mask,
/// the layer's cull distance and the frustum, batched by mesh and material look into instanced draws, then transparent
/// surfaces back to front, particles and trails; then each overlay camera of the main camera's stack over the
/// picture after clearing depth. One directional light, ambient light and linear fog, graded by the enabled
/// post-processing volumes' saturation. Allocates nothing per frame
/// once its buffers have grown to the scene.
/// </summary>
public sealed unsafe class Scene3DRenderer : IFrameRenderer, IDisposable
{
    private const int GlFloat = 0x1406;
    private const int CullFaceFront = 0, CullFaceBack = 1;
    private const int InstanceStride = 64;

    private readonly GpuMeshCache _meshes = new();
    private readonly ImmediateEffects _effects = new();
    private readonly List<InstanceBuffer> _instanceBuffers = new();
    private bool _ready, _failed;
    private Shader _surface;
    private readonly SkyDome _skyDome = new();
    private int _locViewProj, _locMatColor, _locEmissive, _locUnlit, _locFogOn, _locDoubleSided, _locCamPos, _locSunDir, _locSunColor,
        _locAmbient, _locFogColor, _locFogRange, _locSaturation, _locInstance;
    // the post-processing volumes' grade of this frame
    private float _saturation = 1f;

    // per-frame work arrays, grown as needed and reused
    private MeshRenderer[] _visible = new MeshRenderer[256];
    private Matrix4x4[] _matrices = new Matrix4x4[256];
    private long[] _keys = new long[256];
    private int[] _order = new int[256];
    private float[] _depths = new float[64];
    private int[] _transparent = new int[64];
    private Matrix4x4[] _upload = new Matrix4x4[256];
    private MeshRenderer[] _sorted = new MeshRenderer[256];
    private Rendering.Mesh[] _visibleMesh = new Rendering.Mesh[256];
    private Rendering.Mesh[] _sortedMesh = new Rendering.Mesh[256];
    private Rendering.Mesh[] _transparentMesh = new Rendering.Mesh[64];
    private int _passIndex;
    private int _framesWithoutCamera;
    private bool _depthClearPending;
    private RenderWorld? _preparedWorld;
    private int _preparedVersion;
    // the camera being drawn, for culling the chunks of far-spread meshes
    private Camera? _passCamera;
    private Frustum _passFrustum;
    private Vector3 _passEye, _passForward;

    public SceneDrawStats Stats;

    private readonly record struct SurfaceState(Vector4 Color, Vector3 Emissive, bool Unlit, bool Fog, bool DoubleSided);
    private SurfaceState _surfaceState;
    private bool _surfaceStateSet;

    private sealed class InstanceBuffer
    {
        public uint Vbo;
        public int Capacity;
    }

    /// <summary>When set, called at the end of each drawing stage (the clear, opaque, sky, transparent, effects) so that a
    /// measurement can wait for the GPU there and time the stages' rasterisation (for measuring only).</summary>
    public Action? StageFence { get; set; }

    /// <summary>Drawn instead of the scene while no main camera exists (the boot view, say).</summary>
    public IFrameRenderer? Fallback { get; set; }

    /// <summary>Whether the next frame's scene sets every pixel and the depth (its main camera draws the sky), so the host need not clear.</summary>
    public bool CoversScreen(Runtime runtime) =>
        _ready && !_failed && RenderWorld.Of(runtime).MainCamera is { ClearMode: CameraClearMode.Sky };

    public void Draw(Runtime runtime)
    {
        if (RenderWorld.Of(runtime).MainCamera == null)
        {
            Fallback?.Draw(runtime);
            // the shaders compile while the camera-less first scene shows (after its first frame), not in the first frame with a camera
            if (!_ready && !_failed && ++_framesWithoutCamera > 1) Initialize();
            return;
        }
        if (_failed) return;
        if (!_ready && !Initialize()) return;

        var world = RenderWorld.Of(runtime);
        var main = world.MainCamera;
        Stats = default;
        Stats.Renderers = world.Renderers.Count;
        int uploads = _meshes.Uploads;
        if (main == null) return;

        Rlgl.DrawRenderBatchActive();
        PrepareMeshes(world);
        _passIndex = 0;
        _depthClearPending = false;
        _saturation = Math.Clamp(world.Saturation, 0f, 1f);
        DrawCamera(world, main, main.ClearMode);
        foreach (var overlay in main.Stack)
        {
            if (overlay == null || overlay == main || !overlay.IsActiveAndEnabled) continue;
            DrawCamera(world, overlay, overlay.ClearMode == CameraClearMode.Nothing ? CameraClearMode.Nothing : CameraClearMode.DepthOnly);
        }
        _meshes.Sweep();
        Stats.MeshesOnGpu = _meshes.Count;
        Stats.Uploads = _meshes.Uploads - uploads;

        // back to the state raylib's 2D drawing expects
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // ------------------------------------------------------------------ set-up

    private bool Initialize()
    {
        _surface = Raylib.LoadShaderFromMemory(SceneShaders.SurfaceVertex, SceneShaders.VertexColorFragment);
        if (!Raylib.IsShaderValid(_surface) || _surface.Id == Rlgl.GetShaderIdDefault() || !_skyDome.Load())
        {
            EngineLog.Error("The 3D scene shaders did not compile; the scene is not drawn.");
            _failed = true;
            return false;
        }
        _locViewProj = Raylib.GetShaderLocation(_surface, "viewProj");
        _locMatColor = Raylib.GetShaderLocation(_surface, "matColor");
        _locEmissive = Raylib.GetShaderLocation(_surface, "emissive");
        _locUnlit = Raylib.GetShaderLocation(_surface, "unlit");
        _locFogOn = Raylib.GetShaderLocation(_surface, "fogOn");
        _locDoubleSided = Raylib.GetShaderLocation(_surface, "doubleSided");
        _locCamPos = Raylib.GetShaderLocation(_surface, "camPos");
        _locSunDir = Raylib.GetShaderLocation(_surface, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_surface, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_surface, "ambient");
        _locFogColor = Raylib.GetShaderLocation(_surface, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_surface, "fogRange");
        _locSaturation = Raylib.GetShaderLocation(_surface, "saturation");
        _locInstance = Raylib.GetShaderLocationAttrib(_surface, "instanceTransform");
        if (_locInstance < 0)
        {
            EngineLog.Error("The 3D scene shader has no instance transform; the scene is not drawn.");
            _failed = true;
            return false;
        }
        _ready = true;
        return true;
    }

    /// <summary>
    /// Uploads the meshes of every enabled renderer, seen or not, whenever renderers or their meshes change, so that
    /// a mesh coming into view mid-race is already on the GPU (a track's meshes all go up while it loads).
    /// </summary>
    private void PrepareMeshes(RenderWorld world)
    {
        if (ReferenceEquals(world, _preparedWorld) && world.MeshVersion == _preparedVersion) return;
        _preparedWorld = world;
        _preparedVersion = world.MeshVersion;
        long t0 = Stopwatch.GetTimestamp();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is { TriangleCount: > 0 } mesh) _meshes.Get(mesh);
            if (r.LodMesh is { TriangleCount: > 0 } lod && r.LodDistance > 0f) _meshes.Get(lod);
        }
        Stats.UploadTicks += Stopwatch.GetTimestamp() - t0;
    }

    // ------------------------------------------------------------------ one camera

    private void DrawCamera(RenderWorld world, Camera cam, CameraClearMode clear)
    {
        Stats.Cameras++;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        var viewProj = view * proj;
        var frustum = Frustum.FromViewProjection(viewProj);
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var (sunDir, sunColor, sunIntensity) = RenderSettings.ResolveSun(world);

        _passCamera = cam;
        _passFrustum = frustum;
        _passEye = eye;
        _passForward = forward;
        int visible = Collect(world, cam, frustum, eye, forward, out int transparentCount);
        // an overlay with nothing in view leaves the picture alone, and its depth clear waits for a later overlay that draws
        if (clear == CameraClearMode.Nothing && _depthClearPending) clear = CameraClearMode.DepthOnly;
        if (clear is CameraClearMode.DepthOnly or CameraClearMode.Nothing && visible == 0 && !ImmediateEffects.DrawsAny(world, cam))
        {
            _depthClearPending = clear == CameraClearMode.DepthOnly;
            return;
        }
        _depthClearPending = false;

        long tc = Stopwatch.GetTimestamp();
        switch (clear)
        {
            case CameraClearMode.Sky:
                // the sky drawn next sets every pixel and its depth
                break;
            case CameraClearMode.SolidColor:
                Rlgl.EnableDepthMask();
                Raylib.ClearBackground(ToRaylib(PostProcessVolume.Saturate(cam.BackgroundColor, _saturation)));
                break;
            case CameraClearMode.DepthOnly:
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        StageFence?.Invoke();
        long tk = Stopwatch.GetTimestamp();
        Stats.ClearTicks += tk - tc;
        if (clear == CameraClearMode.Sky)
        {
            DrawSky(cam, viewProj, sunDir, sunColor, sunIntensity);
            StageFence?.Invoke();
            Stats.SkyTicks += Stopwatch.GetTimestamp() - tk;
        }
        if (visible > 0)
        {
            long tu = Stopwatch.GetTimestamp();
            var buffer = UploadInstances(visible);
            long ts = Stopwatch.GetTimestamp();
            Stats.UploadTicks += ts - tu;
            Rlgl.EnableShader(_surface.Id);
            _surfaceStateSet = false;
            SetMatrix(_locViewProj, viewProj);
            SetVec3(_locCamPos, eye);
            SetVec3(_locSunDir, sunDir);
            SetVec3(_locSunColor, Scale(sunColor, sunIntensity));
            SetVec3(_locAmbient, Rgb(RenderSettings.AmbientColor));
            SetVec3(_locFogColor, Rgb(RenderSettings.FogColor));
            SetVec2(_locFogRange, new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
            SetFloat(_locSaturation, _saturation);

            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.DisableColorBlend();
            int opaque = visible - transparentCount;
            int start = 0;
            while (start < opaque)
            {
                int end = start + 1;
                long key = _keys[start];
                // equal keys are one batch unless two looks share a hash
                var look = _sorted[start].Material;
                while (end < opaque && _keys[end] == key && SameLook(look, _sorted[end].Material)) end++;
                DrawBatch(buffer, start, end - start);
                start = end;
            }
            StageFence?.Invoke();
            long tt = Stopwatch.GetTimestamp();
            Stats.SubmitTicks += tt - ts;
            if (transparentCount > 0)
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                // neighbours in the far-to-near order that share mesh and look are one draw: instances blend in order
                for (int i = opaque; i < visible;)
                {
                    int end = i + 1;
                    var look = _sorted[i].Material;
                    while (end < visible && _keys[end] == _keys[i] && SameLook(look, _sorted[end].Material)) end++;
                    DrawBatch(buffer, i, end - i);
                    i = end;
                }
                Rlgl.EnableDepthMask();
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableShader();
            StageFence?.Invoke();
            Stats.TransparentTicks += Stopwatch.GetTimestamp() - tt;
        }

        long te = Stopwatch.GetTimestamp();
        var oldProjection = Rlgl.GetMatrixProjection();
        var oldModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        var effects = _effects.Draw(world, cam, eye, _saturation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(oldProjection);
        Rlgl.SetMatrixModelView(oldModelview);
        StageFence?.Invoke();
        Stats.EffectsTicks += Stopwatch.GetTimestamp() - te;
        Stats.Particles += effects.particles;
        Stats.TrailSegments += effects.segments;
    }

    /// <summary>
    /// Picks the renderers this camera draws, sorted: opaque ones by mesh and material (runs of equal keys are
    /// one batch), then transparent ones far to near. Fills the instance matrices in that order.
    /// </summary>
    private int Collect(RenderWorld world, Camera cam, in Frustum frustum, Vector3 eye, Vector3 forward, out int transparentCount)
    {
        long t0 = Stopwatch.GetTimestamp();
        var renderers = world.Renderers;
        int n = 0, t = 0;
        EnsureCapacity(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            int layer = r.SceneObject.Layer;
            if (!cam.DrawsLayer(layer)) continue;
            var m = r.Transform.LocalToWorld;
            var (center, radius) = CullMath.BoundingSphere(mesh.Bounds, m);
            if (!cam.PassesLayerCull(layer, center, radius, eye, forward)) continue;
            if (!frustum.Intersects(center, radius)) continue;
            var mat = r.Material;
            if (r.LodMesh != null && r.LodDistance > 0f && Vector3.DistanceSquared(center, eye) > r.LodDistance * r.LodDistance)
                mesh = r.LodMesh;
            if (mat is { Transparent: true })
            {
                if (t >= _transparent.Length) { Array.Resize(ref _transparent, t * 2); Array.Resize(ref _depths, t * 2); Array.Resize(ref _transparentMesh, t * 2); }
                _transparent[t] = i;
                _transparentMesh[t] = mesh;
                _depths[t] = -Vector3.DistanceSquared(center, eye);
                t++;
                continue;
            }
            _visible[n] = r;
            _visibleMesh[n] = mesh;
            _matrices[n] = m;
            // keyed by the material's look, not its instance: pickups that each carry their own copy still batch
            _keys[n] = ((long)mesh.Id << 32) | (uint)(mat?.LookHash ?? 0);
            _order[n] = n;
            n++;
        }
        long t1 = Stopwatch.GetTimestamp();
        Stats.CullTicks += t1 - t0;
        Array.Sort(_keys, _order, 0, n);
        for (int k = 0; k < n; k++) _upload[k] = _matrices[_order[k]];
        for (int k = 0; k < n; k++)
        {
            _sorted[k] = _visible[_order[k]];
            _sortedMesh[k] = _visibleMesh[_order[k]];
        }

        for (int k = 0; k < t; k++) _order[k] = k;
        if (t > 1) Array.Sort(_depths, _order, 0, t);
        for (int k = 0; k < t; k++)
        {
            var r = renderers[_transparent[_order[k]]];
            _upload[n + k] = r.Transform.LocalToWorld;
            _sorted[n + k] = r;
            _sortedMesh[n + k] = _transparentMesh[_order[k]];
            _keys[n + k] = ((long)_sortedMesh[n + k].Id << 32) | (uint)(r.Material?.LookHash ?? 0);
        }
        transparentCount = t;
        Stats.Visible += n + t;
        Stats.SortTicks += Stopwatch.GetTimestamp() - t1;
        return n + t;
    }

    private static bool SameLook(Material? a, Material? b) => a == null ? b == null : a.LooksLike(b);

    private void EnsureCapacity(int count)
    {
        if (_visible.Length >= count + 1) return;
        int size = Math.Max(count + 1, _visible.Length * 2);
        Array.Resize(ref _visible, size);
        Array.Resize(ref _matrices, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _upload, size);
        Array.Resize(ref _sorted, size);
        Array.Resize(ref _visibleMesh, size);
        Array.Resize(ref _sortedMesh, size);
    }

    private InstanceBuffer UploadInstances(int count)
    {
        while (_instanceBuffers.Count <= _passIndex) _instanceBuffers.Add(new InstanceBuffer());
        var buffer = _instanceBuffers[_passIndex++];
        if (buffer.Capacity < count)
        {
            if (buffer.Vbo != 0) Rlgl.UnloadVertexBuffer(buffer.Vbo);
            buffer.Capacity = Math.Max(count, buffer.Capacity * 2);
            buffer.Vbo = Rlgl.LoadVertexBuffer(null, buffer.Capacity * InstanceStride, true);
        }
        fixed (Matrix4x4* data = _upload)
            Rlgl.UpdateVertexBuffer(buffer.Vbo, data, count * InstanceStride, 0);
        return buffer;
    }

    private void DrawBatch(InstanceBuffer buffer, int first, int count)
    {
        var r = _sorted[first];
        var mesh = _sortedMesh[first];
        var mat = r.Material;
        var gpu = _meshes.Get(mesh);

        // the material's uniforms and face culling are set only when they differ from the last batch's
        var baseColor = mat?.BaseColor ?? Color.White;
        var state = new SurfaceState(new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A),
            mat != null ? Rgb(mat.Emissive) : Vector3.Zero, mat is { Unlit: true }, RenderSettings.Fog && (mat?.Fog ?? true),
            mat is { DoubleSided: true });
        if (!_surfaceStateSet || state != _surfaceState)
        {
            if (!_surfaceStateSet || state.Color != _surfaceState.Color) SetVec4(_locMatColor, state.Color);
            if (!_surfaceStateSet || state.Emissive != _surfaceState.Emissive) SetVec3(_locEmissive, state.Emissive);
            if (!_surfaceStateSet || state.Unlit != _surfaceState.Unlit) SetFloat(_locUnlit, state.Unlit ? 1f : 0f);
            if (!_surfaceStateSet || state.Fog != _surfaceState.Fog) SetFloat(_locFogOn, state.Fog ? 1f : 0f);
            if (!_surfaceStateSet || state.DoubleSided != _surfaceState.DoubleSided)
            {
                SetFloat(_locDoubleSided, state.DoubleSided ? 1f : 0f);
                if (state.DoubleSided) Rlgl.DisableBackfaceCulling();
                else
                {
                    // the engine's faces wind the other way round from GL's default front face
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(CullFaceFront);
                }
            }
            _surfaceState = state;
            _surfaceStateSet = true;
        }

        Rlgl.EnableVertexArray(gpu.Handle.VaoId);
        Rlgl.EnableVertexBuffer(buffer.Vbo);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)_locInstance + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceStride, first * InstanceStride + (int)i * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        if (count == 1 && gpu.Chunks != null && _passCamera != null)
        {
            DrawChunks(gpu, r.SceneObject.Layer, _upload[first]);
            return;
        }
        if (gpu.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.DrawCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.DrawCount, count);
        Stats.Batches++;
        Stats.Triangles += mesh.TriangleCount * count;
    }

    /// <summary>Draws the chunks of a far-spread mesh that pass the camera's culling, neighbouring runs in one call, in the mesh's order.</summary>
    private void DrawChunks(GpuMesh gpu, int layer, in Matrix4x4 m)
    {
        var chunks = gpu.Chunks!;
        int runStart = -1, runEnd = -1;
        for (int i = 0; i <= chunks.Length; i++)
        {
            bool shown = false;
            if (i < chunks.Length)
            {
                var (center, radius) = CullMath.BoundingSphere(chunks[i].Bounds, m);
                shown = _passCamera!.PassesLayerCull(layer, center, radius, _passEye, _passForward) && _passFrustum.Intersects(center, radius);
            }
            if (shown)
            {
                if (runStart < 0) runStart = chunks[i].First;
                runEnd = chunks[i].First + chunks[i].Count;
                continue;
            }
            if (runStart < 0) continue;
            Rlgl.DrawVertexArrayElementsInstanced(runStart, runEnd - runStart, null, 1);
            Stats.Batches++;
            Stats.Triangles += (runEnd - runStart) / 3;
            runStart = -1;
        }
    }

    /// <summary>The sky over the whole view, before the scene, setting the far depth everywhere: the surfaces then cover it.</summary>
    private void DrawSky(Camera cam, in Matrix4x4 viewProj, Vector3 sunDir, Color sunColor, float sunIntensity)
    {
        _skyDome.Draw(cam, viewProj, Rgb(RenderSettings.SkyTopColor), Rgb(RenderSettings.SkyHorizonColor), Rgb(RenderSettings.SkyGroundColor),
            sunDir, Scale(sunColor, sunIntensity), _saturation);
    }

    // ------------------------------------------------------------------ uniforms

    private static void SetMatrix(int loc, in Matrix4x4 rowVectorMatrix)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVectorMatrix));
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec2(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static Vector3 Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    internal static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var b in _instanceBuffers)
            if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        _instanceBuffers.Clear();
        if (_ready)
        {
            Raylib.UnloadShader(_surface);
            _skyDome.Dispose();
            _ready = false;
        }
    }
}
