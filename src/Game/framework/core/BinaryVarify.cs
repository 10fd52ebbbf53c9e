using System.Globalization;
using System.Security.Cryptography;

namespace Qz.tool;

/// <summary>
/// Named digests of downloaded bytes, as published in version texts ("md5=..."). A name that is
/// not registered gives the empty digest.
/// </summary>
public static class BinaryVarify
{
    static readonly Dictionary<string, Func<byte[], string>> strategy = new(StringComparer.Ordinal);

    static BinaryVarify() => Initialize();

    /// <summary>Registers the built-in digests "md5", "md5_2", "md5_3" and "simple" (again: replaces them).</summary>
    public static void Initialize()
    {
        Regist("md5", VarifyMd5);
        Regist("md5_2", VarifyMd5_2);
        Regist("md5_3", VarifyMd5_3);
        Regist("simple", VarifySimple);
    }

    /// <summary>Adds or replaces a digest.</summary>
    public static void Regist(string key, Func<byte[], string> func)
    {
        if (key == null || func == null) return;
        lock (strategy) strategy[key] = func;
    }

    public static void Remove(string key)
    {
        if (key == null) return;
        lock (strategy) strategy.Remove(key);
    }

    /// <summary>The digest text of <paramref name="data"/> by the named function, or "" when no such name is registered.</summary>
    public static string Varify(string fun, byte[] data)
    {
        Func<byte[], string> f;
        lock (strategy)
        {
            if (fun == null || !strategy.TryGetValue(fun, out f)) return "";
        }
        return f(data) ?? "";
    }

    internal static bool IsRegistered(string fun)
    {
        lock (strategy) return fun != null && strategy.ContainsKey(fun);
    }

    /// <summary>MD5 as 32 lower-case hexadecimal digits.</summary>
    public static string VarifyMd5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data ?? Array.Empty<byte>()));

    /// <summary>The same text as <see cref="VarifyMd5"/>, written byte by byte.</summary>
    public static string VarifyMd5_2(byte[] data)
    {
        var hash = MD5.HashData(data ?? Array.Empty<byte>());
        var sb = new System.Text.StringBuilder(hash.Length * 2);
        foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>MD5 as 32 upper-case hexadecimal digits.</summary>
    public static string VarifyMd5_3(byte[] data) => Convert.ToHexString(MD5.HashData(data ?? Array.Empty<byte>()));

    /// <summary>
    /// A quick sampled sum: the unsigned bytes at 0, n - 1, n - 5 (when n is at least 5) and n
    /// shifted right by 1 to 10 bits, each index counted as often as it comes up.
    /// </summary>
    public static string VarifySimple(byte[] data)
    {
        if (data == null || data.Length == 0) return "0";
        int n = data.Length;
        long sum = data[0] + data[n - 1];
        if (n >= 5) sum += data[n - 5];
        for (int shift = 1; shift <= 10; shift++) sum += data[n >> shift];
        return sum.ToString(CultureInfo.InvariantCulture);
    }
}
