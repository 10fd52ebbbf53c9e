using System.Security.Cryptography;
using System.Text;

namespace Velmor.Util;

/// <summary>
/// AES in CFB mode with 128-bit segments and no padding: the ciphertext is exactly as long as
/// the plaintext. The key length picks AES-128, -192 or -256.
/// </summary>
public static class CryptoUtil
{
    /// <summary>Cipher block size in bytes: the unit to which input is zero-filled.</summary>
    public const int BLOCK_SIZE = 16;

    /// <summary>Name of the API body IV text in the build's secrets file.</summary>
    internal const string IvSecretName = "apiBodyIv";

    static string iv;
    static byte[] defaultIv;

    /// <summary>The API body IV text (16 ASCII letters and digits), a secret of the build shared with the server.</summary>
    internal static string IV => iv ??= BuildSecrets.Get(IvSecretName);

    /// <summary>The UTF-8 bytes of <see cref="IV"/>: the IV of every API body.</summary>
    public static byte[] AES_CFB_NO_PADDING_DEFAULT_IV => defaultIv ??= MakeDefaultIv();

    static byte[] MakeDefaultIv()
    {
        var bytes = Encoding.UTF8.GetBytes(IV);
        if (bytes.Length != BLOCK_SIZE)
            throw new InvalidOperationException($"the secret \"{IvSecretName}\" must be {BLOCK_SIZE} ASCII characters");
        return bytes;
    }

    /// <summary>
    /// An AES object: 128-bit block, key size from <paramref name="key"/> (16, 24 or 32 bytes),
    /// CFB with a 128-bit feedback, no padding. A bad key or IV size raises
    /// <see cref="CryptographicException"/>. The caller disposes it.
    /// </summary>
    public static Aes CreateRijndaelManaged(byte[] key, byte[] iv)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (iv == null) throw new ArgumentNullException(nameof(iv));
        var aes = Aes.Create();
        try
        {
            aes.BlockSize = 128;
            aes.KeySize = key.Length * 8;
            aes.Mode = CipherMode.CFB;
            aes.FeedbackSize = 128;
            aes.IV = iv;
            aes.Key = key;
            aes.Padding = PaddingMode.None;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    /// <summary>AES-CFB-128 encryption of <paramref name="text"/>; the result has the same length.</summary>
    public static byte[] Encrypt(byte[] text, byte[] key, byte[] iv) => Transform(text, key, iv, encrypt: true);

    /// <summary>AES-CFB-128 decryption of <paramref name="text"/>; the result has the same length.</summary>
    public static byte[] Decrypt(byte[] text, byte[] key, byte[] iv) => Transform(text, key, iv, encrypt: false);

    // Equivalent to running text zero-filled to whole blocks through the cipher and keeping the
    // first n bytes: the whole blocks go straight into the result, and the last partial block is
    // run on its own, chained on the ciphertext block before it (CFB's next IV).
    static byte[] Transform(byte[] text, byte[] key, byte[] iv, bool encrypt)
    {
        if (text == null) throw new ArgumentNullException(nameof(text));
        using var aes = CreateRijndaelManaged(key, iv);
        int n = text.Length;
        var result = new byte[n];
        int whole = n - n % BLOCK_SIZE;
        if (whole > 0)
        {
            if (encrypt) aes.EncryptCfb(text.AsSpan(0, whole), iv, result.AsSpan(0, whole), PaddingMode.None, 128);
            else aes.DecryptCfb(text.AsSpan(0, whole), iv, result.AsSpan(0, whole), PaddingMode.None, 128);
        }
        if (whole < n)
        {
            Span<byte> block = stackalloc byte[BLOCK_SIZE];
            block.Clear();
            text.AsSpan(whole).CopyTo(block);
            ReadOnlySpan<byte> chain = whole == 0 ? iv : (encrypt ? result : text).AsSpan(whole - BLOCK_SIZE, BLOCK_SIZE);
            Span<byte> output = stackalloc byte[BLOCK_SIZE];
            if (encrypt) aes.EncryptCfb(block, chain, output, PaddingMode.None, 128);
            else aes.DecryptCfb(block, chain, output, PaddingMode.None, 128);
            output[..(n - whole)].CopyTo(result.AsSpan(whole));
        }
        return result;
    }
}
