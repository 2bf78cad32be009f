namespace QVP.Core.Modules;

/// <summary>
/// Front of the cross-promotion module: hands scene locations on while switched on, and remembers the
/// latest one while off so that switching on applies it.
/// </summary>
public abstract class CrossPromotions_Core : Module
{
    private static string? locationToBeApplied;

    static CrossPromotions_Core()
    {
        Runtime.RegisterStaticReset(() =>
        {
            Instance = null;
            Enabled = true;
            CurentLocation = null;
            IsShowing = false;
            locationToBeApplied = null;
        });
    }

    public static CrossPromotions_Core? Instance { get; set; }
    public static bool Enabled { get; set; } = true;
    public static string? CurentLocation { get; set; }
    public static bool IsShowing { get; set; }

    /// <summary>Shows or hides the promotion box for a location (null: none).</summary>
    public abstract void RegisterLocation(string? location);

    public static void RegisterSceneLocation(string? location)
    {
        locationToBeApplied = location;
        if (Instance.IsAlive() && Enabled)
        {
            CurentLocation = location;
            try { Instance!.RegisterLocation(location); }
            catch (Exception ex) { QVLog.QVP.LogException(ex); }
        }
    }

    /// <summary>Off hides the box and forgets the location; on applies the latest location given while off.</summary>
    public static void SetEnable(bool enable)
    {
        if (enable)
        {
            Enabled = true;
            RegisterSceneLocation(locationToBeApplied);
        }
        else
        {
            RegisterSceneLocation(null);
            Enabled = false;
        }
    }
}
