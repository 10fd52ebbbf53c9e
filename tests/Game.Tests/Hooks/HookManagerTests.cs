/*
 * Tests QzHookManager without any scene objects: how descriptions in XML and JSON become entries,
 * under which names these are filed, and how conditions split them into available and unavailable
 * ones. HookScope empties the process-wide registry around a test, the test loads text with
 * LoadXml or LoadJson, and the results are read from GetAvriable, dic_unavriable and Registered.
 * Conditions set in code are kept apart from loaded ones and outlive Clear. The last test runs a
 * load on a worker thread and holds it half-way with GateNode to check what other threads see.
 */
using System.Text;
using Qz.Hook;
using Qz.Xml;
using Velmor.Engine;
using static Velmor.Game.Tests.Hooks.HookScope;

namespace Velmor.Game.Tests.Hooks;

[Collection(HookRegistryCollection.Name)]
public class HookManagerTests
{
    /// <summary>
    /// One entry for EnableKind, which has no node type and so needs no data element.
    /// </summary>
    static string Attach(string attrs) => $"<hooks><hook type=\"{KindName<EnableKind>()}\"><attach setting_key=\"Const_True\" {attrs}/></hook></hooks>";

    /// <summary>Every key with its entries: "key=path|offset".</summary>
    static string Registered() => string.Join(" ", QzHookManager.dic_avriable
        .OrderBy(p => p.Key, StringComparer.Ordinal)
        .SelectMany(p => p.Value.Select(e => p.Key + "=" + (e.child_offset >= 0 ? "#" + e.child_offset : e.path))));

    /// <summary>
    /// Each name but the last gets an entry with the rest of the path, so A/B/C gives A=B/C and
    /// B=C. A single name is filed with an empty rest, meaning the object itself, and a leading
    /// slash files nothing. The target is added to the end of the path. With child indices the last
    /// name gets an entry too, and each entry holds its place in the chain.
    /// </summary>
    [Theory]
    [InlineData("path=\"A/B/C\"", "A=B/C B=C")]
    [InlineData("path=\"Popup\"", "Popup=")]
    [InlineData("path=\"/A\"", "")]
    [InlineData("path=\"A/B\" target=\"C\"", "A=B/C B=C")]
    [InlineData("path=\"A/B/C\" child=\"0/2\"", "A=#0 B=#1 C=#2")]
    [InlineData("path=\"Item (Clone)/Icon\"", "Item=Icon")]
    public void PathsAreFiledUnderTheirNames(string attrs, string expected)
    {
        using var scope = new HookScope();
        LoadXml(Attach(attrs));
        Assert.Equal(expected, Registered());
    }

    [Fact]
    public void WithoutSubPathsOneEntryCarriesTheWholeChainUnderEachName()
    {
        using var scope = new HookScope();
        QzHookManager.Process_Sub_Path = false;
        LoadXml(Attach("path=\"A/B\" target=\"C\""));
        Assert.Equal("A=A/B/C B=A/B/C", Registered());
        // Both names lead to the same entry object, so a change made through one name shows under
        // the other.
        Assert.Same(QzHookManager.GetAvriable("A")[0], QzHookManager.GetAvriable("B")[0]);
    }

    [Fact]
    public void ChildIndexEntriesShareTheChainAndKeepTheirOffsets()
    {
        using var scope = new HookScope();
        LoadXml(Attach("path=\"A/B\" target=\"C\" child=\"0/2\" disableSelf=\"True\" disableLayer=\"1\" delay=\"0.5\" priority=\"3\""));
        // B is the second name of the chain, so its entry has offset 1 while names and indices
        // still cover the whole chain. Two indices serve three names, because the first name is
        // where the walk starts.
        var e = QzHookManager.GetAvriable("B")[0];
        Assert.Equal(new[] { "A", "B", "C" }, e.child_path);
        Assert.Equal(new[] { 0, 2 }, e.child_index);
        Assert.True(e.disableSelf);
        Assert.Equal(1, e.disableLayer);
        Assert.Equal(0.5f, e.delay);
        Assert.Equal(3, e.priority);
        // The text shows the names from the offset on, so A is left out and /B/C remains.
        Assert.Equal("setting=Const_True,delay=0.5,Child offset=1,child_path=/B/C", e.ToString());
    }

    /// <summary>
    /// The space before the group goes too, and text behind it is joined on: "Item(1)x" becomes
    /// "Itemx". A bracket at the very start or one that is never closed leaves the name as it is,
    /// so no key becomes empty.
    /// </summary>
    [Theory]
    [InlineData("Button (Clone)", "Button")]
    [InlineData("Popup(Clone)", "Popup")]
    [InlineData("Popup (1)", "Popup")]
    [InlineData("Item(1)x", "Itemx")]
    [InlineData("(Top)", "(Top)")]
    [InlineData("Open(", "Open(")]
    [InlineData("Plain", "Plain")]
    public void ObjectKeysDropTheFirstBracketGroup(string name, string key)
    {
        Assert.Equal(key, QzHookManager.FormatKey(name));
    }

    [Fact]
    public void HigherPriorityComesFirstInBothForms()
    {
        using var scope = new HookScope();
        var kind = KindName<TaggedKind>();
        // The entries are written in the order 5, none, 10, which is neither rising nor falling,
        // so only real sorting gives ten, five, zero. A missing priority ranks below 5.
        LoadXml($"<hooks><hook type=\"{kind}\">" +
            "<attach setting_key=\"Const_True\" path=\"Popup\" priority=\"5\"><data tag=\"five\"/></attach>" +
            "<attach setting_key=\"Const_True\" path=\"Popup\"><data tag=\"zero\"/></attach>" +
            "<attach setting_key=\"Const_True\" path=\"Popup\" priority=\"10\"><data tag=\"ten\"/></attach>" +
            "</hook></hooks>");
        Assert.Equal(new[] { "ten", "five", "zero" }, QzHookManager.GetAvriable("Popup").Select(e => ((TagNode)e.node).tag));
        // Without this the XML entries for Popup would still be filed when the JSON ones are
        // checked.
        QzHookManager.Clear();
        // One priority is a JSON number and the other a string; both must be compared as numbers,
        // since as text "10" would sort before "5".
        LoadJson("{\"hook\":[{\"type\":\"" + kind + "\",\"attach\":[" +
             "{\"setting_key\":\"Const_True\",\"path\":\"Popup\",\"priority\":5,\"data\":{\"tag\":\"five\"}}," +
             "{\"setting_key\":\"Const_True\",\"path\":\"Popup\",\"priority\":\"10\",\"data\":{\"tag\":\"ten\"}}]}]}");
        Assert.Equal(new[] { "ten", "five" }, QzHookManager.GetAvriable("Popup").Select(e => ((TagNode)e.node).tag));
    }

    [Fact]
    public void XmlConditionsOnlyGovernTheHooksAfterThem()
    {
        using var scope = new HookScope();
        var kind = KindName<EnableKind>();
        // XML is read from top to bottom: the first hook meets "late" while it is still unknown
        // and so false, the second after it became true. The comment inside conditions must be
        // passed over.
        LoadXml("<hooks>" +
            $"<hook type=\"{kind}\"><attach setting_key=\"late\" path=\"Before\"/></hook>" +
            "<conditions><condition key=\"late\" value=\"true\"/><condition key=\"upper\" value=\"TRUE\"/><!-- note --></conditions>" +
            $"<hook type=\"{kind}\"><attach setting_key=\"late\" path=\"After\"/><attach setting_key=\"upper\" path=\"Upper\"/></hook>" +
            "</hooks>");
        Assert.Null(QzHookManager.GetAvriable("Before"));
        // The entry is not lost: it waits in the unavailable table, from where a later change of
        // the condition can move it.
        Assert.Single(QzHookManager.dic_unavriable["Before"]);
        Assert.Single(QzHookManager.GetAvriable("After"));
        Assert.Null(QzHookManager.GetAvriable("Upper"));
        Assert.True(QzHookManager.GetCondition("late"));
        // Only the lower-case text counts as true for a condition, so "TRUE" leaves it false, just
        // like a key that was never named.
        Assert.False(QzHookManager.GetCondition("upper"));
        Assert.False(QzHookManager.GetCondition("never named"));
    }

    [Fact]
    public void JsonReadsEveryConditionFirstAndScalarsAsText()
    {
        using var scope = new HookScope();
        var kind = KindName<TaggedKind>();
        // The conditions stand after the hooks here and still govern them, unlike in XML. The
        // attach is a single object and not an array, and both forms are accepted.
        LoadJson("{\"hook\":[{\"type\":\"" + kind + "\",\"attach\":" +
             "{\"setting_key\":\"on\",\"path\":\"Panel\",\"disableSelf\":true,\"delay\":0.25,\"data\":{\"tag\":\"x\",\"number\":7}}}]," +
             "\"conditions\":{\"condition\":[{\"key\":\"on\",\"value\":true}]}}");
        var e = Assert.Single(QzHookManager.GetAvriable("Panel"));
        // A JSON true switches this on, whereas the XML text "true" does not, as
        // DisableSelfIsTrueOnlyForTheExactText shows.
        Assert.True(e.disableSelf);
        Assert.Equal(0.25f, e.delay);
        Assert.Equal(7, ((TagNode)e.node).number);
        Assert.Equal(QzHookManager.Format.Json, QzHookManager.format);
    }

    [Fact]
    public void DisableSelfIsTrueOnlyForTheExactText()
    {
        using var scope = new HookScope();
        // The accepted text is "True" with a capital, the reverse of the rule for condition
        // values.
        LoadXml(Attach("path=\"A\" child=\"0\" disableSelf=\"true\""));
        Assert.False(QzHookManager.GetAvriable("A")[0].disableSelf);
    }

    [Fact]
    public void SettingAConditionMovesItsEntriesOnly()
    {
        using var scope = new HookScope();
        var kind = KindName<EnableKind>();
        // After loading, Shop has one available entry (Const_True) and two waiting ones (sale,
        // other), and Banner has one waiting.
        LoadXml($"<hooks><hook type=\"{kind}\">" +
            "<attach setting_key=\"Const_True\" path=\"Shop\"/><attach setting_key=\"sale\" path=\"Shop\"/>" +
            "<attach setting_key=\"sale\" path=\"Banner/Text\"/><attach setting_key=\"other\" path=\"Shop\"/></hook></hooks>");
        Assert.Single(QzHookManager.GetAvriable("Shop"));

        QzHookManager.SetCondition("sale", true);
        Assert.Equal(new[] { "Const_True", "sale" }, QzHookManager.GetAvriable("Shop").Select(e => e.setting_key));
        Assert.Single(QzHookManager.GetAvriable("Banner"));
        // Only "other" is left waiting; the sale entry was moved, not copied.
        Assert.Single(QzHookManager.dic_unavriable["Shop"]);

        QzHookManager.SetCondition("sale", false);
        Assert.Equal(new[] { "Const_True" }, QzHookManager.GetAvriable("Shop").Select(e => e.setting_key));
        // The list stays in the table once its last entry has moved away, so this is empty and not
        // null, unlike a name that never had an available entry.
        Assert.Empty(QzHookManager.GetAvriable("Banner"));

        // Const_True cannot be changed: the call leaves its value and its entries alone and
        // records nothing.
        QzHookManager.SetCondition("Const_True", false);
        Assert.True(QzHookManager.GetCondition("Const_True"));
        Assert.Single(QzHookManager.GetAvriable("Shop"));
        Assert.False(QzHookManager.dic_condtion_user.ContainsKey("Const_True"));

        QzHookManager.SetCondition("other", false); // already false: nothing recorded, nothing moved
        Assert.False(QzHookManager.dic_condtion_user.ContainsKey("other"));
        // The two are sale, moved back above, and other, which never left.
        Assert.Equal(2, QzHookManager.dic_unavriable["Shop"].Count);
    }

    [Fact]
    public void CodeSetConditionsSurviveClearAndDecideTheNextLoad()
    {
        using var scope = new HookScope();
        // Set before the load, so that the description's own "false" for the same key has
        // something to compete with.
        QzHookManager.SetCondition("vip", true);
        LoadXml("<hooks><conditions><condition key=\"vip\" value=\"false\"/></conditions>" +
            $"<hook type=\"{KindName<EnableKind>()}\"><attach setting_key=\"vip\" path=\"Gold\"/></hook></hooks>");
        // Clear drops the entries and the loaded conditions but not those set in code; HookScope
        // has to empty dic_condtion_user separately.
        QzHookManager.Clear();
        Assert.True(QzHookManager.GetCondition("vip"));
        LoadXml($"<hooks><hook type=\"{KindName<EnableKind>()}\"><attach setting_key=\"vip\" path=\"Gold\"/></hook></hooks>");
        Assert.Single(QzHookManager.GetAvriable("Gold"));
    }

    [Fact]
    public void KindsAreCachedOncePerTypeAndOnlyOwnModulesResolve()
    {
        using var scope = new HookScope();
        var a = QzHookManager.GetHookInterface(KindName<EnableKind>());
        Assert.IsType<EnableKind>(a);
        // Looking up by name and by type must share one cache. Kinds are single instances, so any
        // state in a kind class would be shared by all its entries.
        Assert.Same(a, QzHookManager.GetHookInterface(typeof(EnableKind)));
        Assert.Contains(a, QzHookManager.GetAllHookInterface());
        // The refusals in order: a type from a module that is not the program's own, an unknown
        // class, a name without its module prefix, a type that is no hook kind, and null. The cast
        // picks the overload, as a bare null would fit both.
        Assert.Null(QzHookManager.GetHookInterface("System.Private.CoreLib:System.Object"));
        Assert.Null(QzHookManager.GetHookInterface("QzDLL:Qz.Hook.NoSuchKind"));
        Assert.Null(QzHookManager.GetHookInterface("Qz.Hook.QzHookRename"));
        Assert.Null(QzHookManager.GetHookInterface(typeof(string)));
        Assert.Null(QzHookManager.GetHookInterface((Type)null));
    }

    /// <summary>
    /// Each description holds one broken element and one good entry. The first two cases repeat the
    /// good entry inside the hook that cannot be resolved, so finding exactly one entry proves that
    /// the whole hook was skipped.
    /// </summary>
    public static IEnumerable<object[]> BrokenDescriptions()
    {
        string kind = KindName<TaggedKind>();
        string good = "<attach setting_key=\"Const_True\" path=\"Good\"><data tag=\"g\"/></attach>";
        yield return new object[] { $"<hooks><hook type=\"QzDLL:No.Such\">{good}</hook><hook type=\"{kind}\">{good}</hook></hooks>" };
        yield return new object[] { $"<hooks><hook>{good}</hook><hook type=\"{kind}\">{good}</hook></hooks>" };
        yield return new object[] { $"<hooks><hook type=\"{kind}\"><attach path=\"Bad\"><data/></attach>{good}</hook></hooks>" };
        yield return new object[] { $"<hooks><hook type=\"{kind}\"><attach setting_key=\"Const_True\"><data/></attach>{good}</hook></hooks>" };
        // TaggedKind has a node type, so an attach without a data element counts as broken; the
        // later cases fail on text that is not a number.
        yield return new object[] { $"<hooks><hook type=\"{kind}\"><attach setting_key=\"Const_True\" path=\"Bad\"/>{good}</hook></hooks>" };
        yield return new object[] { $"<hooks><hook type=\"{kind}\"><attach setting_key=\"Const_True\" path=\"Bad\" child=\"0/x\"><data/></attach>{good}</hook></hooks>" };
        yield return new object[] { $"<hooks><hook type=\"{kind}\"><attach setting_key=\"Const_True\" path=\"Bad\" priority=\"high\"><data/></attach>{good}</hook></hooks>" };
        yield return new object[] { $"<hooks><hook type=\"{kind}\"><attach setting_key=\"Const_True\" path=\"Bad\"><data number=\"many\"/></attach>{good}</hook></hooks>" };
    }

    [Theory]
    [MemberData(nameof(BrokenDescriptions))]
    public void ABrokenElementIsSkippedAndReportedAndTheRestLoads(string xml)
    {
        using var scope = new HookScope();
        using var capture = LogCapture.Start();
        LoadXml(xml);
        Assert.Single(QzHookManager.GetAvriable("Good"));
        Assert.Null(QzHookManager.GetAvriable("Bad"));
        Assert.NotEmpty(capture.Messages(LogType.Warning));
    }

    /// <summary>
    /// Covers text cut off in the middle, a document type declaration, a JSON root that is no
    /// object, JSON elements of the wrong shape, plain text, and XML text handed over as Binary.
    /// </summary>
    [Theory]
    [InlineData("xml", "<hooks><hook type=")]
    [InlineData("xml", "<!DOCTYPE hooks [<!ENTITY e \"x\">]><hooks/>")]
    [InlineData("json", "[1,2]")]
    [InlineData("json", "{\"hook\":[1,{\"type\":\"QzDLL:X\"}],\"conditions\":{\"condition\":[5]}}")]
    [InlineData("json", "not json")]
    [InlineData("binary", "<hooks/>")]
    public void DescriptionsThatCannotBeReadChangeNothingAndNeverThrow(string form, string text)
    {
        using var scope = new HookScope();
        // Loaded first, so that a failing load which emptied the registry would be noticed.
        LoadXml(Attach("path=\"Kept\""));
        var format = form switch { "xml" => QzHookManager.Format.Xml, "json" => QzHookManager.Format.Json, _ => QzHookManager.Format.Binary };
        QzHookManager.LoadSettings(Encoding.UTF8.GetBytes(text), format);
        QzHookManager.LoadSettings(null, format);
        Assert.Single(QzHookManager.GetAvriable("Kept"));
        // The format is recorded even when the load fails, so it names the last attempt and not
        // the last success.
        Assert.Equal(format, QzHookManager.format);
    }

    [Fact]
    public void AKindWithoutNodeTypeGetsNoNodeWhateverTheAttachHolds()
    {
        using var scope = new HookScope();
        // Attach produces a self-closing element; replacing its end opens it up and puts a data
        // element inside.
        LoadXml(Attach("path=\"Plain\"").Replace("/></hook>", "><data tag=\"ignored\"/></attach></hook>"));
        Assert.Null(Assert.Single(QzHookManager.GetAvriable("Plain")).node);
    }

    /// <summary>Blocks the worker's load in the middle, until the test lets it go on.</summary>
    public class GateNode : RxmlNode
    {
        /// <summary>
        /// Static, because the loader creates the nodes itself and the test has no other way to
        /// hand its events over.
        /// </summary>
        public static ManualResetEventSlim reached, release;

        public override void SerializeEnd(System.Xml.XmlNode node)
        {
            // Runs on the worker thread while a node is being read. The null checks let nodes load
            // freely when no test has set the events, and the time limit keeps a failed test from
            // hanging for good.
            reached?.Set();
            release?.Wait(TimeSpan.FromSeconds(20));
        }
    }

    public sealed class GateKind : RecordingKind
    {
        public override Type GetXmlType() => typeof(GateNode);
        public override QzHookStep GetStep() => QzHookStep.Attach;
    }

    [Fact]
    public void AWorkerLoadIsSeenWholeAndTakesInConditionsSetMeanwhile()
    {
        using var scope = new HookScope();
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        GateNode.reached = reached;
        GateNode.release = release;
        try
        {
            var kind = KindName<GateKind>();
            // The worker stops inside the node of Early, before the entry for Late has been read.
            // The release event stays set once it is signalled, so the second node does not stop
            // again.
            var load = Task.Run(() => LoadXml($"<hooks><hook type=\"{kind}\">" +
                "<attach setting_key=\"Const_True\" path=\"Early\"><data/></attach>" +
                "<attach setting_key=\"flag\" path=\"Late\"><data/></attach></hook></hooks>"));
            Assert.True(reached.Wait(TimeSpan.FromSeconds(20)));
            // half-way through the load nothing is visible yet, and code changes a condition
            Assert.Null(QzHookManager.GetAvriable("Early"));
            // The flag changes after the load began and before its result is visible; losing it
            // would leave Late among the unavailable entries.
            QzHookManager.SetCondition("flag", true);
            release.Set();
            Assert.True(load.Wait(TimeSpan.FromSeconds(20)));
            Assert.Single(QzHookManager.GetAvriable("Early"));
            Assert.Single(QzHookManager.GetAvriable("Late"));
        }
        finally
        {
            // Cleared before the two events are disposed at the end of the method, so a node
            // loaded later cannot touch a disposed event.
            GateNode.reached = null;
            GateNode.release = null;
        }
    }
}
