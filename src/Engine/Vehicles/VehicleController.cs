using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Vehicles;

using Physics = Kovir.Engine.Physics.Physics;

/// <summary>
/// A ray-cast wheeled vehicle on the rigid body of its object: suspension springs, forward and sideways tyre
/// friction from curves, engine torque up to a top speed, brakes and handbrake, speed-dependent steering, and two
/// helpers (steering keeps the yaw and the velocity with the wheels; traction stops spins). Inputs are written by
/// whoever drives; the controller never reads devices.
/// </summary>
public sealed class VehicleController : Behaviour, ICollisionHandler
{
    /// <summary>Speeds of the game are km/h; the physics works in m/s.</summary>
    public const float KmhPerMs = 3.6f;

    public List<Wheel> Wheels = new();

    /// <summary>Engine torque at the driven wheels in N·m, shared between them.</summary>
    public float MotorTorque = 400f;
    /// <summary>Brake torque of each wheel at full brake, N·m.</summary>
    public float BrakeTorque = 1500f;
    /// <summary>Top speed in km/h; above it the engine gives no torque.</summary>
    public float TopSpeed = 100f;
    /// <summary>Top speed in reverse, km/h.</summary>
    public float ReverseTopSpeed = 25f;
    /// <summary>Steering lock in degrees at rest and at top speed; it blends by speed.</summary>
    public float MaxSteerAngle = 30f;
    public float HighSpeedSteerAngle = 8f;
    /// <summary>The handbrake multiplies the sideways stiffness of its wheels by this.</summary>
    public float HandbrakeSidewaysFactor = 0.5f;
    /// <summary>Downward push per (m/s)², in newtons, while on the ground.</summary>
    public float Downforce = 1f;

    public bool SteeringHelper = true;
    /// <summary>0..1: how hard the velocity is turned toward the heading.</summary>
    public float SteerHelperLinearStrength = 0.1f;
    /// <summary>0..1: how hard the yaw rate is pulled to the one the steering asks for (low values let the kart drift).</summary>
    public float SteerHelperAngularStrength = 1f;
    public bool TractionHelper = true;
    /// <summary>0..1: how hard the yaw is damped once the kart slides beyond <see cref="MaxSlideAngle"/> (stops spins).</summary>
    public float TractionHelperStrength = 0.5f;
    /// <summary>Largest angle in degrees between heading and travel that the traction helper lets through.</summary>
    public float MaxSlideAngle = 40f;

    /// <summary>A driver's own speed limit in km/h (a corner ahead), under the top speed; above it the kart brakes.</summary>
    public float SpeedCap = float.PositiveInfinity;
    /// <summary>Brake at 10 km/h over <see cref="SpeedCap"/> (less below that, more above).</summary>
    public float SpeedCapBrake = 0.25f;

    /// <summary>Share per second of the speed above <see cref="TopSpeed"/> that the kart loses on the ground (a push past the top speed fades).</summary>
    public float OverSpeedDamping;

    /// <summary>
    /// Drift assist: while on, the kart holds a slide towards the side it was steering to when the drift began.
    /// The travel turns at a share of the full-lock turn and the nose points into the turn by a slide angle; both
    /// grow when steering into the drift and shrink when steering out of it.
    /// </summary>
    public bool Drifting;
    /// <summary>Slide angle in degrees (heading to travel) at full steer into the drift, and with no steer.</summary>
    public float DriftSlideAngle = 30f, DriftNeutralSlideAngle = 16f;
    /// <summary>How fast the travel turns, as a share of the full-lock turn, at full steer into the drift and with no steer.</summary>
    public float DriftTurnFactor = 1.15f, DriftNeutralTurnFactor = 0.6f;
    /// <summary>Sideways acceleration a drift holds at most, in g.</summary>
    public float DriftLateralG = 1.7f;
    /// <summary>Per second: how fast the nose settles at its slide angle.</summary>
    public float DriftSlideRate = 4f;
    /// <summary>Share of the speed a drift loses per second.</summary>
    public float DriftSpeedLoss = 0.08f;
    /// <summary>Below this speed (km/h) a drift does not hold.</summary>
    public float DriftMinSpeed = 20f;

    public float MinEngineRpm = 900f;
    public float MaxEngineRpm = 7000f;
    /// <summary>Sideways slip angle (radians) or forward slip above which a wheel leaves skid marks.</summary>
    public float SkidSlipThreshold = 0.3f;
    /// <summary>Impact speed along the contact normal (m/s) that counts as a crash.</summary>
    public float CrashSpeedThreshold = 3f;
    /// <summary>Layers the wheels stand on.</summary>
    public int GroundLayers = Physics.DefaultRaycastLayers;

    /// <summary>Driven by something other than the player (an AI, an autopilot); player input must leave it alone.</summary>
    public bool ExternallyControlled;
    /// <summary>When false the inputs read as zero (the brakes still work).</summary>
    public bool CanControl = true;

    private float _throttle, _steer, _brake;
    /// <summary>-1 (reverse) .. 1 (full throttle).</summary>
    public float Throttle { get => _throttle; set => _throttle = Clamp(value, -1f, 1f); }
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Steer { get => _steer; set => _steer = Clamp(value, -1f, 1f); }
    /// <summary>0..1.</summary>
    public float Brake { get => _brake; set => _brake = Clamp(value, 0f, 1f); }
    public bool Handbrake;

    /// <summary>Speed in km/h (magnitude).</summary>
    public float Speed { get; private set; }
    /// <summary>Speed along the kart's forward axis in km/h, negative in reverse.</summary>
    public float ForwardSpeed { get; private set; }
    public float Rpm { get; private set; }
    /// <summary>Engine speed from 0 (idle) to 1 (maximum), for the engine sound.</summary>
    public float EngineLoad => MaxEngineRpm > MinEngineRpm ? Math.Clamp((Rpm - MinEngineRpm) / (MaxEngineRpm - MinEngineRpm), 0f, 1f) : 0f;
    public bool IsGrounded { get; private set; }
    public float SteerAngle { get; private set; }

    /// <summary>Every physics step: the engine load (0..1) and the throttle, for the engine pitch and volume.</summary>
    public event Action<float, float>? EngineUpdated;
    /// <summary>A hard hit of the kart's body against something that is not part of the kart.</summary>
    public event Action<CrashInfo>? Crashed;
    /// <summary>Every physics step for each wheel that slides beyond the skid threshold.</summary>
    public event Action<SkidMark>? Skidding;

    private Rigidbody? _body;
    private float _wheelBase = 1.5f;
    private int _driftSide;

    /// <summary>The side of the drift in force: 1 right, -1 left, 0 none.</summary>
    public int DriftSide => _driftSide;

    public Rigidbody? Body => _body;

    /// <summary>The body's angular drag (high holds the line, low lets the kart swing into a drift).</summary>
    public float AngularDrag
    {
        get => _body?.AngularDrag ?? 0f;
        set { if (_body != null) _body.AngularDrag = value; }
    }

    /// <summary>Four wheels at the corners: front ones steer, rear ones take the handbrake; drive at the rear, or all four.</summary>
    public static List<Wheel> FourWheels(float halfTrack, float frontZ, float rearZ, float y, float radius, bool allWheelDrive = false) => new()
    {
        new Wheel { Name = "FL", LocalPosition = new Vector3(-halfTrack, y, frontZ), Radius = radius, Steer = true, Drive = allWheelDrive },
        new Wheel { Name = "FR", LocalPosition = new Vector3(halfTrack, y, frontZ), Radius = radius, Steer = true, Drive = allWheelDrive },
        new Wheel { Name = "RL", LocalPosition = new Vector3(-halfTrack, y, rearZ), Radius = radius, Drive = true, Handbrake = true },
        new Wheel { Name = "RR", LocalPosition = new Vector3(halfTrack, y, rearZ), Radius = radius, Drive = true, Handbrake = true },
    };

    public void SetSidewaysStiffness(float stiffness)
    {
        foreach (var w in Wheels) w.SidewaysFriction.Stiffness = stiffness;
    }

    public void SetForwardStiffness(float stiffness)
    {
        foreach (var w in Wheels) w.ForwardFriction.Stiffness = stiffness;
    }

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? 0f : Math.Clamp(v, lo, hi);

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        if (_body == null) EngineLog.Error($"VehicleController on '{Name}' needs a Rigidbody on the same object; it stays idle.", this);
    }

    public override void OnEnable()
    {
        if (_body != null) _body.SleepAllowed = false;
        MeasureWheelBase();
    }

    private void MeasureWheelBase()
    {
        float front = float.NegativeInfinity, rear = float.PositiveInfinity;
        foreach (var w in Wheels)
        {
            front = MathF.Max(front, w.LocalPosition.Z);
            rear = MathF.Min(rear, w.LocalPosition.Z);
        }
        _wheelBase = Wheels.Count > 1 && front - rear > 0.1f ? front - rear : 1.5f;
    }

    public override void FixedUpdate()
    {
        var rb = _body;
        if (rb == null || !rb.IsActiveAndEnabled || rb.IsKinematic) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = Transform;
        var up = t.Up;
        var forward = t.Forward;
        var velocity = rb.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, forward);
        Speed = velocity.Length() * KmhPerMs;
        ForwardSpeed = forwardSpeed * KmhPerMs;

        float throttle = CanControl ? _throttle : 0f;
        float steer = CanControl ? _steer : 0f;
        float speed01 = TopSpeed > 0f ? Math.Clamp(MathF.Abs(ForwardSpeed) / TopSpeed, 0f, 1f) : 1f;
        SteerAngle = steer * (MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * speed01);

        int grounded = Suspension(rb, t, up, dt);
        IsGrounded = grounded > 0;
        if (grounded > 0)
        {
            Tyres(rb, up, forward, forwardSpeed, throttle, grounded, dt);
            if (Downforce > 0f) rb.AddForce(-up * (Downforce * velocity.LengthSquared()));
            OverSpeed(rb, up, dt);
            if (!Drift(rb, up, forward, forwardSpeed, steer, speed01, dt)) Helpers(rb, up, forward, forwardSpeed, dt);
        }
        UpdateEngine(throttle, speed01, dt);
    }

    private Vector3[] _rayOrigins = Array.Empty<Vector3>();
    private float[] _rayReach = Array.Empty<float>();
    private RaycastHit[] _rayHits = Array.Empty<RaycastHit>();
    private bool[] _rayFound = Array.Empty<bool>();

    private int Suspension(Rigidbody rb, Transform t, Vector3 up, float dt)
    {
        int grounded = 0;
        // the body's own world, without looking up the current runtime for every wheel
        var world = rb.World ?? PhysicsWorld.Current;
        int count = Wheels.Count;
        if (_rayOrigins.Length < count)
        {
            _rayOrigins = new Vector3[count];
            _rayReach = new float[count];
            _rayHits = new RaycastHit[count];
            _rayFound = new bool[count];
        }
        for (int i = 0; i < count; i++)
        {
            var w = Wheels[i];
            _rayOrigins[i] = t.TransformPoint(w.LocalPosition);
            _rayReach[i] = w.SuspensionDistance + w.Radius;
        }
        // the wheels' rays in one batch: the same hits as one cast per wheel
        world.RaycastMany(_rayOrigins.AsSpan(0, count), -up, _rayReach.AsSpan(0, count), _rayHits.AsSpan(0, count), _rayFound.AsSpan(0, count), GroundLayers, rb);
        for (int i = 0; i < count; i++)
        {
            var w = Wheels[i];
            var origin = _rayOrigins[i];
            float reach = _rayReach[i];
            if (_rayFound[i])
            {
                ref readonly var hit = ref _rayHits[i];
                float compression = reach - hit.Distance;
                float speed = w.WasGrounded ? (compression - w.Compression) / dt : 0f;
                float load = MathF.Max(0f, w.Spring * compression + w.Damper * speed);
                w.IsGrounded = w.WasGrounded = true;
                w.Compression = compression;
                w.Load = load;
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Ground = hit.Collider;
                w.WorldCenter = origin - up * (hit.Distance - w.Radius);
                rb.AddForceAtPosition(up * load, hit.Point);
                grounded++;
            }
            else
            {
                w.IsGrounded = w.WasGrounded = false;
                w.Compression = 0f;
                w.Load = 0f;
                w.Ground = null;
                w.ForwardSlip = w.SidewaysSlip = 0f;
                w.WorldCenter = origin - up * w.SuspensionDistance;
            }
        }
        return grounded;
    }

    private void Tyres(Rigidbody rb, Vector3 up, Vector3 forward, float forwardSpeed, float throttle, int grounded, float dt)
    {
        int driven = 0;
        foreach (var w in Wheels) if (w.Drive) driven++;
        float kmh = forwardSpeed * KmhPerMs;

        // throttle against the motion brakes first; reverse drives only from (near) rest
        float drive = 0f, brake = _brake;
        if (throttle > 0f)
        {
            if (forwardSpeed < -0.5f) brake = MathF.Max(brake, throttle);
            else if (kmh < MathF.Min(TopSpeed, SpeedCap)) drive = throttle;
            else if (kmh > SpeedCap) brake = MathF.Max(brake, Math.Clamp((kmh - SpeedCap) / 10f, 0f, 2f) * SpeedCapBrake);
        }
        else if (throttle < 0f)
        {
            if (forwardSpeed > 0.5f) brake = MathF.Max(brake, -throttle);
            else if (-kmh < ReverseTopSpeed) drive = throttle;
        }

        // every steered wheel turns by the same angle: its heading is worked out once
        Vector3 steered = default;
        bool steeredKnown = false;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.SteerAngle = w.Steer ? SteerAngle : 0f;
            if (!w.IsGrounded) continue;
            var n = w.ContactNormal;
            if (w.Steer && !steeredKnown)
            {
                steered = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad));
                steeredKnown = true;
            }
            var heading = w.Steer ? steered : forward;
            var f = heading - n * Vector3.Dot(heading, n);
            if (f.LengthSquared() < 1e-8f) continue;
            f = Vector3.Normalize(f);
            var s = Vector3.Cross(n, f);
            var vp = rb.GetPointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(vp, f), vLat = Vector3.Dot(vp, s);
            w.Rpm = vLong / (2f * MathF.PI * w.Radius) * 60f;

            // longitudinal: engine and brakes, limited by forward grip
            float want = w.Drive && driven > 0 ? drive * MotorTorque / driven / w.Radius : 0f;
            float wheelBrake = (Handbrake && w.Handbrake) ? 1f : brake;
            if (wheelBrake > 0f && MathF.Abs(vLong) > 1e-4f)
            {
                float stop = EffectiveMass(rb, w.ContactPoint, f) * MathF.Abs(vLong) / dt / grounded;
                want -= MathF.Sign(vLong) * MathF.Min(wheelBrake * BrakeTorque / w.Radius, stop);
            }
            var fc = w.ForwardFriction;
            float gripX = fc.Stiffness * fc.ExtremumValue * w.Load;
            float fx;
            if (MathF.Abs(want) <= gripX || gripX <= 0f)
            {
                fx = gripX <= 0f ? 0f : want;
                w.ForwardSlip = gripX <= 0f ? 0f : fc.ExtremumSlip * want / gripX;
            }
            else
            {
                // asked for more than the tyre holds: it spins or locks, and the grip falls along the curve
                float over = MathF.Abs(want) / gripX - 1f;
                float slip = fc.ExtremumSlip + over * (fc.AsymptoteSlip - fc.ExtremumSlip);
                fx = MathF.Sign(want) * fc.Evaluate(slip) * fc.Stiffness * w.Load;
                w.ForwardSlip = MathF.Sign(want) * slip;
            }

            // lateral: slip angle through the sideways curve, never more than stops the sideways motion
            var sc = w.SidewaysFriction;
            float stiffness = sc.Stiffness * ((Handbrake && w.Handbrake) ? HandbrakeSidewaysFactor : 1f);
            float slipAngle = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
            float fy = -MathF.Sign(vLat) * sc.Evaluate(slipAngle) * stiffness * w.Load;
            float holdLat = EffectiveMass(rb, w.ContactPoint, s) * MathF.Abs(vLat) / dt / grounded;
            fy = Math.Clamp(fy, -holdLat, holdLat);
            w.SidewaysSlip = slipAngle;

            rb.AddForceAtPosition(f * fx + s * fy, w.ContactPoint);

            float skid = MathF.Max(MathF.Abs(slipAngle) * (MathF.Abs(vLat) > 1f ? 1f : 0f), MathF.Abs(w.ForwardSlip) > fc.ExtremumSlip ? MathF.Abs(w.ForwardSlip) : 0f);
            if (skid > SkidSlipThreshold) Skidding?.Invoke(new SkidMark(i, w.ContactPoint, n, Math.Clamp(skid, 0f, 1f)));
        }
    }

    /// <summary>Mass felt by a push at a world point along a direction.</summary>
    private static float EffectiveMass(Rigidbody rb, Vector3 point, Vector3 dir)
    {
        var r = point - rb.WorldCenterOfMass;
        var rxd = Vector3.Cross(r, dir);
        float k = 1f / rb.Mass + Vector3.Dot(dir, Vector3.Cross(rb.InverseInertiaTimes(rxd), r));
        return k > 1e-9f ? 1f / k : rb.Mass;
    }

    /// <summary>Share of a gap closed in one step by a helper of the strength (0..1), the same at any step length.</summary>
    private static float Blend(float strength, float dt) => 1f - MathF.Exp(-12f * Math.Clamp(strength, 0f, 1f) * dt);

    private void Helpers(Rigidbody rb, Vector3 up, Vector3 forward, float forwardSpeed, float dt)
    {
        var w = rb.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        // the yaw rate a rolling wheel base gives, capped by what the tyres can hold sideways
        float grip = 0f;
        foreach (var wheel in Wheels) grip = MathF.Max(grip, wheel.SidewaysFriction.Stiffness * wheel.SidewaysFriction.ExtremumValue);
        float absSpeed = MathF.Abs(forwardSpeed);
        float target = forwardSpeed * MathF.Tan(SteerAngle * MathUtil.Deg2Rad) / _wheelBase;
        float holdable = absSpeed > 0.5f ? 0.8f * grip * 9.81f / absSpeed : float.PositiveInfinity;
        target = Math.Clamp(target, -holdable, holdable);

        if (SteeringHelper)
        {
            float k = Blend(SteerHelperAngularStrength, dt);
            yaw += (target - yaw) * k;

            var v = rb.Velocity;
            var planar = v - up * Vector3.Dot(v, up);
            float ps = planar.Length();
            float kl = Blend(SteerHelperLinearStrength, dt);
            if (ps > 1f && kl > 0f)
            {
                var heading = forward - up * Vector3.Dot(forward, up);
                if (heading.LengthSquared() > 1e-6f)
                {
                    heading = Vector3.Normalize(heading) * MathF.Sign(forwardSpeed == 0 ? 1 : forwardSpeed);
                    var dir = Vector3.Normalize(Vector3.Lerp(planar / ps, heading, kl));
                    rb.Velocity = dir * ps + up * Vector3.Dot(v, up);
                }
            }
        }

        if (TractionHelper && absSpeed > 2f)
        {
            // past the largest slide angle, damp the yaw that would swing the tail further out
            var v = rb.Velocity;
            var planar = v - up * Vector3.Dot(v, up);
            var heading = forward - up * Vector3.Dot(forward, up);
            if (planar.LengthSquared() > 1f && heading.LengthSquared() > 1e-6f)
            {
                if (forwardSpeed < 0f) heading = -heading;
                float slide = MathUtil.SignedAngle(planar, heading, up);
                if (MathF.Abs(slide) > MaxSlideAngle && slide * yaw > 0f) yaw -= yaw * Blend(TractionHelperStrength, dt);
            }
        }

        float change = yaw - Vector3.Dot(w, up);
        if (change != 0f) rb.AngularVelocity = w + up * change;
    }

    private void OverSpeed(Rigidbody rb, Vector3 up, float dt)
    {
        if (OverSpeedDamping <= 0f || TopSpeed <= 0f) return;
        var v = rb.Velocity;
        var planar = v - up * Vector3.Dot(v, up);
        float speed = planar.Length(), top = TopSpeed / KmhPerMs;
        if (speed <= top) return;
        float cut = (speed - top) * (1f - MathF.Exp(-OverSpeedDamping * dt));
        rb.Velocity = v - planar * (cut / speed);
    }

    /// <summary>The drift assist's step; false when no drift holds (the normal helpers run).</summary>
    private bool Drift(Rigidbody rb, Vector3 up, Vector3 forward, float forwardSpeed, float steer, float speed01, float dt)
    {
        if (!Drifting || forwardSpeed * KmhPerMs < DriftMinSpeed)
        {
            _driftSide = 0;
            return false;
        }
        if (_driftSide == 0)
        {
            // the side is the one steered to as the drift starts; no steer, no drift yet
            if (MathF.Abs(steer) < 0.1f) return false;
            _driftSide = steer > 0f ? 1 : -1;
        }
        var v = rb.Velocity;
        float vertical = Vector3.Dot(v, up);
        var planar = v - up * vertical;
        float speed = planar.Length();
        var heading = forward - up * Vector3.Dot(forward, up);
        if (speed < 1f || heading.LengthSquared() < 1e-6f) return false;
        heading = Vector3.Normalize(heading);

        float side = _driftSide;
        float inward = Math.Clamp(steer * side, -1f, 1f);
        float turn = inward >= 0f ? DriftNeutralTurnFactor + (DriftTurnFactor - DriftNeutralTurnFactor) * inward : DriftNeutralTurnFactor * (1f + inward);
        float slide = inward >= 0f ? DriftNeutralSlideAngle + (DriftSlideAngle - DriftNeutralSlideAngle) * inward : DriftNeutralSlideAngle * (1f + inward);
        float fullLock = (MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * speed01) * MathUtil.Deg2Rad;
        float fullTurn = MathF.Min(speed * MathF.Tan(fullLock) / _wheelBase, DriftLateralG * 9.81f / speed);
        float travelRate = side * fullTurn * turn;

        // the travel curves along the arc and loses a little speed
        var travel = Vector3.Transform(planar / speed, Quaternion.CreateFromAxisAngle(up, travelRate * dt));
        speed *= 1f - DriftSpeedLoss * dt;
        rb.Velocity = travel * speed + up * vertical;

        // the nose turns with the travel and settles at its slide angle into the turn
        float current = MathUtil.SignedAngle(travel, heading, up);
        float error = (side * slide - current) * MathUtil.Deg2Rad;
        float yaw = travelRate + error * DriftSlideRate;
        var w = rb.AngularVelocity;
        rb.AngularVelocity = w + up * (yaw - Vector3.Dot(w, up));
        return true;
    }

    private void UpdateEngine(float throttle, float speed01, float dt)
    {
        float target = MinEngineRpm + (MaxEngineRpm - MinEngineRpm) * MathF.Max(speed01, MathF.Abs(throttle) * 0.25f);
        float rate = (MaxEngineRpm - MinEngineRpm) * 2f * dt;
        Rpm = Rpm == 0f ? MinEngineRpm : MathUtil.MoveTowards(Rpm, target, rate);
        EngineUpdated?.Invoke(EngineLoad, throttle);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (Crashed == null) return;
        if (collision.Transform.IsChildOf(Transform) || Transform.IsChildOf(collision.Transform)) return;
        float impact = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        if (impact >= CrashSpeedThreshold) Crashed.Invoke(new CrashInfo(collision, impact));
    }
}
