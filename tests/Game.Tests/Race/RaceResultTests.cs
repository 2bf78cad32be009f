using Kovir.Game.Tests.ServiceLayer;
using Project.Content;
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

    [Fact]
    public void The_finish_saves_the_best_stars_under_the_level_the_race_was_set_up_with()
    {
        PlayerData.CurrentLevel = 2;
        PlayerData.StarsEarned = new Dictionary<int, int> { [2] = 1, [5] = 3 };
        var screen = new FakeRaceScreen { Stars = 0 };
        RaceViews.Screen = screen;
        var race = RaceTestKit.Race(_host, ContentData.Levels[2]).Controller;
        Assert.True(_host.RunUntil(() => GameController.isGameStarted, 60 * 8));
        int laps = race.TotalLaps;

        // the results screen may move the saved level on; the running race keeps its own
        PlayerData.CurrentLevel = 3;
        Assert.Equal(laps, race.TotalLaps);
        race.OnRaceComplete();
        Assert.Equal(1, screen.StopTracking);
        Assert.Equal(new Dictionary<int, int> { [2] = 1, [5] = 3 }, PlayerData.StarsEarned);
        Assert.Equal(Character.LooseTrigger, race.Player!.Character!.LastTrigger);

        screen.Stars = 2;
        race.OnRaceComplete();
        Assert.Equal(2, PlayerData.StarsEarned[2]);
        Assert.False(PlayerData.StarsEarned.ContainsKey(3));
        Assert.Equal(Character.WinTrigger, race.Player.Character.LastTrigger);
    }
}
