using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kovir.Engine.RaylibBackend;

/// <summary>
/// The sky as a sphere round the camera whose colours (gradient and the sun's glow) are worked out per vertex, so a
/// software rasteriser only interpolates them; rings crowd near the horizon, where the gradient bends fastest.
/// The sun's small disc, too sharp for the vertices, is added per pixel over a quad round it while it is in view.
/// Drawn first, over every pixel of the view, writing the far depth as it goes: it stands in for clearing the
/// colour and the depth, and the scene covers it.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    internal const int Segments = 96;
    // elevations of the rings in degrees, bottom to top; -19.47 is where the ground colour is reached
    private static readonly float[] Rings =
    {
        -90f, -60f, -35f, -19.47f, -14f, -9f, -5.5f, -3f, -1.5f, -0.5f, 0f, 0.3f, 0.7f, 1.2f, 2f, 3f, 4.5f, 6.5f, 9f,
        12f, 16f, 20f, 25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f, 65f, 70f, 75f, 80f, 85f, 90f,
    };
    // the disc term adds less than 1/255 beyond this angle from the sun
    private const float DiscRadiusDeg = 6.6f;

    private Shader _dome, _disc;
    private Raylib_cs.Mesh _mesh;
    private int _indexCount;
    private int _dViewProj, _dCamPos, _dRadius, _dTop, _dHorizon, _dGround, _dSunDir, _dSunColor, _dSaturation;
    private int _sForward, _sRight, _sUp, _sSunDir, _sSunColor, _sSaturation;
    private bool _ready;
    private const int GlLequal = 0x0203, GlAlways = 0x0207;

    [DllImport("libGL.so.1", EntryPoint = "glDepthRange")]
    private static extern void GlDepthRange(double near, double far);

    [DllImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static extern void GlDepthFunc(int func);

    public bool Load()
    {
        _dome = Raylib.LoadShaderFromMemory(SceneShaders.DomeVertex, SceneShaders.DomeFragment);
        _disc = Raylib.LoadShaderFromMemory(SceneShaders.SkyVertex, SceneShaders.SunDiscFragment);
        if (!Raylib.IsShaderValid(_dome) || !Raylib.IsShaderValid(_disc)) return false;
        _dViewProj = Raylib.GetShaderLocation(_dome, "viewProj");
        _dCamPos = Raylib.GetShaderLocation(_dome, "camPos");
        _dRadius = Raylib.GetShaderLocation(_dome, "radius");
        _dTop = Raylib.GetShaderLocation(_dome, "skyTop");
        _dHorizon = Raylib.GetShaderLocation(_dome, "skyHorizon");
        _dGround = Raylib.GetShaderLocation(_dome, "skyGround");
        _dSunDir = Raylib.GetShaderLocation(_dome, "sunDir");
        _dSunColor = Raylib.GetShaderLocation(_dome, "sunColor");
        _dSaturation = Raylib.GetShaderLocation(_dome, "saturation");
        _sForward = Raylib.GetShaderLocation(_disc, "camForward");
        _sRight = Raylib.GetShaderLocation(_disc, "camRight");
        _sUp = Raylib.GetShaderLocation(_disc, "camUp");
        _sSunDir = Raylib.GetShaderLocation(_disc, "sunDir");
        _sSunColor = Raylib.GetShaderLocation(_disc, "sunColor");
        _sSaturation = Raylib.GetShaderLocation(_disc, "saturation");
        Upload();
        _ready = true;
        return true;
    }

    private void Upload()
    {
        int rings = Rings.Length, perRing = Segments + 1;
        int vertices = rings * perRing;
        _indexCount = (rings - 1) * Segments * 6;
        var m = new Raylib_cs.Mesh
        {
            VertexCount = vertices,
            TriangleCount = _indexCount / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(_indexCount * sizeof(ushort))),
        };
        // column by column (one segment of longitude, bottom to top), so that a range of longitudes is a range of indices
        for (int c = 0; c < perRing; c++)
        {
            // the last column's vertices are the first's, and the poles are points, so the sphere has no cracks
            float a = (c % Segments) * 2f * MathF.PI / Segments;
            for (int r = 0; r < rings; r++)
            {
                float e = Rings[r] * MathF.PI / 180f;
                float ce = MathF.Abs(Rings[r]) == 90f ? 0f : MathF.Cos(e);
                int k = c * rings + r;
                m.Vertices[3 * k] = ce * MathF.Cos(a);
                m.Vertices[3 * k + 1] = MathF.Sin(e);
                m.Vertices[3 * k + 2] = ce * MathF.Sin(a);
                m.TexCoords[2 * k] = 0f;
                m.TexCoords[2 * k + 1] = 0f;
            }
        }
        int n = 0;
        for (int c = 0; c < Segments; c++)
            for (int r = 0; r + 1 < rings; r++)
            {
                ushort a = (ushort)(c * rings + r), b = (ushort)(a + rings), u = (ushort)(a + 1), d = (ushort)(b + 1);
                m.Indices[n++] = a; m.Indices[n++] = u; m.Indices[n++] = b;
                m.Indices[n++] = b; m.Indices[n++] = u; m.Indices[n++] = d;
            }
        Raylib.UploadMesh(ref m, false);
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Indices); m.Indices = null;
        _mesh = m;
    }

    /// <summary>
    /// Draws the sky for a camera over the whole view, before anything else of it, and sets the depth to the far
    /// plane everywhere (no clear is needed); the caller sets its own shader after.
    /// </summary>
    public void Draw(Kovir.Engine.Rendering.Camera cam, in Matrix4x4 viewProj, Vector3 top, Vector3 horizon, Vector3 ground,
        Vector3 sunDir, Vector3 sunColor, float saturation)
    {
        if (!_ready) return;
        var eye = cam.Transform.Position;
        // a sphere between the near and far planes, so that no part of it is clipped
        float radius = 0.5f * (cam.NearClip + cam.FarClip);
        // the depth test passes everywhere so that the depth is written, at the far plane
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        GlDepthFunc(GlAlways);
        GlDepthRange(1.0, 1.0);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_dome.Id);
        if (_dViewProj >= 0) Rlgl.SetUniformMatrix(_dViewProj, Matrix4x4.Transpose(viewProj));
        SetVec3(_dCamPos, eye);
        SetFloat(_dRadius, radius);
        SetVec3(_dTop, top);
        SetVec3(_dHorizon, horizon);
        SetVec3(_dGround, ground);
        SetVec3(_dSunDir, sunDir);
        SetVec3(_dSunColor, sunColor);
        SetFloat(_dSaturation, saturation);
        Rlgl.EnableVertexArray(_mesh.VaoId);
        int perColumn = _indexCount / Segments;
        if (!VisibleColumns(cam, out int first, out int count)) Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        else
        {
            int head = Math.Min(count, Segments - first);
            Rlgl.DrawVertexArrayElements(first * perColumn, head * perColumn, null);
            if (count > head) Rlgl.DrawVertexArrayElements(0, (count - head) * perColumn, null);
        }
        Rlgl.DisableVertexArray();
        GlDepthRange(0.0, 1.0);
        GlDepthFunc(GlLequal);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();

        if (DiscQuad(cam, -sunDir, out var min, out var max)) DrawDisc(cam, min, max, sunDir, sunColor, saturation);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The columns of longitude the camera can see: from the longitudes of the view's corners, with a column to spare
    /// each side; false (draw them all) when the view takes in a pole.
    /// </summary>
    internal static bool VisibleColumns(Kovir.Engine.Rendering.Camera cam, out int first, out int count)
    {
        first = 0;
        count = Segments;
        var rot = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float t = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f), ta = t * cam.Aspect;
        // a view that may reach within 15 degrees of straight up or down (every direction in it is at least unit long)
        if (MathF.Abs(forward.Y) + MathF.Abs(up.Y) * t + MathF.Abs(right.Y) * ta > 0.966f) return false;
        float centre = MathF.Atan2(forward.Z, forward.X);
        float lo = 0f, hi = 0f;
        for (int i = 0; i < 8; i++)
        {
            float x = i switch { 0 or 3 or 5 => -ta, 1 or 4 or 7 => ta, _ => 0f };
            float y = i switch { 0 or 1 or 2 => -t, 3 or 4 or 6 => t, _ => 0f };
            var d = forward + right * x + up * y;
            float delta = MathF.Atan2(d.Z, d.X) - centre;
            if (delta > MathF.PI) delta -= 2f * MathF.PI;
            if (delta < -MathF.PI) delta += 2f * MathF.PI;
            lo = MathF.Min(lo, delta);
            hi = MathF.Max(hi, delta);
        }
        float step = 2f * MathF.PI / Segments;
        int c0 = (int)MathF.Floor((centre + lo) / step) - 1, c1 = (int)MathF.Floor((centre + hi) / step) + 1;
        count = c1 - c0 + 1;
        if (count >= Segments) { count = Segments; return false; }
        first = ((c0 % Segments) + Segments) % Segments;
        return true;
    }

    /// <summary>The part of the screen (in normalised device units) that the sun's disc can touch; false when it is out of view.</summary>
    private static bool DiscQuad(Kovir.Engine.Rendering.Camera cam, Vector3 toSun, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var rot = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float t = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
        float ta = t * cam.Aspect;
        // the cone round the sun (widened a little) is out of view when it lies wholly outside a side of the frustum
        float edge = (DiscRadiusDeg + 1f) * MathF.PI / 180f;
        float ce = MathF.Cos(edge), se = MathF.Sin(edge);
        var a = new Vector3(Vector3.Dot(toSun, right), Vector3.Dot(toSun, up), Vector3.Dot(toSun, forward));
        float nx = 1f / MathF.Sqrt(1f + ta * ta), ny = 1f / MathF.Sqrt(1f + t * t);
        if ((a.X + ta * a.Z) * nx < -se || (-a.X + ta * a.Z) * nx < -se || (a.Y + t * a.Z) * ny < -se || (-a.Y + t * a.Z) * ny < -se)
            return false;
        var side = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var side2 = Vector3.Cross(toSun, side);
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < 16; i++)
        {
            float angle = i * MathF.PI / 8f;
            var d = toSun * ce + (side * MathF.Cos(angle) + side2 * MathF.Sin(angle)) * se;
            float z = Vector3.Dot(d, forward);
            if (z <= 0.05f)
            {
                // part of the cone is behind the camera: the whole screen
                min = new Vector2(-1f);
                max = new Vector2(1f);
                return true;
            }
            var p = new Vector2(Vector3.Dot(d, right) / (z * ta), Vector3.Dot(d, up) / (z * t));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min = Vector2.Max(min, new Vector2(-1f));
        max = Vector2.Min(max, new Vector2(1f));
        return min.X < max.X && min.Y < max.Y;
    }

    private void DrawDisc(Kovir.Engine.Rendering.Camera cam, Vector2 min, Vector2 max, Vector3 sunDir, Vector3 sunColor, float saturation)
    {
        float t = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
        var rot = cam.Transform.Rotation;
        var oldProjection = Rlgl.GetMatrixProjection();
        var oldModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        Raylib.BeginShaderMode(_disc);
        Raylib.BeginBlendMode(BlendMode.Additive);
        SetVec3(_sForward, Vector3.Transform(Vector3.UnitZ, rot));
        SetVec3(_sRight, Vector3.Transform(Vector3.UnitX, rot) * t * cam.Aspect);
        SetVec3(_sUp, Vector3.Transform(Vector3.UnitY, rot) * t);
        SetVec3(_sSunDir, sunDir);
        SetVec3(_sSunColor, sunColor);
        SetFloat(_sSaturation, saturation);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(min.X, min.Y, 1);
        Rlgl.Vertex3f(max.X, min.Y, 1);
        Rlgl.Vertex3f(max.X, max.Y, 1);
        Rlgl.Vertex3f(min.X, max.Y, 1);
        Rlgl.End();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.SetMatrixProjection(oldProjection);
        Rlgl.SetMatrixModelView(oldModelview);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_dome);
        Raylib.UnloadShader(_disc);
        _ready = false;
    }
}
