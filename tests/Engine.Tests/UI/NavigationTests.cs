/*
 * Checks how keyboard and gamepad input move the UI selection and when Submit clicks the selected
 * button. The constructor lays four buttons out in a two by two grid, and a press adds the
 * button's name to a shared click list, so a test can tell which button was pressed. Tests queue
 * input on the host, step frames so that it is processed, and then read the selection. The later
 * tests add a modal scope or a screen that asks for its first selection. The test framework builds
 * a new instance for each test, so selection and clicks start afresh.
 */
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
        // Positions are relative to the canvas centre with y upwards, so the TL and TR row has the
        // larger y.
        _topLeft = UiFixture.Button("TL", canvas.Transform, -150, 100, clicks: _clicks);
        _topRight = UiFixture.Button("TR", canvas.Transform, 150, 100, clicks: _clicks);
        _bottomLeft = UiFixture.Button("BL", canvas.Transform, -150, -100, clicks: _clicks);
        _bottomRight = UiFixture.Button("BR", canvas.Transform, 150, -100, clicks: _clicks);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Null when nothing is selected, which lets tests assert an empty selection directly.
    /// </summary>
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

        // BR has only BL on its left in the same row, so disabling BL sends the move diagonally up
        // to TL.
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
        // By position, Down from TL would reach BL; the link to BR proves that the explicit target
        // wins.
        _topLeft.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = _bottomRight };
        host.SetInput(i => i.SetGamepadButton(GamepadButton.DpadDown, true));
        host.Step();
        // Released in a frame of its own, so the pad is no longer held when the stick takes over.
        host.SetInput(i => i.SetGamepadButton(GamepadButton.DpadDown, false));
        host.Step();
        Assert.Equal("BR", Selected);

        // a held stick repeats after a pause
        host.SetInput(i => i.GamepadLeftStick = new System.Numerics.Vector2(0, 1));
        host.Step();
        Assert.Equal("TR", Selected);
        // The stick is centred before the button press, so that no further move can shift the
        // selection off TR.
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
        // The one entry comes from the pointer click; Space added none although TL is still
        // selected.
        Assert.Equal(new[] { "TL" }, _clicks);

        // The arrow both moves to TR and makes the selection visible, so the next Space counts as
        // a Submit.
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
        // Read straight after Destroy, with no frame stepped in between.
        Assert.Null(EventSystem.CurrentSelected);
    }

    /// <summary>A modal panel over the four buttons, with two buttons of its own.</summary>
    private (SceneObject Panel, Button Ok, Button Cancel) Modal()
    {
        var panel = UiFixture.Panel("Modal", _topLeft.Transform.Parent!, 0, 0, 500, 120).SceneObject;
        var ok = UiFixture.Button("OK", panel.Transform, -100, 0, clicks: _clicks);
        var cancel = UiFixture.Button("Cancel", panel.Transform, 100, 0, clicks: _clicks);
        // The scope component on the panel confines navigation to OK and Cancel; without it the
        // arrows could reach the four buttons outside.
        panel.AddComponent<NavigationScope>();
        return (panel, ok, cancel);
    }

    [Fact]
    public void A_navigation_scope_keeps_arrows_Tab_and_Submit_inside_and_gives_the_selection_back_when_it_closes()
    {
        var host = _ui.Host;
        // BR is the selection held when the modal opens, and so the one expected back when it
        // closes.
        EventSystem.SetSelected(_bottomRight.SceneObject);
        var (panel, _, _) = Modal();
        Runtime.Current.Ui.SelectOnOpen(panel);
        host.Step();
        Assert.Equal("OK", Selected);

        // OK is left of Cancel, so Up, Down and Left find nothing inside the scope and stay on OK.
        // Tab goes to Cancel, the second Tab wraps to OK, and Right ends on Cancel.
        foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Tab, Key.Tab, Key.Right })
        {
            host.PressKey(key);
            host.Step(2);
        }
        Assert.Equal("Cancel", Selected);
        // a selection behind the scope takes no Submit
        EventSystem.SetSelected(_topLeft.SceneObject);
        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.Empty(_clicks);
        // A move from a selection outside the scope enters it at OK instead of going from TL to
        // BL.
        host.PressKey(Key.Down);
        host.Step(2);
        Assert.Equal("OK", Selected);

        panel.SetActive(false);
        host.Step();
        // The selection returns to BR, held before the modal opened, and not to TL, which was set
        // while it was open.
        Assert.Equal("BR", Selected);
        // With the panel inactive, arrows reach the outer buttons again.
        host.PressKey(Key.Left);
        host.Step(2);
        Assert.Equal("BL", Selected);
    }

    [Fact]
    public void Tab_walks_the_rows_from_the_top_left_and_wraps_and_Shift_Tab_walks_back()
    {
        var host = _ui.Host;
        var order = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            host.PressKey(Key.Tab);
            host.Step(2);
            order.Add(Selected);
        }
        // The first Tab has no selection to start from and picks TL; the fifth wraps from BR back
        // to TL.
        Assert.Equal(new[] { "TL", "TR", "BL", "BR", "TL" }, order);
        // Both keys are queued before the step so that they arrive in the same frame; going back
        // from TL wraps to BR.
        host.PressKey(Key.LeftShift);
        host.PressKey(Key.Tab);
        host.Step(2);
        Assert.Equal("BR", Selected);
        Assert.True(Runtime.Current.Ui.SelectionVisible);
    }

    [Fact]
    public void A_first_selection_waits_for_its_button_and_gives_way_to_the_pointer()
    {
        var host = _ui.Host;
        var ui = Runtime.Current.Ui;
        var screen = UiFixture.Rect("Screen", _topLeft.Transform.Parent!, 0, -250, 400, 100).SceneObject;
        var play = UiFixture.Button("Play", screen.Transform, 0, 0, clicks: _clicks);
        // Play is inactive before the request is made, so its preferred target cannot take the
        // selection yet.
        play.SceneObject.SetActive(false);
        ui.SelectOnOpen(screen, play.SceneObject);
        // while the screen has no button of its own, the first one anywhere takes the selection
        host.Step();
        Assert.Equal("TL", Selected);
        // with no button anywhere the request waits for one
        EventSystem.SetSelected(null);
        // The earlier request was used up by selecting TL, so a new one is needed before the four
        // buttons are hidden.
        ui.SelectOnOpen(screen, play.SceneObject);
        _topLeft.SceneObject.SetActive(false);
        _topRight.SceneObject.SetActive(false);
        _bottomLeft.SceneObject.SetActive(false);
        _bottomRight.SceneObject.SetActive(false);
        // Several frames pass to show that the request survives them without selecting anything.
        host.Step(3);
        Assert.Null(Selected);
        play.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal("Play", Selected);
        // A selection made by an open request takes Submit at once, unlike one made by the
        // pointer.
        host.PressKey(Key.Enter);
        host.Step(2);
        Assert.Equal(new[] { "Play" }, _clicks);

        // a pointer press drops a request that is still waiting
        EventSystem.SetSelected(null);
        play.SceneObject.SetActive(false);
        // No frame runs between this request and the pointer press, and the four grid buttons are
        // still inactive, so the request is surely waiting when the press arrives.
        ui.SelectOnOpen(screen, play.SceneObject);
        ui.ProcessPointer(new System.Numerics.Vector2(5, 5), true, false, default);
        play.SceneObject.SetActive(true);
        host.Step(2);
        Assert.Null(Selected);
        // The request is gone, not merely unmet: Play is active again and two frames have passed.
        Assert.Equal(0, ui.PendingSelections);
    }
}
