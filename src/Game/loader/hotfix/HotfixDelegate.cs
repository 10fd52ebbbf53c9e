/*
 * Builds delegates of a type known only at run time that forward their calls to a PatchRecord.
 * CreateDelegate first has Initialize index the generic InvokeAction and InvokeFunc methods of
 * HotfixInvoke by parameter count, then closes the fitting one over the delegate's own parameter
 * and return types and binds it to a new HotfixInvoke. When the callback runs, that object passes
 * its stored obj and the boxed arguments to the record's Invoke, and functions cast the answer
 * back to their result type.
 */
using System.Reflection;

namespace Qz.Hotfix;

/// <summary>
/// Makes a callback of any delegate type that runs a patched member's own body (through its
/// <see cref="PatchRecord"/>, (object)the bridge lifted for each call) on a given object. For patch code.
/// </summary>
[Patchable]
public static class HotfixDelegate
{
    /// <summary>
    /// Must agree with the largest InvokeAction and InvokeFunc overloads below. A larger overload
    /// would overrun the tables in Initialize, and a delegate type with more parameters fails in
    /// CreateDelegate with an index out of range.
    /// </summary>
    public const int MaxParameters = 10;

    /// <summary>
    /// Indexed by the number of callback parameters, from 0 to MaxParameters. This field also
    /// serves as the sign that both tables are filled.
    /// </summary>
    static MethodInfo[] actions;
    static MethodInfo[] funcs;
    static readonly object gate = new();

    /// <summary>Fills the tables of invokers by their number of type parameters (once).</summary>
    public static void Initialize()
    {
        lock (gate)
        {
            if (actions != null) return;
            // Filled as locals and published at the end, so a failure on the way leaves both
            // fields null and the next call starts again.
            var a = new MethodInfo[MaxParameters + 1];
            var f = new MethodInfo[MaxParameters + 1];
            // NonPublic matches the invokers because they are internal; making one public would
            // leave its slot null. Instance leaves out the static Result helper, and DeclaredOnly
            // leaves out the methods inherited from object.
            foreach (var m in typeof(HotfixInvoke).GetMethods(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                int k = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
                if (m.Name == "InvokeAction") a[k] = m;
                else if (m.Name == "InvokeFunc") f[k - 1] = m;
            }
            funcs = f;
            actions = a;
        }
    }

    /// <summary>A callback of <paramref name="type"/> bound to a new <see cref="HotfixInvoke"/> of the record and object.</summary>
    public static object CreateDelegate(PatchRecord hotfix, object obj, Type type)
    {
        // Cheap after the first call, and passing through its lock ensures this thread sees the
        // filled tables.
        Initialize();
        var target = new HotfixInvoke(hotfix, obj);
        // Every concrete delegate type has an Invoke method that carries its signature; the base
        // type Delegate has none and is refused here.
        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException(type.FullName + " is not a delegate type", nameof(type));
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        int n = ps.Length;
        MethodInfo m;
        if (invoke.ReturnType == typeof(void))
        {
            m = actions[n];
            // The overload without parameters is not generic, and MakeGenericMethod would throw on
            // it.
            if (n > 0) m = m.MakeGenericMethod(ps);
        }
        else
        {
            // The return type goes last to line up with TResult. For a delegate from int to
            // string, n is 1 and funcs[1] becomes InvokeFunc with T1 as int and TResult as string.
            m = funcs[n].MakeGenericMethod(ps.Append(invoke.ReturnType).ToArray());
        }
        // The delegate keeps the target, and so the record and obj, alive. Since each call makes a
        // new target, two callbacks for the same record and object are not equal; to unsubscribe
        // one, keep the delegate that was added.
        return Delegate.CreateDelegate(type, (object)target, m);
    }

    /// <summary>The target of every produced callback.</summary>
    public sealed class HotfixInvoke
    {
        public readonly object obj;
        public readonly PatchRecord hotfix;

        public HotfixInvoke(PatchRecord hotfix, object obj)
        {
            this.hotfix = hotfix;
            this.obj = obj;
        }

        /// <summary>
        /// A null answer becomes default, so a callback returning int gives 0 instead of failing on
        /// the unboxing. Any other answer must really be a TResult: a boxed int does not cast to
        /// long and throws InvalidCastException.
        /// </summary>
        static TResult Result<TResult>(object value) => value == null ? default : (TResult)value;

        /// <summary>
        /// The InvokeAction overloads drop whatever the record returns. Initialize finds them by
        /// this exact name, so a rename must be made there too.
        /// </summary>
        internal void InvokeAction() => hotfix.Invoke(obj);
        internal void InvokeAction<T1>(T1 t1) => hotfix.Invoke(obj, (object)t1);
        internal void InvokeAction<T1, T2>(T1 t1, T2 t2) => hotfix.Invoke(obj, (object)t1, (object)t2);
        internal void InvokeAction<T1, T2, T3>(T1 t1, T2 t2, T3 t3) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3);
        internal void InvokeAction<T1, T2, T3, T4>(T1 t1, T2 t2, T3 t3, T4 t4) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4);
        internal void InvokeAction<T1, T2, T3, T4, T5>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5);
        internal void InvokeAction<T1, T2, T3, T4, T5, T6>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6);
        internal void InvokeAction<T1, T2, T3, T4, T5, T6, T7>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7);
        internal void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7, T8 t8) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7, (object)t8);
        internal void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7, T8 t8, T9 t9) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7, (object)t8, (object)t9);
        internal void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7, T8 t8, T9 t9, T10 t10) => hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7, (object)t8, (object)t9, (object)t10);

        /// <summary>
        /// In each InvokeFunc the type parameters must stay in argument order with TResult last,
        /// because CreateDelegate fills them by position.
        /// </summary>
        internal TResult InvokeFunc<TResult>() => Result<TResult>(hotfix.Invoke(obj));
        internal TResult InvokeFunc<T1, TResult>(T1 t1) => Result<TResult>(hotfix.Invoke(obj, (object)t1));
        internal TResult InvokeFunc<T1, T2, TResult>(T1 t1, T2 t2) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2));
        internal TResult InvokeFunc<T1, T2, T3, TResult>(T1 t1, T2 t2, T3 t3) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3));
        internal TResult InvokeFunc<T1, T2, T3, T4, TResult>(T1 t1, T2 t2, T3 t3, T4 t4) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4));
        internal TResult InvokeFunc<T1, T2, T3, T4, T5, TResult>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5));
        internal TResult InvokeFunc<T1, T2, T3, T4, T5, T6, TResult>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6));
        internal TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7));
        internal TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7, T8 t8) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7, (object)t8));
        internal TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7, T8 t8, T9 t9) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7, (object)t8, (object)t9));
        internal TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6, T7 t7, T8 t8, T9 t9, T10 t10) => Result<TResult>(hotfix.Invoke(obj, (object)t1, (object)t2, (object)t3, (object)t4, (object)t5, (object)t6, (object)t7, (object)t8, (object)t9, (object)t10));
    }
}
