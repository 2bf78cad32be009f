/*
 * Opens the name panel from the menu's header and checks how a name is cut, filtered, paid for and
 * stored. A player without a name gets the free first-name form, and one with a name gets the paid
 * rename form with its own button and a way to close it. BootAndOpen prepares the stored name and
 * gems, and the tests then type and confirm by clicks or by keyboard alone.
 */
using Kovir.Game.Tests.Support;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.FrontEnd;

public sealed class PlayerNameTests : IDisposable
{
    /// <summary>
    /// Full paths keep the lookups inside this panel, as a name such as "CrossButton" could also
    /// match elsewhere.
    /// </summary>
    private const string Card = "/GameManager/ScreenManager/Screen.PlayerNamePanel/Card/";
    private const string HeaderName = "/GameManager/ScreenManager/Header/LeftCorner/Character";
    private GameDriver? _game;

    public void Dispose() => _game?.Dispose();

    private GameDriver BootAndOpen(string name, int gems)
    {
        var store = GameDriver.ConsentedStore();
        _game = GameDriver.Boot(store, _ =>
        {
            // An empty name is left unset, which is what makes the panel treat the player as new.
            if (name.Length > 0) PlayerData.UserName = name;
            var wallet = PlayerData.Inventory;
            wallet.gems = gems;
            wallet.Save();
        });
        _game.Click(HeaderName);
        _game.WaitIdle();
        Assert.True(PanelShows);
        return _game;
    }

    private bool PanelShows => _game!.Screens._loadedScreens[ScreenType.PLAYER_NAME_PANEL].IsActive;
    private string Input => PlayerNamePanel.Instance!.NameText!.Text;

    /// <summary>
    /// Ten gems is the exact price, so the rows with 10 and 9 sit on either side of the limit. A
    /// name with nothing left after filtering is refused, and in a rename it costs nothing.
    /// </summary>
    public static TheoryData<string, string, int, string, string, int, bool> Names => new()
    {
        // case, stored name, gems, typed -> stored name, gems, panel closed
        { "a first name as typed, free", "", 20, "Ace_1.x", "Ace_1.x", 20, true },
        { "a first name filtered", "", 20, "Jo Ha!", "JoHa", 20, true },
        { "a first name cut to seven", "", 20, "ABCDEFGHIJ", "ABCDEFG", 20, true },
        { "a first name of only punctuation", "", 20, "!?-", "", 20, false },
        { "a rename with ten gems", "Ace", 10, "Zed", "Zed", 0, true },
        { "a rename with nine gems", "Ace", 9, "Zed", "Ace", 9, false },
        { "a rename of only punctuation", "Ace", 10, "!!", "Ace", 10, false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Confirming_stores_the_filtered_name_and_a_rename_costs_ten_gems(string name, string stored, int gems, string typed, string expected, int gemsAfter, bool closed)
    {
        var game = BootAndOpen(stored, gems);
        bool rename = stored.Length > 0;
        Assert.Equal(rename ? "change name" : "ENTER A NAME", game.TextOf(Card + "Uppertext"));
        Assert.Equal(rename, game.IsVisible(Card + "CrossButton"));
        Assert.Equal(rename, game.IsVisible(Card + "PriceButton"));
        Assert.Equal(!rename, game.IsVisible(Card + "ChangeButton"));

        game.Type(Card + "NameInput", typed);
        game.Step();
        // While typing, the text is only cut to length; the filter comes at confirmation. "Jo Ha!"
        // therefore still stands in the field here and is stored as "JoHa".
        Assert.Equal(PlayerNamePanel.Cut(typed, PlayerNamePanel.MaxLength), Input);
        game.Click(Card + (rename ? "PriceButton" : "ChangeButton"));
        game.Step(3);

        Assert.Equal(expected, game.SavedString(PlayerData.KeyUserName));
        Assert.Equal(gemsAfter, PlayerData.Inventory.gems);
        Assert.Contains($"\"gems\":{gemsAfter}", game.SavedString(PlayerData.KeyInventory));
        Assert.Equal(!closed, PanelShows);
        // The field is emptied after a refusal too, while the panel stays open for another try.
        Assert.Equal("", Input);
        if (closed)
        {
            Assert.Equal(expected, game.TextOf(HeaderName + "/Name"));
            Assert.True(game.IsVisible("PlayButton"), name);
        }
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and the emoji takes two. After six letters it would occupy
    /// units seven and eight, so it is dropped whole; after five letters it ends exactly at seven
    /// and stays.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", "abcdefg")]
    [InlineData("abcdef\U0001F600", "abcdef")]
    [InlineData("abcde\U0001F600", "abcde\U0001F600")]
    [InlineData("abc", "abc")]
    public void The_cut_keeps_seven_units_without_splitting_a_pair(string text, string cut) =>
        Assert.Equal(cut, PlayerNamePanel.Cut(text, PlayerNamePanel.MaxLength));

    [Fact]
    public void The_keyboard_types_erases_and_confirms_a_first_name_and_Escape_closes_a_rename()
    {
        var game = BootAndOpen("", 20);
        game.Step(2);
        Assert.Equal("NameInput", game.Selected);
        // The field is selected but not yet being edited; Enter starts the typing.
        game.PressKey(Kovir.Engine.Key.Enter);
        game.Host.SetInput(i => i.TypeText("Kovirx"));
        game.Step(2);
        Assert.Equal("Kovirx", Input);
        game.PressKey(Kovir.Engine.Key.Backspace);
        Assert.Equal("Kovir", Input);
        // Backspace while typing erases; it does not back out of the panel
        Assert.True(PanelShows);
        game.PressKey(Kovir.Engine.Key.Enter);
        // The first Enter only ends the typing and moves the selection to the button; the second
        // one presses it.
        Assert.Equal("ChangeButton", game.Selected);
        game.PressKey(Kovir.Engine.Key.Enter);
        game.Step(3);
        Assert.Equal("Kovir", PlayerData.UserName);
        Assert.False(PanelShows);

        game.Click(HeaderName);
        game.WaitIdle();
        Assert.True(PanelShows);
        game.PressKey(Kovir.Engine.Key.Escape);
        game.Step(3);
        Assert.False(PanelShows);
        Assert.Equal("Kovir", PlayerData.UserName);
        // Neither the first name nor the abandoned rename may cost gems.
        Assert.Equal(20, PlayerData.Inventory.gems);
    }
}
