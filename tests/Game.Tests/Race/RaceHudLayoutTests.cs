/*
 * Boots the whole game, clicks Play and measures where the countdown numbers land on screen while
 * the race waits to start. On each frame with a visible number, the test compares the glyph box
 * with the kart's projected box from KartOnScreen and with the top bar, keeping the tightest gap
 * of each kind. The gaps are judged after the run, so a failure reports the worst frame.
 */
using System.Numerics;
using Kovir.Engine.Rendering;
using Kovir.Engine.UI;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

/// <summary>Where the race HUD draws over the race, in the real game from the menu's Play.</summary>
public sealed class RaceHudLayoutTests : IDisposable
{
    private GameDriver? _game;

    /// <summary>
    /// The field is still null if the test fails before Boot returns.
    /// </summary>
    public void Dispose() => _game?.Dispose();

    /// <summary>The screen box of the player's kart and driver as the main camera shows them (the ground shadow left out).</summary>
    private static Rect KartOnScreen(CarEffects kart)
    {
        var cam = Camera.Main!;
        // Starting inside out lets the first projected corner set both ends.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in kart.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Material is { Transparent: true } || r.Mesh == null) continue;
            var b = r.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                // The low three bits of i choose the corner: i = 5 (binary 101) takes Max.X,
                // Min.Y, Max.Z. Perspective can put any of the eight outermost.
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = cam.WorldToScreenPoint(corner);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return Rect.MinMax(min, max);
    }

    [Fact]
    public void The_countdown_numbers_are_drawn_above_the_players_kart_and_below_the_top_bar()
    {
        var store = GameDriver.ConsentedStore();
        store.SetInt(PlayerData.KeyTutorialCompleted, (int)TutorialState.COMPLETED);
        var game = _game = GameDriver.Boot(store);
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => game.CurrentScreen == ScreenType.GAMEPLAY && Gameplay.Instance?.m_CountdownHandler?.IsCounting == true, 60 * 30),
            $"the countdown did not start; screen {game.CurrentScreen}");
        var countdown = Gameplay.Instance!.m_CountdownHandler!;
        var bar = Gameplay.Instance.m_CharacterProgress!.Transform.Find("Bar")!.SceneObject;

        var shown = new HashSet<string>();
        // the smallest room the numbers leave above the kart and below the bar, with what made it
        (float room, string at) overKart = (float.MaxValue, ""), underBar = (float.MaxValue, "");
        game.RunUntil(() =>
        {
            var text = countdown.m_Text!;
            // Numbers faded to almost nothing are skipped, and so is the closing "GO!!".
            if (text.Value is "3" or "2" or "1" && text.Color.A > 0.05f)
            {
                shown.Add(text.Value);
                var glyphs = DrawnUi.GlyphRect(text);
                var kart = KartOnScreen(GameController.Instance!.Player!);
                var top = DrawnUi.ScreenRect(bar);
                // Screen y grows upwards here: glyphs starting at 500 over a kart ending at 460
                // leave 40, and a negative gap is an overlap.
                if (glyphs.YMin - kart.YMax < overKart.room) overKart = (glyphs.YMin - kart.YMax, $"\"{text.Value}\" {glyphs}, kart {kart}");
                if (top.YMin - glyphs.YMax < underBar.room) underBar = (top.YMin - glyphs.YMax, $"\"{text.Value}\" {glyphs}, bar {top}");
            }
            return GameController.isGameStarted;
        }, 60 * 10);
        // Also proves that gaps were sampled, as the untouched float.MaxValue would pass below.
        Assert.Equal(new[] { "1", "2", "3" }, shown.Order());
        Assert.True(overKart.room >= 0f, $"the countdown is drawn over the kart: {overKart.at}");
        Assert.True(underBar.room >= 0f, $"the countdown is drawn into the top bar: {underBar.at}");
    }
}
