using System.Security.Cryptography;
using System.Text;

namespace Velmor.Util;

/// <summary>MD5 digests as lower-case hex, through one shared digest object (calls are serialised on it).</summary>
public static class HashUtil
{
    static readonly MD5 MD5 = System.Security.Cryptography.MD5.Create();

    /// <summary>32 lower-case hex digits of the MD5 of the UTF-8 bytes of <paramref name="raw"/>; "" for null or "".</summary>
    public static string CreateMD5(string raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var bytes = Encoding.UTF8.GetBytes(raw);
        byte[] digest;
        lock (MD5) digest = MD5.ComputeHash(bytes);
        return Convert.ToHexStringLower(digest);
    }
}
