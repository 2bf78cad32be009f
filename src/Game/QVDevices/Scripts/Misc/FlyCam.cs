using System.Numerics;
using QVDevices;

/// <summary>
/// A free-flying camera: W/S/A/D/E/Q (and the remote's Center and Back, up and down while Menu is held)
/// accelerate it in its own axes, left Shift boosts, the arrow keys and the mouse turn it, and its velocity
/// damps towards rest. Moves in game time; turns per frame. Enabling it adds the remote device.
/// </summary>
public sealed class FlyCam : Behaviour
{
    /// <summary>Units per second squared.</summary>
    public float acceleration = 50f;
    /// <summary>Factor on the acceleration while left Shift is held.</summary>
    public float accSprintMultiplier = 4f;
    /// <summary>Degrees per unit of look input, per frame.</summary>
    public float lookSensitivity = 1f;
    /// <summary>Velocity damping rate per second.</summary>
    public float dampingCoefficient = 5f;
    /// <summary>Lock and hide the cursor when enabled.</summary>
    public bool focusOnEnable = true;
    public Vector3 velocity;

    /// <summary>True while the cursor is locked; setting it locks and hides the cursor, or frees and shows it.</summary>
    public static bool Focused
    {
        get => Cursor.LockState == CursorLockMode.Locked;
        set
        {
            Cursor.LockState = value ? CursorLockMode.Locked : CursorLockMode.None;
            Cursor.Visible = !value;
        }
    }

    public override void OnEnable()
    {
        if (focusOnEnable) Focused = true;
        FireRemote.Add();
    }

    public override void OnDisable()
    {
        Focused = false;
        FireRemote.Remove();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        velocity += AccelerationVector() * dt;
        Turn(LookInput());
        velocity = Vector3.Lerp(velocity, Vector3.Zero, Math.Clamp(dampingCoefficient * dt, 0f, 1f));
        Transform.Position += velocity * dt;
    }

    private Vector3 AccelerationVector()
    {
        var move = Vector3.Zero;
        if (FireRemote.Instance is { Added: true } remote)
        {
            bool vertical = remote.Menu.IsPressed;
            if (remote.Center.IsPressed) move += vertical ? Vector3.UnitY : Vector3.UnitZ;
            if (remote.Back.IsPressed) move -= vertical ? Vector3.UnitY : Vector3.UnitZ;
        }
        if (Input.GetKey(Key.W)) move += Vector3.UnitZ;
        if (Input.GetKey(Key.S)) move -= Vector3.UnitZ;
        if (Input.GetKey(Key.D)) move += Vector3.UnitX;
        if (Input.GetKey(Key.A)) move -= Vector3.UnitX;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;

        if (move.Length() <= 1e-5f) return Vector3.Zero;
        var world = Vector3.TransformNormal(Vector3.Normalize(move), Transform.LocalToWorld) * acceleration;
        return Input.GetKey(Key.LeftShift) ? world * accSprintMultiplier : world;
    }

    private static Vector2 LookInput()
    {
        var look = Vector2.Zero;
        if (Input.GetKey(Key.Left)) look.X -= 1f;
        if (Input.GetKey(Key.Right)) look.X += 1f;
        if (Input.GetKey(Key.Up)) look.Y -= 1f;
        if (Input.GetKey(Key.Down)) look.Y += 1f;
        look.X += Input.GetAxis("Mouse X");
        look.Y -= Input.GetAxis("Mouse Y");
        return look;
    }

    // yaw about the world's up, pitch about the camera's own right
    private void Turn(Vector2 look)
    {
        if (look == Vector2.Zero) return;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, look.X * lookSensitivity * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, look.Y * lookSensitivity * MathUtil.Deg2Rad);
        Transform.Rotation = Quaternion.Concatenate(Quaternion.Concatenate(pitch, Transform.Rotation), yaw);
    }
}
