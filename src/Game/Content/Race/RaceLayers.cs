namespace Project.Content.Race;

/// <summary>Physics and drawing layers of the race scene.</summary>
public static class RaceLayers
{
    /// <summary>Road, kerbs, barriers and ground.</summary>
    public const int Track = 0;
    /// <summary>Trigger volumes (rays pass through them).</summary>
    public const int Triggers = Kovir.Engine.Physics.Physics.IgnoreRaycastLayer;
    /// <summary>Kart bodies: the wheels of other karts do not stand on them.</summary>
    public const int Karts = 8;
    /// <summary>Barriers: they stop karts, but wheels never stand on them.</summary>
    public const int Barriers = 9;

    /// <summary>What a kart's wheels stand on.</summary>
    public const int Ground = Kovir.Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << Karts) & ~(1 << Barriers);
}
