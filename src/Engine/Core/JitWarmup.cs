using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarnhollow.Engine.Core;

/// <summary>
/// Compiles chosen methods on a background thread. Without tiered compilation each method is
/// compiled at its first call, so the first sweep, crash or splash of a ride stalls the main thread
/// a millisecond or more per method; warmed while the mountain loads, most of them are ready.
/// </summary>
public static class JitWarmup
{
    static int started;
    static int prepared;

    /// <summary>Methods compiled so far by the warm-up.</summary>
    public static int Prepared => Volatile.Read(ref prepared);

    /// <summary>True once the warm-up visited every chosen method.</summary>
    public static bool Done { get; private set; }

    /// <summary>Only when methods are compiled once, at their first call (else the runtime tiers them itself).</summary>
    public static bool Useful => AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool tiered) && !tiered;

    /// <summary>Starts the warm-up of the wanted types' methods, once per process and only where <see cref="Useful"/>.</summary>
    public static void Start(Func<Type, bool> wanted, params Assembly[] assemblies)
    {
        if (!Useful || Interlocked.Exchange(ref started, 1) != 0) return;
        new Thread(() => Run(wanted, assemblies)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "JIT warm-up" }.Start();
    }

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static void Run(Func<Type, bool> wanted, Assembly[] assemblies)
    {
        foreach (var a in assemblies)
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsInterface || t.ContainsGenericParameters) continue;
                // a background thread's exception would end the program: a type that cannot be read is skipped
                try
                {
                    if (!wanted(t)) continue;
                    foreach (var m in t.GetMethods(Declared)) Prepare(m);
                    foreach (var c in t.GetConstructors(Declared)) if (!c.IsStatic) Prepare(c);
                }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { }
            }
        }
        Done = true;
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            Interlocked.Increment(ref prepared);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // compiled at its first call, as without the warm-up
        }
    }
}
