using System.Numerics;

namespace Kovir.Engine.Rendering;

/// <summary>A sphere watched by a <see cref="CullingGroup"/>: its centre and radius in world space.</summary>
public record struct BoundingSphere(Vector3 Position, float Radius);

/// <summary>What changed for one sphere of a <see cref="CullingGroup"/> in the last evaluation.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible, int CurrentDistance, int PreviousDistance)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;
    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}

/// <summary>
/// Watches a set of bounding spheres against a camera's view frustum. Once per frame, after the late updates (when
/// the cameras have moved), each sphere is tested; a sphere whose visibility or distance band changed is reported
/// through <see cref="onStateChanged"/>. Every sphere starts invisible, in band 0. The spheres are read from the
/// caller's array each frame, so moving one is writing the array. Evaluating allocates nothing.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private readonly Runtime _runtime;
    private readonly Action _evaluate;
    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private int _count;
    private bool[] _visible = Array.Empty<bool>();
    private int[] _band = Array.Empty<int>();
    private float[] _distances = Array.Empty<float>();
    private Transform? _referenceTransform;
    private Vector3 _referencePoint;
    private bool _disposed;

    public CullingGroup(Runtime? runtime = null)
    {
        _runtime = runtime ?? Runtime.Current;
        _evaluate = Evaluate;
        _runtime.AfterLateUpdate += _evaluate;
    }

    /// <summary>The camera whose view decides visibility; with none (or a destroyed or disabled one) nothing changes.</summary>
    public Camera? targetCamera { get; set; }

    public Action<CullingGroupEvent>? onStateChanged { get; set; }

    public bool IsDisposed => _disposed;
    public int Count => _count;

    /// <summary>
    /// The spheres to watch, every one starting over invisible; the first <see cref="Count"/> of them are tested (all
    /// of them until a count is set).
    /// </summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres)
    {
        _spheres = spheres ?? Array.Empty<BoundingSphere>();
        _count = 0;
        SetBoundingSphereCount(_spheres.Length);
    }

    /// <summary>How many spheres of the array are watched; states of spheres past the old count start over.</summary>
    public void SetBoundingSphereCount(int count)
    {
        count = Math.Clamp(count, 0, _spheres.Length);
        if (_visible.Length < count)
        {
            Array.Resize(ref _visible, count);
            Array.Resize(ref _band, count);
        }
        for (int i = _count; i < count; i++)
        {
            _visible[i] = false;
            _band[i] = 0;
        }
        _count = count;
    }

    /// <summary>Distance bands from the reference point, nearest first; a sphere past the last is in the band after it.</summary>
    public void SetBoundingDistances(float[] distances) => _distances = distances ?? Array.Empty<float>();

    public void SetDistanceReferencePoint(Transform? reference) => _referenceTransform = reference;

    public void SetDistanceReferencePoint(Vector3 point)
    {
        _referenceTransform = null;
        _referencePoint = point;
    }

    public bool IsVisible(int index) => (uint)index < (uint)_count && _visible[index];

    /// <summary>The distance band of a sphere at the last evaluation.</summary>
    public int GetDistance(int index) => (uint)index < (uint)_count ? _band[index] : 0;

    /// <summary>Tests every sphere now and reports the changes (the runtime does this once per frame).</summary>
    public void Evaluate()
    {
        if (_disposed) return;
        var camera = targetCamera;
        if (camera == null || camera.IsDestroyed || !camera.IsActiveAndEnabled) return;
        var frustum = Frustum.FromViewProjection(camera.ViewProjectionMatrix);
        var reference = _referenceTransform is { } t && !t.SceneObject.IsDestroyed ? t.Position : _referencePoint;
        for (int i = 0; i < _count; i++)
        {
            // a callback may dispose of the group or shrink it
            if (_disposed || i >= _count) return;
            var s = _spheres[i];
            bool visible = s.Radius >= 0f && frustum.Intersects(s.Position, s.Radius);
            int band = Band(Vector3.Distance(reference, s.Position) - MathF.Max(0f, s.Radius));
            bool wasVisible = _visible[i];
            int previous = _band[i];
            if (visible == wasVisible && band == previous) continue;
            _visible[i] = visible;
            _band[i] = band;
            onStateChanged?.Invoke(new CullingGroupEvent(i, visible, wasVisible, band, previous));
        }
    }

    private int Band(float distance)
    {
        var d = _distances;
        for (int k = 0; k < d.Length; k++)
            if (distance <= d[k]) return k;
        return d.Length;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.AfterLateUpdate -= _evaluate;
        onStateChanged = null;
        targetCamera = null;
        _spheres = Array.Empty<BoundingSphere>();
        _count = 0;
    }
}
