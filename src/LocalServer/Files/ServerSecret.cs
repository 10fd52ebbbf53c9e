using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velmor.LocalServer.Files;

/// <summary>
/// The secret by which a server proves that it serves a data folder: 32 random bytes in
/// "server.secret" inside the folder, readable and writable by its owner alone (made on first
/// use). A game that finds a server on its port sends a fresh nonce to <see cref="ProofPath"/>;
/// the server answers the HMAC-SHA256, under the secret, of the nonce and the port the question
/// reached it on, and the game, which reads the same file, checks it. The secret itself never
/// travels, a recorded answer is worth nothing for another nonce, and an answer fetched from the
/// real server on another port (a process on the game's port passing the question on) does not
/// hold for the port the game asked.
/// </summary>
public static class ServerSecret
{
    public const string FileName = "server.secret";

    /// <summary>The question: "/server-proof?nonce=" and 32 to 128 hex digits.</summary>
    public const string ProofPath = "/server-proof";

    const int SecretBytes = 32;

    /// <summary>
    /// The folder's secret, made when missing. A file that is not the owner's alone (group or others
    /// may read or write it) or not 32 bytes is replaced by a new one, so a secret someone else may
    /// have read never proves anything.
    /// </summary>
    public static byte[] LoadOrCreate(string folder)
    {
        Velmor.Engine.OwnerOnly.Folder(folder);
        var path = Path.Combine(folder, FileName);
        // a pipe would hold the start for ever, a link or a device could be anyone's: refused, left as it is
        if (Velmor.Engine.OwnerOnly.IsRegularFile(path) == false)
            throw new SecretUnusableException(path, "it is not a regular file (remove it, and a new secret is made)");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var existing = ReadOwnerOnly(path);
            if (existing != null) return existing;
            var fresh = RandomNumberGenerator.GetBytes(SecretBytes);
            var temp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)) + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var file = new FileStream(temp, options);
                file.Write(fresh);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                throw new SecretUnusableException(path, "it could not be made (" + e.Message + ")");
            }
            try
            {
                // a file that is there but not sound is replaced; a sound one made meanwhile by another start wins
                File.Move(temp, path, overwrite: File.Exists(path) && ReadOwnerOnly(path) == null);
                return fresh;
            }
            catch (IOException)
            {
                File.Delete(temp);
            }
        }
        throw new SecretUnusableException(path, "it could not be made");
    }

    /// <summary>The secret when the file is there, 32 bytes long and its owner's alone; else null.</summary>
    static byte[] ReadOwnerOnly(string path)
    {
        try
        {
            if (Velmor.Engine.OwnerOnly.IsRegularFile(path) != true) return null;
            if (!OperatingSystem.IsWindows())
            {
                const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                            UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
                if ((File.GetUnixFileMode(path) & others) != 0) return null;
            }
            var bytes = File.ReadAllBytes(path);
            return bytes.Length == SecretBytes ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A fresh nonce for one question, 32 hex digits.</summary>
    public static string NewNonce() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>Whether a nonce is one a game sends: 32 to 128 hex digits.</summary>
    public static bool IsNonce(string nonce) =>
        nonce != null && nonce.Length is >= 32 and <= 128 && nonce.All(Uri.IsHexDigit);

    /// <summary>The answer to a nonce asked on a port: HMAC-SHA256 under the secret, lower-case hex.</summary>
    public static string Proof(byte[] secret, string nonce, int port)
    {
        var message = Encoding.UTF8.GetBytes("velmor local server\n" + nonce + "\n" + port.ToString(CultureInfo.InvariantCulture));
        return Convert.ToHexString(HMACSHA256.HashData(secret, message)).ToLowerInvariant();
    }

    /// <summary>Whether an answer proves the secret for that nonce and port (compared in fixed time).</summary>
    public static bool Proves(byte[] secret, string nonce, int port, string answer)
    {
        if (answer == null || answer.Length != 64) return false;
        var expected = Encoding.ASCII.GetBytes(Proof(secret, nonce, port));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(answer.ToLowerInvariant()));
    }
}

/// <summary>The data folder's secret cannot be used: the start is refused, the file left as it is.</summary>
public sealed class SecretUnusableException : IOException
{
    public SecretUnusableException(string path, string why) : base("the server secret " + path + " cannot be used: " + why)
    {
        SecretPath = path;
    }

    public string SecretPath { get; }
}
