using static System.FormattableString;

namespace Kovir.Engine.Content;

public enum ContentStatus { None = 0, Succeeded = 1, Failed = 2 }

/// <summary>
/// A content operation in flight: its key, status, progress and error. Callers poll it once per frame,
/// or yield it from a routine (it waits until done), or subscribe to <see cref="Completed"/>.
/// The completing methods are for content providers.
/// </summary>
public abstract class ContentHandle : CustomWait
{
    // process-wide on purpose: ids stay unique across runtimes (a handle is told apart from every other)
    private static int _nextId;
    private float _percent;

    protected ContentHandle(string key)
    {
        Id = Interlocked.Increment(ref _nextId);
        Key = key ?? "";
    }

    public int Id { get; }
    public string Key { get; }
    public ContentStatus Status { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>Why the operation failed; null otherwise.</summary>
    public string? Error { get; private set; }
    /// <summary>False once released: the result must not be used any more.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Progress from 0 to 1: 1 once succeeded; a failed operation keeps its last reported progress.</summary>
    public virtual float PercentComplete => Status == ContentStatus.Succeeded ? 1f : _percent;

    public override bool KeepWaiting => !IsDone;

    /// <summary>Reports progress (clamped to 0..1) while the operation runs.</summary>
    public void ReportProgress(float percent)
    {
        if (!IsDone) _percent = Math.Clamp(float.IsNaN(percent) ? 0f : percent, 0f, 1f);
    }

    /// <summary>Ends the operation as failed; the error is logged with the key.</summary>
    public void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        Status = ContentStatus.Failed;
        EngineLog.Error(error);
        Finish();
    }

    protected void Succeed()
    {
        if (IsDone) return;
        Status = ContentStatus.Succeeded;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        OnFinished();
    }

    private protected abstract void OnFinished();

    internal virtual void Invalidate() => IsValid = false;

    public override string ToString() => Invariant($"{GetType().Name}('{Key}', {Status}{(IsDone ? "" : $", {PercentComplete:P0}")})");
}

/// <summary>A content operation with a result.</summary>
public class ContentHandle<T> : ContentHandle
{
    private Action<ContentHandle<T>>? _completed;
    private TaskCompletionSource<T?>? _task;

    public ContentHandle(string key) : base(key) { }

    /// <summary>The loaded result once succeeded; default otherwise and after release.</summary>
    public T? Result { get; private set; }

    /// <summary>Runs once when the operation ends; added after it ended, it runs at once.</summary>
    public event Action<ContentHandle<T>>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Completes with the result (also failed operations end through <see cref="ContentHandle.Fail"/>).</summary>
    public Task<T?> Task => (_task ??= CreateTask()).Task;

    public void Complete(T result)
    {
        if (IsDone) return;
        Result = result;
        Succeed();
    }

    private TaskCompletionSource<T?> CreateTask()
    {
        var tcs = new TaskCompletionSource<T?>();
        if (IsDone) tcs.TrySetResult(Result);
        return tcs;
    }

    private protected override void OnFinished()
    {
        _task?.TrySetResult(Result);
        var callbacks = _completed;
        _completed = null;
        if (callbacks == null) return;
        foreach (Action<ContentHandle<T>> cb in callbacks.GetInvocationList()) Invoke(cb);
    }

    private void Invoke(Action<ContentHandle<T>> cb)
    {
        try { cb(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal override void Invalidate()
    {
        base.Invalidate();
        Result = default;
    }
}

/// <summary>A download of a key's dependencies, with its byte counts.</summary>
public sealed class DownloadHandle : ContentHandle<bool>
{
    public DownloadHandle(string key) : base(key) { }

    public long DownloadedBytes { get; private set; }
    public long TotalBytes { get; private set; }

    /// <summary>Reports the bytes downloaded so far out of the total (the progress follows).</summary>
    public void ReportBytes(long downloaded, long total)
    {
        if (IsDone) return;
        DownloadedBytes = Math.Max(0, downloaded);
        TotalBytes = Math.Max(0, total);
        ReportProgress(TotalBytes > 0 ? (float)((double)DownloadedBytes / TotalBytes) : 0f);
    }

    /// <summary>Download progress from 0 to 1.</summary>
    public float DownloadPercent => PercentComplete;
}

/// <summary>
/// A scene load by key. It follows the engine's background load: progress stops at 0.9 while activation is
/// held, and the handle is done once the scene has been activated (its result is the scene).
/// </summary>
public sealed class SceneLoadHandle : ContentHandle<Scene>
{
    internal SceneLoadHandle(string key, SceneLoadOperation? operation) : base(key) => Operation = operation;

    /// <summary>The engine's load behind this handle; null when the key was unknown.</summary>
    public SceneLoadOperation? Operation { get; }

    public override float PercentComplete => Status == ContentStatus.Succeeded ? 1f : Operation?.Progress ?? 0f;

    /// <summary>True while the load waits at 0.9 for <see cref="ActivateAsync"/>.</summary>
    public bool IsActivationHeld => Operation is { AllowSceneActivation: false, IsDone: false };

    /// <summary>Lets a held load activate its scene; yield the result to wait for the activation.</summary>
    public SceneLoadOperation? ActivateAsync()
    {
        if (Operation == null) return null;
        Operation.AllowSceneActivation = true;
        return Operation;
    }
}
