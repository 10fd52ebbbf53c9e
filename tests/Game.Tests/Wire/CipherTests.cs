/*
 * Checks the byte-level helpers under the wire format: the AES-CFB cipher, raw Deflate, Base64 and
 * the MD5 text hash. Results are compared with published vectors, with the platform's own AES and
 * Deflate classes or with streams built by hand, so a mistake made alike in both directions of a
 * helper would still show. Some Deflate tests also run the local server's BodyCodec, to keep
 * client and server refusing the same input.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Velmor.Util;

namespace Velmor.Game.Tests.Wire;

public class CryptoUtilTests
{
    static readonly byte[] NistIv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    static readonly byte[] NistPlain = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172a" + "ae2d8a571e03ac9c9eb76fac45af8e51" +
        "30c81c46a35ce411e5fbc1191a0a52ef" + "f69f2445df4f9b17ad2b417be66c3710");

    // NIST SP 800-38A F.3.13 (CFB128-AES128) and F.3.17 (CFB128-AES256)
    public static TheoryData<string, string> NistVectors => new()
    {
        {
            "2b7e151628aed2a6abf7158809cf4f3c",
            "3b3fd92eb72dad20333449f8e83cfb4a" + "c8a64537a0b3a93fcde3cdad9f1ce58b" +
            "26751f67a3cbb140b1808cf187a4f4df" + "c04b05357c5d1c0eeac4c66f9ff7f2e6"
        },
        {
            "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
            "dc7e84bfda79164b7ecd8486985d3860" + "39ffed143b28b1c832113c6331e5407b" +
            "df10132415e54b92a13ed0a8267ae2f9" + "75a385741ab9cef82031623d55b1e471"
        },
    };

    [Theory]
    [MemberData(nameof(NistVectors))]
    public void MatchesNistCfb128Vectors(string keyHex, string cipherHex)
    {
        var key = Convert.FromHexString(keyHex);
        var cipher = Convert.FromHexString(cipherHex);
        Assert.Equal(cipher, CryptoUtil.Encrypt(NistPlain, key, NistIv));
        Assert.Equal(NistPlain, CryptoUtil.Decrypt(cipher, key, NistIv));
        // a stream cipher: any prefix of the plaintext gives the same prefix of the ciphertext
        foreach (var n in new[] { 1, 15, 17, 33, 63 })
        {
            Assert.Equal(cipher[..n], CryptoUtil.Encrypt(NistPlain[..n], key, NistIv));
            Assert.Equal(NistPlain[..n], CryptoUtil.Decrypt(cipher[..n], key, NistIv));
        }
    }

    /// <summary>
    /// The lengths sit on and around the 16-byte block edges, where a partial last block could go
    /// wrong. 4097 is 256 blocks and one byte.
    /// </summary>
    public static TheoryData<int> Lengths => new() { 0, 1, 15, 16, 17, 31, 32, 33, 100, 4097 };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void KeepsLengthAndEqualsTheZeroFilledCipher(int n)
    {
        // Seeds n, n + 1 and n + 2 make key, IV and text differ from one another, yet repeat on
        // each run.
        var key = RandomBytes(16, n);
        var iv = RandomBytes(16, n + 1);
        var text = RandomBytes(n, n + 2);

        var encrypted = CryptoUtil.Encrypt(text, key, iv);
        Assert.Equal(n, encrypted.Length);

        // the zero-filled whole-block run through the platform cipher, cut to n bytes
        var filled = new byte[(n + 15) / 16 * 16];
        // The length is rounded up to whole blocks: 17 gives (17 + 15) / 16 * 16 = 32, and 0 stays
        // 0. The bytes after the text remain zero.
        text.CopyTo(filled, 0);
        using var aes = Aes.Create();
        aes.Key = key;
        // In CFB a cipher byte does not depend on later plaintext, so the zero filling changes
        // only the tail that is cut off.
        var reference = aes.EncryptCfb(filled, iv, PaddingMode.None, 128)[..n];
        Assert.Equal(reference, encrypted);

        Assert.Equal(text, CryptoUtil.Decrypt(encrypted, key, iv));
    }

    /// <summary>
    /// AES takes keys of 16, 24 or 32 bytes and an IV of one 16-byte block. The last four rows
    /// break one of these rules each.
    /// </summary>
    [Theory]
    [InlineData(16, 16, true)]
    [InlineData(24, 16, true)]
    [InlineData(32, 16, true)]
    [InlineData(20, 16, false)]
    [InlineData(0, 16, false)]
    [InlineData(16, 15, false)]
    [InlineData(16, 32, false)]
    public void AcceptsOnlyAesKeyAndIvSizes(int keyLength, int ivLength, bool accepted)
    {
        var key = new byte[keyLength];
        var iv = new byte[ivLength];
        if (accepted)
        {
            using var aes = CryptoUtil.CreateRijndaelManaged(key, iv);
            Assert.Equal(keyLength * 8, aes.KeySize);
            Assert.Equal(CipherMode.CFB, aes.Mode);
            Assert.Equal(128, aes.FeedbackSize);
            Assert.Equal(PaddingMode.None, aes.Padding);
            // Three bytes in and three out show that no padding is added.
            Assert.Equal(3, CryptoUtil.Encrypt(new byte[3], key, iv).Length);
        }
        else
        {
            Assert.ThrowsAny<CryptographicException>(() => CryptoUtil.Encrypt(new byte[3], key, iv));
        }
    }

    [Fact]
    public void DifferentKeySizesGiveDifferentCiphers()
    {
        var text = RandomBytes(40, 7);
        var key32 = RandomBytes(32, 8);
        // The second key is the first half of this one, so equal results would mean that the other
        // 16 bytes were ignored.
        var a256 = CryptoUtil.Encrypt(text, key32, NistIv);
        var a128 = CryptoUtil.Encrypt(text, key32[..16], NistIv);
        Assert.NotEqual(a128, a256);
        Assert.Equal(text, CryptoUtil.Decrypt(a256, key32, NistIv));
    }

    [Fact]
    public void ApiBodyIvComesFromTheSecretsFile()
    {
        var iv = CryptoUtil.AES_CFB_NO_PADDING_DEFAULT_IV;
        Assert.Equal(CryptoUtil.BLOCK_SIZE, iv.Length);
        // The IV must be plain ASCII letters and digits, so its text form has one character per
        // byte and the length check above counts both.
        Assert.All(iv, b => Assert.True(char.IsAsciiLetterOrDigit((char)b)));
        Assert.Equal(Encoding.UTF8.GetBytes(BuildSecrets.Get("apiBodyIv")), iv);
    }

    /// <summary>
    /// The same seed gives the same bytes, so a failing case can be repeated. ApiEnvelopeTests
    /// takes its keys from here too.
    /// </summary>
    internal static byte[] RandomBytes(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}

public class CompressUtilTests
{
    /// <summary>
    /// Inflates with the platform class alone, so Compress is judged without help from Decompress.
    /// </summary>
    static byte[] RawInflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var inflate = new DeflateStream(new MemoryStream(data), CompressionMode.Decompress))
            inflate.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Builds exactly n bytes of JSON-like rows: the text is ASCII, so characters and bytes match.
    /// The cut may fall inside a row, and n also seeds the numbers.
    /// </summary>
    static byte[] Text(int n)
    {
        var sb = new StringBuilder();
        var random = new Random(n);
        while (sb.Length < n) sb.Append("{\"id\":").Append(random.Next(100000)).Append(",\"name\":\"row\"},");
        return Encoding.UTF8.GetBytes(sb.ToString(0, n));
    }

    /// <summary>
    /// The last size is larger than the starting buffer capacity, so the buffer has to grow. Zero
    /// covers empty input.
    /// </summary>
    public static TheoryData<int> Sizes => new() { 0, 1, 1000, CompressUtil.INITIAL_CAPACITY + 12345 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RoundTripsAsRawDeflate(int n)
    {
        var data = Text(n);
        var compressed = CompressUtil.Compress(data);
        Assert.Equal(data, RawInflate(compressed));
        Assert.Equal(data, CompressUtil.Decompress(compressed));
    }

    [Fact]
    public void WritesNoZlibHeader()
    {
        var compressed = CompressUtil.Compress(Text(5000));
        // a zlib header is CMF=0x78 with (CMF*256+FLG) % 31 == 0; raw data starts with a block header
        Assert.False(compressed[0] == 0x78 && (compressed[0] * 256 + compressed[1]) % 31 == 0);
        Assert.ThrowsAny<InvalidDataException>(() =>
        {
            using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            z.CopyTo(Stream.Null);
        });
    }

    [Fact]
    public void RefusesZlibWrappedAndGarbage()
    {
        var zlib = new MemoryStream();
        // The zlib stream must be closed before ToArray, because closing writes the last block and
        // the checksum. leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(zlib, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(Text(3000));
        Assert.Throws<IOException>(() => CompressUtil.Decompress(zlib.ToArray()));
        // The low three bits of 0xff mark a final block of type 3, which Deflate reserves, so
        // decoding must stop at the first byte.
        Assert.Throws<IOException>(() => CompressUtil.Decompress(new byte[] { 0xff, 0xfe, 0x01, 0x02, 0x03 }));
    }

    [Fact]
    public void ReadsHandBuiltStoredBlocks()
    {
        // BFINAL=0 BTYPE=00, LEN 5, NLEN ~5, "Hello"; then BFINAL=1 BTYPE=00, LEN 6, NLEN ~6, ", wire"
        var stream = new byte[]
        {
            0x00, 0x05, 0x00, 0xfa, 0xff, (byte)'H', (byte)'e', (byte)'l', (byte)'l', (byte)'o',
            0x01, 0x06, 0x00, 0xf9, 0xff, (byte)',', (byte)' ', (byte)'w', (byte)'i', (byte)'r', (byte)'e',
        };
        Assert.Equal("Hello, wire", Encoding.ASCII.GetString(CompressUtil.Decompress(stream)));

        // one empty final stored block
        Assert.Empty(CompressUtil.Decompress(new byte[] { 0x01, 0x00, 0x00, 0xff, 0xff }));

        // stored blocks of the largest size, past the starting buffer capacity
        var data = Text(2 * CompressUtil.INITIAL_CAPACITY + 7);
        var built = new MemoryStream();
        // A stored block holds at most 65535 bytes because its length field has 16 bits.
        for (int at = 0; at < data.Length; at += 65535)
        {
            int len = Math.Min(65535, data.Length - at);
            // The first byte is 1 on the block that reaches the end of the data and 0 before it;
            // the type bits stay 00 for stored.
            built.WriteByte(at + len == data.Length ? (byte)1 : (byte)0);
            // Length and its complement go low byte first: 65535 is written as ff ff 00 00.
            built.Write(new[] { (byte)len, (byte)(len >> 8), (byte)~len, (byte)(~len >> 8) });
            built.Write(data, at, len);
        }
        Assert.Equal(data, CompressUtil.Decompress(built.ToArray()));
    }

    public static TheoryData<int> Cuts => new() { 1, 2, 7 };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void AStreamCutBeforeItsFinalBlockIsRefusedOnBothSides(int cut)
    {
        var whole = CompressUtil.Compress(Text(20000));
        var cutOff = whole[..^cut];
        Assert.Throws<IOException>(() => CompressUtil.Decompress(cutOff));
        // The limit of 1 << 20 is far above the 20000 bytes of text, so the 400 comes from the
        // missing end and not from the size.
        Assert.Equal(400, Assert.Throws<Velmor.LocalServer.Wire.ApiRefusal>(() => Velmor.LocalServer.Wire.BodyCodec.Inflate(cutOff, 1 << 20)).Status);
        Assert.Throws<IOException>(() => CompressUtil.Decompress(Array.Empty<byte>()));
        // the empty input still makes a complete stream
        Assert.Equal(new byte[] { 0x03, 0x00 }, CompressUtil.Compress(Array.Empty<byte>()));
    }

    [Fact]
    public void InflatingStopsAtTheLimitOnBothSides()
    {
        var bomb = Velmor.Game.Tests.Net.AnswerHardeningTests.Fixture("inflates-48mib.deflate");   // 48 KB that inflate to 48 MiB
        var e = Assert.Throws<InflateLimitException>(() => CompressUtil.Decompress(bomb));
        Assert.Equal(CompressUtil.MAX_INFLATED_LENGTH, e.Limit);
        // The limit is inclusive: 48 << 20 is 50331648 bytes, exactly the inflated size, and one
        // byte less is refused.
        Assert.Equal(48 << 20, CompressUtil.Decompress(bomb, 48 << 20).Length);
        Assert.Throws<InflateLimitException>(() => CompressUtil.Decompress(bomb, (48 << 20) - 1));
        Assert.Equal(413, Assert.Throws<Velmor.LocalServer.Wire.ApiRefusal>(() => Velmor.LocalServer.Wire.BodyCodec.Inflate(bomb, 8 << 20)).Status);
    }

    [Fact]
    public void Base64IsStandardPaddedSingleLine()
    {
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var text = CompressUtil.ToBase64(bytes);
        Assert.DoesNotContain('\n', text);
        // 256 bytes are 85 groups of three and one byte over. That last byte, 0xff, becomes "/w"
        // and two padding signs.
        Assert.EndsWith("/w==", text);
        Assert.Contains('+', text);
        Assert.Equal(bytes, CompressUtil.FromBase64(text));
        Assert.Throws<FormatException>(() => CompressUtil.FromBase64("not base64!"));
        // Three characters are not a whole group of four, so missing padding is refused, not
        // filled in.
        Assert.Throws<FormatException>(() => CompressUtil.FromBase64("abc"));
    }
}

public class HashUtilTests
{
    /// <summary>
    /// Null and empty text give an empty string, not the MD5 of no bytes. A null expectation means
    /// that just the form of the hash is checked. The Japanese row would fail if the text were not
    /// encoded as UTF-8.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("日本", "4dbed2e657457884e67137d3514119b3")]
    [InlineData("xp=0|jewel=0|coin=0", null)]
    public void Md5IsLowerCaseHexOfUtf8(string raw, string expected)
    {
        var hash = HashUtil.CreateMD5(raw);
        if (expected != null) Assert.Equal(expected, hash);
        if (!string.IsNullOrEmpty(raw)) Assert.Matches("^[0-9a-f]{32}$", hash);
    }
}
