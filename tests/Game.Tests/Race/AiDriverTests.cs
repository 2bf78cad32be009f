/*
 * Checks the AI driver in three settings of growing size. The steering functions run on bare
 * transforms, the speed and power-up rules on one kart frozen in place by Kart(), and the last
 * test races a whole field under physics until every AI kart has done a lap. Time moves only when
 * a test steps the host, so durations are measured in game time. GameController.isGameStarted,
 * GameController.Instance and TrackLinks.Race are static, and tests set or tear them down
 * themselves where a rule depends on them.
 */
using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Race;

/// <summary>The AI driver: its steering, its speed rules, its power-up use and whole laps under the real physics.</summary>
public sealed class AiDriverTests : IDisposable
{
    /// <summary>
    /// Opened before the host and disposed after it, so the capture spans the host's whole life.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A race controller with the level and a kart (held in place) with its AI driver, before "GO!!".</summary>
    private (CarEffects kart, AICarController driver) Kart(Level? level = null, int seed = 1, float maxSpeed = 80f)
    {
        level ??= RaceTestKit.Level();
        // The level is assigned in the configure callback, so the controller has it from the
        // moment it is added.
        new SceneObject("Race").AddComponent<GameController>(c => c.level = level);
        var kart = KartTemplates.Instantiate(PlayerData.DefaultKart, PlayerData.DefaultCharacter, null)!;
        // Physics cannot move a kinematic body, so progress and speed are whatever the test passes
        // in.
        kart.Body!.IsKinematic = true;
        // Set before the driver is added, because the driver is expected to keep this figure as
        // its own top speed and return to it after catch-up.
        kart.SetMaxSpeed(maxSpeed);
        var driver = kart.SceneObject.AddComponent<AICarController>(d => d.random = new Random(seed));
        // One frame lets the new components start; tests read driver.MaxSpeed and
        // externalController right after this.
        _host.Step();
        return (kart, driver);
    }

    /// <summary>
    /// A bare transform is enough because the steering functions take only a transform and a point.
    /// Yaw 0 faces +Z and yaw 90 faces +X.
    /// </summary>
    private static Transform KartAt(Vector3 position, float yawDegrees)
    {
        var kart = new SceneObject("k").Transform;
        kart.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        return kart;
    }

    /// <summary>
    /// The rows at 4 and 6 degrees bracket the dead zone on both sides, and the steer jumps from 0
    /// straight to full lock with nothing between. At 179 degrees the target is almost behind, and
    /// the side must still come out right.
    /// </summary>
    [Theory]
    // degrees to the kart's left (negative: right), expected steer
    [InlineData(0f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(-4f, 0f)]
    [InlineData(6f, -1f)]
    [InlineData(-6f, 1f)]
    [InlineData(90f, -1f)]
    [InlineData(-90f, 1f)]
    [InlineData(179f, -1f)]
    [InlineData(-179f, 1f)]
    public void Steering_has_a_five_degree_dead_zone_and_turns_full_lock_towards_the_side_of_the_target(float left, float steer)
    {
        // headings across the wrap of the angle, and a kart above its target
        foreach (float yaw in new[] { 0f, 90f, 200f, -135f })
        {
            var kart = KartAt(new Vector3(3f, 1f, -7f), yaw);
            float a = left * MathUtil.Deg2Rad;
            // Places the target 20 units away at the given angle and one unit lower. For left = 90
            // the cosine is 0 and the sine 1, so it lies straight out to the left; the drop must
            // not affect the heading error.
            var target = kart.Position + (kart.Forward * MathF.Cos(a) - kart.Right * MathF.Sin(a)) * 20f - Vector3.UnitY;
            Assert.Equal(steer, AICarController.SteerInput(kart, target));
            Assert.Equal(left, AICarController.HeadingError(kart, target), 2);
        }
    }

    [Fact]
    public void A_target_on_the_karts_left_in_world_terms_steers_left_and_the_wheels_turn_that_way()
    {
        // facing +Z the kart's right is +X, so a target at -X is to its left
        var kart = KartAt(Vector3.Zero, 0f);
        Assert.Equal(Vector3.UnitX, kart.Right);
        Assert.Equal(-1f, AICarController.SteerInput(kart, new Vector3(-5f, 0f, 10f)));
        Assert.Equal(1f, AICarController.SteerInput(kart, new Vector3(5f, 0f, 10f)));
        // A target at the kart's own position has no direction; the result must be 0, not NaN or
        // full lock.
        Assert.Equal(0f, AICarController.SteerInput(kart, kart.Position));
    }

    [Fact]
    public void Catch_up_starts_when_the_player_leads_by_a_tenth_of_a_lap_and_ends_when_the_kart_leads_by_a_twentieth()
    {
        var (kart, driver) = Kart();
        var controller = kart.CarController!;
        Assert.Equal(80f, driver.MaxSpeed);
        Assert.True(controller.externalController);

        // (kart progress, player progress, top speed afterwards)
        var steps = new (float p, float player, float top)[]
        {
            (0.50f, 0.59f, 80f),   // not far enough behind
            (0.50f, 0.60f, 99f),   // 1.1 × the player's 90
            (0.60f, 0.60f, 99f),   // level: stays in force
            (0.64f, 0.60f, 99f),
            (0.65f, 0.60f, 80f),   // ahead by a twentieth: back to its own speed
            (1.50f, 0.60f, 80f),   // far ahead: no change
        };
        // The rows run in order on one driver and carry state. At 0.60 against 0.60 the speed is
        // 99 only because the row before switched catch-up on; the same numbers on a fresh driver
        // would leave 80.
        foreach (var (p, player, top) in steps)
        {
            driver.UpdateKartSpeed(p, player, 90f);
            Assert.Equal(top, controller.maxspeed, 3);
            // Torque and minimum RPM follow the top speed at one and a half times: 120 for 80, and
            // 148.5 for 99.
            Assert.Equal(1.5f * top, controller.engineTorque, 3);
            Assert.Equal(1.5f * top, controller.minEngineRPM, 3);
        }

        // the catch-up speed never exceeds 300
        driver.UpdateKartSpeed(0f, 1f, 290f);
        // 1.1 × 290 would be 319, so this result can only come from the cap.
        Assert.Equal(AICarController.CatchUpSpeed, controller.maxspeed);
    }

    [Fact]
    public void The_slow_down_starts_at_the_levels_share_of_the_race_and_overrides_catch_up()
    {
        var level = RaceTestKit.Level();
        level.totalLaps = 3;
        level.battleMode.lapCompletionPercent = 0.9f;
        level.battleMode.slowDownSpeedPercent = 0.25f;
        // With three laps and a share of 0.9, the slow-down begins at 3 × 0.9 = 2.7 laps. It takes
        // a quarter off the kart's own 80, which leaves 60.
        var (kart, driver) = Kart(level);
        var controller = kart.CarController!;

        driver.UpdateKartSpeed(2.69f, 2.69f, 80f);
        Assert.Equal(80f, controller.maxspeed);
        // Still short of 2.7 and 0.21 of a lap behind, so catch-up applies: 1.1 × 80 = 88.
        driver.UpdateKartSpeed(2.69f, 2.9f, 80f);
        Assert.Equal(88f, controller.maxspeed, 3);
        // The threshold itself counts as reached, and the slow-down wins although the player still
        // leads by 0.2.
        driver.UpdateKartSpeed(2.7f, 2.9f, 80f);
        Assert.Equal(60f, controller.maxspeed, 3);
        // Far ahead of the player, the kart stays at 60 and does not go back to its own 80.
        driver.UpdateKartSpeed(2.95f, 1f, 80f);
        Assert.Equal(60f, controller.maxspeed, 3);
    }

    /// <summary>Gives the kart a boost to hold and returns the seconds until the slot empties.</summary>
    private float HoldUntilGone(CarEffects kart, float limit = 20f)
    {
        kart.CarController!.powerUps = PowerUps.Boost;
        // Measured on the game clock, so the result does not depend on how fast the test machine
        // runs. If the slot never empties, the loop gives up at the limit and the returned time
        // falls outside the ranges the callers check.
        float start = Time.GameTime;
        while (kart.CarController.powerUps != PowerUps.None && Time.GameTime - start < limit) _host.Step();
        return Time.GameTime - start;
    }

    [Fact]
    public void With_probability_zero_every_held_power_up_is_thrown_away_after_the_hold_time()
    {
        var level = RaceTestKit.Level();
        level.battleMode.usePowerUpProbability = 0f;
        var (kart, driver) = Kart(level);
        // The driver leaves power-ups alone until the race has started, and no countdown is run
        // here, so the flag is set by hand.
        GameController.isGameStarted = true;
        // Repeating the hold shows that the timer and the schedule reset after each power-up.
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(HoldUntilGone(kart), AICarController.Duration - 0.05f, AICarController.Duration + 0.05f);
            // The slot empties whether the power-up is used or dropped; the inactive effect is
            // what shows it was dropped.
            Assert.False(kart.BoostEffect!.SceneObject.ActiveSelf);
            Assert.False(driver.IsPowerUpScheduled);
        }
    }

    [Fact]
    public void With_probability_one_every_held_power_up_is_used_after_a_seeded_random_delay()
    {
        var level = RaceTestKit.Level();
        level.battleMode.usePowerUpProbability = 1f;
        List<float> Delays(int seed)
        {
            var (kart, driver) = Kart(level, seed);
            GameController.isGameStarted = true;
            var delays = new List<float>();
            for (int i = 0; i < 8; i++)
            {
                float t = HoldUntilGone(kart);
                // The bounds are the random delay of 2 to 9 plus 2.5 for the hold time, widened a
                // little because the slot is only looked at once per frame.
                Assert.InRange(t, 4.5f - 0.05f, 11.5f + 0.05f);
                Assert.True(kart.BoostEffect!.SceneObject.ActiveSelf, "the held power-up was not fired");
                Assert.InRange(driver.PowerUpDelay, 2f, 9f);
                Assert.Equal(driver.PowerUpDelay + AICarController.Duration, t, 1);
                delays.Add(driver.PowerUpDelay);
                // Switches the effect off, so that finding it active in the next round proves a
                // new firing and not a leftover.
                kart.BoostEffect.StopEffect();
            }
            // The kart and the controller are removed and a frame is stepped before returning, so
            // that the second call builds its race without the first one still present.
            EngineObject.Destroy(kart.SceneObject);
            EngineObject.Destroy(GameController.Instance!.SceneObject);
            _host.Step();
            return delays;
        }

        var first = Delays(5);
        // The same seed must repeat the whole sequence of eight delays, while the next check rules
        // out a constant that would repeat just as well.
        Assert.Equal(first, Delays(5));
        Assert.True(first.Distinct().Count() > 1, "the delays do not vary");
    }

    [Fact]
    public void Before_GO_and_after_the_last_lap_the_driver_only_steers()
    {
        var (kart, driver) = Kart();
        kart.CarController!.powerUps = PowerUps.Boost;
        // Longer than the hold time, so the boost would be gone by now if the driver handled
        // power-ups before the start.
        _host.StepSeconds(5f);
        Assert.Equal(PowerUps.Boost, kart.CarController.powerUps);

        // the lap count has reached the race's laps (the player's kart after its finish)
        TrackLinks.Race = new FakeRace { TotalLaps = 0 };
        GameController.isGameStarted = true;
        // Longer than the 11.5 seconds a hold and the longest delay can take together, so a
        // scheduled use would have shown.
        _host.StepSeconds(15f);
        Assert.Equal(PowerUps.Boost, kart.CarController.powerUps);
        Assert.False(driver.CanUsePowerUpNow);
    }

    [Theory]
    [InlineData("village_millrace")]
    [InlineData("mountain_switchback")]
    [InlineData("palace_crown")]
    public void Every_AI_kart_laps_the_track_at_its_fastest_levels_speeds_without_spinning_out(string track)
    {
        // the field of the fastest level raced on the track
        var real = ContentData.Levels.Where(l => l.track == track && l.battleMode.kartCharacterData.Length > 0)
            .OrderByDescending(l => l.battleMode.kartCharacterData.Max(k => k.maxSpeed)).First();
        var others = RaceTestKit.Others();
        // Pairs racers with the real level's speeds by position; speeds beyond the number of
        // available racers are dropped.
        var field = real.battleMode.kartCharacterData.Take(others.Length).Select((k, i) => (others[i], k.maxSpeed)).ToArray();
        var level = RaceTestKit.Level(field);
        level.totalLaps = 1;
        level.characterKartMaxSpeed = real.characterKartMaxSpeed;
        level.track = track;
        level.battleMode.lapCompletionPercent = real.battleMode.lapCompletionPercent;
        level.battleMode.slowDownSpeedPercent = real.battleMode.slowDownSpeedPercent;
        // Boosts would push karts past the speeds under test, so held power-ups are never used.
        level.battleMode.usePowerUpProbability = 0f;
        TrackCatalog.AssignTrack(level, EnvironmentType.VILLAGE);
        var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = 3, PlayerAutopilot = true });
        // karts pass through each other: each driver is judged on its own line (the race has no stuck-kart reset yet)
        Kovir.Engine.Physics.Physics.IgnoreLayerCollision(RaceLayers.Karts, RaceLayers.Karts);
        _host.Step();

        var ais = parts.Controller.Karts.Where(k => k.GetComponent<AICarController>() != null && !ReferenceEquals(k, parts.Controller.Player)).ToList();
        // With an empty list the loop would end at once and the check over all karts would pass
        // without testing anything.
        Assert.NotEmpty(ais);
        // Road distance is negative while a kart is on the road, so its maximum has to start below
        // any real value; starting at 0 would fail the final check.
        float worstSlip = 0f, worstOff = float.MinValue;
        int frames = 0;
        // Ends when every AI kart has a lap, or after 10,800 frames, which is three minutes at 60
        // frames a second.
        while (ais.Any(k => k.TrackWayPoint!.CurrentLap < 1) && frames++ < 60 * 180)
        {
            _host.Step();
            if (!GameController.isGameStarted) continue;
            foreach (var k in ais)
            {
                // A kart that has done its lap is no longer measured, while the others carry on.
                if (k.TrackWayPoint!.CurrentLap >= 1) continue;
                // a spin shows as the kart sliding well off its heading
                var v = k.Body!.Velocity with { Y = 0f };
                var f = k.Transform.Forward with { Y = 0f };
                // Slow karts have no steady direction of travel, and a near-vertical forward
                // vector cannot be normalised. Skipping here also leaves the frame out of the road
                // check below.
                if (v.Length() < 5f || f.Length() < 1e-3f) continue;
                // Rounding can push the dot product of two unit vectors slightly past 1, where
                // Acos returns NaN; the clamp prevents that. A kart sliding fully sideways gives
                // 90 degrees.
                float slip = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f)), -1f, 1f)) * MathUtil.Rad2Deg;
                worstSlip = MathF.Max(worstSlip, slip);
                worstOff = MathF.Max(worstOff, RaceDrivingTests.OffRoad(parts.Track.Geometry, k.Transform.Position));
            }
        }
        Assert.All(ais, k => Assert.True(k.TrackWayPoint!.CurrentLap >= 1, $"{k.Name} at {k.TrackWayPoint.TotalProgress():0.00} laps after {frames / 60f:0} s"));
        Assert.True(worstOff < 0f, $"an AI kart left the road by {worstOff:0.00} m");
        Assert.True(worstSlip < 20f, $"an AI kart slid {worstSlip:0} degrees off its heading");
        // The type pattern covers both Error and Exception before the && applies, so entries of
        // either type that mention AirCuttingEffect are let through.
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception && !e.Text.Contains("AirCuttingEffect"));
    }
}
