/*
 * Times packing and unpacking one generated JSON text, through CompressUtil and CryptoUtil and
 * straight on DeflateStream and Aes. Setup fills the shared fields once and the benchmarks assign
 * none of them. Both encoders compress before they encrypt, so the decoders decrypt first.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmor.Util;

namespace Velmor.Bench;

/// <summary>
/// One 1 MiB JSON API body: encode (raw Deflate, then AES-CFB-128) and decode (decrypt, then
/// inflate) through the game's helpers, against the bare .NET Deflate and AES calls on the same bytes.
/// </summary>
[MemoryDiagnoser]
public class WireBench
{
    byte[] json;
    byte[] key;
    byte[] iv;
    byte[] body;
    byte[] bareBody;

    [GlobalSetup]
    public void Setup()
    {
        // Encode and BareEncode read json, key and iv from the fields, so these are filled before
        // either runs. The fixed seeds repeat the same input on each run.
        json = MakeJson(1 << 20);
        var random = new Random(42);
        key = new byte[16];
        iv = new byte[16];
        random.NextBytes(key);
        random.NextBytes(iv);
        body = Encode();
        bareBody = BareEncode();
        if (!Decode().AsSpan().SequenceEqual(json) || !BareDecode().AsSpan().SequenceEqual(json))
            throw new InvalidOperationException("round trip failed");
    }

    [Benchmark]
    public byte[] Encode() => CryptoUtil.Encrypt(CompressUtil.Compress(json), key, iv);

    [Benchmark]
    public byte[] Decode() => CompressUtil.Decompress(CryptoUtil.Decrypt(body, key, iv));

    [Benchmark]
    public byte[] BareEncode()
    {
        var output = new MemoryStream();
        // Disposing the DeflateStream writes out its last block, so output is complete only after
        // this statement. leaveOpen matters because Length throws on a closed MemoryStream.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(json, 0, json.Length);
        using var aes = Aes.Create();
        aes.Key = key;
        // GetBuffer returns the whole backing array, which can be longer than the data, so the
        // span is cut to Length.
        return aes.EncryptCfb(output.GetBuffer().AsSpan(0, (int)output.Length), iv, PaddingMode.PKCS7, 128);
    }

    [Benchmark]
    public byte[] BareDecode()
    {
        using var aes = Aes.Create();
        aes.Key = key;
        var compressed = aes.DecryptCfb(bareBody, iv, PaddingMode.PKCS7, 128);
        var output = new MemoryStream();
        using (var inflate = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress))
            inflate.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>Rows of mixed values, like a master table or a player record, of about <paramref name="size"/> bytes.</summary>
    internal static byte[] MakeJson(int size)
    {
        var random = new Random(7);
        var words = new[] { "carrot", "wheat", "milk", "egg", "barn", "field", "train", "order", "quest", "deco" };
        var sb = new StringBuilder(size + 256);
        sb.Append("{\"session\":null,\"rows\":[");
        // A row with its comma takes at most 117 characters here, so stopping 200 short of size
        // leaves room for the closing brackets.
        for (int i = 0; sb.Length < size - 200; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(100000 + i)
              .Append(",\"name\":\"").Append(words[random.Next(words.Length)]).Append('_').Append(random.Next(1000)).Append('"')
              .Append(",\"count\":").Append(random.Next(10000))
              .Append(",\"rate\":").Append((random.NextDouble() * 100).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))
              .Append(",\"enabled\":").Append(random.Next(2) == 0 ? "true" : "false")
              .Append(",\"endTime\":").Append(1_700_000_000_000L + random.Next())
              .Append(",\"items\":[").Append(random.Next(100)).Append(',').Append(random.Next(100)).Append("]}");
        }
        sb.Append("]}");
        // The spaces go in before the final "]}", where JSON allows whitespace. The text is all
        // ASCII, so a size of 1 << 20 gives exactly 1,048,576 bytes.
        if (sb.Length < size) sb.Insert(sb.Length - 2, new string(' ', size - sb.Length));
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
