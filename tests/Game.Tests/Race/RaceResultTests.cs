using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;

namespace Kovir.Game.Tests.Race;

public sealed class RaceResultTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Theory]
    // stored stars (or none), the race's stars, what is kept
    [InlineData(null, 0, 0)]
    [InlineData(null, -2, -2)]
    [InlineData(null, 3, 3)]
    [InlineData(0, 2, 2)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 2)]
    [InlineData(-2, -1, -1)]
    [InlineData(1, -2, 1)]
    public void The_first_result_is_stored_as_it_is_and_a_later_one_only_when_greater(int? stored, int stars, int kept)
    {
        var best = new Dictionary<int, int> { [7] = 3 };
        if (stored is { } s) best[4] = s;
        GameController.RecordBestStars(best, 4, stars);
        Assert.Equal(kept, best[4]);
        Assert.Equal(3, best[7]);
    }

    [Theory]
    // the level's mode (the player races alone), the race's stars, what is kept over the stored 1, the driver's animation
    [InlineData(Mode.Classic_Battle, 3, 3, Character.WinTrigger)]
    [InlineData(Mode.Coin_Challenge, 0, 1, Character.LooseTrigger)]
    public void The_finish_counts_the_stars_of_the_race_itself_and_saves_the_best_under_the_level_it_was_set_up_with(
        Mode mode, int stars, int kept, string animation)
    {
        PlayerData.CurrentLevel = 2;
        PlayerData.StarsEarned = new Dictionary<int, int> { [2] = 1, [5] = 3 };
        var level = RaceTestKit.Level();
        level.GameMode = mode;
        // no race screen: the race counts its stars on its own
        var race = RaceTestKit.Race(_host, level).Controller;
        Assert.True(_host.RunUntil(() => GameController.isGameStarted, 60 * 8));
        int laps = race.TotalLaps;

        // the results screen may move the saved level on; the running race keeps its own
        PlayerData.CurrentLevel = 3;
        Assert.Equal(laps, race.TotalLaps);
        race.OnRaceComplete();
        Assert.Equal(stars, race.Session.Result!.Stars);
        Assert.Equal(new Dictionary<int, int> { [2] = kept, [5] = 3 }, PlayerData.StarsEarned);
        Assert.Equal(animation, race.Player!.Character!.LastTrigger);
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Warning or LogType.Error);
    }
}
