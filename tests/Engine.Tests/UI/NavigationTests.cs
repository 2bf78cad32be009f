using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.UI;

public class NavigationTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = new();
    private readonly Button _topLeft, _topRight, _bottomLeft, _bottomRight;

    public NavigationTests()
    {
        var canvas = _ui.Canvas("Menu");
        _topLeft = UiFixture.Button("TL", canvas.Transform, -150, 100, clicks: _clicks);
        _topRight = UiFixture.Button("TR", canvas.Transform, 150, 100, clicks: _clicks);
        _bottomLeft = UiFixture.Button("BL", canvas.Transform, -150, -100, clicks: _clicks);
        _bottomRight = UiFixture.Button("BR", canvas.Transform, 150, -100, clicks: _clicks);
    }

    public void Dispose() => _ui.Dispose();

    private string? Selected => EventSystem.CurrentSelected?.Name;

    [Fact]
    public void Arrows_move_the_selection_by_position_and_submit_clicks_it()
    {
        var host = _ui.Host;
        host.PressKey(Key.Down); // nothing selected yet: the first press picks the top-left one
        host.Step(2);
        Assert.Equal("TL", Selected);

        host.PressKey(Key.Right);
        host.Step(2);
        Assert.Equal("TR", Selected);
        host.PressKey(Key.Down);
        host.Step(2);
        Assert.Equal("BR", Selected);
        host.PressKey(Key.Right); // nothing further right
        host.Step(2);
        Assert.Equal("BR", Selected);

        _bottomLeft.Interactable = false; // skipped: the next one to the left is up there
        host.PressKey(Key.Left);
        host.Step(2);
        Assert.Equal("TL", Selected);

        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.Equal(new[] { "TL" }, _clicks);
        Assert.True(Runtime.Current.Ui.SelectionVisible);
    }

    [Fact]
    public void Explicit_links_and_the_gamepad_pad_and_stick_navigate_too()
    {
        var host = _ui.Host;
        EventSystem.SetSelected(_topLeft.SceneObject);
        _topLeft.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = _bottomRight };
        host.SetInput(i => i.SetGamepadButton(GamepadButton.DpadDown, true));
        host.Step();
        host.SetInput(i => i.SetGamepadButton(GamepadButton.DpadDown, false));
        host.Step();
        Assert.Equal("BR", Selected);

        // a held stick repeats after a pause
        host.SetInput(i => i.GamepadLeftStick = new System.Numerics.Vector2(0, 1));
        host.Step();
        Assert.Equal("TR", Selected);
        host.SetInput(i => i.GamepadLeftStick = System.Numerics.Vector2.Zero);
        host.Step();
        host.SetInput(i => i.SetGamepadButton(GamepadButton.South, true));
        host.Step();
        Assert.Equal(new[] { "TR" }, _clicks);
    }

    [Fact]
    public void A_selection_made_by_the_pointer_takes_no_submit_until_navigation_shows_it()
    {
        var host = _ui.Host;
        UiTest.Click("/Menu/TL");
        Assert.Equal("TL", Selected);
        host.PressKey(Key.Space); // e.g. a game key pressed later must not press the last clicked button again
        host.Step(2);
        Assert.Equal(new[] { "TL" }, _clicks);

        host.PressKey(Key.Right);
        host.Step(2);
        host.PressKey(Key.Space);
        host.Step(2);
        Assert.Equal(new[] { "TL", "TR" }, _clicks);

        // clicking empty space drops the selection; a destroyed selection reads as none
        Runtime.Current.Ui.ProcessPointer(new System.Numerics.Vector2(5, 5), true, false, default);
        Assert.Null(Selected);
        EventSystem.SetSelected(_topRight.SceneObject);
        EngineObject.Destroy(_topRight.SceneObject);
        Assert.Null(EventSystem.CurrentSelected);
    }
}
