using System.Reflection;
using Kovir.Engine;

namespace Project.Content;

/// <summary>The game as a host runs it: its scenes, built-in resources and first scene.</summary>
public sealed class KovirGame : IGameDefinition
{
    public const string FirstSceneName = "Splash";

    public IEnumerable<Assembly> Assemblies => new[] { typeof(KovirGame).Assembly };

    public string FirstScene => FirstSceneName;

    public void Install(Runtime runtime)
    {
        GameContent.Install(runtime);
    }
}

/// <summary>Registers every scene and built-in resource of the game.</summary>
public static partial class GameContent
{
    private static readonly List<Action<Runtime>> Installers = new();

    /// <summary>Subsystems add their registrations here (from static constructors of their content classes).</summary>
    public static void AddInstaller(Action<Runtime> installer) => Installers.Add(installer);

    public static void Install(Runtime runtime)
    {
        InstallBuiltIns(runtime);
        foreach (var i in Installers) i(runtime);
    }

    static partial void InstallServiceLayer(Runtime runtime);
    static partial void InstallScenes(Runtime runtime);

    private static void InstallBuiltIns(Runtime runtime)
    {
        InstallServiceLayer(runtime);
        InstallScenes(runtime);
    }
}
