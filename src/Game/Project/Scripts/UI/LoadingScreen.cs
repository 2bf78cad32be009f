using System.Collections;
using System.Globalization;
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;
using Project.Scripts.UI.KovirKartUI;

namespace Project.Scripts.UI;

/// <summary>
/// The loading view: the home splash, the download view with its percentage, and the level briefing shown
/// while a level loads (the mode's goal, or the list of racers, which the race set-up waits for).
/// </summary>
public class LoadingScreen : Behaviour, Project.Scripts.Core.IRaceLoadingView
{
    public const int MaxOpponentPanels = 5;
    public const float NamePanelScale = 1.2f;
    public const float SlideInSeconds = 0.5f;
    public const float MinPanelWait = 0.7f, MaxPanelWait = 1f;
    public const int DefaultSeed = 2718;

    public SceneObject? splashScreen;
    public SceneObject? gameStats;
    public SceneObject? loadingIcon;
    /// <summary>Extra details on the splash, shown until the view is hidden for the first time.</summary>
    public SceneObject? splashData;
    public Text? modeText;
    /// <summary>The racer list.</summary>
    public SceneObject? leftPanel;
    public SceneObject? starPanel;
    public SceneObject? clockPanel;
    public SceneObject? clockGatePanel;
    /// <summary>One text per coin goal.</summary>
    public List<Text> starText = new();
    public Text? descriptionText;
    public Text? loadingPercentText;
    public SceneObject? downloadingScreen;
    /// <summary>Parent of the racer name panels.</summary>
    public Transform? Contenttransform;
    /// <summary>One name panel: its first child is the background, whose second child is the portrait and third the name.</summary>
    public ObjectTemplate? characterNamesPrefab;
    /// <summary>Shows the level's mode picture.</summary>
    public Image? CharacterImage;
    public PowerUpData? powerUpData;
    /// <summary>Background picture of the player's own name panel (none: the colour alone marks it).</summary>
    public Sprite? playerPanel;
    public Color playerPanelColor = new(1f, 0.62f, 0.16f);
    /// <summary>The download view's progress bar, filled with the percentage.</summary>
    public Image? downloadFill;
    /// <summary>The level the briefing describes.</summary>
    public Func<Level?>? levelSource;
    /// <summary>The draw of the wait between two name panels.</summary>
    public System.Random random = new(DefaultSeed);

    private bool _isNamesLoaded;
    private bool _isSplashDataShown;
    private Routine? _namesRoutine;

    /// <summary>The briefing is complete; the race set-up waits for it.</summary>
    public bool isAllPlayersLoaded;

    public bool IsShowing => SceneObject.ActiveInHierarchy;

    /// <summary>The race set-up waits for the opponent list (the view hidden counts as done).</summary>
    public bool OpponentListShown => isAllPlayersLoaded || !IsShowing;

    // ---------------------------------------------------------------- percentage and download view

    public void UpdateLoadingPercentage(float loadingPercent)
    {
        float p = float.IsFinite(loadingPercent) ? loadingPercent : 0f;
        EngineLog.Info("Loading percent is : " + (p * 100f).ToString(CultureInfo.InvariantCulture));
        // a hair over the float error, so 0.29 shows 29 and 0.999 still shows 99
        int shown = (int)Math.Truncate(p * 100.0 + (p >= 0 ? 1e-4 : -1e-4));
        if (loadingPercentText != null) loadingPercentText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", shown);
        if (downloadFill != null) downloadFill.FillAmount = p;
    }

    public void ShowDownloader()
    {
        Transform.SetAsLastSibling();
        UpdateLoadingPercentage(0f);
        splashScreen?.SetActive(false);
        gameStats?.SetActive(false);
        loadingIcon?.SetActive(false);
        downloadingScreen?.SetActive(true);
        SceneObject.SetActive(true);
    }

    public bool IsShowingDownloading() => SceneObject.ActiveInHierarchy && downloadingScreen is { ActiveSelf: true };

    // ---------------------------------------------------------------- show and hide

    /// <summary>Shows the view: the splash for the home load (false), the level briefing for a level load (true).</summary>
    public void Show(bool showGameData = false)
    {
        downloadingScreen?.SetActive(false);
        gameStats?.SetActive(true);
        loadingIcon?.SetActive(true);
        Transform.SetAsLastSibling();
        SceneObject.SetActive(true);

        if (!showGameData)
        {
            splashScreen?.SetActive(true);
            splashData?.SetActive(!_isSplashDataShown);
            return;
        }

        if (_isNamesLoaded) return;
        isAllPlayersLoaded = false;
        splashScreen?.SetActive(false);

        var level = levelSource?.Invoke();
        if (level == null)
        {
            EngineLog.Error("The loading view has no current level to brief; it shows no goal.");
            SetPanels(stars: false, clock: false, gate: false, racers: false);
            isAllPlayersLoaded = true;
            return;
        }

        switch (level.GameMode)
        {
            case Mode.Coin_Challenge:
                SetPanels(stars: true, clock: false, gate: false, racers: false);
                var goals = level.coinChallenge?.coinsCollected ?? Array.Empty<int>();
                for (int i = 0; i < starText.Count; i++)
                    if (starText[i] != null) starText[i].Value = i < goals.Length ? goals[i].ToString(CultureInfo.InvariantCulture) : "";
                string first = starText.Count > 0 && starText[0] != null ? starText[0].Value : "";
                if (descriptionText != null)
                    descriptionText.Value = "Collect <color=green>" + first + " coins</color> to earn <color=green>3 stars</color>";
                isAllPlayersLoaded = true;
                break;
            case Mode.Clock_Rush:
            case Mode.Time_Gate_Rush:
                bool clockRush = level.GameMode == Mode.Clock_Rush;
                SetPanels(stars: false, clock: clockRush, gate: !clockRush, racers: false);
                isAllPlayersLoaded = true;
                break;
            default:
                SetPanels(stars: false, clock: false, gate: false, racers: true);
                _namesRoutine = StartRoutine(LoadRacersAsync(level));
                break;
        }

        if (CharacterImage != null) CharacterImage.Sprite = level.LevelMode;
        if (modeText != null) modeText.Value = level.GameMode.ToString().Replace('_', ' ');
    }

    public void Hide()
    {
        _isNamesLoaded = false;
        _isSplashDataShown = true;
        if (_namesRoutine is { IsDone: false })
        {
            // a list cut short is complete as far as anyone waiting for it is concerned
            StopRoutine(_namesRoutine);
            isAllPlayersLoaded = true;
        }
        _namesRoutine = null;
        if (Contenttransform != null)
        {
            foreach (var child in Contenttransform.Children.ToArray())
            {
                if (child.ChildCount > 0) Tween.Kill(child.GetChild(0));
                Destroy(child.SceneObject);
            }
        }
        SceneObject.SetActive(false);
    }

    private void SetPanels(bool stars, bool clock, bool gate, bool racers)
    {
        starPanel?.SetActive(stars);
        clockPanel?.SetActive(clock);
        clockGatePanel?.SetActive(gate);
        leftPanel?.SetActive(racers);
    }

    // ---------------------------------------------------------------- racer list

    private IEnumerator LoadRacersAsync(Level level)
    {
        _isNamesLoaded = true;
        string player = PlayerData.CurrentCharacter;
        yield return AddNamePanel(player, isPlayer: true);
        int added = 0;
        foreach (var opponent in level.battleMode?.kartCharacterData ?? Array.Empty<Level.KartCharacterData>())
        {
            if (opponent == null || opponent.characterName == player) continue;
            if (added >= MaxOpponentPanels) break;
            added++;
            yield return AddNamePanel(opponent.characterName, isPlayer: false);
        }
        isAllPlayersLoaded = true;
        _namesRoutine = null;
    }

    private IEnumerator AddNamePanel(string characterId, bool isPlayer)
    {
        if (characterNamesPrefab == null || Contenttransform == null)
        {
            EngineLog.Error("The loading view has no name panel template or list; the racer is not shown.");
            yield break;
        }
        var obj = Instantiate(characterNamesPrefab, Contenttransform);
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = new Vector3(NamePanelScale);
        if (obj.Transform.ChildCount == 0)
        {
            EngineLog.Error("The name panel template has no background child; the racer is not shown.");
            yield break;
        }
        var background = obj.Transform.GetChild(0);
        var portrait = background.ChildCount > 1 ? background.GetChild(1).SceneObject : null;
        var name = background.ChildCount > 2 ? background.GetChild(2).SceneObject : null;
        if (portrait?.GetComponent<Image>() is { } image) image.Sprite = powerUpData?.GetCharacterSprite(characterId);
        if (name?.GetComponent<Text>() is { } text) text.Value = characterId.ToUpperInvariant();
        if (isPlayer && background.SceneObject.GetComponent<Image>() is { } panel)
        {
            if (playerPanel != null) panel.Sprite = playerPanel;
            panel.Color = playerPanelColor;
        }
        Tween.LocalMove(background, Vector3.Zero, SlideInSeconds);
        float wait = MinPanelWait + (float)random.NextDouble() * (MaxPanelWait - MinPanelWait);
        yield return new WaitForSeconds(wait);
        portrait?.SetActive(true);
        name?.SetActive(true);
    }

    /// <summary>A new list with the same strings in random order.</summary>
    public List<string> ListRandom(List<string> list)
    {
        var keyed = list.Select(s => (key: random.Next(), value: s)).ToList();
        return keyed.OrderBy(k => k.key).Select(k => k.value).ToList();
    }
}

/// <summary>Turns its object about the screen axis at a steady speed (unscaled time).</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = -240f;

    private float _angle;

    public override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathF.PI / 180f);
    }
}
