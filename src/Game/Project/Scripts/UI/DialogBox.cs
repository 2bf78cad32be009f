using Kovir.Engine.UI;

namespace Project.Scripts.UI;

/// <summary>
/// The game's message box: a title, a message, a default button and an optional call-to-action button.
/// Its object is active exactly while the box shows; showing it again rewrites it and replaces both actions.
/// </summary>
public class DialogBox : Behaviour
{
    public Text? message;
    public Text? defaultBtnText;
    public Text? ctaText;
    public Text? title;
    public Button? defaultButton;
    public Button? ctaButton;

    public bool IsShowing => SceneObject.ActiveInHierarchy;

    public void ShowDialogBox(string title, string message, string defaultText = "OK", Action? defaultAction = null,
        string? ctaText = null, Action? cta = null)
    {
        if (this.title != null) this.title.Value = title ?? "";
        if (this.message != null) this.message.Value = message ?? "";
        if (defaultBtnText != null) defaultBtnText.Value = defaultText ?? "";
        ctaButton?.SceneObject.SetActive(false);

        if (defaultButton != null)
        {
            defaultButton.OnClick.RemoveAllListeners();
            defaultButton.OnClick.AddListener(() =>
            {
                defaultAction?.Invoke();
                Close();
            });
        }

        if (!string.IsNullOrEmpty(ctaText) && ctaButton != null)
        {
            ctaButton.SceneObject.SetActive(true);
            if (this.ctaText != null) this.ctaText.Value = ctaText;
            ctaButton.OnClick.RemoveAllListeners();
            ctaButton.OnClick.AddListener(() =>
            {
                cta?.Invoke();
                Close();
            });
        }

        // over every screen, panel and the loading view
        Transform.SetAsLastSibling();
        SceneObject.SetActive(true);
        // Enter presses the default button at once; the back key does too
        if (defaultButton != null) EventSystem.SetSelected(defaultButton.SceneObject);
        QVP.BackActionStacks.Push(BackActionId, handler =>
        {
            if (!IsShowing)
            {
                handler.PassForward = true;
                return;
            }
            if (defaultButton != null && defaultButton.IsInteractable()) defaultButton.OnClick.Invoke();
            else Close();
        });
    }

    /// <summary>Handler id of the shown box on the back-action stack.</summary>
    public const string BackActionId = "DialogBox";

    public void Close()
    {
        QVP.BackActionStacks.Pop(BackActionId);
        SceneObject.SetActive(false);
    }
}
