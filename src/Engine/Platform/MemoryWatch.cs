namespace Kovir.Engine;

/// <summary>How much of the machine's memory is in use, as the engine reports it.</summary>
public enum ApplicationMemoryUsage { Unknown = 0, Low = 1, Medium = 2, High = 3, Critical = 4 }

/// <summary>
/// Follows the memory-usage level of the machine and tells the runtime when it changes; reaching
/// <see cref="ApplicationMemoryUsage.Critical"/> is also a low-memory notice. The level is read at most every
/// <see cref="IntervalSeconds"/> of real time, and on the desktop only after a garbage collection (the system
/// figures are refreshed by collections), so a race that allocates nothing reads nothing. The first reading sets
/// the level without a notice.
/// </summary>
public sealed class MemoryWatch
{
    private readonly Runtime _runtime;
    private double _nextRead;
    private int _collections = -1;

    internal MemoryWatch(Runtime runtime)
    {
        _runtime = runtime;
        Source = ReadSystem;
    }

    private Func<ApplicationMemoryUsage?>? _source;

    /// <summary>
    /// Reads the level now; null means nothing new to read. Tests replace it; the default reads the system.
    /// A new source is read at the next frame.
    /// </summary>
    public Func<ApplicationMemoryUsage?>? Source
    {
        get => _source;
        set
        {
            _source = value;
            _nextRead = 0;
        }
    }

    public double IntervalSeconds { get; set; } = 2.0;

    /// <summary>The level of the last reading (<see cref="ApplicationMemoryUsage.Unknown"/> before the first).</summary>
    public ApplicationMemoryUsage Level { get; private set; }

    /// <summary>Called once a frame with the unscaled time.</summary>
    internal void Step(double realTime)
    {
        if (realTime < _nextRead) return;
        _nextRead = realTime + IntervalSeconds;
        ApplicationMemoryUsage? reading;
        try { reading = _source?.Invoke(); }
        catch (Exception ex)
        {
            // a source that fails once is not asked again
            EngineLog.Exception(ex);
            _source = null;
            return;
        }
        if (reading is not { } level || level == ApplicationMemoryUsage.Unknown || level == Level) return;
        var before = Level;
        Level = level;
        if (before == ApplicationMemoryUsage.Unknown) return;
        _runtime.RaiseMemoryUsageChanged(level);
        if (level == ApplicationMemoryUsage.Critical) _runtime.RaiseLowMemory();
    }

    private ApplicationMemoryUsage? ReadSystem()
    {
        int collections = GC.CollectionCount(0);
        if (collections == _collections) return null;
        _collections = collections;
        var info = GC.GetGCMemoryInfo();
        return Classify(info.MemoryLoadBytes, info.TotalAvailableMemoryBytes, info.HighMemoryLoadThresholdBytes);
    }

    /// <summary>
    /// The level for a memory load: below 60 % of the memory Low, below 80 % Medium, below the collector's
    /// high-load threshold High, at or above it Critical. Unknown when the figures are missing.
    /// </summary>
    public static ApplicationMemoryUsage Classify(long loadBytes, long totalBytes, long highLoadBytes)
    {
        if (totalBytes <= 0 || loadBytes <= 0) return ApplicationMemoryUsage.Unknown;
        double share = loadBytes / (double)totalBytes;
        if (highLoadBytes > 0 && loadBytes >= highLoadBytes) return ApplicationMemoryUsage.Critical;
        if (share < 0.6) return ApplicationMemoryUsage.Low;
        if (share < 0.8) return ApplicationMemoryUsage.Medium;
        return highLoadBytes > 0 || share < 0.9 ? ApplicationMemoryUsage.High : ApplicationMemoryUsage.Critical;
    }
}
