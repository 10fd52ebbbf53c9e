/*
 * Checks that StorageManager brings saved bytes back unchanged, what form they take in the
 * preference store, and how missing or damaged entries load. A save passes through Deflate, AES
 * and Base64 and ends as a text entry under the caller's key; a load undoes these layers in
 * reverse. The tests read and write the same entries directly through PlayerPrefs to inspect or
 * damage what lies beneath the manager. Each test starts its own headless driver, whose persistent
 * folder holds the store.
 */
using System.Text;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Game.Tests.Foundation;

public class StorageManagerTests
{
    const string LocalSave = "localsavedata";
    const string DevelopSetting = "developsetting";

    static readonly byte[] RecordJson = Encoding.UTF8.GetBytes(
        "{\"userId\":123456,\"uuid\":\"3f1b2c9e-0d4a-4e7b-9a61-5c2f8e7d1a00\",\"lang\":\"ZH_TW\",\"bgmVolume\":0.8,\"seVolume\":1.0}");

    /// <summary>
    /// The first element of each row only labels the case in the test's name; the test ignores it.
    /// </summary>
    public static IEnumerable<object[]> Payloads()
    {
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "record JSON", RecordJson };
        // The fixed seed gives the same bytes on each run. At 70,000 bytes the data is longer than
        // the 65,535 that one stored Deflate block can hold.
        var noise = new byte[70_000];
        new Random(7).NextBytes(noise);
        yield return new object[] { "incompressible", noise };
        // 19 bytes repeated 5,000 times make 95,000 bytes that shrink to very little.
        yield return new object[] { "repetitive", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"id\":1,\"count\":2},", 5000))) };
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void SaveThenLoad_GivesTheSameBytes_AlsoAfterARestart(string _, byte[] payload)
    {
        string folder;
        using (var driver = HeadlessDriver.Start())
        {
            StorageManager.Save(LocalSave, payload);
            Assert.Equal(payload, StorageManager.Load(LocalSave));
            folder = driver.PersistentFolder;
            // the store is on disk at once: copy it before the driver's folder goes away
            var keep = Path.Combine(Path.GetTempPath(), "velmor-storage-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(keep);
            // the store and the user's key it is sealed under
            foreach (var name in new[] { "prefs.json", "prefs.key" }) File.Copy(Path.Combine(folder, name), Path.Combine(keep, name));
            folder = keep;
        }
        try
        {
            // Declared inside the try, so this driver is disposed before the finally block deletes
            // the folder it is using.
            using var restarted = HeadlessDriver.Start();
            // Has to precede the load, which should read the copied store and not the new driver's
            // own folder.
            restarted.PersistentFolder = folder;
            Assert.Equal(payload, StorageManager.Load(LocalSave));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void StoredText_IsBase64OfTheCipheredDeflate_AndShowsNoPlainJson()
    {
        using var driver = HeadlessDriver.Start();
        StorageManager.Save(LocalSave, RecordJson);

        // The entry sits under the same key that was passed to Save, so it can be read without the
        // manager.
        var stored = PlayerPrefs.GetString(LocalSave, null);
        var raw = Convert.FromBase64String(stored);          // plain Base64, no line breaks
        Assert.DoesNotContain("\n", stored);
        foreach (var plain in new[] { "userId", "uuid", "ZH_TW", "\"lang\"" })
        {
            Assert.DoesNotContain(plain, stored);
            Assert.DoesNotContain(plain, Encoding.UTF8.GetString(raw));
        }
        Assert.DoesNotContain("userId", File.ReadAllText(Path.Combine(driver.PersistentFolder, "prefs.json")));

        // the layers exactly: Base64(AES-256-CFB-128(key, IV)(raw Deflate(bytes))), key and IV from the build's secrets
        var key = Encoding.UTF8.GetBytes(BuildSecrets.Get("storageAesKey"));
        var iv = Encoding.UTF8.GetBytes(BuildSecrets.Get("storageAesIv"));
        // 32 bytes are the 256 bits of an AES-256 key, and 16 bytes are one AES block, the length
        // an IV needs.
        Assert.Equal(32, key.Length);
        Assert.Equal(16, iv.Length);
        Assert.Equal(RecordJson, CompressUtil.Decompress(CryptoUtil.Decrypt(raw, key, iv)));
        // The cipher keeps the length, so n deflated bytes give n raw bytes even when n is not a
        // multiple of 16.
        Assert.Equal(CompressUtil.Compress(RecordJson).Length, raw.Length);   // no padding, no header
    }

    [Fact]
    public void AbsentKeysAndDeleteAll_LoadAsNull()
    {
        using var driver = HeadlessDriver.Start();
        // Null means absent; a saved empty array comes back as an empty array, so callers can tell
        // the two apart.
        Assert.Null(StorageManager.Load(LocalSave));

        StorageManager.Save(LocalSave, RecordJson);
        StorageManager.Save(DevelopSetting, RecordJson);
        PlayerPrefs.SetString("other", "x");
        // This clears the whole preference store, including the entry written without the manager.
        StorageManager.DeleteAll();

        Assert.Null(StorageManager.Load(LocalSave));
        Assert.Null(StorageManager.Load(DevelopSetting));
        Assert.False(PlayerPrefs.HasKey("other"));
    }

    // Random bytes which, deciphered with the build's storage key, begin with a reserved Deflate
    // block type, so the inflater refuses them at once.
    const string DoesNotInflate = "TltEmPMygpvyJxHZwPa6uiyg0Fw8amBAtM6YLX6HxQi+O9ul2ePv0ez2pummDqvl";

    /// <summary>
    /// The rows fail at different layers: the first decodes and deciphers but does not inflate, the
    /// other two are refused as Base64. In the last, four characters already form a full group, so
    /// one more sign is invalid.
    /// </summary>
    [Theory]
    [InlineData(DoesNotInflate)]
    [InlineData("not Base64 at all!")]
    [InlineData("QUJD=")]            // bad padding
    public void DamagedEntry_LoadsAsAbsent_WithOneWarning_AndStaysStored(string stored)
    {
        using var driver = HeadlessDriver.Start();
        PlayerPrefs.SetString(LocalSave, stored);
        // Starts after the damaged entry is written, so the single warning counted below belongs
        // to the load.
        using var log = LogCapture.Start();

        Assert.Null(StorageManager.Load(LocalSave));

        Assert.Single(log.Messages(LogType.Warning));
        Assert.Empty(log.Messages(LogType.Error).Concat(log.Messages(LogType.Exception)));
        Assert.Equal(stored, PlayerPrefs.GetString(LocalSave, null));
    }

    [Fact]
    public void DoesNotInflateFixture_IsRefusedByTheInflaterItself()
    {
        // guards the fixture above: it must fail in the inflater, not in Base64
        var key = Encoding.UTF8.GetBytes(BuildSecrets.Get("storageAesKey"));
        var iv = Encoding.UTF8.GetBytes(BuildSecrets.Get("storageAesIv"));
        // Decoding and deciphering stay outside the Throws call, so a failure in either breaks the
        // test instead of satisfying it.
        var deciphered = CryptoUtil.Decrypt(Convert.FromBase64String(DoesNotInflate), key, iv);
        Assert.Throws<InvalidDataException>(() =>
        {
            using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(deciphered), System.IO.Compression.CompressionMode.Decompress);
            // DeflateStream decodes as it is read, so the exception comes from this copy and not
            // from the constructor.
            inflate.CopyTo(Stream.Null);
        });
    }
}
