/*
 * Checks how the cross-promotion front passes scene locations to its module while being switched
 * on and off. A step list is run against the static front, and a fake module records what arrives.
 * Switching off sends null to the module; locations registered meanwhile are held, and switching
 * on delivers the latest one, or null if there was none.
 */
using QVP.Core.Modules;
using Kovir.Game.Tests.Ads;

namespace Kovir.Game.Tests.ServiceLayer;

public sealed class CrossPromotionFrontTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string?[], string?[], string?> Cases => new()
    {
        // steps ("off", "on", or a location; "-" is null), what the module receives, the last location handed on
        { "plain registrations", new[] { "MainMenu", "-" }, new string?[] { "MainMenu", null }, null },
        { "location while off applies on", new[] { "MainMenu", "off", "LevelComplete", "on" }, new string?[] { "MainMenu", null, "LevelComplete" }, "LevelComplete" },
        { "off and on with nothing between", new[] { "MainMenu", "off", "on" }, new string?[] { "MainMenu", null, null }, null },
        { "latest while off wins", new[] { "off", "PauseMenu", "LevelComplete", "on" }, new string?[] { null, "LevelComplete" }, "LevelComplete" },
    };

    /// <summary>
    /// For "off", "PauseMenu", "LevelComplete", "on" the module gets null, then LevelComplete;
    /// PauseMenu is overwritten while off and never arrives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ModuleReceivesLocationsOnlyWhileEnabled(string name, string?[] steps, string?[] received, string? current)
    {
        _ = name;
        // Has to exist before the steps run, or the front has no module to deliver to.
        var module = DataAsset.CreateInstance<FakeCrossPromotions>();
        Run(steps);
        Assert.Equal(received, module.Received);
        Assert.Equal(current, CrossPromotions_Core.CurentLocation);
        // The first row never switches the front on, so this also requires it to start enabled.
        Assert.True(CrossPromotions_Core.Enabled == (steps[^1] != "off"));
    }

    [Fact]
    public void WithoutModuleTheFrontOnlyRemembers()
    {
        Run(new[] { "MainMenu", "off" });
        Assert.False(CrossPromotions_Core.Enabled);
        Assert.Null(CrossPromotions_Core.CurentLocation);

        // a module that appears later gets the location remembered while off
        Run(new[] { "PauseMenu" });
        // Created after three steps, the module receives only the location held while off, not the
        // earlier MainMenu or the null from switching off.
        var module = DataAsset.CreateInstance<FakeCrossPromotions>();
        Run(new[] { "on" });
        Assert.Equal(new string?[] { "PauseMenu" }, module.Received);
    }

    private static void Run(IEnumerable<string?> steps)
    {
        foreach (var step in steps)
        {
            switch (step)
            {
                case "off": CrossPromotions_Core.SetEnable(false); break;
                case "on": CrossPromotions_Core.SetEnable(true); break;
                case "-": CrossPromotions_Core.RegisterSceneLocation(null); break;
                default: CrossPromotions_Core.RegisterSceneLocation(step); break;
            }
        }
    }
}
