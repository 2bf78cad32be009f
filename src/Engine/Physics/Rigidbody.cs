using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kovir.Engine.Physics;

/// <summary>
/// A simulated body made of the colliders on its object and its children. A dynamic body writes its pose to
/// the transform after each physics step; a kinematic body follows its transform (or MovePosition/MoveRotation)
/// and pushes dynamic bodies out of its way. Moving the transform of a dynamic body teleports it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _useGravity = true, _isKinematic, _sleepAllowed = true;
    private bool _autoCenterOfMass = true;
    private Vector3 _centerOfMass;
    private RigidbodyConstraints _constraints;
    private float _friction = 0.5f, _restitution;
    private int _excludeLayers;

    // ---- state kept by the physics world
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    /// <summary>The Jitter body kept asleep while this is disabled, for the next enable.</summary>
    internal RigidBody? ParkedBody;
    internal int Serial;
    internal bool NeedsRebuild = true;
    /// <summary>The body's shapes were all triggers at its last rebuild: what the tree's pair filter reads while they are in the tree.</summary>
    internal bool TreeTriggersOnly;
    /// <summary>Centre of mass in the object's frame, scaled (the body origin sits there).</summary>
    internal Vector3 ComOffset;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal bool HasWrittenPose;
    internal Vector3 Force, Acceleration, Torque, AngularAcceleration;
    internal Vector3? MoveTargetPosition;
    internal Quaternion? MoveTargetRotation;
    internal Vector3 VelocityBeforeStep;
    internal readonly List<Collider> OwnedColliders = new();
    /// <summary>The static shapes near the rays cast past this body (its wheels'), kept between steps.</summary>
    internal StaticRayGrid.Near? RayNear;

    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (m == _mass) return;
            _mass = m;
            MarkRebuild();
        }
    }

    /// <summary>Linear drag: the velocity loses drag × dt of itself each step.</summary>
    public float Drag { get => _drag; set => _drag = Math.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = Math.Max(0f, value); }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ClearPending();
            if (Body == null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            MarkRebuild();
        }
    }

    /// <summary>A body that may sleep stops being simulated while it rests; karts keep it off.</summary>
    public bool SleepAllowed
    {
        get => _sleepAllowed;
        set { _sleepAllowed = value; ApplySleep(); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyConstraints(); }
    }

    private bool _continuous;

    /// <summary>Continuous collision detection for fast bodies (karts against thin walls); costs extra work.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body != null) Body.EnableCcd = value; }
    }

    /// <summary>Friction of the body's surfaces.</summary>
    public float Friction { get => _friction; set { _friction = Math.Max(0f, value); if (Body != null) Body.Friction = _friction; } }
    public float Restitution { get => _restitution; set { _restitution = Math.Clamp(value, 0f, 1f); if (Body != null) Body.Restitution = _restitution; } }

    /// <summary>Layers none of this body's colliders touch, added to each collider's own mask.</summary>
    public int ExcludeLayers { get => _excludeLayers; set { if (_excludeLayers == value) return; _excludeLayers = value; World?.MarkFiltersDirty(); } }

    /// <summary>Centre of mass in the object's local space; automatic (the colliders' volume centre) until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.Sync();
            return _autoCenterOfMass ? SafeDivide(ComOffset, Transform.LossyScale) : _centerOfMass;
        }
        set
        {
            if (!_autoCenterOfMass && _centerOfMass == value) return;
            _autoCenterOfMass = false;
            _centerOfMass = value;
            MarkRebuild();
        }
    }

    public void ResetCenterOfMass()
    {
        if (_autoCenterOfMass) return;
        _autoCenterOfMass = true;
        MarkRebuild();
    }

    internal bool AutoCenterOfMass => _autoCenterOfMass;
    internal Vector3 ExplicitCenterOfMass => _centerOfMass;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Sync();
            return Body != null ? PhysicsMath.ToV(Body.Position) : Transform.TransformPoint(CenterOfMass);
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? PhysicsMath.ToV(Body.Velocity) : Vector3.Zero;
        set
        {
            if (Body == null) return;
            SetLinear(PhysicsMath.ToJ(value));
            Wake();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? PhysicsMath.ToV(Body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (Body == null) return;
            SetAngular(PhysicsMath.ToJ(value));
            Wake();
        }
    }

    /// <summary>A velocity write moved the CCD bounds; the broadphase box is refreshed once, before the next step.</summary>
    internal bool BroadphaseStale;

    // Jitter re-inserts a CCD body in its tree on every velocity write (its swept box depends on the velocity); a
    // kart writes its velocity several times a step. An awake, unconstrained, never-sleeping dynamic body takes the
    // writes straight into its data instead, and the world refreshes its box once before stepping.
    private bool DeferBroadphase => Body is { EnableCcd: true, IsActive: true, MotionType: MotionType.Dynamic }
        && !_sleepAllowed && _constraints == RigidbodyConstraints.None && World is { Shortcuts: true };

    internal void SetLinear(in JVector v)
    {
        var body = Body!;
        if (!DeferBroadphase) { body.Velocity = v; return; }
        ref var data = ref body.Data;
        if (data.Velocity == v) return;
        data.Velocity = v;
        BroadphaseStale = true;
    }

    internal void SetAngular(in JVector w)
    {
        var body = Body!;
        if (!DeferBroadphase) { body.AngularVelocity = w; return; }
        ref var data = ref body.Data;
        if (data.AngularVelocity == w) return;
        data.AngularVelocity = w;
        BroadphaseStale = true;
    }

    /// <summary>
    /// Refreshes the swept boxes after deferred velocity writes. While every box stays inside its leaf's fattened
    /// box in the tree, the tree finds the same candidates and is left alone; otherwise Jitter's own setter
    /// re-inserts the body.
    /// </summary>
    internal void FlushBroadphase(float dt)
    {
        if (!BroadphaseStale) return;
        BroadphaseStale = false;
        var body = Body;
        if (body == null) return;
        var nodes = body.World.DynamicTree.Nodes;
        bool inside = true;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(dt);
            var box = shape.WorldBoundingBox;
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.Contains(box)) inside = false;
        }
        if (inside) return;
        var v = body.Data.Velocity;
        body.Data.Velocity = new JVector(float.NaN);
        body.Velocity = v;
    }

    /// <summary>Pose of the object's origin as the body sees it.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Transform.Position;
            var rot = PhysicsMath.ToQ(Body.Orientation);
            return PhysicsMath.ToV(Body.Position) - Vector3.Transform(ComOffset, rot);
        }
        set { Transform.Position = value; World?.Teleport(this); }
    }

    public Quaternion Rotation
    {
        get => Body != null ? PhysicsMath.ToQ(Body.Orientation) : Transform.Rotation;
        set { Transform.Rotation = value; World?.Teleport(this); }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    private void Wake()
    {
        if (Body != null && !Body.IsActive) Body.SetActivationState(true);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        World?.Sync();
        if (Body == null) return Vector3.Zero;
        var r = worldPoint - PhysicsMath.ToV(Body.Position);
        return PhysicsMath.ToV(Body.Velocity) + Vector3.Cross(PhysicsMath.ToV(Body.AngularVelocity), r);
    }

    // ---------------------------------------------------------------- forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed() || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Acceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Wake();
    }

    /// <summary>Adds a torque about the centre of mass (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed() || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: AngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += InverseInertiaTimes(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        Wake();
    }

    /// <summary>A force at a world point: the force itself plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed() || !IsFinite(force) || !IsFinite(position)) return;
        var r = position - PhysicsMath.ToV(Body!.Position);
        AddForce(force, mode);
        AddTorque(Vector3.Cross(r, force), mode);
    }

    /// <summary>
    /// A push away from an explosion, falling off linearly to zero at the radius (the full force when the radius is 0).
    /// The upwards modifier lowers the explosion's centre to throw bodies up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed()) return;
        var com = PhysicsMath.ToV(Body!.Position);
        float distance = Vector3.Distance(com, explosionPosition);
        if (radius > 0f && distance > radius) return;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Kinematic: the target reached during the next step (pushing what is in the way). Dynamic: a teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic) MoveTargetPosition = position;
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic) MoveTargetRotation = Quaternion.Normalize(rotation);
        else Rotation = rotation;
    }

    private bool CanBePushed()
    {
        World?.Sync();
        return Body != null && !_isKinematic;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (Body == null) return Vector3.Zero;
        var j = PhysicsMath.ToJ(v);
        return PhysicsMath.ToV(JVector.Transform(j, Body.Data.InverseInertiaWorld));
    }

    internal void ClearPending()
    {
        Force = Acceleration = Torque = AngularAcceleration = Vector3.Zero;
        MoveTargetPosition = null;
        MoveTargetRotation = null;
    }

    // ---------------------------------------------------------------- lifecycle and world hooks

    public override void OnEnable() => PhysicsWorld.For(SceneObject.Runtime).AddBody(this);

    public override void OnDisable() => World?.RemoveBody(this);

    public override void OnDestroy() => World?.DropParked(this);

    private void MarkRebuild()
    {
        NeedsRebuild = true;
        World?.MarkDirty();
    }

    internal void ApplySettings()
    {
        if (Body == null) return;
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = _useGravity;
        Body.Friction = _friction;
        Body.Restitution = _restitution;
        Body.EnableCcd = _continuous;
        ApplySleep();
        ApplyConstraints();
    }

    private void ApplySleep()
    {
        if (Body == null) return;
        Body.DeactivationTime = _sleepAllowed ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(36500);
        if (!_sleepAllowed) Wake();
    }

    private void ApplyConstraints()
    {
        if (Body == null) return;
        var axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (Body.AllowedMotion != axes) Body.AllowedMotion = axes;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);
}
