using Kovir.Engine;

namespace QVP.Core.Natives.Android;

/// <summary>A native two-button dialog. A Java failure is not caught: it reaches the caller.</summary>
public static class DialogBox
{
    public const string ClassName = "com.quorvel.qvp.androidlib.DialogBox";

    public static void Show(string message, string yes, string no) => Show(message, yes, no, null);

    /// <summary>Shows the dialog; the pressed button's name reaches <paramref name="onButtonClicked"/> on the main thread.</summary>
    public static void Show(string message, string yes, string no, Action<string>? onButtonClicked)
    {
        var dialogClass = new JavaClass(ClassName);
        try { dialogClass.CallStatic("ShowDialogBox", new DialogBoxCallbackListener(onButtonClicked), message, yes, no); }
        finally { dialogClass.Dispose(); }
    }
}

/// <summary>Receives the dialog's button press from Java, on a Java thread.</summary>
public sealed class DialogBoxCallbackListener : JavaProxy
{
    public const string InterfaceName = "com.quorvel.qvp.androidlib.DialogBoxCallbackListener";

    private readonly Action<string>? _onButtonClicked;

    public DialogBoxCallbackListener() : this(null) { }

    public DialogBoxCallbackListener(Action<string>? onButtonClicked) : base(InterfaceName) => _onButtonClicked = onButtonClicked;

    // Java thread: logs, and hands the caller's action to the main thread
    public void OnButtonClicked(string name)
    {
        EngineLog.Info("Hi From Java " + name);
        var action = _onButtonClicked;
        if (action != null) QVPManager.RunOnMainThread(() => action(name));
    }
}
