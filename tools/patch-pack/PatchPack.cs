using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Qz.Hotfix;

namespace Velmor.PatchPack;

/// <summary>The form in which a package carries its method map (see the game's PatchMapForms).</summary>
public enum MapForm
{
    /// <summary>Entries enciphered under a key made from a version, replacements in a generated map class.</summary>
    Enciphered,

    /// <summary>No map text: the entries are enciphered in attributes of the generated "Hot.Generater.HotModules".</summary>
    Attributes,

    /// <summary>Plain entry lines naming the patch's own methods.</summary>
    Plain,
}

/// <summary>
/// Builds patch packages: compiles C# sources against the game assembly, turns their
/// [PatchEntry] methods into map entries, and signs map and code with a P-256 private key. The
/// enciphered and the attribute forms are written from the same sources: a generated map class
/// holds one forwarder per entry (which hands the patch record to the source's record field and
/// calls the source's method; the patch record goes to the record field of the source's class), and
/// the entries are enciphered under the key of a new version.
/// </summary>
public static class PatchPacker
{
    const string EntryAttribute = "Qz.Hotfix.PatchEntryAttribute";

    sealed record Entry(IMethodSymbol Method, string Native, string Field, string Record, string Platforms)
    {
        public string Plain(string replacement) => string.Join("|", replacement, Native, Field, Record, Platforms) + "|";
    }

    /// <summary>Compiles the sources into a patch assembly with a plain map; null with the errors when they do not compile.</summary>
    public static byte[] Compile(IEnumerable<string> sources, string assemblyName, out string map, out List<string> errors) =>
        Compile(sources, assemblyName, MapForm.Plain, out map, out errors);

    /// <summary>Compiles the sources into a patch assembly carrying its map in <paramref name="form"/>; null with the errors.</summary>
    public static byte[] Compile(IEnumerable<string> sources, string assemblyName, MapForm form, out string map, out List<string> errors)
    {
        errors = new List<string>();
        map = null;
        var trees = sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, Parse, "patch" + i + ".cs")).ToList();
        var compilation = CSharpCompilation.Create(assemblyName, trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release,
                nullableContextOptions: NullableContextOptions.Disable));
        var code = Emit(compilation, errors);
        if (code == null) return null;
        var entries = Entries(compilation, errors);
        if (errors.Count == 0) CheckSignatures(code, entries, errors);
        if (errors.Count > 0) return null;
        if (form == MapForm.Plain)
        {
            map = string.Concat(entries.Select(e => e.Plain(RuntimeName(e.Method.ContainingType) + ":" + e.Method.Name) + "\n"));
            return code;
        }
        var generated = Generate(entries, form, out map, errors);
        if (generated == null) return null;
        if (generated.Length == 0) return code;
        return Emit(compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText(generated, Parse, "map.cs")), errors);
    }

    static readonly CSharpParseOptions Parse = new(LanguageVersion.Latest);

    static byte[] Emit(CSharpCompilation compilation, List<string> errors)
    {
        using var ms = new MemoryStream();
        var emit = compilation.Emit(ms);
        foreach (var d in emit.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error))
            errors.Add(d.ToString());
        return emit.Success ? ms.ToArray() : null;
    }

    /// <summary>
    /// The map class's source: a forwarder per entry and the record fields; for the enciphered form
    /// the map text names the forwarders and their enciphered entries, for the attribute form the
    /// entries ride on the forwarders and the version on "Hot.Generater.HotVersion".
    /// </summary>
    static string Generate(List<Entry> entries, MapForm form, out string map, List<string> errors)
    {
        map = null;
        if (entries.Count == 0)
        {
            map = "";   // nothing to map: an empty map text and no map class
            return "";
        }
        var version = "vpack" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var key = PatchMapForms.Key(version);
        string className, token = null;
        if (form == MapForm.Attributes) className = PatchMapForms.AttributeMapClass;
        else
        {
            // a name whose filtered cipher is a plain identifier
            do
            {
                token = Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
                className = PatchMapForms.MapClassName(token, key);
            } while (!className.Substring(PatchMapForms.Namespace.Length).All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));
        }
        var fq = SymbolDisplayFormat.FullyQualifiedFormat;
        var sb = new StringBuilder("namespace Hot.Generater\n{\n");
        if (form == MapForm.Attributes)
            sb.Append("    public static class HotVersion { public static string Version = \"").Append(version).Append("\"; }\n");
        sb.Append("    public static class ").Append(className.Substring(PatchMapForms.Namespace.Length)).Append("\n    {\n");
        var mapText = new StringBuilder(version + "@" + token);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var m = e.Method;
            var owner = m.ContainingType.ToDisplayString(fq);
            if (m.IsGenericMethod || !m.IsStatic || m.DeclaredAccessibility == Accessibility.Private || m.ContainingType.DeclaredAccessibility == Accessibility.Private)
            {
                errors.Add(m.ToDisplayString() + ": a replacement must be a static, non-generic method the map class can call");
                continue;
            }
            string name = "M" + i;
            var cipher = PatchMapForms.Encipher(e.Plain(RuntimeName(m.ContainingType) + ":" + m.Name), key);
            if (form == MapForm.Attributes) sb.Append("        [global::Qz.Hotfix.PatchMapEntry(\"").Append(cipher).Append("\")]\n");
            else mapText.Append(',').Append(name).Append(',').Append(cipher);
            string Mod(IParameterSymbol p) => p.RefKind switch { RefKind.Ref => "ref ", RefKind.Out => "out ", RefKind.In => "in ", _ => "" };
            var parameters = string.Join(", ", m.Parameters.Select((p, k) => Mod(p) + p.Type.ToDisplayString(fq) + " a" + k));
            var arguments = string.Join(", ", m.Parameters.Select((p, k) => Mod(p) + "a" + k));
            sb.Append("        public static ").Append(m.ReturnsVoid ? "void" : m.ReturnType.ToDisplayString(fq)).Append(' ').Append(name)
              .Append('(').Append(parameters).Append(")\n        {\n");
            sb.Append("            ").Append(m.ReturnsVoid ? "" : "return ").Append(owner).Append('.').Append(m.Name).Append('(').Append(arguments).Append(");\n        }\n");
        }
        sb.Append("    }\n}\n");
        if (errors.Count > 0) return null;
        map = form == MapForm.Attributes ? "" : mapText.ToString();
        return sb.ToString();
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

    /// <summary>The [PatchEntry] methods of the compiled sources, each checked against the game.</summary>
    static List<Entry> Entries(CSharpCompilation compilation, List<string> errors)
    {
        var list = new List<Entry>();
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
                    list.Add(new Entry(m, native, field, record, platforms));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Each replacement checked against the member its bridge field serves, as the running game
    /// checks it (so a package the game would refuse is not made): the compiled patch is loaded
    /// aside and its methods compared with <see cref="PatchSignature.Fits"/>.
    /// </summary>
    static void CheckSignatures(byte[] code, List<Entry> entries, List<string> errors)
    {
        var context = new System.Runtime.Loader.AssemblyLoadContext("patch-pack check", isCollectible: true);
        try
        {
            var patch = context.LoadFromStream(new MemoryStream(code));
            foreach (var e in entries)
            {
                var native = PatchTypes.Get(e.Native);
                var field = native?.GetField(e.Field, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                var target = field == null ? null : hotMgr.MemberOf(field);
                if (target == null)
                {
                    errors.Add(e.Method.ToDisplayString() + ": " + e.Native + "." + e.Field + " serves no member the game has");
                    continue;
                }
                var candidates = patch.GetType(RuntimeName(e.Method.ContainingType))?
                    .GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(m => m.Name == e.Method.Name && m.GetParameters().Length == e.Method.Parameters.Length).ToList() ?? new List<MethodInfo>();
                if (!candidates.Any(m => PatchSignature.Fits(target, m)))
                    errors.Add(e.Method.ToDisplayString() + " does not fit " + PatchTypes.TypeName(native) + "." + target.Name
                        + ": its replacement must be static " + PatchSignature.Describe(target));
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or TypeLoadException or ReflectionTypeLoadException)
        {
            errors.Add("the compiled patch does not load for its checks (" + ex.Message + ")");
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Whether the game has that bridge field (the running game checks again, with the signature).</summary>
    static string CheckTarget(string native, string field)
    {
        var t = PatchTypes.Get(native);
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
    public static byte[] Pack(IEnumerable<string> sources, ECDsa privateKey, out List<string> errors, string assemblyName = "Velmor.Patch", MapForm form = MapForm.Enciphered)
    {
        var code = Compile(sources, assemblyName, form, out var map, out errors);
        return code == null ? null : PatchPackage.Build(map, code, privateKey);
    }

    /// <summary>
    /// Writes an unpackaged module for development builds into <paramref name="folder"/>: the code
    /// as "DyncDll.dll" and the signed map text as "qzrf" (the same checks as a package apply).
    /// </summary>
    public static bool PackFolder(IEnumerable<string> sources, ECDsa privateKey, string folder, out List<string> errors, MapForm form = MapForm.Enciphered)
    {
        var code = Compile(sources, "Velmor.Patch", form, out var map, out errors);
        if (code == null) return false;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "DyncDll.dll"), code);
        File.WriteAllText(Path.Combine(folder, "qzrf"), PatchPackage.SignedMap(map, code, privateKey), new UTF8Encoding(false));
        return true;
    }
}
