using System.Numerics;
using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Content.Race;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.PowerUpEffects;

namespace Kovir.Game.Tests.Race;

/// <summary>
/// Power-ups in a whole headless race on a built track: the player's kart drives on its autopilot and fires at an
/// AI kart that the test puts ahead of it (held still on the road) or behind it (driving up to what was laid).
/// </summary>
public sealed class PowerUpRaceTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly List<PowerHit> _hits = new();
    private GameController _race = null!;
    private CarEffects _player = null!, _target = null!;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private void StartRace()
    {
        var level = RaceTestKit.Level(("Orvik", 80f));
        level.totalLaps = 9;
        var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = 3, PlayerAutopilot = true });
        _race = parts.Controller;
        _race.onPowerHit.AddListener(_hits.Add);
        Assert.True(_host.RunUntil(() => GameController.isGameStarted, 60 * 30));
        _host.StepSeconds(3);
        _player = _race.Player!;
        _target = _race.Karts.Single(k => !ReferenceEquals(k, _race.Player));
    }

    private List<Vector3> MainPath => _race.trackData!.data[0].wayPoints;

    /// <summary>The main path's waypoint about <paramref name="metres"/> along the road from the player's (negative: behind).</summary>
    private int WaypointFromPlayer(float metres)
    {
        var points = MainPath;
        int n = points.Count, i = _player.TrackWayPoint!.WayPointIndex;
        float along = 0f;
        int step = metres >= 0f ? 1 : -1;
        while (along < MathF.Abs(metres))
        {
            int next = (i + step + n) % n;
            along += Vector3.Distance(points[i], points[next]);
            i = next;
        }
        return i;
    }

    private Quaternion Facing(int i)
    {
        var points = MainPath;
        var d = points[(i + 1) % points.Count] - points[i];
        d.Y = 0f;
        return MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    /// <summary>Holds the AI kart still on the player's path ahead (behind when negative), and lets its progress catch up with where it stands.</summary>
    private void HoldTarget(float metres)
    {
        int i = WaypointFromPlayer(metres);
        // a kart with no top speed is not put back on its path as stuck
        _target.SetKartSpeed(0f);
        _target.Body!.IsKinematic = true;
        // straight onto the path (a kart put down by its own rule would land on the finish gantry)
        _target.Transform.SetPositionAndRotation(MainPath[i], Facing(i));
        _target.Body.Position = MainPath[i];
        _target.Body.Rotation = Facing(i);
        _host.Step(20);
    }

    /// <summary>Puts the AI kart on the road behind a point, driving towards it.</summary>
    private void SendTargetAt(Vector3 point, float metresBehind)
    {
        Release();
        var forward = _player.Transform.Forward;
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        _target.SetPose(point - forward * metresBehind, MathUtil.LookRotation(forward, Vector3.UnitY));
        _target.Body.Velocity = forward * 12f;
    }

    private void Release()
    {
        _target.Body!.IsKinematic = false;
        if (_target.CarController!.maxspeed == 0f) _target.SetKartSpeed(false);
    }

    private bool HitLands(PowerUps p, float seconds)
    {
        int frames = (int)(seconds / _host.FrameDelta);
        return _host.RunUntil(() => _hits.Any(h => h.PowerUp == p && h.VictimName == _target.Name), frames);
    }

    private static T? Laid<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(c => c.SceneObject.ActiveSelf);

    private void Fire(PowerUps p)
    {
        _player.CarController!.powerUps = p;
        _race.UsePowerUps();
        Assert.Equal(PowerUps.None, _player.CarController.powerUps);
    }

    /// <summary>Lets a knock-out or a slow-down run out before the next shot.</summary>
    private void Settle()
    {
        Release();
        _host.StepSeconds(3);
    }

    [Fact]
    public void The_player_fires_each_kind_of_power_up_at_an_AI_kart_and_the_hit_lands()
    {
        StartRace();
        foreach (var p in new[] { PowerUps.Firework, PowerUps.GuidedFirework, PowerUps.Tornado, PowerUps.Boomerang, PowerUps.Freeze, PowerUps.Confusion })
        {
            HoldTarget(p is PowerUps.Freeze or PowerUps.Confusion ? 40f : 25f);
            Assert.Contains(_target, _race.GetAllKartsAhead(_player));
            Fire(p);
            Assert.True(HitLands(p, 4f), $"{p}: no hit; hits {string.Join(", ", _hits)}");
            Settle();
        }

        // the boulder rolls back along the player's path onto a kart held on it
        HoldTarget(-12f);
        Fire(PowerUps.Boulder);
        Assert.True(HitLands(PowerUps.Boulder, 4f), $"Boulder: no hit; hits {string.Join(", ", _hits)}");
        Settle();

        // a kart coming from behind drives into what was laid
        foreach (var p in new[] { PowerUps.SpringTrap, PowerUps.OilSpill })
        {
            Fire(p);
            DynamicColliderObject laid = p == PowerUps.SpringTrap ? Laid<SpringTrap>()! : Laid<OilSpill>()!;
            _host.Step();
            SendTargetAt(laid.Transform.Position, 8f);
            Assert.True(HitLands(p, 4f), $"{p}: no hit; hits {string.Join(", ", _hits)}");
            if (p == PowerUps.OilSpill) Assert.True(_target.IsSlipping);
            Settle();
        }

        // the kart's own effects
        Fire(PowerUps.Shield);
        HoldTarget(25f);
        Fire(PowerUps.Firework);
        _host.StepSeconds(1);
        Release();
        _player.BlastKart(_target);
        Assert.NotEqual(0f, _player.CarController!.maxspeed);
        Assert.True(_player.Transform.Find(CarEffects.ShieldChild)!.SceneObject.ActiveSelf);
        Fire(PowerUps.Boost);
        Assert.True(_player.BoostEffect!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Every_characters_ability_fires_its_power_up_and_shows_on_the_track_or_on_a_kart()
    {
        StartRace();
        foreach (var character in ContentData.Characters)
        {
            var ability = character.PowerUpType;
            _player.Character!.ability = ability;
            HoldTarget(40f);
            _race.UseAbility();
            _host.Step(2);
            bool seen = ability switch
            {
                PowerUps.Firework => Laid<Firework>() != null,
                PowerUps.GuidedFirework => Laid<GuidedFirework>() != null,
                PowerUps.Tornado => Laid<Tornado>() != null,
                PowerUps.Boomerang => Laid<Boomerang>() != null,
                PowerUps.Boulder => Laid<Boulder>() != null,
                PowerUps.SpringTrap => Laid<SpringTrap>() != null,
                PowerUps.OilSpill => Laid<OilSpill>() != null,
                PowerUps.FlowerTrail => Laid<FlowerTrail>() != null,
                PowerUps.Freeze => _target.Transform.Find(CarEffects.FreezeChild)!.SceneObject.ActiveSelf,
                PowerUps.Confusion => _target.Transform.Find(CarEffects.ConfusionChild)!.SceneObject.ActiveSelf,
                PowerUps.Shield => _player.Transform.Find(CarEffects.ShieldChild)!.SceneObject.ActiveSelf,
                PowerUps.Boost => _player.BoostEffect!.SceneObject.ActiveSelf,
                _ => false,
            };
            Assert.True(seen, $"{character.CharacterName}'s {ability} shows nothing");
            Settle();
            _host.StepSeconds(8);
        }
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception || e.Text.Contains("missing") || e.Text.Contains("nothing happens"));
    }
}
