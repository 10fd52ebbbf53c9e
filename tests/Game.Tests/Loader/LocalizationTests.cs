/*
 * Checks how texts from text tables, binary tables, packaged content and downloaded packages reach
 * one static store, how labels show them, and how the string helpers format. The loads are
 * routines driven by Frames.Run or plain calls, and the result is read back with GetLocalization
 * and name_list. Dispose puts back only the language and the load flag, so the tests use keys of
 * their own and count name_list before a load where they check what it added. The packaged loads
 * share the flag is_load_res, which has to be false before one of them can take effect.
 */
using System.Text;
using Qz.Localization.Runtime;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Framework3;
using Velmor.Util;

namespace Velmor.Game.Tests.Loader;

[Collection(LoaderStateCollection.Name)]
public class LocalizationTests : IDisposable
{
    /// <summary>
    /// Relative to the persistent folder. The hand-written packages and the downloaded one both go
    /// here, and LoadZipResources takes the same relative path.
    /// </summary>
    const string Dir = "Fenwold/QzLocalization";

    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly string savedLang = Localization.Lang;
    readonly bool savedLoaded = Localization.is_load_res;

    public void Dispose()
    {
        Localization.Lang = savedLang;
        Localization.is_load_res = savedLoaded;
        driver.Dispose();
    }

    string Full(string relative) => Path.Combine(driver.PersistentFolder, relative);

    /// <summary>
    /// Builds a binary table: a 32-bit count, then key and text in turn, each a UTF-8 string with
    /// its length in front. The count is given apart from the pairs so that a test can make it
    /// disagree with them, and a null text writes the key alone, which cuts the pair short.
    /// </summary>
    static byte[] Binary(int count, params (string key, string text)[] pairs)
    {
        var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, true))
        {
            w.Write(count);
            foreach (var (key, text) in pairs)
            {
                w.Write(key);
                if (text != null) w.Write(text);
            }
        }
        // Taken after the writer is disposed, so that everything it buffered has reached the
        // stream, which was left open for this.
        return memory.ToArray();
    }

    // ---- text tables ----

    [Theory]
    [InlineData("t1=a\\nb", "t1", "a\nb")]
    [InlineData("t2=", "t2", "")]
    [InlineData("=empty key", "", "empty key")]
    [InlineData("t3=1\n2\n\n3", "t3", "1\n2\n3")]
    [InlineData("t4=1\r\n2\r3", "t4", "1\n2\n3")]
    [InlineData("t5=a\\tb\\rc", "t5", "a\tb\nc")]
    [InlineData("t6=x=y", "t6", "x=y")]
    [InlineData(" t7 = v ", " t7 ", " v ")]
    [InlineData("t8=old\nt8=new", "t8", "new")]
    [InlineData("orphan line\nt9=v", "t9", "v")]
    public void Text_tables_set_entries_with_continuations_and_escapes(string table, string key, string expected)
    {
        Localization.Parse("table " + key, table);

        Assert.Equal(expected, Localization.GetLocalization(key));
        // The name differs in each row, so the last item of the list can only come from this call.
        Assert.Equal("table " + key, Localization.name_list[^1]);
    }

    /// <summary>
    /// The middle piece of "abcd" is "bc", of "ab" it is "a", and of a single letter it is empty.
    /// So "ab" and "ac" land in the same bucket, and only the comparison of whole keys keeps their
    /// texts apart.
    /// </summary>
    [Fact]
    public void Keys_pick_their_bucket_by_the_middle_piece_and_are_told_apart_by_the_whole_key()
    {
        Assert.Equal("", Localization.MiddlePiece("a"));
        Assert.Equal("a", Localization.MiddlePiece("ab"));
        Assert.Equal("bc", Localization.MiddlePiece("abcd"));
        Assert.Same(Localization.GetSubDictionary(""), Localization.GetSubDictionary("z"));
        Assert.Same(Localization.GetSubDictionary("ab"), Localization.GetSubDictionary("ac"));

        Localization.Parse("pair", "ab=first\nac=second");

        Assert.Equal("first", Localization.GetLocalization("ab"));
        Assert.Equal("second", Localization.GetLocalization("ac"));
        // An unknown key gives an empty text and not null, and a null key reads the same entry as
        // the empty key.
        Assert.Equal("", Localization.GetLocalization("never defined key"));
        Assert.Equal(Localization.GetLocalization(""), Localization.GetLocalization(null));
    }

    // ---- binary tables ----

    [Fact]
    public void Binary_tables_expand_texts_map_Null_S_to_empty_and_keep_keys_as_they_stand()
    {
        // The marker for an empty text counts only in its exact case, so "Null_s" stays as a text.
        // Escapes are expanded in texts but not in keys: b4 is found only with its backslash and n
        // as two characters.
        Localization.LoadBinary(Binary(4, ("b1", "line\\nnext"), ("b2", "Null_S"), ("b3", "Null_s"), ("b4\\n", "raw key")));

        Assert.Equal("line\nnext", Localization.GetLocalization("b1"));
        Assert.Equal("", Localization.GetLocalization("b2"));
        Assert.Equal("Null_s", Localization.GetLocalization("b3"));
        Assert.Equal("raw key", Localization.GetLocalization("b4\\n"));
    }

    [Fact]
    public void Short_empty_absent_or_broken_binary_tables_keep_what_was_read()
    {
        // The count decides how much is read: with 0 the pair behind it is ignored.
        Localization.LoadBinary(Binary(0, ("z0", "ignored")));
        Assert.Equal("", Localization.GetLocalization("z0"));

        // says three pairs, the second has no text
        Localization.LoadBinary(Binary(3, ("e1", "kept"), ("e2", null)));
        // The data ends before the second text, so the first pair stays and the unfinished one
        // leaves no text.
        Assert.Equal("kept", Localization.GetLocalization("e1"));
        Assert.Equal("", Localization.GetLocalization("e2"));

        // These three only have to return without throwing: no data, one byte where the count
        // needs four, and a count of 1 followed by bytes that form no valid string length.
        Localization.LoadBinary(null);
        Localization.LoadBinary(new byte[] { 1 });
        Localization.LoadBinary(new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF });
    }

    // ---- packaged loads ----

    // the binary table of "bin" is the file Localization/bin, the text tables of "txt" the folder Localization/txt
    void Packaged(string id)
    {
        // Sets up both kinds of packaged table, with "bin" and "txt" used as language names. The
        // id goes into the keys so that entries from one test cannot answer for another, and
        // clearing is_load_res lets the next load run.
        driver.ContentFolder = Path.Combine(driver.TemporaryFolder, "content");
        var folder = Path.Combine(driver.ContentFolder, "Localization");
        Directory.CreateDirectory(Path.Combine(folder, "txt"));
        File.WriteAllBytes(Path.Combine(folder, "bin"), Binary(1, ("pk_bin" + id, "from binary")));
        File.WriteAllText(Path.Combine(folder, "txt", "texts.txt"), "pk_txt" + id + "=from text");
        Localization.is_load_res = false;
    }

    [Fact]
    public void The_packaged_binary_table_loads_once_and_then_the_text_tables_do_nothing()
    {
        Packaged("1");

        Localization.Lang = "bin";
        Assert.Equal("Localization/bin", Localization.Path_Resources_Local);
        Frames.Run(driver, Localization.LoadLoaclStreaming());
        // The language is changed so that text tables do exist for the second load. They are still
        // not read, because the binary load has already used up the one load that both kinds
        // share.
        Localization.Lang = "txt";
        Localization.LoadLocalResources();

        Assert.Equal("from binary", Localization.GetLocalization("pk_bin1"));
        Assert.Equal("", Localization.GetLocalization("pk_txt1"));
    }

    /// <summary>
    /// The mirror of the test above, with the text tables first. LoadLocalResources is a plain
    /// call, while the binary load is a routine that needs frames to run.
    /// </summary>
    [Fact]
    public void The_packaged_text_tables_load_once_and_then_the_binary_table_does_nothing()
    {
        Packaged("2");

        Localization.Lang = "txt";
        Localization.LoadLocalResources();
        Localization.Lang = "bin";
        Frames.Run(driver, Localization.LoadLoaclStreaming());

        Assert.Equal("from text", Localization.GetLocalization("pk_txt2"));
        // A packaged text table is listed by its file name without the extension.
        Assert.Equal(new[] { "texts" }, Localization.name_list);
        Assert.Equal("", Localization.GetLocalization("pk_bin2"));
    }

    [Fact]
    public void Each_packaged_binary_table_holds_the_texts_of_its_languages_package_tables()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var langs = Directory.GetDirectories(Path.Combine(content, "Server", "loader", "lang")).OrderBy(d => d, StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(langs);
        foreach (var folder in langs)
        {
            var code = Path.GetFileName(folder);
            var binary = Path.Combine(content, "Localization", code);
            Assert.True(File.Exists(binary), "no packaged table " + binary + " (python3 tools/content/gen_content.py writes it)");
            var pairs = new List<(string key, string text)>();
            using (var r = new BinaryReader(File.OpenRead(binary), Encoding.UTF8))
            {
                // The same layout as Binary writes. Ending exactly at the end of the file shows
                // that the count is right and that nothing follows the last pair.
                int count = r.ReadInt32();
                for (int i = 0; i < count; i++) pairs.Add((r.ReadString(), r.ReadString()));
                Assert.Equal(r.BaseStream.Length, r.BaseStream.Position);
            }
            var tables = Directory.GetFiles(folder, "*.txt").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            // Keys are cut at the first "=", as the text reader does. Lines without one are
            // continuations and hold no key, and Distinct is needed because a key may occur more
            // than once in the tables.
            var keys = tables.SelectMany(File.ReadAllLines).Where(l => l.Contains('=')).Select(l => l.Substring(0, l.IndexOf('='))).Distinct();
            // Both sides are sorted because the order of the pairs does not matter. The pairs are
            // not made distinct, so a key written twice into the binary table fails here.
            Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), pairs.Select(p => p.key).OrderBy(k => k, StringComparer.Ordinal));
            // the package's tables, read by the text reader, give every key the binary table's text
            foreach (var table in tables) Localization.Parse(Path.GetFileName(table), File.ReadAllText(table, Encoding.UTF8));
            // Compared only after all tables of this language are parsed, so that later ones have
            // overridden earlier ones, and before the next language writes its own texts into the
            // same store.
            foreach (var (key, text) in pairs)
                Assert.Equal(Localization.GetLocalization(key), text == "Null_S" ? "" : Localization.Format(text));
        }
    }

    [Fact]
    public void A_missing_packaged_binary_table_loads_nothing_and_still_counts_as_the_load()
    {
        driver.ContentFolder = Path.Combine(driver.TemporaryFolder, "empty content");
        Localization.Lang = "none";
        Localization.is_load_res = false;

        Frames.Run(driver, Localization.LoadLoaclStreaming());

        // The flag is set although no file was found, so a missing table also uses up the one
        // packaged load.
        Assert.True(Localization.is_load_res);
    }

    // ---- package tables ----

    void ListedFiles(string flist, params (string name, string text)[] files)
    {
        // Writes a package as if it were already unpacked: flist names one table per line,
        // relative to the package folder. The list and the files are given separately so that a
        // test can list a file that does not exist.
        Directory.CreateDirectory(Full(Dir));
        File.WriteAllText(Full(Dir + "/flist"), flist);
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Full(Dir + "/" + name))!);
            File.WriteAllText(Full(Dir + "/" + name), text);
        }
    }

    [Fact]
    public void A_missing_listed_file_stops_the_package_load_after_the_tables_before_it()
    {
        ListedFiles("one.txt\nmissing.txt\nthree.txt\n", ("one.txt", "zp1=one"), ("three.txt", "zp3=three"));
        // The list is static and may hold names from earlier loads, so only what is added after
        // this count is compared.
        int before = Localization.name_list.Count;

        Frames.Run(driver, Localization.LoadZipResources(Dir));

        Assert.Equal("one", Localization.GetLocalization("zp1"));
        // three.txt exists, so its missing text shows that the load stops at the gap and does not
        // skip over it.
        Assert.Equal("", Localization.GetLocalization("zp3"));
        Assert.Equal(new[] { "one.txt" }, Localization.name_list.Skip(before));
    }

    [Fact]
    public void A_package_without_a_file_list_or_with_names_leaving_it_loads_nothing()
    {
        Frames.Run(driver, Localization.LoadZipResources("Fenwold/NoSuchPackage"));

        // The file really exists where "../../outside.txt" leads, two levels above
        // Fenwold/QzLocalization. An empty result therefore means that the name was refused and
        // not that nothing was found.
        File.WriteAllText(Full("outside.txt"), "zp_out=escaped");
        ListedFiles("../../outside.txt\n");
        Frames.Run(driver, Localization.LoadZipResources(Dir));

        Assert.Equal("", Localization.GetLocalization("zp_out"));
    }

    [Fact]
    public void The_language_package_downloads_opens_with_the_build_password_and_overrides_packaged_texts()
    {
        Assert.Equal(BuildSecrets.Get("localizationZipPassword"), Localization.Zip_Password);
        Assert.Equal(25, Localization.Zip_Password.Length);

        // Loaded before the package, so that dl_both shows the package winning and
        // dl_only_packaged shows that other entries are left in place.
        Localization.LoadBinary(Binary(2, ("dl_both", "packaged"), ("dl_only_packaged", "stays")));
        var zip = ZipFixture.Make(Localization.Zip_Password, false,
            ("main.txt", "dl_both=from package\ndl_multi=first\nsecond"), ("ui/", null), ("ui/menu.txt", "dl_menu=Menu\\tbar"));
        using var server = new Loopback();
        // The version is served beside the archive, under the same name with "_ver" added.
        server.With("/loc/fr.zip_ver", "r1").With("/loc/fr.zip", zip);
        QzZipDownload.use_down = true;
        DownloadRequest.use_url_request = false;
        DownloadRequest.use_url_request_varify = false;
        int before = Localization.name_list.Count;

        // The order matters: the download has to leave its files in Dir before LoadZipResources
        // can read them from there.
        Frames.Run(driver, QzZipDownload.Download(server.Url("/loc/") + "fr.zip", Dir, Localization.Zip_Password));
        Frames.Run(driver, Localization.LoadZipResources(Dir));

        Assert.Equal("from package", Localization.GetLocalization("dl_both"));
        Assert.Equal("stays", Localization.GetLocalization("dl_only_packaged"));
        Assert.Equal("first\nsecond", Localization.GetLocalization("dl_multi"));
        Assert.Equal("Menu\tbar", Localization.GetLocalization("dl_menu"));
        // Tables are listed by their path inside the package, and the bare folder entry "ui/" adds
        // no name.
        Assert.Equal(new[] { "main.txt", "ui/menu.txt" }, Localization.name_list.Skip(before));
    }

    // ---- labels ----

    static (Label text, LocalizationLabel label) MakeLabel(string key, string shown, OndraObject parent = null)
    {
        // The text is set before the key is attached, so each test decides whether the label
        // starts with the placeholder or with a text of its own. Attach creates the
        // LocalizationLabel, which is why it can be fetched only afterwards.
        var go = new OndraObject("label " + key);
        if (parent != null) go.transform.SetParent(parent.transform);
        var text = go.AddComponent<Label>();
        text.text = shown;
        LocalizationLabel.Attach(text, key);
        return (text, go.GetComponent<LocalizationLabel>());
    }

    [Fact]
    public void A_refresh_fills_placeholders_and_a_reset_overwrites_any_text()
    {
        Localization.Parse("labels", "lb_key=Harvest");
        var (shown, label) = MakeLabel("lb_key", "typed by hand");
        var (placeholder, filler) = MakeLabel("lb_key", LocalizationLabel.Replace_Value);

        // Without a reset only the placeholder is replaced, so a text typed by hand stays; with
        // true it is overwritten as well.
        label.UpdateLabel(false);
        filler.UpdateLabel(false);
        Assert.Equal("typed by hand", shown.text);
        Assert.Equal("Harvest", placeholder.text);

        label.UpdateLabel(true);
        Assert.Equal("Harvest", shown.text);
        Assert.Equal("Harvest", LocalizationLabel.GetText(shown));
    }

    /// <summary>
    /// A second key changes the component already there and does not add another. Attaching to null
    /// returns false, and reading a text component without a label gives an empty text.
    /// </summary>
    [Fact]
    public void Attach_reports_a_new_label_or_a_changed_key_only()
    {
        var go = new OndraObject("attach");
        var text = go.AddComponent<Label>();

        Assert.True(LocalizationLabel.Attach(text, "k1"));
        Assert.False(LocalizationLabel.Attach(text, "k1"));
        Assert.True(LocalizationLabel.Attach(text, "k2"));
        Assert.Single(go.GetComponents<LocalizationLabel>());
        Assert.Equal("", LocalizationLabel.GetText(new OndraObject("bare").AddComponent<Label>()));
        Assert.False(LocalizationLabel.Attach(null, "k"));
    }

    /// <summary>
    /// A component type the labels have no setter for until the test registers one. It starts with
    /// the placeholder, so a refresh that could reach its text would change it.
    /// </summary>
    sealed class OtherText : OndraBehaviour
    {
        public string text = LocalizationLabel.Replace_Value;
    }

    [Fact]
    public void Refreshing_a_tree_reaches_inactive_children_and_leaves_unregistered_components_alone()
    {
        Localization.Parse("tree", "lb_tree=Tree text");
        var root = new OndraObject("root");
        var (first, _) = MakeLabel("lb_tree", LocalizationLabel.Replace_Value, root);
        var (hidden, _) = MakeLabel("lb_tree", LocalizationLabel.Replace_Value, root);
        // Switched off before the refresh, so that its text proves the walk covers inactive
        // children too.
        hidden.ondraObject.SetActive(false);
        var odd = new OndraObject("odd");
        odd.transform.SetParent(root.transform);
        var other = odd.AddComponent<OtherText>();
        LocalizationLabel.Attach(other, "lb_tree");

        LocalizationLabel.UpdateLabels(root);

        Assert.Equal("Tree text", first.text);
        Assert.Equal("Tree text", hidden.text);
        Assert.Equal(LocalizationLabel.Replace_Value, other.text);

        // The setter receives the label component at index 0 and the text at index 1, and returns
        // the component it changed. The type is private to this class, so the registration touches
        // no component of another test.
        LocalizationLabel.Regist(typeof(OtherText), v =>
        {
            var target = (OtherText)((LocalizationLabel)v[0]).label;
            target.text = (string)v[1];
            return target;
        });
        odd.GetComponent<LocalizationLabel>().UpdateLabel(false);
        Assert.Equal("Tree text", other.text);
    }

    // ---- string helpers ----

    [Theory]
    [InlineData(5, "    5")]
    [InlineData(-3, "    -3")]
    [InlineData(9, "    9")]
    [InlineData(10, "  10")]
    [InlineData(99, "  99")]
    [InlineData(100, "100")]
    public void FormatEndNumber_pads_small_numbers(int v, string expected) => Assert.Equal(expected, StringTool.FormatEndNumber(v));

    /// <summary>
    /// The value counts hundredths. Up to 100 it is written with two decimals, so 5 gives 0.05; in
    /// the rows above 100 only the whole part remains, so 250 gives 2.
    /// </summary>
    [Theory]
    [InlineData(99, "0.99")]
    [InlineData(100, "1.00")]
    [InlineData(101, "1")]
    [InlineData(250, "2")]
    [InlineData(5, "0.05")]
    public void FormatPurchase_writes_hundredths(int v, string expected) => Assert.Equal(expected, StringTool.FormatPurchase(v));

    /// <summary>
    /// A line breaks at max_char, but a punctuation mark that follows stays on the full line:
    /// "ab.cd" at width 2 breaks after the full stop. A slash breaks the line only after
    /// punctuation and is otherwise just removed. Text that needs more than max_line lines comes
    /// back unwrapped, as nine letters at width 3 with two lines allowed, and a width of 0 puts one
    /// character on each line.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, 5, "abc\ndef")]
    [InlineData("ab.cd", 2, 5, "ab.\ncd")]
    [InlineData("abc", 5, 5, "abc")]
    [InlineData("ab./cd", 10, 5, "ab.\ncd")]
    [InlineData("ab/cd", 10, 5, "abcd")]
    [InlineData("abcdefghi", 3, 2, "abcdefghi")]
    [InlineData("", 3, 2, "")]
    [InlineData("abcd", 0, 9, "a\nb\nc\nd")]
    public void SplitText_wraps_at_the_line_width(string text, int max_char, int max_line, string expected) =>
        Assert.Equal(expected, StringTool.SplitText(text, max_char, max_line));

    [Fact]
    public void End_punctuation_is_the_seven_marks()
    {
        Assert.Equal(7, StringTool.End_Punctuation.Length);
        // The set mixes ASCII marks with their full-width forms and the ideographic full stop; the
        // exclamation mark is not part of it.
        Assert.All(".,\uFF0C\u3002:?\uFF1F", c => Assert.True(StringTool.IsPunctuation(c)));
        Assert.False(StringTool.IsPunctuation('!'));
        Assert.False(StringTool.IsPunctuation('a'));
    }
}
