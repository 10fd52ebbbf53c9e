using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Qz.Hotfix;

namespace Velmor.PatchPack;

/// <summary>
/// Builds patch packages: compiles C# sources against the game assembly, turns their
/// [PatchEntry] methods into map entries, and signs map and code with a P-256 private key.
/// </summary>
public static class PatchPacker
{
    const string EntryAttribute = "Qz.Hotfix.PatchEntryAttribute";

    /// <summary>Compiles the sources into a patch assembly; null with the errors when they do not compile.</summary>
    public static byte[] Compile(IEnumerable<string> sources, string assemblyName, out string map, out List<string> errors)
    {
        errors = new List<string>();
        map = null;
        var trees = sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest), "patch" + i + ".cs")).ToList();
        var compilation = CSharpCompilation.Create(assemblyName, trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release,
                nullableContextOptions: NullableContextOptions.Disable));
        using var ms = new MemoryStream();
        var emit = compilation.Emit(ms);
        foreach (var d in emit.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error))
            errors.Add(d.ToString());
        if (!emit.Success) return null;
        map = Map(compilation, errors);
        return errors.Count == 0 ? ms.ToArray() : null;
    }

    static List<MetadataReference> References()
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string tpa)
            foreach (var p in tpa.Split(Path.PathSeparator))
                if (p.Length > 0) paths.Add(p);
        foreach (var a in PatchTypes.GameModules())
            if (!string.IsNullOrEmpty(a.Location)) paths.Add(a.Location);
        paths.Add(typeof(Velmor.Engine.Log).Assembly.Location);
        return paths.Where(File.Exists).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
    }

    /// <summary>The map entries of the compiled sources: "Class:Method|native class|bridge field|record field|platforms|".</summary>
    static string Map(CSharpCompilation compilation, List<string> errors)
    {
        var sb = new StringBuilder();
        foreach (var tree in compilation.SyntaxTrees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.MethodDeclarationSyntax>())
            {
                if (model.GetDeclaredSymbol(node) is not IMethodSymbol m) continue;
                foreach (var a in m.GetAttributes())
                {
                    if (a.AttributeClass?.ToDisplayString() != EntryAttribute) continue;
                    string native = a.ConstructorArguments[0].Value as string ?? "";
                    string field = a.ConstructorArguments[1].Value as string ?? "";
                    string record = "", platforms = "";
                    foreach (var n in a.NamedArguments)
                    {
                        if (n.Key == "RecordField") record = n.Value.Value as string ?? "";
                        else if (n.Key == "Platforms") platforms = n.Value.Value as string ?? "";
                    }
                    var fields = new[] { RuntimeName(m.ContainingType) + ":" + m.Name, native, field, record, platforms };
                    if (fields.Any(f => f.Contains('|') || f.Contains('\n')))
                    {
                        errors.Add(m.ToDisplayString() + ": a map field may not hold \"|\" or a line break");
                        continue;
                    }
                    var problem = CheckTarget(native, field);
                    if (problem != null) errors.Add(m.ToDisplayString() + ": " + problem);
                    sb.Append(string.Join("|", fields)).Append("|\n");
                }
            }
        }
        return sb.ToString();
    }

    /// <summary>Whether the game has that bridge field (the running game checks again, with the signature).</summary>
    static string CheckTarget(string native, string field)
    {
        var t = PatchTypes.FindInGame(native);
        if (t == null) return "the game has no class " + native;
        var f = t.GetField(field, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        if (f == null || f.FieldType != typeof(PatchBridge)) return native + " has no bridge field " + field;
        return null;
    }

    static string RuntimeName(INamedTypeSymbol t)
    {
        if (t.ContainingType != null) return RuntimeName(t.ContainingType) + "+" + t.MetadataName;
        var ns = t.ContainingNamespace;
        return ns == null || ns.IsGlobalNamespace ? t.MetadataName : ns.ToDisplayString() + "." + t.MetadataName;
    }

    /// <summary>Compiles, maps and signs: the package file, or null with the errors.</summary>
    public static byte[] Pack(IEnumerable<string> sources, ECDsa privateKey, out List<string> errors, string assemblyName = "Velmor.Patch")
    {
        var code = Compile(sources, assemblyName, out var map, out errors);
        return code == null ? null : PatchPackage.Build(map, code, privateKey);
    }
}
