/*
 * Forwards scene queries, loads and event subscriptions to the current runtime and holds no state
 * of its own.
 */
namespace Kovir.Engine;

/// <summary>Static front of the current runtime's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up again on each use; a cached copy would keep pointing at the old runtime after a
    /// switch.
    /// </summary>
    private static Runtime R => Runtime.Current;

    public static Scene ActiveScene => R.ActiveScene;
    public static IReadOnlyList<Scene> LoadedScenes => R.LoadedScenes;
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadSceneAsync(name, mode);
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadScene(name, mode);
    public static Scene? GetSceneByName(string name) => R.GetSceneByName(name);
    public static bool HasScene(string name) => R.HasScene(name);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        // The handler attaches to the runtime current at this moment, so unsubscribe while that
        // same runtime is current, or the removal misses it.
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => R.SceneUnloaded += value;
        remove => R.SceneUnloaded -= value;
    }
}
