/*
 * Checks how MemoryWatch grades memory use and when the runtime announces a change of grade.
 * Classify is tested by itself with plain figures. The second test gives the watch a source it
 * controls, moves the host's time forward and counts readings and events.
 */
namespace Kovir.Engine.Tests;

public sealed class MemoryWatchTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Bytes in one gibibyte, so that the rows below can be written in small numbers.
    /// </summary>
    private const long Gb = 1L << 30;

    /// <summary>
    /// Reaching the collector's threshold is already critical, as 14 of 14 shows. With a threshold
    /// of 0 the share decides: 15/16 is 93.75 % and critical, 14/16 is 87.5 % and merely high. A
    /// load or total of 0 gives Unknown.
    /// </summary>
    [Theory]
    [InlineData(4, 16, 14, ApplicationMemoryUsage.Low)]
    [InlineData(10, 16, 14, ApplicationMemoryUsage.Medium)]
    [InlineData(13, 16, 14, ApplicationMemoryUsage.High)]
    [InlineData(14, 16, 14, ApplicationMemoryUsage.Critical)]
    [InlineData(15, 16, 0, ApplicationMemoryUsage.Critical)] // no collector threshold: 90 % is critical
    [InlineData(14, 16, 0, ApplicationMemoryUsage.High)]
    [InlineData(0, 16, 14, ApplicationMemoryUsage.Unknown)]
    [InlineData(4, 0, 14, ApplicationMemoryUsage.Unknown)]
    public void The_level_follows_the_share_of_memory_in_use(long load, long total, long high, ApplicationMemoryUsage expected) =>
        Assert.Equal(expected, MemoryWatch.Classify(load * Gb, total * Gb, high * Gb));

    [Fact]
    public void Changes_are_raised_at_the_interval_the_first_reading_is_silent_and_a_failing_source_is_dropped()
    {
        var runtime = _host.Runtime;
        var raised = new List<ApplicationMemoryUsage>();
        int lowMemory = 0, reads = 0;
        runtime.MemoryUsageChanged += raised.Add;
        runtime.LowMemory += () => lowMemory++;
        var level = ApplicationMemoryUsage.Medium;
        runtime.Memory.IntervalSeconds = 1;
        runtime.Memory.Source = () => { reads++; return level; };
        _host.Step();
        Assert.Equal(ApplicationMemoryUsage.Medium, runtime.Memory.Level);
        level = ApplicationMemoryUsage.Critical;
        // Half a second is less than the interval of 1, so the new level goes unnoticed. The next
        // 0.6 seconds bring the total to 1.1 and cause the second reading.
        _host.StepSeconds(0.5);
        Assert.Empty(raised);
        _host.StepSeconds(0.6);
        Assert.Equal(new[] { ApplicationMemoryUsage.Critical }, raised);
        Assert.Equal(1, lowMemory);
        Assert.Equal(2, reads);

        var memory = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = memory;
        try
        {
            runtime.Memory.Source = () => throw new InvalidOperationException("no figures");
            // Three seconds leave room for several readings, so a single logged exception shows
            // that the source was dropped after its first failure.
            _host.StepSeconds(3);
            Assert.Single(memory.Entries, e => e.Type == LogType.Exception);
            Assert.Null(runtime.Memory.Source);
        }
        finally { EngineLog.Logger.Handler = previous; }
    }
}
