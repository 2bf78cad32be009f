/*
 * Exercises input fields, toggles, sliders and layout groups through simulated clicks, drags,
 * typing and key presses on one canvas named "Menu". The test framework builds a new instance for
 * each test, so the fixture and canvas are not shared between tests, and Dispose tears the fixture
 * down. Tests collect change events in lists and compare the whole list, which checks the order
 * and the absence of extra events as well as the final value. Layout results are read only after a
 * forced canvas update.
 */
using System.Numerics;
using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.UI;

public class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _canvas;

    public ControlTests() => _canvas = _ui.Canvas("Menu");

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds a field at /Menu/Name with its text and placeholder labels as children. The default
    /// limit of 0 lets the typing test without a limit enter its text freely.
    /// </summary>
    private InputField Field(int limit = 0)
    {
        var rt = UiFixture.Rect("Name", _canvas.Transform, 0, 0, 400, 60);
        rt.SceneObject.AddComponent<Image>();
        var label = UiFixture.Label("Text", rt.Transform, "", 380, 50);
        var placeholder = UiFixture.Label("Placeholder", rt.Transform, "Enter name", 380, 50);
        // Neither label takes the pointer, so a click at the centre of the field lands on the
        // field's own image.
        placeholder.RaycastTarget = label.RaycastTarget = false;
        return rt.SceneObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = label;
            f.Placeholder = placeholder;
            f.CharacterLimit = limit;
        });
    }

    [Fact]
    public void Typing_respects_the_limit_backspace_and_ends_with_enter_as_plain_text()
    {
        var field = Field(limit: 8);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        UiTest.Type("/Menu/Name", "<b>Kovir</b>");
        Assert.True(field.IsFocused);
        // The limit counts tag characters too: "<b>" is 3 and "Kovir" is 5, which makes 8, so the
        // closing tag is dropped.
        Assert.Equal("<b>Kovir", field.Text);
        Assert.Equal("<b>Kovir", UiTest.TextOf("/Menu/Name/Text")); // shown as typed, no tags applied
        Assert.False(field.Placeholder!.Enabled);

        // Four backspaces take "ovir" off, X is appended to "<b>K", and the newline ends the edit
        // without entering the text.
        UiTest.Type("\b\b\b\bX\n");
        Assert.Equal("<b>KX", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "<b>KX" }, ends);
        // There is one change for each Type call, not one for each character, and ending the edit
        // adds no further change.
        Assert.Equal(new[] { "<b>Kovir", "<b>KX" }, changes);
    }

    [Fact]
    public void Per_frame_typing_takes_the_typed_string_and_backspace_is_not_cancel_while_editing()
    {
        var field = Field();
        var host = _ui.Host;
        UiTest.Click("/Menu/Name");
        host.SetInput(i => i.TypeText("Ab"));
        host.Step(2);
        Assert.Equal("Ab", field.Text);

        bool cancelSeen = false;
        host.PressKey(Key.Backspace);
        host.Step();
        // Read between the two steps, so that a Cancel raised in the first frame is not missed.
        cancelSeen |= Input.GetButtonDown("Cancel");
        host.Step();
        Assert.Equal("A", field.Text);
        Assert.False(cancelSeen);

        // Escape ends editing and puts back the text from before
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.False(field.IsFocused);
        // Editing began with an empty field, so Escape drops the remaining "A" and the placeholder
        // shows again.
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        host.PressKey(Key.Backspace); // not editing: backspace is the back key again
        host.Step();
        Assert.True(Input.GetButtonDown("Cancel"));
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = new SceneObject("Group", _canvas.Transform).AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var rt = UiFixture.Rect(name, _canvas.Transform, x, 0, 80, 80);
            rt.SceneObject.AddComponent<Image>();
            var mark = UiFixture.Panel("Mark", rt.Transform, 0, 0, 40, 40);
            // The mark is the graphic that shows the state: its tint alpha is what the test reads
            // once A is off.
            return rt.SceneObject.AddComponent<Toggle>(t => { t.Graphic = mark; t.Group = group; });
        }
        var a = Make("A", -100);
        var b = Make("B", 100);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"A{v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"B{v}"));

        UiTest.Click("/Menu/A");
        UiTest.Click("/Menu/B");
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        UiTest.Click("/Menu/B"); // the only one on cannot be switched off
        Assert.True(b.IsOn);
        // Turning B on reports A going off before B going on, and the refused click on B reports
        // nothing.
        Assert.Equal(new[] { "ATrue", "AFalse", "BTrue" }, changes);
        Assert.Equal(0f, a.Graphic!.TintColor.A, 3);

        // With switching off allowed, the same click on B now goes through and leaves the group
        // with none on.
        group.AllowSwitchOff = true;
        UiTest.Click("/Menu/B");
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_clamps_rounds_moves_its_fill_and_follows_the_pointer()
    {
        var rt = UiFixture.Rect("Volume", _canvas.Transform, 0, 0, 400, 40);
        rt.SceneObject.AddComponent<Image>();
        // The fill starts stretched over the track; the slider then moves its right anchor to show
        // the value.
        var fill = new SceneObject("Fill", rt.Transform).AddComponent<RectTransform>().Stretch();
        var slider = rt.SceneObject.AddComponent<Slider>(s => { s.FillRect = fill; s.MaxValue = 10; });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 12;
        Assert.Equal(10, slider.Value);
        slider.WholeNumbers = true;
        // Setting WholeNumbers at 10 changes nothing, so no event comes from it; 2.6 is then
        // rounded to 3.
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
        // 3 of 10 puts the right anchor at 0.3, and 0.3 of the 400 wide track is 120.
        Assert.Equal(120, fill.GetWorldRect().Width, 1);

        UiTest.Click("/Menu/Volume"); // the centre of the track
        Assert.Equal(5, slider.Value);
        // The drag starts at the centre, 0.5 of the track, and 100 of 400 adds 0.25.
        UiTest.Drag("/Menu/Volume", new Vector2(100, 0));
        Assert.Equal(8, slider.Value); // 0.75 of 10, rounded
        // 12 is reported as the clamped 10. The drag passes through 6 and 7 on its way to 8, and
        // its press at 5 repeats the current value and so reports nothing.
        Assert.Equal(new[] { 10f, 3, 5, 6, 7, 8 }, values);

        // left/right moves step the value instead of leaving the slider
        EventSystem.SetSelected(slider.SceneObject);
        _ui.Host.PressKey(Key.Left);
        _ui.Host.Step(2);
        Assert.Equal(7, slider.Value);
        Assert.Equal(slider.SceneObject, EventSystem.CurrentSelected);
    }

    [Fact]
    public void Grid_and_row_layouts_place_children_and_a_fitter_sizes_the_content()
    {
        var content = UiFixture.Rect("Grid", _canvas.Transform, 0, 0, 400, 10);
        // With the pivot on the top edge, the fitter grows the content downwards and the top edge
        // stays put.
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 20);
            g.Padding = new RectOffset(5, 5, 8, 8);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 2;
        });
        content.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++) cells.Add(UiFixture.Rect($"Cell{i}", content.Transform, 0, 0, 10, 10));
        Canvas.ForceUpdateCanvases();

        var top = content.GetWorldRect();
        // Five cells in two columns need three rows: 150 for cells, 40 for the two gaps and 16 for
        // padding, 206 in all.
        Assert.Equal(8 + 3 * 50 + 2 * 20 + 8, top.Height, 2);
        // World y grows upwards, so this measures down from the content's top edge. It uses the
        // captured top, which still holds after the second layout because that one has three rows
        // too.
        Rect Rel(RectTransform r) { var w = r.GetWorldRect(); return new Rect(w.X - top.X, top.YMax - w.YMax, w.Width, w.Height); }
        Assert.Equal(new Rect(5, 8, 100, 50), Rel(cells[0]));
        Assert.Equal(new Rect(115, 8, 100, 50), Rel(cells[1]));
        // Cell 4 opens the third row: 8 + 2 * (50 + 20) = 148.
        Assert.Equal(new Rect(5, 148, 100, 50), Rel(cells[4]));

        grid.StartAxis = GridAxis.Vertical;
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 3;
        Canvas.ForceUpdateCanvases();
        // Filling by columns puts cell 1 below cell 0 instead of beside it: 8 + 50 + 20 = 78.
        Assert.Equal(new Rect(5, 78, 100, 50), Rel(cells[1]));

        var row = UiFixture.Rect("Row", _canvas.Transform, 0, -200, 250, 40);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 10; h.ChildControlWidth = true; h.ChildControlHeight = true; });
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++) items.Add(UiFixture.Rect($"Item{i}", row.Transform, 0, 0, 20, 20));
        items[1].SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        Canvas.ForceUpdateCanvases();
        var r0 = items[0].GetWorldRect();
        var r2 = items[2].GetWorldRect();
        Assert.Equal(120, r0.Width, 2); // (250 - 10) / 2 each: the ignored one takes no share
        Assert.Equal(40, r0.Height, 2);
        // Only one gap lies between items 0 and 2, so the ignored item takes no spacing either.
        Assert.Equal(r0.XMax + 10, r2.XMin, 2);
    }
}
