/*
 * Builds a small set of master tables that tests can load in two shapes: one MasterJSON object, as
 * a server would send it, and a dictionary from resource path to JSON text, as the packaged files
 * would supply it. The dictionary is serialised from the same object, so the two shapes agree row
 * for row on the tables they share. They differ at two points: the tutorial is only in the object,
 * and the tips are only in the dictionary. Every call builds new rows, so a test may alter what it
 * receives without touching another test's data.
 */
using Velmor.Master;
using Velmor.Util;
using VisitorEvent = Velmor.Master.VisitorEvent;

namespace Velmor.Game.Tests.MasterData;

/// <summary>A tiny but complete set of the 27 tables, as packaged files and as a server document.</summary>
public static class MiniTables
{
    /// <summary>
    /// Sets the key and the three languages in one call; the argument order is ja, en, zh, and
    /// because all four are strings a swapped pair would still compile.
    /// </summary>
    public static Localize Text(string key, string ja, string en, string zh) => new() { key = key, ja = ja, en = en, zhTw = zh };

    /// <summary>
    /// The suffix goes only on common_coin, in all three languages, so a test can tell which of two
    /// loads is in force: with "!" the English text becomes "Coins!" while item_name_100 stays
    /// "Wheat".
    /// </summary>
    public static LocalizeRows LocalizeRows(string suffix = "") => new()
    {
        rows = new[]
        {
            Text("common_coin", "コイン" + suffix, "Coins" + suffix, "金幣" + suffix),
            Text("item_name_100", "小麦", "Wheat", "小麥"),
        },
    };

    /// <summary>
    /// The suffix reaches only the localize table; all other rows are the same on each call, so two
    /// documents with different suffixes differ in the common_coin texts alone.
    /// </summary>
    public static MasterJSON Document(string textSuffix = "")
    {
        // The rows refer to one another, so an id can't be changed alone. Deco 10 has facilityType
        // 1, facility 1 points back to deco 10, and item 100 names deco 10 as well; deco 40 names
        // recipe 40; the book, costume and talk rows name character 1. The tutorial's two steps
        // run from id 100010 to a last step with actionType 10000, the same start and end that the
        // packaged tutorial is tested for.
        return new MasterJSON
        {
            localize = LocalizeRows(textSuffix),
            setting = new SettingRows { rows = new[] { new Setting { key = "jewel_coin", intValue = 100 }, new Setting { key = "initial_capacity", intValue = 50 } } },
            level = new LevelRows { rows = new[] { new Level { id = 1, enabled = true }, new Level { id = 2, enabled = true, xp = 10 } } },
            recipe = new RecipeRows { rows = new[] { new Recipe { id = 40, enabled = true, rarity = 1 } } },
            deco = new DecoRows
            {
                rows = new[]
                {
                    new Deco { id = 10, enabled = true, size = 2, facilityType = 1 },
                    new Deco { id = 40, enabled = true, recipeId = 40, recipeNum = 1 },
                },
            },
            facility = new FacilityRows { rows = new[] { new Facility { id = 1, enabled = true, decoId = 10 } } },
            item = new ItemRows { rows = new[] { new Item { id = 100, enabled = true, decoId = 10, time = 60 } } },
            expansion = new ExpansionRows { rows = new[] { new Expansion { id = 1000000, lv = 2 } } },
            expansionCost = new ExpansionCostRows { rows = new[] { new ExpansionCost { id = 1, count = 500 } } },
            jewel = new JewelRows { rows = new[] { new Jewel { id = 1, productId = "jewel.small", type = 1, shop = true, jewel = 10 } } },
            shopDaily = new ShopDailyRows { rows = new[] { new ShopDaily { id = 1 } } },
            dailySlot = new DailySlotRows { rows = new[] { new DailySlot { id = 1, unlockLv = 1 } } },
            chara = new CharaRows { rows = new[] { new Chara { id = 1, beginning = true } } },
            charaBook = new CharaBookRows { rows = new[] { new CharaBook { id = 1, enabled = true, charaType = 1, charaId = 1 } } },
            visitorEvent = new VisitorEventRows { rows = new[] { new VisitorEvent { id = 1, enabled = true, xpDeco = new int[0], farmChara = new int[0] } } },
            animSpeed = new AnimSpeedRows { rows = new[] { new AnimSpeed { id = 1, targetId = 1, name = "walk_r", speed = 1.5f } } },
            costume = new CostumeRows { rows = new[] { new Costume { id = 1, enabled = true, groupId = 1, charaId = 1, num = 1 } } },
            charaTalk = new CharaTalkRows { rows = new[] { new CharaTalk { id = 1, enabled = true, groupId = 1, charaId = 1, bgColor = new[] { 255, 255, 255 } } } },
            systemMsg = new SystemMsgRows { rows = new[] { new SystemMsg { id = 1, groupId = 1 } } },
            userHelp = new UserHelpRows { rows = new[] { new UserHelp { id = 1, groupId = 1 } } },
            warehouse = new WarehouseRows { rows = new[] { new Warehouse { id = 1, enabled = true, capacity = 10 } } },
            nickname = new NicknameRows { rows = new[] { new Nickname { id = 1, lv = 1 } } },
            profileIcon = new ProfileIconRows { rows = new[] { new ProfileIcon { id = 1, enabled = true, isDefaultIcon = true } } },
            quest = new QuestRows { rows = new[] { new Quest { id = 1, enabled = true, rewardCoin = 10 } } },
            box = new BoxRows { rows = new[] { new Box { id = 100, coin = 1000 } } },
            tutorial = new TutorialRows { rows = new[] { new Velmor.Master.Tutorial { id = 100010, actionType = 1 }, new Velmor.Master.Tutorial { id = 100020, actionType = 10000 } } },
        };
    }

    /// <summary>
    /// Id 1 appears twice on purpose of the data's shape: the tips are read as a plain sequence of
    /// rows, not looked up by id, so a loader that keyed them by id would lose or reject the third
    /// row.
    /// </summary>
    public static TipsRows Tips => new() { rows = new[] { new Tips { id = 1 }, new Tips { id = 2 }, new Tips { id = 1 } } };

    /// <summary>The packaged files: every table of <see cref="Document"/> but the tutorial, plus the tips.</summary>
    public static Dictionary<string, string> Files()
    {
        // No suffix is passed, so the packaged texts are the plain ones, and a document made with
        // a suffix can be told from them after it replaces the tables.
        var d = Document();
        // The keys are paths without an extension, in snake case where the property is in camel
        // case: expansionCost becomes Json/expansion_cost. There are 26 entries, 25 from the
        // document and one for the tips.
        return new Dictionary<string, string>
        {
            ["Json/localize"] = JsonUtil.ToJson(d.localize),
            ["Json/setting"] = JsonUtil.ToJson(d.setting),
            ["Json/level"] = JsonUtil.ToJson(d.level),
            ["Json/recipe"] = JsonUtil.ToJson(d.recipe),
            ["Json/deco"] = JsonUtil.ToJson(d.deco),
            ["Json/facility"] = JsonUtil.ToJson(d.facility),
            ["Json/item"] = JsonUtil.ToJson(d.item),
            ["Json/expansion"] = JsonUtil.ToJson(d.expansion),
            ["Json/expansion_cost"] = JsonUtil.ToJson(d.expansionCost),
            ["Json/jewel"] = JsonUtil.ToJson(d.jewel),
            ["Json/shop_daily"] = JsonUtil.ToJson(d.shopDaily),
            ["Json/daily_slot"] = JsonUtil.ToJson(d.dailySlot),
            ["Json/chara"] = JsonUtil.ToJson(d.chara),
            ["Json/chara_book"] = JsonUtil.ToJson(d.charaBook),
            ["Json/visitor_event"] = JsonUtil.ToJson(d.visitorEvent),
            ["Json/anim_speed"] = JsonUtil.ToJson(d.animSpeed),
            ["Json/costume"] = JsonUtil.ToJson(d.costume),
            ["Json/chara_talk"] = JsonUtil.ToJson(d.charaTalk),
            ["Json/system_msg"] = JsonUtil.ToJson(d.systemMsg),
            ["Json/user_help"] = JsonUtil.ToJson(d.userHelp),
            ["Json/nickname"] = JsonUtil.ToJson(d.nickname),
            ["Json/profile_icon"] = JsonUtil.ToJson(d.profileIcon),
            ["Json/warehouse"] = JsonUtil.ToJson(d.warehouse),
            ["Json/quest"] = JsonUtil.ToJson(d.quest),
            ["Json/box"] = JsonUtil.ToJson(d.box),
            ["Json/tips"] = JsonUtil.ToJson(Tips),
        };
    }
}
