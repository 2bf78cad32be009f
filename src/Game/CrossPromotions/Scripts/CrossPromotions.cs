using Kovir.Engine.UI;
using QVP.Core.Modules;

namespace QVP.CrossPromotions;

/// <summary>
/// The cross-promotion module: finds or creates the promotion box under the service manager at start-up and
/// hands it every scene location. Devices whose hardware names "s5e" get no box.
/// </summary>
public class CrossPromotions : CrossPromotions_Core
{
    public const string TemplateName = "Promotions";
    /// <summary>Devices whose hardware name holds this text get no box.</summary>
    public const string ExcludedHardwareSetting = "crosspromo.excludedHardware";
    public const string DefaultExcludedHardware = "s5e";

    private static readonly QVLog logger = QVLog.QVP;

    /// <summary>The box's template; optional.</summary>
    public string promotionsPrefab = "";
    [System.Text.Json.Serialization.JsonIgnore]
    public PromotionManager? promotionManager;
    public bool disableLabel;

    /// <summary>With no promotion host set, the module stays off and the game has no box.</summary>
    public override void OnEnable()
    {
        if (Application.Settings.Get(MetadataFetchService.HostSetting).Trim().Length > 0) Instance = this;
    }

    public override void Init(QVPManager manager)
    {
        if (Instance != this) return;
        string excluded = Application.Settings.Get(ExcludedHardwareSetting, DefaultExcludedHardware).Trim().ToLowerInvariant();
        if (excluded.Length > 0 && GetSystemProperty("ro.hardware").ToLowerInvariant().Contains(excluded, StringComparison.Ordinal)) return;
        promotionManager = FindObjectOfType<PromotionManager>();
        if (promotionManager == null)
        {
            var template = promotionsPrefab.Length > 0 ? Resources.Load(promotionsPrefab) : null;
            if (template != null) promotionManager = Instantiate(template, manager.Transform).GetComponent<PromotionManager>();
            if (promotionManager == null)
            {
                if (!Runtime.Current.Resources.HasTemplate(TemplateName)) Runtime.Current.Resources.RegisterTemplate(TemplateName, BuildBox);
                var box = Instantiate(Resources.Load(TemplateName)!, manager.Transform);
                promotionManager = box.AddComponent<PromotionManager>();
            }
        }
        promotionManager.promoConfig = this;
        promotionManager.Init();
        // a screen that registered its location before the box existed gets it now
        if (CurentLocation != null) promotionManager.RegisterSceneLocation(CurentLocation);
    }

    public override void RegisterLocation(string? location)
    {
        logger.Log("Current Location " + location);
        if (promotionManager.IsAlive()) promotionManager!.RegisterSceneLocation(location);
    }

    public static void SetIsShowing(bool isShowing) => IsShowing = isShowing;

    public static string GetSystemProperty(string key)
    {
        // a desktop has no Android system properties
        if (!Java.Current.HasClass("android.os.SystemProperties")) return "Unknown";
        try
        {
            using var properties = new JavaClass("android.os.SystemProperties");
            return properties.CallStatic<string>("get", key, "Unknown") ?? "Unknown";
        }
        catch (Exception ex)
        {
            logger.LogError("Failed to get system property: " + ex.Message);
            return "Unknown";
        }
    }

    // the box: a "Video" child with its player, button and picture, and the two call-to-action labels
    private static SceneObject BuildBox()
    {
        var root = new SceneObject(TemplateName);
        root.AddComponent<RectTransform>().Stretch();
        var video = new SceneObject("Video", root.Transform);
        var rt = video.AddComponent<RectTransform>();
        rt.SizeDelta = new System.Numerics.Vector2(480, 270);
        video.AddComponent<RawImage>(r => { r.Color = Color.White; r.RaycastTarget = true; });
        video.AddComponent<AnimatedImagePlayer>();
        video.AddComponent<Button>();
        foreach (var (name, text) in new[] { ("CTA_Ad", "Ad"), ("CTA_Play", "PLAY") })
        {
            var label = new SceneObject(name, video.Transform);
            var lrt = label.AddComponent<RectTransform>();
            lrt.AnchorMin = lrt.AnchorMax = new System.Numerics.Vector2(name == "CTA_Ad" ? 0f : 1f, 1f);
            lrt.Pivot = new System.Numerics.Vector2(name == "CTA_Ad" ? 0f : 1f, 1f);
            lrt.SizeDelta = new System.Numerics.Vector2(120, 40);
            label.AddComponent<Text>(t => { t.Value = text; t.FontSize = 26; t.Alignment = TextAnchor.MiddleCenter; t.Color = Color.White; });
        }
        return root;
    }
}
