using System.Reflection;
using System.Runtime.Loader;

namespace Qz.Hotfix;

/// <summary>
/// What the patch code runs in: a collectible load context holding the one patch assembly. The
/// assembly sees the game's own modules (they resolve to the ones already loaded), so its types
/// call game code directly; <see cref="Unload"/> lets the runtime reclaim it once nothing holds it.
/// </summary>
public sealed class PatchDomain
{
    sealed class Context : AssemblyLoadContext
    {
        public Context() : base("patch", isCollectible: true)
        {
        }

        // Everything the patch references (the game, the engine, the runtime) comes from the default context.
        protected override Assembly Load(AssemblyName name) => null;
    }

    Context context = new();

    /// <summary>The loaded patch assembly, or null when no code was loaded.</summary>
    public Assembly Assembly { get; private set; }

    /// <summary>Delegate signatures and converters registered for this domain.</summary>
    public PatchDelegateManager DelegateManager { get; } = new();

    /// <summary>Native classes patch classes may derive from, registered by <see cref="QzILRegister.RegistCBA"/>.</summary>
    public List<CrossBindingAdaptor> Adaptors { get; } = new();

    public bool IsUnloaded => context == null;

    internal int openContexts;

    /// <summary>Invocation contexts begun and not yet ended (adapters end theirs also when the call fails).</summary>
    public int OpenContexts => Volatile.Read(ref openContexts);

    public void LoadAssembly(Stream code)
    {
        if (context == null) throw new InvalidOperationException("the patch domain was unloaded");
        if (Assembly != null) throw new InvalidOperationException("the patch domain already holds its code");
        Assembly = context.LoadFromStream(code);
    }

    /// <summary>The patch class of that full name ("/" read as "+"), or null.</summary>
    public Type GetType(string fullName)
    {
        if (Assembly == null || string.IsNullOrEmpty(fullName)) return null;
        return Assembly.GetType(fullName.Replace('/', '+'), false);
    }

    /// <summary>Whether the class comes from the patch code.</summary>
    public bool IsPatchType(Type t) => t != null && Assembly != null && t.Assembly == Assembly;

    public IEnumerable<Type> Types => Assembly == null ? Array.Empty<Type>() : Assembly.GetTypes();

    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor) => Adaptors.Add(adaptor);

    public void Unload()
    {
        Assembly = null;
        var c = context;
        context = null;
        c?.Unload();
    }
}

/// <summary>
/// The domain's delegate registrations. .NET code hands any delegate to native code as it is, so
/// registering a signature only records it; a converter turns a general action or function into
/// a declared callback type when patch code asks for one (<see cref="ConvertTo"/>).
/// </summary>
public sealed class PatchDelegateManager
{
    readonly HashSet<Type> signatures = new();
    readonly Dictionary<Type, Func<Delegate, Delegate>> converters = new();

    public IReadOnlyCollection<Type> Signatures => signatures;

    public bool HasConverter(Type delegateType) => converters.ContainsKey(delegateType);

    void Add(Type t) => signatures.Add(t);

    public void RegisterMethodDelegate<T1>() => Add(typeof(Action<T1>));
    public void RegisterMethodDelegate<T1, T2>() => Add(typeof(Action<T1, T2>));
    public void RegisterMethodDelegate<T1, T2, T3>() => Add(typeof(Action<T1, T2, T3>));
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => Add(typeof(Action<T1, T2, T3, T4>));
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5>() => Add(typeof(Action<T1, T2, T3, T4, T5>));
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6>));
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6, T7>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6, T7>));
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6, T7, T8>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6, T7, T8>));
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6, T7, T8, T9>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6, T7, T8, T9>));
    public void RegisterMethodDelegate<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>() => Add(typeof(Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>));

    public void RegisterFunctionDelegate<TResult>() => Add(typeof(Func<TResult>));
    public void RegisterFunctionDelegate<T1, TResult>() => Add(typeof(Func<T1, TResult>));
    public void RegisterFunctionDelegate<T1, T2, TResult>() => Add(typeof(Func<T1, T2, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => Add(typeof(Func<T1, T2, T3, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => Add(typeof(Func<T1, T2, T3, T4, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, T7, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, T7, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, T7, T8, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>() => Add(typeof(Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>));

    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convert) where TDelegate : Delegate =>
        converters[typeof(TDelegate)] = convert ?? throw new ArgumentNullException(nameof(convert));

    /// <summary>
    /// <paramref name="general"/> as a callback of <paramref name="delegateType"/>: itself when it
    /// already is one, else through the registered converter; null when there is none.
    /// </summary>
    public Delegate ConvertTo(Type delegateType, Delegate general)
    {
        if (general == null || delegateType.IsInstanceOfType(general)) return general;
        return converters.TryGetValue(delegateType, out var f) ? f(general) : null;
    }

    public T ConvertTo<T>(Delegate general) where T : Delegate => (T)ConvertTo(typeof(T), general);
}

/// <summary>
/// Lets patch classes stand for a native base class. .NET patch classes derive from it directly;
/// the adaptor remains for wrapping a patch object that does not derive from it.
/// </summary>
public abstract class CrossBindingAdaptor
{
    public abstract Type BaseCLRType { get; }
    public abstract Type AdaptorType { get; }

    /// <summary>A native object standing for <paramref name="instance"/>.</summary>
    public abstract object CreateCLRInstance(PatchDomain domain, object instance);
}
