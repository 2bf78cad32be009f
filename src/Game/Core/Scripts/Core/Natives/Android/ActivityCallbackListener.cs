using Kovir.Engine;

namespace Core.Natives.Android;

/// <summary>
/// Base of listeners of the Android activity. Constructing one registers it with the Java side and
/// <see cref="Dispose"/> unregisters it; neither catches, so a Java failure reaches the caller.
/// Every callback runs on a Java thread: overrides may only log or set single atomic flags.
/// </summary>
public abstract class ActivityCallbackListener : JavaProxy, IDisposable
{
    public const string InterfaceName = "com.quorvel.qvp.androidlib.ActivityCallbackListener";
    public const string MainClassName = "com.quorvel.qvp.androidlib.Main";

    private static readonly RuntimeLocal<JavaClass?> MainClassSlot = new();
    private static JavaClass? mainClass { get => MainClassSlot.Value; set => MainClassSlot.Value = value; }


    protected ActivityCallbackListener() : base(InterfaceName)
    {
        MainClass.CallStatic("registerActivityCallbackListener", this);
    }

    private static JavaClass MainClass
    {
        get
        {
            var c = mainClass;
            if (c == null || c.Runtime != Java.Current) mainClass = c = new JavaClass(MainClassName);
            return c;
        }
    }

    public virtual void Dispose()
    {
        MainClass.CallStatic("unregisterActivityCallbackListener", this);
        GC.SuppressFinalize(this);
    }

    public virtual void onPause() { }
    public virtual void onResume() { }
    public virtual void onDestroy() { }
    public virtual void onBackPressed() { }

    /// <summary>Android key code released; true when consumed.</summary>
    public virtual bool onKeyUp(int keyCode) => false;

    /// <summary>Android key code pressed; true when consumed.</summary>
    public virtual bool onKeyDown(int keyCode) => false;
}
