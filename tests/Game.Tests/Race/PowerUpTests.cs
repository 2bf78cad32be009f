/*
 * Checks race power-ups, contact triggers and the placement of track objects by running them in a
 * headless host and stepping simulated time. The first fixture's constructor builds a road, an
 * effect pool and a race controller whose hit events collect in one list. A case then creates
 * karts, moves them by hand, fires a power-up and steps the host before it looks at speeds, active
 * objects or that list. Durations are bracketed by a check just before the limit and one just
 * after. Creating a kart can step the host too, so once an effect is running, further karts are
 * made at z 0, which takes no step.
 */
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.PowerUpEffects;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// The power-up objects on a straight test road (waypoints every 10 m along +Z, flat ground at height 0): the real
/// templates from the effect pool, karts held still (kinematic) and put where a case needs them.
/// </summary>
public sealed class PowerUpTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom and before the constructor body, so the log
    /// capture exists before the host starts, and the host is up when the constructor creates scene
    /// objects.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly GameController _race;
    private readonly TrackData _path;
    /// <summary>
    /// Holds the hits in the order the race raises them, so a case can compare who was hit, by what
    /// and in which sequence. An attack that is held off must add nothing here.
    /// </summary>
    private readonly List<PowerHit> _hits = new();

    public PowerUpTests()
    {
        KartEffects.Install(Runtime.Current);
        // The spawner is created before a power-up is fired; the explosion check further down
        // searches among this object's children.
        new SceneObject("Spawnner").AddComponent<Spawnner>();
        var ground = new SceneObject("Ground") { Layer = RaceLayers.Track };
        // With a height of 1 and its centre at -0.5, the box has its top face at 0. It covers x
        // from -200 to 200 and z from -200 to 600, so a kart at x 300 has no ground below it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 200f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 800f));
        // Sixty points from z 0 to z 590 at the height where karts are placed, so waypoint i lies
        // at z = 10 * i.
        var points = Enumerable.Range(0, 60).Select(i => new Vector3(0, 0.5f, i * 10f)).ToList();
        _path = new TrackData { data = new List<TrackData.Data> { new() { wayPoints = points } } };
        _race = new SceneObject("GameController").AddComponent<GameController>();
        TrackLinks.Race = new FakeRace { TotalLaps = 3 };
        _race.onPowerHit.AddListener(_hits.Add);
    }

    public void Dispose()
    {
        // The host goes first, so the log capture is still in place while it shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A kart held still at z on the road, with the progress of waypoint z / 10; AI karts are driven from outside.</summary>
    private CarEffects Kart(string name, float z, bool ai = true, float x = 0f)
    {
        var kart = _race.LoadKart(PlayerData.DefaultKart, name)!;
        // Forces and collisions don't move a kinematic body, so the distances a case sets up hold
        // until it places the kart again.
        kart.Body!.IsKinematic = true;
        kart.SetMaxSpeed(100f);
        kart.CarController!.externalController = ai;
        kart.TrackWayPoint!.Initialize(0, _path, false);
        // The kart visits waypoints 1 to z / 10 with one host step at each, so that its tracker
        // counts them in order. For z 27 the index is 2: it stops at z 10 and z 20 and is then put
        // at 27. These steps also advance whatever is already in the scene.
        int index = (int)(z / 10f);
        for (int i = 1; i <= index; i++)
        {
            Place(kart, new Vector3(0, 0.5f, i * 10f));
            _host.Step();
        }
        // Switched off before the final placement, so progress stays at the waypoint reached even
        // when a case later moves the kart far away.
        kart.TrackWayPoint.Enabled = false;
        Place(kart, new Vector3(x, 0.5f, z));
        return kart;
    }

    private static void Place(CarEffects kart, Vector3 at)
    {
        // Writes the same spot to the transform and to the body, so scene lookups and contact
        // tests agree on where the kart is, and clears its rotation.
        kart.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        kart.Body!.Position = at;
    }

    /// <summary>
    /// Puts the power-up in the kart's slot and uses it from there; the flower cases pass true
    /// instead, to use the character's ability. The result comes from Active, so no other active T
    /// may exist at that moment.
    /// </summary>
    private static T Fire<T>(CarEffects user, PowerUps p) where T : class
    {
        user.CarController!.powerUps = p;
        user.UsePowerUps(false);
        return Active<T>();
    }

    /// <summary>
    /// Finished effects remain in the scene as inactive objects, so the search includes those and
    /// then filters by ActiveSelf. Single throws when it finds none or several, which makes the
    /// lookup an assertion as well. The cast goes through object because T is constrained to a
    /// class, not to Component.
    /// </summary>
    private static T Active<T>() where T : class =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Single(c => ((Component)(object)c).SceneObject.ActiveSelf);

    /// <summary>
    /// Returns a number where Active would throw, for a case in which the number itself is being
    /// tested.
    /// </summary>
    private static int ActiveCount<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Count(c => c.SceneObject.ActiveSelf);

    /// <summary>
    /// Karts start with a top speed of 100, and a freeze or a flower patch leaves 50, so a value of
    /// 0 tells a knock-out from the other effects.
    /// </summary>
    private static bool KnockedOut(CarEffects kart) => kart.CarController!.maxspeed == 0f;

    /// <summary>
    /// Turns each hit into text such as "Firework Orvik", so an array comparison covers power-up,
    /// victim and order at once.
    /// </summary>
    private string[] Hits() => _hits.Select(h => $"{h.PowerUp} {h.VictimName}").ToArray();

    // ---------------------------------------------------------------- contact bases

    private sealed class Probe : DynamicColliderObject
    {
        /// <summary>
        /// Keeps the callbacks in call order, so one comparison shows which handlers ran, how often
        /// and in what sequence.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void onCollisionStart(Collider other) => Calls.Add("start");
        public override void onCollisionStop(Collider other) => Calls.Add("stop");
        public override void onCollisionStay(Collider other) => Calls.Add("stay");
    }

    /// <summary>
    /// CheckAllowedAndIgnoredTags needs a tag that is on the allowed list and off the ignored one:
    /// Both fails the second condition and Untagged the first. In the two modes that read the
    /// ignored list, being on it outweighs being allowed.
    /// </summary>
    [Theory]
    // check type, then whether an allowed, an ignored, a both-listed and an untagged object pass
    [InlineData(DynamicColliderObject.CollisionCheckType.AllObjects, true, true, true, true)]
    [InlineData(DynamicColliderObject.CollisionCheckType.CheckAllowedTags, true, false, true, false)]
    [InlineData(DynamicColliderObject.CollisionCheckType.CheckIgnoredTags, true, false, false, true)]
    [InlineData(DynamicColliderObject.CollisionCheckType.CheckAllowedAndIgnoredTags, true, false, false, false)]
    [InlineData(DynamicColliderObject.CollisionCheckType.None, false, false, false, false)]
    public void The_tag_filter_passes_contacts_by_its_check_type_and_splits_them_into_start_stop_and_stay(
        DynamicColliderObject.CollisionCheckType type, bool allowed, bool ignored, bool both, bool untagged)
    {
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        probe.collisionSettings = new() { collisionCheckType = type, allowedTags = { "Allowed", "Both" }, ignoredTags = { "Ignored", "Both" } };
        var expected = new[] { ("Allowed", allowed), ("Ignored", ignored), ("Both", both), ("Untagged", untagged) };
        foreach (var (tag, passes) in expected)
        {
            var other = new SceneObject("Other") { Tag = tag }.AddComponent<BoxCollider>();
            // One probe serves all four objects, so the calls left by the previous tag have to go
            // first.
            probe.Calls.Clear();
            probe.CollisionCheck(other, DynamicColliderObject.CollisionType.Enter);
            probe.CollisionCheck(other, DynamicColliderObject.CollisionType.Stay);
            probe.CollisionCheck(other, DynamicColliderObject.CollisionType.Exit);
            // A contact of type None must reach no handler, so a passing tag still ends with
            // exactly three entries.
            probe.CollisionCheck(other, DynamicColliderObject.CollisionType.None);
            Assert.Equal(passes ? new[] { "start", "stay", "stop" } : Array.Empty<string>(), probe.Calls);
        }
    }

    [Fact]
    public void A_boost_pad_boosts_any_kart_on_entry_and_a_ramp_only_when_the_kart_leaves_it()
    {
        var pad = new SceneObject("Pad");
        // Four units long around z 100, the pad reaches from z 98 to 102, and the ramp likewise
        // from 198 to 202. The jumps to 100, 200 and 250 therefore enter or leave one box at a
        // time.
        pad.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 2f, 4f));
        pad.AddComponent<SpeedBoost>();
        pad.Transform.Position = new Vector3(0f, 0.5f, 100f);
        var ramp = new SceneObject("Ramp");
        ramp.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 2f, 4f));
        ramp.AddComponent<RampBoost>();
        ramp.Transform.Position = new Vector3(0f, 0.5f, 200f);
        // At z 0 the helper visits no waypoints, so the kart can't touch the pad or the ramp while
        // it is being set up.
        var ai = Kart("Orvik", 0f);

        Place(ai, new Vector3(0f, 0.5f, 100f));
        _host.Step(2);
        Assert.Equal(15f, ai.BoostEffect!.BoostValue);
        Assert.True(ai.BoostEffect.SceneObject.ActiveSelf);

        // Three seconds let the pad's boost run out; otherwise an active effect after the ramp
        // could still be the pad's.
        _host.StepSeconds(3);
        Place(ai, new Vector3(0f, 0.5f, 200f));
        // A full second on the ramp must not start the boost. It has to come from the jump to z
        // 250, which ends the contact.
        _host.StepSeconds(1);
        Assert.False(ai.BoostEffect.SceneObject.ActiveSelf);
        Place(ai, new Vector3(0f, 0.5f, 250f));
        _host.Step(2);
        Assert.True(ai.BoostEffect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Trigger_boxes_raise_their_events_for_the_players_kart_or_any_kart_and_the_destroyer_clears_the_witch_event()
    {
        var player = Kart("Pelta", 0f, ai: false);
        // Starts 40 units to the side, clear of the player's kart at the same z.
        var ai = Kart("Orvik", 0f, x: 40f);
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 2f, 4f));
        var playerOnly = box.AddComponent<TriggerCollider>();
        var anyKart = box.AddComponent<TriggerColliderAllKarts>();
        var witch = box.AddComponent<WitchTrigger>();
        witch.WitchEntity = new SceneObject("Witch");
        witch.ObstacleEntity.Add(new SceneObject("Obstacle"));
        // Points at the witch trigger, whose entity and obstacles must be gone at the end, while
        // the destroyer itself has to survive.
        var destroyer = box.AddComponent<ActionDestroyer>(d => d.trigger = witch);
        box.Transform.Position = new Vector3(0f, 0.5f, 100f);
        var seen = new List<string>();
        playerOnly.actions.AddListener(k => seen.Add("player in " + k.Name));
        playerOnly.onExit.AddListener(k => seen.Add("player out " + k.Name));
        anyKart.onEnter.AddListener(k => seen.Add("in " + k.Name));

        Place(ai, new Vector3(0f, 0.5f, 100f));
        _host.Step(2);
        // The AI kart is already inside the box, so this shows that its entry doesn't set off the
        // clean-up.
        Assert.True(witch.WitchEntity.IsAlive());
        Place(player, new Vector3(1f, 0.5f, 100f));
        _host.Step(2);
        Place(player, new Vector3(1f, 0.5f, 150f));
        _host.Step(2);
        // The order matters: for the player's entry the player-only event comes before the
        // any-kart one, matching the order in which the two components were added. The AI kart
        // stays inside and so contributes a single entry.
        Assert.Equal(new[] { "in Orvik", "player in Pelta", "in Pelta", "player out Pelta" }, seen);
        _host.Step();
        Assert.False(witch.WitchEntity.IsAlive());
        Assert.False(witch.ObstacleEntity[0].IsAlive());
        Assert.True(destroyer.IsAlive());
    }

    [Fact]
    public void Proximity_leaves_its_children_alone_until_a_level_is_playing_then_shows_only_those_near_the_player()
    {
        var player = Kart("Pelta", 0f, ai: false);
        var holder = new SceneObject("Near things");
        var near = new SceneObject("Near", holder.Transform);
        near.Transform.Position = new Vector3(0f, 0f, 30f);
        var far = new SceneObject("Far", holder.Transform);
        far.Transform.Position = new Vector3(0f, 0f, 300f);
        holder.AddComponent<Proximity>(p => p.distance = 50f);
        // Raised by hand to announce the player's kart, which the children's distances are
        // measured from.
        _race.onPlayerInitialized.Invoke(player);
        _host.Step(2);
        // The far child is 300 units away, well over the limit of 50, yet must stay visible while
        // no level is playing.
        Assert.True(near.ActiveSelf && far.ActiveSelf);
        LevelManager.IsLevelPlaying = true;
        _host.Step();
        Assert.True(near.ActiveSelf);
        Assert.False(far.ActiveSelf);
        // From z 280 the far child is 20 units away and the near one 250, so both states flip.
        // This proves that a hidden child is switched on again, not just that a distant one is
        // hidden.
        Place(player, new Vector3(0f, 0.5f, 280f));
        _host.Step();
        Assert.False(near.ActiveSelf);
        Assert.True(far.ActiveSelf);
    }

    // ---------------------------------------------------------------- timed effects

    [Fact]
    public void A_shield_lasts_seven_seconds_and_holds_off_knock_outs_freezes_and_confusions()
    {
        var kart = Kart("Pelta", 50f);
        kart.CarController!.powerUps = PowerUps.Shield;
        kart.UsePowerUps(false);
        // No host step lies between using the shield and these attacks, so it has to protect at
        // once. A blocked attack must leave neither an effect nor a hit event.
        kart.BlastKart(null);
        kart.Freeze();
        kart.Confusion();
        Assert.False(KnockedOut(kart));
        Assert.False(kart.Transform.Find(CarEffects.FreezeChild)!.SceneObject.ActiveSelf);
        Assert.False(kart.Transform.Find(CarEffects.ConfusionChild)!.SceneObject.ActiveSelf);
        Assert.Empty(_hits);

        // 6.8 s is still inside the seven seconds, and 6.8 + 0.4 = 7.2 s is past them.
        _host.StepSeconds(6.8);
        Assert.True(kart.Transform.Find(CarEffects.ShieldChild)!.SceneObject.ActiveSelf);
        _host.StepSeconds(0.4);
        Assert.False(kart.Transform.Find(CarEffects.ShieldChild)!.SceneObject.ActiveSelf);
        // The same call that was held off before now lands, so the empty list above was the
        // shield's doing.
        kart.Freeze();
        Assert.Equal(new[] { "Freeze Pelta" }, Hits());
    }

    [Fact]
    public void A_freeze_halves_the_top_speed_for_its_time_and_a_confusion_mirrors_the_steering_and_restarts()
    {
        // The karts stand 20 units apart, which is close enough for both area effects used in this
        // case.
        var user = Kart("Pelta", 40f, ai: false);
        var near = Kart("Orvik", 60f);
        user.CarController!.powerUps = PowerUps.Freeze;
        user.UsePowerUps(false);
        Assert.Equal(50f, near.CarController!.maxspeed);
        Assert.Equal(100f, user.CarController.maxspeed);
        _host.StepSeconds(2.6);
        Assert.Equal(100f, near.CarController.maxspeed);

        user.ConfuseNearByKarts();
        var confusion = near.Transform.Find(CarEffects.ConfusionChild)!.SceneObject.GetComponent<Confusion>()!;
        // This kart is driven from outside, so the value written here remains its input until the
        // confusion turns 0.5 into -0.5 on the next step.
        near.CarController.steerInput = 0.5f;
        _host.Step();
        Assert.Equal(-0.5f, near.CarController.steerInput);
        _host.StepSeconds(1);
        near.Confusion();
        // The first confusion had already run for over a second. A value near zero right after the
        // second call shows that the running effect was started afresh.
        Assert.True(confusion.StartTime < 0.05f);
        // The renewed confusion counts as a hit of its own, hence two entries for it.
        Assert.Equal(new[] { "Freeze Orvik", "Confusion Orvik", "Confusion Orvik" }, Hits());
        Assert.All(_hits, h => Assert.True(h.IsOtherKart));
    }

    [Fact]
    public void The_flower_trail_drops_one_patch_from_a_kart_standing_still_and_a_patch_slows_others_but_not_its_dropper()
    {
        var user = Kart("Pelta", 40f, ai: false);
        user.Character!.ability = PowerUps.FlowerTrail;
        user.UsePowerUps(true);
        // The dropper stands still for a whole second, so a trail laid by time alone would leave
        // several patches here.
        _host.StepSeconds(1);
        Assert.Equal(1, ActiveCount<FlowerTrail>());
        var patch = Active<FlowerTrail>();
        Assert.Equal(100f, user.CarController!.maxspeed);

        var other = Kart("Orvik", 0f);
        Place(other, patch.Transform.Position + new Vector3(0f, 0.5f, 0f));
        _host.Step(2);
        Assert.Equal(50f, other.CarController!.maxspeed);
        // Leaving the patch is what has to restore the speed here; it is only about a second old
        // and still active.
        Place(other, new Vector3(0f, 0.5f, 150f));
        _host.Step(2);
        Assert.Equal(100f, other.CarController.maxspeed);
    }

    [Fact]
    public void A_flower_patch_that_ends_under_a_kart_gives_its_speed_back_and_shrinks_away_once()
    {
        var user = Kart("Pelta", 40f, ai: false);
        user.Character!.ability = PowerUps.FlowerTrail;
        user.UsePowerUps(true);
        _host.Step();
        var patch = Active<FlowerTrail>();
        var other = Kart("Orvik", 0f);
        Place(other, patch.Transform.Position + new Vector3(0f, 0.5f, 0f));
        // The patch still slows at 9.5 s and is shrinking at 10.2 s, so its life ends between the
        // two. The kart never drives off, so it must get its speed back from the patch ending and
        // not from leaving it.
        _host.StepSeconds(9.5);
        Assert.Equal(50f, other.CarController!.maxspeed);

        _host.StepSeconds(0.7);
        Assert.True(patch.IsShrinking);
        Assert.Equal(100f, other.CarController.maxspeed);
        _host.StepSeconds(0.5);
        Assert.False(patch.SceneObject.ActiveSelf);
        // Checked again once the patch object is inactive, because undoing the halving a second
        // time would double the speed to 200.
        Assert.Equal(100f, other.CarController.maxspeed);
    }

    // ---------------------------------------------------------------- projectiles

    [Fact]
    public void A_firework_follows_the_path_knocks_out_the_first_kart_it_meets_and_ends_there()
    {
        var user = Kart("Pelta", 20f, ai: false);
        var ahead = Kart("Orvik", 80f);
        var firework = Fire<Firework>(user, PowerUps.Firework);
        Assert.Equal(PowerUps.None, user.CarController!.powerUps);
        _host.StepSeconds(0.5);
        // The user stands at waypoint 20 / 10 = 2, so a higher index means the firework has
        // advanced along the path, and it does so without a locked target.
        Assert.True(firework.PathIndex > 2);
        Assert.Null(firework.LockedTarget);
        _host.StepSeconds(2);
        Assert.False(firework.SceneObject.ActiveSelf);
        // A knock-out lasts about 1.5 s and this check comes 2.5 s after firing, so it relies on
        // the hit falling more than a second into the flight. Moving the kart closer could let it
        // recover before this line.
        Assert.True(KnockedOut(ahead));
        Assert.Equal(new[] { "Firework Orvik" }, Hits());
        Assert.False(KnockedOut(user));
    }

    [Theory]
    [InlineData(PowerUps.Firework, true)]
    [InlineData(PowerUps.GuidedFirework, false)]
    [InlineData(PowerUps.Tornado, false)]
    public void With_no_kart_ahead_a_projectile_flies_five_seconds_and_only_the_firework_ends_in_an_explosion(PowerUps p, bool blast)
    {
        var user = Kart("Pelta", 20f, ai: false);
        user.CarController!.powerUps = p;
        user.UsePowerUps(false);
        // Looked up by the base type the three projectiles share, since each row of the theory
        // launches a different class.
        var projectile = Active<PowerUpFollowPath>();
        _host.StepSeconds(4.9);
        Assert.True(projectile.SceneObject.ActiveSelf);
        _host.StepSeconds(0.2);
        Assert.False(projectile.SceneObject.ActiveSelf);
        // Searches the spawner's children, inactive ones included, for an emitter that is active
        // and whose parent's name starts with the blast key. Parents named BlastKart are left out,
        // so a knock-out effect can't pass for the firework's own explosion.
        bool exploded = Spawnner.Instance!.SceneObject.GetComponentsInChildren<Kovir.Engine.Rendering.ParticleEmitter>(includeInactive: true)
            .Any(e => e.SceneObject.ActiveInHierarchy && e.Transform.Parent!.Name.StartsWith(PowerUpFollowPath.BlastKey, StringComparison.Ordinal) && !e.Transform.Parent.Name.StartsWith("BlastKart", StringComparison.Ordinal));
        Assert.Equal(blast, exploded);
        Assert.Empty(_hits);
    }

    [Fact]
    public void A_homing_projectile_locks_the_first_listed_kart_within_ten_units_not_the_nearest()
    {
        var user = Kart("Pelta", 20f, ai: false);
        // Seen from the user at z 20, this kart is about 10.8 units away (4 across, 10 ahead) and
        // Quessa about 7.1 (1 across, 7 ahead). A nearest-first choice would take Quessa, so the
        // two rules give different answers here.
        var first = Kart("Orvik", 30f, x: 4f);
        Kart("Quessa", 27f, x: -1f);
        var guided = Fire<GuidedFirework>(user, PowerUps.GuidedFirework);
        // Three karts are in the race and two are listed: a user isn't a target of its own
        // projectile.
        Assert.Equal(2, guided.CarEffectsList.Count);
        _host.Step();
        Assert.Same(first, guided.LockedTarget);
        _host.StepSeconds(1);
        Assert.Equal("GuidedFirework Orvik", Assert.Single(Hits()));
        Assert.False(guided.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_guided_firework_whose_target_it_never_reaches_ends_after_its_hard_lifetime()
    {
        var user = Kart("Pelta", 20f, ai: false);
        // At 150 units to the side of the road the target stays out of homing range. With a kart
        // on its list the firework outlives the five seconds it flies when there is none, and ends
        // between 9.8 and 10.1 s.
        Kart("Orvik", 400f, x: 150f);
        var guided = Fire<GuidedFirework>(user, PowerUps.GuidedFirework);
        _host.StepSeconds(9.8);
        Assert.True(guided.SceneObject.ActiveSelf);
        Assert.Single(guided.CarEffectsList);
        _host.StepSeconds(0.3);
        Assert.False(guided.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tornado_knocks_out_every_kart_it_passes_each_once_and_never_its_user()
    {
        var user = Kart("Pelta", 20f, ai: false);
        var a = Kart("Orvik", 60f);
        var b = Kart("Quessa", 100f);
        var tornado = Fire<Tornado>(user, PowerUps.Tornado);
        // Puts the user 4 units ahead of where it fired, on the line the tornado takes, so that
        // being spared is put to the test.
        Place(user, new Vector3(0f, 0.5f, 24f));
        _host.StepSeconds(4);
        Assert.Equal(new[] { "Tornado Orvik", "Tornado Quessa" }, Hits());
        // Orvik was hit first and may have recovered from its 1.5 s knock-out by now, so the speed
        // check uses the later victim.
        Assert.True(KnockedOut(b));
        Assert.False(KnockedOut(user));
        Assert.True(tornado.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_boomerang_goes_on_to_the_next_kart_after_a_hit_and_ends_on_its_third()
    {
        var user = Kart("Pelta", 20f, ai: false);
        Kart("Orvik", 50f);
        Kart("Quessa", 80f);
        Kart("Tamsin", 110f);
        Kart("Ulmo", 140f);
        var boomerang = Fire<Boomerang>(user, PowerUps.Boomerang);
        // Four karts are listed but three hits are expected, so Ulmo at z 140 must be left alone.
        Assert.Equal(4, boomerang.CarEffectsList.Count);
        _host.StepSeconds(6);
        Assert.Equal(new[] { "Boomerang Orvik", "Boomerang Quessa", "Boomerang Tamsin" }, Hits());
        Assert.False(boomerang.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_boulder_rolls_back_along_the_path_knocks_out_the_kart_behind_and_rolls_on()
    {
        var user = Kart("Pelta", 100f, ai: false);
        var behind = Kart("Orvik", 80f);
        var boulder = Fire<Boulder>(user, PowerUps.Boulder);
        float startZ = boulder.Transform.Position.Z;
        Assert.True(startZ < 100f);
        _host.StepSeconds(2.5);
        // Progress is measured from the boulder's own starting point, which lies behind the user,
        // and decreasing z means rolling back along the road.
        Assert.True(boulder.Transform.Position.Z < startZ - 15f, $"{boulder.Transform.Position}");
        Assert.Equal(new[] { "Boulder Orvik" }, Hits());
        Assert.True(KnockedOut(behind));
        Assert.True(boulder.SceneObject.ActiveSelf);
        // Together with the 2.5 s above this makes 5.1 s, so the boulder survives its hit and then
        // ends on time.
        _host.StepSeconds(2.6);
        Assert.False(boulder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_knock_out_stops_the_kart_for_one_and_a_half_seconds_blinking_and_a_second_hit_restarts_the_running_one()
    {
        var kart = Kart("Orvik", 50f);
        var model = kart.Transform.Find(CarEffects.KartChild)!.SceneObject;
        kart.BlastKart(null);
        var knockOut = Active<BlastKart>();
        Assert.True(KnockedOut(kart));
        // The mask has the kart layer's bit set, so the stopped kart's colliders ignore other
        // karts. The 0 at the end means nothing is excluded any more.
        Assert.All(kart.Colliders, c => Assert.Equal(1 << RaceLayers.Karts, c.ExcludeLayers));
        _host.Step(2);
        Assert.False(model.ActiveSelf);

        _host.StepSeconds(1);
        kart.BlastKart(null);
        Assert.Same(knockOut, Active<BlastKart>());
        Assert.True(knockOut.Elapsed < 0.05f);
        // This is 2.2 s after the first hit but 1.2 s after the second. Without the restart the
        // kart would have been free at 1.5 s; the next 0.4 s brings the second count to 1.6 s and
        // ends it.
        _host.StepSeconds(1.2);
        Assert.True(KnockedOut(kart));
        _host.StepSeconds(0.4);
        Assert.False(knockOut.SceneObject.ActiveSelf);
        // The second hit arrived while the top speed was 0, so that 0 must not become the speed to
        // restore.
        Assert.Equal(100f, kart.CarController!.maxspeed);
        Assert.True(model.ActiveSelf);
        Assert.All(kart.Colliders, c => Assert.Equal(0, c.ExcludeLayers));
    }

    // ---------------------------------------------------------------- traps

    [Theory]
    [InlineData(PowerUps.SpringTrap)]
    [InlineData(PowerUps.OilSpill)]
    public void A_trap_spares_its_user_for_half_a_second_then_catches_the_first_kart_only(PowerUps p)
    {
        var user = Kart("Pelta", 50f, ai: false);
        var first = Kart("Orvik", 0f);
        var second = Kart("Quessa", 0f, x: 30f);
        user.CarController!.powerUps = p;
        user.UsePowerUps(false);
        // Both traps are found through their common contact base, so no other active contact
        // object may be in the scene.
        var trap = Active<DynamicColliderObject>();
        Assert.Equal(0f, trap.Transform.Position.Y, 2);
        var at = trap.Transform.Position + new Vector3(0f, 0.5f, 0f);
        Place(user, at);
        _host.StepSeconds(0.3);
        Assert.True(trap.SceneObject.ActiveSelf);
        Assert.Empty(_hits);

        // The user leaves before the half second is over, and 0.3 + 0.5 = 0.8 s then puts the trap
        // past it, ready for the other karts.
        Place(user, new Vector3(0f, 0.5f, 90f));
        _host.StepSeconds(0.5);
        Place(first, at);
        // Both karts arrive in the same step, 0.3 units apart. Which one is caught isn't fixed, so
        // the checks ask for a single hit and, for oil, for either kart to be slipping.
        Place(second, at + new Vector3(0.3f, 0f, 0f));
        _host.Step(2);
        Assert.False(trap.SceneObject.ActiveSelf);
        Assert.Single(_hits);
        Assert.Equal(p, _hits[0].PowerUp);
        if (p == PowerUps.OilSpill) Assert.True(first.IsSlipping || second.IsSlipping);
    }

    [Fact]
    public void After_half_a_second_a_trap_catches_its_own_user_and_one_laid_in_the_air_stays_there()
    {
        var user = Kart("Pelta", 50f, ai: false);
        // The ground ends at x 200, so at x 300 there is nothing below for the trap to settle on,
        // and it has to keep its height near 40.
        Place(user, new Vector3(300f, 40f, 50f));
        var spring = Fire<SpringTrap>(user, PowerUps.SpringTrap);
        Assert.True(spring.Transform.Position.Y > 39f);
        _host.StepSeconds(0.6);
        Assert.True(spring.CanSelfCollide);
        Assert.Empty(_hits);
        // The user drives off and returns, so that the second contact is a fresh entry made after
        // the half second has passed.
        Place(user, new Vector3(300f, 40f, 80f));
        _host.Step(2);
        Place(user, spring.Transform.Position + new Vector3(0f, 0.5f, 0f));
        _host.Step(2);
        Assert.Equal("SpringTrap Pelta", Assert.Single(Hits()));
        Assert.False(_hits[0].IsOtherKart && PlayerData.CurrentCharacter == "Pelta");
    }
}

/// <summary>The boost pads and ramps of the shipped circuits.</summary>
public sealed class TrackObjectPlacementTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Every_environment_has_boost_pads_and_a_ramp_on_the_straights_of_its_circuits()
    {
        var byEnvironment = new Dictionary<Project.Scripts.EnvironmentType, (int pads, int ramps)>();
        foreach (var layout in Project.Content.Tracks.TrackCatalog.Layouts)
        {
            var geometry = Project.Content.Tracks.TrackCatalog.Get(layout.name)!.Geometry;
            var placed = TrackObjectPlacement.Place(geometry, new SceneObject(layout.name).Transform);
            // A circuit may have no pad at all; the minimum is asked of the environment as a
            // whole, further down.
            Assert.InRange(placed.Pads.Count, 0, TrackObjectPlacement.MaxSites);
            foreach (var pad in placed.Pads)
                Assert.True(TrackSceneBuilder.IsOnRoad(geometry, pad.Transform.Position, 0.5f), $"{layout.name}: a pad off the road at {pad.Transform.Position}");
            // An environment seen for the first time yields (0, 0). If its circuits had 2 pads and
            // no ramp, then 1 pad and 1 ramp, the sum would be (3, 1) and pass.
            var (p, r) = byEnvironment.GetValueOrDefault(layout.environment);
            byEnvironment[layout.environment] = (p + placed.Pads.Count, r + placed.Ramps.Count);
        }
        foreach (var environment in Enum.GetValues<Project.Scripts.EnvironmentType>())
        {
            // An environment that no circuit uses has no entry and is skipped, so adding an enum
            // value alone doesn't fail the test.
            if (!byEnvironment.TryGetValue(environment, out var count)) continue;
            Assert.True(count.pads > 0 && count.ramps > 0, $"{environment}: {count.pads} pads, {count.ramps} ramps");
        }
    }
}
