using Velmor.PatchWeave;

// Weaves the patch bridges into a built module (see Weaver.cs). Run by the build after the
// compiler (PatchWeave.targets) on the compiler's own output, kept aside, writing the woven module
// where the build takes it from; errors are printed as build errors, the members of [Patchable]
// classes left without a bridge as messages.
//
//   patch-weave COMPILED.dll --out WOVEN.dll --project PROJECT-FOLDER [--references FILE-OF-PATHS]

string assembly = null, output = null, project = "", references = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--project" && i + 1 < args.Length) project = args[++i];
    else if (args[i] == "--references" && i + 1 < args.Length) references = args[++i];
    else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
    else assembly = args[i];
}
if (assembly == null || !File.Exists(assembly))
{
    Console.WriteLine("patch-weave: error VP000: no module to weave (" + (assembly ?? "none given") + ")");
    return 2;
}
WeaveResult result;
try
{
    var paths = references != null && File.Exists(references) ? File.ReadAllLines(references) : Array.Empty<string>();
    result = PatchWeaver.Weave(assembly, Path.GetFullPath(project.Length == 0 ? "." : project), paths, output);
}
catch (Exception e)
{
    // a fault of the weaver itself: one error line, no stack trace in the build's output
    Console.WriteLine("patch-weave: error VP000: the weave of " + Path.GetFileName(assembly) + " failed: " + e.GetType().Name + ": " + e.Message);
    return 1;
}
foreach (var n in result.Notes) Console.WriteLine(n);
foreach (var e in result.Errors) Console.WriteLine(e);
if (!result.Ok) return 1;
Console.WriteLine($"patch-weave: {Path.GetFileName(assembly)}: {result.Members} bridges in {result.Types} classes");
return 0;
