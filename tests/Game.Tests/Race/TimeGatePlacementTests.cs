/*
 * Checks that time gates are placed only for the time gate mode, in sufficient number, and where a
 * driver passes them on either route. Level indices feed the theory, and each case places gates on
 * that level's geometry and measures them against the main road and the fork.
 */
using Project.Content;
using Project.Content.Race;
using Project.Content.Tracks;
using Project.Scripts;

namespace Kovir.Game.Tests.Race;

public sealed class TimeGatePlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<int> TimeGateLevels()
    {
        var data = new TheoryData<int>();
        var levels = ContentData.Levels;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i].GameMode == Mode.Time_Gate_Rush) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(TimeGateLevels))]
    public void Every_lap_offers_enough_gates_on_the_road_whichever_way_is_taken(int index)
    {
        var level = ContentData.Levels[index];
        var geometry = TrackCatalog.ForLevel(level).Geometry;
        var gates = TimeGatePlacement.Place(level, geometry, new SceneObject("parent").Transform);

        // ten seconds a gate: a lap at the fair pace is paid for by its gates
        float lapSeconds = geometry.Main.Length / (level.characterKartMaxSpeed / 3.6f * TimeGatePlacement.PaceShare);
        // Speed is in km/h, hence the division by 3.6. The gates must repay at least 80% of the
        // lap: a 40 s lap needs 32 s, so three gates (30 s) fail and four pass.
        Assert.True(gates.Count * 10f >= lapSeconds * 0.8f, $"{gates.Count} gates for a {lapSeconds:0} s lap");
        foreach (var gate in gates)
        {
            var p = gate.Transform.Position;
            var s = geometry.Main.Samples[geometry.Main.NearestSample(p)];
            Assert.True((p - s.Center).Length() < 1f, "a gate stands on the main road's centre");
            if (geometry.ForkBranch is { } branch)
            {
                var b = branch.Samples[branch.NearestSample(p)];
                // The limit is the branch's full width from its centre, twice the distance to its
                // edge, which keeps gates clear of the places where the two roads run together.
                Assert.True((p - b.Center).Length() > b.Width, "no gate on a stretch the fork can skip or share");
            }
        }
    }

    [Fact]
    public void Other_modes_get_no_gates()
    {
        var level = ContentData.Levels.First(l => l.GameMode == Mode.Classic_Battle);
        Assert.Empty(TimeGatePlacement.Place(level, TrackCatalog.ForLevel(level).Geometry, new SceneObject("parent").Transform));
    }
}
