using System.Numerics;
using Kovir.Engine.Rendering;

namespace Project.Scripts.Core.Cameras;

/// <summary>How the follow camera's offset is turned with its target.</summary>
public enum BindingMode
{
    /// <summary>The offset turns with the target's full rotation; the camera rolls with it (loops).</summary>
    LockToTarget = 0,
    /// <summary>The offset turns with the target's heading only; the camera keeps the world's up.</summary>
    LockToTargetWithWorldUp = 1,
}

/// <summary>
/// A virtual camera: it computes a pose and a lens (field of view, roll, clip planes) from its target through its
/// body (<see cref="FollowTransposer"/>), its offset (<see cref="CameraOffset"/>) and its noise
/// (<see cref="CameraNoise"/>). It draws nothing itself; the camera manager copies its state into the main camera.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private Transform? _lastFollow;
    private bool _hasState;

    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 90f;
    /// <summary>Roll about the view direction in degrees.</summary>
    public float Dutch { get; set; }
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>The damped place before noise, carried from frame to frame.</summary>
    public Vector3 StatePosition { get; private set; }

    /// <summary>True while the camera is enabled in an active object.</summary>
    public bool IsLive => IsActiveAndEnabled;

    public override void OnEnable() => _hasState = false;

    /// <summary>Moves the camera for this frame; a new target or a fresh enable places it without damping.</summary>
    public void UpdateState(float deltaTime)
    {
        var body = GetComponent<FollowTransposer>();
        var follow = Follow != null && Follow.SceneObject.IsAlive() ? Follow : null;
        bool snap = !_hasState || !ReferenceEquals(follow, _lastFollow);
        _lastFollow = follow;

        Vector3 position = snap ? Transform.Position : StatePosition;
        Quaternion frame = Transform.Rotation;
        if (follow != null)
        {
            frame = body?.Frame(follow) ?? follow.Rotation;
            var desired = body != null ? body.DesiredPosition(follow) : follow.Position;
            position = snap ? desired : body?.Damp(position, desired, deltaTime) ?? desired;
        }

        Quaternion rotation = frame;
        var lookAt = LookAt != null && LookAt.SceneObject.IsAlive() ? LookAt : null;
        if (lookAt != null)
        {
            var dir = lookAt.Position - position;
            if (dir.LengthSquared() > 1e-8f)
            {
                var up = body?.BindingMode == BindingMode.LockToTarget && follow != null ? follow.Up : Vector3.UnitY;
                rotation = MathUtil.LookRotation(dir, up);
            }
        }

        StatePosition = position;
        _hasState = true;
        if (GetComponent<CameraOffset>() is { } offset) position += Vector3.Transform(offset.Offset, rotation);

        var noise = GetComponent<CameraNoise>();
        noise?.Advance(deltaTime);
        var (shakePosition, shakeEuler) = noise?.Sample() ?? (Vector3.Zero, Vector3.Zero);

        var finalRotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Dutch * MathUtil.Deg2Rad);
        if (shakeEuler != Vector3.Zero) finalRotation *= MathUtil.FromEulerDegrees(shakeEuler);
        Transform.SetPositionAndRotation(position + Vector3.Transform(shakePosition, rotation), Quaternion.Normalize(finalRotation));
    }

    /// <summary>Copies the computed pose and the lens into a real camera.</summary>
    public void ApplyTo(Camera camera)
    {
        camera.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        camera.FieldOfView = FieldOfView;
        camera.NearClip = NearClip;
        camera.FarClip = FarClip;
    }
}

/// <summary>The follow camera's body: where it sits relative to its target, and how fast it catches up.</summary>
public sealed class FollowTransposer : Behaviour
{
    public BindingMode BindingMode { get; set; } = BindingMode.LockToTargetWithWorldUp;
    /// <summary>The camera's place in the target's frame (see <see cref="BindingMode"/>).</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 2f, -4.5f);
    /// <summary>Seconds to close most of the gap to the wanted place; 0 follows rigidly.</summary>
    public float Damping { get; set; } = 0.1f;

    /// <summary>The frame the offset is given in.</summary>
    public Quaternion Frame(Transform target)
    {
        if (BindingMode == BindingMode.LockToTarget) return target.Rotation;
        var forward = target.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f)
        {
            // facing straight up or down: take the heading from the target's up instead
            var up = target.Up;
            forward = new Vector3(up.X, 0f, up.Z) * -MathF.Sign(target.Forward.Y);
            if (forward.LengthSquared() < 1e-8f) return Quaternion.Identity;
        }
        return MathUtil.LookRotation(forward, Vector3.UnitY);
    }

    public Vector3 DesiredPosition(Transform target) => target.Position + Vector3.Transform(FollowOffset, Frame(target));

    public Vector3 Damp(Vector3 current, Vector3 desired, float deltaTime)
    {
        if (Damping <= 0f) return desired;
        if (deltaTime <= 0f) return current;
        float k = 1f - MathF.Exp(-deltaTime / Damping);
        return Vector3.Lerp(current, desired, k);
    }
}

/// <summary>An offset in the camera's own axes, applied after it has aimed (x right, y up, z forward).</summary>
public sealed class CameraOffset : Behaviour
{
    public Vector3 Offset { get; set; }
}

/// <summary>
/// Hand-held style noise: a smooth, repeatable wobble of position and rotation, scaled by the amplitude gain
/// (0 is still). Time runs with the game's time.
/// </summary>
public sealed class CameraNoise : Behaviour
{
    private float _time;

    public float AmplitudeGain { get; set; }
    public float FrequencyGain { get; set; } = 1f;
    /// <summary>Largest position offset per unit of gain.</summary>
    public float PositionAmplitude { get; set; } = 0.04f;
    /// <summary>Largest angle in degrees per unit of gain.</summary>
    public float RotationAmplitude { get; set; } = 0.6f;
    /// <summary>Base wobbles per second.</summary>
    public float Frequency { get; set; } = 14f;

    public void Advance(float deltaTime) => _time += deltaTime * FrequencyGain;

    public (Vector3 position, Vector3 eulerDegrees) Sample()
    {
        if (AmplitudeGain == 0f) return (Vector3.Zero, Vector3.Zero);
        float w = _time * Frequency * MathF.Tau;
        static float Wave(float w, float a, float b, float phase) => 0.6f * MathF.Sin(w * a + phase) + 0.4f * MathF.Sin(w * b + phase * 1.7f);
        var p = new Vector3(Wave(w, 1f, 2.31f, 0.3f), Wave(w, 1.13f, 2.67f, 1.9f), Wave(w, 0.87f, 1.93f, 4.1f)) * (PositionAmplitude * AmplitudeGain);
        var r = new Vector3(Wave(w, 0.93f, 2.11f, 2.6f), Wave(w, 1.07f, 2.53f, 5.2f), Wave(w, 0.79f, 1.71f, 0.9f)) * (RotationAmplitude * AmplitudeGain);
        return (p, r);
    }
}
