using System.Security.Cryptography;
using System.Text;

namespace Velmor.PatchPack;

/// <summary>The signing key pair as PEM files: the private key readable and writable by its owner alone.</summary>
public static class KeyFiles
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes a new P-256 pair and writes it: the private key owner-only (0600, whatever the umask), the public key as any file.</summary>
    public static void WriteNewPair(string privatePath, string publicPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteOwnerOnly(privatePath, key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
    }

    /// <summary>
    /// Writes the text to a new file that is owner-only from its creation on, then moves it over
    /// the path: the key is never readable by others, not even while it is written, and a file
    /// that was there before keeps none of its own mode.
    /// </summary>
    public static void WriteOwnerOnly(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temporary = Path.Combine(Path.GetDirectoryName(full), "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var f = new FileStream(temporary, options))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                f.Write(bytes);
            }
            // the umask only takes bits away; this sets exactly these
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, OwnerOnly);
            File.Move(temporary, full, true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
