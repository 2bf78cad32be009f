/*
 * Runs the hazards in a headless physics world and watches what they do to karts, then checks the
 * shipped hazard data against each level's built track. HazardTests sets up ground, pool, path and
 * race controller in its constructor; its helpers place karts by hand and read a knock-out from a
 * top speed of zero. HazardDataTests builds one track at a time, tests each site with rays and
 * collects failures for a single report. Hit counters, the race link and the lap event are static,
 * so the tests reset or release them.
 */
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Physics;
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// The animated hazards on a flat test road along +Z (ground at height 0): the real hazard builders, karts held
/// still (kinematic) where a case needs them.
/// </summary>
public sealed class HazardTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly GameController _race;
    private readonly TrackData _path;
    /// <summary>
    /// A spot 100 m along the road, facing +Z with +X to the right and 12 m wide, so a hazard with
    /// lateral 4 stands at x = 4, z = 100.
    /// </summary>
    private static readonly TrackSample Site = new(100f, new Vector3(0f, 0f, 100f), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 12f, 0f);

    public HazardTests()
    {
        // Both installs come before the first kart or pooled ball is asked for; those are built
        // from the installed templates.
        KartEffects.Install(Runtime.Current);
        HazardPlacement.InstallTemplates(Runtime.Current);
        new SceneObject("Spawnner").AddComponent<Spawnner>();
        var ground = new SceneObject("Ground") { Layer = RaceLayers.Track };
        // The box is 1 m high, so its centre at -0.5 puts the surface at 0. It reaches from z =
        // -200 to z = 600.
        ground.Transform.Position = new Vector3(0f, -0.5f, 200f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 800f));
        // Thirty points 10 m apart, from z = 0 to z = 290; the lap test drives through them in
        // this order.
        var points = Enumerable.Range(0, 30).Select(i => new Vector3(0, 0.5f, i * 10f)).ToList();
        _path = new TrackData { data = new List<TrackData.Data> { new() { wayPoints = points } } };
        _race = new SceneObject("GameController").AddComponent<GameController>();
        TrackLinks.Race = new FakeRace { TotalLaps = 3 };
        // The hit counters are static, and several tests expect exactly one hit, so counts from an
        // earlier test must go.
        HazardHits.Reset();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private CarEffects Kart(string name, Vector3 at, bool ai = true)
    {
        var kart = _race.LoadKart(PlayerData.DefaultKart, name)!;
        kart.Body!.IsKinematic = true;
        // KnockedOut looks for a top speed of 0, so each kart needs one above 0 to begin with.
        kart.SetMaxSpeed(100f);
        kart.CarController!.externalController = ai;
        // Karts are moved by hand here, and path tracking would take those jumps for progress. The
        // lap test switches it back on.
        kart.TrackWayPoint!.Enabled = false;
        Place(kart, at);
        return kart;
    }

    private static void Place(CarEffects kart, Vector3 at)
    {
        kart.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        // Transform and body are set together, so the scene and the physics agree on the position
        // before the next step.
        kart.Body!.Position = at;
    }

    private static bool KnockedOut(CarEffects kart) => kart.CarController!.maxspeed == 0f;

    private static float Yaw(Transform t) => CanonShots.SignedYaw(MathUtil.ToEulerDegrees(t.LocalRotation).Y);

    /// <summary>
    /// Counts active balls only, since a retired ball stays in the pool switched off.
    /// </summary>
    private int LiveBalls() => EngineObject.FindObjectsOfType<BallBounce>(includeInactive: false).Count;

    [Fact]
    public void A_cannon_that_may_not_rotate_neither_swings_nor_fires()
    {
        // StartFiring isn't called here; that call is the difference from the next test, which
        // lets the cannon swing and fire.
        var cannon = HazardPlacement.BuildCannon(new SceneObject("Hazards").Transform, Site, new HazardEntry { type = "Cannon", lateral = 12f, minYaw = -30f, maxYaw = 30f });
        float before = Yaw(cannon.Transform);
        _host.StepSeconds(4f);
        Assert.Equal(before, Yaw(cannon.Transform), 3);
        Assert.Equal(0, LiveBalls());
    }

    [Fact]
    public void A_firing_cannon_with_a_negative_minimum_swings_between_its_limits_and_fires_once_a_second()
    {
        var cannon = HazardPlacement.BuildCannon(new SceneObject("Hazards").Transform, Site, new HazardEntry { type = "Cannon", lateral = 12f, minYaw = -30f, maxYaw = 30f, interval = 1f });
        cannon.StartFiring();
        var yaws = new List<float>();
        int shotsAt35 = 0;
        for (int i = 0; i < 20 * 60; i++)
        {
            _host.Step();
            yaws.Add(Yaw(cannon.Transform));
            // Taken after 240 steps, at 4 s. Balls have left at 1.55, 2.55 and 3.55 s; the shot
            // triggered at 4 s is still to come, and none has reached its five seconds.
            if (i == 239) shotsAt35 = LiveBalls();
        }
        // shots triggered at 1, 2 and 3 s leave the barrel 0.55 s later; the balls live five seconds
        Assert.Equal(3, shotsAt35);
        // Allows half a degree past the limit but asks for at least 25 degrees, so a swing that
        // turns back early fails.
        Assert.InRange(yaws.Max(), 25f, 30.5f);
        Assert.InRange(yaws.Min(), -30.5f, -25f);
        // it reached the far limit and came back
        int top = yaws.FindIndex(y => y > 25f);
        // Only angles after the first one above 25 degrees are searched, which proves the order:
        // up to the maximum, then down to the minimum.
        Assert.True(top >= 0 && yaws.Skip(top).Any(y => y < -25f), "swings back from the maximum");
    }

    [Fact]
    public void A_ball_is_pushed_out_of_the_fire_point_and_retired_after_five_seconds()
    {
        var from = new SceneObject("FirePoint");
        // The fire point looks along +X, so a push along its forward shows up as velocity in X.
        from.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        var ball = Spawnner.Instance!.GetPoolPrefab(HazardPlacement.BallKey)!.GetComponent<BallBounce>()!;
        ball.Initialize(from.Transform);
        _host.StepSeconds(0.2f);
        var body = ball.GetComponent<Rigidbody>()!;
        Assert.True(body.Velocity.X > 40f, $"pushed along its forward ({body.Velocity})");
        // Brings the age to 4.8 s, still alive; the next wait makes it 5.2 s, past the five
        // seconds.
        _host.StepSeconds(4.6f);
        Assert.True(ball.SceneObject.ActiveSelf);
        _host.StepSeconds(0.4f);
        Assert.False(ball.SceneObject.ActiveSelf);
        // the pool hands the retired ball out again
        Assert.Same(ball.SceneObject, Spawnner.Instance.GetPoolPrefab(HazardPlacement.BallKey));
    }

    /// <summary>
    /// Two shots from the left: one 0.4 m above the kart's origin and falling gently, one aimed 0.3
    /// m below it and steeper.
    /// </summary>
    [Theory]
    [InlineData(0.4f, -12f)] // into its side
    [InlineData(-0.3f, -25f)] // sinking through the road, under the kart
    public void A_ball_knocks_out_the_kart_it_hits_without_throwing_it(float aimHeight, float pitch)
    {
        var kart = Kart("Victim", new Vector3(0f, 0.6f, 40f));
        kart.Body!.IsKinematic = false;
        // The kart is dynamic here, so a ball could throw it. It gets a second to settle on the
        // ground before its start position is taken.
        _host.StepSeconds(1f);
        var start = kart.Transform.Position;
        var from = new SceneObject("FirePoint");
        var aim = start + new Vector3(0f, aimHeight, 0f);
        // Turning +X by a negative angle about Z points the shot downwards: at -12 degrees the
        // direction is about (0.98, -0.21, 0).
        var direction = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pitch * MathUtil.Deg2Rad));
        // The fire point lies 6 m back along the shot. For the first case that is about 5.9 m to
        // the left of the aim point and 1.2 m above it.
        from.Transform.SetPositionAndRotation(aim - direction * 6f, MathUtil.LookRotation(direction, Vector3.UnitY));
        Spawnner.Instance!.GetPoolPrefab(HazardPlacement.BallKey)!.GetComponent<BallBounce>()!.Initialize(from.Transform);
        float rise = 0f, aside = 0f;
        bool hit = false;
        for (int i = 0; i < 90; i++)
        {
            _host.Step();
            // Remembered over the whole run, so a knock-out that wears off before the last step
            // still counts.
            hit |= KnockedOut(kart);
            var p = kart.Transform.Position;
            // Keeps the largest move seen, so a kart thrown up and landing back in place is still
            // caught.
            rise = MathF.Max(rise, p.Y - start.Y);
            aside = MathF.Max(aside, MathF.Abs(p.X - start.X));
        }
        Assert.True(hit);
        Assert.True(rise < 0.3f && aside < 0.5f, $"thrown {rise:0.00} m up and {aside:0.00} m aside");
    }

    [Fact]
    public void A_boulder_follows_its_points_knocks_out_the_kart_in_its_way_and_retires()
    {
        var root = new SceneObject("Site").Transform;
        // Three points that cross the road from left to right while moving 8 m along it; the kart
        // is placed on the middle one.
        var points = new[] { new Vector3(-12f, 0f, 50f), new Vector3(0f, 0f, 54f), new Vector3(12f, 0f, 58f) }
            .Select(p => { var o = new SceneObject("P", root); o.Transform.Position = p; return o.Transform; }).ToList();
        var o = HazardModels.BuildRollingBoulder(root);
        o.Transform.Position = points[0].Position;
        var boulder = o.GetComponent<CanonBoulder>()!;
        // The path is handed over after the boulder is built but before the first step moves it.
        boulder.pathPoints = points;
        var kart = Kart("Victim", new Vector3(0f, 0.5f, 54f));
        float nearestToMiddle = float.MaxValue;
        // Ends as soon as the boulder retires, or after four seconds, so one that doesn't retire
        // fails the ActiveSelf check below.
        for (int i = 0; i < 4 * 60 && o.ActiveSelf; i++)
        {
            _host.Step();
            // Height is left out, since the points lie on the ground and the boulder's centre may
            // be above them.
            nearestToMiddle = MathF.Min(nearestToMiddle, Vector3.Distance(o.Transform.Position with { Y = 0f }, points[1].Position));
        }
        Assert.True(nearestToMiddle < 1f, "passes through the middle point");
        Assert.False(o.ActiveSelf);
        Assert.True(KnockedOut(kart));
        // One hit in total: a boulder rolling over the kart for several steps must not count
        // again.
        Assert.Equal(1, HazardHits.Ai);
    }

    [Fact]
    public void A_pillar_placed_to_move_upwards_starts_down_and_plays_its_impact_only_after_its_first_fall()
    {
        var pillar = HazardPlacement.BuildPillar(new SceneObject("Hazards").Transform, Site, new HazardEntry { type = "Pillar", lateral = 4f, moveUpwards = true });
        var dust = pillar.vfxEffect[0];
        _host.Step();
        // After one step the pillar is still at the bottom, to two decimals.
        Assert.Equal(0f, pillar.Transform.Position.Y, 2);
        float top = 0f, shadowWhenUp = 1f;
        bool dustBeforeFall = false;
        for (int i = 0; i < 150; i++)
        {
            _host.Step();
            top = MathF.Max(top, pillar.Transform.Position.Y);
            // Watched only until the pillar first reaches its top. Starting at the bottom without
            // having fallen must not raise dust.
            if (!pillar.IsFalling && top < MovingPillar.Rise - 0.01f) dustBeforeFall |= dust.ActiveSelf;
            // Holds the last shadow strength seen at the top. If the pillar didn't get there, the
            // starting value of 1 would make the final shadow check demand more than 1.3.
            if (pillar.Transform.Position.Y >= MovingPillar.Rise - 0.01f) shadowWhenUp = pillar.ShadowAlpha;
        }
        Assert.False(dustBeforeFall);
        Assert.Equal(MovingPillar.Rise, top, 2);
        // under the raised pillar a kart is safe; the fall knocks it out, darkens the shadow and raises the dust
        var kart = Kart("Victim", new Vector3(4f, 0.5f, 100f));
        // The kart is added only now, after the first rise, so the climb from the ground couldn't
        // touch it.
        bool hitWhileUp = false, hit = false;
        for (int i = 0; i < 180; i++)
        {
            _host.Step();
            // Above 5 m the pillar must leave the kart alone; the hit may come only lower down.
            if (pillar.Transform.Position.Y > 5f) hitWhileUp |= KnockedOut(kart);
            hit |= KnockedOut(kart);
        }
        Assert.False(hitWhileUp);
        Assert.True(hit);
        Assert.Equal(1, HazardHits.Ai);
        Assert.True(dust.ActiveSelf);
        Assert.True(pillar.ShadowAlpha > shadowWhenUp + 0.3f, $"shadow {shadowWhenUp} -> {pillar.ShadowAlpha}");
    }

    [Fact]
    public void The_pillar_starter_starts_both_pillars_or_repeats_the_first_every_one_and_a_half_seconds()
    {
        Animator Anim(string name) => new SceneObject(name).AddComponent<Animator>();
        var (a1, a2, s1, s2) = (Anim("p1"), Anim("p2"), Anim("s1"), Anim("s2"));
        int starts = 0;
        // The event at time 0 of the clip counts each start, including restarts of the same clip.
        a1.AddClip("start", new AnimationClip("crash", 1f).On(0f, () => starts++));
        var second = new SceneObject("Pillar 2");
        new SceneObject("Starter").AddComponent<MovingPillarAnimationTrigger>(t => { t.anim1 = a1; t.anim2 = a2; t.sanim1 = s1; t.sanim2 = s2; t.Pillar2Obj = second; });
        // With a start every 1.5 s, 3.1 s holds the ones at 0, 1.5 and 3 s.
        _host.StepSeconds(3.1f);
        Assert.Equal(3, starts);
        // In the repeating mode the second pillar is switched off and the shadow animator gets no
        // trigger; LastTrigger is then still 0.
        Assert.False(second.ActiveSelf);
        Assert.Equal(0, s1.LastTrigger);

        var (b1, b2, t1, t2) = (Anim("q1"), Anim("q2"), Anim("t1"), Anim("t2"));
        var both = new SceneObject("Starter 2").AddComponent<MovingPillarAnimationTrigger>(t => { t.anim1 = b1; t.anim2 = b2; t.sanim1 = t1; t.sanim2 = t2; t.AnimateTwoPillar = true; });
        // Checked without a step: adding the component already starts the first pillar and its
        // shadow.
        Assert.Equal(Animator.StringToHash("start"), b1.LastTrigger);
        Assert.Equal(Animator.StringToHash("start"), t1.LastTrigger);
        // The second pillar has to wait for the call to Pillar2, which also triggers its own
        // shadow.
        Assert.Equal(0, b2.LastTrigger);
        both.Pillar2();
        Assert.Equal(Animator.StringToHash("start"), t2.LastTrigger);
    }

    [Fact]
    public void A_feedback_sequence_trigger_plays_its_feedbacks_for_the_player_only()
    {
        var box = new SceneObject("Sequence") { Layer = RaceLayers.Triggers };
        box.Transform.Position = new Vector3(0f, 1f, 80f);
        // The box covers x from -5 to 5 and z from 78.5 to 81.5, so both karts below are placed
        // inside it.
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 3f, 3f));
        var target = new SceneObject("Gate").AddComponent<Animator>();
        var player = box.AddComponent<Project.Scripts.Core.Cameras.FeedbackPlayer>();
        player.Feedbacks.Add(new AnimatorTriggerFeedback { Animator = target, Trigger = "open" });
        var sequence = box.AddComponent<TriggerSequence>();
        // The trigger runs its actions list; this listener is what links it to the feedbacks.
        sequence.actions.AddListener(_ => sequence.PlaySequence());
        Kart("Other", new Vector3(0f, 0.5f, 80f));
        _host.Step(3);
        // The AI kart stands in the box for three steps and sets nothing off.
        Assert.Equal(0, target.LastTrigger);
        // ai: false makes this the player's kart. It joins the AI kart, which stays in the box.
        Kart("Player", new Vector3(2f, 0.5f, 80f), ai: false);
        _host.Step(3);
        Assert.Equal(Animator.StringToHash("open"), target.LastTrigger);
    }

    [Fact]
    public void A_pillar_placed_up_starts_at_its_top()
    {
        var pillar = HazardPlacement.BuildPillar(new SceneObject("Hazards").Transform, Site, new HazardEntry { type = "Pillar", lateral = 4f });
        _host.Step();
        // Without moveUpwards the pillar is at full height after the first step, the opposite
        // start from the earlier pillar test.
        Assert.Equal(MovingPillar.Rise, pillar.Transform.Position.Y, 2);
    }

    [Fact]
    public void An_elephant_walks_its_waypoints_knocks_out_a_kart_it_meets_and_removes_itself_at_the_last()
    {
        var points = new[] { new Vector3(-8f, 0f, 60f), new Vector3(8f, 0f, 60f) }
            .Select(p => { var o = new SceneObject("W"); o.Transform.Position = p; return o.Transform; }).ToArray();
        var elephant = EngineObject.Instantiate(new ObjectTemplate("Elephant", () => HazardModels.BuildElephant(points)));
        // Starts 4 m before the first waypoint and faces along the walk; the kart stands halfway
        // between the two points.
        elephant.Transform.SetPositionAndRotation(new Vector3(-12f, 0f, 60f), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        var kart = Kart("Victim", new Vector3(0f, 0.5f, 60f));
        bool hit = false;
        for (int i = 0; i < 15 * 60; i++)
        {
            _host.Step();
            hit |= KnockedOut(kart);
        }
        Assert.True(hit);
        Assert.Equal(1, HazardHits.Ai);
        // The elephant is destroyed at its last point, while the boulder is only switched off.
        Assert.False(elephant.IsAlive());
    }

    [Fact]
    public void A_lap_bound_witch_event_runs_once_on_its_lap_for_the_player_only_and_its_destroyer_clears_it()
    {
        // Sixty samples 10 m apart make a 600 m ribbon, so at = 0.1 below puts the witch's trigger
        // at z = 60.
        var geometry = new TrackGeometry("test", EnvironmentType.FOREST,
            new TrackRibbon(Enumerable.Range(0, 60).Select(i => new TrackSample(i * 10f, new Vector3(0f, 0f, i * 10f), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 12f, 0f)).ToList(), 600f, true),
            null, new TrackPose(Vector3.Zero, Vector3.UnitZ), 12f, Array.Empty<TrackPose>());
        // someone else's tagged spot keeps its child
        var foreign = new SceneObject("Other Spot") { Tag = WitchTrigger.SpawnerTag };
        var foreignChild = new SceneObject("Child", foreign.Transform);
        var witch = HazardPlacement.BuildWitch(new SceneObject("Hazards").Transform, geometry.Main, new HazardEntry { type = "Witch", at = 0.1f, lateral = 1f, lap = 1 }, 5);
        var destroyerObject = EngineObject.FindObjectOfType<ActionDestroyer>()!;
        _host.Step();
        Assert.True(foreignChild.ActiveSelf);
        // The witch hides the children of her own spots, while the other object with the same tag
        // keeps its child active.
        Assert.All(witch.EnemySpawner, s => Assert.False(s.Transform.GetChild(0).SceneObject.ActiveSelf));

        var player = Kart("Player", new Vector3(0f, 0.5f, 20f), ai: false);
        var ai = Kart("Other", new Vector3(3f, 0.5f, 20f));
        // Puts a kart on the trigger for three steps and then back at z = 20, so that the next
        // pass enters the trigger afresh. The kart keeps its own x, which holds the two apart.
        void Pass(CarEffects kart)
        {
            Place(kart, new Vector3(kart.Transform.Position.X, 0.5f, 60f));
            _host.Step(3);
            Place(kart, new Vector3(kart.Transform.Position.X, 0.5f, 20f));
            _host.Step(3);
        }
        // the player's first lap: wrong lap; the AI kart: not the player
        CharacterProgress.RaiseLap(0);
        Pass(player);
        Pass(ai);
        // Neither pass may spawn: the player came on lap 0 while the entry asks for lap 1, and the
        // AI kart doesn't count on any lap.
        Assert.False(witch.HasSpawned);
        // a destroyer with no witch leaves everything as it is
        Place(player, new Vector3(0f, 0.5f, 60f + HazardPlacement.DestroyerAhead));
        _host.Step(3);
        // The player has just stood on the destroyer before a witch existed; it must not use
        // itself up or remove the trigger.
        Assert.True(destroyerObject.IsAlive() && witch.IsAlive());

        CharacterProgress.RaiseLap(1);
        Pass(player);
        Assert.True(witch.HasSpawned);
        Assert.Equal(2, witch.ObstacleEntity.Count);
        var first = witch.WitchEntity;
        Pass(player);
        // A second pass on the right lap must leave the same witch and still two obstacles, not
        // add more.
        Assert.Same(first, witch.WitchEntity);
        Assert.Equal(2, witch.ObstacleEntity.Count);

        // Gives the witch two seconds to spawn something of her own before the destroyer is
        // reached.
        _host.StepSeconds(2f);
        Assert.NotNull(first!.GetComponent<Witch>()!.Spawned);
        Place(player, new Vector3(0f, 0.5f, 60f + HazardPlacement.DestroyerAhead));
        _host.Step(3);
        // Now that there is a witch, the same spot removes her and both obstacles.
        Assert.False(first.IsAlive());
        Assert.All(witch.ObstacleEntity, o => Assert.False(o.IsAlive()));
    }

    [Fact]
    public void The_players_path_raises_the_lap_with_the_laps_completed()
    {
        var laps = new List<int>();
        Action<int> listener = laps.Add;
        CharacterProgress.Lap += listener;
        var kart = Kart("Player", new Vector3(0f, 0.5f, 0f), ai: false);
        kart.TrackWayPoint!.Enabled = true;
        // The tracker is switched on and initialized at the start point before the kart is moved
        // along the path.
        kart.TrackWayPoint.Initialize(0, _path, false);
        for (int lap = 0; lap < 2; lap++)
            for (int i = 1; i <= 30; i++)
            {
                // i % 30 sends the last move of a lap back to z = 0, which closes the loop.
                Place(kart, new Vector3(0f, 0.5f, (i % 30) * 10f));
                _host.Step();
            }
        // Lap is static, so a listener left on it would go on collecting laps from later tests.
        CharacterProgress.Lap -= listener;
        // The first 0 comes before a lap is complete, so two laps give three calls.
        Assert.Equal(new[] { 0, 1, 2 }, laps);
    }

    [Fact]
    public void A_hazard_sound_follows_the_games_pause_resume_and_mute()
    {
        // The manager exists and has been stepped before the hazard's sound control is added, so
        // there is something to attach to.
        var manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
        _host.Step();
        var o = new SceneObject("Hazard");
        // Looping keeps the clip from running out, so only the pause can explain a source that
        // isn't playing.
        var source = o.AddComponent<AudioSource>(a => { a.Clip = Project.Content.Audio.HazardSounds.Get(Project.Content.Audio.HazardSounds.Rumble); a.Loop = true; });
        var control = o.AddComponent<ManageAudioControl>(m => m.audioSource = source);
        source.Play();
        manager.PauseSound();
        Assert.False(source.IsPlaying);
        manager.ResumeSound();
        Assert.True(source.IsPlaying);
        PlayerData.EnableSound = false;
        manager.EnableSound(false);
        Assert.True(source.Mute);
        // The sound setting is static; turning it back on also keeps later tests from starting
        // muted.
        PlayerData.EnableSound = true;
        manager.EnableSound(true);
        Assert.False(source.Mute);
        // a removed hazard drops its handlers
        EngineObject.Destroy(o);
        _host.Step();
        manager.PauseSound();
        manager.ResumeSound();
        // A null delegate means no handler is left, so the pause and resume above didn't reach the
        // destroyed source.
        Assert.Null(manager.onSoundPause);
    }

    /// <summary>
    /// The first two cases put a zone slightly right and slightly left of the line and expect a
    /// move to the other side. The rest expect none: not dangerous, too far aside, beyond the
    /// target at 30 m, and behind the kart.
    /// </summary>
    public static TheoryData<float, float, float, bool, float> AvoidCases() => new()
    {
        // zone x, zone z, radius, dangerous, expected sideways move of the target (+ right)
        { 0.5f, 20f, 2f, true, -1f },
        { -0.5f, 20f, 2f, true, 1f },
        { 0.5f, 20f, 2f, false, 0f },
        { 6f, 20f, 2f, true, 0f },
        { 0f, 60f, 2f, true, 0f },
        { 0f, -10f, 2f, true, 0f },
    };

    [Theory]
    [MemberData(nameof(AvoidCases))]
    public void The_ai_moves_its_line_off_a_dangerous_hazard_ahead_and_nowhere_else(float x, float z, float radius, bool dangerous, float sign)
    {
        var zones = new List<IHazardZone> { new Zone(new Vector3(x, 0f, z), radius, dangerous) };
        var target = new Vector3(0f, 0f, 30f);
        var moved = AICarController.AvoidHazards(Vector3.Zero, target, zones);
        // Exact equality: a target that needs no move must come back unchanged.
        if (sign == 0f) Assert.Equal(target, moved);
        else
        {
            Assert.Equal(sign, MathF.Sign(moved.X));
            // the new line clears the zone
            float across = MathF.Abs(x - moved.X * z / moved.Z);
            // The kart is at the origin, so at depth z its line lies at moved.X * z / moved.Z. A
            // zone at x = 0.5, z = 20 with the target moved to x = -3 is passed at 2.5 m. A
            // smaller gap is accepted only when the shift has reached its maximum.
            Assert.True(across >= radius + AICarController.HazardClearance - 0.01f || MathF.Abs(moved.X) >= AICarController.MaxHazardShift - 0.01f, $"{across}");
        }
    }

    private sealed record Zone(Vector3 ZonePosition, float ZoneRadius, bool Dangerous) : IHazardZone
    {
        /// <summary>
        /// Gives the same answer for whatever time is asked, so timing plays no part in the cases.
        /// </summary>
        public bool IsDangerous(float seconds) => Dangerous;
    }

    [Fact]
    public void A_broken_entry_leaves_its_level_without_hazards_and_says_so()
    {
        // Level A is valid, B names an unknown kind and C has a position outside 0 to 1.
        var table = HazardPlacement.Load("""
            { "levels": [
              { "level": "A", "hazards": [ { "type": "Cannon", "at": 0.3, "lateral": 12 } ] },
              { "level": "B", "hazards": [ { "type": "Dragon", "at": 0.3 } ] },
              { "level": "C", "hazards": [ { "type": "Pillar", "at": 1.7 } ] }
            ] }
            """);
        // A bad entry costs its own level the hazards and leaves the other levels loaded.
        Assert.Equal(new[] { "A" }, table.Keys);
        Assert.Contains(_log.Entries, e => e.Text is var l && l.Contains("\"B\"") && l.Contains("Dragon"));
        Assert.Contains(_log.Entries, e => e.Text is var l && l.Contains("\"C\""));
        // Text that can't be parsed gives an empty table and a log entry, not an exception.
        Assert.Empty(HazardPlacement.Load("{ not json"));
        Assert.Contains(_log.Entries, e => e.Text is var l && l.Contains("unreadable"));
    }
}

/// <summary>The shipped hazard data of every level against its built track.</summary>
public sealed class HazardDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_level_has_an_entry_and_every_hazard_stands_on_or_beside_its_road_clear_of_the_grid_and_the_finish()
    {
        var table = HazardPlacement.Table;
        // Problems are collected and reported together, so one run lists the faults of all levels.
        var failures = new List<string>();
        foreach (var env in ContentData.Environments.environmentDetails)
            foreach (var level in env.levels)
            {
                var key = HazardPlacement.KeyOf(level);
                // An empty hazard list is accepted, but the level's key must be in the table.
                if (!table.TryGetValue(key, out var hazards)) { failures.Add($"{key}: no entry"); continue; }
                if (env.environment == EnvironmentType.VILLAGE && hazards.Count > 0) failures.Add($"{key}: hazards in the village");
                var geometry = TrackCatalog.ForLevel(level).Geometry;
                // The track is really built because the rays below need its colliders; the step
                // after it lets them take effect.
                var scene = TrackSceneBuilder.Build(geometry, null, key, withCamera: false);
                _host.Step();
                foreach (var h in hazards)
                {
                    var p = HazardPlacement.SitePosition(geometry, h);
                    var ribbon = h.branch ? geometry.ForkBranch! : geometry.Main;
                    var near = ribbon.Samples[ribbon.NearestSample(p)];
                    // Signed distance from the centre line along the road's right: positive to the
                    // right, negative to the left.
                    float across = Vector3.Dot(p - near.Center, near.Right);
                    float half = near.Width * 0.5f;
                    // a ray from well above finds the road or the ground beside it (a little off the site, which lies on a triangle's edge)
                    bool onRoad = h.type is "Pillar" or "Witch";
                    // The ray starts 40 m above the site and is 120 m long, so it reaches 80 m
                    // below it. On-road kinds must also hit within 4 m of the site's height, or
                    // the ray found another stretch of road.
                    if (!Physics.Raycast(p + new Vector3(0.3f, 40f, 0.2f), -Vector3.UnitY, out var hit, 120f, RaceLayers.Ground) || (onRoad && MathF.Abs(hit.Point.Y - p.Y) > 4f))
                        failures.Add($"{key}: {h.type} at {h.at} has no track under it (site {p}, hit {hit.Point})");
                    if (onRoad && MathF.Abs(across) > half) failures.Add($"{key}: {h.type} at {h.at} is off the road ({across:0.0} m)");
                    // Cannons and boulders must stand between the road's edge and 10 m beyond it:
                    // on a 12 m road, 6 to 16 m from the centre.
                    if (!onRoad && (MathF.Abs(across) < half || MathF.Abs(across) > half + 10f)) failures.Add($"{key}: {h.type} at {h.at} is not beside the road ({across:0.0} m)");
                    // Leaves at least 4 m of road free. With a 12 m road and a pillar 4.4 m from
                    // the centre, 6 - 4.4 + 1.3 = 2.9 m is taken, well under the limit of 8.
                    if (h.type == "Pillar" && half - MathF.Abs(across) + 1.3f > near.Width - 4f) failures.Add($"{key}: pillar at {h.at} leaves no way past");
                    // Measured from the ribbon's first sample, whose distance need not be 0.
                    // Hazards on a branch are exempt, as the start line check concerns the main
                    // road.
                    float along = near.Distance - ribbon.Samples[0].Distance;
                    if (!h.branch && (along < HazardPlacement.LineClearance || along > ribbon.Length - HazardPlacement.LineClearance))
                        failures.Add($"{key}: {h.type} at {h.at} is on the finish or the grid");
                    foreach (var slot in geometry.Grid)
                        if (Vector3.Distance(slot.Position, p) < 25f) failures.Add($"{key}: {h.type} at {h.at} stands by the grid");
                }
                var placed = HazardPlacement.Place(key, hazards, geometry, scene.Root.Transform);
                _host.Step();
                // Gathers the points that need footing beside the road: the cannon's parent
                // object, both ends of a boulder's path and the start of an elephant's walk.
                var feet = placed.Cannons.Select(c => ("Cannon", c.Transform.Parent!.Position))
                    .Concat(placed.Boulders.SelectMany(b => new[] { ("Boulder start", b.boulder!.pathPoints[0].Position), ("Boulder end", b.boulder.pathPoints[^1].Position) }))
                    .Concat(placed.Witches.Select(w => ("Elephant's walk", w.Transform.Parent!.Find("Elephant Waypoint 0")!.Position)));
                foreach (var (what, foot) in feet) failures.AddRange(FootingProblems(foot).Select(f => $"{key}: {what} at {foot} {f}"));
                // The track goes before the next one is built, otherwise rays could hit the
                // colliders of the previous level.
                EngineObject.Destroy(scene.Root);
                _host.Step();
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A foot beside the road stands on something, and whatever it stands on reaches down to the ground or road below.</summary>
    internal static IEnumerable<string> FootingProblems(Vector3 foot)
    {
        // Tolerance in metres for a foot to count as standing on a surface.
        const float near = 0.15f;
        // rays a little off the foot, so that none runs exactly along a triangle's edge
        var offsets = new[] { new Vector3(0.4f, 0f, 0.3f), new Vector3(-0.3f, 0f, -0.4f) };
        foreach (var o in offsets)
        {
            var at = foot + o;
            // The first ray accepts ground or barrier and finds what the foot stands on. It starts
            // 0.5 m above the foot, so a surface slightly higher than the foot is found too.
            if (!Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var top, 500f, RaceLayers.Ground | (1 << RaceLayers.Barriers)) || MathF.Abs(top.Point.Y - foot.Y) > near)
            {
                yield return $"stands in the air (the first thing below is {(top.Collider == null ? "nothing" : $"{top.Collider.SceneObject.Name} {foot.Y - top.Point.Y:0.00} m down")})";
                // Stops at the first problem, so one foot adds at most one message.
                yield break;
            }
            // The second ray ignores barriers and finds the ground or road underneath.
            if (!Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var below, 500f, RaceLayers.Ground)) { yield return "has nothing below it"; yield break; }
            // Matters only when the foot stands on a barrier above the ground. A small sphere, 0.1
            // to 0.3 m above the ground hit, must touch a barrier there; if it doesn't, the
            // barrier ends in the air.
            if (foot.Y - below.Point.Y > near && Physics.OverlapSphere(below.Point + Vector3.UnitY * 0.2f, 0.1f, 1 << RaceLayers.Barriers, includeTriggers: false).Length == 0)
            {
                yield return $"stands on something that stops {foot.Y - below.Point.Y:0.00} m above the ground below";
                yield break;
            }
        }
    }
}
