using System.Text;
using Qz.tool;

namespace Velmor.Game.Tests.Framework3;

public class CipherTests
{
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "45A01F645FC35B383552544B9BF5")]
    public void RC4_matches_the_published_vectors(string key, string plain, string cipherHex)
    {
        var data = Encoding.UTF8.GetBytes(plain);

        Assert.Equal(cipherHex, Convert.ToHexString(FastCryptUtil.Encrypt(data, key)));
        Assert.Equal(plain, Encoding.UTF8.GetString(FastCryptUtil.Decrypt(Convert.FromHexString(cipherHex), key)));
    }

    [Fact]
    public void The_output_array_is_reused_only_when_it_is_long_enough()
    {
        var data = Encoding.UTF8.GetBytes("Plaintext");
        var roomy = new byte[32];
        var kept = roomy;
        FastCryptUtil.rc4(data, "Key", ref roomy);
        Assert.Same(kept, roomy);
        Assert.Equal("BBF316E8D940AF0AD3", Convert.ToHexString(roomy, 0, data.Length));

        var tight = new byte[2];
        FastCryptUtil.rc4(data, "Key", ref tight);
        Assert.Equal(data.Length, tight.Length);
    }

    [Fact]
    public void A_null_key_and_an_empty_key_both_mean_the_default_key()
    {
        var data = Encoding.UTF8.GetBytes("package bytes");

        var withNull = FastCryptUtil.Encrypt(data, null);
        Assert.Equal(withNull, FastCryptUtil.Encrypt(data, ""));
        Assert.NotEqual(data, withNull);
        Assert.Equal(QzCryptor.Encrypt("text", null), QzCryptor.Encrypt("text", ""));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short text é")]
    [InlineData(null)]
    public void Text_forms_round_trip(string text)
    {
        text ??= new string('x', 2000); // longer than the shared scratch array

        Assert.Equal(text, FastCryptUtil.Decrypt(FastCryptUtil.Encrypt(text, "k1"), "k1"));
        Assert.Equal(text, QzCryptor.Decrypt(QzCryptor.Encrypt(text, "k1"), "k1"));
        Assert.Equal(1024, FastCryptUtil.byte_cache.Length);
    }

    [Fact]
    public void The_envelope_is_one_enciphered_gzip_file()
    {
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hook description ", 200)));

        var sealedBytes = QzCryptor.Encrypt(data, "pack key");
        var inner = FastCryptUtil.Decrypt(sealedBytes, "pack key");

        Assert.Equal(new byte[] { 0x1F, 0x8B }, inner[..2]);
        Assert.Equal(data, QzCryptor.Decrypt(sealedBytes, "pack key"));
        Assert.Equal(data, QzCryptor.Decrypt(QzCryptor.Encrypt(data, null), null));
    }

    [Fact]
    public void Empty_input_stays_empty_and_a_wrong_key_raises_the_decoder_error()
    {
        Assert.Empty(QzCryptor.Encrypt(Array.Empty<byte>(), "k"));
        Assert.Empty(QzCryptor.Decrypt(Array.Empty<byte>(), "k"));

        var sealedBytes = QzCryptor.Encrypt(Encoding.UTF8.GetBytes("payload"), "right");
        Assert.Throws<InvalidDataException>(() => QzCryptor.Decrypt(sealedBytes, "wrong"));
        Assert.Throws<FormatException>(() => QzCryptor.Decrypt("not base64!", "k"));
    }

    [Theory]
    [InlineData("md5", "", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("md5", "abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("md5_2", "abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("md5_3", "abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("simple", "abc", "1167")]
    [InlineData("simple", "a", "1164")]       // 12 counts of index 0
    [InlineData("simple", "abcdefghij", "1283")]
    [InlineData("nothing", "abc", "")]
    public void Digests_by_name(string name, string text, string expected)
    {
        Assert.Equal(expected, BinaryVarify.Varify(name, Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Digests_can_be_replaced_and_removed_and_start_up_restores_them()
    {
        try
        {
            BinaryVarify.Regist("md5", _ => "fixed");
            BinaryVarify.Regist("custom", d => d.Length.ToString());
            Assert.Equal("fixed", BinaryVarify.Varify("md5", new byte[1]));
            Assert.Equal("3", BinaryVarify.Varify("custom", new byte[3]));
            BinaryVarify.Remove("custom");
            Assert.Equal("", BinaryVarify.Varify("custom", new byte[3]));
        }
        finally
        {
            BinaryVarify.Initialize();
        }
        Assert.Equal("93b885adfe0da089cdf634904fd59f71", BinaryVarify.Varify("md5", new byte[1]));
    }

    [Theory]
    [InlineData("v1", true, false, -1, "")]
    [InlineData("v1,3", true, true, 3, "")]
    [InlineData("v1,3,md5=900150983cd24fb0d6963f7d28e17f72", true, true, 3, "md5=900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("v1|3|md5_3=900150983CD24FB0D6963F7D28E17F72", true, true, 3, "md5_3=900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("v1,3,md5=900150983CD24FB0D6963F7D28E17F72", false, true, 3, "md5=900150983CD24FB0D6963F7D28E17F72")] // case matters
    [InlineData("v1,4,md5=900150983cd24fb0d6963f7d28e17f72", false, true, 4, "md5=900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("v1,three,md5=900150983cd24fb0d6963f7d28e17f72", false, true, -1, "md5=900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("v1,3,900150983cd24fb0d6963f7d28e17f72", false, true, 3, "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("v1,3,other=", true, true, 3, "other=")]
    [InlineData("v1,3,simple=1167\n", true, true, 3, "simple=1167")]
    public void Version_texts_and_their_check(string version, bool passes, bool valid, int size, string hash)
    {
        var data = new URLRequestVarify.FileData(version);

        Assert.Equal(valid, data.IsValid());
        Assert.Equal(size, data.check_size);
        Assert.Equal(hash, data.check_hash);
        Assert.Equal(version, data.version);
        Assert.Equal("v1", data.version_data);
        Assert.Equal(passes, data.Varify(Encoding.UTF8.GetBytes("abc")));
    }

    [Fact]
    public void A_checked_version_refuses_missing_data()
    {
        Assert.False(new URLRequestVarify.FileData("v1,0,md5=d41d8cd98f00b204e9800998ecf8427e").Varify(null));
        Assert.True(new URLRequestVarify.FileData(null).Varify(null));
        Assert.True(DownloadRequest.CheckDataHash(0, "md5=d41d8cd98f00b204e9800998ecf8427e", Array.Empty<byte>()));
    }
}
