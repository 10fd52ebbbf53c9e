/*
 * Checks the content shipped with the game against the code that reads it. Some tests load all
 * tables into the static MasterDataManager through LoadPackaged and look at the result there;
 * others parse a single file with Table, which shows the raw rows before any keyed lookup is
 * built. ServerDocument assembles the same files, plus the server's tutorial, into one document,
 * and assigning it to masterJson replaces the loaded tables. Because the manager is static, a test
 * that loads it must hold the MasterScope until its last read, and the class belongs to the shared
 * master data collection.
 */
using System.Globalization;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.MasterData;

/// <summary>The game's own packaged content (content/Json, content/localize_keys.txt, content/setting_keys.txt).</summary>
[Collection(MasterDataCollection.Name)]
public class PackagedContentTests
{
    /// <summary>
    /// The content is read from the copy beside the test assembly, so a changed file counts only
    /// once the build has copied it there.
    /// </summary>
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    static string Read(string relative) => File.ReadAllText(Path.Combine(Content, relative));

    /// <summary>
    /// The name is the path below Json without its extension, so "Server/tutorial" reaches the
    /// subfolder. The result is parsed anew on each call and shared with nobody.
    /// </summary>
    static T Table<T>(string name) => JsonUtil.ToObject<T>(Read("Json/" + name + ".json"));

    /// <summary>
    /// Blank lines and lines whose first visible character is # are dropped after trimming, so a
    /// key list may be indented and commented.
    /// </summary>
    static IEnumerable<string> KeyList(string file) =>
        File.ReadAllLines(Path.Combine(Content, file)).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'));

    /// <summary>
    /// The caller owns the returned scope and must dispose it; the tests do so with a using
    /// declaration.
    /// </summary>
    internal static MasterScope LoadPackaged()
    {
        // The scope comes first so that it is already in place to collect the messages the load
        // writes, which the tests later read from Infos, Warnings and Errors. Language and build
        // flag are set before the load for the same reason of order: they are static state that
        // must be settled when the tables are read.
        var scope = new MasterScope();
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.IsDevelopmentBuild = true;
        MasterDataManager.LoadAllFromJson();
        return scope;
    }

    static MasterJSON ServerDocument()
    {
        // Every table comes from the packaged files except the tutorial, which lives under Server.
        // The tips are left out, and a test relies on that to show that they survive the
        // replacement.
        var doc = new MasterJSON
        {
            localize = Table<LocalizeRows>("localize"), setting = Table<SettingRows>("setting"),
            level = Table<LevelRows>("level"), recipe = Table<RecipeRows>("recipe"), deco = Table<DecoRows>("deco"),
            facility = Table<FacilityRows>("facility"), item = Table<ItemRows>("item"),
            expansion = Table<ExpansionRows>("expansion"), expansionCost = Table<ExpansionCostRows>("expansion_cost"),
            jewel = Table<JewelRows>("jewel"), shopDaily = Table<ShopDailyRows>("shop_daily"),
            dailySlot = Table<DailySlotRows>("daily_slot"), chara = Table<CharaRows>("chara"),
            visitorEvent = Table<VisitorEventRows>("visitor_event"), charaBook = Table<CharaBookRows>("chara_book"),
            animSpeed = Table<AnimSpeedRows>("anim_speed"), costume = Table<CostumeRows>("costume"),
            charaTalk = Table<CharaTalkRows>("chara_talk"), systemMsg = Table<SystemMsgRows>("system_msg"),
            tutorial = Table<TutorialRows>("Server/tutorial"), userHelp = Table<UserHelpRows>("user_help"),
            warehouse = Table<WarehouseRows>("warehouse"), nickname = Table<NicknameRows>("nickname"),
            profileIcon = Table<ProfileIconRows>("profile_icon"), quest = Table<QuestRows>("quest"), box = Table<BoxRows>("box"),
        };
        // Writing the document to text and parsing it again makes it pass through JSON as a whole,
        // as a received answer would, so a property that the MasterJSON binding fails to carry
        // shows up in the tests.
        return JsonUtil.ToObject<MasterJSON>(JsonUtil.ToJson(doc));
    }

    /// <summary>The jewel shop's packs are told apart at a glance: each pack on sale has a picture of its own, drawn into the package.</summary>
    [Fact]
    public void EveryJewelPackOnSaleHasAPictureOfItsOwn()
    {
        // A pack counts as on sale when its shop flag is set; rows of type 1 are left out of the
        // comparison.
        var packs = Table<JewelRows>("jewel").rows.Where(r => r.shop && r.type != 1).ToList();
        // The names come from the button's own PictureName, so the test follows whatever rule the
        // shop uses to choose a picture.
        var pictures = packs.Select(p => Velmor.Popup.JewelShop.JewelPackButton.PictureName(p)).ToList();

        // Without this floor the checks below would pass on an empty list, for instance if the
        // filter stopped matching any row.
        Assert.True(packs.Count >= 3, "the shop sells fewer packs than the test expects");
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        // The pictures are looked up in the source tree, not in the copied content, hence the
        // search for the repository folder.
        var sprites = RepositoryFolder("content/Art/Package/Sprites");
        foreach (var picture in pictures) Assert.True(File.Exists(Path.Combine(sprites, picture + ".png")), picture + " is not a packaged picture");
    }

    /// <summary>
    /// Climbs from the test assembly's folder towards the root until a folder holds Velmor.sln,
    /// then appends the relative path. The resulting path itself isn't checked for existence.
    /// </summary>
    static string RepositoryFolder(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) return Path.Combine(dir.FullName, relative);
        // Reached when the root has been passed without finding the solution file, as when the
        // test binaries are run outside the repository.
        throw new DirectoryNotFoundException("the repository holding " + relative);
    }

    /// <summary>The game is played with a mouse on a desktop: no text asks for a phone's gestures or gives a phone network's advice.</summary>
    [Fact]
    public void NoTextSpeaksOfAPhonesGesturesOrNetworkInAnyLanguage()
    {
        // The spellings are listed one by one because the search is for plain substrings: "WiFi"
        // wouldn't match "Wi-Fi". Letter case needs no variants, as the comparison ignores it.
        string[] phoneWords = { "pinch", "two finger", "Wi-Fi", "WiFi", "ピンチ", "2本指", "二本指", "兩指", "雙指", "捏合" };
        // The raw JSON is walked here instead of the bound rows, so each language is reached by
        // its column name.
        var rows = System.Text.Json.JsonDocument.Parse(Read("Json/localize.json")).RootElement.GetProperty("rows").EnumerateArray();
        var found = new List<string>();
        foreach (var row in rows)
            foreach (var lang in new[] { "ja", "en", "zhTw" })
            {
                // A missing column and a null value both become an empty text, which matches none
                // of the words.
                var text = row.TryGetProperty(lang, out var t) ? t.GetString() ?? "" : "";
                foreach (var word in phoneWords)
                    if (text.Contains(word, StringComparison.OrdinalIgnoreCase)) found.Add($"{row.GetProperty("key").GetString()} ({lang}): {text}");
            }
        // Hits are gathered first and reported together, with key, language and text, so one run
        // names every line to reword.
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Every_packaged_table_loads_cleanly_and_fits_together()
    {
        using var scope = LoadPackaged();

        // One message is expected for each packaged table: the 25 that a server document shares
        // with the package, and the tips. The files under Server aren't part of this load. Adding
        // a table to the package means raising this number.
        Assert.Equal(26, scope.Infos.Count(l => l.StartsWith("Load master data from json: ")));
        Assert.Empty(scope.Errors);
        Assert.Empty(scope.Warnings);
        // A table can load without a message and still name an id that another table lacks; this
        // cross check covers that.
        Assert.Empty(MasterConsistency.FindProblems());
        MasterDataManager.AssertMaster();
    }

    [Fact]
    public void The_server_document_built_from_the_content_replaces_the_tables_and_brings_the_tutorial()
    {
        using var scope = LoadPackaged();
        // The instance is kept before the replacement so that the later check can compare
        // references, not just equal contents.
        var tips = MasterDataManager.Tips.data;

        // The assignment itself puts the new tables in force, so everything read from the manager
        // below comes from the server document, apart from the tips.
        MasterDataManager.masterJson = ServerDocument();

        Assert.Empty(scope.Warnings);
        Assert.Same(tips, MasterDataManager.Tips.data);
        // The order of the values is taken as the order of play: the first must be step 100010 and
        // the last must have actionType 10000.
        var steps = MasterDataManager.Tutorial.data.Values.ToList();
        Assert.Equal(100010, steps[0].id);
        Assert.Equal(10000, steps[^1].actionType);
        // These three steps are pinned to their specified_id by number, so renumbering or
        // reordering tutorial rows must be matched here.
        Assert.Equal(3000, MasterDataManager.Tutorial.FindById(100380).specified_id);
        Assert.Equal(4400, MasterDataManager.Tutorial.FindById(100600).specified_id);
        Assert.Equal(5000, MasterDataManager.Tutorial.FindById(100650).specified_id);
        Assert.Empty(MasterConsistency.FindProblems());

        // The steps name talk groups, message groups, characters and scripts that exist.
        var scripts = new[] { 1000, 1100, 1200, 1300, 2000, 2100, 2200, 2300, 2400, 3000, 3100, 3200, 3300, 3400, 3500, 3600, 4000, 4100, 4200, 4300, 4400, 4500, 5000 };
        // The action types that a step may have; a row with any other value fails, so a new kind
        // must be added here as well.
        var kinds = new[] { 1, 101, 199, 201, 202, 203, 301, 302, 501, 502, 9999, 10000 };
        foreach (var step in steps)
        {
            // What specified_id refers to depends on actionType: a talk group for 201, a message
            // group for 202, a character for 101 and a script for 9999. Other kinds get no lookup
            // of their id here.
            Assert.Contains(step.actionType, kinds);
            if (step.actionType == 201) Assert.NotEmpty(MasterDataManager.CharaTalk.GetTalk(step.specified_id));
            if (step.actionType == 202) Assert.NotEmpty(MasterDataManager.SystemMsg.GetMessageIds(step.specified_id));
            if (step.actionType == 101) Assert.NotNull(MasterDataManager.Chara.FindById(step.specified_id));
            if (step.actionType == 9999) Assert.Contains(step.specified_id, scripts);
        }
        // Stricter than the membership check in the loop: the steps of type 9999 must name every
        // listed script exactly once and in the listed order. A new script therefore has to go
        // into the array at the place where it is played, not at the end.
        Assert.Equal(scripts, steps.Where(s => s.actionType == 9999).Select(s => s.specified_id));
    }

    [Fact]
    public void A_book_page_that_opens_with_land_needs_a_block_that_brings_its_character()
    {
        // The tables are loaded in full first, so the altered document replaces a consistent set
        // and the one problem found can come only from the change.
        using var scope = LoadPackaged();
        var doc = ServerDocument();
        // the boat house's captain comes with a decoration, not with land
        doc.charaBook.rows.Single(r => r.charaId == 6).charaType = 2;
        // The row must be altered before this assignment, because the consistency check reads the
        // loaded tables. The document was parsed for this test alone, so the change doesn't reach
        // others.
        MasterDataManager.masterJson = doc;
        // The whole list is compared, so the change must give exactly this one problem: with
        // charaType 2 the page's character has to appear as unlockChara in some expansion row, and
        // character 6 doesn't.
        Assert.Equal(new[] { "chara_book 6: charaId 6 is not in expansion unlockChara" }, MasterConsistency.FindProblems());
    }

    /// <summary>
    /// Gives one test case for each JSON file found, subfolders included, so a new file is tested
    /// without being named here.
    /// </summary>
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // Sorting keeps the cases in a steady order, and the slashes are unified so that names
        // such as Json/Server/tutorial.json match the table keys on every platform.
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "Json"), "*.json", SearchOption.AllDirectories).OrderBy(f => f))
            data.Add(Path.GetRelativePath(Content, f).Replace('\\', '/'));
        return data;
    }

    /// <summary>
    /// Maps a file's path below Json, without extension, to a function that parses the text and
    /// writes it back. A file in the folder without an entry fails the test below, so each new
    /// table needs a line here. The server's shop goes through ShopCatalogue instead of a row type.
    /// </summary>
    static readonly Dictionary<string, Func<string, string>> RoundTrips = new()
    {
        ["localize"] = t => JsonUtil.ToJson(JsonUtil.ToObject<LocalizeRows>(t)),
        ["setting"] = t => JsonUtil.ToJson(JsonUtil.ToObject<SettingRows>(t)),
        ["level"] = t => JsonUtil.ToJson(JsonUtil.ToObject<LevelRows>(t)),
        ["recipe"] = t => JsonUtil.ToJson(JsonUtil.ToObject<RecipeRows>(t)),
        ["deco"] = t => JsonUtil.ToJson(JsonUtil.ToObject<DecoRows>(t)),
        ["facility"] = t => JsonUtil.ToJson(JsonUtil.ToObject<FacilityRows>(t)),
        ["item"] = t => JsonUtil.ToJson(JsonUtil.ToObject<ItemRows>(t)),
        ["expansion"] = t => JsonUtil.ToJson(JsonUtil.ToObject<ExpansionRows>(t)),
        ["expansion_cost"] = t => JsonUtil.ToJson(JsonUtil.ToObject<ExpansionCostRows>(t)),
        ["jewel"] = t => JsonUtil.ToJson(JsonUtil.ToObject<JewelRows>(t)),
        ["shop_daily"] = t => JsonUtil.ToJson(JsonUtil.ToObject<ShopDailyRows>(t)),
        ["daily_slot"] = t => JsonUtil.ToJson(JsonUtil.ToObject<DailySlotRows>(t)),
        ["chara"] = t => JsonUtil.ToJson(JsonUtil.ToObject<CharaRows>(t)),
        ["chara_book"] = t => JsonUtil.ToJson(JsonUtil.ToObject<CharaBookRows>(t)),
        ["visitor_event"] = t => JsonUtil.ToJson(JsonUtil.ToObject<VisitorEventRows>(t)),
        ["anim_speed"] = t => JsonUtil.ToJson(JsonUtil.ToObject<AnimSpeedRows>(t)),
        ["costume"] = t => JsonUtil.ToJson(JsonUtil.ToObject<CostumeRows>(t)),
        ["chara_talk"] = t => JsonUtil.ToJson(JsonUtil.ToObject<CharaTalkRows>(t)),
        ["system_msg"] = t => JsonUtil.ToJson(JsonUtil.ToObject<SystemMsgRows>(t)),
        ["user_help"] = t => JsonUtil.ToJson(JsonUtil.ToObject<UserHelpRows>(t)),
        ["nickname"] = t => JsonUtil.ToJson(JsonUtil.ToObject<NicknameRows>(t)),
        ["profile_icon"] = t => JsonUtil.ToJson(JsonUtil.ToObject<ProfileIconRows>(t)),
        ["warehouse"] = t => JsonUtil.ToJson(JsonUtil.ToObject<WarehouseRows>(t)),
        ["quest"] = t => JsonUtil.ToJson(JsonUtil.ToObject<QuestRows>(t)),
        ["box"] = t => JsonUtil.ToJson(JsonUtil.ToObject<BoxRows>(t)),
        ["tips"] = t => JsonUtil.ToJson(JsonUtil.ToObject<TipsRows>(t)),
        ["Server/tutorial"] = t => JsonUtil.ToJson(JsonUtil.ToObject<TutorialRows>(t)),
        ["Server/shop"] = t => Velmor.LocalServer.Content.ShopCatalogue.Parse(t).Write(),
    };

    /// <summary>
    /// Each file is exactly what the row binding writes (line breaks between rows aside): no
    /// misspelt column is silently skipped, none is missing, and the values keep their types.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Every_file_is_in_the_form_its_binding_writes(string file)
    {
        using var scope = new MasterScope();
        // Cuts the fixed prefix and the extension: Json/chara.json gives "chara" and
        // Json/Server/shop.json gives "Server/shop".
        var name = file["Json/".Length..^".json".Length];
        Assert.True(RoundTrips.ContainsKey(name), "a file that is no table: " + file);
        // Only line feeds are removed. A carriage return stays in the text and makes the
        // comparison fail, so the files must be kept with plain line feeds. An escaped line break
        // inside a JSON string is a backslash and a letter, and isn't touched.
        var text = Read(file).Replace("\n", "");
        // The comparison is of text, so column order, spacing and the written form of numbers
        // count as well as the values.
        Assert.Equal(text, RoundTrips[name](text));
    }

    [Fact]
    public void The_ids_that_code_names_exist()
    {
        using var scope = LoadPackaged();
        // The message carries the id, since a bare null check in a loop wouldn't say which one is
        // missing.
        foreach (var id in Constants.PERMANENT_SHOP_ITEM_IDS.Concat(new[] { 400000, 100000 }))
            Assert.True(MasterDataManager.Item.FindById(id) != null, "item " + id);
        Assert.NotNull(MasterDataManager.Box.FindById(Constants.PELLORY_BOX_ID));
        // The last id isn't a constant but comes from a setting row, so this also fails when that
        // setting names no existing deco.
        foreach (var id in new[] { Constants.NOTIFICATION_MILK_DECO_ID, Constants.NOTIFICATION_EGG_DECO_ID, 1040000, 4002000,
                     MasterDataManager.Setting.GetIntValue("purlin_deco_id") })
            Assert.True(MasterDataManager.Deco.FindById(id) != null, "deco " + id);
        // Both decos point to the recipe whose id is their own divided by 1000: 4002000 to 4002
        // and 1040000 to 1040.
        Assert.Equal(4002, MasterDataManager.Deco.FindById(4002000).recipeId);
        Assert.Equal(1040, MasterDataManager.Deco.FindById(1040000).recipeId);
        Assert.NotNull(MasterDataManager.Recipe.FindById(4002));
        Assert.NotNull(MasterDataManager.Quest.FindById(1000));
        Assert.Equal(4, MasterDataManager.Deco.FindById(1040000).facilityType);
        Assert.Equal(3, MasterDataManager.Deco.FindById(Constants.NOTIFICATION_MILK_DECO_ID).facilityType);
        Assert.Equal(20, MasterDataManager.Level.maxLevel);

        // A character added without a default costume fails here, with its id in the message.
        foreach (var chara in MasterDataManager.Chara.data.Values)
            Assert.True(MasterDataManager.Costume.GetDefaultCostumeByCharaId(chara.id) != null, "default costume of character " + chara.id);
    }

    [Fact]
    public void Jewel_offers_have_unique_product_ids_and_expansions_follow_the_block_rule()
    {
        // The raw rows are used because they still hold any repeated entry that a table keyed by
        // id could not show.
        var jewels = Table<JewelRows>("jewel").rows;
        Assert.All(jewels, j => Assert.False(string.IsNullOrEmpty(j.productId)));
        Assert.Equal(jewels.Length, jewels.Select(j => j.productId).Distinct().Count());

        var expansions = Table<ExpansionRows>("expansion").rows;
        Assert.All(expansions, e =>
        {
            // An expansion id is 1000000 plus 1000 times y plus x: 1005010 has the remainder 5010,
            // which gives x 10 and y 5.
            var x = (e.id - 1000000) % 1000;
            var y = (e.id - 1000000) / 1000;
            // Both coordinates must be multiples of 5 below 100, a grid of 20 by 20 blocks. The
            // lower bound on the id is needed because remainders can be negative: 999995 would
            // give x -5 and y 0 and pass the other conditions.
            Assert.True(e.id > 1000000 - 1 && x % 5 == 0 && y % 5 == 0 && x < 100 && y < 100, "expansion id " + e.id);
        });
        Assert.Equal(expansions.Length, expansions.Select(e => e.id).Distinct().Count());
        // A value of 0 or less means that the block brings no character; the others must differ,
        // so no character is unlocked by two blocks.
        var unlocked = expansions.Where(e => e.unlockChara > 0).Select(e => e.unlockChara).ToList();
        Assert.Equal(unlocked.Count, unlocked.Distinct().Count());

        var costs = Table<ExpansionCostRows>("expansion_cost").rows;
        // The costs must be numbered 1, 2, 3 and so on in file order, with one row for each
        // expansion. Adding a block therefore means adding a cost row.
        Assert.Equal(Enumerable.Range(1, expansions.Length), costs.Select(c => c.id));
    }

    [Fact]
    public void Every_setting_that_code_reads_has_a_row()
    {
        var keys = Table<SettingRows>("setting").rows.Select(s => s.key).ToHashSet();
        // Collecting the missing keys lets the failed assertion show them by name.
        var missing = KeyList("setting_keys.txt").Where(k => !keys.Contains(k)).ToList();
        Assert.Empty(missing);
        // the list is the code scan's (KeyListTests), never short of a key the code reads
        Assert.NotEmpty(KeyList("setting_keys.txt"));
    }

    [Fact]
    public void Every_key_on_the_key_list_and_every_key_a_row_names_has_three_texts()
    {
        // RowKeys reads the loaded tables, so the load has to come before it, although the texts
        // themselves are taken straight from the file.
        using var scope = LoadPackaged();
        // ToDictionary throws on a repeated key, so a text defined twice fails the test here.
        var texts = Table<LocalizeRows>("localize").rows.ToDictionary(r => r.key);
        // The two sources overlap, and many rows give the same key, such as a shared rarity.
        // ToList runs the lazy RowKeys now, while the tables are loaded.
        var wanted = KeyList("localize_keys.txt").Concat(RowKeys()).Distinct().ToList();

        // The lookup comes first so that the language checks run only on a row that was found; an
        // absent key and an empty language are reported alike.
        var incomplete = wanted.Where(k => !texts.TryGetValue(k, out var t)
            || string.IsNullOrEmpty(t.ja) || string.IsNullOrEmpty(t.en) || string.IsNullOrEmpty(t.zhTw)).ToList();
        Assert.Empty(incomplete);

        // This covers every text in the file, not only the wanted keys. A key is listed once for
        // each language that fails.
        var badFormat = texts.Values.SelectMany(t => new[] { t.ja, t.en, t.zhTw }.Select(s => (t.key, s)))
            .Where(p => !FormatsWithArguments(p.s)).Select(p => p.key).ToList();
        Assert.Empty(badFormat);
    }

    // the duration formats carry tokens of their own ({d} {dd} {h} {hh} {m} {mm} {s} {ss}), which
    // the duration label replaces itself; the rest must format
    static readonly string[] DurationTokens = { "{dd}", "{d}", "{hh}", "{h}", "{mm}", "{m}", "{ss}", "{s}" };

    /// <summary>
    /// Tells whether a text can be formatted with three arguments: {0} to {2} are accepted, while
    /// {3} or a lone brace raises FormatException and gives false.
    /// </summary>
    static bool FormatsWithArguments(string text)
    {
        // Each token includes its braces, so {d} never matches inside {dd}. As an example,
        // "{h}:{mm} {0}" becomes ": {0}", which then formats.
        foreach (var token in DurationTokens) text = text.Replace(token, "");
        try
        {
            // The result is thrown away, as only the exception matters. The arguments are strings,
            // which ignore format specifiers, so {0:N0} passes as well.
            string.Format(CultureInfo.InvariantCulture, text, "a", "b", "c");
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The text keys that the loaded rows name through the accessors of the localised texts.</summary>
    internal static IEnumerable<string> RowKeys()
    {
        // The keys are produced lazily, so the tables must stay loaded until the caller has
        // finished enumerating. A key pattern used by the game for a new kind of row has to be
        // added here, or its missing texts go unnoticed.
        foreach (var i in MasterDataManager.Item.data.Values)
        {
            yield return $"item_name_{i.id}";
            // Only an item without a deco, decoId below 1, needs a guide text of its own.
            if (i.decoId < 1) yield return $"item_guide_{i.id}";
        }
        // The category key depends on the type, so decos of the same type repeat it; the caller
        // removes the duplicates.
        foreach (var d in MasterDataManager.Deco.data.Values)
        {
            yield return $"deco_name_{d.id}";
            yield return $"deco_category_name_{d.type}";
        }
        foreach (var r in MasterDataManager.Recipe.data.Values)
        {
            yield return $"recipe_name_{r.id}";
            yield return $"rarity_{r.rarity}";
        }
        foreach (var q in MasterDataManager.Quest.data.Values)
        {
            yield return $"quest_name_{q.id}";
            yield return $"quest_note_{q.id}";
        }
        foreach (var b in MasterDataManager.Box.data.Values) yield return $"box_{b.id}";
        foreach (var p in MasterDataManager.ProfileIcon.data.Values) yield return $"profile_icon_{p.id}";
        foreach (var n in MasterDataManager.Nickname.data.Values) yield return $"nickname_{n.id}";
        foreach (var c in MasterDataManager.Costume.data.Values) yield return $"costume_{c.id}";
        foreach (var j in MasterDataManager.Jewel.data.Values)
        {
            yield return $"product_name_{j.id}";
            yield return $"jewel_discount_{j.id}";
        }
        foreach (var s in MasterDataManager.SystemMsg.data.Values)
        {
            yield return $"system_msg_title_{s.id}";
            yield return $"system_msg_content_{s.id}";
        }
        foreach (var c in MasterDataManager.Chara.data.Values) yield return $"chara_{c.id}";
        foreach (var t in MasterDataManager.CharaTalk.data.Values)
        {
            yield return $"chara_talk_{t.id}";
            // A talk row with the reserved no-speaker id has no name to show, so no chara_ text is
            // asked for.
            if (t.charaId != MasterConsistency.NO_SPEAKER_CHARA_ID) yield return $"chara_{t.charaId}";
        }
        // The tips are a plain sequence without keys, which is why they are enumerated directly
        // and not through Values.
        foreach (var t in MasterDataManager.Tips.data) yield return $"tips_{t.id}";
        foreach (var b in MasterDataManager.CharaBook.data.Values)
        {
            yield return $"chara_book_{b.id}";
            yield return $"chara_book_desc_{b.id}";
        }
        foreach (var v in MasterDataManager.VisitorEvent.data.Values) yield return $"visitor_event_{v.id}";
        foreach (var h in MasterDataManager.UserHelp.data.Values)
        {
            yield return $"user_help_{h.id}";
            yield return $"user_help_title_{h.id}";
        }
    }
}
