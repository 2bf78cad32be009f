/*
 * Drives the map of the level select on a headless game and checks its pages, buttons, locks,
 * arrows and drags. Open boots the game with chosen progress, clicks through to the screen and
 * keeps the driver in a field that Dispose releases. The static accessors read the live
 * LevelSelect singleton, so they need Open to have run. Two counts meet here: buttons carry
 * numbers from 1, while the stored unlocked and current levels are indexes from 0, so level 8 is
 * index 7. Page turns glide over game time, which is why the tests step the game before they read
 * a position.
 */
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Home;

public sealed class LevelSelectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the driver is never shared
    /// between two tests; it stays null until Open runs, hence the null check in Dispose.
    /// </summary>
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// Takes the unlocked level as an index from 0: 0 opens level 1 alone, 39 opens all forty. The
    /// keys of the stars are level indexes too.
    /// </summary>
    private GameDriver Open(int unlocked, Dictionary<int, int>? stars = null)
    {
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), _ =>
        {
            // Progress is written in the boot callback, so it is in place before the level select
            // is opened and builds its buttons from it.
            PlayerData.UnlockedLevel = unlocked;
            if (stars != null) PlayerData.StarsEarned = stars;
        });
        _game.Click("LevelSelectButton");
        _game.WaitForScreen(ScreenType.LEVEL_SELECT);
        // Gives the map twenty frames after the screen change, so the tests start from a map that
        // has built its buttons and chosen its page.
        _game.Step(20);
        return _game;
    }

    private static LevelPanelManager Map => LevelSelect.Instance!.levelPanelManager!;
    private static SnapScrollView Pager => Map.levelScrollView!;
    private static string EnvironmentName => Map.mapSelector!.environmentName!.PlainText;
    /// <summary>
    /// Single throws when a number is missing or stands on two buttons, so each lookup also guards
    /// against duplicates.
    /// </summary>
    private static LevelButton Button(int number) => Map.buttons.Single(b => b.button.LevelNumber == number).button;

    [Fact]
    public void The_forty_levels_stand_once_each_on_pages_of_five_grouped_by_environment()
    {
        Open(unlocked: 0);
        var buttons = Map.buttons;
        Assert.Equal(Enumerable.Range(1, 40), buttons.Select(b => b.button.LevelNumber));
        Assert.Equal(8, Map.levelContent!.Transform.ChildCount);
        // Integer division gives the page: level 5 is (5 - 1) / 5 = 0, level 6 is (6 - 1) / 5 = 1,
        // and level 40 lands on page 7, the last of the eight.
        Assert.All(buttons, b => Assert.Equal((b.button.LevelNumber - 1) / 5, b.page));
        Assert.Equal(0, Pager.centerContent);
        Assert.Equal("VILLAGE", EnvironmentName);
        // On the first page of the first environment there is nothing to the left, so both left
        // arrows are dead while the right one works.
        Assert.False(Map.leftPageButton!.IsInteractable());
        Assert.True(Map.rightPageButton!.IsInteractable());
        Assert.False(Map.mapSelector!.leftButton!.IsInteractable());
    }

    [Fact]
    public void Buttons_show_completed_levels_with_their_stars_the_current_level_and_locks()
    {
        // level 4 has more stars stored than a button has marks
        Open(unlocked: 7, new Dictionary<int, int> { [0] = 3, [1] = 2, [2] = 0, [3] = 5 });
        // Counts the lit marks that are active, since unlit ones stay in the hierarchy and
        // ChildCount alone would give the same number for each button.
        int Lit(int n) => Enumerable.Range(0, Button(n).starsLit!.ChildCount).Count(i => Button(n).starsLit!.GetChild(i).SceneObject.ActiveSelf);
        // Five stored stars show as three, the number of marks; level 5 has no entry in the
        // dictionary and shows none, just as the stored zero of level 3 does.
        Assert.Equal(new[] { 3, 2, 0, 3, 0 }, new[] { Lit(1), Lit(2), Lit(3), Lit(4), Lit(5) });
        // Index 7 is level 8, so levels 1 to 7 count as completed and carry no lock; level 8 is
        // the current one, which shows its name instead of stars.
        Assert.All(Enumerable.Range(1, 7), n => Assert.False(Button(n).locked!.ActiveSelf));
        Assert.True(Button(1).stars!.SceneObject.ActiveSelf);
        Assert.False(Button(8).stars!.SceneObject.ActiveSelf);
        Assert.True(Button(8).levelName!.SceneObject.ActiveSelf);
        Assert.True(Button(8).button!.IsInteractable());
        // The second argument of Range is a count: 9 and 32 cover levels 9 to 40.
        Assert.All(Enumerable.Range(9, 32), n => Assert.True(Button(n).locked!.ActiveSelf && !Button(n).button!.IsInteractable()));
        // level 8 sits on the page of levels 6 to 10, in the forest
        Assert.Equal(1, Pager.centerContent);
        Assert.Equal("FOREST", EnvironmentName);
    }

    [Fact]
    public void Tapping_open_levels_selects_and_pulses_them_and_play_loads_the_selected_one()
    {
        var game = Open(unlocked: 3);
        int before = PlayerData.CurrentLevel;
        // With index 3 unlocked, level 4 is the last open one. Level 6 stands on the next page and
        // level 5 is locked on the visible page; neither click may land or change the current
        // level.
        Assert.False(game.TryClick("Level_6", out _));
        Assert.False(game.TryClick("Level_5", out _));
        Assert.Equal(before, PlayerData.CurrentLevel);

        game.Click("Level_2");
        Assert.Equal(1, PlayerData.CurrentLevel);
        // The scale is read part of the way through the pulse, when it has to be visibly above its
        // rest size of 1.
        game.StepSeconds(0.35);
        Assert.True(Button(2).Transform.LocalScale.X > 1.02f);
        game.Click("Level_4");
        Assert.Equal(3, PlayerData.CurrentLevel);
        // No frame is stepped after the click, so the old button has to return to exactly 1 within
        // the selection itself, not at the end of its pulse.
        Assert.Equal(1f, Button(2).Transform.LocalScale.X);
        Assert.Same(Button(4), LevelSelect.Instance!.selectedButton);

        game.Click("Level_2");
        game.Click("LevelPlayButton");
        game.StepSeconds(0.2);
        // One click on play must ask for one load; a second request would show up as a second log
        // entry.
        Assert.Equal(1, game.Logs.Count(e => e.Text == "level load requested"));
        Assert.Equal(1, PlayerData.CurrentLevel);
        Assert.True(game.RunUntil(() => GameController.isGameStarted, 60 * 30), "the selected level did not start");
        // A missing level gives -1, so it fails the comparison instead of throwing.
        Assert.Equal(1, LevelManager.CurrentLevel is { } l ? Array.IndexOf(Project.Content.ContentData.Levels, l) : -1);
    }

    /// <summary>
    /// The arrows move by environment, not by page. Index 20 is level 21 on page 20 / 5 = 4, in the
    /// mountains that begin on page 3; one step left goes to page 1, where the forest begins, not
    /// to page 3.
    /// </summary>
    public static TheoryData<int, int, int, string> Arrows => new()
    {
        // unlocked index, arrow steps (+ right, - left) -> page, environment
        { 0, 1, 1, "FOREST" },
        { 0, 2, 3, "MOUNTAIN" },
        { 0, 4, 7, "PALACE" },
        { 20, -1, 1, "FOREST" },
        { 20, -2, 0, "VILLAGE" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void The_environment_arrows_land_on_the_first_page_of_the_environment(int unlocked, int steps, int page, string environment)
    {
        var game = Open(unlocked);
        string arrow = steps > 0 ? "EnvironmentRight" : "EnvironmentLeft";
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            game.Click(arrow);
            game.Step(5);
        }
        game.StepSeconds(1);
        Assert.Equal(page, Pager.centerContent);
        Assert.Equal(environment, EnvironmentName);
        // The content moves left as the pages advance, one view width for each: page 3 rests at
        // minus three widths, here compared to one decimal.
        Assert.Equal(-page * LevelSelectContentWidth, Map.levelContent!.AnchoredPosition.X, 1);
        bool first = environment == "VILLAGE", last = environment == "PALACE";
        Assert.Equal(!first, Map.mapSelector!.leftButton!.IsInteractable());
        Assert.Equal(!last, Map.mapSelector.rightButton!.IsInteractable());
    }

    private static float LevelSelectContentWidth => Project.Content.LevelSelectContent.ViewSize.X;

    [Fact]
    public void Page_buttons_and_the_shoulder_buttons_turn_the_pages_and_stop_at_the_ends()
    {
        var game = Open(unlocked: 0);
        // the selection on the first level does not hold the map on its page
        EventSystem.SetSelected(Button(1).SceneObject);
        game.Step(2);
        game.PressKey(Key.PageDown);
        game.StepSeconds(0.5);
        Assert.Equal(1, Pager.centerContent);
        game.PressKey(Key.PageUp);
        game.StepSeconds(0.5);
        Assert.Equal(0, Pager.centerContent);
        game.Click("NextPage");
        game.StepSeconds(0.5);
        Assert.Equal(1, Pager.centerContent);
        game.PressPad(GamepadButton.RightShoulder);
        // The second turn comes before the first has had time to glide; both must count, from page
        // 1 to page 3.
        game.PressKey(Key.PageDown);
        game.StepSeconds(0.5);
        Assert.Equal(3, Pager.centerContent);
        Assert.Equal("MOUNTAIN", EnvironmentName);
        game.PressPad(GamepadButton.LeftShoulder);
        game.StepSeconds(0.5);
        Assert.Equal(2, Pager.centerContent);
        // Five presses lead from page 2 to page 7; the three left over must neither wrap round nor
        // run past the end.
        for (int i = 0; i < 8; i++) { game.PressKey(Key.PageDown); game.Step(3); }
        game.StepSeconds(0.5);
        Assert.Equal(7, Pager.centerContent);
        Assert.False(Map.rightPageButton!.IsInteractable());
    }

    [Fact]
    public void A_drag_moves_to_the_next_page_and_the_glide_ends_on_it()
    {
        var game = Open(unlocked: 0);
        var content = Map.levelContent!;
        // the pointer held left of where it pressed scrolls the content left, page after page
        var ui = game.Runtime.Ui;
        var start = new Vector2(900, 360);
        // The first flag marks the press and the second the release; the moves between them pass
        // false for both.
        ui.ProcessPointer(start, true, false, Vector2.Zero);
        // Six moves of 40 carry the pointer 240 to the left, with a frame after each so that the
        // drag is seen as movement over time.
        for (int i = 1; i <= 6; i++) { ui.ProcessPointer(start - new Vector2(40 * i, 0), false, false, Vector2.Zero); game.Step(); }
        game.Step(20);
        ui.ProcessPointer(start - new Vector2(240, 0), false, true, Vector2.Zero);
        Assert.True(Pager.centerContent >= 1);
        // The page is taken at the release, since the glide has to end on the page chosen by then
        // and not drift on to another.
        int page = Pager.centerContent;
        Assert.True(game.RunUntil(() => !Pager.IsSnapping, 120), "the glide never ended");
        // No tolerance: the end of the glide has to set the exact position of the page.
        Assert.Equal(-page * LevelSelectContentWidth, content.AnchoredPosition.X);
    }

    [Fact]
    public void Keys_that_move_the_selection_onto_another_page_bring_that_page_into_view()
    {
        // All levels are open, so the key can select level 6; with fewer open its button could not
        // take the selection.
        var game = Open(unlocked: 39);
        game.Step(5);
        EventSystem.SetSelected(Button(5).SceneObject);
        game.PressKey(Key.Right);
        game.StepSeconds(0.5);
        Assert.Equal("Level_6", game.Selected);
        Assert.Equal(1, Pager.centerContent);
    }

    [Fact]
    public void The_page_of_a_level_follows_the_page_size_of_the_map()
    {
        var game = Open(unlocked: 9);
        // two environments of eight levels on pages of four: levels 9 to 12 stand on the third page
        Level[] Levels() => Enumerable.Range(0, 8).Select(_ => new Level { GameMode = Mode.Classic_Battle }).ToArray();
        var table = new EnvironmentDatas
        {
            environmentDetails = new[]
            {
                new EnvironmentDetail { environment = EnvironmentType.VILLAGE, levels = Levels() },
                new EnvironmentDetail { environment = EnvironmentType.FOREST, levels = Levels() },
            },
        };
        // The start levels are generated before the map gets the table, as the map reads it as
        // soon as it is enabled again.
        table.GenerateStartLevels();
        var map = Map;
        map.levelButtonCountInPanel = 4;
        map.environments = () => table;
        // Turning the object off and on makes the map build again from the new page size and
        // table; the sixteen levels then fill 16 / 4 = 4 pages.
        map.SceneObject.SetActive(false);
        map.SceneObject.SetActive(true);
        game.StepSeconds(1);
        Assert.Equal(4, map.levelContent!.Transform.ChildCount);
        // Index 9 is level 10, and 9 / 4 = 2; with the usual five to a page it would be 9 / 5 = 1,
        // so a fixed page size fails here.
        Assert.Equal(2, Pager.centerContent);
        Assert.Equal(2, map.buttons.Single(b => b.button.LevelNumber == 10).page);
        Assert.Equal(-2 * LevelSelectContentWidth, map.levelContent.AnchoredPosition.X);
    }
}
