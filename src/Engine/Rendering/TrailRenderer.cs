using System.Numerics;

namespace Kovir.Engine.Rendering;

public enum TrailAlignment
{
    /// <summary>The strip turns to face the camera.</summary>
    View,
    /// <summary>The strip lies flat on the ground (skid marks).</summary>
    Ground,
}

/// <summary>A point of a trail: where the object was and when (game time).</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// A strip behind a moving object: it records the object's position whenever it has moved far enough,
/// and forgets points older than the lifetime. The width and colour run from the head to the tail.
/// Clear() forgets every point (call it when an object is reused from a pool).
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private RenderWorld? _world;
    private TrailPoint[] _points = Array.Empty<TrailPoint>();
    private int _start, _count;

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>While false no new points are recorded; the old ones still fade away.</summary>
    public bool Emitting { get; set; } = true;
    public int MaxPoints { get; set; } = 256;
    public TrailAlignment Alignment { get; set; } = TrailAlignment.View;
    /// <summary>Lifts a ground-aligned trail off the surface it lies on.</summary>
    public float GroundOffset { get; set; } = 0.02f;

    public int PointCount => _count;

    /// <summary>The i-th recorded point, oldest first.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_start + index) % _points.Length];
    }

    /// <summary>The object's current position, the live head of the strip while emitting.</summary>
    public Vector3 HeadPosition => Transform.Position;
    public bool HasHead => Emitting && _count > 0;

    /// <summary>The current game time of the trail's clock.</summary>
    public double Now => SceneObject.Runtime.Clock.GameTime;

    public override void OnEnable()
    {
        _world = RenderWorld.Of(SceneObject.Runtime);
        _world.Add(this);
        Fit();
    }

    public override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Records a point now (oldest points give way when the trail is full).</summary>
    public void AddPosition(Vector3 position) => Push(new TrailPoint(position, Now));

    public override void LateUpdate()
    {
        double now = Now;
        while (_count > 0 && now - _points[_start].Time >= Lifetime)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_count == 0 || Vector3.DistanceSquared(GetPoint(_count - 1).Position, pos) >= MinVertexDistance * MinVertexDistance)
            Push(new TrailPoint(pos, now));
    }

    // the ring sized to MaxPoints, keeping the newest points; also done on enable, so a trail's first point allocates nothing
    private void Fit()
    {
        int cap = Math.Max(2, MaxPoints);
        if (_points.Length == cap) return;
        var next = new TrailPoint[cap];
        int keep = Math.Min(_count, cap);
        for (int i = 0; i < keep; i++) next[i] = _points[(_start + _count - keep + i) % _points.Length];
        _points = next;
        _start = 0;
        _count = keep;
    }

    private void Push(TrailPoint p)
    {
        Fit();
        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        _points[(_start + _count) % _points.Length] = p;
        _count++;
    }
}
