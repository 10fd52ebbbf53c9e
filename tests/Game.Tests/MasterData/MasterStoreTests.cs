/*
 * Tests how master tables are filled: by assigning `rows`, by loading packaged JSON, by reading
 * that JSON ahead, and by assigning a whole server document to `MasterDataManager.masterJson`. The
 * first tests use managers of their own; the later ones work on the static tables of
 * `MasterDataManager`. Those open a `MasterScope`, serve `MiniTables` as the packaged source and
 * pick a language before loading, since the loaded texts depend on it. A rule that runs through
 * them is that a table which cannot be replaced keeps its earlier rows and the log says why.
 */
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using VisitorEvent = Velmor.Master.VisitorEvent;

namespace Velmor.Game.Tests.MasterData;

[Collection(MasterDataCollection.Name)]
public class MasterStoreTests
{
    /// <summary>
    /// Capitals inside the type name become underscores and the namespace is ignored. The result is
    /// used after "Json/" as the resource name and also appears in the log lines.
    /// </summary>
    [Theory]
    [InlineData(typeof(ExpansionCost), "expansion_cost")]
    [InlineData(typeof(CharaBook), "chara_book")]
    [InlineData(typeof(Localize), "localize")]
    [InlineData(typeof(Tips), "tips")]
    [InlineData(typeof(ProfileIcon), "profile_icon")]
    [InlineData(typeof(VisitorEvent), "visitor_event")]
    public void Resource_name_is_formed_from_the_row_type(Type rowType, string expected)
    {
        Assert.Equal(expected, MasterDataManager.GetMasterJsonName(rowType));
    }

    [Fact]
    public void Managers_answer_null_before_their_first_load()
    {
        // Without a load there is no container yet, and the lookups return null instead of
        // throwing. `data` is null too, unlike a table that was loaded and came out empty.
        Assert.Null(new IdDataManager<Chara>().FindById(1));
        Assert.Null(new KeyDataManager<Setting>().GetByKey("jewel_coin"));
        Assert.Null(new ArrayDataManager<Tips>().data);
    }

    [Fact]
    public void Enabled_only_tables_hide_disabled_rows_and_others_keep_them()
    {
        var quests = new IdEnabledDataManager<Quest> { rows = new[] { new Quest { id = 1, enabled = false }, new Quest { id = 2, enabled = true } } };
        Assert.Null(quests.FindById(1));
        Assert.NotNull(quests.FindById(2));

        // `enabled` is left at false, so the filter removes the only row. The table counts as
        // loaded, and its data is empty, not null.
        var allDisabled = new IdEnabledDataManager<Quest> { rows = new[] { new Quest { id = 1 } } };
        Assert.Empty(allDisabled.data);

        // This manager and the two below do not filter, so a row stays reachable by id while
        // disabled.
        var messages = new SystemMsgManager { rows = new[] { new SystemMsg { id = 7, enabled = false } } };
        Assert.NotNull(messages.FindById(7));
        var help = new UserHelpManager { rows = new[] { new UserHelp { id = 3, enabled = false } } };
        Assert.NotNull(help.FindById(3));
        var tutorial = new IdDataManager<Velmor.Master.Tutorial> { rows = new[] { new Velmor.Master.Tutorial { id = 100010, enabled = false } } };
        Assert.NotNull(tutorial.FindById(100010));
    }

    [Fact]
    public void Repeated_ids_and_keys_keep_the_first_row_with_a_warning_while_arrays_keep_all()
    {
        using var scope = new MasterScope();
        // The two rows differ only in `size`, which shows which one was kept.
        var decos = new IdDataManager<Deco> { rows = new[] { new Deco { id = 5, size = 1 }, new Deco { id = 5, size = 2 } } };
        Assert.Equal(1, decos.FindById(5).size);
        Assert.Contains(scope.Warnings, w => w.Contains("deco") && w.Contains("repeated id 5"));

        // The row with a null key cannot be indexed; it is skipped with its own warning, and the
        // others still load.
        var settings = new KeyDataManager<Setting> { rows = new[] { new Setting { key = "a", intValue = 1 }, new Setting { key = "a", intValue = 2 }, new Setting { key = null } } };
        Assert.Equal(1, settings.GetByKey("a").intValue);
        Assert.Contains(scope.Warnings, w => w.Contains("setting") && w.Contains("repeated key a"));
        Assert.Contains(scope.Warnings, w => w.Contains("setting") && w.Contains("without key"));

        // An array table has no key to collide on, so both rows with id 1 stay. Only the null
        // entry is removed, leaving 2 of 3.
        var tips = new TipsManager { rows = new[] { new Tips { id = 1 }, null, new Tips { id = 1 } } };
        Assert.Equal(2, tips.data.Length);
        Assert.Contains(scope.Warnings, w => w.Contains("tips") && w.Contains("empty row"));
    }

    [Fact]
    public void Dictionaries_keep_table_order()
    {
        // The ids are deliberately unsorted. Lookups that promise table order depend on the
        // dictionary enumerating its rows as they were added.
        var items = new IdEnabledDataManager<Item> { rows = new[] { 30, 10, 20 }.Select(id => new Item { id = id, enabled = true }).ToArray() };
        Assert.Equal(new[] { 30, 10, 20 }, items.data.Values.Select(i => i.id));
    }

    /// <summary>
    /// Makes the conversion step fail on demand, to reach the error handling around it in the
    /// `rows` setter.
    /// </summary>
    sealed class ThrowingManager : IdDataManager<Chara>
    {
        /// <summary>
        /// Stays false during the object initializer, so the first rows convert normally and there
        /// are contents to keep.
        /// </summary>
        public bool fail;

        protected override System.Collections.ObjectModel.ReadOnlyDictionary<int, Chara> conv(IEnumerable<Chara> rows) =>
            fail ? throw new InvalidOperationException("broken") : base.conv(rows);
    }

    [Fact]
    public void A_table_that_does_not_convert_or_gets_no_rows_keeps_its_previous_contents()
    {
        using var scope = new MasterScope();
        var manager = new ThrowingManager { rows = new[] { new Chara { id = 1 } } };
        manager.fail = true;
        // The exception does not leave the setter. It is logged as an error with the table name
        // and the message, and row 1 is still found afterwards.
        manager.rows = new[] { new Chara { id = 2 } };
        Assert.NotNull(manager.FindById(1));
        Assert.Null(manager.FindById(2));
        Assert.Contains(scope.Errors, e => e.Contains("chara") && e.Contains("broken"));

        // Null means that no rows were delivered, not that the table is empty, so nothing is
        // cleared.
        manager.rows = null;
        Assert.NotNull(manager.FindById(1));
    }

    [Fact]
    public void All_packaged_tables_load_with_their_row_counts_and_the_tutorial_is_left_alone()
    {
        using var scope = new MasterScope();
        scope.Packaged(MiniTables.Files());
        MasterScope.UseLanguage(Lang.EN);
        // Puts a recognisable row into the tutorial table. It is still there after the load, which
        // shows that the packaged load does not touch that table.
        MasterDataManager.Tutorial.rows = new[] { new Velmor.Master.Tutorial { id = 5 } };

        MasterDataManager.LoadAllFromJson();

        var loaded = scope.Infos.Where(l => l.StartsWith("Load master data from json: ")).ToList();
        // One line is written per loaded table, so this number changes when a table joins or
        // leaves the packaged load. The checks on the first and last line also fix the order:
        // localize first, tips last.
        Assert.Equal(26, loaded.Count);
        Assert.Equal("Load master data from json: localize, rows count: 2", loaded[0]);
        Assert.Contains("Load master data from json: expansion_cost, rows count: 1", loaded);
        Assert.Equal("Load master data from json: tips, rows count: 3", loaded[^1]);
        Assert.Equal("Coins", MasterDataManager.Localize.GetText("common_coin"));
        Assert.Equal(100, MasterDataManager.Setting.GetIntValue("jewel_coin"));
        Assert.NotNull(MasterDataManager.Tutorial.FindById(5));
        Assert.Empty(scope.Errors);
    }

    // the start-up reads the packaged tables on a worker ahead of its load: the load that follows installs
    // the same tables and writes the same lines, in the same order, as one that reads them itself, and the
    // reading ahead writes nothing of its own
    [Fact]
    public void Tables_read_ahead_load_as_a_plain_load_does_and_log_only_when_installed()
    {
        using var scope = new MasterScope();
        var files = MiniTables.Files();
        // One table is missing and the next is malformed, so the comparison covers error lines as
        // well as the normal ones.
        files.Remove("Json/chara");
        files["Json/item"] = "[1,2]";
        scope.Packaged(files);
        MasterScope.UseLanguage(Lang.EN);
        // Clears what was logged during the setup, so `plain` holds the lines of the load alone.
        scope.Lines.Clear();
        MasterDataManager.LoadAllFromJson();
        var plain = scope.Lines.ToList();
        var plainCoin = MasterDataManager.Localize.GetText("common_coin");
        scope.Lines.Clear();
        // Empties one table to make the moment of installation visible: it must still be empty
        // after reading ahead and filled after the load.
        MasterDataManager.Deco.rows = Array.Empty<Deco>();

        MasterDataManager.LoadAhead();
        // Gives the worker time to read, so that lines it wrote by itself would already be in the
        // log.
        Thread.Sleep(200);
        Assert.DoesNotContain(scope.Lines, l => l.text.StartsWith("Master data") || l.text.StartsWith("Load master data"));
        Assert.Empty(MasterDataManager.Deco.data);
        MasterDataManager.LoadAllFromJson();

        // Compares text, type and order. The lines were not cleared after `LoadAhead`, so an extra
        // line from reading ahead would also make this fail.
        Assert.Equal(plain, scope.Lines.ToList());
        Assert.Equal(plainCoin, MasterDataManager.Localize.GetText("common_coin"));
        Assert.NotEmpty(MasterDataManager.Deco.data);
    }

    // what was read ahead serves one load only, and only one that reads from the same source: a load after a
    // change of source reads the new one
    [Fact]
    public void Tables_read_ahead_serve_one_load_from_the_same_source_only()
    {
        using var scope = new MasterScope();
        var files = MiniTables.Files();
        scope.Packaged(files);
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.LoadAhead();
        // A copy is needed, as the reader looks into the dictionary it was given. Passing the copy
        // to `Packaged` installs a new delegate, and that is what counts as a change of source.
        var changed = new Dictionary<string, string>(files);
        changed.Remove("Json/box");
        scope.Packaged(changed);
        MasterDataManager.LoadAllFromJson();
        // The set read ahead contained the box table, so this error shows that it was discarded
        // and the new source was read.
        Assert.Contains(scope.Errors, e => e == "Master data file not found: Json/box");

        scope.Packaged(files);
        MasterDataManager.LoadAhead();
        MasterDataManager.LoadAllFromJson();
        // Removes the entry from the dictionary already in use, so the source itself is unchanged.
        // The load after this can miss the table only if the set read ahead was used up by the
        // previous load.
        files.Remove("Json/chara");
        scope.Lines.Clear();
        MasterDataManager.LoadAllFromJson();
        Assert.Contains(scope.Errors, e => e == "Master data file not found: Json/chara");
    }

    [Fact]
    public void A_missing_or_unreadable_packaged_table_keeps_its_previous_contents()
    {
        using var scope = new MasterScope();
        var files = MiniTables.Files();
        scope.Packaged(files);
        MasterScope.UseLanguage(Lang.EN);
        // A first complete load gives every table contents that can survive the second one.
        MasterDataManager.LoadAllFromJson();

        files.Remove("Json/chara");
        // The id is text where a number is expected, so the file parses as JSON but not as this
        // table. The item file below fails in another way, being an array instead of an object
        // with rows.
        files["Json/box"] = "{\"rows\":[{\"id\":\"x\"}]}";
        files["Json/item"] = "[1,2]";
        MasterDataManager.LoadAllFromJson();

        Assert.NotNull(MasterDataManager.Chara.FindById(1));
        Assert.NotNull(MasterDataManager.Box.FindById(100));
        Assert.NotNull(MasterDataManager.Item.FindById(100));
        Assert.Contains(scope.Errors, e => e == "Master data file not found: Json/chara");
        Assert.Contains(scope.Errors, e => e.StartsWith("Master data file Json/box is not a table"));
        Assert.Contains(scope.Errors, e => e.StartsWith("Master data file Json/item is not a table"));
    }

    [Fact]
    public void The_server_document_replaces_its_tables_and_leaves_the_packaged_tips()
    {
        using var scope = new MasterScope();
        scope.Packaged(MiniTables.Files());
        MasterScope.UseLanguage(Lang.JA);
        MasterDataManager.LoadAllFromJson();

        var doc = MiniTables.Document(" (server)");
        // Changes a row that the packaged table also has and adds a new one, to show that the
        // document's rows take over.
        doc.box.rows = new[] { new Box { id = 100, coin = 5 }, new Box { id = 101 } };
        MasterDataManager.masterJson = doc;

        Assert.Equal("コイン (server)", MasterDataManager.Localize.GetText("common_coin"));
        Assert.Equal(5, MasterDataManager.Box.FindById(100).coin);
        Assert.NotNull(MasterDataManager.Box.FindById(101));
        // The tutorial rows come from the document, as the packaged load leaves that table alone.
        Assert.Equal(2, MasterDataManager.Tutorial.data.Count);
        // Tips stay as packaged, with the repeated id 1 that an array table allows.
        Assert.Equal(new[] { 1, 2, 1 }, MasterDataManager.Tips.data.Select(t => t.id));
    }

    [Fact]
    public void A_document_with_a_broken_table_keeps_that_tables_previous_rows()
    {
        using var scope = new MasterScope();
        scope.Packaged(MiniTables.Files());
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.LoadAllFromJson();

        // Breaks two tables in different ways: chara gets null rows, with its real rows moved
        // under an unknown name, and quest loses its property altogether. Both are treated as
        // missing from the document.
        var json = JsonUtil.ToJson(MiniTables.Document(" (server)"))
            .Replace("\"chara\":{\"rows\":[", "\"chara\":{\"rows\":null,\"x\":[")
            .Replace("\"quest\":{", "\"questX\":{");
        var doc = JsonUtil.ToObject<MasterJSON>(json);
        doc.deco.rows[0].id = 40;   // a repeated id: the first row stays
        MasterDataManager.masterJson = doc;

        // A missing table does not stop the others; the texts are still taken from the document.
        Assert.Equal("Coins (server)", MasterDataManager.Localize.GetText("common_coin"));
        Assert.NotNull(MasterDataManager.Chara.FindById(1));
        Assert.NotNull(MasterDataManager.Quest.FindById(1));
        Assert.Contains(scope.Warnings, w => w == "Master document has no table chara, keeping its previous rows");
        Assert.Contains(scope.Warnings, w => w == "Master document has no table quest, keeping its previous rows");
        Assert.Single(MasterDataManager.Deco.data);
    }

    [Fact]
    public void Language_reload_brings_back_the_packaged_texts_after_a_document()
    {
        using var scope = new MasterScope();
        scope.Packaged(MiniTables.Files());
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.LoadAllFromJson();
        MasterDataManager.masterJson = MiniTables.Document(" (server)");

        // Reloads the texts only. The common_coin text returns to the packaged one, while the
        // tutorial row that came with the document remains.
        MasterDataManager.ReloadLocalize();

        Assert.Equal("Coins", MasterDataManager.Localize.GetText("common_coin"));
        Assert.Equal(1, MasterDataManager.Tutorial.FindById(100010).actionType);
    }

    [Fact]
    public void Development_check_requires_an_item_for_every_facility_decoration()
    {
        using var scope = new MasterScope();
        var doc = MiniTables.Document();
        // Takes away the item that belongs to decoration 10, which is the condition the
        // development check looks for.
        doc.item.rows[0].decoId = 0;

        MasterDataManager.IsDevelopmentBuild = false;
        MasterDataManager.masterJson = doc;   // a release build loads it

        // The same document is assigned again with the switch on, so only the check makes the
        // difference. The exception names the decoration.
        MasterDataManager.IsDevelopmentBuild = true;
        var error = Assert.Throws<MasterDataException>(() => MasterDataManager.masterJson = doc);
        Assert.Contains("decoration 10", error.Message);
        Assert.Equal(0, MasterDataManager.Item.FindById(100).decoId);   // replaced before the check ran

        // A complete document passes the check during assignment, and the direct call then runs it
        // once more on the installed tables without throwing.
        MasterDataManager.masterJson = MiniTables.Document();
        MasterDataManager.AssertMaster();
    }
}
