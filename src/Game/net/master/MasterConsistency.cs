/*
 * Walks the loaded master tables once and returns a text line for each cross-table id that does
 * not resolve. FindProblems reads rows through Rows, which turns an unloaded table into an empty
 * sequence, and hands each reference to a Checker that appends failures to the list being built.
 * The Checker's Deco, Item, Chara and TalkGroup methods skip the test while their target table is
 * unloaded, whereas Check records whatever result it is given. Nothing is stored between calls, so
 * the master tables must be loaded beforehand for a result to mean anything.
 */
using Velmor.Util;

namespace Velmor.Master;

/// <summary>
/// Cross-table references of the loaded master data: every id that one table names must be a
/// row of the table it names. Used by the development-build check (as warnings) and by the
/// content tests.
/// </summary>
public static class MasterConsistency
{
    /// <summary>Talk speaker that shows neither name nor face; not a character row.</summary>
    public const int NO_SPEAKER_CHARA_ID = 9999;

    /// <summary>Settings whose value is an item id.</summary>
    public static readonly string[] ItemIdSettings = { "farm_expansion_item_id", "warehouse_expansion_item_id", "train_coupon_item_id" };

    /// <summary>One line per broken reference, naming the table, the row and the missing id.</summary>
    public static List<string> FindProblems()
    {
        var problems = new List<string>();
        var m = new Checker(problems);

        var decos = Rows(MasterDataManager.Deco.data?.Values);
        var items = Rows(MasterDataManager.Item.data?.Values);
        var facilities = Rows(MasterDataManager.Facility.data?.Values);
        var charas = Rows(MasterDataManager.Chara.data?.Values);

        foreach (var item in items)
        {
            // A decoId below 1 means no decoration produces the item, the same threshold
            // GetItemGuide uses, so it is no reference.
            if (item.decoId >= 1) m.Deco("item", item.id, "decoId", item.decoId);
            // Only 0 marks an empty material slot, as in ItemManager.AddToMaterialList; a negative
            // id would be looked up and reported.
            foreach (var material in new[] { item.material1Id, item.material2Id, item.material3Id, item.material4Id })
                if (material != 0) m.Item("item", item.id, "material", material);
        }
        // A facility has no "none" value here: its decoId is looked up even when it is 0.
        foreach (var f in facilities)
            m.Deco("facility", f.id, "decoId", f.decoId);
        foreach (var d in decos)
        {
            // Same condition as the recipe lookup in DecoManager, where 0 or less means the
            // decoration is not tied to a recipe.
            if (d.recipeId > 0)
                m.Check(MasterDataManager.Recipe.FindById(d.recipeId) != null, "deco", d.id, "recipeId", d.recipeId, "recipe");
            foreach (var c in d.linkChara ?? Array.Empty<int>()) m.Chara("deco", d.id, "linkChara", c);
            if (d.farmCharaId > 0) m.Chara("deco", d.id, "farmCharaId", d.farmCharaId);
        }
        // The reverse direction: a recipe must lead to a decoration. With 0 recipes held, the
        // lookup returns the first decoration whose recipeNum exceeds 0, so one needing 1
        // satisfies the check while one needing 0 does not count.
        foreach (var r in Rows(MasterDataManager.Recipe.data?.Values))
            m.Check(MasterDataManager.Deco.FindNextDecoByRecipe(r.id, 0) != null, "recipe", r.id, "crafts", r.id, "deco");
        foreach (var e in Rows(MasterDataManager.Expansion.data?.Values))
            if (e.unlockChara > 0) m.Chara("expansion", e.id, "unlockChara", e.unlockChara);
        foreach (var c in Rows(MasterDataManager.Costume.data?.Values))
            m.Chara("costume", c.id, "charaId", c.charaId);
        // Characters that some expansion block brings, collected once so that the book pages below
        // can be tested by set lookup. Blocks with unlockChara 0 bring nobody and stay out.
        var landCharas = new HashSet<int>(Rows(MasterDataManager.Expansion.data?.Values).Select(e => e.unlockChara).Where(c => c > 0));
        foreach (var b in Rows(MasterDataManager.CharaBook.data?.Values))
        {
            // For type 2 the character is mandatory, so charaId 0 is checked too; other types may
            // leave it at 0. As landCharas holds only ids above 0, a type 2 page with charaId 0
            // also fails the expansion check below.
            if (b.charaId > 0 || b.charaType == 2) m.Chara("chara_book", b.id, "charaId", b.charaId);
            // a page that opens with land needs a block that brings its character
            if (b.charaType == 2 && MasterDataManager.Expansion.data != null)
                m.Check(landCharas.Contains(b.charaId), "chara_book", b.id, "charaId", b.charaId, "expansion unlockChara");
            // Type 3 makes the visitor event mandatory in the same way: 0 is then looked up
            // instead of being taken as "none".
            if (b.visitorEventId > 0 || b.charaType == 3)
                m.Check(MasterDataManager.VisitorEvent.FindById(b.visitorEventId) != null, "chara_book", b.id, "visitorEventId", b.visitorEventId, "visitor_event");
        }
        foreach (var a in Rows(MasterDataManager.AnimSpeed.data?.Values))
            m.Chara("anim_speed", a.id, "targetId", a.targetId);
        // The speaker id 9999 has no character row by design, so it must be passed over before the
        // lookup.
        foreach (var t in Rows(MasterDataManager.CharaTalk.data?.Values))
            if (t.charaId != NO_SPEAKER_CHARA_ID) m.Chara("chara_talk", t.id, "charaId", t.charaId);
        foreach (var v in Rows(MasterDataManager.VisitorEvent.data?.Values))
        {
            foreach (var d in v.xpDeco ?? Array.Empty<int>()) m.Deco("visitor_event", v.id, "xpDeco", d);
            foreach (var c in v.farmChara ?? Array.Empty<int>()) m.Chara("visitor_event", v.id, "farmChara", c);
            if (v.charaTalk > 0) m.TalkGroup("visitor_event", v.id, "charaTalk", v.charaTalk);
        }
        foreach (var c in charas)
        {
            if (c.iconId >= 1)
                m.Check(MasterDataManager.ProfileIcon.FindById(c.iconId) != null, "chara", c.id, "iconId", c.iconId, "profile_icon");
            if (c.talkGroupId > 0) m.TalkGroup("chara", c.id, "talkGroupId", c.talkGroupId);
        }
        foreach (var l in Rows(MasterDataManager.Level.data?.Values))
            if (l.talkGroupId > 0) m.TalkGroup("level", l.id, "talkGroupId", l.talkGroupId);
        foreach (var q in Rows(MasterDataManager.Quest.data?.Values))
            if (q.rewardBoxId >= 1)
                m.Check(MasterDataManager.Box.FindById(q.rewardBoxId) != null, "quest", q.id, "rewardBoxId", q.rewardBoxId, "box");
        // The nickname's lv is used as a row id of the level table; 0 or less means no level is
        // tied to it.
        foreach (var n in Rows(MasterDataManager.Nickname.data?.Values))
            if (n.lv > 0)
                m.Check(MasterDataManager.Level.FindById(n.lv) != null, "nickname", n.id, "lv", n.lv, "level");

        // From here on the ids come from code constants and settings rather than table rows, so
        // the row number in the message is a plain 0 and the column carries the constant's name or
        // setting key.
        if (MasterDataManager.Item.data != null)
            foreach (var id in Constants.PERMANENT_SHOP_ITEM_IDS)
                m.Item("constants", 0, "PERMANENT_SHOP_ITEM_IDS", id);
        // Check has no guard of its own for an unloaded table, so the box table is tested here
        // first.
        if (MasterDataManager.Box.data != null)
            m.Check(MasterDataManager.Box.FindById(Constants.PELLORY_BOX_ID) != null, "constants", 0, "PELLORY_BOX_ID", Constants.PELLORY_BOX_ID, "box");
        if (MasterDataManager.Setting.data != null)
        {
            // A setting that is absent is passed over, not reported; only the value of an existing
            // one must be an item id.
            foreach (var key in ItemIdSettings)
                if (MasterDataManager.Setting.GetByKey(key) != null)
                    m.Item("setting", 0, key, MasterDataManager.Setting.GetIntValue(key));
            if (MasterDataManager.Setting.GetByKey("purlin_deco_id") != null)
                m.Deco("setting", 0, "purlin_deco_id", MasterDataManager.Setting.GetIntValue("purlin_deco_id"));
        }
        return problems;
    }

    static IEnumerable<T> Rows<T>(IEnumerable<T> rows) => rows ?? Enumerable.Empty<T>();

    /// <summary>
    /// Appends to the list it was constructed with, which is the one FindProblems returns, so
    /// problems appear in the order the checks run.
    /// </summary>
    sealed class Checker
    {
        readonly List<string> problems;

        public Checker(List<string> problems) => this.problems = problems;

        /// <summary>
        /// The caller does the lookup and passes its result as ok. For example, item 12 with decoId
        /// 40 and no such decoration gives "item 12: decoId 40 is not in deco".
        /// </summary>
        public void Check(bool ok, string table, int rowId, string column, int value, string target)
        {
            if (!ok) problems.Add($"{table} {rowId}: {column} {value} is not in {target}");
        }

        /// <summary>
        /// An unloaded table would make every reference to it look broken, so the check is skipped
        /// then; Item, Chara and TalkGroup follow the same rule.
        /// </summary>
        public void Deco(string table, int rowId, string column, int value)
        {
            if (MasterDataManager.Deco.data != null)
                Check(MasterDataManager.Deco.FindById(value) != null, table, rowId, column, value, "deco");
        }

        public void Item(string table, int rowId, string column, int value)
        {
            if (MasterDataManager.Item.data != null)
                Check(MasterDataManager.Item.FindById(value) != null, table, rowId, column, value, "item");
        }

        public void Chara(string table, int rowId, string column, int value)
        {
            if (MasterDataManager.Chara.data != null)
                Check(MasterDataManager.Chara.FindById(value) != null, table, rowId, column, value, "chara");
        }

        /// <summary>
        /// The value names a group of talk rows, not a single row id, so it is valid when GetTalk
        /// returns at least one row.
        /// </summary>
        public void TalkGroup(string table, int rowId, string column, int value)
        {
            if (MasterDataManager.CharaTalk.data != null)
                Check(MasterDataManager.CharaTalk.GetTalk(value).Count > 0, table, rowId, column, value, "chara_talk groups");
        }
    }
}
