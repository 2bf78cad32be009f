/*
 * Runs the same triggered event in two headless hosts, once prepared in advance and once built at
 * the trigger, and demands that both give the same transcript. PlayTwice builds the trigger,
 * spawns the event, steps 180 frames while writing positions, particle counts and play commands as
 * text, destroys it all and spawns again. Pose and F turn transforms into exact text, so even a
 * tiny drift in one float changes a line and fails the comparison.
 */
using System.Globalization;
using System.Numerics;
using Kovir.Engine.Audio;
using Kovir.Engine.Rendering;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;

namespace Kovir.Game.Tests.Race;

public sealed class WitchEventTests
{
    /// <summary>
    /// Sixty samples 10 units apart run straight along Z from 0 to 590; the 600 passed after them
    /// is one more step past the last.
    /// </summary>
    private static readonly TrackRibbon Road = new(Enumerable.Range(0, 60)
        .Select(i => new TrackSample(i * 10f, new Vector3(0f, 0f, i * 10f), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 12f, 0f)).ToList(), 600f, true);

    [Fact]
    public void A_witch_event_built_with_the_race_plays_out_as_one_built_at_the_trigger_and_a_second_trigger_builds_its_own()
    {
        var built = PlayTwice(prepare: false);
        var prepared = PlayTwice(prepare: true);
        // Each list should hold 2 rounds of 180 frames, 360 lines. Without this check, extra lines
        // in the prepared run would go unnoticed by the loop.
        Assert.Equal(built.Count, prepared.Count);
        for (int i = 0; i < built.Count; i++) Assert.Equal(built[i], prepared[i]);
    }

    // the event triggered, watched for three seconds, cleared as its destroyer clears it, then triggered again:
    // one line a frame of what the event shows and plays
    private static List<string> PlayTwice(bool prepare)
    {
        using var host = new HeadlessHost();
        var backend = (SilentAudioBackend)AudioOutput.Backend;
        var trigger = HazardPlacement.BuildWitch(new SceneObject("Hazards").Transform, Road, new HazardEntry { type = "Witch", at = 0.1f, lateral = 1f, lap = -1 }, 5);
        host.Step();
        // Marks the end of the command list so that Skip(heard) sees just what was issued later.
        int heard = backend.Commands.Count;
        SceneObject? ready = null;
        if (prepare)
        {
            trigger.PrepareEvent();
            // The prepared object is inactive, so the search must include inactive ones; Single
            // also fails if preparing made more than one.
            ready = EngineObject.FindObjectsOfType<Witch>(includeInactive: true).Single().SceneObject;
            Assert.False(ready.ActiveSelf);
        }
        var lines = new List<string>();
        host.Step();
        // putting the event away plays nothing
        Assert.DoesNotContain(backend.Commands.Skip(heard), c => c.StartsWith("play", StringComparison.Ordinal));

        SceneObject? first = null;
        for (int round = 0; round < 2; round++)
        {
            trigger.SpawnEnemy();
            // The prepared object serves the first trigger. The first round destroys it, so the
            // second must come up with another.
            if (round == 0 && ready != null) Assert.Same(ready, trigger.WitchEntity);
            if (round == 1) Assert.NotSame(first, trigger.WitchEntity);
            first = trigger.WitchEntity;
            var witch = trigger.WitchEntity!.GetComponent<Witch>()!;
            for (int frame = 0; frame < 180; frame++)
            {
                // Taken again before each step, so a line lists the sounds of its own frame.
                heard = backend.Commands.Count;
                host.Step();
                var plays = backend.Commands.Skip(heard).Where(c => c.StartsWith("play", StringComparison.Ordinal)).Select(c => c.Split(' ')[^1]);
                lines.Add($"{round}/{frame}: witch {Pose(trigger.WitchEntity!.Transform)} flyer {Pose(trigger.WitchEntity.Transform.GetChild(0))} " +
                          $"spell {witch.fx[0].ParticleCount} | " +
                          string.Join(" ", trigger.ObstacleEntity.Where(o => o.IsAlive()).Select(o => "obstacle " + Pose(o.Transform))) + " | " +
                          string.Join(" ", trigger.ParticleObject.Where(o => o.IsAlive()).Select(o => $"puff {Pose(o.Transform)} {o.GetComponent<ParticleEmitter>()!.ParticleCount}")) + " | " +
                          (witch.Spawned is { } sent && sent.IsAlive()
                              ? $"{sent.Name} {Pose(sent.Transform)} sounding {sent.GetComponentsInChildren<AudioSource>().Count(a => a.IsPlaying)}"
                              : "nothing sent") +
                          " | plays " + string.Join(",", plays));
            }
            // Obstacles and puffs are destroyed separately from the witch; those already gone are
            // skipped.
            foreach (var o in trigger.ObstacleEntity) if (o.IsAlive()) EngineObject.Destroy(o);
            foreach (var o in trigger.ParticleObject) if (o.IsAlive()) EngineObject.Destroy(o);
            EngineObject.Destroy(trigger.WitchEntity!);
            host.Step();
        }
        return lines;
    }

    private static string Pose(Transform t) => F(t.Position.X) + "," + F(t.Position.Y) + "," + F(t.Position.Z) + "@" +
                                               F(t.Rotation.X) + "," + F(t.Rotation.Y) + "," + F(t.Rotation.Z) + "," + F(t.Rotation.W);

    /// <summary>
    /// The round-trip format keeps the full float value, and the invariant culture keeps the
    /// decimal point the same on each machine.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
