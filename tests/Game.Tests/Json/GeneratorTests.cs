/*
 * Runs BindingGenerator in memory on short C# sources and checks what it reports and what it
 * emits. Run compiles a source under a chosen assembly name and returns the generator's
 * diagnostics, the compile errors of the updated compilation and the names of the generated
 * sources. Tests prefix their declarations with Usings, which fixes the namespace and so the
 * expected formatter names. The resolver namespace test drives the generator itself because it
 * needs the resulting compilation to look up a type.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Velmor.Generators;

namespace Velmor.Game.Tests.Json;

/// <summary>Runs the binding generator on small sources and checks its diagnostics and output.</summary>
public class GeneratorTests
{
    /// <summary>
    /// The generator's diagnostics come back unfiltered, so tests can assert on warnings, while
    /// compile holds errors alone.
    /// </summary>
    static (ImmutableArray<Diagnostic> generator, ImmutableArray<Diagnostic> compile, string[] hints) Run(string source, string assembly = "Sample")
    {
        // IsDynamic is tested before Location because reading Location on a dynamic assembly can
        // throw, and an assembly loaded from memory has no path to reference. The Append adds the
        // attribute's assembly explicitly, since GetAssemblies lists just what is loaded at that
        // moment.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Velmor.Serialization.BoundAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create(assembly,
            new[] { CSharpSyntaxTree.ParseText(source, Options) },
            refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        // A generator driver is immutable: the run returns a new driver, and the result must be
        // taken from that one.
        var driver = Driver()
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var result = driver.GetRunResult();
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray(),
            result.Results.SelectMany(r => r.GeneratedSources).Select(s => s.HintName).ToArray());
    }

    /// <summary>
    /// Shared by the parsed sources and the driver. Generated trees must have the same language
    /// version as the rest of the compilation, or Roslyn rejects the mix.
    /// </summary>
    static readonly CSharpParseOptions Options = new(LanguageVersion.Latest);

    static GeneratorDriver Driver() =>
        CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() }, parseOptions: Options);

    /// <summary>
    /// The file-scoped namespace puts whatever is appended into Sample.Ns, which is why the hint
    /// names begin with Velmor.Formatters.Sample.Ns.
    /// </summary>
    const string Usings = "using System; using System.Collections.Generic; using Velmor.Serialization;\nnamespace Sample.Ns;\n";

    /// <summary>
    /// In order: a serialisable field in a second part, a property there, a constructor whose
    /// parameter matches no member, a generic type, and a private nested type that generated code
    /// could not reach.
    /// </summary>
    [Theory]
    [InlineData("[Bound] public partial class A { public int x; }\npublic partial class A { public int y; }", "VB001")]
    [InlineData("[Bound] public partial class A { public int x; }\npublic partial class A { public int Y { get; set; } }", "VB001")]
    [InlineData("[Bound] public class A { public int x; public A(string other) { } }", "VB002")]
    [InlineData("[Bound] public class A<T> { public T x; }", "VB003")]
    [InlineData("public class Outer { [Bound] private class A { public int x; } }", "VB004")]
    public void FaultyDeclarationsAreBuildErrors(string decl, string id)
    {
        var (gen, _, hints) = Run(Usings + decl);
        // Exactly one diagnostic is allowed, and no formatter may be emitted for the faulty type.
        var d = Assert.Single(gen);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.DoesNotContain("Velmor.Formatters.Sample.Ns.AFormatter.g.cs", hints);
    }

    [Fact]
    public void MemberOfAnUnboundTypeIsAWarningAndTheBindingIsStillWritten()
    {
        // p fails on its element type Plain and g on its key type Guid, giving one warning each in
        // declaration order, so gen[0] is the one for p. The output must still compile, because a
        // missing formatter shows up at run time.
        var (gen, compile, hints) = Run(Usings + "public class Plain { }\n[Bound] public class A { public int x; public List<Plain> p; public Dictionary<Guid, int> g; }");
        Assert.Equal(new[] { "VB005", "VB005" }, gen.Select(d => d.Id));
        Assert.All(gen, d => Assert.Equal(DiagnosticSeverity.Warning, d.Severity));
        Assert.Contains("'p'", gen[0].GetMessage());
        Assert.Empty(compile);
        Assert.Contains("Velmor.Formatters.Sample.Ns.AFormatter.g.cs", hints);
    }

    [Fact]
    public void BehaviourInOtherPartsIsAllowedAndOutputCompiles()
    {
        // A second part may add methods, private fields and static fields, since none of these are
        // serialised. The rest covers a struct, an interface, a readonly field filled by a
        // constructor parameter of the same name, and an internal nested type, whose hint joins
        // the names as Outer_Inner.
        var (gen, compile, hints) = Run(Usings +
            "[Bound] public partial class A { public int x; public List<B> bs; public Dictionary<int, B> map; }\n" +
            "public partial class A { public int Twice() => x * 2; int hidden; public static int Shared; }\n" +
            "[Bound] public struct B { public string message; }\n" +
            "[Bound] public interface I { A a { get; } }\n" +
            "[Bound] public class C { public readonly int id; public C(int id) { this.id = id; } }\n" +
            "public class Outer { [Bound] internal class Inner { public int z; } }\n");
        Assert.Empty(gen);
        Assert.Empty(compile);
        Assert.Contains("Velmor.Formatters.Sample.Ns.AFormatter.g.cs", hints);
        Assert.Contains("Velmor.Formatters.Sample.Ns.Outer_InnerFormatter.g.cs", hints);
        Assert.Contains("GeneratedResolver.g.cs", hints);
    }

    /// <summary>
    /// Velmor.Game maps to Velmor.Resolvers; other assemblies get their own name plus .Resolvers.
    /// Characters illegal in an identifier become underscores, and a segment starting with a digit
    /// gets one in front, so My-Tool.2 turns into My_Tool._2.
    /// </summary>
    [Theory]
    [InlineData("Velmor.Game", "Velmor.Resolvers.GeneratedResolver")]
    [InlineData("Velmor.Game.Tests", "Velmor.Game.Tests.Resolvers.GeneratedResolver")]
    [InlineData("My-Tool.2", "My_Tool._2.Resolvers.GeneratedResolver")]
    public void ResolverNamespaceFollowsTheAssembly(string assembly, string resolver)
    {
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => MetadataReference.CreateFromFile(a.Location));
        var compilation = CSharpCompilation.Create(assembly,
            new[] { CSharpSyntaxTree.ParseText(Usings + "[Bound] public class A { public int x; }", Options) },
            refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        Driver().RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        Assert.NotNull(output.GetTypeByMetadataName(resolver));
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void OnlyTheGameAssemblyGetsAResolverWithoutBoundTypes()
    {
        // With no bound type an ordinary assembly gets no resolver, but Velmor.Game gets an empty
        // one so that code naming it still compiles.
        Assert.DoesNotContain("GeneratedResolver.g.cs", Run(Usings + "public class A { }").hints);
        Assert.Contains("GeneratedResolver.g.cs", Run(Usings + "public class A { }", "Velmor.Game").hints);
    }
}
