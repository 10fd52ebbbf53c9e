using System.Security.Cryptography;
using Velmor.PatchPack;

// patch-pack keygen PRIVATE.pem PUBLIC.pem
// patch-pack pack --key PRIVATE.pem --out FILE SOURCE.cs...
if (args.Length >= 3 && args[0] == "keygen")
{
    using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    File.WriteAllText(args[1], key.ExportPkcs8PrivateKeyPem() + "\n");
    File.WriteAllText(args[2], key.ExportSubjectPublicKeyInfoPem() + "\n");
    Console.WriteLine("wrote " + args[1] + " (keep it outside the repository) and " + args[2]);
    return 0;
}
if (args.Length >= 1 && args[0] == "pack")
{
    string keyPath = null, outPath = null;
    var sources = new List<string>();
    for (int i = 1; i < args.Length; i++)
    {
        if (args[i] == "--key" && i + 1 < args.Length) keyPath = args[++i];
        else if (args[i] == "--out" && i + 1 < args.Length) outPath = args[++i];
        else sources.Add(args[i]);
    }
    if (keyPath == null || outPath == null || sources.Count == 0) return Usage();
    using var key = ECDsa.Create();
    key.ImportFromPem(File.ReadAllText(keyPath));
    var bytes = PatchPacker.Pack(sources.Select(File.ReadAllText), key, out var errors);
    foreach (var e in errors) Console.Error.WriteLine(e);
    if (bytes == null) return 1;
    File.WriteAllBytes(outPath, bytes);
    Console.WriteLine("wrote " + outPath + " (" + bytes.Length + " bytes)");
    return 0;
}
return Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: patch-pack keygen PRIVATE.pem PUBLIC.pem\n       patch-pack pack --key PRIVATE.pem --out FILE SOURCE.cs...");
    return 2;
}
