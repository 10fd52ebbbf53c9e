/*
 * Checks three proxy classes that turn a held callable into a delegate of a requested callback
 * type. QzDelegateProxy passes typed arguments straight through, QzDelegateProxySingle2 boxes them
 * for a callable that works on objects, and QzDelegateProxySingle gives the object form of a
 * generic callback type. A test wraps a callable, calls GetDelegate with the wanted type and its
 * general Action or Func type, which ReflectionTool.TransSystemDelgateType can derive, and casts
 * the result. A signature that does not fit fails in GetDelegate, while a held callable that does
 * not fit fails when the delegate is called.
 */
using Qz.tool;

namespace Velmor.Game.Tests.FrameworkRuntime;

public delegate void Notice();
public delegate string Caption(int id, string prefix);
/// <summary>
/// Ten parameters are the most that the proxies are shown to support; Eleven goes one past that.
/// </summary>
public delegate int Ten(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j);
public delegate int Eleven(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k);
public delegate void Named(string name);
/// <summary>
/// Returns a value type, which cannot hold null, for the case where the held callable returns
/// nothing.
/// </summary>
public delegate double Measure(string text);

public class DelegateProxyTests
{
    [Fact]
    public void ACallbackWithoutParametersCallsTheHeldActionOncePerCall()
    {
        int calls = 0;
        var d = (Notice)new QzDelegateProxy((Action)(() => calls++)).GetDelegate(typeof(Notice), typeof(Action));
        d();
        d();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ArgumentsAndResultsPassThroughUnchanged()
    {
        var held = (Func<int, string, string>)((id, p) => p + id);
        // Caption translates to Func<int, string, string>, exactly the type of held, so no
        // argument needs converting.
        var d = (Caption)new QzDelegateProxy(held).GetDelegate(typeof(Caption), ReflectionTool.TransSystemDelgateType(typeof(Caption)));
        Assert.Equal("item7", d(7, "item"));
    }

    [Fact]
    public void TenParametersWithAResultWorkAndElevenFail()
    {
        // The numbers 1 to 10 add up to 55, so a dropped or repeated argument would change the
        // result.
        Func<int, int, int, int, int, int, int, int, int, int, int> sum = (a, b, c, d, e, f, g, h, i, j) => a + b + c + d + e + f + g + h + i + j;
        var ten = (Ten)new QzDelegateProxy(sum).GetDelegate(typeof(Ten), ReflectionTool.TransSystemDelgateType(typeof(Ten)));
        Assert.Equal(55, ten(1, 2, 3, 4, 5, 6, 7, 8, 9, 10));
        // Translated outside the assertions, so the exceptions have to come from GetDelegate. A
        // null callable is enough there, because the failure comes before any call.
        var elevenSys = ReflectionTool.TransSystemDelgateType(typeof(Eleven));
        Assert.ThrowsAny<ArgumentException>(() => new QzDelegateProxy(null).GetDelegate(typeof(Eleven), elevenSys));
        Assert.ThrowsAny<ArgumentException>(() => new QzDelegateProxySingle2(null).GetDelegate(typeof(Eleven), elevenSys));
        Assert.ThrowsAny<ArgumentException>(() => new QzDelegateProxySingle(null).GetDelegate(typeof(Eleven), elevenSys));
    }

    [Fact]
    public void ASignatureOtherThanTheGeneralTypeFailsWhenMade()
    {
        // Named takes a string while the general type says int. The conflict shows as soon as the
        // delegate is made, before anyone calls it.
        var proxy = new QzDelegateProxy((Action<int>)(_ => { }));
        Assert.ThrowsAny<ArgumentException>(() => proxy.GetDelegate(typeof(Named), typeof(Action<int>)));
    }

    [Fact]
    public void ANoneOrMismatchedHeldCallableIsATypeErrorAtTheCall()
    {
        // GetDelegate does not examine the held callable, so null and an Action<int> both get
        // through here. At the call both fail as a cast error, and null does not give a
        // NullReferenceException.
        var none = (Named)new QzDelegateProxy(null).GetDelegate(typeof(Named), typeof(Action<string>));
        Assert.Throws<InvalidCastException>(() => none("x"));
        var other = (Named)new QzDelegateProxy((Action<int>)(_ => { })).GetDelegate(typeof(Named), typeof(Action<string>));
        Assert.Throws<InvalidCastException>(() => other("x"));
    }

    [Fact]
    public void Single2BoxesArgumentsAndConvertsTheResultBack()
    {
        var seen = new List<object>();
        // The callable sees just objects: the int 3 arrives boxed, and the returned object is cast
        // back to the string that Caption promises.
        var held = (Func<object, object, object>)((a, b) => { seen.Add(a); seen.Add(b); return "r" + a; });
        var d = (Caption)new QzDelegateProxySingle2(held).GetDelegate(typeof(Caption), typeof(Func<int, string, string>));
        Assert.Equal("r3", d(3, "p"));
        Assert.Equal(new object[] { 3, "p" }, seen);

        // The result is cast and not parsed, so text where a double is due fails at the call.
        var wrong = (Func<string, double>)new QzDelegateProxySingle2((Func<object, object>)(_ => "not a number"))
            .GetDelegate(typeof(Func<string, double>), typeof(Func<string, double>));
        Assert.Throws<InvalidCastException>(() => wrong("x"));

        var act = 0;
        var a = (Named)new QzDelegateProxySingle2((Action<object>)(_ => act++)).GetDelegate(typeof(Named), typeof(Action<string>));
        a("x");
        Assert.Equal(1, act);
    }

    [Fact]
    public void Single2WithANoneResultYieldsNoneForAnyResultType()
    {
        var proxy = new QzDelegateProxySingle2((Func<object, object>)(_ => null));
        Assert.Null(((Func<int, string>)proxy.GetDelegate(typeof(Func<int, string>), typeof(Func<int, string>)))(1));
        // Null cannot be unboxed to a double, so the proxy yields the default of the result type,
        // 0.0.
        Assert.Equal(0.0, ((Measure)proxy.GetDelegate(typeof(Measure), typeof(Func<string, double>)))("x"));
    }

    [Fact]
    public void SingleProducesTheObjectFormOfAGenericCallbackType()
    {
        object got = null;
        var proxy = new QzDelegateProxySingle((Action<object>)(o => got = o));
        var d = proxy.GetDelegate(typeof(Action<int>), typeof(Action<int>));
        // The delegate is not of the requested Action<int>, and casting it to that type would
        // fail. Callers have to treat it as Action<object>.
        Assert.IsType<Action<object>>(d);
        ((Action<object>)d)(5);
        Assert.Equal(5, got);

        // The result type is replaced as well as the parameters, so Func<string, int, string>
        // becomes a Func of three objects.
        var f = new QzDelegateProxySingle((Func<object, object, object>)((x, y) => (string)x + y)).GetDelegate(typeof(Func<string, int, string>), typeof(Func<string, int, string>));
        Assert.IsType<Func<object, object, object>>(f);
        Assert.Equal("a1", ((Func<object, object, object>)f)("a", 1));

        // A non-generic callback type is kept as it is.
        var named = new QzDelegateProxySingle((Action<object>)(o => got = o)).GetDelegate(typeof(Named), typeof(Action<string>));
        ((Named)named)("n");
        Assert.Equal("n", got);
    }

    [Fact]
    public void RegistrationTextLinesNameTheCallbackTypes()
    {
        TypeCollection.Initialize();
        Assert.Equal(typeof(ThreadStart), ReflectionTool.ParseDelgateType("System.Threading.ThreadStart"));
        // Bars separate the generic type from its type arguments, and the name is given without
        // their number: Func with Int32 and String becomes Func<int, string>.
        var two = ReflectionTool.ParseDelgateType("System.Func|System.Int32|System.String");
        Assert.Equal(typeof(Func<int, string>), two);

        // As the registration does for each line: the proxy's callable of the parsed type.
        var sys = ReflectionTool.TransSystemDelgateType(two);
        var d = (Func<int, string>)new QzDelegateProxy((Func<int, string>)(i => "#" + i)).GetDelegate(two, sys);
        Assert.Equal("#4", d(4));
        // ThreadStart has no parameters and no result, so its general type is Action and the held
        // Action fits.
        var start = (ThreadStart)new QzDelegateProxy((Action)(() => { })).GetDelegate(typeof(ThreadStart), ReflectionTool.TransSystemDelgateType(typeof(ThreadStart)));
        start();
    }
}
