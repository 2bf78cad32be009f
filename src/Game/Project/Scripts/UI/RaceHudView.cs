/*
 * Copies the race progress state onto the HUD widgets, without keeping race state of its own
 * beyond the last coin count. Nearly everything is polled in LateUpdate, after the frame's Update
 * calls, so the widgets show what those calls left behind. Star changes also arrive as an event,
 * because the punch animation needs the moment of change and not just the current value. Widgets
 * are optional: a missing one is skipped and the rest are still drawn.
 */
using System.Globalization;
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// Draws the race progress block from <see cref="CharacterProgress"/>'s state and its race once per frame: the position and lap
/// counters, the progress bar with a knob per racer, the timer or goal, the coins and the star row, the drift bar,
/// and the key hints (the keys drive in every steering mode).
/// </summary>
public class RaceHudView : Behaviour
{
    /// <summary>One racer's knob on the bar: its rectangle, the portrait and the ring around it.</summary>
    public sealed class Knob
    {
        public RectTransform? rect;
        public Image? portrait;
        public Image? ring;
    }

    public CharacterProgress? progress;
    public SceneObject? positionBlock, lapBlock, barBlock, timerBlock, lapProgressBlock, starsBlock, coinBlock, goalBlock, coinGoalBlock;
    public Text? positionText, totalPlayerText, lapText, totalLapsText, timerText, lapProgressText, coinText, coinGoalText, timeFeedbackText;
    public Image? startFlag, endFlag, barFill;
    public Knob? playerKnob;
    /// <summary>
    /// Knobs for the tracks from index 1 on, in the same order. None are added at run time, so with
    /// 3 knobs here and 6 tracks only the player and the first 3 others are drawn.
    /// </summary>
    public List<Knob> otherKnobs = new();
    public Image?[] starImages = Array.Empty<Image?>();
    public Text?[] starTexts = Array.Empty<Text?>();
    public Sprite? filledStar, emptyStar;
    public SceneObject? driftBar;
    public SceneObject? keyHints, driftHint, abilityHint;
    public Color endFlagOn = new(1f, 0.77f, 0.18f), endFlagOff = new(1f, 1f, 1f, 0.55f);

    private string _coins = "";
    /// <summary>
    /// Starts at -1, which no normal count equals, so the first frame builds the text even for 0
    /// coins.
    /// </summary>
    private int _coinValue = -1;

    public override void Awake()
    {
        // The progress object must be assigned before Awake. If it is set later the HUD still
        // polls it, but the stars do not punch.
        if (progress != null) progress.StarChanged += OnStarChanged;
    }

    public override void OnDestroy()
    {
        if (progress != null) progress.StarChanged -= OnStarChanged;
    }

    /// <summary>
    /// Plays the punch for one star. An index without an image is ignored, as the HUD may have
    /// fewer stars than the progress reports.
    /// </summary>
    private void OnStarChanged(int index, bool filled)
    {
        if (index < 0 || index >= starImages.Length || starImages[index] is not { } star) return;
        star.Sprite = filled ? filledStar : emptyStar;
        Tween.Kill(star.Transform);
        // A punch cut short can leave the star at an odd size; starting from scale one keeps
        // repeated punches from adding up.
        star.Transform.LocalScale = Vector3.One;
        Tween.PunchScale(star.Transform, Constants.PunchScale, 0.25f, 10, 1f);
    }

    public override void LateUpdate()
    {
        if (progress == null) return;
        var p = progress;
        Show(positionBlock, p.ShowPosition);
        Show(lapBlock, true);
        Show(barBlock, p.ShowBar);
        Show(timerBlock, p.ShowTimer);
        Show(lapProgressBlock, p.ShowLapProgress);
        Show(starsBlock, p.ShowStars);
        // The frame shared by timer, stars and lap progress, visible if at least one of them is.
        // The coin goal has its own block.
        Show(goalBlock, p.ShowTimer || p.ShowStars || p.ShowLapProgress);
        Show(coinGoalBlock, p.ShowCoins);
        Set(coinGoalText, p.CoinText);
        Show(driftBar, p.ShowDriftBar);

        Set(positionText, p.PositionText);
        Set(totalPlayerText, p.TotalPlayerText);
        Set(lapText, p.CurrentLapText);
        Set(totalLapsText, p.TotalLapsText);
        Set(timerText, p.TimerText);
        if (timerText != null) timerText.Color = p.TimerColor;
        Set(lapProgressText, p.LapProgressText);
        if (timeFeedbackText != null) timeFeedbackText.SceneObject.SetActive(p.ShowTimeFeedback);

        // the race's coins
        int coins = p.Race?.Tally.coins ?? 0;
        // Text and punch are renewed only when the count changes, which avoids building a string
        // every frame and restarting the tween. Going from 0 to 3 does both, while a return to 0
        // only renews the text.
        if (coins != _coinValue)
        {
            _coinValue = coins;
            _coins = coins.ToString(CultureInfo.InvariantCulture);
            if (coinBlock != null && coins > 0)
            {
                Tween.Kill(coinBlock.Transform);
                coinBlock.Transform.LocalScale = Vector3.One;
                Tween.PunchScale(coinBlock.Transform, Constants.PunchScale, 0.1f, 10, 1f);
            }
        }
        Set(coinText, _coins);

        // The shorter of the two arrays sets the limit. The sprites are rewritten each frame, so
        // they are right even if no event was received.
        for (int i = 0; i < starImages.Length && i < p.StarFilled.Length; i++)
            if (starImages[i] is { } star) star.Sprite = p.StarFilled[i] ? filledStar : emptyStar;
        for (int i = 0; i < starTexts.Length && i < p.StarTexts.Length; i++)
        {
            if (starTexts[i] is not { } text) continue;
            text.SceneObject.SetActive(p.StarTextsShown);
            text.Value = p.StarTexts[i] ?? "";
        }

        // The end flag lights up as the start flag dims, so the bar marks one of them at a time.
        if (startFlag != null) startFlag.Color = p.ShowEndFlag ? endFlagOff : Color.White;
        if (endFlag != null) endFlag.Color = p.ShowEndFlag ? endFlagOn : endFlagOff;
        DrawKnobs(p);

        if (keyHints != null)
        {
            // Without a race the pattern is false and the hints stay hidden, as they do before the
            // start.
            keyHints.SetActive(p.Race is { IsStarted: true });
            driftHint?.SetActive(PlayerData.CurrentLevel >= Controls.ZKV_MobileButtons.FirstDriftLevel);
            // With no current level the mode falls back to Classic_Battle for this test.
            abilityHint?.SetActive(Gameplay.HasAbility(p.m_CurrentLevel?.GameMode ?? Mode.Classic_Battle));
        }
    }

    /// <summary>
    /// Places one knob per track; index 0 is the player and index i uses otherKnobs[i - 1]. The
    /// player's position also drives the bar fill.
    /// </summary>
    private void DrawKnobs(CharacterProgress p)
    {
        var tracks = p.Tracks;
        float playerX = 0f;
        for (int i = 0; i < otherKnobs.Count + 1; i++)
        {
            var knob = i == 0 ? playerKnob : otherKnobs[i - 1];
            if (knob?.rect == null) continue;
            // Fewer racers than knobs: the spare ones are hidden, and shown again once a track
            // exists for them.
            if (i >= tracks.Count)
            {
                knob.rect.SceneObject.SetActive(false);
                continue;
            }
            var track = tracks[i];
            knob.rect.SceneObject.SetActive(true);
            // Keeps the knob on the bar when the progress runs past either end: 1.2 is drawn at 1
            // and -0.1 at 0.
            float x = Math.Clamp(track.anchorX, 0f, 1f);
            if (i == 0) playerX = x;
            // Both anchors get the same x, so the knob sits at that fraction of its parent's width
            // whatever the screen size: 0.25 is a quarter of the way along.
            knob.rect.AnchorMin = knob.rect.AnchorMin with { X = x };
            knob.rect.AnchorMax = knob.rect.AnchorMax with { X = x };
            knob.rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, track.rotation);
            if (knob.portrait != null)
            {
                knob.portrait.Sprite = track.characterImage;
                knob.portrait.Color = Color.White with { A = track.alpha };
            }
            // Only the alpha follows the track; the ring keeps its own colour, while the portrait
            // above is reset to white.
            if (knob.ring != null) knob.ring.Color = knob.ring.Color with { A = track.alpha };
        }
        // the player's knob draws over the others
        playerKnob?.rect?.Transform.SetAsLastSibling();
        // Uses the clamped player position, so the fill ends at the player's knob. It is 0 when
        // there is no player knob or no track.
        if (barFill != null) barFill.FillAmount = playerX;
    }

    private static void Show(SceneObject? obj, bool show)
    {
        // Called for every block each frame, so it switches an object only when its state really
        // differs.
        if (obj != null && obj.ActiveSelf != show) obj.SetActive(show);
    }

    private static void Set(Text? text, string value)
    {
        // Writes only a changed text, which spares the widget a needless update on the many frames
        // where nothing moved.
        if (text != null && text.Value != value) text.Value = value;
    }
}
