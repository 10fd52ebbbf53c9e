using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Velmor.PatchWeave;

/// <summary>A member the weaver could not bridge, with the place of its source.</summary>
public sealed record WeaveError(string File, int Line, int Column, string Code, string Message)
{
    /// <summary>The build's error line ("file(line,col): error CODE: message").</summary>
    public override string ToString() =>
        (File.Length == 0 ? "patch-weave" : File + "(" + Line + "," + Column + ")") + ": error " + Code + ": " + Message;
}

/// <summary>A member of a class marked [Patchable] that was left without a bridge, and why.</summary>
public sealed record WeaveNote(string File, int Line, string Member, string Why)
{
    /// <summary>The build's message line.</summary>
    public override string ToString() =>
        (File.Length == 0 ? "patch-weave" : File + "(" + Line + ")") + ": " + PatchWeaver.LeftOutCode + ": '" + Member + "' has no bridge: " + Why;
}

/// <summary>What one weave did.</summary>
public sealed record WeaveResult(int Types, int Members, List<WeaveError> Errors, List<WeaveNote> Notes)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Weaves the patch bridges into a compiled module (the names and keys it writes are
/// PatchContract's, which the game reads with the same file). Each bridged member gets a static
/// bridge field of its class (named as the install looks it up, with the member's overload key in
/// a [PatchSlot]) and a prologue: the field is read once; when a bridge is installed the call goes
/// to it with the member's object and arguments and the member's own body does not run.
/// Constructors call their bridge after their own body instead. Members of generic classes and
/// generic methods use the bridge's list form, and since a static field of a generic class is one
/// field per closed form, each closed form has its own bridges.
///
/// The concerns, one file each: this one reads the compiler's module and writes the woven one with
/// its symbols; Selection.cs says which classes and members get bridges; OverloadKeys.cs names a
/// member's overload; Bridges.cs writes the bridge fields, prologues and typed calls;
/// ModuleWeave.cs walks the classes and keeps each member's failure to that member.
///
/// Which classes: those marked [Patchable]; in a module marked [assembly: PatchableModule(...)]
/// every class of the module's sources, save the folders the attribute names (relative to the
/// project folder), classes marked [NotPatchable], records and compiler-made classes; the JSON
/// bindings ([Bound]) get constructor bridges only. A class is placed by the source files its
/// methods were compiled from (the module's symbols).
/// </summary>
public static class PatchWeaver
{
    /// <summary>The message code of a member of a [Patchable] class that is left out.</summary>
    public const string LeftOutCode = "VP100";

    /// <summary>The key of the assembly metadata that marks a woven module.</summary>
    public const string WovenMark = "Velmor.PatchWeave";

    /// <summary>
    /// Weaves the compiler's module at <paramref name="assemblyPath"/> and writes the woven module
    /// (with its symbols: a portable PDB beside it, or embedded as the compiler embedded it) to
    /// <paramref name="outputPath"/> (null: in place). The output is a function of the input alone:
    /// a module that was woven before is refused, since its bridges cannot be told from its own code.
    /// </summary>
    public static WeaveResult Weave(string assemblyPath, string projectDirectory, IEnumerable<string> references, string outputPath = null)
    {
        outputPath ??= assemblyPath;
        var resolver = new DefaultAssemblyResolver();
        var dirs = new HashSet<string>(StringComparer.Ordinal) { Path.GetDirectoryName(Path.GetFullPath(assemblyPath)) };
        foreach (var r in references ?? Array.Empty<string>())
            if (!string.IsNullOrWhiteSpace(r)) dirs.Add(Path.GetDirectoryName(Path.GetFullPath(r.Trim())));
        foreach (var d in dirs) resolver.AddSearchDirectory(d);
        try
        {
            string pdb = Path.ChangeExtension(assemblyPath, ".pdb");
            var symbols = SymbolsOf(assemblyPath, pdb);
            using var module = ModuleDefinition.ReadModule(assemblyPath, new ReaderParameters
            {
                AssemblyResolver = resolver,
                InMemory = true,
                ReadSymbols = symbols != Symbols.None,
                SymbolReaderProvider = symbols switch
                {
                    Symbols.File => new PortablePdbReaderProvider(),
                    Symbols.Embedded => new EmbeddedPortablePdbReaderProvider(),
                    _ => null,
                },
            });
            var result = Weave(module, projectDirectory);
            if (!result.Ok) return result;
            bool same = Path.GetFullPath(outputPath) == Path.GetFullPath(assemblyPath);
            if (result.Members == 0)
            {
                // nothing to weave: the output is the compiler's module as it is
                if (!same) CopyWithSymbols(assemblyPath, outputPath, symbols == Symbols.File);
                return result;
            }
            module.Write(outputPath, new WriterParameters
            {
                WriteSymbols = symbols != Symbols.None,
                SymbolWriterProvider = symbols switch
                {
                    Symbols.File => new PortablePdbWriterProvider(),
                    Symbols.Embedded => new EmbeddedPortablePdbWriterProvider(),
                    _ => null,
                },
                DeterministicMvid = true,
            });
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException or NotSupportedException)
        {
            return Failed("VP001", "'" + assemblyPath + "' could not be woven: " + e.Message);
        }
        finally
        {
            resolver.Dispose();
        }
    }

    /// <summary>Weaves a module read by the caller (who writes it).</summary>
    public static WeaveResult Weave(ModuleDefinition module, string projectDirectory)
    {
        var errors = new List<WeaveError>();
        var notes = new List<WeaveNote>();
        if (module.Assembly.CustomAttributes.Any(IsWovenMark))
            return Failed("VP002", "'" + module.Name + "' was woven before: the weave reads the compiler's own output (a clean build gives it one)");
        var support = Support.Find(module);
        if (support == null) return new WeaveResult(0, 0, errors, notes); // the module does not use the patch layer
        var w = new ModuleWeave(module, support, Normal(projectDirectory ?? ""), errors, notes);
        w.Run();
        if (w.MemberCount > 0) Mark(module);
        return new WeaveResult(w.TypeCount, w.MemberCount, errors, notes);
    }

    static WeaveResult Failed(string code, string message) =>
        new(0, 0, new List<WeaveError> { new("", 0, 0, code, message) }, new List<WeaveNote>());

    enum Symbols { None, File, Embedded }

    /// <summary>Where the module's symbols are: embedded in it (its debug directory says so), in the portable PDB beside it, or nowhere.</summary>
    static Symbols SymbolsOf(string assemblyPath, string pdb)
    {
        using (var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assemblyPath)))
            if (pe.ReadDebugDirectory().Any(e => e.Type == System.Reflection.PortableExecutable.DebugDirectoryEntryType.EmbeddedPortablePdb))
                return Symbols.Embedded;
        return File.Exists(pdb) ? Symbols.File : Symbols.None;
    }

    static bool IsWovenMark(CustomAttribute a) =>
        a.AttributeType.FullName == "System.Reflection.AssemblyMetadataAttribute"
        && a.ConstructorArguments.Count == 2 && a.ConstructorArguments[0].Value as string == WovenMark;

    /// <summary>[assembly: AssemblyMetadata("Velmor.PatchWeave", "woven")]: what tells a woven module from the compiler's.</summary>
    static void Mark(ModuleDefinition module)
    {
        var type = new TypeReference("System.Reflection", "AssemblyMetadataAttribute", module, module.TypeSystem.CoreLibrary);
        var ctor = new MethodReference(".ctor", module.TypeSystem.Void, type) { HasThis = true };
        ctor.Parameters.Add(new ParameterDefinition(module.TypeSystem.String));
        ctor.Parameters.Add(new ParameterDefinition(module.TypeSystem.String));
        var mark = new CustomAttribute(ctor);
        mark.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String, WovenMark));
        mark.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String, "woven"));
        module.Assembly.CustomAttributes.Add(mark);
    }

    static void CopyWithSymbols(string from, string to, bool pdbFile)
    {
        File.Copy(from, to, true);
        if (pdbFile) File.Copy(Path.ChangeExtension(from, ".pdb"), Path.ChangeExtension(to, ".pdb"), true);
    }

    static string Normal(string path)
    {
        path = path.Replace('\\', '/');
        return path.Length > 0 && !path.EndsWith('/') ? path + "/" : path;
    }
}
