/*
 * Checks the bundle format from both ends: bundles built by TestBundles are opened and their
 * assets compared with what went in, and hand-made zip archives with faulty indexes must be
 * refused. A fault in the index makes the whole bundle open as null, while a missing or unreadable
 * picture only makes that one asset null when it is loaded. Both are reported as logged errors,
 * which LogCapture collects. The tests also cover template builders, repeatable output, pictures
 * decoded ahead on a worker, and atlases loaded from loose files instead of a bundle.
 */
using System.IO.Compression;
using System.Text;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Bundles;

public class BundleFormatTests
{
    // the game registers its bundle readers and template builders before it reads its first bundle;
    // these tests read bundles straight from the engine, so they do the same first
    public BundleFormatTests() => BundleReadersRegistration.Register();

    [Fact]
    public void A_bundle_hands_out_each_kind_of_asset_once_and_nothing_of_another_kind()
    {
        using var driver = HeadlessDriver.Start();
        var bytes = new TestBundles.Builder("internal")
            .Sprite("coin", 6, 4, pivotY: 0.25f)
            .Atlas("CropAtlas", "crop_1_1", "crop_1_2")
            .Data("InternalCharacterSettings", "{\"charaSettings\":[{\"characterId\":3,\"characterOffset\":7,\"characterColliderOffset\":[1,2],\"characterClliderSize\":[30,60]}]}")
            .Template("crop_prefab_1", "test-crop", new() { ["ripe"] = "CropAtlas/crop_1_2", ["icon"] = "coin" }, "{\"stages\":3}")
            .Bytes();
        var bundle = AssetBundle.LoadFromMemory(bytes, "internal.ab");
        Assert.NotNull(bundle);

        var coin = bundle.LoadAsset<Sprite>("coin");
        Assert.Equal((6f, 4f), (coin.rect.width, coin.rect.height));
        // The pivot is in pixels: 0.25 of the height of 4 is 1.
        Assert.Equal(1f, coin.pivot.Y);
        // A second load returns the same object, not a second copy.
        Assert.Same(coin, bundle.LoadAsset<Sprite>("coin"));

        var atlas = bundle.LoadAsset<SpriteAtlas>("CropAtlas");
        Assert.Equal(new[] { "crop_1_1", "crop_1_2" }, atlas.GetSpriteNames());
        // sheet areas count from the top-left; sprite areas from the bottom-left
        Assert.Equal(new Rect(8, 0, 8, 8), atlas.GetSprite("crop_1_2").rect);
        Assert.Null(atlas.GetSprite("crop_1_3"));

        var text = bundle.LoadAsset<TextAsset>("InternalCharacterSettings");
        Assert.Contains("characterClliderSize", text.text);
        // The same data entry loads both as raw text and as typed settings. The typed form relies
        // on the readers registered in the constructor.
        var settings = bundle.LoadAsset<CharacterSettings>("InternalCharacterSettings");
        var s = settings.GetSetting(3);
        // The JSON key and the property share the spelling characterClliderSize, so a rename has
        // to cover both.
        Assert.Equal((7, new System.Numerics.Vector2(1, 2), new System.Numerics.Vector2(30, 60)), (s.characterOffset, s.characterColliderOffset, s.characterClliderSize));
        Assert.Null(settings.GetSetting(4));

        // wrong kinds and missing names give null
        Assert.Null(bundle.LoadAsset<Sprite>("CropAtlas"));
        Assert.Null(bundle.LoadAsset<SpriteAtlas>("coin"));
        Assert.Null(bundle.LoadAsset<Template>("coin"));
        Assert.Null(bundle.LoadAsset<Sprite>("nothing"));

        // After unloading, even the sprite that was loaded before is no longer handed out, and the
        // bundle leaves the global list.
        bundle.Unload(true);
        Assert.Null(bundle.LoadAsset<Sprite>("coin"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_template_is_built_by_the_builder_registered_under_its_name_or_plainly_without_one()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var bytes = new TestBundles.Builder("deco")
            .Atlas("DecoAtlas", "deco_7", "deco_7_flip")
            .Template("deco_prefab_7", "bundle-test-deco", new() { ["main"] = "DecoAtlas/deco_7", ["flip"] = "DecoAtlas/deco_7_flip" }, "{\"size\":2}")
            .Template("deco_prefab_8", "bundle-test-unregistered", new() { ["main"] = "DecoAtlas/deco_7" })
            .Bytes();
        var bundle = AssetBundle.LoadFromMemory(bytes, "deco.ab");

        // The builder below stores the entry it was given here, so the test can query it after the
        // template has been built.
        BundleTemplateEntry seen = null;
        // Builders are registered in a static table that would outlive this test, which is why the
        // finally block takes this one out again.
        BundleTemplates.Register("bundle-test-deco", entry =>
        {
            seen = entry;
            var root = new OndraObject("custom");
            root.AddComponent<SpriteRenderer>().sprite = entry.GetSprite("main");
            return root;
        });
        try
        {
            var built = bundle.LoadAsset<Template>("deco_prefab_7").Instantiate();
            // The builder called its root "custom", but the instance is named after the asset in
            // the bundle.
            Assert.Equal("deco_prefab_7(Clone)", built.name);
            Assert.Equal("deco_7", built.GetComponent<SpriteRenderer>().sprite.name);
            Assert.Equal(2f, seen.GetFloat("size"));
            Assert.Equal("deco_7_flip", seen.GetSprite("flip").name);
            // The template lists only "main" and "flip"; asking for another key gives null.
            Assert.Null(seen.GetSprite("shadow"));

            // With no builder under its name, the template still becomes an object: the sprite
            // "main" sits on a child named "main", and a warning names the missing builder.
            var plain = bundle.LoadAsset<Template>("deco_prefab_8").Instantiate();
            Assert.Equal("deco_7", plain.transform.Find("main").ondraObject.GetComponent<SpriteRenderer>().sprite.name);
            Assert.Contains(capture.Messages(LogType.Warning), m => m.Contains("bundle-test-unregistered"));
        }
        finally
        {
            BundleTemplates.Unregister("bundle-test-deco");
        }
    }

    [Fact]
    public void The_same_content_always_gives_the_same_bytes()
    {
        using var driver = HeadlessDriver.Start();
        // Each call starts from a new builder, so nothing is shared between the compared results.
        // Zip entries carry a time stamp, so a writer that took it from the clock could break this
        // equality. The hash matters because manifests and the disk cache identify a bundle by it.
        byte[] Make() => new TestBundles.Builder("x").Sprite("a").Atlas("b", "c").Data("d", "{}").Template("e", "f").Bytes();
        var first = Make();
        Assert.Equal(first, Make());
        Assert.Equal(Hash128.Compute(first), Hash128.Compute(Make()));
    }

    /// <summary>
    /// The cases fail at successive stages: the bytes, the archive, the index entry, its JSON, the
    /// format number and then the fields of a single asset. The first value is also used as the
    /// bundle's name, so it must turn up in the logged error.
    /// </summary>
    public static IEnumerable<object[]> BrokenBundles()
    {
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "not a zip", Encoding.UTF8.GetBytes("hello, this is not a zip archive at all") };
        yield return new object[] { "no index", Zip(("other.txt", "x")) };
        yield return new object[] { "index not JSON", Zip((BundleIndex.EntryName, "{nope")) };
        yield return new object[] { "unknown format", Zip((BundleIndex.EntryName, "{\"format\":9,\"assets\":[]}")) };
        yield return new object[] { "unknown kind", Zip((BundleIndex.EntryName, "{\"format\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"movie\",\"file\":\"a\"}]}")) };
        // .NET's enum parsing accepts digits as well as names, so "2" could slip through as a
        // valid kind unless the reader refuses it.
        yield return new object[] { "numeric kind", Zip((BundleIndex.EntryName, "{\"format\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"2\",\"file\":\"a\"}]}")) };
        // Leaving out the file field is an index fault and refuses the whole bundle. A file that
        // is named but absent from the archive is only noticed when the asset is loaded.
        yield return new object[] { "sprite without file", Zip((BundleIndex.EntryName, "{\"format\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"sprite\"}]}")) };
        yield return new object[] { "bad manifest hash", Zip((BundleIndex.EntryName, "{\"format\":1,\"assets\":[{\"name\":\"m\",\"kind\":\"manifest\",\"bundles\":[{\"name\":\"a.ab\",\"hash\":\"xyz\"}]}]}")) };
        // The y of -1 is what refuses this bundle; the absent a.png alone would not stop it from
        // opening.
        yield return new object[] { "negative rect", Zip((BundleIndex.EntryName, "{\"format\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"atlas\",\"file\":\"a.png\",\"sprites\":[{\"name\":\"s\",\"rect\":[0,-1,2,2]}]}]}")) };
    }

    static byte[] Zip(params (string name, string text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before
        // ToArray is called. In create mode only one entry can be open at a time, hence the using
        // around each entry stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
                using (var s = zip.CreateEntry(name).Open())
                    s.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_file_that_is_not_a_readable_bundle_opens_as_null_with_an_error(string what, byte[] bytes)
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        Assert.Null(AssetBundle.LoadFromMemory(bytes, what));
        Assert.Contains(capture.Messages(LogType.Error), m => m.StartsWith("Unable to read asset bundle " + what));
    }

    [Fact]
    public void A_picture_decoded_ahead_on_a_worker_loads_as_a_plain_load_would_and_a_broken_one_still_reports()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var bytes = new TestBundles.Builder("internal").Sprite("coin", 6, 4).Atlas("CropAtlas", "crop_1_1", "crop_1_2").Data("Settings", "{}").Bytes();
        // Two bundles from the same bytes: this one loads the ordinary way and serves as the
        // reference for the one prepared ahead.
        var plain = AssetBundle.LoadFromMemory(bytes, "plain.ab");
        var ahead = AssetBundle.LoadFromMemory(bytes, "ahead.ab");

        // CropAtlas is asked for twice on purpose, so the second call may come while the first
        // decode is still running.
        var decodes = new[] { ahead.PreparePicture("CropAtlas"), ahead.PreparePicture("coin"), ahead.PreparePicture("CropAtlas") };
        // The world is not stepped during this wait, so the decodes have to finish without the
        // main loop. WaitAll returns false on a timeout, which fails the assertion.
        Assert.True(Task.WaitAll(decodes, TimeSpan.FromSeconds(30)));
        // nothing to decode: no picture, no such asset
        Assert.True(ahead.PreparePicture("Settings").IsCompleted);
        Assert.True(ahead.PreparePicture("nothing").IsCompleted);

        var atlas = ahead.LoadAsset<SpriteAtlas>("CropAtlas");
        var expected = plain.LoadAsset<SpriteAtlas>("CropAtlas");
        Assert.Equal((expected.texture.width, expected.texture.height), (atlas.texture.width, atlas.texture.height));
        // Compares the raw pixels, so a decode that gets only the size right does not pass.
        Assert.Equal(expected.texture.GetRawTextureData(), atlas.texture.GetRawTextureData());
        Assert.Equal("CropAtlas", atlas.texture.name);
        Assert.Equal(expected.GetSprite("crop_1_2").rect, atlas.GetSprite("crop_1_2").rect);
        Assert.Equal(plain.LoadAsset<Sprite>("coin").rect, ahead.LoadAsset<Sprite>("coin").rect);
        // once loaded, the asset is the cached one; preparing it again has nothing left to do
        Assert.True(ahead.PreparePicture("CropAtlas").IsCompleted);
        Assert.Same(atlas, ahead.LoadAsset<SpriteAtlas>("CropAtlas"));

        // Two ways to fail: gone.png is not in the archive at all, while b.png is there but is not
        // a picture.
        var index = "{\"format\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"sprite\",\"file\":\"gone.png\"},{\"name\":\"b\",\"kind\":\"atlas\",\"file\":\"b.png\"}]}";
        var broken = AssetBundle.LoadFromMemory(Zip((BundleIndex.EntryName, index), ("b.png", "not a picture")), "broken.ab");
        // WaitAll throws if a task has faulted, so this also shows that a failed decode ends its
        // task quietly and leaves the report to the load.
        Assert.True(Task.WaitAll(new[] { broken.PreparePicture("a"), broken.PreparePicture("b") }, TimeSpan.FromSeconds(30)));
        Assert.Null(broken.LoadAsset<Sprite>("a"));
        Assert.Null(broken.LoadAsset<SpriteAtlas>("b"));
        // One error for each asset: preparing and then loading does not report the same failure
        // twice.
        Assert.Equal(2, capture.Messages(LogType.Error).Count(m => m.StartsWith("Asset bundle broken.ab")));
    }

    [Fact]
    public void A_missing_file_inside_a_bundle_gives_a_null_asset_not_a_crash()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var index = "{\"format\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"sprite\",\"file\":\"gone.png\"},{\"name\":\"b\",\"kind\":\"sprite\",\"file\":\"b.png\"}]}";
        // The index itself is valid, so the bundle opens. Each load then fails on its own, with a
        // null asset and one logged error.
        var bundle = AssetBundle.LoadFromMemory(Zip((BundleIndex.EntryName, index), ("b.png", "not a picture")), "broken.ab");
        Assert.Null(bundle.LoadAsset<Sprite>("a"));
        Assert.Null(bundle.LoadAsset<Sprite>("b"));
        Assert.Equal(2, capture.Messages(LogType.Error).Count(m => m.StartsWith("Asset bundle broken.ab")));
    }

    [Fact]
    public void A_packaged_atlas_loads_from_its_picture_and_sheet()
    {
        using var driver = HeadlessDriver.Start();
        // The random suffix keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "velmor-atlas-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Art"));
        driver.ContentFolder = folder;
        // The sheet beside a packaged picture has the same form as a bundle index, here with a
        // single atlas asset.
        var sheet = new BundleIndex { name = "ItemAtlas" };
        sheet.assets.Add(new BundleAssetInfo
        {
            name = "ItemAtlas", kind = BundleAssetKind.Atlas, file = "ItemAtlas.png",
            sprites = new() { new BundleSpriteInfo { name = "item_1", x = 0, y = 0, width = 4, height = 2 }, new BundleSpriteInfo { name = "item_1_off", x = 0, y = 2, width = 4, height = 2 } },
        });
        File.WriteAllBytes(Path.Combine(folder, "Art", "ItemAtlas.json"), sheet.ToJson());
        File.WriteAllBytes(Path.Combine(folder, "Art", "ItemAtlas.png"), TestBundles.Png(4, 4, new Color(1, 1, 0, 1)));

        var atlas = SpriteAtlas.LoadPackaged("Art/ItemAtlas");
        // Sheet y counts from the top and sprite y from the bottom, so y becomes picture height
        // minus y minus sprite height: 4 - 0 - 2 = 2 here, and 4 - 2 - 2 = 0 for item_1_off.
        Assert.Equal(new Rect(0, 2, 4, 2), atlas.GetSprite("item_1").rect);
        Assert.Equal(new Rect(0, 0, 4, 2), atlas.GetSprite("item_1_off").rect);
        // Capturing starts only now, so the single error counted below comes from the missing
        // atlas.
        using var capture = LogCapture.Start();
        Assert.Null(SpriteAtlas.LoadPackaged("Art/Missing"));
        Assert.Single(capture.Messages(LogType.Error));
        Directory.Delete(folder, true);
    }
}
