/*
 * Checks the loading screen by driving a booted game step by step and reading the view's scene
 * objects. The test framework builds a new instance for each test, so each one gets its own game,
 * view and level. The view asks for its level through a delegate that reads `_level`, so a test
 * assigns that field first, then calls `Show`, advances time and asserts. The racer list fills
 * over game time, and `isAllPlayersLoaded` is the signal that it has finished or been stopped.
 */
using System.Globalization;
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Shell;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly GameDriver _game = GameDriver.Boot();
    private readonly LoadingScreen _view;
    private Level _level = new();

    public LoadingScreenTests()
    {
        _view = _game.Screens.LoadingScreen!;
        // The lambda captures the field rather than its current value, so a level assigned later
        // in a test is the one the view sees.
        _view.levelSource = () => _level;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Relies on the row layout: a row's first child is the sliding panel, whose third child holds
    /// the name text. Reordering the row's children breaks this lookup.
    /// </summary>
    private List<string> PanelNames() =>
        _view.Contenttransform!.Children.Select(c => c.GetChild(0).GetChild(2).SceneObject.GetComponent<Text>()!.Value).ToList();

    /// <summary>
    /// Calling it without names gives an empty opponent array, not null. Callers may replace
    /// `GameMode` afterwards, but the sprite stays the Classic Battle one.
    /// </summary>
    private static Level Battle(params string[] opponents) => new()
    {
        GameMode = Mode.Classic_Battle,
        LevelMode = new Sprite("Mode_Classic_Battle"),
        battleMode = new Level.BattleMode
        {
            kartCharacterData = opponents.Select(o => new Level.KartCharacterData { characterName = o, kartName = "Kart1_V1", maxSpeed = 80 }).ToArray(),
        },
    };

    [Fact]
    public void The_racer_list_shows_the_player_then_the_first_five_others_in_order_and_completes_after_the_last_wait()
    {
        PlayerData.CurrentCharacter = "Kovir";
        // The player's own name is also among the seven opponents. It must appear once, in front,
        // which leaves six others, and Emry, the sixth, is dropped.
        _level = Battle("Pelta", "Kovir", "Aran", "Bex", "Cole", "Dara", "Emry");
        _view.Show(true);
        Assert.False(_view.isAllPlayersLoaded);
        Assert.Equal("Classic Battle", _view.modeText!.Value);
        Assert.True(_view.leftPanel!.ActiveSelf);
        Assert.False(_view.starPanel!.ActiveSelf);

        // a second show of the same load builds nothing more
        _game.StepSeconds(0.5);
        _view.Show(true);
        // One row is present at half a second; a show that restarted the list would add a second.
        Assert.Single(_view.Contenttransform!.Children);

        Assert.True(_game.RunUntil(() => _view.Contenttransform!.ChildCount == 6, 600));
        // The clock is read as the sixth row appears, so `wait` covers just the pause between the
        // last row and completion.
        double lastAdded = Time.GameTime;
        Assert.True(_game.RunUntil(() => _view.isAllPlayersLoaded, 600));
        double wait = Time.GameTime - lastAdded;
        Assert.InRange(wait, 0.7 - 0.02, 1.0 + 0.02);
        // Gives the last row time to finish sliding before its position and parts are checked
        // below.
        _game.Step(40);
        Assert.Equal(new[] { "KOVIR", "PELTA", "ARAN", "BEX", "COLE", "DARA" }, PanelNames());

        var player = _view.Contenttransform!.GetChild(0).GetChild(0);
        Assert.Equal(_view.playerPanelColor, player.SceneObject.GetComponent<Image>()!.Color);
        Assert.NotEqual(_view.playerPanelColor, _view.Contenttransform.GetChild(1).GetChild(0).SceneObject.GetComponent<Image>()!.Color);
        // slid in, with portrait and name showing, at 1.2 scale
        Assert.All(_view.Contenttransform.Children, c =>
        {
            Assert.Equal(1.2f, c.LocalScale.X, 3);
            Assert.Equal(0f, c.GetChild(0).LocalPosition.X, 2);
            Assert.True(c.GetChild(0).GetChild(1).SceneObject.ActiveSelf && c.GetChild(0).GetChild(2).SceneObject.ActiveSelf);
        });

        _view.Hide();
        _game.Step();
        Assert.Equal(0, _view.Contenttransform.ChildCount);
        Assert.True(_view.isAllPlayersLoaded);
    }

    [Fact]
    public void Every_racer_row_stays_inside_the_list_while_it_slides_in_and_ends_fully_shown()
    {
        _level = Battle("Pelta", "Aran", "Bex", "Cole", "Dara");
        _view.Show(true);
        var list = _view.Contenttransform!.Parent!.SceneObject;
        var outside = new List<string>();
        // The condition doubles as a probe: on each check it measures the list and its rows again,
        // records any overflow beyond half a unit, and stops once loading completes. The result is
        // ignored here because the flag is asserted right after.
        _game.RunUntil(() =>
        {
            var bounds = DrawnUi.ScreenRect(list);
            foreach (var row in _view.Contenttransform.Children)
            {
                var r = DrawnUi.ScreenRect(row.GetChild(0).SceneObject);
                if (r.XMin < bounds.XMin - 0.5f || r.XMax > bounds.XMax + 0.5f || r.YMin < bounds.YMin - 0.5f || r.YMax > bounds.YMax + 0.5f)
                    outside.Add($"row {row.GetSiblingIndex()} at {Time.GameTime:0.00} s: {r} outside {bounds}");
            }
            return _view.isAllPlayersLoaded;
        }, 60 * 10);
        Assert.True(_view.isAllPlayersLoaded);
        // Taking three entries keeps a failure message short when a row is outside for many steps.
        Assert.Empty(outside.Take(3));
        _game.StepSeconds(1);
        Assert.All(_view.Contenttransform.Children, row => Assert.True(_game.IsVisible("/" + row.GetChild(0).GetPath()), $"row {row.GetSiblingIndex()} is not shown"));
    }

    [Fact]
    public void A_hide_during_the_racer_list_stops_it_and_releases_whoever_waits()
    {
        _level = Battle("Pelta", "Aran", "Bex");
        _view.Show(true);
        // Stops while rows are still being added; the next assertion proves that the hide
        // interrupts real work.
        _game.StepSeconds(1.2);
        Assert.False(_view.isAllPlayersLoaded);
        _view.Hide();
        Assert.True(_view.isAllPlayersLoaded);
        // Leaves enough time for a list that was still running to add a row or log an error.
        _game.StepSeconds(3);
        Assert.Equal(0, _view.Contenttransform!.ChildCount);
        Assert.Empty(_game.Errors);
    }

    public static IEnumerable<object[]> Modes => new[]
    {
        new object[] { Mode.Coin_Challenge, "Stars", "Coin Challenge" },
        new object[] { Mode.Clock_Rush, "Clock", "Clock Rush" },
        new object[] { Mode.Time_Gate_Rush, "TimeGates", "Time Gate Rush" },
        new object[] { Mode.Boss_Challenge, "Racers", "Boss Challenge" },
    };

    /// <summary>
    /// Exactly one of the four panels may be active, since the filtered names are compared with a
    /// one-element array. Boss Challenge alone lists racers here, so it is still loading when
    /// `Show` returns, while the other modes are complete at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_shows_its_own_goal_panel_and_name(Mode mode, string panel, string name)
    {
        _level = Battle("Pelta");
        _level.GameMode = mode;
        _level.coinChallenge.coinsCollected = new[] { 30, 20, 10 };
        _view.Show(true);
        var shown = new[] { _view.starPanel!, _view.clockPanel!, _view.clockGatePanel!, _view.leftPanel! }.Where(p => p.ActiveSelf).Select(p => p.Name);
        Assert.Equal(new[] { panel }, shown);
        Assert.Equal(name, _view.modeText!.Value);
        Assert.Same(_level.LevelMode, _view.CharacterImage!.Sprite);
        Assert.False(_view.splashScreen!.ActiveSelf);
        Assert.Equal(mode != Mode.Boss_Challenge, _view.isAllPlayersLoaded);
        if (mode == Mode.Coin_Challenge)
        {
            Assert.Equal(new[] { "30", "20", "10" }, _view.starText.Select(t => t.Value));
            // The first threshold, 30, is the one for three stars, so the order of the array
            // matters.
            Assert.Equal("Collect 30 coins to earn 3 stars", _view.descriptionText!.PlainText);
        }
    }

    [Fact]
    public void The_percentage_is_truncated_and_formatted_in_the_invariant_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting would write 12.5 with a comma, which exposes any culture-dependent
        // formatting.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // 0.999 gives 99%, not 100%. 0.29f lies slightly below 0.29: multiplied by 100 as a
            // float it rounds to 29, but truncating a double product would show 28%.
            foreach (var (p, shown) in new[] { (0.5f, "50%"), (1f, "100%"), (0.999f, "99%"), (0f, "0%"), (0.29f, "29%"), (0.125f, "12%") })
            {
                _view.UpdateLoadingPercentage(p);
                Assert.Equal(shown, _view.loadingPercentText!.Value);
            }
            Assert.Contains(_game.Logs, e => e.Text == "Loading percent is : 12.5");
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_download_view_and_the_splash_switch_their_parts_and_the_splash_details_show_until_the_first_hide()
    {
        // the start-up switch has hidden the view once
        _view.Show(false);
        Assert.True(_view.splashScreen!.ActiveSelf);
        Assert.False(_view.splashData!.ActiveSelf);

        _view.ShowDownloader();
        Assert.True(_view.IsShowingDownloading());
        Assert.Equal("0%", _view.loadingPercentText!.Value);
        Assert.False(_view.splashScreen.ActiveSelf || _view.gameStats!.ActiveSelf || _view.loadingIcon!.ActiveSelf);
        Assert.Equal(_view.Transform.Parent!.ChildCount - 1, _view.Transform.GetSiblingIndex());

        _level = Battle();
        _level.GameMode = Mode.Clock_Rush;
        // This show has to end the download state and bring back the two parts that
        // `ShowDownloader` switched off.
        _view.Show(true);
        Assert.False(_view.IsShowingDownloading());
        Assert.True(_view.gameStats!.ActiveSelf && _view.loadingIcon!.ActiveSelf);
        _view.Hide();
        Assert.False(_view.IsShowing);
    }

    [Fact]
    public void ListRandom_keeps_every_string()
    {
        var list = new List<string> { "a", "b", "c", "d", "e" };
        var shuffled = _view.ListRandom(list);
        // Both sides are sorted because the shuffled order is unpredictable; the last assertion
        // shows that the input list is not reordered in place.
        Assert.Equal(list.OrderBy(s => s), shuffled.OrderBy(s => s));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, list);
    }
}
