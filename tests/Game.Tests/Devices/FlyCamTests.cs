/*
 * Tests the fly camera alone on a headless host: its thrust and damping, the direction its keys
 * give, its looking, and what enabling it does to the cursor and the remote. Make builds an
 * enabled camera, Hold and ReleaseAll change the keys, and stepping the host advances the motion.
 * The expected speeds follow from sixty frames a second, a thrust of 50 and a damping of 5.
 */
using System.Numerics;
using QVDevices;

namespace Kovir.Game.Tests.Devices;

public sealed class FlyCamTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is inactive while the component is added, so enabling happens at the last
    /// SetActive, after focusOnEnable has its value.
    /// </summary>
    private FlyCam Make(bool focus = true)
    {
        var obj = new SceneObject("Camera");
        obj.SetActive(false);
        var cam = obj.AddComponent<FlyCam>(c => c.focusOnEnable = focus);
        obj.SetActive(true);
        return cam;
    }

    /// <summary>
    /// Adds to what is already down: holding LeftShift after W means both are held, until
    /// ReleaseAll names a key.
    /// </summary>
    private void Hold(params Key[] keys) => _host.SetInput(i => { foreach (var k in keys) i.SetKey(k, true); });
    private void ReleaseAll(params Key[] keys) => _host.SetInput(i => { foreach (var k in keys) i.SetKey(k, false); });

    [Fact]
    public void HoldingForwardAcceleratesToTheDampedSpeedAndBoostGoesFourTimesAsFar()
    {
        var plain = Make();
        Hold(Key.W);
        _host.StepSeconds(1);
        float plainDistance = plain.Transform.Position.Z;
        Assert.Equal(Vector2.Zero, new Vector2(plain.Transform.Position.X, plain.Transform.Position.Y));

        // The boosted run must start from the same place and at rest, or the distances would not
        // compare as exactly four to one.
        plain.Transform.Position = Vector3.Zero;
        plain.velocity = Vector3.Zero;
        Hold(Key.LeftShift);
        _host.StepSeconds(1);
        Assert.Equal(4f, plain.Transform.Position.Z / plainDistance, 3);

        // at rest speed the frame's push equals what damping takes: 50 * (1 - 5/60) / 5 per second
        ReleaseAll(Key.LeftShift);
        _host.StepSeconds(5);
        // Each frame adds 50/60 and then keeps 55/60 of the sum. The speed settles where v = (v +
        // 50/60) * 55/60, which is about 9.17. Five seconds are enough for the surplus from
        // boosting to die away.
        Assert.Equal(50f * (1f - 5f / 60f) / 5f, plain.velocity.Z, 3);

        // let go: the camera coasts to a stop
        ReleaseAll(Key.W);
        _host.StepSeconds(3);
        var stopped = plain.Transform.Position;
        _host.StepSeconds(1);
        Assert.True(plain.velocity.Length() < 1e-3f);
        Assert.Equal(stopped.Z, plain.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0f, 0.7071f)]
    [InlineData(new[] { Key.A }, -1f, 0f, 0f)]
    [InlineData(new[] { Key.E, Key.Enter }, 0f, 0.7071f, 0.7071f)]          // the remote's Center is forward
    [InlineData(new[] { Key.Menu, Key.Enter }, 0f, 1f, 0f)]                 // with Menu held it is up
    [InlineData(new[] { Key.Menu, Key.Escape, Key.Q }, 0f, -1f, 0f)]        // and Back is down
    [InlineData(new[] { Key.Escape }, 0f, 0f, -1f)]
    public void MoveKeysSumToANormalisedDirection(Key[] keys, float x, float y, float z)
    {
        var cam = Make();
        Hold(keys);
        // From rest and with unchanged keys, each frame pushes the same way, so the velocity's
        // direction is the direction of the keys. W with D gives (1, 0, 1), which normalises to
        // 0.7071 on both axes.
        _host.Step(10);
        var v = cam.velocity;
        // Opposite keys cancel to a zero vector, which cannot be normalised: the division would
        // give NaN.
        if (x == 0 && y == 0 && z == 0)
        {
            Assert.Equal(Vector3.Zero, v);
            return;
        }
        var dir = Vector3.Normalize(v);
        Assert.Equal(x, dir.X, 3);
        Assert.Equal(y, dir.Y, 3);
        Assert.Equal(z, dir.Z, 3);
    }

    [Fact]
    public void ThrustIsInTheCamerasOwnAxesWithItsScale()
    {
        var cam = Make();
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +x
        cam.Transform.LocalScale = new Vector3(2f);
        Hold(Key.W);
        _host.Step();
        // One frame from rest: 50 * 2 for the scale, divided by 60 for the frame, times 55/60 for
        // the damping, about 1.53. The quarter turn puts it all on world x.
        Assert.Equal(50f * 2f * (1f - 5f / 60f) / 60f, cam.velocity.X, 4);
        Assert.Equal(0f, cam.velocity.Z, 4);
    }

    [Fact]
    public void LookingTurnsPerFrameAndStillTurnsWhenTimeStands()
    {
        var cam = Make();
        // With time stopped the thrust adds nothing, but the turn does not depend on the frame's
        // duration, so ten frames still turn ten degrees.
        Time.TimeScale = 0f;
        Hold(Key.W, Key.Right);
        _host.Step(10);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
        Assert.Equal(Vector3.Zero, cam.velocity);
        Assert.Equal(10f, cam.Transform.EulerAngles.Y, 2); // one degree a frame

        // the mouse moved up pitches the view up, about the camera's own right
        ReleaseAll(Key.W, Key.Right);
        _host.SetInput(i => i.SetAxis("Mouse Y", 5f));
        _host.Step();
        _host.SetInput(i => i.SetAxis("Mouse Y", 0f));
        _host.Step();
        // A forward Y of 0.08 is a pitch of about 4.6 degrees. The yaw must stay at ten and the
        // roll at zero, so the pitch may not leak into the other angles.
        Assert.True(cam.Transform.Forward.Y > 0.08f);
        Assert.Equal(10f, cam.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, cam.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void EnablingAddsTheRemoteAndFocusesTheCursorUnlessToldNot()
    {
        var input = _host.Runtime.Input;
        var cam = Make();
        Assert.True(FlyCam.Focused);
        Assert.False(input.CursorVisible);
        Assert.True(FireRemote.Instance is { Added: true });

        cam.Enabled = false;
        Assert.Equal((CursorLockMode.None, true), (input.CursorLockState, input.CursorVisible));
        // Instance still refers to the removed remote, so Added is what tells whether it is in
        // use.
        Assert.False(FireRemote.Instance!.Added);

        var second = Make(focus: false);
        Assert.False(FlyCam.Focused);
        Assert.True(input.CursorVisible);
        // Declining the focus affects the cursor alone; the remote is added either way, and
        // destroying the camera removes it just as disabling does.
        Assert.True(FireRemote.Instance is { Added: true });
        EngineObject.Destroy(second.SceneObject);
        _host.Step();
        Assert.Empty(_host.Runtime.Devices.Devices);
    }
}
