using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmor.Engine;

/// <summary>
/// Compiles methods ahead of their first call, as a step routine that spends at most a slice of
/// each frame on it, so that the frame which first runs them (a scene's first frame, say) pays no
/// compile. Runs on the main thread, like everything else: class set-up that a compile may start
/// happens where it would have happened anyway. Generic definitions and methods without a body
/// are left alone; a method the runtime will not compile ahead is skipped.
/// </summary>
public static class CodeWarmer
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Compiles the methods and constructors of <paramref name="types"/>, in their order, <paramref name="sliceSeconds"/> of real time a frame.</summary>
    public static IEnumerator Warm(IEnumerable<Type> types, double sliceSeconds = 0.004)
    {
        // the list is made on a worker: looking through an assembly's types takes longer than a frame may
        var listed = Task.Run(() => types.ToList());
        while (!listed.IsCompleted) yield return null;
        if (!listed.IsCompletedSuccessfully) yield break;
        var clock = Stopwatch.StartNew();
        foreach (var type in listed.Result)
        {
            if (type == null || type.ContainsGenericParameters || type.IsInterface) continue;
            MethodBase[] members;
            try
            {
                var methods = type.GetMethods(Declared);
                var ctors = type.GetConstructors(Declared);
                members = new MethodBase[methods.Length + ctors.Length];
                methods.CopyTo(members, 0);
                ctors.CopyTo(members, methods.Length);
            }
            catch (Exception e) when (e is TypeLoadException || e is FileNotFoundException || e is NotSupportedException)
            {
                continue;
            }
            foreach (var m in members)
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.IsStatic && m is ConstructorInfo) continue;
                if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException || e is TypeLoadException || e is BadImageFormatException || e is InvalidOperationException || e is NotSupportedException || e is FileNotFoundException)
                {
                    // left to be compiled at its first call
                }
                if (clock.Elapsed.TotalSeconds >= sliceSeconds)
                {
                    yield return null;
                    clock.Restart();
                }
            }
        }
    }

    /// <summary>The types of <paramref name="assembly"/> whose namespace is one of <paramref name="namespaces"/> or lies under one, in that order of namespaces.</summary>
    public static IEnumerable<Type> TypesIn(Assembly assembly, params string[] namespaces)
    {
        Type[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types.Where(t => t != null).ToArray(); }
        var given = new HashSet<Type>();
        foreach (var ns in namespaces)
            foreach (var t in all)
                if (t.Namespace != null && (t.Namespace == ns || t.Namespace.StartsWith(ns + ".", StringComparison.Ordinal)) && given.Add(t))
                    yield return t;
    }
}
