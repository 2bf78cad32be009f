namespace QVP.Core.Modules;

/// <summary>
/// Front of the cross-promotion module: hands scene locations on while switched on, and remembers the
/// latest one while off so that switching on applies it.
/// </summary>
public abstract class CrossPromotions_Core : Module
{
    private static readonly RuntimeLocal<string?> LocationToBeAppliedSlot = new();
    private static string? locationToBeApplied { get => LocationToBeAppliedSlot.Value; set => LocationToBeAppliedSlot.Value = value; }

    private static readonly RuntimeLocal<CrossPromotions_Core?> InstanceSlot = new();
    public static CrossPromotions_Core? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }
    private static readonly RuntimeLocal<bool> EnabledSlot = new(static () => true);
    public static bool Enabled { get => EnabledSlot.Value; set => EnabledSlot.Value = value; }
    private static readonly RuntimeLocal<string?> CurentLocationSlot = new();
    public static string? CurentLocation { get => CurentLocationSlot.Value; set => CurentLocationSlot.Value = value; }
    private static readonly RuntimeLocal<bool> IsShowingSlot = new();
    public static bool IsShowing { get => IsShowingSlot.Value; set => IsShowingSlot.Value = value; }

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
