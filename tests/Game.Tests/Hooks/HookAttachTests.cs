/*
 * Tests how a QzPluginHookRoot finds the entries for its object, attaches QzPluginHookN components
 * and lets their kinds fire. Each test loads a description, often built by One, then names objects
 * to match its path and adds a root with Root or AttachRoot. An active object is handled at once,
 * while an inactive one waits for its activation. The recording kinds write "object:step" lines to
 * Recorder, and HooksOn shows which components remain. Objects are removed at the end of a frame,
 * so tests step the driver before checking that something is gone.
 */
using Qz.Hook;
using Qz.Xml;
using Qz.tool;
using Velmor.Engine;
using static Velmor.Game.Tests.Hooks.HookScope;

namespace Velmor.Game.Tests.Hooks;

[Collection(HookRegistryCollection.Name)]
public class HookAttachTests
{
    /// <summary>
    /// Wraps one attach entry for kind T. Const_True is a condition that holds without being
    /// declared, so the entry is available right after loading.
    /// </summary>
    static string One<T>(string attrs, string data = "") where T : QzHookInterface =>
        $"<hooks><hook type=\"{KindName<T>()}\"><attach setting_key=\"Const_True\" {attrs}>{data}</attach></hook></hooks>";

    [Fact]
    public void ACopiedObjectFindsTheEntriesOfItsTemplateName()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<EnableKind>("path=\"Button\""));
        // The bracket group is dropped for the lookup, so this object uses the key "Button", while
        // the recorded line keeps its full name.
        var go = Child(null, "Button (Clone)");
        Root(go);
        Assert.Equal(new[] { "Button (Clone):Enable" }, Recorder.Lines);
        Assert.Single(HooksOn(go));
        // The root has done its work by now but is removed only with the frame; the hook component
        // it added stays.
        driver.Step(0.1f);
        Assert.Null(go.GetComponent<QzPluginHookRoot>());
    }

    [Fact]
    public void ADelayedEntryAttachesLaterAndNotToADestroyedObject()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<EnableKind>("path=\"Late\" delay=\"0.5\""));
        var kept = Child(null, "Late");
        var gone = Child(null, "Late");
        Root(kept);
        Root(gone);
        driver.Step(0.1f);
        // The root is already gone while the entry still waits, so the delay must not depend on
        // the root component.
        Assert.Null(kept.GetComponent<QzPluginHookRoot>());
        EngineObject.DestroyImmediate(gone);
        // This makes 0.4 s in total, below the delay of 0.5; the three steps after it reach 0.7 s,
        // and only the object still alive fires.
        driver.Step(3, 0.1f);
        Assert.Empty(Recorder.Lines);
        driver.Step(3, 0.1f);
        Assert.Equal(new[] { "Late:Enable" }, Recorder.Lines);
        Assert.Single(HooksOn(kept));
    }

    [Fact]
    public void PathEntriesFromTwoRootsOfOneChainAddOneComponent()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<EnableKind>("path=\"A/B/C\""));
        var a = Child(null, "A");
        var b = Child(a, "B");
        var c = Child(b, "C");
        Child(a, "C"); // a C directly under A is not on the path
        // The path is filed as A=B/C and B=C, so both roots lead to the same C. The second root
        // must notice the component already there and not add another.
        Root(b);
        Root(a);
        Assert.Single(HooksOn(c));
        Assert.Equal(new[] { "C:Enable" }, Recorder.Lines);
    }

    [Fact]
    public void WithoutSubPathsTheRootDropsNamesUpToItsOwn()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // One entry now holds the whole chain A/B/C under each name. A root on B must therefore
        // skip A and B itself and search only for C below it.
        QzHookManager.Process_Sub_Path = false;
        LoadXml(One<EnableKind>("path=\"A/B/C\""));
        var a = Child(null, "A");
        var b = Child(a, "B");
        var c = Child(b, "C");
        Root(b);
        Assert.Single(HooksOn(c));
    }

    /// <summary>A, with children X and B (index 1); B with children Y, Z and C (index 2).</summary>
    static (OndraObject a, OndraObject b, OndraObject c) Chain()
    {
        var a = Child(null, "A");
        Child(a, "X");
        var b = Child(a, "B");
        Child(b, "Y");
        Child(b, "Z");
        var c = Child(b, "C");
        return (a, b, c);
    }

    /// <summary>
    /// The path is filed under A, B and C, so a root on each of them can reach C. disableSelf shuts
    /// out the root on C itself. The disableLayer rows fit a count of levels between root and C: C
    /// is 0 and B is 1, so with 1 only C is refused, and A at 2 is refused by 3.
    /// </summary>
    [Theory]
    [InlineData("A", "", true)]
    [InlineData("B", "", true)]
    [InlineData("C", "", true)]
    [InlineData("C", "disableSelf=\"True\"", false)]
    [InlineData("C", "disableLayer=\"1\"", false)]
    [InlineData("B", "disableLayer=\"1\"", true)]
    [InlineData("A", "disableLayer=\"3\"", false)]
    public void ChildIndexEntriesWalkIndicesAndCheckNames(string rootOn, string attrs, bool attaches)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<EnableKind>("path=\"A/B/C\" child=\"1/2\" " + attrs));
        var (a, b, c) = Chain();
        Root(rootOn == "A" ? a : rootOn == "B" ? b : c);
        Assert.Equal(attaches ? 1 : 0, HooksOn(c).Length);
        Assert.Empty(HooksOn(a));
        Assert.Empty(HooksOn(b));
    }

    /// <summary>
    /// B has three children, so index 9 does not exist. A negative index must miss in the same way
    /// and not throw.
    /// </summary>
    [Theory]
    [InlineData("1/9")]   // index out of range
    [InlineData("0/2")]   // child 0 of A is X, not B
    [InlineData("-1/2")]
    public void AChildWalkThatMissesAttachesNothing(string child)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<EnableKind>("path=\"A/B/C\" child=\"" + child + "\""));
        var (a, _, c) = Chain();
        Root(a);
        Assert.Empty(HooksOn(c));
    }

    [Fact]
    public void AnEnableOnceKindOnAnInactiveObjectFiresAtTheFirstActivationOnly()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<EnableOnceKind>("path=\"Panel\""));
        var go = Child(null, "Panel");
        go.SetActive(false);
        // The root is added while the object is inactive, so it waits; SetActive then runs it and
        // the hook's Enable step in one go.
        QzPluginHookRoot.AttachRoot(go);
        go.SetActive(true);
        Assert.Equal(new[] { "Panel:Enable" }, Recorder.Lines);
        driver.Step(0.1f);
        go.SetActive(false);
        go.SetActive(true);
        driver.Step(0.1f);
        Assert.Single(Recorder.Lines);
        // Asks for the raw components and not HooksOn, which would hide one that is only marked as
        // destroyed.
        Assert.Empty(go.GetComponents<QzPluginHookN>());
    }

    [Fact]
    public void AnAllKindFiresAtEveryStepAndStays()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<AllKind>("path=\"Box\""));
        var go = Child(null, "Box");
        Root(go);
        driver.Step(0.1f);
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        // Start needs the driver step. Destroying an active object fires Disable before the
        // destroy step, whose name is spelled this way in the enum. The split keeps the part after
        // the colon of lines such as "Box:Attach".
        Assert.Equal(new[] { "Attach", "Awake", "Enable", "Start", "Disable", "Enable", "Disable", "Destory" },
            Recorder.Lines.Select(l => l.Split(':')[1]));
    }

    [Fact]
    public void AttachRootAddsOnceAndRenamesAWaitingRoot()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        LoadXml(One<EnableKind>("path=\"Renamed\""));
        var go = Child(null, "Original");
        // Keeping the object inactive stops the root from acting, so the repeated calls meet a
        // root that still waits.
        go.SetActive(false);
        Assert.True(QzPluginHookRoot.AttachRoot(go));
        Assert.False(QzPluginHookRoot.AttachRoot(go));
        Assert.Single(go.GetComponents<QzPluginHookRoot>());
        go.name = "Renamed";
        // True here means that the waiting root took over the new name, without a second root
        // being added; the entry for "Renamed" could not fire otherwise.
        Assert.True(QzPluginHookRoot.AttachRoot(go));
        go.SetActive(true);
        Assert.Equal(new[] { "Renamed:Enable" }, Recorder.Lines);
    }

    [Fact]
    public void GlobalActionsRunForEveryRootHighestFirst()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // The delegates are kept in variables because RemoveGlobalEvent needs the same one that
        // was registered.
        Action<OndraObject> low = go => Recorder.Add("low " + go.name);
        Action<OndraObject> high = go => Recorder.Add("high " + go.name);
        QzPluginHookRoot.RegistGlobalEvent(low, 1);
        QzPluginHookRoot.RegistGlobalEvent(high, 5);
        // No description is loaded, so the actions run for a root even when it has no entries.
        // Priority 5 runs before 1 although it was registered later.
        Root(Child(null, "One"));
        QzPluginHookRoot.RemoveGlobalEvent(high);
        Root(Child(null, "Two"));
        Assert.Equal(new[] { "high One", "low One", "low Two" }, Recorder.Lines);
    }

    [Fact]
    public void AFailingKindIsLoggedAndTheNextEntryStillAttaches()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        using var capture = LogCapture.Start();
        // Priority 9 puts the throwing entry first; if it came second, the test would say nothing
        // about the entries after a failure.
        LoadXml($"<hooks><hook type=\"{KindName<ThrowingKind>()}\"><attach setting_key=\"Const_True\" path=\"Item\" priority=\"9\"/></hook>" +
                $"<hook type=\"{KindName<EnableKind>()}\"><attach setting_key=\"Const_True\" path=\"Item\"/></hook></hooks>");
        var go = Child(null, "Item");
        Root(go);
        Assert.Equal(new[] { "Item:Enable" }, Recorder.Lines);
        Assert.Contains(capture.Messages(LogType.Exception), m => m.Contains("kind failed"));
    }

    [Fact]
    public void ARestoredComponentRebuildsItsKindAndNodeFromText()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // The path matches no object here. The load matters for the format it leaves behind, since
        // the component's data text below is XML.
        LoadXml(One<EnableKind>("path=\"Unused\"")); // the last load was XML
        var go = Child(null, "Saved");
        go.SetActive(false);
        var h = go.AddComponent<QzPluginHookN>();
        // Fills in only the two texts, as a saved component would hold them; kind and node have to
        // be rebuilt from these on activation.
        h.hook_type = KindName<AwakeTagKind>();
        h.data = "<data tag=\"restored\"/>";
        go.SetActive(true);
        Assert.Equal(new[] { "Saved:Awake:restored" }, Recorder.Lines);
        Assert.IsType<AwakeTagKind>(h.hook);

        var inert = Child(null, "Inert");
        inert.SetActive(false);
        // A kind name that cannot be resolved leaves the component without effect: activation
        // neither throws nor records a line.
        inert.AddComponent<QzPluginHookN>().hook_type = "Velmor.Game.Tests:No.Such.Kind";
        inert.SetActive(true);
        Assert.Single(Recorder.Lines);
    }

    public sealed class AwakeTagKind : RecordingKind
    {
        /// <summary>
        /// Naming TagNode is what turns the data text into a node, whose tag the base class adds to
        /// the recorded line.
        /// </summary>
        public override Type GetXmlType() => typeof(TagNode);
        public override QzHookStep GetStep() => QzHookStep.Awake;
    }

    /// <summary>Resolves its node's route text from the firing component and records the object it reached.</summary>
    public sealed class RouteKind : RecordingKind
    {
        public override Type GetXmlType() => typeof(TagNode);
        public override QzHookStep GetStep() => QzHookStep.Attach;

        public override void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
        {
            // Routes have no parameter for their start, so curr must be the firing component
            // during the call. A failed assertion here is an exception inside a kind and shows up
            // in the test as a missing line.
            Assert.Same(go, QzPluginHookN.curr);
            bool ok = DataAssembly.TryGet(((TagNode)xml).tag, out var found);
            Recorder.Add(ok && found is Transform t ? t.name : "none");
        }
    }

    /// <summary>
    /// From Button, two steps up lead to Root and one to Row, and both kinds of slash work in one
    /// route. Nothing after the colon means Button itself. Four steps up leave the tree above Root,
    /// so nothing is found.
    /// </summary>
    [Theory]
    [InlineData("HookRoute:..\\..\\Panel/Title", "Title")]
    [InlineData("HookRoute:..\\Icon", "Icon")]
    [InlineData("HookRoute:", "Button")]
    [InlineData("HookRoute:..\\..\\..\\..\\Panel", "none")]
    public void HookRoutesStartAtTheFiringComponent(string route, string expected)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        QzHookRoute.Initialize();
        var root = Child(null, "Root");
        var panel = Child(root, "Panel");
        Child(panel, "Title");
        var row = Child(root, "Row");
        var button = Child(row, "Button");
        Child(row, "Icon");
        LoadXml(One<RouteKind>("path=\"Button\"", $"<data tag=\"{route}\"/>"));
        Root(button);
        Assert.Equal(new[] { expected }, Recorder.Lines);
    }
}
