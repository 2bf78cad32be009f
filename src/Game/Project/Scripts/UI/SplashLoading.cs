using System.Collections;
using System.Globalization;
using Kovir.Engine.Content;
using Kovir.Engine.UI;
using Project.Scripts.Core;

namespace Project.Scripts.UI;

/// <summary>
/// The first scene: shows the splash picture, then a progress bar while the home scene loads in the background,
/// and lets the home scene replace it once its load is ready.
/// </summary>
public class SplashLoading : Behaviour
{
    public const float SplashSeconds = 2f, BarSeconds = 1f, FillSeconds = 3f, ReadyPoint = 0.9f;
    public const string ClearedCacheKey = "Level6";

    public Slider? slider;
    public Text? progressText;
    public SceneObject? loadingBar;
    public SceneObject? splashImage;
    /// <summary>
    /// The templates the home scene instantiates when it activates (listed after the first splash frame), built
    /// ahead one a frame while the splash picture shows, so that the waits' end is followed by the menu at once.
    /// </summary>
    public Func<IEnumerable<string>>? homeTemplates;

    /// <summary>The home load once it has started.</summary>
    public SceneLoadOperation? Load { get; private set; }

    public override void Awake() => Application.TargetFrameRate = 60;

    public override void Start()
    {
        loadingBar?.SetActive(false);
        splashImage?.SetActive(true);
        StartRoutine(LoadHome());
        if (homeTemplates != null) StartRoutine(PrepareHome(homeTemplates));
        try { ContentSystem.ClearDependencyCacheAsync(ClearedCacheKey); }
        catch (Exception ex) { EngineLog.Warning("The content cache of " + ClearedCacheKey + " could not be cleared: " + ex.Message); }
    }

    public void UpdateProgress(float p)
    {
        if (slider != null) slider.Value = p;
        if (progressText != null) progressText.Value = ProgressText(p);
    }

    /// <summary>The percentage, rounded half to even, followed by "%".</summary>
    public static string ProgressText(float p) =>
        Math.Round(p * 100.0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    private IEnumerator PrepareHome(Func<IEnumerable<string>> list)
    {
        // the first splash frame is drawn before any of it
        yield return null;
        var names = new List<string>(list());
        for (int i = 0; i < names.Count; i++)
        {
            yield return null;
            if (Resources.Load(names[i]) is not { } template) continue;
            // the screen manager's first group loads next to it: the common screens and those of the main menu's group
            if (SceneObject.Runtime.Prepare(template)?.GetComponent<ScreenManager>() is { } screens)
                names.InsertRange(i + 1, FirstScreens(screens));
        }
    }

    private static IEnumerable<string> FirstScreens(ScreenManager screens)
    {
        var home = (screens.groups ?? Array.Empty<ScreenGroup>()).FirstOrDefault(g => g?.screens != null && g.screens.Any(s => s != null && s.screenType == ScreenType.MAIN_MENU));
        foreach (var asset in (screens.commonGroup?.screens ?? Array.Empty<ScreenAsset>()).Concat(home?.screens ?? Array.Empty<ScreenAsset>()))
            if (asset != null && !string.IsNullOrEmpty(asset.reference)) yield return asset.reference;
    }

    private IEnumerator LoadHome()
    {
        yield return new WaitForSeconds(SplashSeconds);
        loadingBar?.SetActive(true);
        splashImage?.SetActive(false);
        yield return new WaitForSeconds(BarSeconds);

        var load = Load = SceneManager.LoadSceneAsync(LevelManager.HomeSceneName);
        if (load == null)
        {
            EngineLog.Error($"The home scene '{LevelManager.HomeSceneName}' could not be loaded; the game stays on its splash.");
            yield break;
        }
        load.AllowSceneActivation = false;
        float start = Time.GameTime;
        while (Time.GameTime - start < FillSeconds)
        {
            UpdateProgress(Math.Min((Time.GameTime - start) / FillSeconds, ReadyPoint));
            yield return null;
        }
        while (!load.IsDone)
        {
            // the engine's held load stops at 0.9, give or take a rounding step
            if (load.Progress >= ReadyPoint - 1e-4f)
            {
                load.AllowSceneActivation = true;
                UpdateProgress(load.Progress);
            }
            yield return null;
        }
    }
}
