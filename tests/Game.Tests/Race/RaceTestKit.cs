using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Kovir.Game.Tests.Race;

internal sealed class FakeLoadingView : IRaceLoadingView
{
    public bool OpponentListShown { get; set; }
    public int Hides;
    /// <summary>
    /// Stays at -1 until Hide is called, which no game time would give.
    /// </summary>
    public float HiddenAt = -1f;

    public void Hide()
    {
        Hides++;
        HiddenAt = Time.GameTime;
    }
}

internal sealed class FakeGauge : IStartBoostGauge
{
    public bool InZone;
    public float WritesBoost = 10f;
    public bool Running, Hidden;

    public void CheckSpeedBoost(bool run) => Running = run;

    /// <summary>
    /// Stops the needle and, inside the zone, writes the boost into the live controller before it
    /// returns, so the caller finds boostValue already set. Without a live controller nothing is
    /// written, but the answer is still InZone.
    /// </summary>
    public bool ShouldGetSpeedBoost()
    {
        Running = false;
        if (InZone && GameController.Instance is { } race) race.boostValue = WritesBoost;
        return InZone;
    }

    public void HideSpeedBoostHUD() => Hidden = true;
}

/// <summary>
/// Opening the step only adds to the count; the time scale is left to the test.
/// </summary>
internal sealed class FakeTutorial : IRaceTutorial
{
    public int Opened;
    public void OpenBoostStep() => Opened++;
}

/// <summary>Records what the race controller tells the race screen.</summary>
internal sealed class FakeRaceScreen : IRaceScreen
{
    /// <summary>Game times at which the countdown was started.</summary>
    public readonly List<float> Countdown = new();
    public readonly List<string> Characters = new();
    public RaceSession? Race;
    public int StopTracking, StartTracking;
    public bool ControlsActive;
    public readonly List<(Collectibles what, int amount)> Collected = new();

    public void ShowRace(RaceSession race)
    {
        Race = race;
        // Names are added to the list, so a second ShowRace would show up as repeated racers.
        Characters.AddRange(race.Racers.Select(r => r.Name));
    }

    /// <summary>
    /// The methods with empty bodies leave no trace, so a test cannot tell from this fake whether
    /// they were called.
    /// </summary>
    public void ShowPausePanel(bool show) { }
    public void SetAbility(string characterName) { }
    public void ActivatePowerUp(PowerUps powerUp) { }
    public void DriftBoostIndicator(CarEffects player) { }
    public void StartCountdown() => Countdown.Add(Time.GameTime);
    public void StartTrackingProgress() => StartTracking++;
    public void StopTrackingProgress() => StopTracking++;
    public void SetGameControlsActive(bool active) => ControlsActive = active;
    public void EnableAbility() { }
    public void Collect(Collectibles collectible, int amount) => Collected.Add((collectible, amount));
    public void ShowSpeedLines(bool show) { }
    public void ShowPowerUpUsage(PowerHit hit) { }
    public void ShowFlag() { }
    public int Pops;
    public void PopTimer() => Pops++;
}

internal static class RaceTestKit
{
    /// <summary>A Classic Battle on the first village circuit with the given opponents (character, speed), all in the first kart.</summary>
    public static Level Level(params (string character, float speed)[] opponents)
    {
        // Starts from a complete default level and overwrites only what the tests rely on.
        var level = ContentData.DefaultLevel(ContentData.DefaultSceneName);
        level.Name = "Level T";
        level.track = TrackCatalog.Layouts.First(l => l.fork == null).name;
        level.totalLaps = 2;
        level.battleMode.kartCharacterData = opponents
            .Select(o => new Level.KartCharacterData { characterName = o.character, kartName = PlayerData.DefaultKart, maxSpeed = o.speed })
            .ToArray();
        // Comes after the track name is set to the first layout without a fork.
        TrackCatalog.AssignTrack(level, EnvironmentType.VILLAGE);
        return level;
    }

    /// <summary>Every character but the player's, in file order.</summary>
    public static string[] Others() =>
        ContentData.Characters.Select(c => c.CharacterName).Where(n => n != PlayerData.CurrentCharacter).ToArray();

    /// <summary>
    /// Views and player data must be in place before this call, since one frame has already run
    /// when the parts come back. The seed fixes the order in which AI karts get their speeds.
    /// </summary>
    public static RaceSceneParts Race(HeadlessHost host, Level level, int seed = 1)
    {
        var parts = RaceScene.Build(new RaceSceneOptions { Level = level, Seed = seed });
        host.Step();
        return parts;
    }
}
