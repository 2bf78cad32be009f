/*
 * Measures the seated driver from the world bounds of its drawn head and arm meshes, converted
 * into the kart's own space. A test takes a rest measurement with Drawn, starts a pose through one
 * of the driver's animation methods, steps the headless host and compares a new measurement with
 * the first. The host is a field, so it exists before the constructor instantiates the kart.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content.Art;
using Project.Content.Race;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

/// <summary>The seated driver as drawn: where its head and hands are as it steers, wins, loses and jumps.</summary>
public sealed class DriverPoseTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly CarEffects _kart;
    private readonly Character _driver;

    public DriverPoseTests()
    {
        _kart = KartTemplates.Instantiate(PlayerData.DefaultKart, "Trellox", null)!;
        // The scene has no ground, so a dynamic body would fall while the poses play.
        _kart.Body!.IsKinematic = true;
        _driver = _kart.Character!;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Single throws unless exactly one renderer has the name, so a missing or doubled part fails
    /// here and not as an odd measurement.
    /// </summary>
    private MeshRenderer Part(string name) =>
        _driver.SceneObject.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == name);

    /// <summary>Head centre and the highest point of either hand, in the kart's own space (x right, y up, z forward).</summary>
    private (Vector3 head, float hands) Drawn()
    {
        // A transform that can't be inverted, such as one with zero scale, leaves the measurements
        // in world space.
        var toKart = Matrix4x4.Invert(_kart.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var head = Vector3.Transform(Part(CharacterArt.HeadName).WorldBounds.Center, toKart);
        float hands = float.MinValue;
        foreach (var arm in new[] { CharacterArt.ArmLeftName, CharacterArt.ArmRightName })
        {
            var b = Part(arm).WorldBounds;
            // The bits of i choose min or max per axis: i = 5 gives Max.X, Min.Y, Max.Z. All eight
            // corners are converted because, on a tilted kart, the highest corner in the world
            // need not be the highest in kart space.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                hands = MathF.Max(hands, Vector3.Transform(corner, toKart).Y);
            }
        }
        return (head, hands);
    }

    private void Steer(float input, double seconds)
    {
        // Counts 60 steps to the second, so 0.5 s gives 30 frames; the cast drops any fraction.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            _driver.SteerAnimation(input);
            _host.Step();
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_driver_leans_into_the_turn_and_back_upright(float steer)
    {
        var rest = Drawn();
        Steer(steer, 0.5);
        var leaning = Drawn();
        // Multiplying by steer folds both directions into one check: a move of -0.08 m steering -1
        // counts as 0.08 and passes.
        Assert.True((leaning.head.X - rest.head.X) * steer > 0.06f, $"the head moved {leaning.head.X - rest.head.X:0.000} m sideways steering {steer}");
        Steer(0f, 0.5);
        Assert.Equal(rest.head.X, Drawn().head.X, 3);
    }

    [Fact]
    public void A_win_raises_the_hands_above_the_head_and_keeps_cheering()
    {
        var rest = Drawn();
        Assert.True(rest.hands < rest.head.Y, "the hands start on the wheel, below the head");
        // The lean built up here gives the cheer something to undo; the range check below allows 3
        // cm of it to remain.
        Steer(1f, 0.3);
        _driver.WinAnimation();
        _host.StepSeconds(DriverPose.CheerRiseSeconds + 0.1);
        var cheer = Drawn();
        Assert.True(cheer.hands > cheer.head.Y + 0.05f, $"hands at {cheer.hands:0.00} m, head at {cheer.head.Y:0.00} m");
        // upright again while it cheers, and still cheering seconds later
        Assert.InRange(cheer.head.X - rest.head.X, -0.03f, 0.03f);
        _host.StepSeconds(5);
        Assert.True(Drawn().hands > Drawn().head.Y);
    }

    [Fact]
    public void A_loss_slumps_the_driver_with_the_head_down_and_forward()
    {
        var rest = Drawn();
        _driver.LooseAnimation();
        _host.StepSeconds(DriverPose.SlumpSeconds + 0.1);
        var slump = Drawn();
        Assert.True(rest.head.Y - slump.head.Y > 0.04f, $"the head dropped {rest.head.Y - slump.head.Y:0.000} m");
        Assert.True(slump.head.Z - rest.head.Z > 0.04f, $"the head moved {slump.head.Z - rest.head.Z:0.000} m forward");
        Assert.True(slump.hands < slump.head.Y);
    }

    [Fact]
    public void An_air_trick_throws_the_arms_up_and_back_to_the_wheel()
    {
        var rest = Drawn();
        _driver.PerformAir();
        _host.StepSeconds(DriverPose.AirSeconds / 2);
        Assert.True(Drawn().hands > rest.hands + 0.1f);
        // With the half already stepped this makes one and a half times AirSeconds, well past the
        // end of the trick.
        _host.StepSeconds(DriverPose.AirSeconds);
        Assert.Equal(rest.hands, Drawn().hands, 3);
    }
}
