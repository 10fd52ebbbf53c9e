/*
 * Checks the packed bundle files against the two records that describe them: the manifest's hashes
 * and the asset list's sizes and checksums. Both are recomputed from the bytes on disk, so a
 * bundle repacked without its records fails here. The remaining tests cover a platform without a
 * list and the checksum routine itself.
 */
using Velmor.Engine;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Bundles;

/// <summary>The bundles the build packs into content/AB (copied beside the test binaries).</summary>
public class PackagedBundleTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "AB", "linux64");

    [Fact]
    public void The_manifest_names_every_bundle_with_the_md5_of_its_file_and_the_list_carries_sizes_and_crcs()
    {
        using var driver = HeadlessDriver.Start();
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(Folder, "manifest.ab"));
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        // The comparison is by position, so reordering the bundles fails as well as adding or
        // dropping one.
        Assert.Equal(new[] { "internal.ab", "deco.ab", "profile_icon.ab", "costume.ab" }, manifest.GetAllAssetBundles());
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var bytes = File.ReadAllBytes(Path.Combine(Folder, name));
            Assert.Equal(Hash128.Compute(bytes), manifest.GetAssetBundleHash(name));
            Assert.NotNull(AssetBundle.LoadFromMemory(bytes, name));
        }

        var (list, version) = PackagedAssetList.Load("linux64", "http://127.0.0.1:1/ab");
        Assert.True(version > 0);
        // Order matters here too: the entry of kind 1 comes first, and its url is the manifest's.
        Assert.Equal(new[] { 1, 3, 4, 5 }, list.Select(a => a.kind));
        Assert.Equal("http://127.0.0.1:1/ab/manifest.ab", list[0].url);
        foreach (var a in list)
        {
            // Cutting the base address off the url leaves the file's path inside the folder, so
            // nothing is downloaded.
            var bytes = File.ReadAllBytes(Path.Combine(Folder, a.url.Substring("http://127.0.0.1:1/ab/".Length)));
            Assert.Equal((bytes.Length, Crc32.Compute(bytes)), (a.size, a.crc));
        }
    }

    [Fact]
    public void A_missing_asset_list_reads_as_empty()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        // The missing list must not throw: it yields no entries, version 0 and exactly one
        // warning.
        var (list, version) = PackagedAssetList.Load("no-such-platform", "x");
        Assert.Empty(list);
        Assert.Equal(0, version);
        Assert.Single(capture.Messages(LogType.Warning));
    }

    /// <summary>
    /// Empty input gives 0, and the digits 1 to 9 give CBF43926, the standard check value of this
    /// CRC.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], 0u)]
    [InlineData(new byte[] { (byte)'a' }, 0xE8B7BE43u)]
    [InlineData(new byte[] { (byte)'1', (byte)'2', (byte)'3', (byte)'4', (byte)'5', (byte)'6', (byte)'7', (byte)'8', (byte)'9' }, 0xCBF43926u)]
    public void Crc32_is_the_zip_checksum(byte[] data, uint crc) => Assert.Equal(crc, Crc32.Compute(data));
}
