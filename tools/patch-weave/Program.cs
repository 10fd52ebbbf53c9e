using Velmor.PatchWeave;

// Weaves the patch bridges into a built module, in place (see Weaver.cs). Run by the build
// after the compiler (PatchWeave.targets); errors are printed as build errors.
//
//   patch-weave ASSEMBLY.dll --project PROJECT-FOLDER [--references FILE-OF-PATHS]

string assembly = null, project = "", references = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--project" && i + 1 < args.Length) project = args[++i];
    else if (args[i] == "--references" && i + 1 < args.Length) references = args[++i];
    else assembly = args[i];
}
if (assembly == null || !File.Exists(assembly))
{
    Console.WriteLine("patch-weave: error VP000: no module to weave (" + (assembly ?? "none given") + ")");
    return 2;
}
var paths = references != null && File.Exists(references) ? File.ReadAllLines(references) : Array.Empty<string>();
var result = PatchWeaver.Weave(assembly, Path.GetFullPath(project.Length == 0 ? "." : project), paths);
foreach (var e in result.Errors) Console.WriteLine(e);
if (!result.Ok) return 1;
Console.WriteLine($"patch-weave: {Path.GetFileName(assembly)}: {result.Members} bridges in {result.Types} classes");
return 0;
