/*
 * Checks the catalogues the game looks its assets up in: lists of names, prefabs, colours, effects
 * and music, searched by key. A lookup returns the first match and null when there is none, and
 * ScriptableObjectManager applies the same rule to the catalogues themselves, by type. The later
 * tests follow what comes out of a lookup: an effect placed under a parent, an effect built from a
 * bundle template, and an item icon that takes its sprite from the sprite manager and scales it.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Ui;
using Velmor.Engine.Animation;

namespace Velmor.Game.Tests.Bundles;

public class CatalogueTests
{
    [Fact]
    public void Lookups_take_the_first_matching_entry_and_give_null_for_none()
    {
        // Two entries share crop 3 and index 2; the lookup must stop at "b" and never reach "c".
        var names = new FieldSpriteNames { nameList = new[] { new FieldSpriteName { cropId = 3, index = 1, name = "a" }, new FieldSpriteName { cropId = 3, index = 2, name = "b" }, new FieldSpriteName { cropId = 3, index = 2, name = "c" } } };
        Assert.Equal("b", names.GetName(3, 2));
        Assert.Null(names.GetName(3, 5));

        var first = Templates.Register("test/catalogue/first", () => new OndraObject("first"));
        var second = Templates.Register("test/catalogue/second", () => new OndraObject("second"));
        var farm = new FarmPrefabs { prefabList = new[] { new FarmPrefab { key = FarmPrefabName.PROGRESS, prefab = first }, new FarmPrefab { key = FarmPrefabName.PROGRESS, prefab = second } } };
        Assert.Same(first, farm.GetPrefab(FarmPrefabName.PROGRESS));
        Assert.Null(farm.GetPrefab(FarmPrefabName.EDIT_FARM));
        // A catalogue whose list was never filled gives null instead of throwing.
        Assert.Null(new UiPrefabs().GetPrefab(UiPrefabName.ITEM_ICON));

        Assert.Equal(Color.white, new ProductionTitleColorSetting().textColor);
        Assert.Null(new ProductionTitleColorSettings().Find(1030000));
        Assert.Equal(new Vector2Int(4, 7), new CameraSetting { defaultGridPos = new Vector2Int(4, 7) }.GetDefaultCameraPos());
    }

    [Fact]
    public void The_holder_hands_out_its_first_catalogue_of_a_type()
    {
        using var driver = HeadlessDriver.Start();
        var holder = new OndraObject("Catalogues").AddComponent<ScriptableObjectManager>();
        var a = new FieldSpriteNames { name = "a" };
        // The wanted type comes second and occurs twice, so the holder has to match by type and
        // then keep list order.
        holder.dataList.AddRange(new DataAsset[] { new CameraSetting(), a, new FieldSpriteNames { name = "b" } });
        Assert.Same(a, holder.GetData<FieldSpriteNames>());
        Assert.Null(holder.GetData<AnimalAnimePrefabs>());
        Assert.Same(holder, ScriptableObjectManager.Instance);
    }

    [Fact]
    public void Effects_and_music_are_catalogues_too()
    {
        using var driver = HeadlessDriver.Start();
        var effects = ScriptableObjectManager.Create().GetData<EffectPrefabs>();
        Assert.NotNull(effects);
        Assert.NotNull(effects.GetPrefab(EffectType.KirakiraSplash));
        Assert.Null(effects.GetPrefab(EffectType.None));

        var parent = new OndraObject("icon") { layer = 6 };
        var effect = effects.CreateEffect(new EffectInitData { effectType = EffectType.KirakiraSplash, parent = parent.transform, sortingOrder = 2 });
        // More than one transform means the effect has children, so the layer check below covers
        // more than the root.
        Assert.True(effect.transform.SelfAndDescendants(true).Count() > 1);
        // The effect takes its parent's layer 6 on its whole tree, not just on its root.
        Assert.All(effect.transform.SelfAndDescendants(true), t => Assert.Equal(6, t.ondraObject.layer));
        Assert.Equal(2, effect.sortingGroup.sortingOrder);

        var main = new BgmSetting { bgmType = BgmType.MAIN };
        var music = new BgmSettings { bgmSettings = new[] { main, new BgmSetting { bgmType = BgmType.MAIN }, new BgmSetting { bgmType = BgmType.TALK } } };
        Assert.Same(main, music.GetSetting(BgmType.MAIN));
        Assert.Null(music.GetSetting(BgmType.EVENT));
        // settingList is the same array as bgmSettings, not a copy.
        Assert.Same(music.bgmSettings, music.settingList);
    }

    [Fact]
    public void A_bundle_effect_template_builds_a_sparkle_playing_its_frames()
    {
        using var driver = HeadlessDriver.Start();
        var bytes = new TestBundles.Builder("internal").Atlas("EffectAtlas", "loop_0", "loop_1", "loop_2")
            .Template("effect_loop", "effect", new() { ["frame_0"] = "EffectAtlas/loop_0", ["frame_1"] = "EffectAtlas/loop_1", ["frame_2"] = "EffectAtlas/loop_2" }, "{\"fps\":10,\"loop\":true}")
            .Bytes();
        var bundle = AssetBundle.LoadFromMemory(bytes, "internal.ab");
        // The builder named "effect" has to be registered before the template is instantiated.
        // Without it the template would be built plainly, with no Effect component to find below.
        Velmor.Util.Ab.BundleTemplateBuilders.Register();
        var parent = new OndraObject("icon") { layer = 5 };
        var go = bundle.LoadAsset<Template>("effect_loop").Instantiate(parent.transform);
        var effect = go.GetComponent<Effect>();
        Assert.True(effect.isLoop);
        var clip = Assert.Single(effect.effectAnimation.animations.clips);
        // The frames play in the order of their keys, frame_0 to frame_2.
        Assert.Equal(new[] { "loop_0", "loop_1", "loop_2" }, clip.frames.Select(f => f.name));
        Assert.Equal(10f, clip.fps);
    }

    [Fact]
    public void An_item_icon_scales_its_sprite_to_the_size_asked_for()
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("icon");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Create(new Texture2D(200, 200));
        var icon = go.AddComponent<SpriteItemIcon>();
        icon.SetSize(100, 50);
        // The scale is the size asked for over the sprite's size: 100 / 200 = 0.5 and 50 / 200 =
        // 0.25.
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0.25f, 1), go.transform.localScale);
        Assert.Equal(new System.Numerics.Vector2(100, 50), icon.GetSize());

        // The icon finds its picture through this component, so it has to exist and hold an atlas
        // before SetItemId is called.
        var sm = new OndraObject("Sprites").AddComponent<SpriteManager>();
        var atlas = new SpriteAtlas("items", new Texture2D(40, 40));
        atlas.Add(new BundleSpriteInfo { name = "item_7", x = 0, y = 0, width = 40, height = 40 }, 1);
        sm.itemSpriteAtlas = new PackageSpriteAtlasHelper { spriteAtlas = atlas, nameFormat = "item_{0}{1}" };
        icon.SetItemId(7);
        Assert.Equal(7, icon.ItemId);
        Assert.Equal("item_7", renderer.sprite.name);
        // The size of 100 by 50 outlives the change of sprite. The new picture is 40 by 40, so the
        // scale becomes 100 / 40 = 2.5 and 50 / 40 = 1.25.
        Assert.Equal(new System.Numerics.Vector3(2.5f, 1.25f, 1), go.transform.localScale);
    }
}
