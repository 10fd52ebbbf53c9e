using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// The builders of the packaged bundles' farm templates: "deco" (a decoration of the kind its
/// master row names: field, production facility, wardrobe house or still picture), "purlin" (the
/// wardrobe house), "crop" (a plant), "expansion" (a locked block), "chara" (a farm character's
/// figure), "station" and "train". Each decoration carries its picture under "Locator" with a tap
/// shape and its footprint collider under "TileCollider".
/// </summary>
public static class FarmBundleBuilders
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        BundleTemplates.Register("deco", BuildDeco);
        BundleTemplates.Register("purlin", BuildPurlinPicture);
        BundleTemplates.Register("crop", BuildCrop);
        BundleTemplates.Register("expansion", BuildExpansion);
        BundleTemplates.Register("chara", BuildChara);
        BundleTemplates.Register("costume", BuildCostume);
        BundleTemplates.Register("expansion_anim", BuildExpansionAnim);
        BundleTemplates.Register("station", BuildStation);
        BundleTemplates.Register("train", BuildTrain);
    }

    static int DecoIdOf(BundleTemplateEntry e) => (int)e.GetFloat("decoId", 0);

    static OndraObject BuildDeco(BundleTemplateEntry e)
    {
        int decoId = DecoIdOf(e);
        var row = MasterDataManager.Deco.FindById(decoId);
        var main = e.GetSprite("main");
        if (row != null && row.facilityType == FacilityService.TYPE_FIELD) return BuildField(e, main);
        if (row != null && row.facilityType > 0) return BuildFacility(e, main);
        if (decoId != 0 && decoId == MasterDataManager.Setting.GetIntValue("purlin_deco_id")) return Frame<PurlinDeco>(e, main).root;
        if (row?.linkChara is { Length: > 0 })
            return e.spriteRoles.Any(r => r.StartsWith("link_", StringComparison.Ordinal)) ? BuildLinkAnimation(e, main) : BuildLinkStill(e, main);
        return BuildDecoOf<StillDeco>(e, main);
    }

    /// <summary>A decoration a character sits on: the picture and the seat ("CharacterLocator") under "Locator".</summary>
    static OndraObject BuildLinkStill(BundleTemplateEntry e, Sprite main)
    {
        var (root, deco, picture) = Frame<LinkStillDeco>(e, main);
        deco.decoRenderer = picture;
        deco.characterLocator = Child(deco.spriteLocator.ondraObject, "CharacterLocator").transform;
        return root;
    }

    /// <summary>A decoration a character enters: its picture plays "idle_r" / "idle_l" and the characters' uses "link_r_NAME" / "link_l_NAME".</summary>
    static OndraObject BuildLinkAnimation(BundleTemplateEntry e, Sprite main)
    {
        var (root, _, picture) = Frame<LinkAnimationDeco>(e, main);
        var player = picture.ondraObject.AddComponent<SpriteAnimationPlayer>();
        player.targetRenderer = picture;
        var set = new SpriteAnimationSet { name = e.name };
        foreach (var clip in e.spriteRoles.Where(r => r != "main").Select(r => r.Substring(0, Math.Max(0, r.LastIndexOf('_')))).Where(n => n.Length > 0).Distinct())
        {
            var frames = Velmor.Util.Ab.BundleTemplateBuilders.Frames(e, clip + "_");
            if (frames.Length > 0) set.clips.Add(new SpriteAnimationClip { name = clip, fps = 2, loop = !clip.StartsWith("link_", StringComparison.Ordinal), frames = frames });
        }
        player.animations = set;
        return root;
    }

    /// <summary>A wardrobe-house picture: an animated one when it has "idle_r" frames, else a still one (with its own mirrored picture "flip" when given).</summary>
    static OndraObject BuildPurlinPicture(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.sprite = e.GetSprite("main");
        var idle = Velmor.Util.Ab.BundleTemplateBuilders.Frames(e, "idle_r_");
        if (idle.Length > 0)
        {
            var player = root.AddComponent<SpriteAnimationPlayer>();
            player.targetRenderer = renderer;
            var set = new SpriteAnimationSet { name = e.name };
            set.clips.Add(new SpriteAnimationClip { name = "idle_r", fps = 2, frames = idle });
            var left = Velmor.Util.Ab.BundleTemplateBuilders.Frames(e, "idle_l_");
            if (left.Length > 0) set.clips.Add(new SpriteAnimationClip { name = "idle_l", fps = 2, frames = left });
            player.animations = set;
            renderer.sprite ??= idle[0];
            root.AddComponent<PurlinAnimationRenderer>();
        }
        else
        {
            var still = root.AddComponent<PurlinStillRenderer>();
            still.spriteRenderer = renderer;
            still.flipSprite = e.spriteRoles.Contains("flip") ? e.GetSprite("flip") : null;
        }
        TapShape(root, renderer.sprite);
        return root;
    }

    /// <summary>Root with its drawing-order group, the picture under "Locator" (with a tap shape) and the footprint child.</summary>
    static (OndraObject root, T deco, SpriteRenderer picture) Frame<T>(BundleTemplateEntry e, Sprite sprite, bool group = true) where T : DecoObject, new()
    {
        var root = new OndraObject(e.name);
        if (group) root.AddComponent<SortingGroup>();
        var deco = root.AddComponent<T>();
        var locator = Child(root, DecoObject.LOCATOR_CHILD);
        deco.spriteLocator = locator.transform;
        var pictureObject = Child(locator, "Picture");
        var picture = pictureObject.AddComponent<SpriteRenderer>();
        picture.sprite = sprite;
        TapShape(pictureObject, sprite);
        Child(root, DecoObject.TILE_CHILD).AddComponent<PolygonCollider2D>().isTrigger = true;
        return (root, deco, picture);
    }

    static OndraObject BuildDecoOf<T>(BundleTemplateEntry e, Sprite main) where T : StillDeco, new()
    {
        var (root, deco, picture) = Frame<T>(e, main);
        deco.decoRenderer = picture;
        return root;
    }

    static OndraObject BuildField(BundleTemplateEntry e, Sprite main)
    {
        var (root, crop, picture) = Frame<CropDeco>(e, main, group: false);
        var pictureObject = picture.ondraObject;
        crop.decoGroup = pictureObject.AddComponent<SortingGroup>();
        int size = Math.Max(1, (int)e.GetFloat("size", 2));
        var plant = Child(crop.spriteLocator.ondraObject, "Crop");
        // the plant pictures stand on the footprint's bottom corner, as the field's own picture does
        plant.transform.localPosition = Vector3.Zero;
        plant.AddComponent<SpriteRenderer>();
        crop.cropObject = plant.AddComponent<CropObject>();
        var effect = Child(crop.spriteLocator.ondraObject, "RipeEffect");
        effect.transform.localPosition = new Vector3(0, size * 30 + 20, 0);
        var sparkle = effect.AddComponent<SpriteRenderer>();
        var frames = EffectFrames();
        sparkle.sprite = frames.FirstOrDefault();
        if (frames.Length > 0)
        {
            var anim = effect.AddComponent<Animator>();
            anim.targetRenderer = sparkle;
            anim.states["ripe"] = new SpriteAnimationClip { name = "ripe", fps = 8, loop = true, frames = frames };
            anim.defaultState = "ripe";
        }
        effect.SetActive(false);
        crop.effectAnimObj = effect;
        return root;
    }

    static Sprite[] EffectFrames()
    {
        var atlas = AssetBundleManager.GetSpriteAtlas(AssetBundleManager.AssetBundleName.INTERNAL, "EffectAtlas");
        return atlas == null ? Array.Empty<Sprite>() : Enumerable.Range(0, 6).Select(i => atlas.GetSprite("kirakira_loop_" + i)).Where(s => s != null).ToArray();
    }

    /// <summary>How far (world units) the build-complete balloon's tail comes down over the top of its building's picture.</summary>
    const float BUILD_ICON_OVERLAP = 24f;

    /// <summary>How far (world units) above the top of its building's picture the window of finished goods has its middle.</summary>
    const float GOODS_ABOVE_TOP = 10f;

    static OndraObject BuildFacility(BundleTemplateEntry e, Sprite main)
    {
        var (root, facility, picture) = Frame<FacilityDeco>(e, main);
        facility.decoObj = picture.ondraObject;
        var site = Child(facility.spriteLocator.ondraObject, "BuildSite");
        var siteRenderer = site.AddComponent<SpriteRenderer>();
        siteRenderer.sprite = main;
        siteRenderer.color = new Color(0.62f, 0.52f, 0.4f, 0.9f);
        site.SetActive(false);
        facility.buildSpriteObj = site;
        var icon = Child(root, "BuildCompleteIcon");
        var iconRenderer = icon.AddComponent<SpriteRenderer>();
        // a balloon with a hammer and a tick, its tail on the building's front
        iconRenderer.sprite = Velmor.Ui.UiFactory.UiSprite("farm_build_complete");
        iconRenderer.sortingLayerName = "MoveLayer";
        icon.AddComponent<SortingGroup>().sortingLayerName = "MoveLayer";
        // over the building's roof, clear of the badge painted on its front
        float top = main != null && main.pixelsPerUnit > 0 ? main.rect.height / main.pixelsPerUnit : 160f;
        icon.transform.localPosition = new Vector3(0, Math.Max(160f, top - BUILD_ICON_OVERLAP), 0);
        icon.SetActive(false);
        facility.buildCompleteIcon = icon;
        facility.infoLocator = Child(root, "InfoLocator").transform;
        var icons = Child(root, "ItemIconArea");
        // over the roof's ridge, clear of the badge painted on the building's front
        icons.transform.localPosition = new Vector3(0, Math.Max(Math.Max(1, (int)e.GetFloat("size", 3)) * 60 + 40, top + GOODS_ABOVE_TOP), 0);
        facility.itemIconArea = icons.AddComponent<FacilityItemIconArea>();
        // the little window the finished goods stand in, sized to them (hidden while there are none)
        var window = icons.AddComponent<SpriteRenderer>();
        window.sprite = Velmor.Ui.UiFactory.UiSprite("balloon");
        window.drawMode = SpriteDrawMode.Sliced;
        window.sortingLayerName = "MoveLayer";
        window.sortingOrder = 9;
        window.enabled = false;
        facility.itemIconArea.windowSprite = window;
        return root;
    }

    static OndraObject BuildCrop(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        var r = root.AddComponent<SpriteRenderer>();
        r.sprite = e.GetSprite("stage1");
        var crop = root.AddComponent<CropObject>();
        crop.cropSprite = r;
        return root;
    }

    static OndraObject BuildExpansion(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        root.AddComponent<SortingGroup>();
        var picture = Child(root, "Picture");
        picture.transform.localPosition = new Vector3(0, -ExpansionArea.GRID_SIZE * 30, 0);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.sprite = e.GetSprite("type1");
        TapShape(picture, renderer.sprite);
        Child(root, DecoObject.TILE_CHILD).AddComponent<PolygonCollider2D>().isTrigger = true;
        var sign = Child(root, "Signboard");
        var signRenderer = sign.AddComponent<SpriteRenderer>();
        // the for-sale sign, its post standing in the block's middle (only a block the player can buy now shows one)
        signRenderer.sprite = Velmor.Ui.UiFactory.UiSprite("farm_expansion_sign");
        signRenderer.sortingOrder = 1;
        sign.transform.localPosition = Vector3.Zero;
        sign.SetActive(false);
        var area = root.AddComponent<ExpansionArea>();
        area.signboardObject = sign;
        return root;
    }

    /// <summary>A character's figure: the root's <see cref="RenderTextureCharacter"/>, its costume holder "Costume" and under it the figure's own costume.</summary>
    static OndraObject BuildChara(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        var figure = root.AddComponent<RenderTextureCharacter>();
        figure.characterId = (int)e.GetFloat("characterId", 0);
        var holder = Child(root, "Costume");
        var body = Child(holder, "Body");
        figure.forwardSpriteRoot = Figure(body, e);
        return root;
    }

    /// <summary>A costume: its figure's animations on the root, marked with <see cref="RenderCharacterRoot"/>.</summary>
    static OndraObject BuildCostume(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        Figure(root, e);
        return root;
    }

    /// <summary>The animation player of a figure: one clip per role prefix ("walk_r_0", "walk_r_1" → walk_r); "watering" plays once.</summary>
    static SpriteAnimationPlayer Figure(OndraObject go, BundleTemplateEntry e)
    {
        var renderer = go.AddComponent<SpriteRenderer>();
        var player = go.AddComponent<SpriteAnimationPlayer>();
        player.targetRenderer = renderer;
        var set = new SpriteAnimationSet { name = e.name };
        foreach (var clip in e.spriteRoles.Select(r => r.Substring(0, Math.Max(0, r.LastIndexOf('_')))).Where(n => n.Length > 0).Distinct())
        {
            var frames = Velmor.Util.Ab.BundleTemplateBuilders.Frames(e, clip + "_");
            if (frames.Length > 0) set.clips.Add(new SpriteAnimationClip { name = clip, fps = clip == CharacterUtil.WATERING ? 3 : 6, loop = clip != CharacterUtil.WATERING, frames = frames });
        }
        player.animations = set;
        renderer.sprite = set.clips.FirstOrDefault()?.frames.FirstOrDefault();
        go.AddComponent<RenderCharacterRoot>().animationRoot = player;
        return player;
    }

    /// <summary>
    /// A closed block that brings a character: the block's land (the picture of its type) with the
    /// character standing on it, idling ("idle") or walking on the spot ("walk").
    /// </summary>
    static OndraObject BuildExpansionAnim(BundleTemplateEntry e)
    {
        int charaId = (int)e.GetFloat("characterId", 0);
        var root = new OndraObject(e.name);
        var area = root.AddComponent<ExpansionAnimArea>();
        var land = Child(root, "Land");
        var landRenderer = land.AddComponent<SpriteRenderer>();
        var row = (MasterDataManager.Expansion.data?.Values ?? Enumerable.Empty<Expansion>()).FirstOrDefault(x => x != null && x.unlockChara == charaId);
        landRenderer.sprite = Velmor.Common.SpriteManager.Instance?.GetExpansionSprite(row?.type ?? 1);
        var figure = Child(root, "Chara");
        figure.transform.localPosition = new Vector3(0, ExpansionArea.GRID_SIZE * 30 - 20, 0);
        var renderer = figure.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = 1;
        var player = figure.AddComponent<SpriteAnimationPlayer>();
        player.targetRenderer = renderer;
        var set = new SpriteAnimationSet { name = e.name };
        var idle = e.GetSprite("idle");
        if (idle != null) set.clips.Add(new SpriteAnimationClip { name = "idle", fps = 2, loop = true, frames = new[] { idle } });
        var walk = Velmor.Util.Ab.BundleTemplateBuilders.Frames(e, "walk_");
        if (walk.Length > 0) set.clips.Add(new SpriteAnimationClip { name = "walk", fps = 6, loop = true, frames = walk });
        player.animations = set;
        renderer.sprite = idle ?? walk.FirstOrDefault();
        area.animationSpriteRoot = player;
        return root;
    }

    static OndraObject BuildStation(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        root.AddComponent<SortingGroup>().sortingLayerName = FarmDecoController.DECO_LAYER;
        var picture = Child(root, "Picture");
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.sprite = e.GetSprite("broken");
        TapShape(picture, renderer.sprite);
        var station = root.AddComponent<FarmStation>();
        station.spriteRenderer = renderer;
        string Name(string role) => e.GetSprite(role)?.name ?? ("station_" + role);
        station.statusSpritePair = new List<StationSpriteStatusListPair>
        {
            new() { spriteName = Name("broken"), statusList = { StationStatus.NOT_ENOUGH_LEVEL, StationStatus.LOCKED } },
            new() { spriteName = Name("repairing"), statusList = { StationStatus.REPAIRING } },
            new() { spriteName = Name("ready"), statusList = { StationStatus.REPAIRED, StationStatus.COMPLETED } },
        };
        return root;
    }

    /// <summary>An exclamation bubble (the template of every station, track and car bubble), hidden.</summary>
    internal static FarmStationBubble Bubble(OndraObject parent, Vector3 position)
    {
        var go = Child(parent, "Bubble");
        go.transform.localPosition = position;
        // drawn as one unit over the farm's objects (a car's bubble stands over the station building)
        go.AddComponent<SortingGroup>().sortingLayerName = "MoveLayer";
        // the balloon behind, the exclamation mark (or a reward picture) in the middle of its body
        var balloon = Child(go, "Balloon").AddComponent<SpriteRenderer>();
        balloon.sprite = Velmor.Ui.UiFactory.UiSprite("farm_bubble");
        balloon.sortingLayerName = "MoveLayer";
        var image = Child(go, "Exclamation");
        var r = image.AddComponent<SpriteRenderer>();
        r.sprite = Velmor.Ui.UiFactory.UiSprite("farm_bubble_mark");
        r.sortingLayerName = "MoveLayer";
        r.sortingOrder = 1;
        var bubble = go.AddComponent<FarmStationBubble>();
        bubble.exclamationImage = r;
        go.SetActive(false);
        return bubble;
    }

    static OndraObject BuildTrain(BundleTemplateEntry e)
    {
        var root = new OndraObject(e.name);
        root.AddComponent<SortingGroup>().sortingLayerName = FarmDecoController.DECO_LAYER;
        var my = root.AddComponent<MyFarmTrain>();
        var view = root.AddComponent<FarmTrain>();
        int cars = Math.Max(0, (int)e.GetFloat("cars", 3));
        // along the track (2 : 1 on screen); the train's origin is its resting place at the station
        var along = Vector3.Normalize(new Vector3(2, 1, 0)) * 150f;
        var wheel = e.GetSprite("wheel");
        my.wheels = new List<Sprite> { wheel, wheel, wheel, wheel };
        my.barPositions = Enumerable.Range(0, 12).Select(i => new Vector3(MathF.Cos(i * MathF.PI / 6) * 8, MathF.Sin(i * MathF.PI / 6) * 4, 0)).ToList();
        view.frontImage = Child(root, "Front");
        view.backImage = Child(root, "Back");
        my.frontLocomotive = Locomotive(view.frontImage, "Locomotive", e.GetSprite("locomotive_l"), Vector3.Zero, e, 100);
        my.backLocomotive = Locomotive(view.backImage, "Locomotive", e.GetSprite("locomotive_r"), along * (cars + 1), e, 20);
        for (int i = 0; i < cars; i++)
        {
            var car = Part(root, "Car" + i, e.GetSprite("car_empty_r"));
            car.transform.localPosition = along * (i + 1);
            car.sortingOrder = 10 - i;
            var lid = Part(car.ondraObject, "Lid", e.GetSprite("car_loaded_r"));
            lid.sortingOrder = 11 - i;
            var container = car.ondraObject.AddComponent<FarmTrainContainer>();
            container.lid = lid.ondraObject;
            view.containers.Add(container);
        }
        return root;
    }

    static FarmLocomotive Locomotive(OndraObject parent, string name, Sprite body, Vector3 at, BundleTemplateEntry e, int order)
    {
        var r = Part(parent, name, body);
        r.transform.localPosition = at;
        r.sortingOrder = 12;
        var loco = r.ondraObject.AddComponent<FarmLocomotive>();
        var wheel = e.GetSprite("wheel");
        loco.rearWheel = Part(r.ondraObject, "RearWheel", wheel);
        // the picture stands along the track (up to the right at 1 : 2): a wheel further right stands higher
        loco.rearWheel.transform.localPosition = new Vector3(-30, -7, 0);
        loco.rearWheel.sortingOrder = 13;
        loco.frontWheel = Part(r.ondraObject, "FrontWheel", wheel);
        loco.frontWheel.transform.localPosition = new Vector3(30, 23, 0);
        loco.frontWheel.sortingOrder = 13;
        loco.bar = Child(r.ondraObject, "Bar").transform;
        var vapour = r.ondraObject.AddComponent<FarmVaporCreator>();
        var puff = Part(r.ondraObject, "Vapour", e.GetSprite("vapour_2") ?? e.GetSprite("vapour_0"));
        puff.transform.localPosition = new Vector3(23, 101, 0);
        puff.sortingOrder = order;
        puff.ondraObject.SetActive(false);
        vapour.vapor = puff;
        return loco;
    }

    static SpriteRenderer Part(OndraObject parent, string name, Sprite sprite)
    {
        var go = Child(parent, name);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        return r;
    }

    /// <summary>A tap shape covering the picture's rectangle.</summary>
    static void TapShape(OndraObject go, Sprite sprite)
    {
        var c = go.AddComponent<PolygonCollider2D>();
        c.isTrigger = true;
        if (sprite != null) c.points = DecoObject.SpriteRect(sprite);
    }

    static OndraObject Child(OndraObject parent, string name)
    {
        var go = new OndraObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
