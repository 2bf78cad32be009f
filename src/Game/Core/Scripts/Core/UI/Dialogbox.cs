using System.Collections;
using Kovir.Engine.UI;

namespace QVP.Core.UI;

/// <summary>
/// The service layer's message box: a message, OK and Cancel, answered by a click or by the Cancel button
/// (Escape). While open it keeps the UI selection on its buttons.
/// </summary>
public class Dialogbox : Behaviour
{
    public enum Option { NONE = 0, OK = 1, CANCEL = 2 }

    public const string TemplateName = "Dialogbox";

    public Text? message;
    public Text? ok;
    public Text? cancel;
    public Option optionSelected = Option.NONE;
    public Button? btnOk;
    public Button? btnCancel;

    public override void Awake()
    {
        message = Transform.Find("panel/message")?.SceneObject.GetComponent<Text>();
        btnOk = Transform.Find("panel/ok")?.SceneObject.GetComponent<Button>();
        btnCancel = Transform.Find("panel/cancel")?.SceneObject.GetComponent<Button>();
        ok = btnOk?.SceneObject.GetComponentInChildren<Text>(true);
        cancel = btnCancel?.SceneObject.GetComponentInChildren<Text>(true);
        btnOk?.OnClick.AddListener(() => Answer(Option.OK));
        btnCancel?.OnClick.AddListener(() => Answer(Option.CANCEL));
        if (message == null || btnOk == null || btnCancel == null)
            QVLog.QVP.LogError($"Dialog \"{Name}\" lacks panel/message, panel/ok or panel/cancel.");
    }

    private void Answer(Option option)
    {
        if (optionSelected == Option.NONE) optionSelected = option;
    }

    public override void Update()
    {
        if (optionSelected != Option.NONE) return;
        if (Input.GetButtonDown("Cancel"))
        {
            Answer(Option.CANCEL);
            return;
        }
        if (btnOk == null) return;
        var selected = EventSystem.CurrentSelected;
        if (selected != btnOk.SceneObject && (btnCancel == null || selected != btnCancel.SceneObject))
            EventSystem.SetSelected(btnOk.SceneObject);
    }

    /// <summary>Opens the dialog from the named built-in template ("" or an unknown name: the default one).</summary>
    public static void Show(string message, string ok, string cancel, Action<Option> onOptionSelected, string name = "")
    {
        var template = string.IsNullOrEmpty(name) ? null : Resources.Load(name);
        Show(message, ok, cancel, onOptionSelected, template);
    }

    public static void Show(string message, string ok, string cancel, Action<Option> onOptionSelected, ObjectTemplate? template)
    {
        var manager = QVPManager.Instance;
        manager.StartRoutine(ShowAsync(message, ok, cancel, onOptionSelected, template));
    }

    /// <summary>Shows the dialog under the service manager, waits for the answer, reports it and closes the dialog.</summary>
    public static IEnumerator ShowAsync(string message, string ok, string cancel, Action<Option> onOptionSelected, ObjectTemplate? template = null)
    {
        ArgumentNullException.ThrowIfNull(onOptionSelected);
        template ??= Resources.Load(TemplateName);
        if (template == null)
        {
            QVLog.QVP.LogError($"Built-in resource \"{TemplateName}\" is missing; the dialog answers CANCEL.");
            onOptionSelected(Option.CANCEL);
            yield break;
        }

        var root = Instantiate(template, QVPManager.Instance.Transform);
        var dialog = root.GetComponent<Dialogbox>() ?? root.AddComponent<Dialogbox>();
        if (dialog.message != null) dialog.message.Value = message;
        if (dialog.ok != null) dialog.ok.Value = ok;
        if (dialog.cancel != null) dialog.cancel.Value = cancel;

        // a dialog removed by someone else counts as cancelled
        while (dialog.IsAlive() && dialog.optionSelected == Option.NONE) yield return null;
        var answer = dialog.IsAlive() ? dialog.optionSelected : Option.CANCEL;

        onOptionSelected(answer);
        yield return null;
        Destroy(root);
    }
}
