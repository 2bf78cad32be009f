/*
 * Tests small menu widgets one by one: carousel, sprite cycle, bottom buttons, spinner, fades,
 * info panel, wavy text and fitting grid. Each test starts a headless game through Game, builds
 * its own scene objects in code and reads their state after stepping frames. Fields are set in the
 * callback of AddComponent, so a widget has its references when it starts. Where a test needs a
 * result before the next frame, it calls Awake, Start or SetLayout itself.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Scripts.UI.KovirKartUI;

namespace Kovir.Game.Tests.Home;

public sealed class MenuWidgetTests : IDisposable
{
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// Keeps the screen at 16:9. The product comes before the integer division: 720 * 16 / 9 = 1280
    /// and 1080 * 16 / 9 = 1920, while 16 / 9 on its own would be cut to 1.
    /// </summary>
    private GameDriver Game(int height = 720)
    {
        _game = new GameDriver(GameDriver.ConsentedStore(), height: height, width: height * 16 / 9);
        // objects made here must not live in the splash scene, which the home scene replaces
        _game.WaitForScreen(Project.Scripts.UI.ScreenType.MAIN_MENU);
        return _game;
    }

    [Fact]
    public void The_carousel_turns_one_item_at_a_time_and_shows_only_the_centre_and_its_neighbours()
    {
        var game = Game();
        var root = new SceneObject("Carousel");
        var items = Enumerable.Range(0, 5).Select(i => new SceneObject("Item" + i, root.Transform).Transform).ToList();
        var carousel = root.AddComponent<CarouselController>(c => { c.objects = items; c.rotationSpeed = 90f; });
        game.Step();
        carousel.NextButtonClicked();
        Assert.Equal(1, carousel.currentIndex);
        // A click during a turn is dropped and not queued: the index stays 1 until the first turn
        // has ended.
        carousel.NextButtonClicked();
        Assert.Equal(1, carousel.currentIndex);
        Assert.True(game.RunUntil(() => !carousel.isMoving, 240));
        // Five items share the circle, so one step is 360 / 5 = 72 degrees.
        Assert.Equal(72f, carousel.Yaw, 1);
        game.StepSeconds(0.6);
        // Index 1 is in the centre, with 0 and 2 as its neighbours; items 3 and 4 are hidden. The
        // wait before this leaves time for the centre item to grow to twice its size.
        Assert.Equal(new[] { true, true, true, false, false }, items.Select(i => i.SceneObject.ActiveSelf));
        Assert.Equal(2f, items[1].LocalScale.X, 3);

        carousel.PreviousButtonClicked();
        Assert.True(game.RunUntil(() => !carousel.isMoving, 240));
        // The first step back led from 1 to 0; this one wraps round to the last index, 4.
        carousel.PreviousButtonClicked();
        Assert.Equal(4, carousel.currentIndex);

        // with nothing on it, it does nothing
        var empty = new SceneObject("Empty").AddComponent<CarouselController>();
        game.Step();
        empty.NextButtonClicked();
        empty.PreviousButtonClicked();
        game.Step(3);
        Assert.False(empty.isMoving);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Sprite_cycling_swaps_every_one_point_seven_seconds_or_every_frame_when_quick()
    {
        var game = Game();
        var obj = new SceneObject("Cycle").AddComponent<RectTransform>();
        var image = obj.SceneObject.AddComponent<Image>();
        var cycle = obj.SceneObject.AddComponent<SpriteAnimation>(s => { s.image = image; s.sprites = new() { new("a"), new("b"), new("c") }; });
        // Called by hand so that the image already has its first sprite when the name is read
        // below, before a frame has run.
        cycle.Awake();
        var seen = new List<(string name, float at)>();
        float t = 0f;
        string last = image.Sprite!.Name;
        // Swaps at 1.7, 3.4, 5.1 and 6.8 seconds fit into 7.5, and the fifth at 8.5 does not, so
        // four names are expected, with the wrap from c to a among them.
        while (t < 7.5f)
        {
            game.Step();
            t += Time.DeltaTime;
            // The assignment inside the tuple also updates the name to compare with, so each swap
            // is recorded once and not on each frame.
            if (image.Sprite!.Name != last) seen.Add((last = image.Sprite.Name, t));
        }
        Assert.Equal(new[] { "b", "c", "a", "b" }, seen.Select(s => s.name));
        // The margin of 0.05 allows for a swap that can only happen on a whole frame.
        Assert.InRange(seen[0].at, 1.65f, 1.75f);
        Assert.InRange(seen[1].at - seen[0].at, 1.65f, 1.75f);

        cycle.changeSpritesQuickly = true;
        var quick = new List<string>();
        // With three sprites and a swap on each frame, three frames in a row must show three
        // different names.
        for (int i = 0; i < 3; i++) { game.Step(); quick.Add(image.Sprite!.Name); }
        Assert.Equal(3, quick.Distinct().Count());
    }

    [Theory]
    [InlineData(1080, 1000)]
    [InlineData(720, 666)]
    public void A_bottom_button_takes_its_width_from_the_screen_height(int height, int width)
    {
        Game(height);
        var rt = new SceneObject("Bottom").AddComponent<RectTransform>();
        var right = rt.SceneObject.AddComponent<AdjustButtonSize>(a => a.m_isRight = true);
        // Start is called directly, so the offsets can be read without a frame in between.
        right.Start();
        // The width scales with the height and loses its fraction: 1000 * 720 / 1080 = 666.67
        // gives 666. The right button takes it as its left offset, the left button as a negative
        // right offset, and the 160 stays the same at both heights.
        Assert.Equal((new Vector2(width, 0), new Vector2(0, 160)), (rt.OffsetMin, rt.OffsetMax));
        var left = new SceneObject("BottomLeft").AddComponent<RectTransform>();
        left.SceneObject.AddComponent<AdjustButtonSize>().Start();
        Assert.Equal((Vector2.Zero, new Vector2(-width, 160)), (left.OffsetMin, left.OffsetMax));
    }

    [Fact]
    public void The_spinner_turns_for_its_time_and_then_gives_way_to_the_arrow()
    {
        var game = Game();
        var holder = new SceneObject("Holder");
        var spinner = new SceneObject("Spinner", holder.Transform);
        var arrow = new SceneObject("Arrow");
        arrow.SetActive(false);
        var tick = new SceneObject("Tick").AddComponent<TIckLoading>(t => { t.timer = 3f; t.loadingObject = spinner.Transform; t.arrow = arrow; });
        // 2.9 seconds and then 0.2 more lie on either side of the 3 second timer, so an early or a
        // late end both fail.
        game.StepSeconds(2.9);
        Assert.True(holder.ActiveSelf);
        Assert.NotEqual(Quaternion.Identity, spinner.Transform.LocalRotation);
        game.StepSeconds(0.2);
        // It is the parent of the spinner that is switched off, so whatever else stands in the
        // holder disappears with it.
        Assert.False(holder.ActiveSelf);
        Assert.True(arrow.ActiveSelf);
        Assert.False(tick.isrotating);
    }

    [Fact]
    public void Fades_block_the_pointer_at_once_and_free_it_when_gone_and_the_info_panel_fades_in_and_out()
    {
        var game = Game();
        var cover = new SceneObject("Cover").AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        var fade = cover.SceneObject.AddComponent<FadeTransition>();
        fade.Awake();
        fade.CoverScreen();
        // Read before a frame has run: the cover blocks the pointer from the call on, while it is
        // still transparent.
        Assert.True(cover.RaycastTarget);
        game.StepSeconds(0.6);
        Assert.Equal(1f, cover.Color.A, 2);
        fade.FadeCover();
        game.StepSeconds(0.3);
        // Half-way through fading out the cover still blocks; it lets the pointer through once the
        // fade is over.
        Assert.True(cover.RaycastTarget);
        game.StepSeconds(0.3);
        Assert.False(cover.RaycastTarget);

        var panel = new SceneObject("Info");
        panel.AddComponent<RectTransform>();
        var group = panel.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var text = new SceneObject("Text", panel.Transform).AddComponent<Text>();
        var blocker = new SceneObject("Blocker");
        // Only the blocker is handed over. The handler finds the text and the group itself, so
        // both exist before it is added.
        var info = panel.AddComponent<InfoPanelHandler>(i => i.m_Blocker = blocker);
        game.Step();
        info.ShowInfoPanel("Hello");
        Assert.Equal("Hello", text.Value);
        Assert.True(blocker.ActiveSelf);
        game.StepSeconds(0.6);
        Assert.Equal(1f, group.Alpha, 2);
        info.HideInfoPanel();
        game.StepSeconds(0.6);
        // Hiding ends with the panel inactive, not merely transparent, and the blocker goes with
        // it.
        Assert.False(panel.ActiveSelf);
        Assert.False(blocker.ActiveSelf);
    }

    [Fact]
    public void Wavy_text_moves_its_characters_along_a_sine_one_corner_at_a_time()
    {
        var game = Game();
        var text = new SceneObject("Title").AddComponent<RectTransform>().SceneObject.AddComponent<Text>(t => t.Value = "WAVE");
        var wave = text.SceneObject.AddComponent<TextWavyEffect>(w => { w.TextComponent = text; w.Amp = 5f; w.cornersPerSecond = 4f; });
        game.StepSeconds(3.9);
        // sixteen corners at four a second: the first pass has not ended
        Assert.Null(text.CharacterOffsets);
        // Four letters of four corners at four corners a second take 16 / 4 = 4 seconds; 3.9 + 0.6
        // = 4.5 is past the end of the first pass, when the offsets appear.
        game.StepSeconds(0.6);
        var shown = text.CharacterOffsets!;
        Assert.Equal(4, shown.Count);
        Assert.All(shown, o => Assert.Equal(0f, o.X));
        // At least one letter must be clearly off its line; the range check alone would also pass
        // with all offsets at zero.
        Assert.Contains(shown, o => MathF.Abs(o.Y) > 0.5f);
        Assert.All(shown, o => Assert.InRange(o.Y, -5f, 5f));
        wave.Enabled = false;
        // Switching the effect off takes the offsets away at once, so the text does not stay
        // frozen in mid-wave.
        Assert.Null(text.CharacterOffsets);
    }

    [Fact]
    public void The_fitting_grid_shares_its_width_among_its_cells()
    {
        Game();
        var grid = new SceneObject("Grid").AddComponent<RectTransform>();
        grid.SizeDelta = new Vector2(430, 500);
        var layout = grid.SceneObject.AddComponent<ContentFitGridLayoutGroup>(g =>
        {
            g.cellsPerLine = 4;
            g.aspectRatio = 0.5f;
            g.Spacing = new Vector2(10, 10);
            g.Padding = new RectOffset(10, 0, 0, 0);
        });
        // Five cells need a second line, yet the width is shared by the four cells of a line, not
        // by the number of children.
        for (int i = 0; i < 5; i++) new SceneObject("Cell" + i, grid.Transform).AddComponent<RectTransform>();
        layout.SetLayout();
        // 430 less 10 of padding and three gaps of 10 leaves 390; a quarter of it is 97.5, and the
        // aspect ratio of 0.5 makes the height 48.75.
        Assert.Equal(new Vector2(97.5f, 48.75f), layout.CellSize);
    }
}
