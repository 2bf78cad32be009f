/*
 * Walks assembly references from the given roots and asks the runtime to compile the methods found
 * ahead of their first call. Start collects the assemblies on the caller's thread, then hands the
 * finished list to one background thread, so the two threads never modify it together. CompileAll
 * goes through types, methods and constructors, and Compile turns each into 1 or 0 for the logged
 * total. A method that cannot be prepared is passed over.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using static System.FormattableString;

namespace Kovir.Engine.RaylibBackend;

/// <summary>
/// Compiles the game's code on a low-priority background thread while the menus run, so that the first use of a
/// method in a race (a power-up, a lap, an effect) does not stop the frame loop for the compiler. Covers the given
/// assemblies and the non-framework assemblies they reference; generic definitions are left to their first use.
/// </summary>
internal static class CodeWarmUp
{
    /// <summary>
    /// DeclaredOnly keeps inherited methods from being visited again through every derived type.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Reference loading happens before this returns; only compilation is deferred. As a background
    /// thread it does not keep the process alive on exit.
    /// </summary>
    public static Thread Start(IEnumerable<Assembly> roots)
    {
        var assemblies = Collect(roots);
        var thread = new Thread(() => CompileAll(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "code warm-up",
        };
        thread.Start();
        return thread;
    }

    private static List<Assembly> Collect(IEnumerable<Assembly> roots)
    {
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>(roots.Append(typeof(Runtime).Assembly).Append(typeof(CodeWarmUp).Assembly));
        while (pending.Count > 0)
        {
            var a = pending.Dequeue();
            var name = a.GetName().Name ?? "";
            // An assembly can be queued several times before its first turn, so duplicates are
            // dropped here. Roots are queued unfiltered, so this is also where a framework root is
            // rejected.
            if (!seen.Add(name) || IsFramework(name)) continue;
            found.Add(a);
            foreach (var reference in a.GetReferencedAssemblies())
            {
                // Checking the name first avoids loading assemblies that would be discarded
                // anyway. A reference that cannot be found or loaded is skipped and the walk goes
                // on.
                if (seen.Contains(reference.Name ?? "") || IsFramework(reference.Name ?? "")) continue;
                try { pending.Enqueue(Assembly.Load(reference)); }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return found;
    }

    /// <summary>
    /// Matches by prefix, so any assembly whose name begins with "System" or "Microsoft" is left
    /// out, along with its references.
    /// </summary>
    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
        name is "mscorlib" or "netstandard";

    private static void CompileAll(List<Assembly> assemblies)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            // When some types fail to load, the exception still carries the others, with null in
            // place of each failure; those are filtered out.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                // PrepareMethod needs concrete type arguments, which an open generic type does not
                // have.
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All)) count += Compile(method);
                foreach (var ctor in type.GetConstructors(All)) count += Compile(ctor);
            }
        }
        EngineLog.Info(Invariant($"Code warm-up: {count} methods compiled in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds:F1} s."));
    }

    /// <summary>
    /// Abstract, runtime-provided and P/Invoke methods have no IL body to compile, so they return 0
    /// before PrepareMethod is tried.
    /// </summary>
    private static int Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception) { return 0; } // compiled on first use as usual
    }
}
