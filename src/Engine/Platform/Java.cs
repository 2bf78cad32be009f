using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Kovir.Engine;

/// <summary>A failure on the Java side (a missing class or method, or a Java throw) carried into C#.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaType, string message)
        : base(message.Length == 0 ? javaType : javaType + ": " + message) => JavaType = javaType;

    /// <summary>The Java exception class, such as "java.lang.ClassNotFoundException".</summary>
    public string JavaType { get; }

    public static JavaException ClassNotFound(string className) => new("java.lang.ClassNotFoundException", className);
    public static JavaException NoSuchMethod(string className, string method) => new("java.lang.NoSuchMethodError", className + "." + method);
    public static JavaException NoObject(int handle) => new("java.lang.NullPointerException", "no live object " + handle);
}

/// <summary>
/// The Java side of the process: classes looked up by name and their static methods called by name.
/// Arguments are texts, numbers, bools, text arrays and <see cref="JavaProxy"/> objects (C# implementations
/// of Java interfaces that Java may call back, on its own threads).
/// </summary>
public interface IJavaRuntime
{
    bool HasClass(string className);

    /// <summary>Runs a static method; throws <see cref="JavaException"/> when it fails.</summary>
    object? CallStatic(string className, string methodName, object?[] args);

    /// <summary>Constructs an object and returns its handle (never 0); throws <see cref="JavaException"/> when it fails.</summary>
    int NewObject(string className, object?[] args) => throw JavaException.ClassNotFound(className);

    /// <summary>Runs an instance method of a live object; throws <see cref="JavaException"/> when it fails.</summary>
    object? CallMethod(int handle, string methodName, object?[] args) => throw JavaException.NoObject(handle);

    /// <summary>Lets the object go; the handle is dead afterwards.</summary>
    void ReleaseObject(int handle) { }
}

/// <summary>The runtime of a platform without Java: no class exists.</summary>
public sealed class NoJavaRuntime : IJavaRuntime
{
    public bool HasClass(string className) => false;
    public object? CallStatic(string className, string methodName, object?[] args) => throw JavaException.ClassNotFound(className);
}

/// <summary>Static front of the current engine runtime's Java runtime. A fresh engine runtime starts with none.</summary>
public static class Java
{
    public static readonly IJavaRuntime None = new NoJavaRuntime();
    private static readonly RuntimeLocal<IJavaRuntime> Installed = new(static () => None);

    /// <summary>The installed runtime; <see cref="None"/> when nothing is installed. Setting null installs none.</summary>
    public static IJavaRuntime Current
    {
        get => Installed.Value;
        set => Installed.Value = value ?? None;
    }

    public static bool IsInstalled => Installed.Value != None;
}

/// <summary>A handle of one Java class in the runtime that was current when it was opened.</summary>
public sealed class JavaClass : IDisposable
{
    public JavaClass(string className) : this(Java.Current, className) { }

    /// <summary>Throws <see cref="JavaException"/> when the runtime has no such class.</summary>
    public JavaClass(IJavaRuntime runtime, string className)
    {
        if (!runtime.HasClass(className)) throw JavaException.ClassNotFound(className);
        Runtime = runtime;
        ClassName = className;
    }

    public IJavaRuntime Runtime { get; }
    public string ClassName { get; }
    public bool IsDisposed { get; private set; }

    public void CallStatic(string methodName, params object?[] args) => Call(methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) => JavaValues.To<T>(Call(methodName, args), ClassName, methodName);

    private object? Call(string methodName, object?[]? args)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return Runtime.CallStatic(ClassName, methodName, args ?? Array.Empty<object?>());
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>A Java object constructed through the runtime that was current when it was made; dispose releases it.</summary>
public sealed class JavaObject : IDisposable
{
    public JavaObject(string className, params object?[] args) : this(Java.Current, className, args) { }

    /// <summary>Throws <see cref="JavaException"/> when the class is missing or its constructor fails.</summary>
    public JavaObject(IJavaRuntime runtime, string className, params object?[] args)
    {
        Runtime = runtime;
        ClassName = className;
        Handle = runtime.NewObject(className, args ?? Array.Empty<object?>());
    }

    private JavaObject(IJavaRuntime runtime, string className, int handle)
    {
        Runtime = runtime;
        ClassName = className;
        Handle = handle;
    }

    /// <summary>An object that a Java call returned by its handle (a factory or a singleton getter).</summary>
    public static JavaObject FromHandle(IJavaRuntime runtime, string className, int handle)
    {
        if (handle == 0) throw JavaException.NoObject(handle);
        return new JavaObject(runtime, className, handle);
    }

    public IJavaRuntime Runtime { get; }
    public string ClassName { get; }
    public int Handle { get; }
    public bool IsDisposed { get; private set; }

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    public T Call<T>(string methodName, params object?[] args) => JavaValues.To<T>(Invoke(methodName, args), ClassName, methodName);

    private object? Invoke(string methodName, object?[]? args)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return Runtime.CallMethod(Handle, methodName, args ?? Array.Empty<object?>());
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Runtime.ReleaseObject(Handle);
    }
}

/// <summary>
/// Base of C# objects that implement a Java interface. Java calls a method by name; the call runs the
/// public instance method of that name with as many parameters (names are case-sensitive).
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface) => JavaInterface = javaInterface;

    /// <summary>The Java interface this object implements, such as "com.example.Listener".</summary>
    public string JavaInterface { get; }

    /// <summary>A call from Java. Throws <see cref="JavaException"/> when the interface has no such method.</summary>
    public virtual object? Invoke(string methodName, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        switch (methodName)
        {
            case "toString" when args.Length == 0: return ToString();
            case "hashCode" when args.Length == 0: return GetHashCode();
            case "equals" when args.Length == 1: return ReferenceEquals(this, args[0]);
        }
        foreach (var m in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != methodName || m.DeclaringType == typeof(object) || m.DeclaringType == typeof(JavaProxy)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var converted = new object?[args.Length];
            for (int i = 0; i < args.Length; i++) converted[i] = JavaValues.To(args[i], ps[i].ParameterType, JavaInterface, methodName);
            try { return m.Invoke(this, converted); }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                throw;
            }
        }
        throw JavaException.NoSuchMethod(JavaInterface, methodName);
    }
}

/// <summary>Conversions between the values Java hands over and C# types.</summary>
public static class JavaValues
{
    public static T To<T>(object? value, string className, string methodName) => (T)To(value, typeof(T), className, methodName)!;

    public static object? To(object? value, Type type, string className, string methodName)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value == null) return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (target.IsInstanceOfType(value)) return value;
        try
        {
            if (target == typeof(string[]) && value is System.Collections.IEnumerable items and not string)
                return items.Cast<object?>().Select(o => o?.ToString() ?? "").ToArray();
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException) { }
        throw new JavaException("java.lang.ClassCastException",
            $"{className}.{methodName}: {value.GetType().Name} is not {target.Name}");
    }
}
