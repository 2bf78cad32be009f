using Kovir.Engine;

namespace QVP.Core.Utils;

/// <summary>
/// A component that runs asynchronous actions with a token tied to its life: the token is cancelled when the
/// component is destroyed, and failures (cancellation included) are logged instead of passed on.
/// </summary>
public class AsyncComponent : Behaviour
{
    public delegate Task AsyncAction(CancellationToken token);
    public delegate Task<T> AsyncAction<T>(CancellationToken token);

    protected readonly CancellationTokenSource CTokenSource = new();

    public async Task RunAsync(AsyncAction action)
    {
        try { await action(CTokenSource.Token); }
        catch (Exception ex) { EngineLog.Error(ex.ToString(), this); }
    }

    public async Task<T> RunAsync<T>(AsyncAction<T> action)
    {
        try { return await action(CTokenSource.Token); }
        catch (Exception ex)
        {
            EngineLog.Error(ex.ToString(), this);
            return default!;
        }
    }

    public override void OnDestroy() => CTokenSource.Cancel();
}

/// <summary>A wait that a routine yields on until some callback delivers the result.</summary>
public sealed class AsyncHandler<T> : CustomWait
{
    private bool _wait = true;
    private T _result = default!;

    public event Action<T>? OnComplete;

    public override bool KeepWaiting => _wait;

    public T GetResult => _result;

    public void SetResult(T result)
    {
        _result = result;
        OnComplete?.Invoke(result);
        _wait = false;
    }
}
