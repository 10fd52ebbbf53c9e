using System.Security.Cryptography;
using System.Text;
using Qz.Loader;
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework3;
using Velmor.Testing;

namespace Velmor.Game.Tests.Loader;

/// <summary>The hot-update request against a loopback server: what is stored, what is loaded, and what bad packages leave behind.</summary>
[Collection(LoaderStateCollection.Name)]
public sealed class HotUpdateRequestTests : IDisposable
{
    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly Loopback server = new();
    readonly RecordingInstaller installer = new();
    readonly List<(string notice, string detail)> refusals = new();
    readonly KeyValuePair<string, string>[] saved = Settings.dic.ToArray();
    readonly LogCapture capture = LogCapture.Start();

    public HotUpdateRequestTests()
    {
        Settings.Clear();
        DownloadRequest.use_url_request = false;
        DownloadRequest.use_url_request_varify = false;
        HotUpdateInstall.Current = installer;
        LoaderFunc.refused += OnRefused;
        Settings.Set("dydata", server.Url("/dydata"));
    }

    void OnRefused(string notice, string detail) => refusals.Add((notice, detail));

    public void Dispose()
    {
        LoaderFunc.refused -= OnRefused;
        capture.Dispose();
        Settings.Clear();
        foreach (var pair in saved) Settings.Set(pair.Key, pair.Value);
        server.Dispose();
        driver.Dispose();
    }

    /// <summary>A package as the server ships it: the map length, the map, the code; gzip and RC4 under the default key.</summary>
    internal static byte[] Package(string map, byte[] code = null)
    {
        var m = Encoding.UTF8.GetBytes(map);
        code ??= Array.Empty<byte>();
        var all = new byte[4 + m.Length + code.Length];
        BitConverter.GetBytes(m.Length).CopyTo(all, 0);
        m.CopyTo(all, 4);
        code.CopyTo(all, 4 + m.Length);
        return QzCryptor.Encrypt(all, "");
    }

    internal static string Version(byte[] body, string label = "v") =>
        label + "," + body.Length + ",md5=" + Convert.ToHexStringLower(MD5.HashData(body));

    void Publish(byte[] body, string version = null)
    {
        server.With("/dydata", body).With("/dydata_ver", version ?? Version(body, "v" + body.Length));
    }

    void Request(bool force) => Frames.Run(driver, LoaderFunc.LoadEnumerator(0, LoaderFunc.RequestHotFix(force)));

    string Stored => Path.Combine(driver.PersistentFolder, LoaderFunc.DataSavePath);

    [Fact]
    public void A_new_package_is_stored_and_loaded_and_an_unchanged_one_only_when_forced()
    {
        var first = Package("map-1", new byte[] { 1, 2, 3 });
        Publish(first);
        Request(false);
        Assert.Equal(new[] { "map-1" }, installer.installed);
        Assert.Equal(new[] { 3 }, installer.codeLengths);
        Assert.Equal(first, File.ReadAllBytes(Stored));

        Request(false);   // same version: nothing loaded, the slot is freed
        Assert.Single(installer.installed);
        Assert.False(LoaderFunc.IsLoading());

        Request(true);    // the stored copy is read and loaded again
        Assert.Equal(new[] { "map-1", "map-1" }, installer.installed);
        Assert.Empty(refusals);
    }

    [Fact]
    public void Without_an_address_the_packaged_package_is_used_and_without_one_the_installer_runs_without_code()
    {
        Settings.Set("dydata", null);
        Request(false);
        Assert.Equal(new string[] { null }, installer.installed);
    }

    public static TheoryData<string> BadPackages => new() { "digest", "truncated", "signature", "cipher", "header" };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_leaves_the_previous_one_stored_and_loaded_with_a_notice(string fault)
    {
        var good = Package("good");
        Publish(good);
        Request(true);
        var goodVersion = File.ReadAllText(Stored + "_ver");

        var next = Package("next");
        switch (fault)
        {
            case "digest":
                Publish(next, Version(Package("something else"), "v2"));
                break;
            case "truncated":
                Publish(next.Take(next.Length - 5).ToArray(), Version(next, "v2"));
                break;
            case "signature":
                Publish(next);
                installer.refuse = "the signature does not match";
                break;
            case "cipher":
                var noise = Encoding.UTF8.GetBytes("this is not an enciphered package");
                Publish(noise);
                break;
            case "header":
                var cut = QzCryptor.Encrypt(new byte[] { 200, 0, 0, 0, 65 }, "");
                Publish(cut);
                break;
        }
        Request(true);

        Assert.Equal(good, File.ReadAllBytes(Stored));
        Assert.Equal(goodVersion, File.ReadAllText(Stored + "_ver"));
        Assert.Contains(refusals, r => r.notice == LoaderFunc.NoticeUpdate);
        Assert.Contains(capture.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("Loader: ", StringComparison.Ordinal));
        Assert.False(File.Exists(Stored + "_prev"));
        if (fault == "signature")
            Assert.Equal(new[] { "good" }, installer.installed);   // the previous package, checked again, is refused too: nothing runs unchecked
        else
            Assert.Equal(new[] { "good", "good" }, installer.installed);
        Assert.False(LoaderFunc.IsLoading());
    }

    [Fact]
    public void Direct_mode_loads_once_per_version_and_checks_the_digest()
    {
        Settings.Set("dydata_direct", "true");
        var body = Package("direct");
        Publish(body);
        Request(false);
        Request(false);
        Assert.Equal(new[] { "direct" }, installer.installed);

        Publish(Package("direct-2"), Version(body, "v9"));   // a new version whose digest is another package's
        Request(false);
        Assert.Contains(refusals, r => r.notice == LoaderFunc.NoticeUpdate);
        Assert.Equal(new[] { "direct", null }, installer.installed);   // not loaded: the packaged fallback (none here) instead
        Assert.False(File.Exists(Stored));
    }

    [Fact]
    public void A_request_that_throws_still_frees_its_slot()
    {
        installer.entry = () => throw new InvalidOperationException("broken module");
        Publish(Package("x"));
        Request(true);
        Assert.False(LoaderFunc.IsLoading());
        Assert.Equal(-1, LoaderFunc.end_flag);
    }

    [Fact]
    public void The_patch_layer_refuses_a_tampered_package_by_its_signature_and_the_signed_one_stays()
    {
        var patch = new RecordingInstaller { inner = new HotUpdateInstall.PatchLayer() };
        HotUpdateInstall.Current = patch;
        var signed = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Server", "loader", "dydata"));
        Publish(signed);
        Request(true);
        Assert.Single(patch.installed);

        Publish(HotUpdateRig.Tampered(signed));   // one bit of the code
        Request(true);

        Assert.Equal(signed, File.ReadAllBytes(Stored));
        Assert.Contains(refusals, r => r.notice == LoaderFunc.NoticeUpdate && r.detail.Contains("signature"));
        Assert.Equal(2, patch.installed.Count);   // the signed package, loaded again
    }

    /// <summary>About 1 MB of package that inflates to 1 GiB of zeros: gzip under the default key, as a package ships.</summary>
    internal static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++) gz.Write(zeros, 0, zeros.Length);
        }
        return FastCryptUtil.Encrypt(packed.ToArray(), "");
    });

    [Fact]
    public void A_package_that_inflates_to_a_gibibyte_is_refused_within_the_bound_and_the_signed_one_stays()
    {
        var patch = new RecordingInstaller { inner = new HotUpdateInstall.PatchLayer() };
        HotUpdateInstall.Current = patch;
        var signed = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Server", "loader", "dydata"));
        Publish(signed);
        Request(true);
        Assert.Single(patch.installed);

        var bomb = Bomb.Value;
        Assert.InRange(bomb.Length, 256 << 10, 2 << 20);
        var bound = Assert.Throws<Velmor.Util.InflateLimitException>(() => QzCryptor.Decrypt(bomb, ""));
        Assert.Equal(Velmor.Util.CompressUtil.MAX_INFLATED_LENGTH, bound.Limit);
        Publish(bomb);
        Request(true);

        Assert.Equal(signed, File.ReadAllBytes(Stored));
        Assert.Contains(refusals, r => r.notice == LoaderFunc.NoticeUpdate && r.detail.Contains("inflates past"));
        Assert.Equal(2, patch.installed.Count);   // the signed package, loaded again
        Assert.False(LoaderFunc.IsLoading());
    }
}
