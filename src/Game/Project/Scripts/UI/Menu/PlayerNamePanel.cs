using System.Collections;
using System.Text;
using Kovir.Engine.UI;
using Project.Scripts.Core;
using QVP.Core.Modules;

namespace Project.Scripts.UI;

/// <summary>The player's display name: the first one is free, a rename costs <see cref="RenamePrice"/> gems.</summary>
public class PlayerNamePanel : BaseScreen<PlayerNamePanel>
{
    public const int RenamePrice = 10;
    public const int MaxLength = 7;

    public Button? changebutton;
    public Button? pricebutton;
    public Text? titletext, Uppertext;
    public InputField? NameText;
    public Text? placeholder;
    public SceneObject? CrossBtn;

    private bool IsRename => PlayerData.UserName.Length > 0;

    public override IEnumerator EnterAsync(ScreenType previous)
    {
        _ = previous;
        MainMenu.Instance?.ActivateDeactivateFX(false);
        ClearInput();
        bool rename = IsRename;
        if (rename)
        {
            if (Uppertext != null) Uppertext.Value = "change name";
            if (titletext != null) titletext.Value = "Enter Name";
            if (placeholder != null) placeholder.Value = PlayerData.UserName;
        }
        else
        {
            if (Uppertext != null) Uppertext.Value = "ENTER A NAME";
            if (titletext != null) titletext.Value = "YOU CAN CHANGE YOUR NAME AT ANY TIME";
        }
        pricebutton?.SceneObject.SetActive(rename);
        CrossBtn?.SetActive(rename);
        changebutton?.SceneObject.SetActive(!rename);
        yield return null;
    }

    public override void Update()
    {
        if (NameText == null) return;
        string text = NameText.Text;
        string cut = Cut(text, MaxLength);
        if (cut.Length != text.Length) NameText.Text = cut;
    }

    /// <summary>The first <paramref name="max"/> UTF-16 units of the text, one fewer when the cut would split a pair.</summary>
    public static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        int n = max;
        if (n > 0 && char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }

    /// <summary>Both confirm buttons: stores the filtered name; a rename takes its price in gems first.</summary>
    public void SetName()
    {
        bool rename = IsRename;
        string input = NameText?.Text ?? "";
        string name = RemoveSpecialCharacters(input);
        // an input that filters to nothing would store an empty name
        if (name.Length == 0)
        {
            if (input.Length > 0) EngineLog.Info("The typed name has no letters, digits, '_' or '.'; nothing is stored.");
            ClearInput();
            return;
        }
        if (rename)
        {
            var wallet = PlayerData.Inventory;
            if (wallet.gems < RenamePrice)
            {
                ClearInput();
                return;
            }
            wallet.gems -= RenamePrice;
            wallet.Save();
            Analytics_Core.Resource.Sink(RenamePrice, "gem", "currency", new Dictionary<string, object?>
            {
                ["spot"] = "ChangeNamePanel",
                ["level"] = LevelManager.CurrentLevel,
            });
        }
        PlayerData.UserName = name;
        MainMenu.Instance?.ActivateDeactivateFX(true);
        SubmitButton();
        ClearInput();
    }

    /// <summary>Keeps ASCII letters, digits, '_' and '.', in order.</summary>
    public static string RemoveSpecialCharacters(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text ?? "")
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '.') sb.Append(c);
        return sb.ToString();
    }

    public void SubmitButton()
    {
        var menu = MainMenu.Instance;
        if (ScreenManager.IsCurrentScreen(ScreenType.CHARACTER_SELECT))
        {
            menu?.ShowButtons(false);
            ScreenManager.Instance?.HidePanelScreen(this);
        }
        else
        {
            menu?.ShowButtons(true);
            if (ScreenManager.Instance is { } screens) screens.HidePanelScreen(this);
            else SceneObject.SetActive(false);
        }
    }

    /// <summary>The close button (offered on a rename).</summary>
    public void HidePanel()
    {
        SubmitButton();
        MainMenu.Instance?.ActivateDeactivateFX(true);
        ClearInput();
    }

    /// <summary>The back key closes a rename like its close button; a first name has to be chosen.</summary>
    public override void OnBack()
    {
        if (CrossBtn != null && CrossBtn.ActiveSelf) HidePanel();
    }

    public override IEnumerator ExitAsync(ScreenType next)
    {
        _ = next;
        yield return null;
    }

    /// <summary>A developer action: forgets the name. Bound to nothing.</summary>
    public void deletekey()
    {
        Prefs.DeleteKey(PlayerData.KeyUserName);
        Prefs.Save();
    }

    private void ClearInput() => NameText?.SetTextWithoutNotify("");
}
