/*
 * Declares how events and ad impressions reach an event-logging service, and holds the current
 * implementation in a per-runtime slot; this class never assigns Instance, so callers must allow
 * for null.
 */
namespace QVP.Core.Modules;

/// <summary>Front of a hosted event-logging service; no implementation ships.</summary>
public abstract class Firebase_Core : Module
{
    private static readonly RuntimeLocal<Firebase_Core?> InstanceSlot = new();
    public static Firebase_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public abstract void LogEvent(string name);
    public abstract void LogEvent(string name, string[] parameters);
    public abstract void LogAdImpression(string adPlatform, string adUnitName, string adFormat, double value, string currency, string adSource);
}
