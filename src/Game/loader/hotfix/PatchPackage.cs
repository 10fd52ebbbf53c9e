using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Qz.tool;

namespace Qz.Hotfix;

/// <summary>
/// A patch package whose signature was checked. The package file is gzip then RC4 under the
/// build's default key (<see cref="QzCryptor"/>); deciphered it is a little-endian 32-bit length
/// N, N bytes of UTF-8 map text, then the patch assembly. The map text begins with the line
/// "#sign " + Base64 of an ECDSA P-256 / SHA-256 signature (IEEE P1363 form) over
/// <see cref="SignedMessage"/>: the rest of the map text and the code. Only
/// <see cref="Open"/> makes one, so the install never sees code that was not checked.
/// </summary>
public sealed class PatchPackage : IResLoad
{
    public const string SignPrefix = "#sign ";
    static readonly byte[] Domain = Encoding.ASCII.GetBytes("velmor-patch/1\0");

    readonly byte[] data;
    readonly int offset;

    /// <summary>The map text after the signature line.</summary>
    public string MapText { get; }

    PatchPackage(byte[] data, int offset, string map)
    {
        this.data = data;
        this.offset = offset;
        MapText = map;
    }

    /// <summary>A view over the code (no copy).</summary>
    public Stream GetStream() => new MemoryStream(data, offset, data.Length - offset, writable: false);

    public string GetQzRF() => MapText;

    public int CodeLength => data.Length - offset;

    /// <summary>What the signature covers: a fixed prefix, the map body's byte length, the map body and the code.</summary>
    public static byte[] SignedMessage(ReadOnlySpan<byte> mapBody, ReadOnlySpan<byte> code)
    {
        var m = new byte[Domain.Length + 4 + mapBody.Length + code.Length];
        Domain.CopyTo(m, 0);
        BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(Domain.Length), mapBody.Length);
        mapBody.CopyTo(m.AsSpan(Domain.Length + 4));
        code.CopyTo(m.AsSpan(Domain.Length + 4 + mapBody.Length));
        return m;
    }

    /// <summary>
    /// Deciphers and checks a package file. Null with <paramref name="error"/> set when it does not
    /// decipher, is cut short, carries no signature or its signature does not match.
    /// </summary>
    public static PatchPackage Open(byte[] packageFile, ECDsa publicKey, out string error)
    {
        error = null;
        if (publicKey == null)
        {
            error = "the build carries no patch key";
            return null;
        }
        if (packageFile == null || packageFile.Length == 0)
        {
            error = "the package is empty";
            return null;
        }
        byte[] data;
        try
        {
            data = QzCryptor.Decrypt(packageFile, "");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
        {
            error = "the package does not decipher (" + e.Message + ")";
            return null;
        }
        return OpenDeciphered(data, publicKey, out error);
    }

    /// <summary>The same check over already deciphered bytes.</summary>
    public static PatchPackage OpenDeciphered(byte[] data, ECDsa publicKey, out string error)
    {
        error = null;
        if (publicKey == null)
        {
            error = "the build carries no patch key";
            return null;
        }
        if (data == null || data.Length < 4)
        {
            error = "the package header is cut short";
            return null;
        }
        int n = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (n < 0 || n > data.Length - 4)
        {
            error = "the package header is cut short";
            return null;
        }
        var map = data.AsSpan(4, n);
        int lf = map.IndexOf((byte)'\n');
        var first = lf < 0 ? map : map.Slice(0, lf);
        var prefix = Encoding.ASCII.GetBytes(SignPrefix);
        if (!first.StartsWith(prefix))
        {
            error = "the package carries no signature";
            return null;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(first.Slice(prefix.Length)).Trim());
        }
        catch (FormatException)
        {
            error = "the package's signature does not read";
            return null;
        }
        var body = lf < 0 ? ReadOnlySpan<byte>.Empty : map.Slice(lf + 1);
        var code = data.AsSpan(4 + n);
        bool ok;
        try
        {
            ok = publicKey.VerifyData(SignedMessage(body, code), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            ok = false;
        }
        if (!ok)
        {
            error = "the package's signature does not match";
            return null;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(body);
        }
        catch (ArgumentException)
        {
            error = "the package's map is not UTF-8 text";
            return null;
        }
        return new PatchPackage(data, 4 + n, text);
    }

    /// <summary>Builds and signs a package file (the packing tool and tests use it).</summary>
    public static byte[] Build(string mapBody, byte[] code, ECDsa privateKey)
    {
        var map = Encoding.UTF8.GetBytes(SignedMap(mapBody, code, privateKey));
        var data = new byte[4 + map.Length + code.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, map.Length);
        map.CopyTo(data, 4);
        code.CopyTo(data, 4 + map.Length);
        return QzCryptor.Encrypt(data, "");
    }

    /// <summary>The map text of a package: its signature line over the map body and the code, then the body.</summary>
    public static string SignedMap(string mapBody, byte[] code, ECDsa privateKey)
    {
        var body = Encoding.UTF8.GetBytes(mapBody ?? "");
        var signature = privateKey.SignData(SignedMessage(body, code), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return SignPrefix + Convert.ToBase64String(signature) + "\n" + (mapBody ?? "");
    }
}

/// <summary>
/// The public key patch packages must be signed for. The build carries it as the packaged file
/// "content/Patch/patch_key.pem" (a P-256 public key in PEM form); nothing served or stored can
/// replace it. The matching private key is kept outside the repository.
/// </summary>
public static class PatchKey
{
    public const string RelativePath = "content/Patch/patch_key.pem";

    static readonly object gate = new();
    static ECDsa cached;
    static bool loaded;
    static string filePath;

    /// <summary>Where the key is read from: beside the running binary unless set (tests).</summary>
    public static string FilePath
    {
        get => filePath ?? Path.Combine(AppContext.BaseDirectory, RelativePath);
        internal set
        {
            lock (gate)
            {
                filePath = value;
                loaded = false;
                cached = null;
            }
        }
    }

    /// <summary>The packaged key, or null (with a log line) when the file is missing or holds no P-256 public key.</summary>
    public static ECDsa Get()
    {
        lock (gate)
        {
            if (loaded) return cached;
            loaded = true;
            cached = Read(FilePath, out var error);
            if (cached == null) Velmor.Engine.Log.Error("Patch key: " + error);
            return cached;
        }
    }

    /// <summary>A P-256 public key from a PEM text; null with the reason otherwise.</summary>
    public static ECDsa FromPem(string pem, out string error)
    {
        error = null;
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var p = key.ExportParameters(false);
            if (p.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                error = "the patch key is not a P-256 key";
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            error = "the patch key does not read (" + e.Message + ")";
            key.Dispose();
            return null;
        }
    }

    static ECDsa Read(string path, out string error)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "no patch key at " + path;
            return null;
        }
        return FromPem(pem, out error);
    }
}
