namespace Kovir.Engine;

/// <summary>Resumes awaits on the main thread: posted continuations run in the frame's posted-work stage.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Runtime _runtime;

    internal FrameSynchronizationContext(Runtime runtime) => _runtime = runtime;

    public override void Post(SendOrPostCallback d, object? state) => _runtime.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Thread.CurrentThread == _runtime.MainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _runtime.Post(() =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the context of the calling (main) thread.</summary>
    public void Install() => SetSynchronizationContext(this);
}
