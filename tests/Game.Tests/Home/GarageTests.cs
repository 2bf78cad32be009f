using Kovir.Game.Tests.Support;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;
using Xunit.Abstractions;

namespace Kovir.Game.Tests.Home;

public sealed class GarageTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private GarageTestsGame? _g;
    public GarageTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _g?.Dispose();

    [Fact]
    public void Smoke()
    {
        var game = GameDriver.Boot(GameDriver.ConsentedStore());
        _g = new GarageTestsGame(game);
        game.Click("GarageButton");
        game.WaitForScreen(ScreenType.CHARACTER_SELECT);
        Assert.True(game.RunUntil(() => CharacterSelect.Instance!.IsReady, 600));
        _out.WriteLine(string.Join(" | ", game.VisibleTexts()));
        foreach (var e in game.Errors) _out.WriteLine("ERR " + e);
        game.Click("BackButton");
        game.WaitForScreen(ScreenType.MAIN_MENU);
        game.Click("LevelSelectButton");
        game.WaitForScreen(ScreenType.LEVEL_SELECT);
        game.Step(30);
        _out.WriteLine(string.Join(" | ", game.VisibleTexts()));
        foreach (var e in game.Errors) _out.WriteLine("ERR " + e);
    }
}

public sealed class GarageTestsGame : IDisposable
{
    public GarageTestsGame(GameDriver g) => G = g;
    public GameDriver G { get; }
    public void Dispose() => G.Dispose();
}
