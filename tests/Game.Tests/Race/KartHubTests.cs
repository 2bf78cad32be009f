/*
 * Tests the kart's effects hub, CarEffects, in a headless game world: speed, boosts, held
 * power-ups, shields, freezes, confusions, oil and shared screen effects. A test usually builds a
 * kart through Kart, calls the hub, steps the host's clock and then reads child objects, component
 * fields or the log. The constructor first puts a Spawnner with its effect table into the world,
 * because tests reach the effects through the static Spawnner.Instance. Asserts on timing depend
 * on the seconds stepped since the last call, so step lengths and their order matter.
 */
using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.PowerUpEffects;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// The test runner creates a new instance for each test case, so the host, the log and the Spawnner
/// are built afresh each time.
/// </summary>
public sealed class KartHubTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public KartHubTests()
    {
        var table = new VFXData();
        foreach (var key in new[] { "IceFlashEffect", "ConfusionEffect", "CoinsCollectEffect", "GemsCollectEffect" }) table[key] = VFXData.Placeholder(key);
        table.OnBeforeSerialize();
        new SceneObject("Spawnner").AddComponent<Spawnner>(s => s._vfxPrefabData = table);
    }

    public void Dispose()
    {
        // The host goes first, so the log capture is still in place while the world shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>A kart standing still in the air (kinematic), optionally with plain timed effects on the named children.</summary>
    private static CarEffects Kart(string character = "Pelta", Vector3 position = default, params string[] effects)
    {
        var kart = KartTemplates.Instantiate(PlayerData.DefaultKart, character, null)!;
        kart.Body!.IsKinematic = true;
        kart.Transform.Position = position;
        foreach (var name in effects)
        {
            var child = new SceneObject(name, kart.Transform);
            child.AddComponent<EffectDuration>();
            // Switched off from the start, so the child reads as active only after something has
            // turned it on.
            child.SetActive(false);
        }
        // Callers must use the returned hub: when effects are named, the first hub has been
        // destroyed.
        return effects.Length == 0 ? kart : FreshHub(kart);
    }

    /// <summary>Effects added after creation are found by a fresh hub on the same object.</summary>
    private static CarEffects FreshHub(CarEffects kart)
    {
        // The driver is read before the old hub goes, to be handed to the new one. Only the
        // component is destroyed; its scene object and the children added to it stay.
        var driver = kart.Character;
        EngineObject.DestroyImmediate(kart);
        var hub = kart.SceneObject.AddComponent<CarEffects>();
        hub.Character = driver;
        return hub;
    }

    private static bool Active(CarEffects kart, string child) => kart.Transform.Find(child)!.SceneObject.ActiveSelf;

    /// <summary>
    /// A drop halves the speed before the torque is worked out: 200 becomes a top speed of 100 and
    /// a torque of 100 * 1.5 = 150.
    /// </summary>
    [Theory]
    [InlineData(200f, false, 200f, 300f)]
    [InlineData(200f, true, 100f, 150f)]
    [InlineData(70f, false, 70f, 105f)]
    public void Speed_sets_the_top_speed_and_one_and_a_half_times_it_as_engine_torque_and_minimum_rpm(float max, bool dropped, float top, float torque)
    {
        var kart = Kart();
        kart.SetMaxSpeed(max);
        kart.SetKartSpeed(dropped);
        var c = kart.CarController!;
        Assert.Equal((top, torque, torque), (c.maxspeed, c.engineTorque, c.minEngineRPM));
        Assert.Equal(top, c.Vehicle!.TopSpeed);
        Assert.Equal(torque * ZKV_CarControllerV3.WheelTorquePerEngineTorque, c.Vehicle.MotorTorque, 3);
    }

    /// <summary>
    /// The length does not simply grow with the strength: 5 gives 1.5 s and 8 gives 2 s, but 7, 10
    /// and 15 give 2.5 s. In the refused row the second call comes after only 0.3 s.
    /// </summary>
    [Theory]
    // first strength, second strength, seconds between, second accepted, strength and length in force after the second
    [InlineData(15f, 7f, 0.6f, true, 7f, 2.5f)]
    [InlineData(15f, 15f, 0.3f, false, 15f, 2.5f)]
    [InlineData(15f, 5f, 0.6f, true, 5f, 1.5f)]
    [InlineData(6f, 8f, 0.6f, true, 8f, 2f)]
    [InlineData(5f, 10f, 0.6f, true, 10f, 2.5f)]
    public void Boost_strength_picks_the_length_and_a_new_boost_is_refused_for_half_a_second(float first, float second, float gap, bool accepted, float value, float length)
    {
        var kart = Kart();
        var boost = kart.BoostEffect!;
        kart.Boost(first);
        Assert.True(Active(kart, CarEffects.BoostChild));
        _host.StepSeconds(gap);
        kart.Boost(second);
        Assert.Equal(value, boost.BoostValue);
        Assert.Equal(length, boost.Duration, 3);
        // StartTime reads as the seconds since the effect last started: near zero when the second
        // boost restarted it, about 0.3 in the refused row.
        Assert.Equal(accepted, boost.StartTime < 0.05f);

        _host.StepSeconds(length + 0.2f);
        Assert.False(Active(kart, CarEffects.BoostChild));
    }

    [Fact]
    public void A_held_boost_fires_with_the_last_strength_even_inside_the_lock_and_empties_the_slot()
    {
        var kart = Kart();
        kart.Boost(15f);
        // Six frames are about 0.1 s, well inside the lock. Without a restart StartTime would read
        // about that much, so a value under 0.05 proves that the held boost fired.
        _host.Step(6);
        kart.CarController!.powerUps = PowerUps.Boost;
        kart.UsePowerUps(false);
        Assert.Equal(PowerUps.None, kart.CarController.powerUps);
        Assert.Equal(15f, kart.BoostEffect!.BoostValue);
        Assert.True(kart.BoostEffect.StartTime < 0.05f);
    }

    /// <summary>
    /// UsePowerUps(true) fires the character's ability and UsePowerUps(false) the held slot. The
    /// Firework in the slot is only a marker that must survive both ability calls.
    /// </summary>
    [Fact]
    public void The_ability_is_never_used_up_and_None_leaves_the_held_slot_alone()
    {
        var kart = Kart("Quessa");
        kart.CarController!.powerUps = PowerUps.Firework;
        kart.Character!.ability = PowerUps.None;
        kart.UsePowerUps(true);
        Assert.Equal(PowerUps.Firework, kart.CarController.powerUps);

        kart.Character.ability = PowerUps.Boost;
        kart.UsePowerUps(true);
        Assert.True(Active(kart, CarEffects.BoostChild));
        Assert.Equal(PowerUps.Firework, kart.CarController.powerUps);
    }

    [Theory]
    [InlineData(PowerUps.Firework, "Pooled object \"Firework\" has no power-up behaviour")]
    [InlineData(PowerUps.Tornado, "PrefabData not found for key : Tornado")]
    public void Firing_a_power_up_whose_object_is_missing_logs_does_nothing_and_still_empties_the_slot(PowerUps held, string logged)
    {
        // This table replaces the constructor's and knows only Firework, as a bare placeholder.
        // Firework is therefore found but has no behaviour, while Tornado is not found at all,
        // which gives the two different log lines.
        var table = new VFXData { ["Firework"] = VFXData.Placeholder("Firework") };
        table.OnBeforeSerialize();
        Spawnner.Instance!._vfxPrefabData = table;
        var kart = Kart();
        kart.CarController!.powerUps = held;
        kart.UsePowerUps(false);
        Assert.Equal(PowerUps.None, kart.CarController.powerUps);
        Assert.True(_log.Memory.Contains(logged), string.Join("\n", _log.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void A_shield_stops_freezes_and_confusions_a_freeze_blocks_a_second_freeze_but_a_confusion_restarts()
    {
        var kart = Kart("Pelta", default, CarEffects.ShieldChild, CarEffects.FreezeChild, CarEffects.ConfusionChild);
        // The count ends at four: one for the oil, one for the first freeze and two for the
        // confusions. The two shielded calls and the refused second freeze add nothing.
        int driftCancels = 0;
        kart.disableDriftProgress.AddListener(() => driftCancels++);

        kart.Transform.Find(CarEffects.ShieldChild)!.SceneObject.SetActive(true);
        kart.Freeze();
        kart.Confusion();
        Assert.False(Active(kart, CarEffects.FreezeChild) || Active(kart, CarEffects.ConfusionChild));
        // The shield is still on here, and the oil takes hold all the same.
        kart.Oil();
        Assert.True(kart.IsSlipping);
        kart.Transform.Find(CarEffects.ShieldChild)!.SceneObject.SetActive(false);

        kart.Freeze();
        var freeze = kart.Transform.Find(CarEffects.FreezeChild)!.SceneObject.GetComponent<EffectDuration>()!;
        _host.StepSeconds(1);
        kart.Freeze();
        // About a second has passed since the first freeze, so the second one did not restart the
        // effect.
        Assert.True(freeze.StartTime > 0.9f);

        kart.Confusion();
        var confusion = kart.Transform.Find(CarEffects.ConfusionChild)!.SceneObject.GetComponent<EffectDuration>()!;
        _host.StepSeconds(1);
        kart.Confusion();
        Assert.True(confusion.StartTime < 0.05f);
        // the player's kart loses its drift charge on each freeze and confusion that takes, and on the oil
        Assert.Equal(4, driftCancels);
    }

    /// <summary>
    /// The flashes start at 0 s and 0.8 s. It must still be on at 1.4 s and off at 2.1 s, which is
    /// 0.6 s and 1.3 s after the second start.
    /// </summary>
    [Fact]
    public void Two_freezes_within_the_flash_keep_it_on_until_the_later_one_ends()
    {
        var screen = new FakeRaceScreen();
        RaceViews.Screen = screen;
        var a = Kart("Pelta", new Vector3(0, 10, 0));
        var b = Kart("Orvik", new Vector3(5, 10, 0));
        var flash = Spawnner.Instance!.GetVfxPrefab("IceFlashEffect")!;
        a.FreezeNearByKarts();
        _host.StepSeconds(0.8f);
        b.FreezeNearByKarts();
        _host.StepSeconds(0.6f);
        Assert.True(flash.ActiveSelf);
        Assert.Equal(new[] { "IceFlashEffect" }, b.ShowingEffects);
        _host.StepSeconds(0.7f);
        Assert.False(flash.ActiveSelf);
    }

    /// <summary>
    /// The showings start at 0 s and 0.5 s, and the effect is checked at 0.9 s and 1.3 s. Two
    /// overlapping showings list the name only once.
    /// </summary>
    [Fact]
    public void Overlapping_pickup_effects_stay_on_until_the_later_ends_and_a_warm_showing_allocates_nothing()
    {
        var race = new SceneObject("Race").AddComponent<GameController>();
        var effect = Spawnner.Instance!.GetVfxPrefab("CoinsCollectEffect")!;
        race.CollectEffect("CoinsCollectEffect");
        _host.StepSeconds(0.5f);
        race.CollectEffect("CoinsCollectEffect");
        _host.StepSeconds(0.4f);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(new[] { "CoinsCollectEffect" }, race.ShowingEffects);
        _host.StepSeconds(0.4f);
        Assert.False(effect.ActiveSelf);
        Assert.Empty(race.ShowingEffects);

        // The calls above have already warmed up this path. The counter covers only the current
        // thread, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        race.CollectEffect("CoinsCollectEffect");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(effect.ActiveSelf);
    }

    [Fact]
    public void The_oil_slip_spins_one_way_then_the_other_for_three_seconds()
    {
        var kart = Kart();
        // The body must be dynamic for the slip to show up as angular velocity; with gravity off
        // it does not fall meanwhile.
        kart.Body!.IsKinematic = false;
        kart.Body.UseGravity = false;
        kart.Oil();
        _host.StepSeconds(0.25f);
        float first = kart.Body.AngularVelocity.Y;
        _host.StepSeconds(0.5f);
        float second = kart.Body.AngularVelocity.Y;
        Assert.True(first > 0f && second < first, $"{first} then {second}");
        // Brings the total to 3.25 s, just past the three seconds of the slip.
        _host.StepSeconds(2.5f);
        Assert.False(kart.IsSlipping);
    }
}
