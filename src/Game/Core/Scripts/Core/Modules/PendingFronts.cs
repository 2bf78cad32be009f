// Minimal neutral forms of service fronts that the manager calls. Each is replaced by its full
// implementation in its own file; delete the matching class here when that lands.
using QVP.Core.Logging;

namespace QVP.Core.Modules
{
    public abstract class Ads_Core : Module
    {
        public static Ads_Core? Instance;
        public static void RegisterSceneLocation(string? location) { }
    }

    public abstract class CrossPromotions_Core : Module
    {
        public static CrossPromotions_Core? Instance;
        public static void RegisterSceneLocation(string? location) { }
    }
}

namespace QVP.Core.Natives.Android
{
    public static class AndroidBridge
    {
        public static void RunUnityCrashFix() { }
        public static string[]? GetListOfInstalledApps() => Array.Empty<string>();
    }
}

namespace QVP.Core.Utils
{
    public class ZamuUtils
    {
        public static void Init() { }
    }

    public class NotificationManager
    {
        public static void Init() => Kovir.Engine.EngineLog.Info("Notification Init called");
    }
}

namespace QVP
{
    public static class BackActionStacks
    {
        public static void OnBackAction() { }
    }
}
