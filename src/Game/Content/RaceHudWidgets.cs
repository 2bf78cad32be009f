using Kovir.Engine.UI;
using Project.Scripts.UI;

namespace Project.Content;

/// <summary>
/// Builds each race HUD widget's object tree under a parent rectangle and returns its component. The caller places
/// the returned object (anchors and position); each widget lays out its own children.
/// </summary>
public static class RaceHudWidgets
{
    public static CountdownHandler BuildCountdown(Transform parent) => Widget<CountdownHandler>("Countdown", parent);

    public static SpeedBoostHUD BuildSpeedBoostHUD(Transform parent) => Widget<SpeedBoostHUD>("SpeedBoostHUD", parent);

    public static DriftBoostIndicator BuildDriftBar(Transform parent) => Widget<DriftBoostIndicator>("DriftBar", parent);

    public static CollectiblePreview BuildCollectiblePreview(Transform parent) => Widget<CollectiblePreview>("CollectiblePreview", parent);

    public static PowerUpHitPreviewManager BuildHitPreviews(Transform parent) => Widget<PowerUpHitPreviewManager>("HitPreviews", parent);

    private static T Widget<T>(string name, Transform parent) where T : Behaviour, new()
    {
        var rect = UiKit.Rect(name, parent);
        return rect.SceneObject.AddComponent<T>();
    }
}
