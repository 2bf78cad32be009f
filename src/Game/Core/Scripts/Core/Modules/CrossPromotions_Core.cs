namespace QVP.Core.Modules;

// neutral form until the cross-promotion front lands
public abstract class CrossPromotions_Core : Module
{
    public static CrossPromotions_Core? Instance;
    public static void RegisterSceneLocation(string? location) { }
}
