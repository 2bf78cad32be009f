/*
 * Exercises the race HUD widgets on a headless runtime: the countdown, the start boost gauge, the
 * drift bar, the toasts and the time gate. The test classes derive from HudTestBase, which creates
 * the log capture and the host before a derived constructor body builds its canvas, kart or
 * widget. A test then triggers a widget, steps the host by frames or seconds, and reads the
 * widget's state. xUnit makes a new instance for each test case, so none inherits another's host.
 */
using System.Numerics;
using Kovir.Engine.UI;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using Project.Content.Art;

namespace Kovir.Game.Tests.Race;

/// <summary>A fresh runtime with its log captured, and a canvas to build widgets on.</summary>
public abstract class HudTestBase : IDisposable
{
    protected readonly LogCapture _log = new();
    protected readonly HeadlessHost _host = new();

    protected static Transform Canvas()
    {
        var root = new SceneObject("Hud");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        return root.Transform;
    }

    public void Dispose()
    {
        // The host goes first, so that anything logged while it shuts down still reaches the
        // capture.
        _host.Dispose();
        _log.Dispose();
    }
}

public sealed class RaceHudWidgetTests : HudTestBase
{
    /// <summary>
    /// Filled in the constructor body because C# runs a derived class's field initialisers before
    /// the base's, when there is no host yet to build a canvas in.
    /// </summary>
    private readonly Transform _canvas;

    // after the base's runtime exists
    public RaceHudWidgetTests() => _canvas = Canvas();

    private const float Frame = 1f / 60f;

    /// <summary>Steps until the countdown shows something new; returns the text and the game time it came at.</summary>
    private List<(string text, float at)> RecordCountdown(CountdownHandler countdown, float seconds)
    {
        var shown = new List<(string, float)>();
        // The text showing at the call is the baseline and is not reported. After a recording that
        // ended on "3", the next one therefore begins with "2". The loop runs for the full time
        // given, however many changes it sees.
        string last = countdown.m_Text!.Value;
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            if (countdown.m_Text.Value == last) continue;
            last = countdown.m_Text.Value;
            shown.Add((last, Time.GameTime));
        }
        return shown;
    }

    [Fact]
    public void The_countdown_shows_three_at_once_then_steps_every_one_and_a_half_seconds_and_GO_when_its_race_starts()
    {
        var countdown = RaceHudWidgets.BuildCountdown(_canvas);
        _host.Step();
        float start = Time.GameTime;
        countdown.StartCountdown(3);

        var shown = RecordCountdown(countdown, 5f);

        Assert.Equal(new[] { "3", "2", "1", "GO!!" }, shown.Select(s => s.text));
        // The first number appears on the frame after the call, not within it.
        Assert.Equal(start + Frame, shown[0].at, 3);
        // A change can only fall on a frame, so a gap may run up to two frames over 1.5 s but not
        // under it; the 1e-4 absorbs float rounding.
        for (int i = 1; i < shown.Count; i++)
            Assert.InRange(shown[i].at - shown[i - 1].at, 1.5f - 1e-4f, 1.5f + 2 * Frame);
        // Three gaps of 1.5 s make 4.5 s. The lateness of the single steps adds up, hence the
        // wider allowance of four frames.
        Assert.InRange(shown[^1].at - start, 4.5f, 4.5f + 4 * Frame);
        // the countdown only shows the start: it starts no race
        Assert.False(GameController.isGameStarted);
        Assert.False(countdown.IsCounting);

        // shown for a race, "GO!!" waits for that race's start, however late it comes
        var race = new RaceSession();
        countdown.race = race;
        countdown.StartCountdown(3);
        // The numbers are through after about 4.5 s, so 8 s without "GO!!" shows that the
        // countdown is held by the race and not by time.
        Assert.Equal(new[] { "3", "2", "1" }, RecordCountdown(countdown, 8f).Select(s => s.text));
        Assert.True(countdown.IsCounting);
        race.Start(Time.GameTime);
        _host.Step();
        Assert.Equal(CountdownHandler.GoText, countdown.m_Text!.Value);
        Assert.False(countdown.IsCounting);
    }

    [Fact]
    public void A_frozen_time_scale_holds_the_countdown_on_its_first_number()
    {
        var countdown = RaceHudWidgets.BuildCountdown(_canvas);
        // At scale 0 the frames still run but game time stands still. The "3" appears all the
        // same, since the first number waits for a frame and not for game time.
        Time.TimeScale = 0f;
        countdown.StartCountdown(3);

        var frozen = RecordCountdown(countdown, 10f);
        Assert.Equal(new[] { "3" }, frozen.Select(s => s.text));
        Assert.False(GameController.isGameStarted);

        Time.TimeScale = 1f;
        float thawed = Time.GameTime;
        var after = RecordCountdown(countdown, 5f);
        Assert.Equal(new[] { "2", "1", "GO!!" }, after.Select(s => s.text));
        // The full 1.5 s is still due after the thaw: the 10 s of frozen frames used up none of
        // it.
        Assert.InRange(after[0].at - thawed, 1.5f - 1e-4f, 1.5f + 2 * Frame);
    }

    [Fact]
    public void A_second_countdown_after_GO_shows_its_first_number_on_the_next_frame()
    {
        var countdown = RaceHudWidgets.BuildCountdown(_canvas);
        countdown.StartCountdown(3);
        // Plays the first countdown to its end, which leaves "GO!!" as the baseline for the
        // recording below.
        RecordCountdown(countdown, 5f);

        float again = Time.GameTime;
        countdown.StartCountdown(3);
        var shown = RecordCountdown(countdown, 5f);

        Assert.Equal(new[] { "3", "2", "1", "GO!!" }, shown.Select(s => s.text));
        Assert.Equal(again + Frame, shown[0].at, 3);
        Assert.InRange(shown[1].at - shown[0].at, 1.5f - 1e-4f, 1.5f + 2 * Frame);

        countdown.Reset();
        Assert.Equal("", countdown.m_Text!.Value);
        Assert.False(countdown.IsCounting);
    }
}

public sealed class StartBoostGaugeTests : HudTestBase
{
    private readonly GameController _race;
    private readonly SpeedBoostHUD _gauge;

    public StartBoostGaugeTests()
    {
        PlayerData.CurrentLevel = 2;
        PlayerData.TutorialCompleted = TutorialState.COMPLETED;
        _race = new SceneObject("Race").AddComponent<GameController>();
        _gauge = RaceHudWidgets.BuildSpeedBoostHUD(Canvas());
        _host.Step();
    }

    /// <summary>
    /// Sets the needle by the z part of a unit quaternion, with w worked out to keep the length at
    /// 1: z = -0.8 gives w = 0.6, a turn of about -106 degrees. z must stay within -1 to 1, or the
    /// root is NaN.
    /// </summary>
    private void SetNeedle(float z) =>
        _gauge.m_SpeedNeedle!.Transform.LocalRotation = new Quaternion(0f, 0f, z, MathF.Sqrt(1f - z * z));

    [Theory]
    // needle z, boost written, in a zone, start boost given with the written value
    [InlineData(0f, 6f, false, true)]
    [InlineData(0.08f, 6f, false, true)]
    [InlineData(-0.03f, 6f, false, true)]
    [InlineData(-0.1f, 6f, true, true)]
    [InlineData(-0.4f, 8f, true, true)]
    [InlineData(-0.8f, 10f, true, true)]
    [InlineData(-0.96f, 10f, true, true)]
    [InlineData(-0.98f, 6f, false, false)]
    public void Each_zone_writes_its_boost_and_only_a_needle_past_the_top_zone_loses_the_start_boost(float z, float written, bool inZone, bool startBoost)
    {
        SetNeedle(z);
        // This call has to come before the boost is read, because it writes the value. Its result
        // is needed too: z = 0 and z = -0.1 both write 6, and only the result tells the lowest
        // zone from no zone.
        Assert.Equal(inZone, _gauge.CheckZones());
        Assert.Equal(written, _race.boostValue);
        Assert.Equal(startBoost, _gauge.ShouldGetSpeedBoost());
        Assert.False(_gauge.IsRunning);
    }

    [Fact]
    public void An_untouched_gauge_ends_at_six_with_the_start_boost_and_a_needle_held_down_ends_past_the_top()
    {
        _gauge.CheckSpeedBoost(true);
        // As long as a countdown from three, 3 x 1.5 s.
        _host.StepSeconds(4.5);
        Assert.Equal(6f, _race.boostValue);
        Assert.InRange(_gauge.NeedleZ, 0f, SpeedBoostHUD.MaxZ + 1e-4f);
        Assert.True(_gauge.ShouldGetSpeedBoost());

        _gauge.ResetNeedle();
        _gauge.CheckSpeedBoost(true);
        _host.SetInput(i => i.SetKey(Key.Space, true));
        // Six held frames take about 0.3 off z.
        _host.Step(6);
        // each held frame takes 0.05 off z: a short press reaches the middle zone
        Assert.Equal(8f, _race.boostValue);
        // At 0.05 a frame, 120 more frames leave ample time to reach the low end, since a
        // quaternion's z cannot go below -1.
        _host.Step(120);
        Assert.True(_gauge.m_BoostButtonPressed);
        Assert.True(_gauge.NeedleZ <= SpeedBoostHUD.BottomZ);
        Assert.False(_gauge.ShouldGetSpeedBoost());

        // released, the needle climbs back 0.025 a frame
        _host.SetInput(i => i.SetKey(Key.Space, false));
        _gauge.CheckSpeedBoost(true);
        _host.Step(2);
        Assert.False(_gauge.m_BoostButtonPressed);
        float z = _gauge.NeedleZ;
        _host.Step(1);
        Assert.True(_gauge.NeedleZ > z);
    }
}

public sealed class DriftBarTests : HudTestBase
{
    private readonly CarEffects _kart;
    private readonly DriftBoostIndicator _bar;

    public DriftBarTests()
    {
        // The table holds the spark effect alone, and the spawner carrying it is set up before the
        // kart, so that a drift finds the effect it asks for.
        var table = new VFXData { [DriftSpark.PoolKey] = new ObjectTemplate(DriftSpark.PoolKey, RaceHudWidgets.BuildDriftEffect) };
        table.OnBeforeSerialize();
        new SceneObject("Spawnner").AddComponent<Spawnner>(s => s._vfxPrefabData = table);
        _kart = Project.Content.Race.KartTemplates.Instantiate(PlayerData.DefaultKart, "Pelta", null)!;
        // The scene has no ground, and a kinematic body keeps the kart from falling while time is
        // stepped.
        _kart.Body!.IsKinematic = true;
        _bar = RaceHudWidgets.BuildDriftBar(Canvas());
        _bar.Initalize(_kart);
        _host.Step();
    }

    /// <summary>
    /// Sets the controller's flag directly, so a drift needs neither speed nor steering input.
    /// </summary>
    private bool Drifting { set => _kart.CarController!.isDrifting = value; }

    /// <summary>Drifts for the time, then releases; true when the release frame started a boost.</summary>
    private bool DriftAndRelease(double seconds)
    {
        Drifting = true;
        _host.StepSeconds(seconds);
        Drifting = false;
        // Read before the release frame runs: a boost shows as CanUseBoost falling from true to
        // false across that one step. If it was already false, the method returns false whatever
        // the bar does.
        bool ready = _kart.BoostEffect!.CanUseBoost;
        _host.Step();
        return ready && !_kart.BoostEffect.CanUseBoost;
    }

    [Fact]
    public void A_drift_fills_yellow_then_blue_from_half_then_purple_and_full_at_three_seconds()
    {
        Drifting = true;
        _host.StepSeconds(0.9);
        var spark = _kart.SceneObject.GetComponentInChildren<DriftSpark>()!;
        Assert.True(spark.SceneObject.ActiveSelf);
        Assert.Equal((DriftBoostIndicator.FillLook.Yellow, Constants.YellowDrift, true), (_bar.Look, spark.CurrentColor, _bar.IsHighlighted));
        // 0.9 s of the 3 s charge is 0.3, which puts the fill effect at 0.3 x 600 = 180.
        Assert.InRange(_bar.Charge, 0.29f, 0.31f);
        Assert.True(_bar.ChargeTipShown);
        Assert.Equal(_bar.Charge * 600f, _bar.fillEffect!.AnchoredPosition.X, 1);

        // 1.6 s in all gives a charge of about 0.53, just over half, so the colour has changed but
        // the full-charge text has not come.
        _host.StepSeconds(0.7);
        Assert.Equal((DriftBoostIndicator.FillLook.Blue, Constants.BlueDrift), (_bar.Look, spark.CurrentColor));
        Assert.False(_bar.TextShown);

        // 3.1 s in all runs slightly past a full charge, and the exact 1 below shows that it is
        // capped.
        _host.StepSeconds(1.5);
        Assert.Equal((DriftBoostIndicator.FillLook.Purple, Constants.PurpleDrift), (_bar.Look, spark.CurrentColor));
        Assert.Equal(1f, _bar.Charge);
        Assert.True(_bar.TextShown);
        Assert.False(_bar.ChargeTipShown);

        Drifting = false;
        _host.Step();
        Assert.False(spark.SceneObject.ActiveSelf);
        Assert.Equal((DriftBoostIndicator.FillLook.Yellow, 0f, false, false), (_bar.Look, _bar.Charge, _bar.TextShown, _bar.IsHighlighted));
    }

    [Fact]
    public void A_release_from_half_boosts_and_drains_over_its_charge_times_three_seconds_and_a_weak_release_boosts_only_while_draining()
    {
        Assert.True(DriftAndRelease(2.0));
        Assert.Equal(15f, _kart.BoostEffect!.BoostValue);
        Assert.True(_bar._isBoostUsed);
        // 2 s of drift charges 2/3; the release frame has already drained a little of it.
        Assert.InRange(_bar.BoostFill, 0.64f, 0.67f);
        Assert.True(_bar.BoostTipShown);

        // a release at 0.4 while the first boost still drains boosts again
        _host.StepSeconds(0.6);
        // The first boost drains for 2/3 x 3 = 2 s. This release comes 0.6 + 1.2 = 1.8 s into it,
        // so it still counts although 1.2 s charges only 0.4.
        Assert.True(DriftAndRelease(1.2));
        // The new charge replaces what was left. Adding the remaining 0.07 or so would give about
        // 0.47, outside this range.
        Assert.InRange(_bar.BoostFill, 0.38f, 0.41f);

        // that drain runs 0.4 x 3 s
        _host.StepSeconds(1.1);
        Assert.True(_bar._isBoostUsed && _bar.BoostFill > 0f);
        _host.StepSeconds(0.2);
        Assert.False(_bar._isBoostUsed);
        Assert.Equal(0f, _bar.BoostFill);
        Assert.False(_bar.BoostTipShown);

        // with nothing draining, a release at 0.4 gives nothing and empties the boost bar
        _host.StepSeconds(0.6);
        Assert.False(DriftAndRelease(1.2));
        Assert.Equal(0f, _bar.BoostFill);
        Assert.False(_bar._isBoostUsed);
    }

    [Fact]
    public void A_hit_empties_the_bar_and_locks_the_charge_out_for_two_seconds()
    {
        Assert.True(DriftAndRelease(2.0));
        // A second drift while the first boost drains leaves both bars filled, so the zeros after
        // the hit mean something.
        Drifting = true;
        _host.StepSeconds(0.5);
        _kart.disableDriftProgress.Invoke();
        Assert.Equal((0f, 0f, false), (_bar.Charge, _bar.BoostFill, _bar._isBoostUsed));

        // The drift flag stays on throughout. 1.9 s is still inside the lockout, and the further
        // 0.6 s leaves about half a second of charging after it.
        _host.StepSeconds(1.9);
        Assert.Equal(0f, _bar.Charge);
        _host.StepSeconds(0.6);
        Assert.True(_bar.Charge > 0f);
    }
}

public sealed class HudToastTests : HudTestBase
{
    private readonly Transform _canvas;

    // after the base's runtime exists
    public HudToastTests() => _canvas = Canvas();

    [Fact]
    public void Coins_within_the_window_count_up_in_one_toast_and_are_totalled_when_it_leaves()
    {
        var toast = RaceHudWidgets.BuildCollectiblePreview(_canvas);
        _host.Step();
        var texts = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            toast.ShowPreview(Collectibles.Coins, 1);
            // Four coins half a second apart span 2 s, yet the toast goes 0.8 s after the last
            // one: each coin restarts the window.
            _host.StepSeconds(0.5);
            Assert.True(toast.IsShowing);
            texts.Add(toast.m_CollectibleText!.Value);
        }
        Assert.Equal(new[] { "+1", "+2", "+3", "+4" }, texts);
        Assert.Equal(UiArt.Coin, toast.m_Image!.Sprite!.Name);

        _host.StepSeconds(0.3);
        Assert.False(toast.IsShowing);
        // The count moves into the total only when the toast leaves, and the shown part returns to
        // 0. The gem below starts at "+1" because each kind keeps its own count.
        Assert.Equal((4, 0), (toast.Data(Collectibles.Coins).totalCollected, toast.Data(Collectibles.Coins).currentlyShown));

        toast.ShowPreview(Collectibles.Gems, 1);
        _host.Step();
        Assert.Equal(("+1", UiArt.Gem), (toast.m_CollectibleText!.Value, toast.m_Image!.Sprite!.Name));
    }

    /// <summary>
    /// A sprite with nothing but a name, which is enough to tell pairs apart: lower case for the
    /// first image, upper case for the target.
    /// </summary>
    private static Sprite S(string name) => new(name);

    [Fact]
    public void Hits_show_one_toast_at_a_time_and_the_most_recent_waiting_pair_comes_next()
    {
        var hits = RaceHudWidgets.BuildHitPreviews(_canvas);
        _host.Step();
        Assert.Equal(3, hits.m_Previews.Count);

        hits.ShowPreview(S("a"), S("A"));
        // Lets the first pair get on screen before the other two arrive and have to wait.
        _host.StepSeconds(0.1);
        hits.ShowPreview(S("b"), S("B"));
        hits.ShowPreview(S("c"), S("C"));
        Assert.Equal((1, 2), (hits.ActivePreviews, hits.WaitingPairs));

        // Names the pair when exactly one toast is live, and otherwise gives the number of live
        // toasts, so an overlap fails as "2" and an empty screen reads "0".
        string? Shown()
        {
            var live = hits.SceneObject.GetComponentsInChildren<PowerUpHitPreview>().Where(p => p.SceneObject.ActiveInHierarchy).ToList();
            return live.Count == 1 ? live[0].firstImage!.Sprite!.Name + live[0].targetImage!.Sprite!.Name : live.Count.ToString();
        }

        Assert.Equal("aA", Shown());
        // The first toast is still up at 3.1 s and gone by 3.3 s, which brackets its lifetime.
        _host.StepSeconds(3.0);
        Assert.Equal("aA", Shown());
        _host.StepSeconds(0.2);
        Assert.Equal("cC", Shown());
        _host.StepSeconds(3.3);
        Assert.Equal("bB", Shown());
        _host.StepSeconds(3.3);
        Assert.Equal("0", Shown());
        Assert.Equal((0, 0, 3), (hits.ActivePreviews, hits.WaitingPairs, hits.m_Previews.Count));
    }
}

public sealed class TimeGateTests : HudTestBase
{

    [Fact]
    public void The_clock_slides_between_its_two_ends()
    {
        var gate = RaceHudWidgets.BuildTimeGate(null, canMove: true);
        // Both extremes start at 0, which works because the clock's ends lie on either side of it.
        float min = 0f, max = 0f;
        for (int i = 0; i < 60 * 20; i++)
        {
            _host.Step();
            float x = gate.watch!.LocalPosition.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        // The clock must reach its end but may overshoot a little, as it moves in whole frame
        // steps.
        Assert.InRange(max, TimeGate.MaxX, TimeGate.MaxX + 0.05f);
        Assert.InRange(min, TimeGate.MinX - 0.05f, TimeGate.MinX);
    }

    [Fact]
    public void Collecting_adds_the_gate_time_pops_the_race_timer_and_the_gate_recharges_in_five_seconds()
    {
        var race = new SceneObject("Race").AddComponent<GameController>(c => c.gateRushTime = 30f);
        var screen = new FakeRaceScreen();
        RaceViews.Screen = screen;
        var gate = RaceHudWidgets.BuildTimeGate(null, canMove: false);
        _host.Step();

        // No kart is handed over; the time goes to the race's controller.
        gate.OnCollected(null!);
        Assert.Equal(40f, race.gateRushTime);
        Assert.Equal(1, screen.Pops);
        Assert.False(gate.CanCollect);
        Assert.False(gate.watch!.SceneObject.ActiveSelf);

        // 4.9 s and then 5.05 s bracket the five-second recharge.
        _host.StepSeconds(4.9);
        Assert.False(gate.CanCollect);
        _host.StepSeconds(0.15);
        Assert.True(gate.CanCollect);
        Assert.True(gate.watch.SceneObject.ActiveSelf);

        // without a race screen the time still counts
        RaceViews.Screen = null;
        gate.OnCollected(null!);
        Assert.Equal(50f, race.gateRushTime);
    }
}
