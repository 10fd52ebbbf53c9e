/*
 * Checks that language pictures, sparkle effects and panels find their sprites in the packaged
 * art, and what they fall back to when a name is unknown. The English master data comes from the
 * base class, and the tests themselves set up the sprite manager or the asset bundles they need.
 * GameInitializer.IsInitialize is static and is changed here, so its value is saved per test and
 * restored on disposal.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Ui;

/// <summary>Interface pieces that take their pictures from the packaged art.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class PackagedArtUiTests : EnglishMasterTests
{
    readonly bool initialised = GameInitializer.IsInitialize;

    public override void Dispose()
    {
        GameInitializer.IsInitialize = initialised;
        base.Dispose();
    }

    /// <summary>
    /// Builds the picture while inactive, so that LangImage already has its resource name when
    /// activation makes it look for a sprite.
    /// </summary>
    static Image LangImageFor(string resourceName, Color designed)
    {
        var go = new OndraObject("Logo");
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.color = designed;
        go.AddComponent<LangImage>().resourceName = resourceName;
        go.SetActive(true);
        return image;
    }

    [Fact]
    public void A_language_picture_shows_the_current_languages_sprite_once_the_game_is_initialised()
    {
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        SpriteManager.Create();
        GameInitializer.IsInitialize = false;
        // Before initialisation no sprite is looked up, even for a name that exists.
        Assert.Null(LangImageFor("btn_ok", grey).sprite);

        GameInitializer.IsInitialize = true;
        var image = LangImageFor("btn_ok", grey);
        // The language suffix is appended to the resource name: "btn_ok" becomes "btn_ok_en".
        Assert.Equal("btn_ok_en", image.sprite.name);
        // The designed grey would tint the picture, so it gives way to white once a sprite is
        // found.
        Assert.Equal(Color.white, image.color);

        var missing = LangImageFor("no_such_picture", grey);
        Assert.Null(missing.sprite);
        Assert.Equal(grey, missing.color);                         // left as designed
    }

    [Fact]
    public void Sparkles_come_from_the_internal_bundle_when_it_is_loaded_and_panels_from_the_interface_atlas()
    {
        // Loads the bundles first, so the catalogue can take the sparkle from there.
        AssetBundleManager.InitInTitleScene();
        var effect = EffectTemplates.Catalogue().CreateEffect(new EffectInitData { effectType = EffectType.KirakiraLoop, sortingOrder = 3 });
        Assert.StartsWith("effect_kirakira_loop", effect.ondraObject.name);
        Assert.True(effect.isLoop);
        Assert.Equal(6, effect.effectAnimation.FrameCount(0));

        var panel = UiFactory.CreatePanel("Panel", null, default, new System.Numerics.Vector2(100, 100), Color.black, "panel_popup");
        Assert.Equal("panel_popup", panel.sprite.name);
        Assert.Equal(Image.Type.Sliced, panel.type);
        // With an unknown sprite name the panel is still created, as a plain area in the given
        // colour.
        var flat = UiFactory.CreatePanel("Flat", null, default, new System.Numerics.Vector2(100, 100), Color.black, "no_such_sprite");
        Assert.Null(flat.sprite);
        Assert.Equal(Color.black, flat.color);
    }
}
