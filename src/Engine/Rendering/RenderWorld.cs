using System.Runtime.CompilerServices;

namespace Kovir.Engine.Rendering;

/// <summary>
/// What a runtime has to draw: its enabled renderers, cameras, lights, emitters, trails and post-processing volumes,
/// kept in lists that a backend walks every frame without allocating.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    // room for a race's emitters and trails, so that one switched on in the race does not grow the list
    private readonly List<ParticleEmitter> _emitters = new(256);
    private readonly List<TrailRenderer> _trails = new(64);
    private readonly List<PostProcessVolume> _volumes = new();

    private RenderWorld(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>The world of a runtime, made on first use.</summary>
    public static RenderWorld Of(Runtime runtime) => Worlds.GetValue(runtime, r => new RenderWorld(r));

    public static RenderWorld Current => Of(Runtime.Current);

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    /// <summary>Changes when a renderer is enabled or an enabled renderer's mesh changes, so a backend knows when to look for new meshes.</summary>
    public int MeshVersion { get; private set; }
    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<PostProcessVolume> Volumes => _volumes;

    /// <summary>The saturation the enabled post-processing volumes give the scene: 1 as drawn, 0 grey.</summary>
    public float Saturation
    {
        get
        {
            float s = 1f;
            foreach (var v in _volumes) s *= v.EffectiveSaturation;
            return s;
        }
    }

    /// <summary>The enabled camera marked main with the lowest depth (the first enabled among equals), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.IsMain && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in _lights)
                if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    internal void MeshChanged() => MeshVersion++;

    internal void Add(MeshRenderer r)
    {
        MeshVersion++;
        r.WorldIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.WorldIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].WorldIndex = i;
        }
        _renderers.RemoveAt(last);
        r.WorldIndex = -1;
    }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal void Add(TrailRenderer t) { if (!_trails.Contains(t)) _trails.Add(t); }
    internal void Remove(TrailRenderer t) => _trails.Remove(t);
    internal void Add(PostProcessVolume v) { if (!_volumes.Contains(v)) _volumes.Add(v); }
    internal void Remove(PostProcessVolume v) => _volumes.Remove(v);
}
