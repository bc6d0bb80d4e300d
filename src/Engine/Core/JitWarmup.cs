using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarnhollow.Engine.Core;

/// <summary>
/// Compiles the methods of chosen types on a background thread. Without tiered compilation each
/// method is compiled at its first call, so the first contact, sweep or splash of a ride stalled
/// the main thread a millisecond or more per method; warmed while the mountain loads, they are ready.
/// </summary>
public static class JitWarmup
{
    static int started;
    static int prepared;
    static volatile bool done;

    /// <summary>Methods compiled so far by the warm-up.</summary>
    public static int Prepared => Volatile.Read(ref prepared);

    /// <summary>True once the warm-up visited every chosen method.</summary>
    public static bool Done => done;

    /// <summary>Only when methods are compiled once, at their first call (else the runtime tiers them itself).</summary>
    public static bool Useful => AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool tiered) && !tiered;

    /// <summary>
    /// Starts the warm-up of these types' own methods, once per process and only where <see cref="Useful"/>;
    /// generic methods are made for <paramref name="typeArgument"/> in each of their parameters, where it fits.
    /// </summary>
    public static void Start(Type[] types, Type? typeArgument = null)
    {
        if (!Useful || Interlocked.Exchange(ref started, 1) != 0) return;
        new Thread(() => Run(types, typeArgument)) { IsBackground = true, Name = "JIT warm-up" }.Start();
    }

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static void Run(Type[] types, Type? typeArgument)
    {
        foreach (var t in types)
        {
            // a background thread's exception would end the program: a type that cannot be read is skipped
            try
            {
                foreach (var m in t.GetMethods(Declared)) Prepare(m, typeArgument);
                foreach (var c in t.GetConstructors(Declared)) if (!c.IsStatic) Prepare(c, null);
            }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { }
        }
        done = true;
    }

    static void Prepare(MethodBase m, Type? typeArgument)
    {
        if (m.IsAbstract || m.DeclaringType!.ContainsGenericParameters) return;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            if (m.IsGenericMethodDefinition)
            {
                if (typeArgument == null) return;
                var parameters = m.GetGenericArguments();
                foreach (var p in parameters)
                    if ((p.GenericParameterAttributes & GenericParameterAttributes.SpecialConstraintMask) != 0
                        || !p.GetGenericParameterConstraints().All(c => !c.ContainsGenericParameters && c.IsAssignableFrom(typeArgument))) return;
                RuntimeHelpers.PrepareMethod(m.MethodHandle, Enumerable.Repeat(typeArgument.TypeHandle, parameters.Length).ToArray());
            }
            else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            Interlocked.Increment(ref prepared);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException
            or MissingMethodException or System.Security.VerificationException)
        {
            // compiled at its first call, as without the warm-up
        }
    }
}
