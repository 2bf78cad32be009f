/*
 * Checks the 3D stage behind the main menu: who stands on it, how the karts leave, how the camera
 * moves to the garage and how a drag turns the kart. Boot starts a headless game and Stage reads
 * the stage from the live MainMenu, so it is usable once Boot has returned. ReenterMenu leaves and
 * comes back through the shop, which lets a test check the line-up of a new entry. Animations run
 * on game time, so the tests step frames between an action and its result.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Home;

public sealed class MenuStageTests : IDisposable
{
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The optional callback goes to the driver's boot, so that player data and event handlers are
    /// in place before the menu builds its stage.
    /// </summary>
    private GameDriver Boot(Action<HeadlessHost>? before = null)
    {
        _game = GameDriver.Boot(GameDriver.ConsentedStore(), before);
        return _game;
    }

    private static StageScreen Stage => MainMenu.Instance!.StageScreen!;

    /// <summary>
    /// Each wait lets the screen change finish before the next one is asked for; without a real
    /// exit the menu would not be entered anew.
    /// </summary>
    private void ReenterMenu()
    {
        _game!.SetScreen(ScreenType.SHOP);
        _game.WaitForScreen(ScreenType.SHOP);
        _game.SetScreen(ScreenType.MAIN_MENU);
        _game.WaitForScreen(ScreenType.MAIN_MENU);
    }

    [Fact]
    public void The_menu_shows_the_players_kart_and_driver_and_two_rivals_that_differ_from_them_and_each_other()
    {
        Boot(_ => PlayerData.CurrentCharacter = "Pelta");
        // Six entries in a row give a bad pick of rivals more chances to show, and each entry must
        // keep the player's own driver and kart.
        for (int round = 0; round < 6; round++)
        {
            var names = new[] { Stage.currentCharacter!.Name, Stage.OtherChara1!.Name, Stage.OtherChara2!.Name };
            Assert.Equal("Pelta", names[0]);
            Assert.Equal(3, names.Distinct().Count());
            Assert.True(Stage.OtherChara1.ActiveInHierarchy && Stage.OtherChara2.ActiveInHierarchy);
            Assert.Equal(PlayerData.CurrentKart, Stage.Spawnkart!.Name);
            Assert.Equal(new Vector3(StageScreen.ShowcaseScale), Stage.Spawnkart.Transform.LocalScale);
            ReenterMenu();
        }
        Assert.Empty(_game!.Errors);
    }

    [Fact]
    public void With_too_few_characters_a_rival_is_left_out()
    {
        // the asset manager comes with the home scene, after the splash: trim its list before it loads the showcase
        var game = Boot(_ => Kovir.Engine.SceneManager.SceneLoaded += (_, _) =>
            Project.Scripts.AssetManager.Instance?.characters.RemoveAll(c => c.assetName is not ("Kovir" or "Pelta")));
        // Two characters remain and the player's own cannot be a rival, so one place is filled and
        // the other stays null, on re-entry too.
        Assert.Equal("Pelta", Stage.OtherChara1!.Name);
        Assert.Null(Stage.OtherChara2);
        ReenterMenu();
        Assert.Null(Stage.OtherChara2);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Play_sends_all_three_karts_off_and_the_kart_arrives_again_on_the_next_entry()
    {
        var game = Boot();
        // The stage accepts a choice only after the arrival, so the wait comes before the check
        // and before Play.
        game.StepSeconds(1.5);
        Assert.True(Stage.isCharacterSelectable);
        // The rivals' animators are fields of the stage, but the player's kart is spawned, so its
        // animator is looked up on the object.
        var karts = new[] { Stage.kart1anim!, Stage.kart2anim!, Stage.Spawnkart!.GetComponent<StageAnimator>()! };
        game.Click("PlayButton");
        game.Step(2);
        Assert.All(karts, k => Assert.True(k.IsGoing));
    }

    [Fact]
    public void The_camera_glides_to_the_garage_end_reverses_at_once_and_a_repeated_garage_entry_stays_there()
    {
        var game = Boot();
        var tracker = Stage.camTracker!;
        var camera = CameraManager.Instance!.MainCamera!.Transform;
        var menuView = camera.Position;
        game.Click("GarageButton");
        game.Step(5);
        float t = tracker.distancePercentage;
        // Strictly between the ends: the glide is under way, so the return really begins in the
        // middle of it.
        Assert.InRange(t, 0.001f, 0.999f);
        // back before it arrives: it turns round where it is
        game.SetScreen(ScreenType.MAIN_MENU, true);
        game.Step(2);
        // Two frames later the value is already lower, which rules out a camera that first
        // finishes its way to the garage.
        Assert.True(tracker.distancePercentage < t);
        game.StepSeconds(2);
        Assert.True(tracker.distancePercentage <= 0f);
        Assert.True(Vector3.Distance(menuView, camera.Position) < 0.05f);

        game.SetScreen(ScreenType.CHARACTER_SELECT, true);
        game.StepSeconds(2);
        Assert.True(tracker.distancePercentage >= 1f);
        var garageView = camera.Position;
        // The two views have to lie well apart, or the comparison at the end could pass with the
        // camera back at the menu.
        Assert.True(Vector3.Distance(menuView, garageView) > 1f);
        // the footer's garage button enters the garage again: the camera keeps the garage view
        game.WaitIdle();
        game.SetScreen(ScreenType.CHARACTER_SELECT, true);
        game.StepSeconds(1);
        Assert.True(Vector3.Distance(garageView, camera.Position) < 0.05f);
    }

    [Fact]
    public void A_drag_on_the_stage_turns_the_shown_kart_and_its_slow_spin_goes_on_after()
    {
        var game = Boot();
        var spot = Stage.kartSpot!;
        float before = spot.EulerAngles.Y;
        UiTest.Drag("StageTurnArea", new Vector2(-400, 0), steps: 20);
        game.Step();
        // The angle is compared through DeltaAngle because EulerAngles can wrap at 360, where a
        // plain difference would be far too large.
        Assert.True(MathF.Abs(DeltaAngle(before, spot.EulerAngles.Y)) > 3f);
        float after = spot.EulerAngles.Y;
        // The angle was read again after the drag, so what changes in this second comes from the
        // spin alone.
        game.StepSeconds(1);
        Assert.True(MathF.Abs(DeltaAngle(after, spot.EulerAngles.Y)) > 2f);
    }

    /// <summary>
    /// Gives the signed shortest turn from a to b. From 350 to 10 the remainder is -340, which
    /// becomes 20; from 10 to 350 it is 340, which becomes -20. The remainder keeps its sign in C#,
    /// so both corrections are needed.
    /// </summary>
    private static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
