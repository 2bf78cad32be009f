using System.Collections;
using System.Numerics;
using Kovir.Engine.Tweens;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// The settings panel: music, sound and vibration switches, the steering mode (touch buttons or tilt), the app
/// version and the privacy-policy page. Its tweens run on real time, so it animates over a paused race.
/// </summary>
public class Settings : BaseScreen<Settings>
{
    public const string VersionPrefix = "Version ";
    public const float CoverAlpha = 0.4f, CoverSeconds = 0.2f, PopupSeconds = 0.2f, CoverOutSeconds = 0.1f;
    public const string SortingLayer = "UI";

    public Canvas? canvas;
    public RectTransform? m_PopupRectTransform;
    public SceneObject? m_Popup;
    public SceneObject? m_BackButton;
    public Image? m_CoverImage;
    public Text? m_VersionText;
    public Vector3 m_ScaleDownValue = new(1.2f, 0f, 0f);
    public ToggleSwitch? m_ToggleMusic, m_ToggleSound, m_ToggleVibration;
    public Button? leftButton, Rightbutton;
    public SceneObject? gyrotext, touchtext, gyroImage, touchImage;

    /// <summary>Raised after a steering-mode switch, once the new mode is stored; listeners read <see cref="PlayerData.CurrentMode"/>.</summary>
    private static readonly RuntimeLocal<Action?> OnGameControlChangeHandlers = new();
    public static event Action? onGameControlChange
    {
        add => OnGameControlChangeHandlers.Add(value);
        remove => OnGameControlChangeHandlers.Remove(value);
    }

    /// <summary>Tells the listeners that the steering mode changed.</summary>
    public static void RaiseGameControlChange() => OnGameControlChangeHandlers.Value?.Invoke();

    public override void Start()
    {
        Tween.DefaultUnscaled = true;
        if (m_VersionText != null) m_VersionText.Value = VersionPrefix + Application.Version;
    }

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        ShowModeLabels(PlayerData.CurrentMode == Constants.TOUCH_MODE);
        SceneObject.SetActive(true);
        if (m_CoverImage != null)
        {
            var cover = m_CoverImage;
            cover.SceneObject.SetActive(true);
            Tween.Kill(cover);
            cover.Alpha = 0f;
            Tween.Fade(cover, CoverAlpha, CoverSeconds).SetUnscaled().OnComplete(ShowPopup);
        }
        else ShowPopup();
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        yield return null;
    }

    public void ShowPopup()
    {
        m_ToggleMusic?.Toggle(PlayerData.EnableMusic);
        m_ToggleSound?.Toggle(PlayerData.EnableSound);
        m_ToggleVibration?.Toggle(PlayerData.EnableVibration);
        if (canvas != null) canvas.SortingLayerName = SortingLayer;
        Transform.SetAsLastSibling();
        if (m_Popup == null) return;
        m_Popup.SetActive(true);
        // the keyboard starts on the first switch once it shows
        SceneObject.Runtime.Ui.SelectOnOpen(SceneObject, firstSelected?.SceneObject);
        var popup = m_Popup.Transform;
        Tween.Kill(popup);
        if (popup.LocalScale.X <= 0.01f) popup.LocalScale = new Vector3(0.6f);
        Tween.Scale(popup, 1f, PopupSeconds).SetEase(Ease.OutBack).SetUnscaled().OnComplete(() => m_BackButton?.SetActive(true));
    }

    public void HidePopup(Action? hidden = null)
    {
        if (m_Popup == null) { hidden?.Invoke(); return; }
        var popup = m_Popup.Transform;
        Tween.Kill(popup);
        m_BackButton?.SetActive(false);
        Tween.Scale(popup, m_ScaleDownValue, PopupSeconds).SetEase(Ease.InBack).SetUnscaled().OnComplete(() =>
        {
            m_Popup.SetActive(false);
            hidden?.Invoke();
        });
    }

    /// <summary>
    /// Closes the popup and fades the cover out. Once both are gone the panel leaves through the screen manager, so
    /// the back key and the pause key reach the screen under it again.
    /// </summary>
    public override void OnBack()
    {
        bool popupGone = false, coverGone = m_CoverImage == null;
        void Done()
        {
            if (!popupGone || !coverGone) return;
            ScreenManager.Instance?.HidePanelScreen(this);
        }
        HidePopup(() => { popupGone = true; Done(); });
        if (m_CoverImage != null)
        {
            var cover = m_CoverImage;
            Tween.Kill(cover);
            Tween.Fade(cover, 0f, CoverOutSeconds).SetUnscaled().OnComplete(() =>
            {
                cover.SceneObject.SetActive(false);
                coverGone = true;
                Done();
            });
        }
    }

    public void ToggleMusic()
    {
        bool on = !PlayerData.EnableMusic;
        PlayerData.EnableMusic = on;
        m_ToggleMusic?.Toggle(on);
        AudioManager.Instance?.EnableMusic(on);
    }

    public void ToggleSound()
    {
        bool on = !PlayerData.EnableSound;
        PlayerData.EnableSound = on;
        m_ToggleSound?.Toggle(on);
        AudioManager.Instance?.EnableSound(on);
    }

    public void ToggleVibration()
    {
        bool on = !PlayerData.EnableVibration;
        PlayerData.EnableVibration = on;
        m_ToggleVibration?.Toggle(on);
    }

    /// <summary>Switches the steering mode between touch buttons and tilt (a stored key mode counts as tilt).</summary>
    public void ChangeInput()
    {
        bool toTilt = PlayerData.CurrentMode == Constants.TOUCH_MODE;
        PlayerData.CurrentMode = toTilt ? Constants.GYRO_MODE : Constants.TOUCH_MODE;
        ShowModeLabels(!toTilt);
        Prefs.Save();
        RaiseGameControlChange();
    }

    public void OnPrivacyPolicy() => PrivacyPolicy.OpenPolicyPage();

    private void ShowModeLabels(bool touch)
    {
        touchtext?.SetActive(touch);
        touchImage?.SetActive(touch);
        gyrotext?.SetActive(!touch);
        gyroImage?.SetActive(!touch);
    }
}

/// <summary>An on/off switch: exactly one of its two objects shows.</summary>
public class ToggleSwitch : Behaviour
{
    public SceneObject? on;
    public SceneObject? off;

    public void Toggle(bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}

/// <summary>A simpler settings animation: a cover fade and buttons that pop in one after another.</summary>
public class SettingsHandler : Behaviour
{
    public List<RectTransform> m_Buttons = new();
    public SceneObject? m_BackButton;
    public Image? m_CoverImage;
    public Text? m_VersionText;

    public override void Start()
    {
        if (m_VersionText != null) m_VersionText.Value = Application.Version;
        ShowSettingsMenu();
    }

    public void ShowSettingsMenu()
    {
        if (m_CoverImage != null)
        {
            m_CoverImage.SceneObject.SetActive(true);
            Tween.Fade(m_CoverImage, 0.4f, 0.2f);
        }
        for (int i = 0; i < m_Buttons.Count; i++)
            if (m_Buttons[i] != null) Tween.Scale(m_Buttons[i].Transform, 1f, 0.5f).SetEase(Ease.OutBack).SetDelay(i * 0.1f);
        m_BackButton?.SetActive(true);
    }

    public void HideSettingsMenu()
    {
        foreach (var b in m_Buttons)
            if (b != null) Tween.Scale(b.Transform, 0f, 0.2f).SetEase(Ease.InBack);
        if (m_CoverImage != null)
        {
            var cover = m_CoverImage;
            Tween.Fade(cover, 0f, 1f).OnComplete(() => cover.SceneObject.SetActive(false));
        }
    }
}

/// <summary>The privacy consent the main menu asks for until it is given.</summary>
public class PrivacyPolicy : BaseScreen<PrivacyPolicy>
{
    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        MainMenu.Instance?.ActivateDeactivateFX(false);
        yield return null;
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        PlayerData.PrivacyPolicy = 1;
        yield return null;
    }

    /// <summary>The back key does not give the consent: the panel waits for the accept button.</summary>
    public override void OnBack() { }

    /// <summary>The accept button: back to the menu, whose buttons (and first-play hint) show.</summary>
    public void Accept()
    {
        var screens = ScreenManager.Instance;
        screens?.SetScreen(ScreenType.MAIN_MENU);
        if (MainMenu.Instance is { } menu)
        {
            menu.ShowTutorial();
            menu.ActivateMainMenuButtons();
        }
        if (screens != null) screens.HidePanelScreen(this);
        else PlayerData.PrivacyPolicy = 1;
    }

    public void PrivacyPolicyLink() => OpenPolicyPage();

    /// <summary>A developer action: forgets the consent. Bound to nothing.</summary>
    public void DeleteKey()
    {
        Prefs.DeleteKey(PlayerData.KeyPrivacyPolicy);
        Prefs.Save();
    }

    /// <summary>Opens the configured privacy page in the browser; only an http or https address is opened.</summary>
    public static void OpenPolicyPage()
    {
        string url = QVP.CoreConfig.Instance?.PrivacyPolicyUrl ?? "";
        if (!IsWebAddress(url))
        {
            EngineLog.Warning(url.Length == 0
                ? "No privacy-policy address is set (coreConfig.privacyPolicyUrl); nothing is opened."
                : $"The privacy-policy address '{url}' is not an http or https address; nothing is opened.");
            return;
        }
        Application.OpenUrl(url);
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
