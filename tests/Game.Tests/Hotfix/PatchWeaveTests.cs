/*
 * Exercises a weaver that adds static PatchBridge fields to compiled classes so that their members
 * can be replaced at run time. Small sources are compiled to a temp folder, woven, and then
 * inspected through Mono.Cecil or loaded and run to check errors, notes, bridge names and line
 * numbers. A second group works on assemblies that are already woven: it has the runtime compile
 * their members, then installs a patch over the sample classes and compares one line of answers
 * before, during and after. Installed patches outlast a test, so Dispose releases them.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Mono.Cecil;
using Qz.Hotfix;
using Velmor.Game.Tests.Hotfix.Samples;
using Velmor.PatchWeave;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>
/// The bridge weaver: what it bridges and refuses on small modules compiled here, every member kind
/// patched and unpatched on the woven sample classes, and the woven game's code compiled by the runtime.
/// </summary>
[Collection(PatchCollection.Name)]
public sealed class PatchWeaveTests : IDisposable
{
    /// <summary>
    /// Runs after a failed assertion too, so a patch installed by one test cannot change what the
    /// sample classes answer in the next.
    /// </summary>
    public void Dispose() => hotMgr.ReleaseAll();

    // ---- small modules compiled and woven here ----

    sealed record Woven(WeaveResult Result, string Path);

    /// <summary>Compiles the files (their paths under /m/) with symbols and weaves the module in a folder of its own.</summary>
    static Woven Weave(params (string Path, string Source)[] files) => Weave(DebugInformationFormat.PortablePdb, files);

    static Woven Weave(DebugInformationFormat symbols, params (string Path, string Source)[] files)
    {
        var dll = Compile(symbols, files);
        // The root "/m" matches the invented paths given to the sources, which is how the weaver
        // can tell one folder of the module from another. The locations of the loaded assemblies
        // let it resolve references.
        var result = PatchWeaver.Weave(dll, "/m", AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => a.Location));
        return new Woven(result, dll);
    }

    static string Compile(params (string Path, string Source)[] files) => Compile(DebugInformationFormat.PortablePdb, files);

    /// <summary>Compiles the files into a module of a folder of its own (symbols in a PDB beside it, or embedded).</summary>
    static string Compile(DebugInformationFormat symbols, params (string Path, string Source)[] files)
    {
        // An assembly without a file on disk has no location to make a metadata reference from, so
        // it is left out.
        var refs = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !string.IsNullOrEmpty(a.Location))
            .Select(a => MetadataReference.CreateFromFile(a.Location)).ToList();
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText("using Qz.Hotfix;\n" + f.Source, options, path: f.Path, encoding: System.Text.Encoding.UTF8));
        // A fresh name gives each module its own folder and its own assembly identity, so modules
        // from different tests do not collide when loaded.
        var name = "Woven" + Guid.NewGuid().ToString("N");
        var compilation = CSharpCompilation.Create(name, trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Disable, allowUnsafe: true));
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmor-weave", name);
        Directory.CreateDirectory(dir);
        var dll = System.IO.Path.Combine(dir, name + ".dll");
        // The stream must be closed before the method returns, because the caller goes on to open
        // the same file for weaving.
        using (var pe = File.Create(dll))
        {
            EmitResult emit;
            if (symbols == DebugInformationFormat.Embedded)
                emit = compilation.Emit(pe, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.Embedded));
            else
            {
                using var pdb = File.Create(System.IO.Path.ChangeExtension(dll, ".pdb"));
                // Only the bare file name is recorded in the module, so the symbols are looked for
                // beside the dll.
                emit = compilation.Emit(pe, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb, pdbFilePath: name + ".pdb"));
            }
            Assert.True(emit.Success, string.Join("\n", emit.Diagnostics));
        }
        return dll;
    }

    /// <summary>The bridge fields of each class of the woven module, by class name.</summary>
    static Dictionary<string, string[]> Bridges(string dll)
    {
        using var m = ModuleDefinition.ReadModule(dll);
        // GetTypes also yields nested types, and a class without a bridge has no key at all. Tests
        // therefore see a class that was left out as a missing key, not as an empty array.
        return m.GetTypes().Where(t => t.Fields.Any(f => f.FieldType.Name == "PatchBridge"))
            .ToDictionary(t => t.FullName, t => t.Fields.Where(f => f.FieldType.Name == "PatchBridge").Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray());
    }

    [Theory]
    [InlineData("[Patchable] public record R(int X);", "VP004", "'S.R' cannot be patchable: a record has no bridges", 3)]
    [InlineData("[Patchable] public ref struct Span2 { public int F() => 1; }", "VP004", "by-reference struct", 3)]
    [InlineData("[Patchable] public class A {\n public void F<T>(ref T a) { }\n}", "VP005", "'S.A.F(T&)' cannot be patchable: it is generic", 4)]
    [InlineData("[Patchable] public class G<T> {\n public void F(out T a) { a = default; }\n}", "VP005", "'S.G`1.F(T&)'", 4)]
    public void AMemberThatCannotBeBridgedIsABuildErrorNamingItAndWhy(string decl, string code, string message, int line)
    {
        var w = Weave(("/m/a/A.cs", "namespace S;\n" + decl));
        // Single also proves that one refusal does not bring further errors for the same
        // declaration.
        var e = Assert.Single(w.Result.Errors);
        Assert.Equal((code, "/m/a/A.cs", line), (e.Code, e.File, e.Line));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("/m/a/A.cs(" + line + ",", e.ToString());
        Assert.Contains(": error " + code + ": ", e.ToString());
    }

    [Fact]
    public void AModuleBridgesEveryClassOfItsFoldersSaveWhatItLeavesOut()
    {
        // The module attribute opts in whole folders and names "lib" as the exception. Plain.cs
        // collects the kinds of type with different outcomes: a plain class, a struct, a record, a
        // generic class with a nested one, an opted-out class and a Bound one.
        var w = Weave(
            ("/m/Info.cs", "[assembly: PatchableModule(\"lib\")]\nnamespace M; public class Info { }"),
            ("/m/a/Plain.cs", @"namespace M;
                public class Plain { public int F() => 1; public int F(int x) => x; public int Auto { get; set; } public int X => 2;
                    public System.Collections.IEnumerator Steps() { yield return null; } public async System.Threading.Tasks.Task Later() => await System.Threading.Tasks.Task.Yield();
                    public int Span(System.ReadOnlySpan<int> s) => s.Length; public System.Func<int> Lambda() => () => 3; }
                public struct S { public int F() => 1; }
                public record R(int X) { public int F() => X; }
                public class G<T> { public T F(T t) => t; public class Inner { public int H() => 1; } }
                [NotPatchable] public class Left { public int F() => 1; public class Nested { public int F() => 1; } }
                [Velmor.Serialization.Bound] public class Binding { public int X { get { return 1; } } public Binding() { } }"),
            ("/m/lib/Library.cs", "namespace M; public class Library { public int F() => 1; }"));
        Assert.True(w.Result.Ok, string.Join("\n", w.Result.Errors));
        var b = Bridges(w.Path);
        // Info has nothing but its implicit constructor, which no source line places
        Assert.Equal(new[] { "M.Binding", "M.G`1", "M.G`1/Inner", "M.Plain" }, b.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // Overloads are told apart by a number, as in F_0 and F_1, while a single method keeps its
        // bare name. The auto property Auto has no entry, but X, whose getter has a body, does.
        Assert.Equal(new[] { "__Hotfix_F_0", "__Hotfix_F_1", "__Hotfix_Lambda", "__Hotfix_Later", "__Hotfix_Steps", "__Hotfix_get_X", "_c__Hotfix_ctor" }, b["M.Plain"]);
        // For the Bound class only the constructor is bridged; its getter has a written body and
        // is still left out.
        Assert.Equal(new[] { "_c__Hotfix_ctor" }, b["M.Binding"]);
        Assert.Equal(new[] { "__Hotfix_F", "_c__Hotfix_ctor" }, b["M.G`1"]);
    }

    [Fact]
    public void AWovenModuleIsRefusedAndLeftAsItWas()
    {
        var w = Weave(("/m/a/A.cs", "namespace S; [Patchable] public class A { public int F() => 1; public A() { } }"));
        // The two members are F and the written constructor.
        Assert.Equal(2, w.Result.Members);
        var before = File.ReadAllBytes(w.Path);
        // The refusal does not depend on resolving references, as none are passed here.
        var again = PatchWeaver.Weave(w.Path, "/m", Array.Empty<string>());
        var e = Assert.Single(again.Errors);
        Assert.Equal("VP002", e.Code);
        Assert.Contains("was woven before", e.Message);
        // Comparing the bytes shows that the refused second run did not rewrite the file, not even
        // with equivalent content.
        Assert.Equal(before, File.ReadAllBytes(w.Path));
    }

    [Fact]
    public void AMemberWhoseWeaveFailsIsAnErrorNamingItAndTheRestIsNotWritten()
    {
        // Compiles without weaving, since the method body has to be damaged in memory first.
        var w = Compile(("/m/a/A.cs", "namespace S;\n[Patchable] public class A {\n public int F(int x) {\n  return x + 1;\n }\n public int G() => 2;\n}"));
        using var module = ModuleDefinition.ReadModule(w, new ReaderParameters { InMemory = true, ReadSymbols = true });
        // a body the weave cannot lay out: a branch that goes nowhere
        var f = module.GetType("S.A").Methods.First(m => m.Name == "F");
        // Cecil does not create a branch without a target, so a Nop goes in first and its opcode
        // is then changed to Br, which leaves the operand null.
        f.Body.Instructions.Insert(0, Mono.Cecil.Cil.Instruction.Create(Mono.Cecil.Cil.OpCodes.Nop));
        f.Body.Instructions[0].OpCode = Mono.Cecil.Cil.OpCodes.Br;
        var result = PatchWeaver.Weave(module, "/m");
        var e = Assert.Single(result.Errors);
        Assert.Equal(("VP006", "/m/a/A.cs", 5), (e.Code, e.File, e.Line));
        Assert.StartsWith("'S.A.F(Int32)' could not be woven: ", e.Message);
        Assert.False(result.Ok);
    }

    /// <summary>
    /// These members are skipped, not refused: the weave succeeds and leaves a note. The contrast
    /// is with the VP004 and VP005 cases above, which stop it.
    /// </summary>
    [Theory]
    [InlineData("[Patchable] public class A {\n public int F(System.ReadOnlySpan<int> s) => s.Length;\n}", "'S.A.F(ReadOnlySpan`1)' has no bridge: it takes or returns a span", 4)]
    [InlineData("[Patchable] public class A : System.IDisposable {\n void System.IDisposable.Dispose() { }\n}", "'S.A.System.IDisposable.Dispose()' has no bridge: it is an explicit interface implementation", 4)]
    [InlineData("[Patchable] public struct G<T> {\n public int F() => 1;\n}", "'S.G`1.F()' has no bridge: it is a member of a generic struct", 4)]
    [InlineData("public interface I {\n int F() => 1;\n}\n[Patchable] public class A : I { }", "'S.I.F()' has no bridge: it is a default method of an interface of 'S.A'", 4)]
    [InlineData("[Patchable] public unsafe class P {\n public int F(int* p) => *p;\n}", "'S.P.F(Int32*)' has no bridge: it takes or returns a span, a pointer", 4)]
    public void AMemberOfAPatchableClassLeftWithoutABridgeIsNamedWithWhy(string decl, string note, int line)
    {
        var w = Weave(("/m/a/A.cs", "namespace S;\n" + decl));
        Assert.True(w.Result.Ok, string.Join("\n", w.Result.Errors));
        // Exactly one note is expected, so the rest of the class, such as its implicit
        // constructor, must not produce any.
        var n = Assert.Single(w.Result.Notes);
        Assert.Contains(note, n.ToString());
        // A note gives the line alone, while an error also gives a column after a comma.
        Assert.StartsWith("/m/a/A.cs(" + line + "): VP100: ", n.ToString());
    }

    [Fact]
    public void AModuleLeavesOutWithoutAWordWhatItsRulesLeaveOut()
    {
        // The same span method as in the cases above, but class A carries no [Patchable] of its
        // own. It is covered only by the module's attribute, and then the skipped member gets no
        // note.
        var w = Weave(
            ("/m/Info.cs", "[assembly: PatchableModule(\"lib\")]\nnamespace M; public class Info { }"),
            ("/m/a/A.cs", "namespace M; public class A { public int F(System.ReadOnlySpan<int> s) => s.Length; public int Auto { get; set; } }"));
        Assert.True(w.Result.Ok);
        Assert.Empty(w.Result.Notes);
    }

    [Fact]
    public void EmbeddedSymbolsStayEmbeddedWithTheirLines()
    {
        var w = Weave(DebugInformationFormat.Embedded,
            ("/m/a/A.cs", "namespace S;\n[Patchable] public class A {\n public int F(int x) {\n  if (x > 0)\n   throw new System.InvalidOperationException(\"x\");\n  return x;\n }\n}"));
        Assert.True(w.Result.Ok, string.Join("\n", w.Result.Errors));
        // Weaving must not turn embedded symbols into a separate file; the debug directory is read
        // next to show that they are still inside.
        Assert.False(File.Exists(System.IO.Path.ChangeExtension(w.Path, ".pdb")));
        using (var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(w.Path)))
            Assert.Contains(pe.ReadDebugDirectory(), d => d.Type == System.Reflection.PortableExecutable.DebugDirectoryEntryType.EmbeddedPortablePdb);
        Assert.Equal(("A.cs", 6), ThrowingLine(w.Path));
    }

    [Fact]
    public void TheWovenModuleKeepsItsLinesForStackTraces()
    {
        var w = Weave(("/m/a/A.cs", "namespace S;\n[Patchable] public class A {\n public int F(int x) {\n  if (x > 0)\n   throw new System.InvalidOperationException(\"x\");\n  return x;\n }\n}"));
        Assert.Equal(("A.cs", 6), ThrowingLine(w.Path));
    }

    /// <summary>The file and line the woven S.A.F(1) throws from, as a stack trace reads them.</summary>
    static (string, int) ThrowingLine(string dll)
    {
        // A collectible context lets the woven module be unloaded again, so test modules do not
        // pile up in the process.
        var context = new AssemblyLoadContext("woven", isCollectible: true);
        try
        {
            var a = context.LoadFromAssemblyPath(dll);
            var t = a.GetType("S.A");
            // Invoke wraps what the method throws, so the wanted stack trace is that of the inner
            // exception. The argument 1 makes "x > 0" true and reaches the throw.
            var e = Assert.Throws<TargetInvocationException>(() => t.GetMethod("F").Invoke(Activator.CreateInstance(t), new object[] { 1 }));
            // Passing true asks for file and line, which the runtime reads from the symbols.
            // Frames are searched by name because reflection adds frames of its own.
            var frame = new System.Diagnostics.StackTrace(e.InnerException, true).GetFrames().First(f => f.GetMethod()?.Name == "F");
            return (System.IO.Path.GetFileName(frame.GetFileName()), frame.GetFileLineNumber());
        }
        finally
        {
            context.Unload();
        }
    }

    // ---- the woven game: every member compiles ----

    [Fact]
    public void EveryWovenMemberOfTheGameCompiles()
    {
        int compiled = 0;
        var failed = new List<string>();
        // Covers the assembly that defines PatchBridge, and in it only the types that carry
        // PatchableAttribute.
        foreach (var type in typeof(PatchBridge).Assembly.GetTypes())
        {
            if (type.GetCustomAttribute<PatchableAttribute>() == null) continue;
            var t = type;
            if (type.IsGenericTypeDefinition)
            {
                try
                {
                    // The runtime can compile only closed types, so each type parameter is filled
                    // with object, as in ShopService<object>. Where a constraint rules object out,
                    // the type is passed over.
                    t = type.MakeGenericType(type.GetGenericArguments().Select(_ => typeof(object)).ToArray());
                }
                catch (ArgumentException)
                {
                    continue; // a constraint object does not meet
                }
            }
            // DeclaredOnly keeps inherited members from being compiled again for each subclass.
            // The constructor query has no Static flag, so static constructors are not among them.
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                         .Cast<MethodBase>().Concat(t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)))
            {
                // Without an IL body, or with type parameters of its own still open, a method
                // cannot be prepared.
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try
                {
                    // PrepareMethod compiles the method without running it, so badly woven IL
                    // shows up as InvalidProgramException and no game code has side effects. A
                    // generic type also needs its type arguments passed along.
                    RuntimeHelpers.PrepareMethod(m.MethodHandle, t.IsGenericType ? t.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null);
                    compiled++;
                }
                catch (InvalidProgramException e)
                {
                    // Failures are gathered so that one run names every broken member; an
                    // exception of another type ends the test at once.
                    failed.Add(t.FullName + "." + m.Name + ": " + e.Message);
                }
            }
        }
        Assert.Empty(failed);
        // Without a floor the test would pass on an empty list, for example if no type carried the
        // attribute any more.
        Assert.True(compiled > 10000, compiled + " members compiled");
    }

    [Fact]
    public void GenericClassesOfTheGameHaveBridgesPerClosedForm()
    {
        // Static fields of a generic class exist once per closed type, so a bridge field on the
        // open definition gives each closed form a bridge of its own.
        var shop = typeof(Velmor.UserData.ShopService<>);
        Assert.NotNull(shop.GetCustomAttribute<PatchableAttribute>());
        var fields = shop.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(f => f.FieldType == typeof(PatchBridge)).ToList();
        Assert.NotEmpty(fields);
        Assert.All(fields, f => Assert.NotNull(f.GetCustomAttribute<PatchSlotAttribute>()));
    }

    // ---- every member kind patched and unpatched, through the install ----

    const string KindsPatch = @"
namespace Hot {
public static class K {
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Kinds"", ""__Hotfix_Steps"")]
    public static System.Collections.IEnumerator Steps(Kinds k, int n) { yield return ""patched""; }
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Kinds"", ""__Hotfix_Names"")]
    public static IEnumerable<string> Names(Kinds k, string prefix) => new[] { ""patched:"" + prefix };
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Kinds"", ""__Hotfix_LaterAsync"")]
    public static System.Threading.Tasks.Task<int> Later(Kinds k, int x) => System.Threading.Tasks.Task.FromResult(-x);
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Kinds"", ""__Hotfix_set_Value"")]
    public static void SetValue(Kinds k, int v) { k.set = v + 1; }
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Kinds"", ""_c__Hotfix_ctor_1"")]
    public static void Made(Kinds k, int start) { k.made += ""bridge;""; }
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Shelf`1&int"", ""__Hotfix_Put"")]
    public static object Put(List<object> a) => 100 + (int)a[1] + (((Shelf<int>)a[0]).First);
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Shelf&string"", ""__Hotfix_Describe"")]
    public static object Describe(List<object> a) => ""patched:"" + a[0];
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Shelf`1&int"", ""_c__Hotfix_ctor"")]
    public static void Shelved(List<object> a) { ((Shelf<int>)a[0]).made += ""bridge:"" + a[1] + "";""; }
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Coin"", ""__Hotfix_Doubled"")]
    public static int Doubled(Coin c) => c.value * 3;
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Coin"", ""__Hotfix_Of"")]
    public static Coin Of(int v) => new Coin(-v);
}
}";

    /// <summary>What each member kind answers, in one line.</summary>
    static string Answers()
    {
        // The statements run in a fixed order because the expected strings depend on it: the
        // setter must run before k.set is read.
        var k = new Kinds(3);
        var steps = new List<object>();
        // An iterator runs its body only when it is enumerated, so the loop has to drain it to see
        // which version answers.
        var e = k.Steps(2);
        while (e.MoveNext()) steps.Add(e.Current);
        k.Value = 4;
        var shelf = new Shelf<int>(5);
        var words = new Shelf<string>("w");
        return string.Join(" | ",
            k.made, new Kinds(-1).made, new Kinds().made,
            string.Join(",", steps), string.Join(",", k.Names("n")), k.LaterAsync(7).Result, k.set,
            shelf.made, shelf.Put(6), words.made, words.Put("x"), Shelf<int>.Describe(1), Shelf<string>.Describe("s"),
            new Coin(5).Doubled(), Coin.Of(2).value);
    }

    /// <summary>
    /// Holds one slot per value of Answers, in the same order, so a mismatch points at the member
    /// kind that went wrong.
    /// </summary>
    const string Unpatched = "body; | early; | body;plain; | 0,1 | na,nb | 8 | 40 | body; | 2 | body; | 2 | item:1 | item:s | 10 | 2";
    /// <summary>
    /// Put(6) on the Shelf&lt;int&gt; made with 5 gives 100 + 6 + 5 = 111, while
    /// Shelf&lt;string&gt; still answers 2 because only the int form is patched. Constructor
    /// patches add to the body: Kinds(-1) returns early and still reaches the bridge, and Kinds()
    /// shows it between "body;" and "plain;".
    /// </summary>
    const string Patched = "body;bridge; | early;bridge; | body;bridge;plain; | patched | patched:n | -7 | 5 | body;bridge:5; | 111 | body; | 2 | item:1 | patched:s | 15 | -2";

    [Fact]
    public void EveryMemberKindRunsItsOwnBodyUnpatchedAndTheReplacementPatched()
    {
        // The baseline shows that the woven bridges change nothing while no patch is installed.
        Assert.Equal(Unpatched, Answers());
        var key = Patches.NewKey();
        // The key that signs the package is also the one handed to the install.
        var r = Patches.Install(Patches.Pack(KindsPatch, key), key);
        Assert.True(r.Ok, r.Message);
        // KindsPatch has ten [PatchEntry] methods, and each must find its bridge; a new entry
        // there needs this count raised.
        Assert.Equal(10, r.Installed);
        Assert.Equal(Patched, Answers());
        hotMgr.ReleaseAll();
        // Repeating the first check shows that a release restores the original bodies, not merely
        // that it reports success.
        Assert.Equal(Unpatched, Answers());
    }

    [Fact]
    public void TheWovenSamplesCarryTheirBridgesAndNoWrittenCode()
    {
        string[] Of(Type t) => t.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(PatchBridge)).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        // The number at the end tells overloaded constructors apart. KindsPatch aims its int
        // constructor patch at _c__Hotfix_ctor_1, so a change in numbering would break that patch
        // too.
        Assert.Equal(new[] { "__Hotfix_LaterAsync", "__Hotfix_Names", "__Hotfix_Steps", "__Hotfix_get_Value", "__Hotfix_set_Value", "_c__Hotfix_ctor_0", "_c__Hotfix_ctor_1" }, Of(typeof(Kinds)));
        Assert.Equal(new[] { "__Hotfix_Describe", "__Hotfix_Put", "__Hotfix_get_First", "_c__Hotfix_ctor" }, Of(typeof(Shelf<>)));
        Assert.Equal(new[] { "__Hotfix_Doubled", "__Hotfix_Of", "_c__Hotfix_ctor" }, Of(typeof(Coin)));
        Assert.DoesNotContain(typeof(Kinds).GetMethods(BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance), m => m.Name.StartsWith("__Bridge_"));
    }
}
