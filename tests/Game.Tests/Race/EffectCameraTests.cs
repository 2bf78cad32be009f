/*
 * Checks the hurt overlays, speed lines and confetti of the effect camera, and how the overlays
 * share one wording object. The first three tests instantiate its template beside a bare main
 * camera and call the handler directly. The last boots a whole game and reaches the same handler
 * through the race controller and blasted karts. Timing matters throughout: an overlay lasts three
 * seconds, so the waits are chosen to fall just before or after an end.
 */
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Race;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

public sealed class EffectCameraTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private FxCameraHandler Handler(out Camera main)
    {
        // The tagged main camera exists and has been stepped before the effect camera is
        // instantiated, so there is a stack for the overlay camera to join.
        main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _host.Step(1);
        var fx = EngineObject.Instantiate(new ObjectTemplate(EffectCamera.TemplateName, EffectCamera.Build)).GetComponent<FxCameraHandler>()!;
        // A fixed seed makes the handler's random choices repeat from run to run.
        fx.random = new Random(3);
        return fx;
    }

    private static int AiShowing(FxCameraHandler fx) => fx.aiHurtFX.Count(o => o!.ActiveSelf);

    [Fact]
    public void The_camera_stacks_on_the_main_camera_and_the_speed_lines_and_confetti_switch()
    {
        var fx = Handler(out var main);
        Assert.Contains(fx._overlayCamera!, main.Stack);
        Assert.Equal(CameraKind.Overlay, fx._overlayCamera!.Kind);
        fx.ActivateSpeedLines();
        Assert.True(fx.speedLines!.ActiveSelf);
        fx.DeactivateSpeedLines();
        Assert.False(fx.speedLines.ActiveSelf);
        fx.ActivateConfetti();
        Assert.True(fx.confetti!.ActiveSelf);
        fx.DeactivateConfetti();
        Assert.False(fx.confetti.ActiveSelf);
        EngineObject.Destroy(fx.SceneObject);
        // Destruction is checked after a step; by then the overlay must have left the stack of the
        // main camera, which lives on.
        _host.Step(1);
        Assert.DoesNotContain(fx._overlayCamera, main.Stack);
    }

    [Fact]
    public void A_second_AI_hit_within_the_three_seconds_shows_nothing_and_the_slot_frees_three_seconds_after_the_first()
    {
        var fx = Handler(out _);
        fx.AIHurtEffect();
        _host.Step(1);
        Assert.Equal(1, AiShowing(fx));
        Assert.True(fx.wordings!.ActiveSelf);
        _host.StepSeconds(1.05);
        fx.AIHurtEffect();
        _host.Step(1);
        // The second hit shows no overlay of its own and also ends the first one's, so the count
        // is 0 while the slot stays taken.
        Assert.Equal(0, AiShowing(fx));
        Assert.False(fx.aICanPlay);
        // About 3.1 s after the first hit but only 2 s after the second: a timer restarted by the
        // second hit would still hold the slot.
        _host.StepSeconds(2.0);
        Assert.True(fx.aICanPlay);
        Assert.False(fx.wordings.ActiveSelf);
        fx.AIHurtEffect();
        _host.Step(1);
        Assert.Equal(1, AiShowing(fx));
    }

    [Fact]
    public void A_player_hit_always_starts_its_overlay_and_the_first_overlay_to_end_hides_the_shared_wording()
    {
        var fx = Handler(out _);
        fx.PlayHurtEffect();
        _host.StepSeconds(0.5);
        fx.PlayHurtEffect();
        _host.Step(1);
        Assert.True(fx.ouchEffect!.ActiveSelf);
        Assert.True(fx.wordings!.ActiveSelf);
        Assert.Equal(Project.Content.Race.EffectCamera.Wording, fx.wordings.GetComponentInChildren<Kovir.Engine.UI.Text>()!.Value);
        // the first overlay ends 3 s after it started: the wording goes although the second still runs
        _host.StepSeconds(2.6);
        Assert.False(fx.wordings.ActiveSelf);
        // The player's slot is free again too, about 2.6 s after the second hit.
        Assert.True(fx.canPlay);
    }

    [Fact]
    public void In_a_race_the_boost_shows_speed_lines_a_hit_on_the_player_the_hurt_overlay_and_the_players_hit_an_AI_overlay()
    {
        using var game = Kovir.Game.Tests.Support.GameDriver.Boot(Kovir.Game.Tests.Support.GameDriver.ConsentedStore());
        game.Click("PlayButton");
        // Gives up after 1800 frames, so a race that doesn't start fails the test instead of
        // hanging it.
        Assert.True(game.RunUntil(() => Project.Scripts.Core.GameController.isGameStarted, 60 * 30));
        var race = Project.Scripts.Core.GameController.Instance!;
        // the first boost fetches the effect camera, the next ones show its lines
        race.showSpeedLines.Invoke(true);
        race.showSpeedLines.Invoke(true);
        var fx = Project.Scripts.Spawnner.Instance!.GetVfxPrefab(EffectCamera.TemplateName)!.GetComponent<FxCameraHandler>()!;
        // The pool and the race screen must hold the same instance, or the checks below would
        // watch a camera that nobody drives.
        Assert.Same(fx, Gameplay.Instance!.FxCameraHandler);
        Assert.True(fx.speedLines!.ActiveInHierarchy);
        race.showSpeedLines.Invoke(false);
        Assert.False(fx.speedLines.ActiveInHierarchy);

        race.Player!.BlastKart(null);
        game.Step(1);
        Assert.True(fx.ouchEffect!.ActiveInHierarchy);
        Assert.True(fx.wordings!.ActiveInHierarchy);
        var ai = race.Karts.First(k => k.CarController!.externalController);
        // Passing the player as the attacker makes this the player's hit, which lights one of the
        // AI overlays and not the player's own.
        ai.BlastKart(race.Player);
        game.Step(1);
        Assert.Equal(1, fx.aiHurtFX.Count(o => o!.ActiveInHierarchy));
        // Longer than the three seconds of both overlays, so the wording is hidden and both slots
        // are free.
        game.StepSeconds(3.2);
        Assert.False(fx.wordings.ActiveInHierarchy);
        Assert.True(fx.canPlay && fx.aICanPlay);
    }
}
