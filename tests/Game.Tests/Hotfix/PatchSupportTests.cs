using Qz.Hotfix;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>The registration text, the reflective wrapper and the untyped adapters.</summary>
[Collection(PatchCollection.Name)]
public sealed class PatchSupportTests
{
    // ---- registration text ----

    static PatchDomain Apply(string text)
    {
        Qz.tool.TypeCollection.Initialize();
        var d = new PatchDomain();
        var r = new QzILRegister(text);
        r.RegistApp(d);
        r.RegistIL(d);
        return d;
    }

    [Theory]
    [InlineData("-- nothing\n\n   \n-- more", new string[0])]
    [InlineData("int|string\n[XX]\nint\n[rm]\nint", new string[0])]
    [InlineData("[RM]\nint|string", new[] { "System.Action`2[System.Int32,System.String]" })]
    [InlineData("  [RM]  \r\nint,string\r\n[RF]\r\nbool\r\n", new[] { "System.Action`2[System.Int32,System.String]", "System.Func`1[System.Boolean]" })]
    public void RegistrationTextRecordsTheSignaturesOfItsKnownSections(string text, string[] expected)
    {
        var d = Apply(text);
        Assert.Equal(expected.OrderBy(x => x), d.DelegateManager.Signatures.Select(PatchTypes.TypeName).OrderBy(x => x));
    }

    [Fact]
    public void ALineThatDoesNotResolveIsLoggedAndSkipped()
    {
        using var log = new LogLines();
        var d = Apply("[RM]\nint, string\nlong\n[RD]\nNo.Such.Callback");   // a blank beside a separator is part of the name
        Assert.Equal(new[] { "System.Action`1[System.Int64]" }, d.DelegateManager.Signatures.Select(PatchTypes.TypeName));
        Assert.True(log.Has("skipped the registration line \"int, string\""));
        Assert.True(log.Has("skipped the registration line \"No.Such.Callback\""));
    }

    public delegate int Pick(string s);

    [Fact]
    public void AConverterEntryTurnsTheGeneralFunctionIntoTheNamedCallback()
    {
        var d = Apply("[RD]\n" + typeof(Pick).FullName + "@Velmor.Game.Tests");
        Assert.True(d.DelegateManager.HasConverter(typeof(Pick)));
        var pick = d.DelegateManager.ConvertTo<Pick>(new Func<string, int>(s => s.Length));
        Assert.Equal(3, pick("abc"));
    }

    // ---- reflective wrapper ----

    public class Target
    {
        public static int counter = 4;
        public int field = 1;
        public string Name { get; set; } = "n";
        public int Add(int a) => field + a;
        public int Add(string a) => -1;
        public static int Static() => counter;
        public Target() { }
    }

    [Fact]
    public void TheWrapperReachesMembersByNameAndReportsMissesOnlyInPlainForms()
    {
        var r = new QzRefType();
        r.Set(typeof(Target));
        using (var log = new LogLines())
        {
            Assert.Null(r.TryGetField("nope"));
            Assert.DoesNotContain(log.All, l => l.Contains("nope"));
            Assert.Null(r.GetField("nope"));
            Assert.True(log.Has("type:" + typeof(Target).FullName + " field:nope not find!"));
        }
        Assert.Equal(1, r.GetField("field"));
        r.SetProperty("Name", "m");
        Assert.Equal("m", r.GetProperty("Name"));
        Assert.Equal(6, r.InvokeMethodReturn("Add", 5)); // the first overload, whatever the argument

        var s = new QzRefType();
        s.Set(true, typeof(Target));
        Assert.Null(s.instance);
        Assert.Equal(4, s.InvokeMethodReturn("Static"));
        Assert.Equal(4, s.GetField("counter"));
        using (var log = new LogLines())
        {
            Assert.Null(s.InvokeMethodReturn("Add", 1));
            Assert.True(log.Has("InvokeMethodReturn type:Target name:Add"));
        }

        var p = new QzRefType();
        p.Set(typeof(Target), "ignored"); // no constructor takes a text: the parameterless one
        Assert.IsType<Target>(p.instance);
    }

    /// <summary>One static method per count of arguments: each writes the arguments it was given.</summary>
    public static class Arities
    {
        public static string last;

        static string Seen(params object[] args) => last = string.Join(",", args);

        public static string A0() => Seen();
        public static string A1(object a) => Seen(a);
        public static string A2(object a, object b) => Seen(a, b);
        public static string A3(object a, object b, object c) => Seen(a, b, c);
        public static string A4(object a, object b, object c, object d) => Seen(a, b, c, d);
        public static string A5(object a, object b, object c, object d, object e) => Seen(a, b, c, d, e);
        public static string A6(object a, object b, object c, object d, object e, object f) => Seen(a, b, c, d, e, f);
        public static string A7(object a, object b, object c, object d, object e, object f, object g) => Seen(a, b, c, d, e, f, g);
        public static string A8(object a, object b, object c, object d, object e, object f, object g, object h) => Seen(a, b, c, d, e, f, g, h);
        public static string A9(object a, object b, object c, object d, object e, object f, object g, object h, object i) => Seen(a, b, c, d, e, f, g, h, i);
        public static string A10(object a, object b, object c, object d, object e, object f, object g, object h, object i, object j) => Seen(a, b, c, d, e, f, g, h, i, j);
    }

    public static TheoryData<string, int> SeparateArgumentForms()
    {
        var data = new TheoryData<string, int>();
        foreach (var form in new[] { "InvokeMethod", "InvokeMethodReturn", "TryInvokeMethod", "TryInvokeMethodReturn" })
            for (int n = 0; n <= 10; n++) data.Add(form, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(SeparateArgumentForms))]
    public void EachSeparateArgumentFormCallsItsArrayFormWithTheArgumentsInOrder(string form, int count)
    {
        var r = new QzRefType();
        r.Set(true, typeof(Arities));
        var method = typeof(QzRefType).GetMethod(form, new[] { typeof(string) }.Concat(Enumerable.Repeat(typeof(object), count)).ToArray());
        Assert.NotNull(method);
        var args = new object[] { "A" + count }.Concat(Enumerable.Range(1, count).Select(i => (object)i)).ToArray();
        string expected = string.Join(",", Enumerable.Range(1, count));

        Arities.last = null;
        var result = method.Invoke(r, args);
        Assert.Equal(expected, Arities.last);
        Assert.Equal(form.EndsWith("Return", StringComparison.Ordinal) ? expected : null, result);

        // a method the class does not have: only the plain forms write the error line
        using var log = new LogLines();
        args[0] = "Missing";
        Assert.Null(method.Invoke(r, args));
        Assert.Equal(!form.StartsWith("Try", StringComparison.Ordinal), log.Has("method:Missing not find!"));
    }

    // ---- adaptors: a patch object standing for a request channel ----

    public class Channel
    {
        public readonly List<string> answers = new();
        public string GetReciever() => "patch_channel";
        public void OnResponse(System.Collections.IDictionary result, string error) => answers.Add(error);
    }

    [Fact]
    public void AnAdaptedPatchObjectAnswersForARequestChannel()
    {
        using var driver = Velmor.Engine.HeadlessDriver.Start();
        var channel = new Channel();
        var adaptor = (Qz.Ondra.OndraHandle)new OndraHandleAdaptor().CreateCLRInstance(new PatchDomain(), channel);
        Assert.Same(adaptor, Qz.Ondra.OndraInteraction.GetHandle("patch_channel"));
        adaptor.OnResponse(null, "late");
        Assert.Equal(new[] { "late" }, channel.answers);

        var mute = new OndraHandleAdaptor.Adaptor(new PatchDomain(), new object());
        Assert.Null(mute.GetReciever());
        mute.OnResponse(null, "ignored");
    }

    // ---- untyped adapters ----

    public enum Shade { Dark = 1, Light = 2 }
    public enum Mood { Calm = 3 }

    // the methods the adapters are made for
    public static class Targets
    {
        public static bool Longer(int n, string s) => s.Length > n;
        public static string Describe(Shade a, Mood b) => a + "/" + b;
        public static void Nothing(UIntPtr p) { }
        public static object Fails(object o) => throw new InvalidOperationException("inside");
    }

    [Fact]
    public void AFunctionAdapterConvertsArgumentsAndResultByTheirDeclaredTypes()
    {
        var domain = new PatchDomain();
        var a = DelegateAdapterSingle.Create(domain, null, typeof(Targets).GetMethod(nameof(Targets.Longer)));
        Assert.IsType<FunctionDelegateAdapterSingle2>(a);
        Assert.Equal(new[] { InvocationTypes.Integer, InvocationTypes.Object, InvocationTypes.Integer }, a.pTypes);
        var f = (Func<object, object, object>)a.Delegate;
        Assert.Equal(true, f(5, "longer text"));
        Assert.Equal(false, f(5, "ab"));

        var copy = a.Instantiate(domain, null, a.method);
        var clone = a.Clone();
        foreach (var c in new[] { copy, clone })
        {
            Assert.Equal(a.type_ori, c.type_ori);
            Assert.Equal(a.pTypes, c.pTypes);
            Assert.Equal(a.type_rt, c.type_rt);
        }
        Assert.False(copy.isClone);
        Assert.True(clone.isClone);
    }

    [Fact]
    public void EnumerationsTravelAsIntegersOnlyWithAConverter()
    {
        PrimitiveConverter.Regist(typeof(Shade), new PrimitiveConverter { ToInteger = v => (int)(Shade)v, FromInteger = n => (Shade)n });
        Assert.Equal(InvocationTypes.Integer, DelegateSingleFix.GetInvocationType(typeof(Shade)));
        Assert.Equal(InvocationTypes.Enum, DelegateSingleFix.GetInvocationType(typeof(Mood)));
        var a = DelegateAdapterSingle.Create(new PatchDomain(), null, typeof(Targets).GetMethod(nameof(Targets.Describe)));
        Assert.Equal("Light/Calm", ((Func<object, object, object>)a.Delegate)(Shade.Light, Mood.Calm));
    }

    [Fact]
    public void UnsupportedTypesAndFailuresAreReportedAndCloseTheirContext()
    {
        var e = Assert.Throws<NotSupportedException>(() => DelegateAdapterSingle.Create(new PatchDomain(), null, typeof(Targets).GetMethod(nameof(Targets.Nothing))));
        Assert.Equal("Not supported type:System.UIntPtr", e.Message);

        var domain = new PatchDomain();
        var a = DelegateAdapterSingle.Create(domain, null, typeof(Targets).GetMethod(nameof(Targets.Fails)));
        Assert.Throws<InvalidOperationException>(() => ((Func<object, object>)a.Delegate)(1));
        Assert.Equal(0, domain.OpenContexts);
    }
}
