/*
 * Follows trigger messages from overlap to handler: a scene is built, the host is stepped, and
 * PhysicsRecorder components log lines such as "gate:enter:nose", meaning owner, event and other
 * collider. TriggerTests sends a kart of two colliders through a static gate, both made in its
 * constructor. BodyTriggerTests puts the trigger on the moving body instead, and
 * TriggerFlagSwitchTests turns one overlapping collider back and forth between trigger and solid.
 * Logs are read only after the host has stepped.
 */
using System.Numerics;
using Kovir.Engine.Physics;

namespace Kovir.Engine.Tests.PhysicsTests;

using Physics = Kovir.Engine.Physics.Physics;

public class TriggerTests : PhysicsFixture
{
    private readonly PhysicsRecorder _gate;
    private readonly PhysicsRecorder _kart;
    private readonly Rigidbody _kartBody;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with empty logs. The gate
    /// fills z -0.5 to 0.5, while the kart's foremost point, the tip of the nose, is at -1.9, so
    /// nothing overlaps yet.
    /// </summary>
    public TriggerTests()
    {
        var gate = TriggerBox("gate", new Vector3(0, 0, 0), new Vector3(4, 4, 1));
        _gate = gate.SceneObject.AddComponent<PhysicsRecorder>();
        // a body of two colliders: its own box and a child box
        _kartBody = Box("kart", new Vector3(0, 0, -3), size: new Vector3(1, 1, 1));
        _kartBody.UseGravity = false;
        var nose = new SceneObject("nose", _kartBody.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        nose.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.6f));
        // Only the body's own object has a recorder, so anything the nose touches must be passed
        // up to the body to be logged.
        _kart = _kartBody.SceneObject.AddComponent<PhysicsRecorder>();
    }

    /// <summary>
    /// At the default speed the kart goes from z -3 to about 6, far enough for its tail to clear
    /// the gate well before the three seconds are over.
    /// </summary>
    private void DriveThrough(float speed = 3f)
    {
        _kartBody.Velocity = new Vector3(0, 0, speed);
        Host.StepSeconds(3);
    }

    [Fact]
    public void Enter_once_per_body_stay_every_step_then_exit_on_both_sides()
    {
        DriveThrough();

        // two colliders of one body: one enter and one exit, and the first overlapping collider is reported
        Assert.Equal(1, _gate.Count("enter"));
        Assert.Equal(1, _gate.Count("exit"));
        // Driving toward +Z, the nose goes in first and the main box comes out last, so the enter
        // and the exit name different colliders of the same body.
        Assert.Equal("gate:enter:nose", _gate.Log[0]);
        Assert.Equal("gate:exit:kart", _gate.Log[^1]);
        // overlap from the nose front (z + 1.1) reaching -0.5 until the tail (z - 0.5) passes 0.5: 2.6 m at 3 m/s
        Assert.InRange(_gate.Count("stay"), 49, 54);
        // 2.6 / 3 * 60 is about 52 steps of overlap. Nothing but stays may come between the enter
        // and the exit, so a second enter for the main box would fail here.
        Assert.True(_gate.Log.Skip(1).SkipLast(1).All(l => l.Contains(":stay:")));
        // the body's own object hears the same, with the trigger as the other collider
        Assert.Equal(_gate.Log.Count, _kart.Log.Count);
        Assert.All(_kart.Log, l => Assert.EndsWith(":gate", l));
    }

    /// <summary>
    /// These strings are the switch keys below. A name without a case would remove nothing, and the
    /// test would fail for want of an exit.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable trigger", "deactivate kart", "destroy kart", "disable kart collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Disabling_deactivating_or_destroying_either_side_gives_one_synthetic_exit(string removal)
    {
        // At z -0.5 the main box spans -1 to 0 and the nose 0 to 0.6, so both overlap the gate and
        // either one alone keeps the body inside.
        _kartBody.Transform.Position = new Vector3(0, 0, -0.5f);
        Host.Step(2);
        Assert.Equal(1, _gate.Count("enter"));

        switch (removal)
        {
            case "disable trigger": _gate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate kart": _kartBody.SceneObject.SetActive(false); break;
            case "destroy kart": EngineObject.Destroy(_kartBody.SceneObject); break;
            case "disable kart collider":
                _kartBody.GetComponent<BoxCollider>()!.Enabled = false;
                Host.Step(2);
                Assert.Equal(0, _gate.Count("exit")); // the nose still overlaps
                // With the main box already disabled, this takes away the last overlapping
                // collider, and only now is the exit due.
                _kartBody.Transform.Find("nose")!.SceneObject.SetActive(false);
                break;
        }
        Host.Step(3);

        // Listens on the side that was not removed, since a destroyed or deactivated kart can't be
        // relied on to hear its own exit.
        var watcher = removal == "disable trigger" ? _kart : _gate;
        Assert.Equal(1, watcher.Count("exit"));
        Assert.Equal(1, watcher.Count("enter"));
        // Skips to the first exit and counts the stays after it; the three steps above give a
        // leftover pair time to show up.
        int staysAfterExit = watcher.Log.SkipWhile(l => !l.Contains(":exit:")).Count(l => l.Contains(":stay:"));
        Assert.Equal(0, staysAfterExit);
    }

    [Fact]
    public void Re_enabling_a_trigger_enters_again()
    {
        _kartBody.Transform.Position = Vector3.Zero;
        Host.Step(2);
        var gate = _gate.GetComponent<BoxCollider>()!;
        gate.Enabled = false;
        // This step lets the exit come out before the trigger returns.
        Host.Step();
        gate.Enabled = true;
        Host.Step(2);

        // The whole sequence without stays is compared, so a repeated enter or a missing exit
        // fails as well as a wrong order.
        Assert.Equal(new[] { "kart:enter:gate", "kart:exit:gate", "kart:enter:gate" }, _kart.Log.Where(l => !l.Contains(":stay:")));
    }

    [Fact]
    public void A_trigger_resized_or_carried_off_by_a_body_is_met_with_its_new_shape()
    {
        // At z -2 the kart reaches from -2.5 to -0.9. A gate 1 deep ends at -0.5 and misses it;
        // one 6 deep reaches to -3 and encloses it.
        _kartBody.Transform.Position = new Vector3(0, 0, -2f);
        Host.Step(2);
        var gate = _gate.GetComponent<BoxCollider>()!;
        // grown around the kart, shrunk away from it, then taken along by a body that flies off
        gate.Size = new Vector3(4, 4, 6);
        Host.Step(2);
        gate.Size = new Vector3(4, 4, 1);
        Host.Step(2);
        gate.Size = new Vector3(4, 4, 6);
        Host.Step(2);
        var carrier = new SceneObject("carrier");
        var carried = carrier.AddComponent<Rigidbody>(r => r.UseGravity = false);
        _gate.SceneObject.Transform.SetParent(carrier.Transform);
        carried.Velocity = new Vector3(0, 20f, 0);
        // The gate is 2 and the kart 0.5 high from the centre, so they part after a rise of 2.5.
        // At 20 per second that takes about 8 steps, well within 30.
        Host.Step(30);

        Assert.Equal(new[] { "kart:enter:gate", "kart:exit:gate", "kart:enter:gate", "kart:exit:gate" },
            _kart.Log.Where(l => !l.Contains(":stay:") && !l.Contains("collision")));
    }

    [Fact]
    public void Triggers_made_during_the_race_are_heard_and_a_trigger_turned_solid_falls_silent()
    {
        // Ten units to the side, so the gate from the constructor stays out of this log.
        _kartBody.Transform.Position = new Vector3(10, 0, 0);
        var pad = new SceneObject("pad");
        pad.Transform.Position = new Vector3(10, 0, 0);
        var padBox = pad.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 3, 3));
        Host.Step(2);
        // a solid box turned into a trigger, then a new trigger put around the body
        padBox.IsTrigger = true;
        Host.Step(2);
        TriggerBox("late", new Vector3(10, 0, 0), new Vector3(3, 3, 3));
        Host.Step(2);
        padBox.IsTrigger = false;
        Host.Step(2);

        // Turning solid ends the overlap with an exit although the kart has not left, and the late
        // trigger, still around the kart, gives none.
        Assert.Equal(new[] { "kart:enter:pad", "kart:enter:late", "kart:exit:pad" }, _kart.Log.Where(l => !l.Contains(":stay:") && !l.Contains("collision")));
    }

    [Fact]
    public void Triggers_never_push_static_pairs_are_not_reported_and_layers_filter_triggers_too()
    {
        var crate = Box("crate", new Vector3(0, 0, 3));
        crate.UseGravity = false;
        var staticBox = new SceneObject("wall");
        // Inside the gate, which reaches to x 2, but clear of the crate's path. Neither wall nor
        // gate has a body, so their overlap must go unreported.
        staticBox.Transform.Position = new Vector3(1.5f, 0, 0);
        staticBox.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.2f, 0.2f));
        staticBox.AddComponent<PhysicsRecorder>();

        crate.Velocity = new Vector3(0, 0, -3);
        // 1.2 seconds at 3 per second bring the crate from z 3 to about -0.6. Its front is then at
        // -1.1, short of the kart's nose at -1.9; a longer run would hit the kart.
        Host.StepSeconds(1.2);

        // it passed through the trigger at full speed
        Assert.Equal(-3f, crate.Velocity.Z, 3);
        Assert.Equal(1, _gate.Log.Count(l => l == "gate:enter:crate"));
        Assert.DoesNotContain(_gate.Log, l => l.Contains("wall"));

        // The gate's layer is not set here, so the filter relies on new objects being on layer 0.
        crate.SceneObject.Layer = 9;
        crate.GetComponent<BoxCollider>()!.ExcludeLayers = LayerMask.Of(0);
        crate.Transform.Position = new Vector3(0, 0, 3);
        crate.Velocity = new Vector3(0, 0, -3);
        Host.StepSeconds(1.2);
        // The count is still the one from the first run; an unfiltered second pass would make it
        // 2.
        Assert.Equal(1, _gate.Log.Count(l => l == "gate:enter:crate"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        var log = new MemoryLogHandler();
        // The logger is shared by the whole engine, so the former handler is put back even if an
        // assertion throws.
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = log;
        try
        {
            _gate.SceneObject.AddComponent<Thrower>();
            // Added after the thrower, so that it would miss the enter if the exception stopped
            // the round of handlers.
            var late = _gate.SceneObject.AddComponent<PhysicsRecorder>();
            DriveThrough();
            Assert.Equal(1, late.Count("enter"));
            Assert.Contains(log.Entries, e => e.Text.Contains("boom"));
        }
        finally { EngineLog.Logger.Handler = previous; }
    }

    /// <summary>
    /// Throws on enter only; the empty stay and exit keep the rest of the drive quiet.
    /// </summary>
    private sealed class Thrower : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }
}

public class BodyTriggerTests : PhysicsFixture
{
    [Fact]
    public void A_trigger_carried_by_a_body_weighs_nothing_and_reports_static_colliders_to_the_body()
    {
        var kart = Box("kart", new Vector3(0, 0, -5));
        kart.UseGravity = false;
        var sensor = new SceneObject("sensor", kart.Transform);
        // Puts the sensor at z -1 in the world, spanning -2.5 to 0.5 and so covering the pickup at
        // the origin, while the kart's own box at -5 stays far from it.
        sensor.Transform.LocalPosition = new Vector3(0, 0, 4);
        sensor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(3, 3, 3); b.IsTrigger = true; });
        var heard = kart.SceneObject.AddComponent<PhysicsRecorder>();
        var pickup = new SceneObject("pickup");
        pickup.AddComponent<SphereCollider>(s => s.Radius = 0.3f);

        // If the sensor counted by volume, 27 against 1, the centre would move to about z 3.9. The
        // sideways impulse through the centre then checks that no spin comes of it.
        Assert.Equal(Vector3.Zero, kart.CenterOfMass);
        kart.AddForceAtPosition(Vector3.UnitX, kart.WorldCenterOfMass, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, kart.AngularVelocity);
        // Cancels the impulse, so that the step tests the overlap with the kart at rest.
        kart.Velocity = new Vector3(0, 0, 0);
        Host.Step();

        // The first step of an overlap gives the enter alone, without a stay. The pickup has no
        // body, yet the kart's object hears of it.
        Assert.Equal(new[] { "kart:enter:pickup" }, heard.Log);
    }
}

public class TriggerFlagSwitchTests : PhysicsFixture
{
    /// <summary>
    /// Two of these names are compared in the test; "body of one collider" is the plain case that
    /// needs no extra set-up.
    /// </summary>
    public static TheoryData<string> Sides => new() { "static collider", "body of one collider", "body with a solid collider" };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_collider_switched_between_trigger_and_solid_inside_a_body_pushes_exactly_while_solid(string side)
    {
        var block = new SceneObject("block");
        var blockBox = block.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2));
        // The crate spans x 0.1 to 1.1 and the block ends at 1. The shortest way out is therefore
        // 0.9 along +X, the direction checked below.
        var crate = Box("crate", new Vector3(0.6f, 0, 0));
        crate.UseGravity = false;
        var heard = crate.SceneObject.AddComponent<PhysicsRecorder>();
        var crateBox = crate.GetComponent<BoxCollider>()!;
        if (side == "body with a solid collider")
        {
            // the switched collider rides along with a solid one that touches nothing
            var far = new SceneObject("far", crate.Transform);
            far.Transform.LocalPosition = new Vector3(0, 10, 0);
            far.AddComponent<SphereCollider>(s => s.Radius = 0.2f);
        }
        var switched = side == "static collider" ? blockBox : crateBox;
        var start = crate.Transform.Position;

        // Puts the crate back at the same overlap and at rest before each phase, so that a push in
        // one phase can't be taken for one in the next.
        void Still(bool trigger, int steps)
        {
            crate.Transform.Position = start;
            crate.Velocity = Vector3.Zero;
            crate.AngularVelocity = Vector3.Zero;
            switched.IsTrigger = trigger;
            Host.Step(steps);
        }

        // The second round shows that a pair which has been solid once can go quiet and push
        // again.
        for (int round = 0; round < 2; round++)
        {
            Still(trigger: true, steps: 10);
            // Compared exactly: even a tiny push from the trigger would show.
            Assert.Equal(start, crate.Transform.Position);
            Assert.Equal(Vector3.Zero, crate.Velocity);

            Still(trigger: false, steps: 10);
            Assert.True(crate.Transform.Position.X > start.X + 0.05f, $"round {round}: pushed out, at {crate.Transform.Position}");
        }
        // Ends the second solid phase, so that its parting is in the log before the contacts are
        // counted.
        Still(trigger: true, steps: 10);
        Assert.Equal(start, crate.Transform.Position);

        var contacts = heard.Log.Where(l => l.Contains(":hit:") || l.Contains(":part:")).ToArray();
        // One hit and one part for each solid phase; the trigger phases add no contacts.
        Assert.Equal(new[] { "crate:hit:block", "crate:part:block", "crate:hit:block", "crate:part:block" }, contacts);
    }
}
