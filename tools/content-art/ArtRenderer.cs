/*
 * Runs one long pass that turns the master tables into named pictures and hands them to output
 * folders. RenderAll loads the model, opens one folder for the package and one for each bundle
 * stem, then works section by section: it fills a Sheet with sprites, gives the sheet to a folder
 * as an atlas, and writes templates whose references are "atlas/sprite" strings that must match
 * the names used in the sheet. The decoration pictures are kept in decoPics, and the recipe cards,
 * closed pens and profile icons read them, so the decoration section has to run first. The folders
 * are finished after the last section. The small methods below supply help emoji, profile icons,
 * costume thumbnails and title colours.
 */
using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// Draws every picture the game looks up, from the master tables, into content/Art: the
/// packaged atlases and sprites (Package/) and the sources of the four bundles (Bundles/stem/).
/// The names written here are the ones the game's sprite sources format (see content/Art/README.md).
/// </summary>
public static class ArtRenderer
{
    /// <summary>
    /// Pads with zeros to five digits, so 7 becomes "00007"; a longer number is kept whole. The
    /// character atlases and prefabs use this form, while character icons use the plain id.
    /// </summary>
    static string D5(int id) => id.ToString("D5");

    /// <summary>
    /// The order of the sections matters where one reads what an earlier one drew: decorations come
    /// before recipes, facilities and profile icons, and the character loop draws the frames that
    /// the expansion animations refer to.
    /// </summary>
    public static void RenderAll(string repo)
    {
        // Painter is set up before the model is loaded and before the first picture is drawn.
        Painter.Init(repo);
        var m = ArtModel.Load(repo);
        var art = Path.Combine(repo, "content", "Art");
        var package = new OutputFolder(Path.Combine(art, "Package"), "package", false);
        var bundles = new Dictionary<string, OutputFolder>();
        // The bundle list decides which stems exist. The code below looks up "internal", "deco",
        // "costume" and "profile_icon" by name, and the dictionary throws if one of them is
        // missing from that list.
        foreach (var (stem, _) in BundlePacker.Bundles) bundles[stem] = new OutputFolder(Path.Combine(art, "Bundles", stem), stem, true);
        var intern = bundles["internal"];

        // ---------------------------------------------------------------- items and rewards (package)
        var itemPics = m.items.ToDictionary(i => i.id, i => Icons.ItemPicture(i));
        var items = new Sheet("ItemAtlas");
        foreach (var i in m.items)
        {
            // The picture is drawn once for each item and serves both entries, the second one
            // greyed under the same name plus "_off". Two items with the same id would already
            // have stopped the run in ToDictionary.
            items.Add("item_" + i.id, itemPics[i.id]);
            items.Add("item_" + i.id + "_off", Greyed(itemPics[i.id]));
        }
        package.Atlas(items);
        var boxes = new Sheet("BoxAtlas");
        foreach (var b in m.boxes) boxes.Add("box_" + b, Icons.Box(b));
        package.Atlas(boxes);
        // Badges are made for the union of the rarities that recipes use and those Icons knows, so
        // a rarity found in just one of the two still gets its sprite. Sorting keeps the order in
        // the sheet independent of the table order.
        var rarity = new Sheet("RarityAtlas");
        // a normal piece carries no badge (its "N" read as a new mark): only rare and above stand out
        foreach (var r in m.recipes.Select(r => r.rarity).Concat(Icons.Rarity.Keys).Distinct().Where(r => r > Icons.NORMAL_RARITY).OrderBy(r => r)) rarity.Add("rarity_" + r, Icons.RarityBadge(r));
        package.Atlas(rarity);

        package.Sprite("title_keyart", new Pic(Scenes.KeyArt()));
        // the level-up's rays at the size a 21:9 window shows them, turning and swelling
        package.Sprite("levelup_rays", Guides.Rays(1400));
        package.Sprite("coin", new Pic(Icons.Sticker("coin")));
        package.Sprite("coin_outline", new Pic(Icons.Sticker("coin", outline: 9)));
        package.Sprite("jewel", new Pic(Icons.Sticker("gem-stone")));
        package.Sprite("jewel_outline", new Pic(Icons.Sticker("gem-stone", outline: 9)));
        package.Sprite("xp", new Pic(Icons.Xp()));
        package.Sprite("storage", new Pic(Icons.Storage()));
        package.Sprite("video", new Pic(Icons.Sticker("clapper-board")));
        package.Sprite("present", new Pic(Icons.Sticker("wrapped-gift")));
        // the jewel packs' pictures, from the least to the most, and the starter pack's own
        package.Sprite("pack_handful", new Pic(Icons.JewelHandful()));
        package.Sprite("pack_pile", new Pic(Icons.JewelPile()));
        package.Sprite("pack_chest", new Pic(Icons.JewelChest()));
        package.Sprite("pack_starter", new Pic(Icons.StarterPack()));
        // the desktop video's chest, at the size its player shows it
        package.Sprite("video_chest", new Pic(Icons.JewelChest(224)));
        package.Sprite("loot_recipe", new Pic(Icons.LootCard("scroll")));
        package.Sprite("loot_costume", new Pic(Icons.LootCard("womans-clothes")));
        package.Sprite("nickname_temp", new Pic(Icons.NicknameBanner()));
        package.Sprite("event_point", new Pic(Icons.EventPoint()));

        // ---------------------------------------------------------------- decorations
        var decoPics = new Dictionary<int, Pic>();
        // Each sheet's key equals its own name, because the loop below uses the same string both
        // to pick the sheet and to build the references.
        var sheets = new Dictionary<string, Sheet>
        {
            ["InternalDecoAtlas"] = new("InternalDecoAtlas"), ["InternalDecoThumbAtlas"] = new("InternalDecoThumbAtlas"),
            ["DecoAtlas"] = new("DecoAtlas"), ["DecoThumbAtlas"] = new("DecoThumbAtlas"),
        };
        foreach (var d in m.decos)
        {
            var pic = Decorations.Picture(m, d);
            // Kept for later sections, which make their own thumbnails from this picture instead
            // of drawing the decoration again.
            decoPics[d.id] = pic;
            // The flag internalAb picks the two sheets here and the template's bundle at the end
            // of the loop. The three choices have to agree, so that a template lands in the same
            // bundle as the atlas it refers to.
            string atlas = d.internalAb ? "InternalDecoAtlas" : "DecoAtlas", thumbs = d.internalAb ? "InternalDecoThumbAtlas" : "DecoThumbAtlas";
            // A reference maps a role to "atlas/sprite". An internal decoration 1010000 gets main
            // = "InternalDecoAtlas/deco_1010000", which must equal the sheet's name and the name
            // given to Add.
            var refs = new Dictionary<string, string> { ["main"] = atlas + "/deco_" + d.id };
            sheets[atlas].Add("deco_" + d.id, pic);
            // The flipped view is drawn by a second call to Picture, not mirrored from the first,
            // and is added only where the table asks for it.
            if (d.flipImage)
            {
                sheets[atlas].Add("deco_" + d.id + "_flip", Decorations.Picture(m, d, true));
                refs["flip"] = atlas + "/deco_" + d.id + "_flip";
            }
            // This id is the crop field. It gets one extra sprite for each growth state, such as
            // deco_1010000_sown, and the endings match the "_" names written later to
            // FieldSpriteNames.
            if (d.id == 1010000)
                foreach (var state in FieldStates)
                {
                    sheets[atlas].Add("deco_" + d.id + "_" + state, Farm.Field(state));
                    refs[state] = atlas + "/deco_" + d.id + "_" + state;
                }
            if (d.id == Decorations.HammockId)
            {
                // the hammock swaying empty, and with each character that may lie in it: 16 frames of
                // two pictures at 2 a second, so one play of a use lasts 8 seconds
                string stem = atlas + "/deco_" + d.id;
                // Mirroring the image moves the pivot to the other side, so the x share becomes 1
                // - pivotX: 0.3 turns into 0.7. Without that the hammock would jump sideways when
                // it turns; the y share is unaffected.
                sheets[atlas].Add("deco_" + d.id + "_idle_l", new Pic(Flipped(pic.image), 1 - pic.pivotX, pic.pivotY));
                // Facing right and empty looks the same as the decoration at rest, so this role
                // points at the main sprite and no second copy is stored.
                refs["idle_r_0"] = stem;
                refs["idle_l_0"] = stem + "_idle_l";
                foreach (var (charaId, name) in Decorations.HammockUsers)
                    for (int f = 0; f < 2; f++)
                    {
                        // Drawn once for each user and phase; the left-facing sprite below is
                        // mirrored from it, again with its pivot turned round.
                        var used = Decorations.HammockInUse(d.size, People.LookOf(charaId), f);
                        sheets[atlas].Add($"deco_{d.id}_link_r_{name}_{f}", used);
                        sheets[atlas].Add($"deco_{d.id}_link_l_{name}_{f}", new Pic(Flipped(used.image), 1 - used.pivotX, used.pivotY));
                        // Spreads two drawn pictures over 16 frame roles: f = 0 fills 0, 2, ... 14
                        // and f = 1 fills 1, 3, ... 15. The sheet holds two sprites for each side
                        // and user, while the template still lists a full run of frames.
                        for (int k = f; k < 16; k += 2)
                        {
                            refs[$"link_r_{name}_{k}"] = $"{stem}_link_r_{name}_{f}";
                            refs[$"link_l_{name}_{k}"] = $"{stem}_link_l_{name}_{f}";
                        }
                    }
            }
            // Made from the unflipped picture, then stored in colour and greyed under the "_off"
            // name.
            var thumb = Decorations.Thumb(pic);
            sheets[thumbs].Add("deco_thumb_" + d.id, thumb);
            sheets[thumbs].Add("deco_thumb_" + d.id + "_off", Greyed(thumb));
            // Written at the end of the loop body, once the optional flip, field and hammock roles
            // have been added to refs.
            bundles[d.internalAb ? "internal" : "deco"].Template("deco_prefab_" + d.id, "deco", refs, new { decoId = d.id, size = d.size, layer = d.layer });
        }
        // The sheets are handed over only after the loop, since decorations of both kinds come
        // mixed in the table and any of them may still add sprites.
        intern.Atlas(sheets["InternalDecoAtlas"]);
        intern.Atlas(sheets["InternalDecoThumbAtlas"]);
        bundles["deco"].Atlas(sheets["DecoAtlas"]);
        bundles["deco"].Atlas(sheets["DecoThumbAtlas"]);
        // Both farmhouse templates are skipped when the table gives id 0 or names a decoration
        // that does not exist.
        if (m.purlinDecoId != 0 && m.DecoById(m.purlinDecoId) is { } purlin)
        {
            // The first state draws nothing new: it points at the sprite the decoration loop
            // stored, so it repeats that loop's choice of atlas. The second state has a picture
            // and an atlas of its own.
            intern.Template("purlin_prefab_0", "purlin", new() { ["main"] = (purlin.internalAb ? "InternalDecoAtlas" : "DecoAtlas") + "/deco_" + purlin.id }, new { decoId = purlin.id, size = purlin.size });
            // the farmhouse once the opening is over: red roof and flower boxes
            var grown = new Sheet("PurlinAtlas");
            grown.Add("purlin_1", Decorations.Farmhouse(purlin.size, 1));
            intern.Atlas(grown);
            intern.Template("purlin_prefab_1", "purlin", new() { ["main"] = "PurlinAtlas/purlin_1" }, new { decoId = purlin.id, size = purlin.size });
        }

        // recipes: a plan card with the first decoration the plan builds
        var recipes = new Sheet("RecipeThumbAtlas");
        foreach (var r in m.recipes)
        {
            // Several decorations may share a recipe; the lowest id wins, whatever the table
            // order. A recipe that builds nothing gives null here and a card without a thumbnail.
            var built = m.decos.Where(d => d.recipeId == r.id).OrderBy(d => d.id).FirstOrDefault();
            // The lookup cannot miss, because built comes from m.decos and the loop above has
            // stored a picture for each of those.
            var thumb = built != null ? Decorations.Thumb(decoPics[built.id], 96) : null;
            var card = Icons.RecipeCard(thumb, r.rarity);
            recipes.Add("recipe_" + r.id, card);
            recipes.Add("recipe_" + r.id + "_off", Greyed(card));
        }
        package.Atlas(recipes);

        // ---------------------------------------------------------------- crops and fields
        var crops = new Sheet("CropAtlas");
        // One list collects the entries of the whole crop loop and is written once after it.
        var fieldNames = new List<object>();
        foreach (var crop in m.Crops)
        {
            var refs = new Dictionary<string, string>();
            // Stages count from 1, but FieldStates counts from 0, hence stage - 1 below: stage 1
            // gives "_sown" and stage 3 "_ripe". The limit 3 must stay equal to the length of
            // FieldStates and to the stages value in the template.
            for (int stage = 1; stage <= 3; stage++)
            {
                crops.Add("crop_" + crop.id + "_" + stage, Farm.Crop(crop, stage));
                refs["stage" + stage] = "CropAtlas/crop_" + crop.id + "_" + stage;
                fieldNames.Add(new { cropId = crop.id, index = stage, name = "_" + FieldStates[stage - 1] });
            }
            intern.Template("crop_prefab_" + crop.id, "crop", refs, new { cropId = crop.id, stages = 3 });
        }
        intern.Atlas(crops);
        intern.Data("FieldSpriteNames", new { nameList = fieldNames });

        // ---------------------------------------------------------------- land, tiles, station, trains, effects
        var expansion = new Sheet("ExpansionAtlas");
        // A single template covers the whole set of expansion types, so its references are
        // gathered over the loop, keyed "type" plus the number.
        var expRefs = new Dictionary<string, string>();
        foreach (var t in m.expansionTypes)
        {
            expansion.Add("expansion_" + t, Farm.Expansion(t));
            expRefs["type" + t] = "ExpansionAtlas/expansion_" + t;
        }
        intern.Atlas(expansion);
        intern.Template("expansion_prefab", "expansion", expRefs, new { blockSize = 5 });

        var tiles = new Sheet("TileAtlas");
        // Even variants take the lighter green and odd ones the darker, so the four grass tiles
        // are two shades with two variants each; v also goes to Tile as its last argument.
        for (int v = 0; v < 4; v++) tiles.Add("tile_grass_" + v, Farm.Tile(Hex(v % 2 == 0 ? "#9ccc65" : "#94c45c"), Hex("#6b9b37"), v));
        tiles.Add("tile_soil", Farm.Tile(Hex("#a77b4f"), Hex("#7a5234"), 9));
        tiles.Add("tile_locked", Farm.Tile(Hex("#7f9a5c"), Hex("#566b3a"), 11));
        tiles.Add("tile_water", Farm.Tile(Hex("#4fc3f7"), Hex("#0288d1"), 13));
        tiles.Add("tile_select_ok", Farm.TileOutline(Hex("#43ff6a")));
        tiles.Add("tile_select_ng", Farm.TileOutline(Hex("#ff4040")));
        tiles.Add("tile_select", Farm.TileOutline(Hex("#ffffff")));
        intern.Atlas(tiles);

        var station = new Sheet("StationAtlas");
        foreach (var state in new[] { "broken", "repairing", "ready" }) station.Add("station_" + state, Scenes.Station(state));
        foreach (var dir in new[] { "r", "l" })
        {
            // The flag passed to Train is true for the left-facing picture, which matches the "_l"
            // ending of the sprite name.
            station.Add("train_locomotive_" + dir, Scenes.Train("locomotive", dir == "l"));
            station.Add("train_car_empty_" + dir, Scenes.Train("car_empty", dir == "l"));
            station.Add("train_car_loaded_" + dir, Scenes.Train("car_loaded", dir == "l"));
        }
        station.Add("train_wheel", Scenes.Wheel());
        for (int i = 0; i < 4; i++) station.Add("train_vapour_" + i, Scenes.Vapour(i));
        foreach (var k in new[] { "straight", "straight_y", "end" }) station.Add("rail_" + k, Scenes.Rail(k));
        station.Add("rail_track", Scenes.TrackPiece());
        // the farm's station tracks: one-tile pieces up the grid's y axis (the last with its buffer stop),
        // two-tile pieces along x, and the three bends of the station's curve (radius in half tiles)
        station.Add("rail_y", Scenes.StationTrack("y", 1));
        station.Add("rail_y_end", Scenes.StationTrack("y", 1, buffer: true));
        station.Add("rail_x", Scenes.StationTrack("x", 2));
        // The name keeps whole half tiles while the drawing gets tiles: 12, 15 and 18 become radii
        // of 6, 7.5 and 9. The division must stay in floating point, since whole numbers would
        // turn 15 / 2 into 7.
        foreach (var halves in new[] { 12, 15, 18 }) station.Add("rail_curve_" + halves, Scenes.StationCurve(halves / 2f));
        intern.Atlas(station);
        intern.Template("station_prefab", "station", new() { ["broken"] = "StationAtlas/station_broken", ["repairing"] = "StationAtlas/station_repairing", ["ready"] = "StationAtlas/station_ready" }, new { size = 4 });
        var trainRefs = new Dictionary<string, string>();
        // The roles are the sprite names without "train_", so this list must follow the names
        // added to the station sheet above: a rename or a new vapour frame has to be made in both
        // places.
        foreach (var n in new[] { "locomotive_r", "locomotive_l", "car_empty_r", "car_empty_l", "car_loaded_r", "car_loaded_l", "wheel", "vapour_0", "vapour_1", "vapour_2", "vapour_3" }) trainRefs[n] = "StationAtlas/train_" + n;
        intern.Template("train_prefab", "train", trainRefs, new { cars = 3 });

        var effects = new Sheet("EffectAtlas");
        // The flag decides both the drawing and the playback: a burst plays once and the other
        // effect loops. Six frames at 12 a second make one pass last half a second.
        foreach (var (name, burst) in new[] { ("kirakira_loop", false), ("kirakira_splash", true) })
        {
            var refs = new Dictionary<string, string>();
            for (int f = 0; f < 6; f++)
            {
                effects.Add(name + "_" + f, Scenes.Sparkle(burst, f, 6));
                refs["frame_" + f] = "EffectAtlas/" + name + "_" + f;
            }
            intern.Template("effect_" + name, "effect", refs, new { fps = 12, loop = !burst });
        }
        intern.Atlas(effects);
        Openings.Render(intern, m.boxes);

        // ---------------------------------------------------------------- facilities: backgrounds, feed, closed pens, title colours
        var bait = new Sheet("AnimalBaitAtlas");
        var closed = new Sheet("AnimalClosedAtlas");
        var titleColors = new List<object>();
        // Types 3 and 4 both get a production background and a title colour. Only type 3 goes past
        // the continue below, to the feed, the closed pen and the working animal.
        foreach (var d in m.decos.Where(d => d.facilityType is 3 or 4))
        {
            // The first item that names this facility stands for its produce. If there is none,
            // product is null, the background gets no emoji and the trough is drawn without feed.
            var product = m.items.FirstOrDefault(i => i.decoId == d.id);
            string productEmoji = product != null && Icons.ItemEmoji.TryGetValue(product.id, out var pe) ? pe : null;
            intern.Sprite("production_bg_" + d.id, new Pic(Scenes.ProductionBackground(d, productEmoji)));
            var (wall, roof, sign) = Decorations.BuildingLook(d);
            // Takes the roof colour from the building's look, so the title follows the building as
            // it is drawn.
            var title = TitleShade(Hex(roof));
            // Channels are stored as shares from 0 to 1, so 255 becomes 1; the last value is full
            // opacity.
            titleColors.Add(new { decoId = d.id, textColor = new[] { title.Red / 255f, title.Green / 255f, title.Blue / 255f, 1f } });
            if (d.facilityType != 3) continue;
            // The feed is the item that the product's first material points to; null when there is
            // no product or no item with that id.
            var feed = product != null ? m.items.FirstOrDefault(i => i.id == product.material1Id) : null;
            bait.Add("animal_bait_" + d.id, Draw(128, 128, c =>
            {
                // Painted from back to front: the trough, then the feed over it, then the rim,
                // which hides the band of the feed between y 68 and 84. Changing the order would
                // put the feed in front of the rim.
                using (var trough = Gradient(new SKPoint(0, 70), new SKPoint(0, 118), Hex("#a1662f"), Hex("#6d4422"))) c.DrawRoundRect(new SKRect(10, 72, 118, 116), 12, 12, trough);
                if (feed != null)
                {
                    using var f = Icons.ItemPicture(feed, 84);
                    DrawScaled(c, f, new SKRect(22, 16, 106, 100));
                }
                using (var rim = Fill(Hex("#c8874f"))) c.DrawRoundRect(new SKRect(6, 68, 122, 84), 8, 8, rim);
            }));
            closed.Add("animal_closed_" + d.id, Draw(160, 160, c =>
            {
                // The pen's own decoration picture, made into a 160 thumbnail to fill the tile and
                // greyed. It comes from decoPics, which the decoration loop has already filled.
                using var g = Greyed(Decorations.Thumb(decoPics[d.id], 160));
                c.DrawBitmap(g, 0, 0, SKSamplingOptions.Default, null);
                using var lk = Icons.Sticker("locked", 72);
                // Offset 44 centres a lock of size 72 on the tile: 44 + 72 + 44 = 160.
                c.DrawBitmap(lk, 44, 44, SKSamplingOptions.Default, null);
            }));
            // the animal at work on its production screen
            var animal = sign switch { "cow-face" => "cow", "pig-face" => "pig", _ => sign };
            var frames = new Sheet("AnimalAnime" + d.id + "Atlas");
            var frameRefs = new Dictionary<string, string>();
            // Four frames make the loop: standing, raised, squashed, raised. At 6 a second it
            // takes two thirds of a second.
            for (int f = 0; f < 4; f++)
            {
                frames.Add("anime_" + f, new Pic(Draw(200, 200, c =>
                {
                    GroundShadow(c, 100, 180, 150, 36);
                    // The y axis points down, so -6 lifts the animal on frames 1 and 3. The shadow
                    // is drawn before this and stays put.
                    float bob = f % 2 == 1 ? -6 : 0;
                    c.Save();
                    // Frame 2 is pressed to 97% of its height around y = 190, the bottom edge of
                    // the animal's box. The feet therefore stay in place while the top edge sinks
                    // from 20 to about 25.
                    c.Scale(1, f == 2 ? 0.97f : 1, 100, 190);
                    DrawEmoji(c, animal, new SKRect(20, 20 + bob, 180, 190 + bob));
                    c.Restore();
                }), 0.5f, 0.08f));
                frameRefs["frame_" + f] = "AnimalAnime" + d.id + "Atlas/anime_" + f;
            }
            intern.Atlas(frames);
            intern.Template("animal_anime_prefab_" + d.id, "animal_anime", frameRefs, new { decoId = d.id, fps = 6 });
        }
        package.Atlas(bait);
        package.Atlas(closed);
        intern.Data("ProductionTitleColorSettings", new { colorSettingList = titleColors });
        intern.Data("CameraSetting", new { defaultGridPos = new[] { 47, 47 } });

        // ---------------------------------------------------------------- characters and costumes
        var internalSettings = new List<object>();
        var costumeSettings = new List<object>();
        foreach (var ch in m.charas)
        {
            // The character's deco flag picks the bundle for its atlas and template, and further
            // down the matching settings list, so a character's settings end up in the same bundle
            // as its pictures.
            var stem = ch.deco ? "costume" : "internal";
            var atlasName = "Chara" + D5(ch.id) + "Atlas";
            var sheet = new Sheet(atlasName, People.FigureDetail);
            var refs = new Dictionary<string, string>();
            foreach (var (name, pic) in People.Frames(People.LookOf(ch.id)))
            {
                sheet.Add(name, pic);
                // The frame's own name is the role, so renaming a frame in People changes the
                // template too. The expansion templates below spell out some of these names by
                // hand.
                refs[name] = atlasName + "/" + name;
            }
            bundles[stem].Atlas(sheet);
            bundles[stem].Template("chara_prefab_" + D5(ch.id), "chara", refs, new { characterId = ch.id });
            var setting = new { characterId = ch.id, characterOffset = 0, characterColliderOffset = People.ColliderOffset, characterClliderSize = People.ColliderSize };
            (ch.deco ? costumeSettings : internalSettings).Add(setting);
        }
        intern.Data("InternalCharacterSettings", new { charaSettings = internalSettings });
        bundles["costume"].Data("CharacterSettings", new { charaSettings = costumeSettings });

        var costumeThumbs = new Sheet("CostumeThumbAtlas");
        foreach (var cos in m.costumes)
        {
            var look = People.CostumeLook(cos.groupId, cos.charaId);
            // Costumes of group 1 keep their figures in the internal bundle and other groups in
            // the costume bundle. The thumbnails are not split this way: they share one atlas in
            // the costume bundle.
            var stem = cos.groupId == 1 ? "internal" : "costume";
            var atlasName = "Costume" + cos.id + "Atlas";
            var sheet = new Sheet(atlasName, People.FigureDetail);
            var refs = new Dictionary<string, string>();
            foreach (var (name, pic) in People.Frames(look))
            {
                sheet.Add(name, pic);
                refs[name] = atlasName + "/" + name;
            }
            bundles[stem].Atlas(sheet);
            bundles[stem].Template("costume_prefab_" + cos.id, "costume", refs, new { costumeId = cos.id, characterId = cos.charaId });
            costumeThumbs.Add("costume_thumb_" + cos.id, CostumeThumb(look, cos.groupId));
        }
        bundles["costume"].Atlas(costumeThumbs);
        foreach (var chara in m.expansionCharas)
        {
            var atlasName = "Chara" + D5(chara) + "Atlas";
            var owner = m.charas.FirstOrDefault(c => c.id == chara);
            // These templates go to the internal bundle and reuse the character's atlas. A
            // character marked deco has its atlas in the costume bundle, so it is passed over, as
            // is an id with no character.
            if (owner == null || owner.deco) continue;
            // No picture is drawn here: the template points at four left-facing walk frames and
            // one right-facing idle frame that the character loop has already stored.
            intern.Template("expansion_anim_prefab_" + chara, "expansion_anim",
                new() { ["walk_0"] = atlasName + "/walk_l_0", ["walk_1"] = atlasName + "/walk_l_1", ["walk_2"] = atlasName + "/walk_l_2", ["walk_3"] = atlasName + "/walk_l_3", ["idle"] = atlasName + "/idle_r_0" },
                new { characterId = chara });
        }

        var commonIcons = new Sheet("CommonCharaIconAtlas");
        var talkIcons = new Sheet("TalkCharaIconAtlas");
        foreach (var ch in m.charas)
        {
            commonIcons.Add("chara_icon_" + ch.id, People.Portrait(ch.id, 112));
            talkIcons.Add("talk_chara_" + ch.id, People.TalkPortrait(ch.id, 144));
        }
        package.Atlas(commonIcons);
        package.Atlas(talkIcons);

        var bookThumbs = new Sheet("CharaBookThumbAtlas");
        var book = new Sheet("CharaBookAtlas");
        foreach (var id in m.charaBooks)
        {
            var thumb = People.BookCard(id, 128, 160, true);
            bookThumbs.Add("chara_book_thumb_" + id, thumb);
            // The "_off" card is drawn again as a silhouette, not greyed like the item, recipe and
            // decoration pictures.
            bookThumbs.Add("chara_book_thumb_" + id + "_off", People.BookCard(id, 128, 160, true, silhouette: true));
            // the page shows the card at most 360 units high: drawn for a 1920 x 1080 window
            book.Add("chara_book_" + id, People.BookCard(id, 480, 600, false));
        }
        package.Atlas(bookThumbs);
        package.Atlas(book);
        foreach (var image in m.talkImages) intern.Sprite("chara_talk_" + image, new Pic(Scenes.TalkBackground(image)));

        // ---------------------------------------------------------------- profile icons
        var defaultIcons = new Sheet("InternalProfileIconAtlas");
        var otherIcons = new Sheet("ProfileIconAtlas");
        // Default icons go to the internal bundle and the others to their own. The call needs
        // decoPics, because two of the icons show a decoration.
        foreach (var icon in m.icons) (icon.isDefault ? defaultIcons : otherIcons).Add("profile_icon_" + icon.id, ProfileIcon(icon.id, decoPics));
        intern.Atlas(defaultIcons);
        bundles["profile_icon"].Atlas(otherIcons);

        // ---------------------------------------------------------------- interface, languages, help, events
        package.Atlas(Interface.UiAtlas());
        var uiLang = new Sheet("UiLangAtlas");
        // Each label is drawn once for each language under its name plus the language code. The
        // tests name "ja" and "zh_tw"; any other code takes the English text, so a new language
        // would show English until it gets a branch here.
        foreach (var (name, ja, en, zh, style) in Interface.LangLabels)
            foreach (var lang in ArtModel.Langs)
                uiLang.Add(name + "_" + lang, Interface.Label(lang == "ja" ? ja : lang == "zh_tw" ? zh : en, lang, style));
        package.Atlas(uiLang);
        foreach (var lang in ArtModel.Langs)
            intern.Sprite("login_bonus_header_" + lang, new Pic(Scenes.LoginBonusHeader(lang == "ja" ? "ログインボーナス" : lang == "zh_tw" ? "登入獎勵" : "Daily Bonus", lang)));
        foreach (var group in m.helps.GroupBy(h => h.groupId).OrderBy(g => g.Key))
            foreach (var lang in ArtModel.Langs)
            {
                // Each help group has one atlas for each language, for example UserHelp1Atlas_ja.
                // The sprite is named after the page's image, while its emoji are looked up by the
                // page's id.
                var sheet = new Sheet("UserHelp" + group.Key + "Atlas_" + lang);
                foreach (var h in group) sheet.Add("image_help_" + h.image + "_" + lang, Scenes.HelpPage(HelpEmoji(h.id)));
                intern.Atlas(sheet);
            }
        var evIcons = new Sheet("VisitorEventIconAtlas");
        var evButtons = new Sheet("VisitorEventButtonAtlas");
        foreach (var (id, _) in m.visitorEvents)
            foreach (var lang in ArtModel.Langs)
            {
                foreach (var state in new[] { "now", "done" }) evIcons.Add("visitor_event_icon_" + id + "_" + state + "_" + lang, Interface.EventIcon("red-paper-lantern", state, lang));
                // The empty suffix gives the plain button: event 5 yields
                // visitor_event_button_5_ja beside visitor_event_button_5_now_ja. The state always
                // stands before the language.
                foreach (var suffix in new[] { "", "_now", "_wait", "_result" }) evButtons.Add("visitor_event_button_" + id + suffix + "_" + lang, Interface.EventButton("red-paper-lantern", suffix, lang));
            }
        package.Atlas(evIcons);
        package.Atlas(evButtons);
        var ranks = new Sheet("VisitorEventRankAtlas");
        var trophies = new Sheet("EventTrophyAtlas");
        for (int rank = 1; rank <= RankCount; rank++)
        {
            // Rank pictures depend on the language and trophies do not, so each rank adds one
            // picture for each language but a single trophy.
            foreach (var lang in ArtModel.Langs) ranks.Add("visitor_event_rank_" + rank + "_" + lang, Interface.EventRank(rank, lang));
            trophies.Add("event_trophy_" + rank, Interface.Trophy(rank));
        }
        package.Atlas(ranks);
        package.Atlas(trophies);

        package.Finish();
        // Package and bundles are finished only after the last section has handed in its sheets,
        // templates and data, so new drawing code belongs above these calls.
        foreach (var b in bundles.Values) b.Finish();
        Console.WriteLine("content-art: art drawn for " + m.items.Count + " items, " + m.decos.Count + " decorations, " + m.charas.Count + " characters, " + m.costumes.Count + " costumes");
    }

    /// <summary>
    /// Ranks run from 1 up to and including this number, so it sets how many rank and trophy
    /// pictures are made.
    /// </summary>
    public const int RankCount = 10;

    /// <summary>Field pictures by growth stage 1..3 (the field-sprite names are "_" + these).</summary>
    public static readonly string[] FieldStates = { "sown", "grow", "ripe" };

    /// <summary>
    /// Emoji for each help page, keyed by the page's id and passed to HelpPage in this order; an
    /// entry may repeat an emoji, as 42 does.
    /// </summary>
    static readonly Dictionary<int, string[]> Help = new()
    {
        [11] = new[] { "seedling", "sheaf-of-rice" }, [12] = new[] { "sheaf-of-rice", "coin" }, [13] = new[] { "coin", "seedling" },
        [21] = new[] { "cow", "glass-of-milk" }, [22] = new[] { "egg", "package" }, [31] = new[] { "glass-of-milk", "butter" },
        [32] = new[] { "hourglass-not-done", "bread", "cheese-wedge" }, [41] = new[] { "scroll", "fountain" }, [42] = new[] { "scroll", "scroll", "sparkles" },
        [51] = new[] { "hammer", "locomotive" }, [52] = new[] { "package", "locomotive", "wrapped-gift" }, [61] = new[] { "package", "coin" },
        [71] = new[] { "package", "hammer" }, [81] = new[] { "scroll", "evergreen-tree" }, [91] = new[] { "red-paper-lantern", "star" }, [92] = new[] { "star", "trophy" },
    };

    /// <summary>
    /// A page without an entry gets a lone "sparkles", so a new help row still draws before it is
    /// listed above.
    /// </summary>
    static string[] HelpEmoji(int id) => Help.TryGetValue(id, out var e) ? e : new[] { "sparkles" };

    /// <summary>
    /// Together with IconChara and the two decoration icons, 10 and 12, these ids cover 1 to 17
    /// once each. An id found in none of them is drawn with "sparkles".
    /// </summary>
    static readonly Dictionary<int, string> IconEmoji = new()
    {
        [3] = "sunflower", [4] = "cow-face", [5] = "chicken", [6] = "womans-hat", [7] = "red-apple", [8] = "bucket", [9] = "tractor",
        [11] = "ewe", [16] = "red-paper-lantern",
    };

    /// <summary>
    /// Maps an icon's id to a character's id; the two differ from 13 on, where icon 13 shows
    /// character 3.
    /// </summary>
    static readonly Dictionary<int, int> IconChara = new() { [1] = 1, [2] = 2, [13] = 3, [14] = 4, [15] = 5, [17] = 6 };

    /// <summary>
    /// Portraits are tried first and returned as they come from People. Other icons are built here
    /// from a coloured disc, a picture and a white ring, then passed through Sticker.
    /// </summary>
    static SKBitmap ProfileIcon(int id, Dictionary<int, Pic> decoPics)
    {
        const int S = 128;
        if (IconChara.TryGetValue(id, out var chara)) return People.Portrait(chara, S);
        return Painter.Sticker(Draw(S, S, c =>
        {
            // Spreads the background colours by id: icon 3 gets hue 123 and icon 10 gets 410 - 360
            // = 50. As 41 and 360 share no factor, a hue comes back only after 360 ids.
            var hue = id * 41 % 360;
            using (var bg = Gradient(new SKPoint(0, 0), new SKPoint(0, S), SKColor.FromHsl(hue, 60, 85), SKColor.FromHsl(hue, 55, 65))) c.DrawCircle(S / 2f, S / 2f, S * 0.46f, bg);
            // Icons 10 and 12 show a decoration if the tables hold it. If not, they fall through
            // to the last branch, and as neither is in IconEmoji they become "sparkles".
            if (id == 10 && decoPics.TryGetValue(4005000, out var mill)) c.DrawBitmap(Decorations.Thumb(mill, 100), 14, 10, SKSamplingOptions.Default, null);
            else if (id == 12 && decoPics.TryGetValue(1030000, out var barn)) c.DrawBitmap(Decorations.Thumb(barn, 100), 14, 12, SKSamplingOptions.Default, null);
            else DrawEmoji(c, IconEmoji.TryGetValue(id, out var e) ? e : "sparkles", new SKRect(S * 0.16f, S * 0.14f, S * 0.84f, S * 0.84f));
            // Drawn last, on the same radius as the disc, so that it covers the disc's edge and
            // whatever part of the picture reaches it.
            using var ring = Stroke(SKColors.White, S * 0.05f);
            c.DrawCircle(S / 2f, S / 2f, S * 0.46f, ring);
        }), 3);
    }

    static SKBitmap CostumeThumb(People.Look look, int groupId)
    {
        const int S = 128;
        using var raw = Draw(S, S, c =>
        {
            // Groups 2 and 3 have their own pair of background colours, from top to bottom; any
            // other group gets the green pair.
            var bg = groupId switch { 2 => ("#fff3c4", "#ffb74d"), 3 => ("#e3f2fd", "#90caf9"), _ => ("#f1f8e9", "#aed581") };
            using (var p = Gradient(new SKPoint(0, 0), new SKPoint(0, S), Hex(bg.Item1), Hex(bg.Item2))) c.DrawRoundRect(new SKRect(4, 4, S - 4, S - 4), 20, 20, p);
            // the outfit fills its tile: the figure from its hat to its knees, drawn at the tile's own
            // size (its frame leaves room over the head, so the frame stands taller than the tile)
            float fh = S * 1.6f, fw = fh * People.FrameW / People.FrameH, feet = S * 1.23f;
            // With S = 128 the frame is 204.8 high and its bottom lies at 157.4, so it starts
            // about 47 above the canvas. The tile from 4 to 124 then shows roughly the span from
            // 25% to 84% of the frame's height.
            var tile = new SKRect(4, 4, S - 4, S - 4);
            c.Save();
            using (var clipShape = new SKPathBuilder())
            {
                // Same rectangle and corner radius as the background, so the figure is cut along
                // the tile's rounded edge and does not spill over the corners.
                clipShape.AddRoundRect(tile, 20, 20);
                using var clip = clipShape.Detach();
                c.ClipPath(clip, antialias: true);
            }
            // The scale fh / FrameH makes the frame come out at the height it is shown at, so
            // DrawScaled has little or no resizing to do.
            var fig = People.Frame(look, "idle_r", 0, fh / People.FrameH).image;
            DrawScaled(c, fig, new SKRect(S / 2f - fw / 2, feet - fh, S / 2f + fw / 2, feet));
            c.Restore();
        });
        // The raw tile is released when the method returns, so what is handed back has to be the
        // bitmap that Sticker makes from it.
        return Painter.Sticker(raw, 3);
    }

    /// <summary>
    /// A facility's title colour: a dark shade of its roof, darkened until it reads on the title plate's
    /// deepest cream (contrast 4.8, a little over the screens' 4.5).
    /// </summary>
    static SKColor TitleShade(SKColor roof)
    {
        // The plate's luminance is about 0.45, so even white reaches a contrast of only about 2.1
        // on it. The title can therefore get to 4.8 only by going darker, to a luminance near
        // 0.055.
        var plate = Hex("#c8b090");
        // This first step is taken whatever the contrast, so even a dark roof gives a title a
        // little darker than itself.
        var c = Darker(roof, 0.9f);
        // The limit of 20 makes sure the loop ends; a colour that still falls short by then is
        // returned as it is.
        for (int i = 0; i < 20 && Contrast(c, plate) < 4.8; i++) c = Darker(c, 0.92f);
        return c;
    }

    /// <summary>
    /// Gives the ratio of the lighter luminance to the darker, so the order of the arguments does
    /// not matter. It runs from 1 for equal colours to 1.05 / 0.05 = 21 for black and white.
    /// </summary>
    static double Contrast(SKColor a, SKColor b)
    {
        static double Lum(SKColor c)
        {
            // Turns a stored channel value into linear light before the weights are applied. The
            // weights add up to 1, so black gives 0 and white gives 1; alpha is ignored.
            static double F(byte v) { double x = v / 255.0; return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4); }
            return 0.2126 * F(c.Red) + 0.7152 * F(c.Green) + 0.0722 * F(c.Blue);
        }
        double la = Lum(a), lb = Lum(b);
        // The 0.05 on both sides also keeps the divisor above zero when the darker colour is
        // black.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
