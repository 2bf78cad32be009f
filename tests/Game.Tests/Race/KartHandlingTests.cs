/*
 * Drives a kart over flat ground frame by frame and holds its measured speed, slip angle and yaw
 * rate to set limits. Harness builds the ground and kart, lets them settle and raises the static
 * started flag; Run then repeats Step, which applies the steering, advances the host one frame and
 * returns a Sample. Each test chains several runs on one harness, so every phase starts from the
 * motion the previous one left. KartFeedbackTests uses the same harness.
 */
using System.Numerics;
using Kovir.Engine.Physics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

/// <summary>A real kart on an open flat ground: how it turns, drifts, comes out of a drift and boosts.</summary>
public sealed class KartHandlingTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly FakeRace _race = new() { IsRecording = true }; // no resets on the open ground

    public KartHandlingTests()
    {
        TrackLinks.Race = _race;
        PlayerData.CurrentLevel = 5;
    }

    public void Dispose()
    {
        GameController.isGameStarted = false;
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>One frame's readout of the kart.</summary>
    internal readonly record struct Sample(float Time, float Speed, float Slip, float Yaw);

    internal sealed class Harness
    {
        private readonly HeadlessHost _host;
        public readonly CarEffects Kart;
        /// <summary>
        /// Seconds driven through Step. The settling steps in the constructor, and steps made
        /// directly on the host, are not counted.
        /// </summary>
        public float Time;

        public Harness(HeadlessHost host, float topSpeed)
        {
            _host = host;
            var ground = new SceneObject("Ground") { Layer = RaceLayers.Track };
            // Two units thick and centred at -1, so the surface lies at y 0, with 1000 units to
            // each side of the start.
            ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2000f, 2f, 2000f); b.Center = new Vector3(0f, -1f, 0f); });
            Kart = KartTemplates.Instantiate(PlayerData.DefaultKart, PlayerData.DefaultCharacter, null)!;
            Kart.SetPose(new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
            Kart.SetMaxSpeed(topSpeed);
            // The kart is placed at 0.6 and gets 30 steps to come to rest before the race counts
            // as started.
            host.Step(30);
            GameController.isGameStarted = true;
        }

        public ZKV_CarControllerV3 Car => Kart.CarController!;

        /// <summary>Degrees between the kart's heading and its travel, positive when the travel is to the heading's right.</summary>
        public float Slip
        {
            get
            {
                // Vector3 is a struct, so flattening this copy leaves the body's velocity alone.
                // Dropping Y keeps bouncing out of the angle.
                var v = Kart.Body!.Velocity;
                v.Y = 0f;
                // Below 1 unit per second the direction of travel means little, so a nearly still
                // kart reads as 0 slip.
                if (v.LengthSquared() < 1f) return 0f;
                var f = Kart.Transform.Forward;
                f.Y = 0f;
                return MathUtil.SignedAngle(f, v, Vector3.UnitY);
            }
        }

        public Sample Step(float steer)
        {
            Car.steerInput = steer;
            _host.Step();
            // Counts each host step as a sixtieth of a second, the same rate Run uses to turn
            // seconds into steps.
            Time += 1f / 60f;
            return new Sample(Time, Car.Vehicle!.Speed, Slip, Kart.Body!.AngularVelocity.Y * MathUtil.Rad2Deg);
        }

        /// <summary>
        /// The step count is cut to a whole number: 2.5 seconds gives 150 samples, and less than
        /// one frame gives an empty list.
        /// </summary>
        public List<Sample> Run(float seconds, float steer)
        {
            var list = new List<Sample>();
            for (int i = 0; i < (int)(seconds * 60f); i++) list.Add(Step(steer));
            return list;
        }

        /// <summary>
        /// Sets the flag and makes the call with the same value, so the two cannot disagree.
        /// </summary>
        public void Drift(bool on)
        {
            Car.isDrifting = on;
            Car.Drift(on);
        }
    }

    private static void Print(string what, List<Sample> samples)
    {
        // Every 15th sample, which is four lines per simulated second.
        for (int i = 0; i < samples.Count; i += 15)
            Console.WriteLine($"DBG {what} t{samples[i].Time:0.00} v{samples[i].Speed:0.0} slip{samples[i].Slip:0.0} yaw{samples[i].Yaw:0}");
    }

    [Fact]
    public void Drifting_slides_the_kart_into_a_held_angle_and_it_recovers_on_release()
    {
        var h = new Harness(_host, 90f);
        // Eight seconds from standstill bring the kart to its cruising speed, the baseline for the
        // drift's speed limit.
        var straight = h.Run(8f, 0f);
        Print("straight", straight);
        float cruise = straight[^1].Speed;
        Assert.InRange(cruise, 80f, 95f);

        var turn = h.Run(2f, 1f);
        Print("turn", turn);
        // Skips the first second, so the swing into the turn does not count as grip slip.
        float gripSlip = turn.Skip(60).Max(s => MathF.Abs(s.Slip));

        // The drift starts out of the running turn with the steering still held over.
        h.Drift(true);
        var drift = h.Run(3f, 1f);
        Print("drift", drift);
        var held = drift.Skip(60).ToList();
        float driftSlip = held.Average(s => MathF.Abs(s.Slip));
        float worstSlip = held.Max(s => MathF.Abs(s.Slip));
        float driftSpeed = held.Min(s => s.Speed);

        h.Drift(false);
        var release = h.Run(2f, 0f);
        Print("release", release);
        // Both limits are needed, since slip can pass through zero while the kart is still
        // rotating. FindIndex gives -1 if it never settles.
        int recovered = release.FindIndex(s => MathF.Abs(s.Slip) < 3f && MathF.Abs(s.Yaw) < 10f);
        Console.WriteLine($"DBG figures grip slip {gripSlip:0.0} drift slip {driftSlip:0.0} (max {worstSlip:0.0}) drift min speed {driftSpeed:0.0} recovery {(recovered < 0 ? -1 : recovered / 60f):0.00} s");

        // These checks wait until all phases have run, so the figures are printed even when one
        // fails.
        Assert.True(gripSlip < 8f, $"a grip turn slides {gripSlip:0.0} degrees");
        Assert.True(driftSlip >= 12f, $"the drift holds only {driftSlip:0.0} degrees");
        Assert.True(worstSlip <= 50f, $"the drift swings out to {worstSlip:0.0} degrees (a spin)");
        // With a cruise of 90 the drift must stay above 49.5 km/h.
        Assert.True(driftSpeed > cruise * 0.55f, $"the drift bleeds the speed to {driftSpeed:0.0} km/h");
        // Index 60 is about one second after release, and the lower bound of 0 also rejects the -1
        // of a kart that never recovers.
        Assert.InRange(recovered, 0, 60);
    }

    [Fact]
    public void A_drift_boost_takes_the_kart_above_its_top_speed_while_it_lasts()
    {
        var h = new Harness(_host, 90f);
        h.Run(8f, 0f);
        float cruise = h.Car.Vehicle!.Speed;
        h.Kart.Boost(15f);
        // Gives 150 samples, so index 119, the 120th frame, is the reading 2 seconds in.
        var boost = h.Run(2.5f, 0f);
        Print("boost", boost);
        var after = h.Run(3f, 0f);
        float peak = boost.Max(s => s.Speed);
        Console.WriteLine($"DBG figures cruise {cruise:0.0} boost peak {peak:0.0} at 2 s {boost[119].Speed:0.0} 3 s after {after[^1].Speed:0.0}");

        Assert.True(peak > cruise + 25f, $"the boost peaks at {peak:0.0} km/h from {cruise:0.0}");
        Assert.True(boost[119].Speed > cruise + 8f, $"2 s into the boost the kart is at {boost[119].Speed:0.0} km/h");
        // Three seconds after the boost run the speed must be back within 5 km/h of cruise, so the
        // extra speed does not stay.
        Assert.InRange(after[^1].Speed, cruise - 5f, cruise + 5f);
    }
}
