/*
 * Follows the host's mouse into the custom mouse device and checks that a state event is sent only
 * when the buttons, position or movement differ from the last state. The constructor initialises
 * the device type and records each applied state, and the first test compares those records as
 * short strings. The second test checks the comparison of two states directly.
 */
using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using QVDevices;

namespace Kovir.Game.Tests.Devices;

public sealed class QVMouseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<QVMouseState> _events = new();

    public QVMouseTests()
    {
        QVMouse.InitializeInPlayer();
        _host.Runtime.Devices.StateEventApplied += (e, _) => _events.Add(e.GetState<QVMouseState>());
    }

    public void Dispose()
    {
        QVMouse.Remove();
        _host.Dispose();
    }

    /// <summary>
    /// Gives left and right click, then position, then movement: "10 100,50 0,0" is the left button
    /// held on a still mouse.
    /// </summary>
    private static string Describe(QVMouseState s) => $"{s.leftClick}{s.rightClick} {s.position.X},{s.position.Y} {s.delta.X},{s.delta.Y}";

    [Fact]
    public void ButtonsPositionAndMovementReachTheDeviceOnlyWhenTheyChange()
    {
        // Set before the device is added, so that the first state already has a position to
        // report.
        _host.SetInput(i => i.MousePosition = new Vector2(100, 50));
        QVMouse.Add();
        var mouse = QVMouse.Current!;
        Assert.Equal(("QVMouse", "QVMo", 32), (mouse.DisplayName, mouse.Layout.Format.ToString(), mouse.Layout.StateSizeInBytes));

        _host.Step(4); // the first state carries the move from the origin, the next a still mouse
        Assert.Equal(new[] { "00 100,50 100,50", "00 100,50 0,0" }, _events.Select(Describe));
        Assert.Equal(new Vector2(100, 50), mouse.position.ReadValue());
        Assert.Equal(Vector2.Zero, mouse.delta.ReadValue());

        _events.Clear();
        _host.SetInput(i => i.SetMouseButton(MouseButton.Left, true));
        _host.Step(3);
        // Three steps with the button held give one event, because the second and third states
        // equal the first.
        Assert.Equal(new[] { "10 100,50 0,0" }, _events.Select(Describe));
        Assert.True(mouse.leftClick.IsPressed);
        Assert.False(mouse.rightClick.IsPressed);

        _events.Clear();
        _host.SetInput(i =>
        {
            i.SetMouseButton(MouseButton.Left, false);
            i.SetMouseButton(MouseButton.Right, true);
            i.MousePosition = new Vector2(110, 45);
        });
        _host.Step();
        // The movement is (110 - 100, 45 - 50). It must be read after a single step, since the
        // next state carries zero movement.
        Assert.Equal(new Vector2(10, -5), mouse.delta.ReadValue());
        _host.Step(3);
        Assert.Equal(new[] { "01 110,45 10,-5", "01 110,45 0,0" }, _events.Select(Describe));
        Assert.True(mouse.rightClick.IsPressed);
        Assert.Equal("Secondary2DMotion", Assert.Single(mouse.delta.Usages));

        QVMouse.Remove();
        Assert.Empty(_host.Runtime.Devices.Devices);
        // A second removal, with no device left, must pass quietly.
        QVMouse.Remove();
    }

    [Theory]
    [InlineData(0f, 0f, 0, true)]
    [InlineData(5e-6f, 0f, 0, true)]  // closer than 1e-5 counts as the same place
    [InlineData(2e-5f, 0f, 0, false)]
    [InlineData(0f, 2e-5f, 0, false)] // the movement is compared the same way
    [InlineData(0f, 0f, 1, false)]
    public void StatesAreTheSameWhenTheClicksMatchAndTheVectorsAreWithinATolerance(float dx, float dDelta, ushort click, bool same)
    {
        var a = new QVMouseState { position = new Vector2(300, 200), delta = new Vector2(1, 1) };
        var b = a;
        // Floats near 300 are about 3e-5 apart, so adding 5e-6 leaves the position unchanged and
        // adding 2e-5 moves it by one whole spacing. Another base position would change what these
        // rows test.
        b.position.X += dx;
        b.delta.Y += dDelta;
        b.rightClick = click;
        Assert.Equal(same, QVMouseState.AreSame(a, b));
    }
}
