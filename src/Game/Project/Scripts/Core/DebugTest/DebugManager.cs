namespace Project.Scripts.Core.DebugTest;

/// <summary>An empty manager, kept for debug tools.</summary>
public class DebugManager : Manager<DebugManager>
{
}
