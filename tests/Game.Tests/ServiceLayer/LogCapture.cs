using Kovir.Engine;
using QVP;

namespace Kovir.Game.Tests.ServiceLayer;

/// <summary>
/// Puts a memory handler on the engine logger for this test's flow (games started after it keep it) and restores
/// the handler and the context mask afterwards.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly ILogHandler? _previous;

    public LogCapture()
    {
        _previous = EngineLog.Logger.FlowHandler;
        EngineLog.Logger.FlowHandler = Memory;
    }

    public MemoryLogHandler Memory { get; } = new();

    public IReadOnlyList<MemoryLogHandler.Entry> Entries => Memory.Entries;

    public void Dispose()
    {
        QVLogFileWriter.DisableFileWriter(EngineLog.Logger);
        EngineLog.Logger.FlowHandler = _previous;
        QVLog.SetContextMask(QVLog.FlagGamePlay);
    }
}
