/*
 * Confirms that the run's culture writes 0.5 with a comma, without which the second check would
 * prove little, and that the log still writes a point.
 */
using System.Globalization;

namespace Kovir.Engine.Tests;

public class CultureTests
{
    [Fact]
    public void The_run_uses_a_culture_with_a_decimal_comma_and_log_lines_stay_invariant()
    {
        Assert.Equal("0,5", 0.5f.ToString(CultureInfo.CurrentCulture));
        var memory = new MemoryLogHandler();
        var previous = EngineLog.Logger.Handler;
        EngineLog.Logger.Handler = memory;
        try { EngineLog.Info(0.5f); }
        finally { EngineLog.Logger.Handler = previous; }
        Assert.Equal("0.5", memory.Entries.Single().Text);
    }
}
