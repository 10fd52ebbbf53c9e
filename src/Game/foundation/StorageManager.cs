using System.Text;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// The client's local records in the engine's preference store, scrambled so that they cannot be
/// read or edited as plain text: each entry is Base64(AES-256-CFB-128(raw Deflate(bytes))) under
/// the storage key and IV, two secrets of the build ("storageAesKey", "storageAesIv" in the
/// packaged secrets file). The entry has no header, version or checksum of its own, so those
/// values must stay fixed for as long as stored records are to stay readable.
/// </summary>
public static class StorageManager
{
    internal const string KeySecretName = "storageAesKey";
    internal const string IvSecretName = "storageAesIv";
    const int KeyLength = 32;
    const int IvLength = 16;

    static byte[] localAesKey;
    static byte[] localAesIV;

    static byte[] Key => localAesKey ??= Secret(KeySecretName, KeyLength);
    static byte[] IV => localAesIV ??= Secret(IvSecretName, IvLength);

    static byte[] Secret(string name, int length)
    {
        var bytes = Encoding.UTF8.GetBytes(BuildSecrets.Get(name));
        if (bytes.Length != length)
            throw new InvalidOperationException($"the secret \"{name}\" must be {length} ASCII characters");
        return bytes;
    }

    /// <summary>Writes <paramref name="binary"/> under <paramref name="pKey"/> (replacing any earlier entry) and flushes the store to disk.</summary>
    public static void Save(string pKey, byte[] binary)
    {
        if (pKey == null) throw new ArgumentNullException(nameof(pKey));
        PlayerPrefs.SetString(pKey, Encode(binary));
        if (!PlayerPrefs.Save()) Log.Warning("StorageManager: the preference store could not be written to disk");
    }

    /// <summary>The bytes stored under <paramref name="pKey"/>; null when there is no entry or it cannot be read back.</summary>
    public static byte[] Load(string pKey)
    {
        if (pKey == null || !PlayerPrefs.HasKey(pKey)) return null;
        return Decode(PlayerPrefs.GetString(pKey, null));
    }

    /// <summary>Removes every entry of the preference store, not only the client's records.</summary>
    public static void DeleteAll()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    /// <summary>Compress, encrypt, Base64.</summary>
    public static string Encode(byte[] binary)
    {
        if (binary == null) throw new ArgumentNullException(nameof(binary));
        var compressed = CompressUtil.Compress(binary);
        return CompressUtil.ToBase64(CryptoUtil.Encrypt(compressed, Key, IV));
    }

    /// <summary>
    /// Base64-decode, decrypt, inflate. A text that is not Base64, or that does not inflate (a
    /// damaged entry, or one written under other keys), is logged as one warning and read as
    /// absent (null); the entry stays until it is overwritten.
    /// </summary>
    public static byte[] Decode(string text)
    {
        if (text == null) return null;
        var key = Key;
        var iv = IV;
        try
        {
            var encrypted = CompressUtil.FromBase64(text);
            return CompressUtil.Decompress(CryptoUtil.Decrypt(encrypted, key, iv));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // not Base64 (FormatException), or does not inflate: IOException, or the inflater's
            // own InvalidDataException and the like. A damaged entry must never stop start-up.
            Log.Warning(e.Message);
            return null;
        }
    }
}
