namespace Kovir.Engine.RaylibBackend;

/// <summary>GLSL 330 sources of the 3D scene: lit instanced surfaces, the sky dome and the sun's disc, all graded to a saturation.</summary>
internal static class SceneShaders
{
    // Low-poly surfaces carry one normal per face, so lighting and fog are worked out per vertex: the picture is
    // the same as per pixel, and a software rasteriser interpolates a single colour.
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 viewProj;
        uniform vec4 matColor;
        uniform vec3 emissive;
        uniform float unlit;
        uniform float fogOn;
        uniform float doubleSided;
        uniform vec3 camPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float saturation;

        out vec4 fragColor;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // rotation and scale only: dividing by the squared scale turns the columns into the normal matrix
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            vec3 toCam = camPos - world.xyz;
            if (doubleSided > 0.5 && dot(n, toCam) < 0.0) n = -n;

            vec4 base = vertexColor * matColor;
            float ndl = max(dot(n, -sunDir), 0.0);
            // a little more ambient from above than from below keeps shapes readable in shade
            vec3 lit = base.rgb * (ambient * (0.8 + 0.2 * n.y) + sunColor * ndl);
            vec3 color = mix(lit, base.rgb, unlit) + emissive;
            float f = fogOn * clamp((length(toCam) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            color = mix(color, fogColor, f);
            fragColor = vec4(mix(vec3(dot(color, vec3(0.299, 0.587, 0.114))), color, saturation), base.a);
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>Writes the colour the vertices worked out; the scene's surfaces and the UI's shapes share it.</summary>
    public const string VertexColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky's gradient and the sun's glow per vertex of a sphere round the camera (the same sums as per pixel).
    public const string DomeVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform vec3 camPos;
        uniform float radius;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float saturation;
        out vec3 skyColor;
        void main()
        {
            vec3 dir = vertexPosition;
            float y = dir.y;
            vec3 color = y >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, clamp(-y * 3.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDir), 0.0);
            float s4 = s * s; s4 *= s4;
            float s8 = s4 * s4, s16 = s8 * s8;
            color += sunColor * (s16 * s8 * 0.18);
            skyColor = mix(vec3(dot(color, vec3(0.299, 0.587, 0.114))), color, saturation);
            gl_Position = viewProj * vec4(camPos + dir * radius, 1.0);
        }
        """;

    public const string DomeFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(skyColor, 1.0);
        }
        """;

    // The sun's disc, s^900, added over the dome near the sun.
    public const string SunDiscFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float saturation;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float s = max(dot(dir, -sunDir), 0.0);
            float s4 = s * s; s4 *= s4;
            float s8 = s4 * s4, s16 = s8 * s8, s128 = s16 * s16;
            s128 *= s128; s128 *= s128;
            float s256 = s128 * s128, s512 = s256 * s256;
            vec3 color = sunColor * (s512 * s256 * s128 * s4 * 0.9);
            finalColor = vec4(mix(vec3(dot(color, vec3(0.299, 0.587, 0.114))), color, saturation), 1.0);
        }
        """;
}
