/*
 * Checks how screen data is parsed, how a single-instance screen guards its slot, and how the
 * screen manager outlives scene loads. The parsing tests feed text straight to ScreenData, the
 * slot test adds components in a bare HeadlessHost, and the reload test boots a whole game. A
 * LogCapture, created with the test class and disposed after the test, collects what is logged, so
 * that the tests can tell a reported problem from a silent one.
 */
using System.Collections;
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Shell;

public sealed class ScreenDataAndSingletonTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Closing the generic base over this type gives it an Instance slot separate from those of the
    /// game's own screens.
    /// </summary>
    private sealed class SoloScreen : BaseScreen<SoloScreen>
    {
        public override IEnumerator EnterAsync(ScreenType previous) { yield return null; }
        public override IEnumerator ExitAsync(ScreenType next) { yield return null; }
        public override void OnBack() { }
    }

    [Fact]
    public void The_shipped_groups_hold_every_screen_once_and_every_template_is_registered()
    {
        // The host is given the game, because the template check below needs the game's
        // registrations in its resources.
        using var host = new HeadlessHost(new KovirGame());
        var data = ScreenData.ParseGroups(GameData.ReadText(ScreenData.GroupsFile));
        var assets = data.groups.SelectMany(g => g.screens).Concat(data.common.screens).ToList();
        // Sorted sequences are compared rather than sets, so a type listed twice fails just as a
        // missing one does. NONE is left out because it stands for no screen.
        Assert.Equal(Enum.GetValues<ScreenType>().Where(t => t != ScreenType.NONE).OrderBy(t => t), assets.Select(a => a.screenType).OrderBy(t => t));
        Assert.All(assets, a => Assert.True(host.Runtime.Resources.HasTemplate(a.reference), a.reference));
        Assert.Contains(data.groups.Single(g => g.groupId == Constants.GROUP_HOME).screens, a => a.screenType == ScreenType.MAIN_MENU);
        Assert.True(data.groups.Single(g => g.groupId == Constants.GROUP_GAME).IsScreenMember(ScreenType.GAMEPLAY));
        Assert.True(data.groups.Single(g => g.groupId == Constants.GROUP_GAME).IsScreenMember(ScreenType.TUTORIAL_PANEL));

        var header = ScreenData.ParseHeader(GameData.ReadText(ScreenData.HeaderFile));
        Assert.True(header.screenHeaderElements.ContainsKey(ScreenType.MAIN_MENU));
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Broken_screen_data_is_logged_and_left_out_and_unusable_files_fall_back()
    {
        var groups = ScreenData.ParseGroups("""
            { "common": [ { "type": "SETTINGS_PANEL", "template": "S" }, { "type": "NOPE", "template": "X" } ],
              "groups": [ { "groupId": 0, "screens": [ { "type": "MAIN_MENU", "template": "M" }, { "type": "SHOP" }, { "type": "MAIN_MENU", "template": "M2" } ] },
                          { "groupId": 0, "screens": [] }, { "screens": [] } ] }
            """);
        Assert.Equal(new[] { "S" }, groups.common.screens.Select(a => a.reference));
        Assert.Single(groups.groups);
        Assert.Equal(new[] { "M" }, groups.groups[0].screens.Select(a => a.reference));
        // One error for each rejected entry: the type NOPE, SHOP without a template, the second
        // MAIN_MENU, the second group 0 and the group without a groupId make 5.
        Assert.Equal(5, _log.Entries.Count(e => e.Type == LogType.Error));

        // The inputs are null, malformed JSON, an array as root, and well-formed groups without a
        // main menu. Each gives one group with one screen, so the SHOP entry of the last is
        // discarded, not kept beside the fallback.
        foreach (var bad in new[] { null, "{ broken", "[]", """{ "groups": [ { "groupId": 1, "screens": [ { "type": "SHOP", "template": "S" } ] } ] }""" })
        {
            var fallback = ScreenData.ParseGroups(bad);
            Assert.Equal(ScreenData.MainMenuTemplate, fallback.groups.Single().screens.Single().reference);
        }

        // Only BACK_BUTTON in LEFT_CORNER survives: WINGS, the TOP place without elements and the
        // screen NOWHERE are dropped without losing their valid neighbours.
        var header = ScreenData.ParseHeader("""{ "screens": [ { "screen": "SHOP", "places": [ { "headerPosition": "LEFT_CORNER", "elements": [ "BACK_BUTTON", "WINGS" ] }, { "headerPosition": "TOP" } ] }, { "screen": "NOWHERE" } ] }""");
        var shop = header.screenHeaderElements[ScreenType.SHOP];
        Assert.Equal(Header.HeaderElements.BACK_BUTTON, shop.Single().elements.Single());
        Assert.Single(header.screenHeaderElements);
        Assert.Empty(ScreenData.ParseHeader(null).screenHeaderElements);
    }

    [Fact]
    public void A_second_copy_of_a_single_screen_destroys_itself_and_the_slot_empties_with_the_instance()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("A").AddComponent<SoloScreen>();
        var copy = new SceneObject("B").AddComponent<SoloScreen>();
        Assert.Same(first, SoloScreen.Instance);
        Assert.False(copy.IsAlive());
        Assert.Contains(_log.Entries, e => e.Text == "SoloScreen Duplicate instance is created B");

        // Destroying the holder must empty the slot at once, with no frame stepped between.
        // Otherwise C would be treated as a duplicate, as B was.
        EngineObject.Destroy(first.SceneObject);
        Assert.Null(SoloScreen.Instance);
        var next = new SceneObject("C").AddComponent<SoloScreen>();
        Assert.Same(next, SoloScreen.Instance);
    }

    [Fact]
    public void The_screen_manager_its_screens_and_views_survive_a_scene_reload_once_each()
    {
        using var game = GameDriver.Boot();
        var manager = game.Screens;
        var screens = manager.GetComponentsInChildren<IScreen>(true);
        // The builder runs on every load while the first manager lives on, so each round could
        // leave a second one behind.
        game.Runtime.RegisterScene("Home", _ =>
        {
            ManagerCatalog.BuildGameManager();
            new SceneObject("Stage");
        });
        // The second round shows that the first reload left the manager fit to survive another.
        for (int round = 0; round < 2; round++)
        {
            game.Runtime.LoadScene("Home");
            game.Step(5);
            Assert.Equal("Home", game.Runtime.ActiveScene.Name);
            Assert.Same(manager, ScreenManager.Instance);
            // Passing true counts inactive objects too, so a hidden duplicate would also fail
            // these checks.
            Assert.Single(EngineObject.FindObjectsOfType<ScreenManager>(true));
            Assert.Single(EngineObject.FindObjectsOfType<LoadingScreen>(true));
            Assert.Single(EngineObject.FindObjectsOfType<DialogBox>(true));
            Assert.Equal(screens, manager.GetComponentsInChildren<IScreen>(true));
            Assert.Equal(ScreenType.MAIN_MENU, game.CurrentScreen);
            Assert.True(manager.CurrentScreen!.IsActive);
        }
        Assert.Empty(game.Errors);
    }
}
