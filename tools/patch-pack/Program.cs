using System.Security.Cryptography;
using Velmor.PatchPack;

// patch-pack keygen PRIVATE.pem PUBLIC.pem
// patch-pack pack --key PRIVATE.pem --out FILE [--form enciphered|attributes|plain] SOURCE.cs...
// patch-pack folder --key PRIVATE.pem --out FOLDER [--form ...] SOURCE.cs...   (an unpackaged module for development builds)
if (args.Length >= 3 && args[0] == "keygen")
{
    KeyFiles.WriteNewPair(args[1], args[2]);
    Console.WriteLine("wrote " + args[1] + " (owner-only; keep it outside the repository) and " + args[2]);
    return 0;
}
if (args.Length >= 1 && (args[0] == "pack" || args[0] == "folder"))
{
    string keyPath = null, outPath = null;
    var form = MapForm.Enciphered;
    var sources = new List<string>();
    for (int i = 1; i < args.Length; i++)
    {
        if (args[i] == "--key" && i + 1 < args.Length) keyPath = args[++i];
        else if (args[i] == "--out" && i + 1 < args.Length) outPath = args[++i];
        else if (args[i] == "--form" && i + 1 < args.Length)
        {
            if (!Enum.TryParse(args[++i], ignoreCase: true, out form)) return Usage();
        }
        else sources.Add(args[i]);
    }
    if (keyPath == null || outPath == null || sources.Count == 0) return Usage();
    using var key = ECDsa.Create();
    key.ImportFromPem(File.ReadAllText(keyPath));
    if (args[0] == "folder")
    {
        bool written = PatchPacker.PackFolder(sources.Select(File.ReadAllText), key, outPath, out var folderErrors, form);
        foreach (var e in folderErrors) Console.Error.WriteLine(e);
        if (!written) return 1;
        Console.WriteLine("wrote " + outPath + "/DyncDll.dll and " + outPath + "/qzrf");
        return 0;
    }
    var bytes = PatchPacker.Pack(sources.Select(File.ReadAllText), key, out var errors, form: form);
    foreach (var e in errors) Console.Error.WriteLine(e);
    if (bytes == null) return 1;
    File.WriteAllBytes(outPath, bytes);
    Console.WriteLine("wrote " + outPath + " (" + bytes.Length + " bytes)");
    return 0;
}
return Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: patch-pack keygen PRIVATE.pem PUBLIC.pem\n       patch-pack pack --key PRIVATE.pem --out FILE [--form enciphered|attributes|plain] SOURCE.cs...\n       patch-pack folder --key PRIVATE.pem --out FOLDER [--form ...] SOURCE.cs...");
    return 2;
}
