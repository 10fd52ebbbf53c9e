/*
 * Forwards calls of zero to ten arguments from a proxy to the callable it holds, in three families
 * that differ in where the types are known. QzDelegateProxy is typed on both sides;
 * QzDelegateProxySingle2 shows typed parameters outside but calls a callable made of object
 * parameters; QzDelegateProxySingle uses object on both sides. In each one a call goes to the
 * invoker with the matching parameter count, which asks Held for the callable as one exact
 * delegate type, then calls it with the arguments in unchanged order. Only the typed outside of
 * QzDelegateProxySingle2 needs a further step, Result, for return values.
 */
namespace Qz.tool;

// Invokers of the delegate proxies, one per number of parameters (0 to 10). Produced callables
// are bound to one of these; each passes its arguments to the held callable.

public partial class QzDelegateProxy
{
    /// <summary>
    /// Held is asked again on each call, so nothing is cached in the invoker. There is no catch
    /// here either: what the callable throws reaches whoever called the produced delegate.
    /// </summary>
    public void InvokeAction() => Held<Action>()();
    /// <summary>
    /// The type arguments decide which delegate type is requested from Held:
    /// InvokeAction&lt;int&gt; asks for Action&lt;int&gt; and passes the int on without boxing. The
    /// overloads share one name and are told apart by their number of type parameters, which equals
    /// the number of arguments, so code that selects one by reflection has to compare that count as
    /// well as the name.
    /// </summary>
    public void InvokeAction<T1>(T1 p1) => Held<Action<T1>>()(p1);
    public void InvokeAction<T1, T2>(T1 p1, T2 p2) => Held<Action<T1, T2>>()(p1, p2);
    public void InvokeAction<T1, T2, T3>(T1 p1, T2 p2, T3 p3) => Held<Action<T1, T2, T3>>()(p1, p2, p3);
    public void InvokeAction<T1, T2, T3, T4>(T1 p1, T2 p2, T3 p3, T4 p4) => Held<Action<T1, T2, T3, T4>>()(p1, p2, p3, p4);
    public void InvokeAction<T1, T2, T3, T4, T5>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) => Held<Action<T1, T2, T3, T4, T5>>()(p1, p2, p3, p4, p5);
    public void InvokeAction<T1, T2, T3, T4, T5, T6>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6) => Held<Action<T1, T2, T3, T4, T5, T6>>()(p1, p2, p3, p4, p5, p6);
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7) => Held<Action<T1, T2, T3, T4, T5, T6, T7>>()(p1, p2, p3, p4, p5, p6, p7);
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8) => Held<Action<T1, T2, T3, T4, T5, T6, T7, T8>>()(p1, p2, p3, p4, p5, p6, p7, p8);
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9) => Held<Action<T1, T2, T3, T4, T5, T6, T7, T8, T9>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9);
    /// <summary>
    /// Ten is the upper limit of each family. Raising it means adding an action and a function
    /// invoker to all three classes, or the proxies would stop accepting the same shapes.
    /// </summary>
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9, T10 p10) => Held<Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);

    /// <summary>
    /// TResult appears in no parameter, so the compiler cannot infer it; a direct call has to name
    /// the type arguments, and a binding by reflection has to supply them.
    /// </summary>
    public TResult InvokeFunc<TResult>() => Held<Func<TResult>>()();
    /// <summary>
    /// The result type comes last, as in Func itself, so the number of type parameters is one more
    /// than the number of arguments. InvokeFunc&lt;int, string&gt; takes one int, asks for
    /// Func&lt;int, string&gt; and returns its string as it is.
    /// </summary>
    public TResult InvokeFunc<T1, TResult>(T1 p1) => Held<Func<T1, TResult>>()(p1);
    public TResult InvokeFunc<T1, T2, TResult>(T1 p1, T2 p2) => Held<Func<T1, T2, TResult>>()(p1, p2);
    public TResult InvokeFunc<T1, T2, T3, TResult>(T1 p1, T2 p2, T3 p3) => Held<Func<T1, T2, T3, TResult>>()(p1, p2, p3);
    public TResult InvokeFunc<T1, T2, T3, T4, TResult>(T1 p1, T2 p2, T3 p3, T4 p4) => Held<Func<T1, T2, T3, T4, TResult>>()(p1, p2, p3, p4);
    public TResult InvokeFunc<T1, T2, T3, T4, T5, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) => Held<Func<T1, T2, T3, T4, T5, TResult>>()(p1, p2, p3, p4, p5);
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6) => Held<Func<T1, T2, T3, T4, T5, T6, TResult>>()(p1, p2, p3, p4, p5, p6);
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7) => Held<Func<T1, T2, T3, T4, T5, T6, T7, TResult>>()(p1, p2, p3, p4, p5, p6, p7);
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8) => Held<Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult>>()(p1, p2, p3, p4, p5, p6, p7, p8);
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9) => Held<Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9);
    /// <summary>
    /// Eleven type parameters for ten arguments: T1 to T10 in order, then TResult. A swapped pair
    /// would still compile when both sides of the call are swapped alike, but would request a
    /// different delegate type.
    /// </summary>
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9, T10 p10) => Held<Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);
}

public partial class QzDelegateProxySingle2
{
    /// <summary>
    /// With no arguments there is nothing to convert, so this one requests the same Action type as
    /// the fully typed proxy does.
    /// </summary>
    public void InvokeAction() => Held<Action>()();
    /// <summary>
    /// T1 shapes only the outer signature, letting a delegate such as Action&lt;int&gt; bind here
    /// exactly; the held callable is requested as Action&lt;object&gt; whatever T1 is. A value type
    /// is therefore boxed on the way in: 5 arrives as a boxed int, and a nullable without a value
    /// arrives as null.
    /// </summary>
    public void InvokeAction<T1>(T1 p1) => Held<Action<object>>()(p1);
    public void InvokeAction<T1, T2>(T1 p1, T2 p2) => Held<Action<object, object>>()(p1, p2);
    public void InvokeAction<T1, T2, T3>(T1 p1, T2 p2, T3 p3) => Held<Action<object, object, object>>()(p1, p2, p3);
    public void InvokeAction<T1, T2, T3, T4>(T1 p1, T2 p2, T3 p3, T4 p4) => Held<Action<object, object, object, object>>()(p1, p2, p3, p4);
    public void InvokeAction<T1, T2, T3, T4, T5>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) => Held<Action<object, object, object, object, object>>()(p1, p2, p3, p4, p5);
    public void InvokeAction<T1, T2, T3, T4, T5, T6>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6) => Held<Action<object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6);
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7) => Held<Action<object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7);
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8) => Held<Action<object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8);
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9) => Held<Action<object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9);
    /// <summary>
    /// The count of object entries has to equal the count of parameters, ten here, because the type
    /// arguments no longer carry it.
    /// </summary>
    public void InvokeAction<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9, T10 p10) => Held<Action<object, object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);

    /// <summary>
    /// The callable returns a plain object, while the outer delegate promises TResult; Result
    /// bridges the two after the call has finished, so a failure in it comes after the callable's
    /// side effects.
    /// </summary>
    public TResult InvokeFunc<TResult>() => Result<TResult>(Held<Func<object>>()());
    /// <summary>
    /// One object per argument plus a last one for the result. InvokeFunc&lt;int, string&gt;(5)
    /// boxes 5, calls a Func&lt;object, object&gt; with it and passes the returned object to
    /// Result&lt;string&gt;.
    /// </summary>
    public TResult InvokeFunc<T1, TResult>(T1 p1) => Result<TResult>(Held<Func<object, object>>()(p1));
    public TResult InvokeFunc<T1, T2, TResult>(T1 p1, T2 p2) => Result<TResult>(Held<Func<object, object, object>>()(p1, p2));
    public TResult InvokeFunc<T1, T2, T3, TResult>(T1 p1, T2 p2, T3 p3) => Result<TResult>(Held<Func<object, object, object, object>>()(p1, p2, p3));
    public TResult InvokeFunc<T1, T2, T3, T4, TResult>(T1 p1, T2 p2, T3 p3, T4 p4) => Result<TResult>(Held<Func<object, object, object, object, object>>()(p1, p2, p3, p4));
    public TResult InvokeFunc<T1, T2, T3, T4, T5, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) => Result<TResult>(Held<Func<object, object, object, object, object, object>>()(p1, p2, p3, p4, p5));
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6) => Result<TResult>(Held<Func<object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6));
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7) => Result<TResult>(Held<Func<object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7));
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8) => Result<TResult>(Held<Func<object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8));
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9) => Result<TResult>(Held<Func<object, object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9));
    /// <summary>
    /// Eleven object entries: ten arguments and the result. One too few or too many would not
    /// compile against the ten values passed.
    /// </summary>
    public TResult InvokeFunc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7, T8 p8, T9 p9, T10 p10) => Result<TResult>(Held<Func<object, object, object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9, p10));
}

public partial class QzDelegateProxySingle
{
    /// <summary>
    /// This family has no type parameters, so the argument count is written into the method name; a
    /// lookup by name and number finds exactly one method, with no generic method to construct
    /// first.
    /// </summary>
    public void InvokeAction0() => Held<Action>()();
    /// <summary>
    /// The object parameter limits what can bind directly: an Action&lt;string&gt; can, since
    /// delegate parameters are contravariant for reference types, but an Action&lt;int&gt; cannot,
    /// since binding does not box. Value types reach this method only when the caller has boxed
    /// them already.
    /// </summary>
    public void InvokeAction1(object p1) => Held<Action<object>>()(p1);
    public void InvokeAction2(object p1, object p2) => Held<Action<object, object>>()(p1, p2);
    public void InvokeAction3(object p1, object p2, object p3) => Held<Action<object, object, object>>()(p1, p2, p3);
    public void InvokeAction4(object p1, object p2, object p3, object p4) => Held<Action<object, object, object, object>>()(p1, p2, p3, p4);
    public void InvokeAction5(object p1, object p2, object p3, object p4, object p5) => Held<Action<object, object, object, object, object>>()(p1, p2, p3, p4, p5);
    public void InvokeAction6(object p1, object p2, object p3, object p4, object p5, object p6) => Held<Action<object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6);
    public void InvokeAction7(object p1, object p2, object p3, object p4, object p5, object p6, object p7) => Held<Action<object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7);
    public void InvokeAction8(object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) => Held<Action<object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8);
    public void InvokeAction9(object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) => Held<Action<object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9);
    /// <summary>
    /// The suffix, the parameter list and the object entries in the delegate type all have to say
    /// ten; the suffix is the one the compiler does not check.
    /// </summary>
    public void InvokeAction10(object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) => Held<Action<object, object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);

    /// <summary>
    /// The result is handed back as the object the callable returned, with no call to Result, so
    /// casting or unboxing is left to the caller. A delegate type with a more specific return type,
    /// such as Func&lt;string&gt;, cannot bind here directly.
    /// </summary>
    public object InvokeFunc0() => Held<Func<object>>()();
    /// <summary>
    /// The suffix counts arguments only: InvokeFunc1 requests a Func with two object entries, the
    /// second being the result.
    /// </summary>
    public object InvokeFunc1(object p1) => Held<Func<object, object>>()(p1);
    public object InvokeFunc2(object p1, object p2) => Held<Func<object, object, object>>()(p1, p2);
    public object InvokeFunc3(object p1, object p2, object p3) => Held<Func<object, object, object, object>>()(p1, p2, p3);
    public object InvokeFunc4(object p1, object p2, object p3, object p4) => Held<Func<object, object, object, object, object>>()(p1, p2, p3, p4);
    public object InvokeFunc5(object p1, object p2, object p3, object p4, object p5) => Held<Func<object, object, object, object, object, object>>()(p1, p2, p3, p4, p5);
    public object InvokeFunc6(object p1, object p2, object p3, object p4, object p5, object p6) => Held<Func<object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6);
    public object InvokeFunc7(object p1, object p2, object p3, object p4, object p5, object p6, object p7) => Held<Func<object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7);
    public object InvokeFunc8(object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) => Held<Func<object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8);
    public object InvokeFunc9(object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) => Held<Func<object, object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9);
    /// <summary>
    /// Ten arguments and the result make eleven object entries, the same delegate type that the
    /// ten-argument function invoker of QzDelegateProxySingle2 requests.
    /// </summary>
    public object InvokeFunc10(object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) => Held<Func<object, object, object, object, object, object, object, object, object, object, object>>()(p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);
}
