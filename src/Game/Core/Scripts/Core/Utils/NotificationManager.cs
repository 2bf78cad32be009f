namespace QVP.Core.Utils;

// neutral form until the notification scheduler lands
public class NotificationManager
{
    public static void Init() => Kovir.Engine.EngineLog.Info("Notification Init called");
}
