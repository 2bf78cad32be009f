using System.Collections.Concurrent;

namespace Kovir.Engine;

/// <summary>
/// A Java runtime for tests: classes and static methods are scripted to return values or throw, every call is
/// recorded, and callbacks into proxies run on a dedicated "Java" thread, as on a device.
/// A method of a known class that has no script returns null (a void method). Objects of a known class can be
/// constructed; a script given for a class answers both its static and its instance calls ("&lt;init&gt;" scripts
/// the constructor).
/// </summary>
public sealed class ScriptedJavaRuntime : IJavaRuntime, IDisposable
{
    /// <summary>One call; <paramref name="Target"/> is the object's handle for an instance call, 0 for a static one.</summary>
    public sealed record Call(string ClassName, string Method, object?[] Args, int ThreadId, int Target = 0);

    private readonly object _lock = new();
    private readonly HashSet<string> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string), Func<object?[], object?>> _methods = new();
    private readonly List<Call> _calls = new();
    private readonly Dictionary<int, string> _objects = new();
    private int _nextObject;
    private readonly BlockingCollection<Action> _javaQueue = new();
    private readonly Thread _javaThread;

    public ScriptedJavaRuntime()
    {
        _javaThread = new Thread(() =>
        {
            foreach (var work in _javaQueue.GetConsumingEnumerable()) work();
        })
        { IsBackground = true, Name = "java-callbacks" };
        _javaThread.Start();
    }

    /// <summary>The thread that <see cref="Callback"/> runs proxies on.</summary>
    public Thread JavaThread => _javaThread;

    /// <summary>How long a callback may take before <see cref="Callback"/> gives up.</summary>
    public TimeSpan CallbackTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public ScriptedJavaRuntime AddClass(string className)
    {
        lock (_lock) _classes.Add(className);
        return this;
    }

    public ScriptedJavaRuntime On(string className, string method, Func<object?[], object?> body)
    {
        lock (_lock)
        {
            _classes.Add(className);
            _methods[(className, method)] = body;
        }
        return this;
    }

    public ScriptedJavaRuntime Returns(string className, string method, object? value) => On(className, method, _ => value);

    public ScriptedJavaRuntime Throws(string className, string method, string javaType = "java.lang.RuntimeException", string message = "scripted failure") =>
        On(className, method, _ => throw new JavaException(javaType, message));

    public IReadOnlyList<Call> Calls { get { lock (_lock) return _calls.ToArray(); } }

    public IReadOnlyList<Call> CallsTo(string method) => Calls.Where(c => c.Method == method).ToArray();

    /// <summary>Every proxy handed to Java so far, in call order.</summary>
    public IReadOnlyList<JavaProxy> Proxies => Calls.SelectMany(c => c.Args.OfType<JavaProxy>()).ToArray();

    public bool HasClass(string className)
    {
        lock (_lock) return _classes.Contains(className);
    }

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        Func<object?[], object?>? body;
        lock (_lock)
        {
            _calls.Add(new Call(className, methodName, args.ToArray(), Environment.CurrentManagedThreadId));
            if (!_classes.Contains(className)) throw JavaException.ClassNotFound(className);
            _methods.TryGetValue((className, methodName), out body);
        }
        return body?.Invoke(args);
    }

    public int NewObject(string className, object?[] args)
    {
        Func<object?[], object?>? body;
        int handle;
        lock (_lock)
        {
            handle = ++_nextObject;
            _calls.Add(new Call(className, "<init>", args.ToArray(), Environment.CurrentManagedThreadId, handle));
            if (!_classes.Contains(className)) throw JavaException.ClassNotFound(className);
            _methods.TryGetValue((className, "<init>"), out body);
        }
        body?.Invoke(args);
        lock (_lock) _objects[handle] = className;
        return handle;
    }

    public object? CallMethod(int handle, string methodName, object?[] args)
    {
        Func<object?[], object?>? body;
        lock (_lock)
        {
            if (!_objects.TryGetValue(handle, out var className)) throw JavaException.NoObject(handle);
            _calls.Add(new Call(className, methodName, args.ToArray(), Environment.CurrentManagedThreadId, handle));
            _methods.TryGetValue((className, methodName), out body);
        }
        return body?.Invoke(args);
    }

    public void ReleaseObject(int handle)
    {
        lock (_lock) _objects.Remove(handle);
    }

    /// <summary>Handles of the objects constructed and not yet released.</summary>
    public IReadOnlyCollection<int> LiveObjects { get { lock (_lock) return _objects.Keys.ToArray(); } }

    /// <summary>Calls a proxy's method from the Java thread and waits for it; its exception reaches the caller.</summary>
    public object? Callback(JavaProxy proxy, string method, params object?[] args)
    {
        object? result = null;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _javaQueue.Add(() =>
        {
            try { result = proxy.Invoke(method, args); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        });
        if (!done.Wait(CallbackTimeout)) throw new TimeoutException($"Java callback {proxy.JavaInterface}.{method} did not end.");
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    public void Dispose()
    {
        _javaQueue.CompleteAdding();
        _javaThread.Join(TimeSpan.FromSeconds(5));
        _javaQueue.Dispose();
    }
}
