using System.Numerics;
using Kovir.Engine;
using Project.Content.Race;
using Project.Scripts.Core.Cameras;
using Project.Scripts;
using Project.Scripts.Core;
using Project.Scripts.ScriptableObjects;

namespace Project.Content;

/// <summary>
/// The level manager's template, the environment object of every level (by its levelAsset key), the home scene and
/// one scene per level scene name of the level table, each with its level client and its environment's look.
/// </summary>
public static class LevelScenes
{
    public const string ClientObjectName = "LevelClient";
    public const string HomeStageName = "MenuStage";

    public static void Install(Runtime runtime)
    {
        var r = runtime.Resources;
        r.RegisterTemplate(LevelManager.TemplateName, BuildLevelManager);

        var environments = ContentData.Environments;
        foreach (var detail in environments.environmentDetails)
        {
            foreach (var level in detail.levels)
            {
                string key = level.levelAsset;
                // the first level of a key builds it; a real environment registered under the key wins
                if (string.IsNullOrEmpty(key) || r.HasTemplate(key)) continue;
                var record = level;
                r.RegisterTemplate(key, () => BuildEnvironmentObject(record));
            }
        }

        runtime.RegisterScene(LevelManager.HomeSceneName, _ => BuildHome());
        foreach (var (scene, environment) in SceneEnvironments())
        {
            var env = environment;
            runtime.RegisterScene(scene, _ => BuildLevelScene(env));
        }
    }

    /// <summary>Each level scene name of the level table with the environment of its first level, in table order.</summary>
    public static List<(string Scene, EnvironmentType Environment)> SceneEnvironments()
    {
        var list = new List<(string, EnvironmentType)>();
        foreach (var detail in ContentData.Environments.environmentDetails)
            foreach (var level in detail.levels)
                if (!string.IsNullOrEmpty(level.sceneName) && list.All(e => e.Item1 != level.sceneName))
                    list.Add((level.sceneName, detail.environment));
        return list;
    }

    public static SceneObject BuildLevelManager()
    {
        var levels = ContentData.Levels;
        var environments = ContentData.Environments;
        var obj = new SceneObject(LevelManager.TemplateName);
        obj.AddComponent<LevelManager>(m =>
        {
            m.levels = levels;
            m.environmentDatas = environments;
        });
        return obj;
    }

    /// <summary>A level's environment object: its race track (road, barriers, finish line, start grid, scenery), shown by the game's camera.</summary>
    public static SceneObject BuildEnvironmentObject(Level level)
    {
        var root = new SceneObject(level.levelAsset);
        TrackSceneBuilder.Build(level, root.Transform, withCamera: false);
        return root;
    }

    /// <summary>
    /// The home scene: the default look. The menu stage is the main menu's own (it creates it when it opens), and
    /// the main camera is the camera manager's.
    /// </summary>
    public static void BuildHome()
    {
        var root = new SceneObject(HomeStageName);
        root.AddComponent<DefaultRenderSettings>();
        // the boot object and the camera tuner; on a return home these copies remove themselves
        ManagerCatalog.BuildGameManager();
        ManagerCatalog.BuildGameClient();
    }

    public const string RaceObjectName = "Race";

    /// <summary>
    /// A level scene: the environment's look, the level client with its "Environment" child (the track goes there),
    /// and the race: the effect pool, the race controller (the race screen starts it) with the grey look of a lost race,
    /// and the link that makes the camera manager's follow camera the race camera.
    /// </summary>
    public static void BuildLevelScene(EnvironmentType environment)
    {
        var look = new SceneObject("Look");
        look.AddComponent<EnvironmentLook>(l => l.environment = environment);
        var client = new SceneObject(ClientObjectName);
        new SceneObject(LevelClient.EnvironmentChildName, client.Transform);
        client.AddComponent<LevelClient>();
        var race = new SceneObject(RaceObjectName);
        race.AddComponent<ManagedRaceCamera>();
        new SceneObject("Spawnner", race.Transform).AddComponent<Spawnner>();
        var grey = Race.GreyLook.Build(race.Transform);
        new SceneObject("GameController", race.Transform).AddComponent<GameController>(c => c.postProcessingVolume = grey);
    }
}

/// <summary>Puts its environment's sky, fog and light into the scene-wide look when it wakes.</summary>
public sealed class EnvironmentLook : Behaviour
{
    public EnvironmentType environment;

    public override void Awake() => EnvironmentPalette.For(environment).ApplySky();
}
