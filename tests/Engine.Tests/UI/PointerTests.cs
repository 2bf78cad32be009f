/*
 * Checks which object a pointer reaches and what the press then does: covering, canvas sorting,
 * canvas groups, hover and press states, and scrolling. Most steps find a target by path and click
 * it through the hit test, so a click succeeds only if nothing blocks the target; one test feeds
 * raw mouse frames to the host instead. Buttons add their names to a shared list, which shows both
 * that a click arrived and that no other did. Two small visitors walk the UI tree to read draw
 * order and combined alpha. The test framework builds a new instance for each test, so the list
 * starts empty.
 */
using System.Numerics;
using Kovir.Engine.UI;

namespace Kovir.Engine.Tests.UI;

public class PointerTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Click_by_path_goes_through_the_hit_test_and_a_covering_panel_blocks_it()
    {
        var canvas = _ui.Canvas("Menu");
        UiFixture.Button("Play", canvas.Transform, 0, 0, clicks: _clicks);
        UiTest.Click("/Menu/Play");
        Assert.Equal(new[] { "Play" }, _clicks);

        // a panel drawn later (a later sibling) covers the button: a player cannot press it
        var cover = UiFixture.Panel("Cover", canvas.Transform, 0, 0, 400, 400);
        // TryClick returns false and gives the reason, while Click throws for the same blocked
        // target.
        Assert.False(UiTest.TryClick("/Menu/Play", out var reason));
        Assert.Contains("covered by '/Menu/Cover'", reason);
        Assert.Throws<UiTestException>(() => UiTest.Click("/Menu/Play"));

        // a panel that takes no pointer (or whose group lets it through) does not block
        cover.RaycastTarget = false;
        UiTest.Click("/Menu/Play");
        cover.RaycastTarget = true;
        // RaycastTarget is switched back on first, so only the group can be letting the click
        // through.
        cover.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        UiTest.Click("/Menu/Play");
        // One click before the cover was added and two through it.
        Assert.Equal(3, _clicks.Count);

        Assert.False(UiTest.TryClick("/Menu/Nothing", out reason));
        Assert.Contains("Nothing is found", reason);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button()
    {
        var canvas = _ui.Canvas("Menu");
        var button = UiFixture.Button("Play", canvas.Transform, 0, 0, clicks: _clicks);
        UiFixture.Label("Label", button.Transform, "PLAY");
        // The label is the topmost hit, so the click has to travel up to its parent button to
        // count. GetPath gives no leading slash, unlike the paths passed to UiTest.
        Assert.Equal("Menu/Play/Label", UiTest.HitAt(UiTest.ScreenCentre("/Menu/Play"))!.Transform.GetPath());
        UiTest.Click("/Menu/Play");
        // Aiming at the label's own path is accepted too and presses the same button.
        UiTest.Click("/Menu/Play/Label");
        Assert.Equal(2, _clicks.Count);
    }

    [Fact]
    public void Higher_sort_order_is_on_top_and_equal_orders_stack_by_enable_order()
    {
        // The names do not match the starting orders: Low begins at 5, above High at 1, until High
        // is raised below.
        var low = _ui.Canvas("Low", sortOrder: 5);
        var high = _ui.Canvas("High", sortOrder: 1);
        UiFixture.Button("A", low.Transform, 0, 0, clicks: _clicks);
        UiFixture.Button("B", high.Transform, 0, 0, clicks: _clicks);

        UiTest.Click("/Low/A");
        Assert.False(UiTest.TryClick("/High/B", out _));

        high.SortOrder = 10;
        UiTest.Click("/High/B");
        Assert.False(UiTest.TryClick("/Low/A", out _));

        high.SortOrder = 5; // same order: the canvas enabled later wins
        // High was created after Low, so it already wins the tie before it is switched off and on.
        UiTest.Click("/High/B");
        high.SceneObject.SetActive(false);
        high.SceneObject.SetActive(true); // re-enabled: now the latest
        UiTest.Click("/High/B");
        Assert.Equal(new[] { "A", "B", "B", "B" }, _clicks);

        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(UiTest.ScreenCentre("/Low/A"), hits);
        // Hits come topmost first, the reverse of the draw order, and the covered button is still
        // listed.
        Assert.Equal(new[] { "B", "A" }, hits.ConvertAll(h => h.GameObject!.Name));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_the_sorting_sorts_on_its_own_and_sorting_layers_come_first()
    {
        var screens = _ui.Canvas("Screens", sortOrder: 3);
        var bar = UiFixture.Rect("Bar", screens.Transform, 100, 50, 400, 200);
        // This order has no effect until OverrideSorting is set; before that, the bar is drawn as
        // an ordinary child of Screens.
        var barCanvas = bar.SceneObject.AddComponent<Canvas>(c => c.SortOrder = 3);
        bar.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        UiFixture.Button("Settings", bar.Transform, 0, 0, clicks: _clicks);
        // a panel drawn after the bar inside the same canvas covers it
        UiFixture.Panel("Dimmer", screens.Transform, 0, 0, 1280, 720);
        var overlay = _ui.Canvas("Overlay", sortOrder: 50);
        UiFixture.Button("Wait", overlay.Transform, 300, 300, clicks: _clicks);

        Assert.False(UiTest.TryClick("/Screens/Bar/Settings", out var reason), reason);
        // Bar and Screens now tie at order 3, and the bar's canvas was enabled later, so it rises
        // above the Dimmer.
        barCanvas.OverrideSorting = true;
        UiTest.Click("/Screens/Bar/Settings");
        // drawn once, after its outer canvas, in its place and with the groups above it
        var drawn = new List<(string Name, float Alpha, System.Numerics.Vector2 Centre)>();
        Runtime.Current.Ui.Visit(new Recorder(drawn));
        Assert.Equal(new[] { "Screens", "Dimmer", "Bar", "Settings", "Overlay", "Wait" }, drawn.ConvertAll(d => d.Name));
        var settings = drawn.Find(d => d.Name == "Settings");
        // The alpha comes from the bar's own group, which still applies when its canvas sorts
        // separately.
        Assert.Equal(0.5f, settings.Alpha, 3);
        // The screen centre (640, 360) plus the bar's offset (100, 50); Settings sits at the bar's
        // centre.
        Assert.Equal(new System.Numerics.Vector2(740, 410), settings.Centre);

        // a later layer draws over every order of an earlier one
        overlay.SortingLayerName = "UI";
        // 99 beats Overlay's 50 by number, so the bar could only stay underneath because of the
        // layer.
        barCanvas.SortOrder = 99;
        // The recorder only appends, so the list must be emptied before a second walk.
        drawn.Clear();
        Runtime.Current.Ui.Visit(new Recorder(drawn));
        // Overlay is followed only by its child Wait, so second from last means that it is drawn
        // on top.
        Assert.Equal("Overlay", drawn[^2].Name);
        // Without the override the bar falls back under the Dimmer, whatever its order.
        barCanvas.OverrideSorting = false;
        Assert.False(UiTest.TryClick("/Screens/Bar/Settings", out _));
        Assert.Equal(new[] { "Settings" }, _clicks);
    }

    /// <summary>
    /// Writes nodes into the caller's list as Visit enters them, so the list order is the draw
    /// order, parents before children. Leave has nothing to record.
    /// </summary>
    private sealed class Recorder(List<(string, float, System.Numerics.Vector2)> drawn) : IUiVisitor
    {
        public bool Enter(in UiNode node)
        {
            drawn.Add((node.Object.Name, node.Alpha, node.ScreenRect.Center));
            return true;
        }

        public void Leave(in UiNode node) { }
    }

    [Fact]
    public void Canvas_group_gates_interaction_and_multiplies_alpha()
    {
        var canvas = _ui.Canvas("Menu");
        var panel = UiFixture.Rect("Panel", canvas.Transform, 0, 0, 600, 400);
        var outer = panel.SceneObject.AddComponent<CanvasGroup>();
        var inner = UiFixture.Rect("Inner", panel.Transform, 0, 0, 500, 300).SceneObject.AddComponent<CanvasGroup>();
        var button = UiFixture.Button("Ok", inner.Transform, 0, 0, clicks: _clicks);

        // The inner group stays interactable itself; the outer one alone is enough to disable the
        // button.
        outer.Interactable = false;
        Assert.False(button.IsInteractable());
        Assert.False(UiTest.TryClick("/Menu/Panel/Inner/Ok", out var reason));
        Assert.Contains("not interactable", reason);
        // IsInteractable answers at once, but the state and tint are read only after a frame has
        // been stepped.
        _ui.Host.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.NotEqual(Color.White, button.TargetGraphic!.TintColor);

        // Cuts the inner group off from the outer one, which is still not interactable.
        inner.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
        inner.IgnoreParentGroups = false;
        outer.Interactable = true;
        UiTest.Click("/Menu/Panel/Inner/Ok");
        Assert.Single(_clicks);

        outer.Alpha = 0.5f;
        inner.Alpha = 0.5f;
        var probe = new AlphaProbe(button.SceneObject);
        Runtime.Current.Ui.Visit(probe);
        // 0.5 * 0.5 = 0.25: the groups multiply, so neither one replaces the other.
        Assert.Equal(0.25f, probe.Alpha, 4);
        inner.Alpha = 0f;
        Assert.False(UiTest.IsVisible("/Menu/Panel/Inner/Ok"));
    }

    [Fact]
    public void Real_pointer_frames_hover_press_and_click_once_on_release_over_the_same_button()
    {
        var canvas = _ui.Canvas("Menu");
        var a = UiFixture.Button("A", canvas.Transform, -200, 0, clicks: _clicks);
        UiFixture.Button("B", canvas.Transform, 200, 0, clicks: _clicks);
        var host = _ui.Host;
        var overA = UiTest.ScreenCentre("/Menu/A");
        var overB = UiTest.ScreenCentre("/Menu/B");

        host.SetInput(i => i.MousePosition = overA);
        host.Step();
        Assert.Equal(SelectionState.Highlighted, a.CurrentSelectionState);
        Assert.True(EventSystem.IsPointerOverUi());

        host.SetInput(i => i.SetMouseButton(MouseButton.Left, true));
        host.Step();
        Assert.Equal(SelectionState.Pressed, a.CurrentSelectionState);
        // The press alone must not click; the entry appears only after the release frame.
        Assert.Empty(_clicks);
        host.SetInput(i => i.SetMouseButton(MouseButton.Left, false));
        host.Step();
        Assert.Equal(new[] { "A" }, _clicks);

        // pressed on A, released over B: no click anywhere
        host.SetInput(i => i.SetMouseButton(MouseButton.Left, true));
        host.Step();
        // The move to B and the release arrive in the same frame, so the release is judged at the
        // new position.
        host.SetInput(i => { i.MousePosition = overB; i.SetMouseButton(MouseButton.Left, false); });
        host.Step();
        Assert.Single(_clicks);
        Assert.Equal(SelectionState.Selected, a.CurrentSelectionState); // pressing selects, as for keyboard use after a click
        Assert.Equal(a.SceneObject, EventSystem.CurrentSelected);
    }

    [Fact]
    public void Scroll_view_drags_and_wheels_its_content_within_bounds_and_a_drag_is_not_a_click()
    {
        var canvas = _ui.Canvas("Menu");
        var view = UiFixture.Rect("View", canvas.Transform, 0, 0, 400, 300);
        view.SceneObject.AddComponent<Image>();
        // Clips the content to the view for hits as well; this is what makes Far unreachable at
        // first.
        view.SceneObject.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", view.Transform).AddComponent<RectTransform>();
        // Content is anchored to the view's top edge with its pivot there, so an
        // AnchoredPosition.Y of 0 is the top and scrolling down raises it. The range is 900 - 300
        // = 600.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 900);
        var scroll = view.SceneObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
            // Clamping without inertia leaves the content exactly where the drag ends, so
            // positions can be compared straight away.
            s.MovementType = MovementType.Clamped;
            s.Inertia = false;
        });
        // Place sets the anchor to the content's top edge, so -100 means 100 below the top; the
        // position passed to Button is replaced.
        UiFixture.Button("Item", content.Transform, 0, -100, 300, 80, _clicks).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(300, 80));
        UiFixture.Button("Far", content.Transform, 0, 0, 300, 80, _clicks).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -800), new Vector2(300, 80));

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // top
        Assert.False(UiTest.TryClick("/Menu/View/Content/Far", out _)); // clipped by the viewport

        UiTest.Drag("/Menu/View/Content/Item", new Vector2(0, 150));
        Assert.Empty(_clicks);
        Assert.Equal(150, content.AnchoredPosition.Y, 2);
        // 150 of the 600 range is a quarter, and the value runs from 1 at the top to 0 at the
        // bottom, which gives 0.75.
        Assert.Equal(1f - 150f / 600f, scroll.VerticalNormalizedPosition, 3);

        // The view's centre now shows content depth 300, between the two buttons, so the drag
        // starts on the view's own image.
        UiTest.Drag("/Menu/View", new Vector2(0, 5000)); // clamped at the bottom end
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        // At 600 the view shows depths 600 to 900, and Far spans 760 to 840.
        UiTest.Click("/Menu/View/Content/Far");

        UiTest.Scroll("/Menu/View", 2); // wheel up shows the top again
        Assert.Equal(600 - 2 * ScrollRect.WheelStep, content.AnchoredPosition.Y, 2);

        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        UiTest.Click("/Menu/View/Content/Item");
        // Only the two clicks count: the drag that began on Item left no entry.
        Assert.Equal(new[] { "Far", "Item" }, _clicks);
    }

    /// <summary>
    /// Picks one object's combined alpha out of a full walk.
    /// </summary>
    private sealed class AlphaProbe(SceneObject target) : IUiVisitor
    {
        /// <summary>
        /// Starts outside the 0 to 1 range, so a target that is never visited cannot pass for a
        /// real alpha.
        /// </summary>
        public float Alpha = -1;
        public bool Enter(in UiNode node)
        {
            if (node.Object == target) Alpha = node.Alpha;
            return true;
        }
        public void Leave(in UiNode node) { }
    }
}
