namespace QVP.Core.Modules;

/// <summary>Front of a hosted event-logging service; no implementation ships.</summary>
public abstract class Firebase_Core : Module
{
    public static Firebase_Core? Instance;

    static Firebase_Core()
    {
        Runtime.RegisterStaticReset(() => Instance = null);
    }

    public abstract void LogEvent(string name);
    public abstract void LogEvent(string name, string[] parameters);
    public abstract void LogAdImpression(string adPlatform, string adUnitName, string adFormat, double value, string currency, string adSource);
}
