namespace QVP.Core.Modules;

// neutral form until the ads front lands
public abstract class Ads_Core : Module
{
    public static Ads_Core? Instance;
    public static void RegisterSceneLocation(string? location) { }
}
