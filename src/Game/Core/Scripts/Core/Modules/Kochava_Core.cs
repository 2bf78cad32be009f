namespace QVP.Core.Modules;

/// <summary>Front of an attribution logging service; no implementation ships and it has no instance accessor.</summary>
public abstract class Kochava_Core : Module
{
    public abstract void LogEvent(string name);
    public abstract void LogEvent(string name, string[] parameters);
}
