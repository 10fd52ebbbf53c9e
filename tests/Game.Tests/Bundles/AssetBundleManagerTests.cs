/*
 * Exercises the static bundle registry against small bundles built in memory and written to a
 * temporary content folder. A test packs its bundles, sets useLocalFile and then calls
 * InitInTitleScene, in that order, because the reset reads both the folder and the flag. Lookups
 * by id or atlas name then show which bundle answered, and captured log lines show what was opened
 * or cached. The registry outlives each test, so Dispose puts the flag back and resets it.
 */
using Velmor.Engine;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util.Ab;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Game.Tests.Bundles;

/// <summary>The registry and its naming rules over small packaged bundles and the packaged master tables.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class AssetBundleManagerTests : EnglishMasterTests
{
    /// <summary>
    /// Taken when the test instance is created, before a test changes the static flag, so that
    /// Dispose can restore it.
    /// </summary>
    readonly bool localFile = useLocalFile;
    /// <summary>
    /// The packed folder must carry the name the registry derives for the running platform,
    /// otherwise the bundles would not be found.
    /// </summary>
    readonly string platform = GetPlatformName(Application.platform);
    /// <summary>
    /// Stays null in tests that pack nothing, such as the platform name theory; Dispose then has no
    /// folder to delete.
    /// </summary>
    string folder;

    /// <summary>
    /// The flag goes back first so that the reset runs in the mode found before the test. The
    /// folder goes last, because the driver's ContentFolder still points to it during the reset.
    /// </summary>
    public override void Dispose()
    {
        useLocalFile = localFile;
        InitInTitleScene();
        base.Dispose();
        if (folder != null) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Holds the entries the tests expect from the internal bundle. Character 1 has offset 5 here
    /// and character 6 has offset 9 in the costume bundle, so the value read tells which settings
    /// were used. Leaving out purlin 0 removes the last fallback of the purlin lookup.
    /// </summary>
    static byte[] Internal(bool withPurlin = true)
    {
        var b = new TestBundles.Builder("internal")
            .Atlas("InternalDecoAtlas", "deco_1010000")
            .Atlas("UserHelp3Atlas_en", "user_help_31")
            .Template("deco_prefab_1010000", "deco")
            .Template("crop_prefab_100000", "crop")
            .Template("chara_prefab_00001", "chara")
            .Template("costume_prefab_101", "costume")
            .Data("InternalCharacterSettings", "{\"charaSettings\":[{\"characterId\":1,\"characterOffset\":5}]}");
        if (withPurlin) b.Template("purlin_prefab_0", "purlin");
        return b.Bytes();
    }

    /// <summary>
    /// Contains no purlin, which is what forces GetPurlinPrefab to fall back to the internal
    /// bundle.
    /// </summary>
    static byte[] Deco() => new TestBundles.Builder("deco").Atlas("DecoAtlas", "deco_4005000").Template("deco_prefab_4005000", "deco").Bytes();

    static byte[] Costume() => new TestBundles.Builder("costume")
        .Template("chara_prefab_00006", "chara")
        .Template("costume_prefab_201", "costume")
        .Data("CharacterSettings", "{\"charaSettings\":[{\"characterId\":6,\"characterOffset\":9}]}")
        .Bytes();

    /// <summary>
    /// Only writes the bundles and points the driver at them; the registry keeps what it has until
    /// the next InitInTitleScene.
    /// </summary>
    void Package(params (string, byte[])[] bundles)
    {
        folder = TestBundles.ContentFolder(platform, bundles);
        driver.ContentFolder = folder;
    }

    [Fact]
    public void Normal_mode_opens_only_the_internal_bundle()
    {
        // All four files exist, so the three left unopened are due to the mode and not to missing
        // files. The profile icon bundle reuses the decoration bytes because nothing is looked up
        // in it.
        Package(("internal", Internal()), ("deco", Deco()), ("profile_icon", Deco()), ("costume", Costume()));
        useLocalFile = false;
        using var capture = LogCapture.Start();
        InitInTitleScene();

        Assert.Equal(new[] { AssetBundleName.INTERNAL }, LoadedBundles.Keys);
        Assert.False(isDownloaded);
        Assert.Equal(new[] { "Load local ab: INTERNAL" }, capture.Messages(LogType.Log).Where(m => m.StartsWith("Load local ab")));
        Assert.NotNull(GetDecoPrefab(1010000));   // internal decoration
        Assert.Null(GetDecoPrefab(4005000));      // its bundle is not loaded yet
        Assert.Null(GetDecoPrefab(123));          // no such row
        // Asks the engine rather than the registry, so a bundle opened but not registered would
        // also be noticed.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Local_file_mode_opens_all_four_in_order_and_a_missing_file_stays_null()
    {
        // The costume bundle is left out on purpose, to be the missing file.
        Package(("internal", Internal()), ("deco", Deco()), ("profile_icon", Deco()));
        useLocalFile = true;
        using var capture = LogCapture.Start();
        InitInTitleScene();

        Assert.True(isDownloaded);
        Assert.Equal(new[] { "Load local ab: INTERNAL", "Load local ab: DECO", "Load local ab: PROFILE_ICON", "Load local ab: COSTUME" },
            capture.Messages(LogType.Log).Where(m => m.StartsWith("Load local ab")));
        // The failed bundle keeps its key with a null value, so the count is 4 and indexing by
        // COSTUME does not throw. Code that reads LoadedBundles must allow for null values.
        Assert.Equal(4, LoadedBundles.Count);
        Assert.Null(LoadedBundles[AssetBundleName.COSTUME]);
        Assert.Contains(capture.Messages(LogType.Error), m => m.Contains("costume.ab"));
        Assert.NotNull(GetDecoPrefab(4005000));
        Assert.Null(GetCostumePrefab(201));
        Assert.EndsWith("/AB/" + platform + "/profile_icon.ab", GetLocalPath(platform, AssetBundleName.PROFILE_ICON));
    }

    [Fact]
    public void Id_lookups_follow_their_naming_and_bundle_rules()
    {
        Package(("internal", Internal()), ("deco", Deco()), ("profile_icon", Deco()), ("costume", Costume()));
        useLocalFile = true;
        InitInTitleScene();

        // Character ids are padded to five digits: 1 becomes 00001 and 12 becomes 00012.
        // Decoration, crop and costume ids are used unpadded.
        Assert.Equal("chara_prefab_00001", GetCharacterPrefab(1).name);
        Assert.Equal("chara_prefab_00006", GetCharacterPrefab(6).name);   // a decoration's character: costume bundle
        Assert.Null(GetCharacterPrefab(2));
        Assert.Equal("crop_prefab_100000", GetCropPrefab(100000).name);
        Assert.Equal("costume_prefab_101", GetCostumePrefab(101).name);    // set 1: internal
        Assert.Equal("costume_prefab_201", GetCostumePrefab(201).name);    // other sets: costume bundle
        Assert.Equal(5, GetCharacterSetting(1).characterOffset);
        Assert.Equal(9, GetCharacterSetting(6).characterOffset);
        // Neither bundle has settings for 2 or 99, and the lookup answers null instead of
        // throwing.
        Assert.Null(GetCharacterSetting(2));
        Assert.Null(GetCharacterSetting(99));
        Assert.Equal("purlin_prefab_0", GetPurlinPrefab(7).name);         // missing in the decoration bundle: purlin 0
        // The atlas name joins the help number and the lower-case language, so 3 in English is
        // UserHelp3Atlas_en, the atlas packed in Internal. Number 4 has no atlas and gives null.
        Assert.Equal("user_help_31", GetUserHelpSpriteAtlas(3).GetSprite("user_help_31").name);
        Assert.Null(GetUserHelpSpriteAtlas(4));
        Assert.Equal("UserHelp3Atlas_zh_tw", UserHelpAtlasName(3, Lang.ZH_TW));
        Assert.Equal("chara_prefab_00012", CharacterPrefabName(12));

        // Packing again takes effect only through the reset on the next line. Without purlin 0 the
        // fallback finds nothing either, so both ids give null.
        Package(("internal", Internal(withPurlin: false)));
        InitInTitleScene();
        Assert.Null(GetPurlinPrefab(0));
        Assert.Null(GetPurlinPrefab(7));
    }

    [Fact]
    public void An_atlas_is_looked_up_once_per_name_and_bundle_until_the_next_reset()
    {
        Package(("internal", Internal()), ("deco", Deco()), ("profile_icon", Deco()), ("costume", Costume()));
        useLocalFile = true;
        InitInTitleScene();
        using var capture = LogCapture.Start();

        var a = GetSpriteAtlas(AssetBundleName.DECO, "DecoAtlas");
        Assert.Same(a, GetSpriteAtlas(AssetBundleName.DECO, "DecoAtlas"));
        // A failed lookup is remembered too: the second call logs a cache hit although the result
        // is null. The bundle is part of the cache key, so the atlas found in DECO does not answer
        // for INTERNAL.
        Assert.Null(GetSpriteAtlas(AssetBundleName.INTERNAL, "DecoAtlas"));
        Assert.Null(GetSpriteAtlas(AssetBundleName.INTERNAL, "DecoAtlas"));
        Assert.Equal(new[]
        {
            "SpriteAtlas [DecoAtlas@DECO] cache hit: False", "SpriteAtlas [DecoAtlas@DECO] cache hit: True",
            "SpriteAtlas [DecoAtlas@INTERNAL] cache hit: False", "SpriteAtlas [DecoAtlas@INTERNAL] cache hit: True",
        }, capture.Messages(LogType.Log).Where(m => m.StartsWith("SpriteAtlas")));

        // The reset drops cached atlases, so the same name now yields a new object.
        InitInTitleScene();
        Assert.NotSame(a, GetSpriteAtlas(AssetBundleName.DECO, "DecoAtlas"));
    }

    [Fact]
    public void Downloaded_bundles_are_merged_over_those_of_the_same_name()
    {
        Package(("internal", Internal()));
        useLocalFile = false;
        InitInTitleScene();
        var internalBundle = LoadedBundles[AssetBundleName.INTERNAL];

        // An empty result still sets isDownloaded: the flag records that the download step
        // finished, not that a bundle arrived.
        OnDownloaded(new Dictionary<AssetBundleName, AssetBundle>());
        Assert.True(isDownloaded);

        // Both bundles come from equal bytes under one name, so only object identity can show
        // which of them the registry holds.
        var first = AssetBundle.LoadFromMemory(Deco(), "deco.ab");
        var second = AssetBundle.LoadFromMemory(Deco(), "deco.ab");
        OnDownloaded(new() { [AssetBundleName.DECO] = first });
        OnDownloaded(new() { [AssetBundleName.DECO] = second });
        Assert.Same(second, LoadedBundles[AssetBundleName.DECO]);
        // Merging replaces only the names that were delivered; the internal bundle must remain the
        // same object.
        Assert.Same(internalBundle, LoadedBundles[AssetBundleName.INTERNAL]);
        Assert.NotNull(GetDecoPrefab(4005000));
    }

    /// <summary>
    /// A platform without a folder name, here the undefined value 99, gives an empty string.
    /// GetLocalPath then keeps the empty segment, giving "/AB//deco.ab", and does not throw.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXPlayer, "osx64")]
    [InlineData(RuntimePlatform.WindowsPlayer, "win64")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios")]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.LinuxPlayer, "linux64")]
    [InlineData((RuntimePlatform)99, "")]
    public void Platform_folder_names(RuntimePlatform p, string name)
    {
        Assert.Equal(name, GetPlatformName(p));
        if (name == "") Assert.Contains("/AB//deco.ab", GetLocalPath(name, AssetBundleName.DECO));
    }
}
