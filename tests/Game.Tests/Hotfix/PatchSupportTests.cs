using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Qz.Hotfix;
using Velmor.Generators;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>The registration text, the reflective wrapper, the untyped adapters and the bridge generator's build errors.</summary>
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

    // ---- the bridge generator's build errors ----

    static ImmutableArray<Diagnostic> Generate(string source)
    {
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => MetadataReference.CreateFromFile(a.Location));
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var compilation = CSharpCompilation.Create("Sample", new[] { CSharpSyntaxTree.ParseText("using Qz.Hotfix;\nnamespace S;\n" + source, options) },
            refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        CSharpGeneratorDriver.Create(new[] { new PatchGenerator().AsSourceGenerator() }, parseOptions: options)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return diagnostics.AddRange(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Theory]
    [InlineData("[Patchable] public class A { public int F() { return 1; } }", "VP001")]
    [InlineData("[Patchable] public partial class A { public int F() { return 1; } }", "VP002")]
    [InlineData("[Patchable] public partial class A { public int F() => 1; }", "VP002")]
    [InlineData("[Patchable] public partial class A { int x; public int X { get { return x; } } }", "VP002")]
    [InlineData("[Patchable] public partial class A { int x; public int X => x; }", "VP002")]
    [InlineData("[Patchable] public partial class A { int x; public int this[int i] => x; }", "VP002")]
    [InlineData("[Patchable] public partial class A { public static A operator -(A a) { return a; } }", "VP002")]
    [InlineData("[Patchable] public partial class A { public void F(int a) { a++; if (__Bridge_F(a)) return; } }", "VP002")]
    [InlineData("[Patchable] public partial class A { public A() { __Bridge_ctor(); System.Console.WriteLine(); } }", "VP003")]
    [InlineData("[Patchable] public partial struct A { }", "VP004")]
    [InlineData("[Patchable] public partial class A<T> { }", "VP004")]
    [InlineData("[Patchable] public partial class A { public void F<T>(ref T a) { if (__Bridge_F<T>(ref a)) return; } }", "VP005")]
    [InlineData("[Patchable] public partial class A { public System.Collections.IEnumerator Steps() { yield return null; } }", "VP002")]
    public void MembersThatDoNotCheckTheirBridgeFailTheBuild(string decl, string id)
    {
        var d = Generate(decl);
        Assert.Contains(d, x => x.Id == id && x.Severity == DiagnosticSeverity.Error);
    }

    [Fact]
    public void CheckedMembersBuildCleanly()
    {
        var d = Generate(@"[Patchable] public partial class A {
            int x;
            public int X { get { if (__Bridge_get_X(out var __r)) return __r; return x; } set { if (__Bridge_set_X(value)) return; x = value; } }
            public int Auto { get; set; }
            public A(int v) { x = v; __Bridge_ctor(v); }
            public static A operator +(A a, A b) { if (__Bridge_op_Addition(a, b, out var __r)) return __r; return a; }
            public bool Try(string k, out int v, ref long w) { if (__Bridge_Try(k, out v, ref w, out var __r)) return __r; v = 1; return true; }
            public System.Collections.IEnumerator Steps() { if (__Bridge_Steps(out var __r)) return __r; return __Routine(); System.Collections.IEnumerator __Routine() { yield return null; } }
        }");
        Assert.Empty(d);
    }

    static ImmutableArray<Diagnostic> GenerateModule(params (string Path, string Source)[] files)
    {
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => MetadataReference.CreateFromFile(a.Location));
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText("using Qz.Hotfix;\n" + f.Source, options, path: f.Path));
        var compilation = CSharpCompilation.Create("Module", trees, refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        CSharpGeneratorDriver.Create(new[] { new PatchGenerator().AsSourceGenerator() }, parseOptions: options)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return diagnostics.AddRange(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void AModuleMakesEveryClassOfItsFoldersPatchableSaveWhatItLeavesOut()
    {
        var d = GenerateModule(
            ("/m/Info.cs", "[assembly: PatchableModule(\"lib\")]\nnamespace M; public partial class Info { }"),
            ("/m/a/Plain.cs", "namespace M; public class Plain { public int F() { return 1; } }"),
            ("/m/a/Unchecked.cs", "namespace M; public partial class Unchecked { public int F() => 1; public System.Collections.IEnumerator Steps() { yield return null; } }"),
            ("/m/a/Fine.cs", @"namespace M;
                public partial class Fine { public int F() { if (__Bridge_F(out var __r)) return __r; return 1; } public int Span(System.ReadOnlySpan<int> s) { return s.Length; } }
                public struct S { public int F() { return 1; } }
                public record R(int X) { public int F() { return X; } }
                public class G<T> { public T F(T t) { return t; } }
                [NotPatchable] public class Left { public int F() { return 1; } }
                [Velmor.Serialization.Bound] public partial class Binding { public int X { get { return 1; } } public Binding() { __Bridge_ctor(); } }"),
            ("/m/lib/Library.cs", "namespace M; public class Library { public int F() { return 1; } }"));
        var found = d.Where(x => x.Id.StartsWith("VP")).Select(x => (x.Id, Path: x.Location.GetLineSpan().Path)).OrderBy(x => x.Path).ThenBy(x => x.Id).ToList();
        Assert.Equal(new[] { ("VP001", "/m/a/Plain.cs"), ("VP002", "/m/a/Unchecked.cs"), ("VP002", "/m/a/Unchecked.cs") }, found);
        Assert.DoesNotContain(d, x => !x.Id.StartsWith("VP"));
    }
}
