/*
 * Exercises the race screen's timed parts: ability charge and refill, power-up reel, speed lines,
 * praise text and clean-up. Screen sets up a level with the wanted mode, then the race controller,
 * then the screen, and steps once; the tests call the screen's methods and move time on with the
 * host. Waits are set a little short of or past each limit, so changing a duration in the screen
 * means changing them here. Wallet, level flag and time scale are static, outside the screen
 * object.
 */
using Kovir.Engine.UI;
using Kovir.Game.Tests.ServiceLayer;
using Kovir.Game.Tests.Support;
using Project.Content;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI;

namespace Kovir.Game.Tests.Race;

/// <summary>The race screen's own logic on its real template, with a race controller that only names the level.</summary>
public sealed class GameplayScreenTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The templates must be in the host's runtime before Screen loads the screen by name.
    /// </summary>
    public GameplayScreenTests() => GameplayTemplates.Install(_host.Runtime);

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Counts the calls it receives, so a test can tell a camera that was only fetched from one
    /// that was switched.
    /// </summary>
    private sealed class SpeedLines : Behaviour, ISpeedLines
    {
        public int On, Off;
        public void ActivateSpeedLines() => On++;
        public void DeactivateSpeedLines() => Off++;
    }

    private Gameplay Screen(Mode mode, bool onCanvas = false)
    {
        var level = ContentData.DefaultLevel(ContentData.DefaultSceneName);
        level.GameMode = mode;
        // The level is set while the component is being added, and the controller is in place
        // before the screen is instantiated.
        new SceneObject("Race").AddComponent<GameController>(c => c.level = level);
        Transform? parent = null;
        if (onCanvas)
        {
            var canvas = new SceneObject("Hud");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            // Matches width and height equally against 1920 x 1080. Only the price test asks for
            // this canvas, because it compares what is drawn with its label.
            canvas.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new System.Numerics.Vector2(1920, 1080); s.MatchWidthOrHeight = 0.5f; });
            parent = canvas.Transform;
        }
        var screen = EngineObject.Instantiate(Resources.Load(GameplayTemplates.ScreenTemplate)!, parent).GetComponent<Gameplay>()!;
        _host.Step();
        return screen;
    }


    [Theory]
    [InlineData(Mode.Classic_Battle, true)]
    [InlineData(Mode.Boss_Challenge, true)]
    [InlineData(Mode.Clock_Rush, false)]
    [InlineData(Mode.Time_Gate_Rush, false)]
    [InlineData(Mode.Coin_Challenge, false)]
    public void The_ability_charges_5_s_then_after_use_waits_3_s_for_the_refill_only_in_the_battle_modes(Mode mode, bool runs)
    {
        var screen = Screen(mode);
        screen.EnableAbility();
        // Stops at 4.8 s and then 5.2 s, on either side of the 5 s charge. At 4.8 s the button is
        // off in the battle modes too.
        _host.StepSeconds(4.8);
        Assert.False(screen.m_AbilityButton!.Interactable);
        _host.StepSeconds(0.4);
        Assert.Equal(runs, screen.m_AbilityButton.Interactable);
        Assert.Equal(runs, screen.RingEffect_ability!.ActiveSelf);
        if (!runs)
        {
            // Outside the battle modes the charge starts but doesn't finish: after 5.2 s the flag
            // is still set and the button still off.
            Assert.True(screen.IsAbilityCharging);
            return;
        }
        Assert.Equal(1f, screen.m_AbilityBar!.FillAmount);

        screen.UseAbility();
        Assert.False(screen.m_AbilityButton.Interactable);
        Assert.Equal(0f, screen.m_AbilityBar.FillAmount);
        // Checks at 2.9 s and 3.1 s after use, on either side of the 3 s wait.
        _host.StepSeconds(2.9);
        Assert.False(screen.m_AbilityPurchaseButton!.SceneObject.ActiveSelf);
        _host.StepSeconds(0.2);
        Assert.True(screen.m_AbilityPurchaseButton.SceneObject.ActiveSelf);
        Assert.False(screen.m_AbilityImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_refills_price_reads_whole_with_nothing_drawn_over_it()
    {
        var screen = Screen(Mode.Classic_Battle, onCanvas: true);
        screen.EnableAbility();
        _host.StepSeconds(5.2);
        screen.UseAbility();
        _host.StepSeconds(3.2);
        var buy = screen.m_AbilityPurchaseButton!;
        Assert.True(buy.SceneObject.ActiveInHierarchy);

        // Single also requires that just one text under the button shows the price, so the key cap
        // can't be measured by mistake.
        var price = buy.SceneObject.GetComponentsInChildren<Text>().Single(t => t.Value == Gameplay.AbilityPrice.ToString());
        Assert.Empty(DrawnUi.DrawnOver(price));
        var glyphs = DrawnUi.GlyphRect(price);
        var label = DrawnUi.ScreenRect(price.SceneObject);
        // Only the left and right edges are compared; a price taller than its label would pass.
        Assert.True(glyphs.XMin >= label.XMin && glyphs.XMax <= label.XMax, $"the price {glyphs} spills out of its label {label}");
        // the key cap is still there to name the key
        Assert.Contains(buy.SceneObject.GetComponentsInChildren<Text>(), t => t.Value == "Q");
    }

    [Theory]
    // saved coins, race tally coins, whether the refill is bought
    [InlineData(150, 40, true)]
    [InlineData(100, 0, true)]
    [InlineData(99, 500, false)]
    public void The_refill_takes_100_coins_from_the_saved_wallet_at_once_and_never_from_the_race(int saved, int tally, bool bought)
    {
        // The saved wallet is set before the screen exists. The race tally can only be set after
        // it, because Screen creates the controller.
        PlayerData.Inventory = new Inventory { coins = saved, gems = 3 };
        var screen = Screen(Mode.Classic_Battle);
        GameController.Instance!.Inventory.coins = tally;
        screen.EnableAbility();
        _host.StepSeconds(5.2);
        screen.UseAbility();
        _host.StepSeconds(3.2);

        screen.PurchaseAbility();
        // With a price of 100, a wallet of 150 ends at 50 and one of 100 at 0. With 99 nothing is
        // taken, even though the race tally holds 500.
        Assert.Equal(bought ? saved - 100 : saved, PlayerData.Inventory.coins);
        // Reads the stored JSON back, so a purchase that changed only the object in memory fails.
        Assert.Equal(bought ? saved - 100 : saved, SavedJson.Read<Inventory>(PlayerData.KeyInventory)!.coins);
        Assert.Equal(tally, GameController.Instance.Inventory.coins);
        Assert.Equal(bought, screen.m_AbilityButton!.Interactable);
        // A bought refill hides the offer and makes the ability usable at once, without a new
        // charge; a refused one leaves the offer up.
        Assert.Equal(!bought, screen.m_AbilityPurchaseButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The second value is the reel time in seconds; 0 means the slot is usable as soon as the item
    /// is picked up.
    /// </summary>
    [Theory]
    [InlineData(Mode.Classic_Battle, 2.5f)]
    [InlineData(Mode.Boss_Challenge, 2.5f)]
    [InlineData(Mode.Clock_Rush, 0f)]
    [InlineData(Mode.Coin_Challenge, 0f)]
    public void A_power_up_spins_the_reel_for_the_mode_and_a_press_before_it_stops_does_nothing(Mode mode, float reel)
    {
        var screen = Screen(mode);
        // The pause panel tells whether a press got through: hidden here, still hidden after the
        // early press, shown after the one that counts.
        screen.ShowPausePanel(false);
        screen.ActivatePowerUp(PowerUps.Firework);
        var icon = screen.m_PowerUpImage!.Sprite;
        Assert.NotNull(icon);
        Assert.True(screen.m_PowerUpButton!.Interactable);
        if (reel > 0f)
        {
            Assert.False(screen.CanUsePowerUp);
            // A press at 2.3 s is too early for the 2.5 s reel; the 0.3 s below brings the time to
            // 2.6 s, past its stop.
            _host.StepSeconds(reel - 0.2f);
            screen.UsePowerUp();
            Assert.False(screen.pausePanel!.ActiveSelf);
            Assert.True(screen.m_PowerUpButton.Interactable);
            // a second pick-up while the slot is full is ignored
            screen.ActivatePowerUp(PowerUps.Freeze);
            // Compares the sprite by reference, so the ignored Freeze must have left the Firework
            // icon in place.
            Assert.Same(icon, screen.m_PowerUpImage.Sprite);
            _host.StepSeconds(0.3);
        }
        Assert.True(screen.CanUsePowerUp);
        Assert.True(screen.RingEffect_powerup!.ActiveSelf);

        screen.UsePowerUp();
        Assert.True(screen.pausePanel!.ActiveSelf);
        Assert.False(screen.CanUsePowerUp);
        // Using the item empties the slot: button off, icon off and the reel strip back at its
        // start height, ready for the next spin.
        Assert.False(screen.m_PowerUpButton.Interactable);
        Assert.False(screen.m_PowerUpImage.Enabled);
        Assert.Equal(Gameplay.ReelStartY, screen.m_PowerUpsParent!.AnchoredPosition.Y);
    }

    [Fact]
    public void The_first_speed_lines_of_a_race_only_fetch_the_effect_camera()
    {
        // Only fills the variable. The factory below replaces it when the camera is built, so the
        // Same check fails if the factory didn't run.
        var lines = new SpeedLines();
        var pool = new SceneObject("Pool").AddComponent<Spawnner>(s =>
        {
            s._vfxPrefabData = new VFXData { [Gameplay.FxCameraKey] = new ObjectTemplate(Gameplay.FxCameraKey, () =>
            {
                var o = new SceneObject(Gameplay.FxCameraKey);
                lines = o.AddComponent<SpeedLines>();
                return o;
            }) };
        });
        // Nothing reads the pool through this variable; the screen uses the Spawnner that is in
        // the scene.
        _ = pool;
        var screen = Screen(Mode.Classic_Battle);

        screen.ShowSpeedLines(true);
        Assert.Same(lines, screen.FxCameraHandler);
        Assert.Equal(0, lines.On);
        screen.ShowSpeedLines(true);
        screen.ShowSpeedLines(false);
        // Of the two calls with true only the second is counted, because the first went into
        // fetching the camera.
        Assert.Equal((1, 1), (lines.On, lines.Off));
    }

    [Fact]
    public void Without_an_effect_camera_the_speed_lines_are_skipped_quietly_and_the_praise_still_shows()
    {
        // A pool with an empty effect table, so the lookup for the camera finds nothing.
        new SceneObject("Pool").AddComponent<Spawnner>(s => s._vfxPrefabData = new VFXData());
        var screen = Screen(Mode.Classic_Battle);
        screen.ShowSpeedLines(true);
        screen.ShowSpeedLines(true);
        Assert.Null(screen.FxCameraHandler);
        Assert.True(screen.IsAppreciationRunning);
        _host.StepSeconds(1.6);
        Assert.True(screen.m_AppreciationObject!.ActiveSelf);
        var word = screen.m_AppreciationWordText!;
        Assert.EndsWith("!", word.Value);
        Assert.Contains(word.Value.TrimEnd('!'), GameplayTemplates.PraiseWords);
        // Plain information entries are allowed; a warning or worse means the missing camera was
        // not handled quietly.
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Exception or LogType.Warning);

        // it springs up to its full size and is drawn whole, then fades and goes
        _host.StepSeconds(Gameplay.AppreciationPopSeconds + 0.1);
        var drawn = DrawnUi.GlyphRect(word);
        // A height from 1 to 1.5 font sizes shows that the spring has reached full size: with a
        // font size of 100, from 100 to 150. A word caught halfway up would be too small.
        Assert.InRange(drawn.Height, word.FontSize, word.FontSize * 1.5f);
        Assert.InRange(drawn.Width, word.FontSize, DrawnUi.ScreenRect(word.SceneObject).Width);
        Assert.Equal(1f, word.Color.A);
        // Hold plus fade, on top of the 0.1 s margin already used, runs past the end of the
        // praise.
        _host.StepSeconds(Gameplay.AppreciationHoldSeconds + Gameplay.AppreciationFadeSeconds);
        Assert.False(screen.m_AppreciationObject.ActiveSelf);
    }

    [Fact]
    public void Every_praise_word_fits_its_overlay_at_full_size()
    {
        var screen = Screen(Mode.Classic_Battle);
        var word = screen.m_AppreciationWordText!;
        // Switched on directly, so no praise timer hides or animates the word while it is
        // measured.
        screen.m_AppreciationObject!.SetActive(true);
        foreach (var w in GameplayTemplates.PraiseWords)
        {
            word.Value = w + "!";
            // The word must stay on one line, since a wrapped word could be narrow enough to pass
            // the width check.
            Assert.Single(word.GetLayout().Lines);
            Assert.True(DrawnUi.GlyphRect(word).Width <= DrawnUi.ScreenRect(word.SceneObject).Width, $"\"{w}!\" is wider than the overlay");
        }
    }

    [Theory]
    // the victim is another kart (the player's hit), whether the HUD shows, whether praise follows
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_hit_praises_only_the_players_hits_and_is_ignored_while_the_HUD_is_hidden(bool otherKart, bool hudShown, bool praise)
    {
        var screen = Screen(Mode.Classic_Battle);
        screen.ShowHideScreenStats(hudShown);
        // The third argument says that the victim is another kart. When it is false the player was
        // the one hit, and no praise follows.
        screen.ShowPowerUpUsage(new PowerHit(PowerUps.Firework, "Pelta", otherKart));
        Assert.Equal(praise, screen.IsAppreciationRunning);
    }

    [Fact]
    public void CleanUp_returns_the_screen_to_its_start_state()
    {
        var screen = Screen(Mode.Classic_Battle);
        screen.EnableAbility();
        _host.StepSeconds(5.2);
        screen.ActivatePowerUp(PowerUps.Firework);
        screen.ShowFlag();
        screen.AddCharactersToProgressBar();
        LevelManager.IsLevelPlaying = true;
        // Level flag and time scale are static, so they would outlive this screen if the clean-up
        // didn't put them back.
        Time.TimeScale = 0.2f;

        screen.CleanUp();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(LevelManager.IsLevelPlaying);
        Assert.False(screen.flagobject!.ActiveSelf);
        Assert.False(screen.IsAbilityCharging || screen.m_AbilityButton!.Interactable);
        Assert.Equal(0f, screen.m_AbilityBar!.FillAmount);
        Assert.False(screen.m_AbilityPurchaseButton!.SceneObject.ActiveSelf);
        Assert.True(screen.m_AbilityImage!.SceneObject.ActiveSelf);
        Assert.False(screen.RingEffect_ability!.ActiveSelf || screen.RingEffect_powerup!.ActiveSelf);
        Assert.False(screen.CanUsePowerUp || screen.m_PowerUpButton!.Interactable);
        Assert.False(screen.m_PowerUpsParent!.SceneObject.ActiveSelf);
        Assert.True(screen.boostPanel!.ActiveSelf);
        Assert.Empty(screen.CharacterTrackList);

        // the reel stopped by the clean-up does not make the slot usable later
        _host.StepSeconds(3);
        // Three seconds outlast the 2.5 s reel of this mode, so a reel still counting would have
        // opened the slot by now.
        Assert.False(screen.CanUsePowerUp);
        // the finished race no longer hands its results over from this screen (which would hide the buttons)
        screen.m_CharacterProgress!.ShouldTrackProgress(false);
        Assert.True(screen.m_PowerUpPanel!.ActiveSelf);
    }
}
