/*
 * Tests the hook kinds that act on live objects from description text: setting component members,
 * adding components, placing prefabs, calling static methods, running JSON schemes and storing
 * route results. Each test starts a headless driver and a HookScope, builds objects with Child and
 * lets Hook attach a kind with its data node. Steps then fire on attaching or when the test
 * toggles the object, and the effect is read from HookTarget.calls, EventSink.hits, DataManager or
 * the object tree. EventSink and DataManager are static and outlast a test, so a test that needs a
 * clean start clears the list or uses a fresh key.
 */
using System.Collections;
using Qz.Hook;
using Qz.tool;
using Velmor.Engine;
using static Velmor.Game.Tests.Hooks.HookScope;
using static Velmor.Game.Tests.Hooks.LayoutTextImageKindTests;

namespace Velmor.Game.Tests.Hooks;

/// <summary>A component whose members the component-value kind reaches.</summary>
public class HookTarget : OndraBehaviour
{
    public readonly List<string> calls = new();
    public int count;
    public Transform link;
    public string Title { get; set; }

    public void Mark(string s) => calls.Add(s);
    /// <summary>
    /// The "one:" and "two:" prefixes show which overload ran: the arguments x and 7 leave
    /// "two:x7".
    /// </summary>
    public void SetLabel(string s) => calls.Add("one:" + s);
    public void SetLabel(string s, int n) => calls.Add("two:" + s + n);
    /// <summary>
    /// Private on purpose of the tests: the Method type must reach it by name, and "3" must arrive
    /// as an int.
    /// </summary>
    void Secret(int n) => calls.Add("secret:" + n);
}

public static class EventSink
{
    /// <summary>
    /// Static, so hits from an earlier test stay until a test clears them.
    /// </summary>
    public static readonly List<string> hits = new();
    public static void Hit() => hits.Add("hit");
    public static void NeedsArgument(int n) => hits.Add("arg");
}

[Collection(HookRegistryCollection.Name)]
public class ComponentEventKindTests
{
    /// <summary>
    /// The form is full type name, then @, then assembly name; renaming the class or its namespace
    /// breaks every description that uses this text.
    /// </summary>
    const string Target = "Velmor.Game.Tests.Hooks.HookTarget@Velmor.Game.Tests";

    /// <summary>
    /// Puts the target component on a new object before the hook is attached, because Attach nodes
    /// look for it as soon as they fire. Returns the component so that the test can read what
    /// changed.
    /// </summary>
    static HookTarget Values(string values, string name = "Host")
    {
        var go = Child(null, name);
        var target = go.AddComponent<HookTarget>();
        Hook<QzHookComponentValue>(go, $"<data component=\"{Target}\">{values}</data>");
        return target;
    }

    [Fact]
    public void ValueNodesApplyInNumberOrderAndOnlyThosePresent()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // value4 is written before value2, so document order would give "four" first; the gaps at
        // 1 and 3 must not stop the run.
        var t = Values("<value4 step=\"Attach\" type=\"Method\" member=\"Mark\" value=\"four\"/><value2 step=\"Attach\" type=\"Method\" member=\"Mark\" value=\"two\"/>");
        Assert.Equal(new[] { "two", "four" }, t.calls);
    }

    [Fact]
    public void EachValueNodeChoosesItsSteps()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // Attaching to an active object fires Attach and then Enable, which gives "attach",
        // "enable" although value1 is the Enable node. Switching off and on adds the second
        // "enable". value3 shows that one step attribute can list several steps.
        var t = Values("<value1 step=\"Enable\" type=\"Method\" member=\"Mark\" value=\"enable\"/><value2 step=\"Attach\" type=\"Method\" member=\"Mark\" value=\"attach\"/>" +
                       "<value3 step=\"Disable, Enable\" type=\"Field\" member=\"count\" value=\"9\"/>");
        t.ondraObject.SetActive(false);
        t.ondraObject.SetActive(true);
        Assert.Equal(new[] { "attach", "enable", "enable" }, t.calls);
        Assert.Equal(9, t.count);
    }

    [Fact]
    public void MethodTypeNamesPickTheOverload()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        TypeCollection.Initialize();
        // After the colon come the parameter types, separated by bars, and the values are split
        // the same way: "x|7" becomes "x" and 7. Secret has no overloads, so its plain name is
        // enough.
        var t = Values("<value1 step=\"Attach\" type=\"Method\" member=\"SetLabel:string|int\" value=\"x|7\"/>" +
                       "<value2 step=\"Attach\" type=\"Method\" member=\"SetLabel:string\" value=\"y\"/>" +
                       "<value3 step=\"Attach\" type=\"Method\" member=\"Secret\" value=\"3\"/>");
        Assert.Equal(new[] { "two:x7", "one:y", "secret:3" }, t.calls);
    }

    [Fact]
    public void RoutesGiveObjectsAndJsonGivesValues()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        QzHookRoute.Initialize();
        DataManager.Initialize();
        DataManager.Set("title", "Market", "hooks-test");
        var row = Child(null, "Row");
        var icon = Child(row, "Icon");
        var host = Child(row, "Host");
        var t = host.AddComponent<HookTarget>();
        // The route starts at Host: ".." climbs to Row and "Icon" goes down to its child, and the
        // Transform found there fits the field. The json attribute gives a value instead, read
        // from the key "title" of the set "hooks-test".
        Hook<QzHookComponentValue>(host, $"<data component=\"{Target}\">" +
            "<value1 step=\"Attach\" type=\"Field\" member=\"link\" value=\"HookRoute:..\\Icon\"/>" +
            "<value2 step=\"Attach\" type=\"Property\" member=\"Title\" json='{\"scheme\":\"DataManager\",\"set\":\"hooks-test\",\"key\":\"title\"}'/></data>");
        Assert.Same(icon.transform, t.link);
        Assert.Equal("Market", t.Title);
    }

    /// <summary>
    /// In order: no such member, one value for two parameters, an overload left open, text that is
    /// no int, a method HookTarget only inherits from object, and an unknown parameter type.
    /// </summary>
    [Theory]
    [InlineData("<value1 step=\"Attach\" type=\"Method\" member=\"Nothing\" value=\"a\"/>")]
    [InlineData("<value1 step=\"Attach\" type=\"Method\" member=\"SetLabel:string|int\" value=\"only\"/>")]
    [InlineData("<value1 step=\"Attach\" type=\"Method\" member=\"SetLabel\" value=\"ambiguous\"/>")]
    [InlineData("<value1 step=\"Attach\" type=\"Field\" member=\"count\" value=\"many\"/>")]
    [InlineData("<value1 step=\"Attach\" type=\"Method\" member=\"MemberwiseClone\"/>")]
    [InlineData("<value1 step=\"Attach\" type=\"Method\" member=\"Mark:NoSuchType\" value=\"a\"/>")]
    public void ValuesThatDoNotFitChangeNothingAndTheNextStillApplies(string bad)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var t = Values(bad + "<value2 step=\"Attach\" type=\"Method\" member=\"Mark\" value=\"after\"/>");
        Assert.Equal(new[] { "after" }, t.calls);
        // Guards the "many" case: a failed conversion must leave the field at its initial 0.
        Assert.Equal(0, t.count);
    }

    [Fact]
    public void AMissingComponentStopsTheKind()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        // Bare has no HookTarget, so value1 has nothing to write to; the hook component must still
        // not count as destroyed.
        var go = Child(null, "Bare");
        Hook<QzHookComponentValue>(go, $"<data component=\"{Target}\"><value1 step=\"Attach\" type=\"Field\" member=\"count\" value=\"1\"/></data>");
        Assert.Single(HooksOn(go)); // stays for its later steps
    }

    [Fact]
    public void AddComponentWithEnableTimeStartsDisabled()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var go = Child(null, "Later");
        Hook<QzHookAddComponent>(go, $"<data component=\"{Target}\" enable_time=\"2\"/>");
        var added = go.GetComponent<HookTarget>();
        Assert.NotNull(added);
        Assert.False(added.enabled);
        // 15 steps of 0.1 s make 1.5 s, short of the enable_time of 2; the next 10 bring it to 2.5
        // s, which is past it.
        driver.Step(15, 0.1f);
        Assert.False(added.enabled);
        driver.Step(10, 0.1f);
        Assert.True(added.enabled);
        // The hook component has to outlive its first firing to count the time, and goes once the
        // target is enabled.
        Assert.Empty(HooksOn(go));

        QzHookManager.Clear();
        var now = Child(null, "Now");
        Hook<QzHookAddComponent>(now, $"<data component=\"{Target}\"/>");
        Assert.True(now.GetComponent<HookTarget>().enabled);
        QzHookManager.Clear();
        var none = Child(null, "None");
        // System.Object is no component, so nothing may be added. The step afterwards lets the
        // pending removals happen before the components are counted.
        Hook<QzHookAddComponent>(none, "<data component=\"System.Object\"/>");
        driver.Step(0.1f);
        Assert.Equal(1, none.ComponentCount); // its transform: the root and the hook are gone
    }

    /// <summary>
    /// Registers a template under a new GUID path, so the theory's repeated calls never meet an
    /// earlier registration. The last path segment is the name the placed object gets by default.
    /// </summary>
    static string Prefab(string name)
    {
        var path = "Hooks/" + Guid.NewGuid().ToString("N") + "/" + name;
        Templates.Register(path, root => root.AddComponent<HookTarget>());
        return path;
    }

    /// <summary>
    /// With check_count 3, two children still get the prefab and three do not. Without check_count
    /// the prefab is added beside the child already there, and a name attribute replaces the
    /// template's own name.
    /// </summary>
    [Theory]
    [InlineData(2, "check_count=\"3\"", "Star")]
    [InlineData(3, "check_count=\"3\"", null)]
    [InlineData(0, "name=\"Renamed\"", "Renamed")]
    [InlineData(1, "", "Star")]
    public void PrefabsArePlacedUnlessTheCountSaysTheyAreThere(int children, string attrs, string placed)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var path = Prefab("Star");
        var parent = Child(null, "Slot");
        for (int i = 0; i < children; i++) Child(parent, "c" + i);
        Hook<QzHookPrefab>(parent, $"<data prefab=\"{path}\" {attrs}/>");
        Assert.Equal(children + (placed == null ? 0 : 1), parent.transform.childCount);
        // The index equals the old child count, so this also proves that a prefab without an index
        // attribute goes last.
        if (placed != null) Assert.Equal(placed, parent.transform.GetChild(children).name);
    }

    [Fact]
    public void APrefabFromARouteTakesItsIndexAndPlacement()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        ObjectResource.Initialize();
        var path = Prefab("Badge");
        var parent = Child(null, "Card");
        Child(parent, "Back");
        Hook<QzHookPrefab>(parent, $"<data prefab=\"ResourcesPrefab:{path}\" index=\"0\"><transform scale=\"3,3,3\"/></data>");
        // The prefab comes through a route and need not be there in the same frame, so frames are
        // stepped until the second child appears. Index 0 then puts it in front of Back.
        Assert.True(Framework.CoroutineManagerTests.StepUntilDone(driver, () => parent.transform.childCount == 2, 5));
        var badge = parent.transform.GetChild(0);
        Assert.Equal("Badge", badge.name);
        Assert.Equal(new System.Numerics.Vector3(3, 3, 3), badge.localScale);
    }

    [Fact]
    public void EventsCallStaticMethodsOfTheProgramsOwnModules()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        EventSink.hits.Clear();
        using var capture = LogCapture.Start();
        var go = Child(null, "Fires");
        // Hit runs on attaching and again on reactivation, which gives two hits. NeedsArgument
        // would add "arg" if it were called without its argument, and FailFast would end the test
        // process if the destroy step reached a method outside the program's own modules.
        Hook<QzHookEvent>(go, "<data>" +
            "<enable assembly=\"Velmor.Game.Tests\" cls=\"Velmor.Game.Tests.Hooks.EventSink\" method=\"Hit\"/>" +
            "<disable assembly=\"Velmor.Game.Tests\" cls=\"Velmor.Game.Tests.Hooks.EventSink\" method=\"NeedsArgument\"/>" +
            "<destroy assembly=\"System.Private.CoreLib\" cls=\"System.Environment\" method=\"FailFast\"/></data>");
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(new[] { "hit", "hit" }, EventSink.hits);
        Assert.NotEmpty(capture.Messages(LogType.Warning));
    }

    [Fact]
    public void JsonSchemesGetTheFiringObject()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        var seen = new List<object>();
        // The handler finds the firing object under "gameobject", next to the description's own
        // entries such as n.
        JsonAssembly.Regist("HookTestScheme", d => { seen.Add(d["gameobject"]); return d["n"]; });
        var go = Child(null, "Scheme");
        Hook<QzHookJsonScheme>(go, "<data step=\"Enable\" json='{\"scheme\":\"HookTestScheme\",\"n\":1}'/>");
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new object[] { go, go }, seen);
    }

    /// <summary>
    /// The known route reads "stored" back from DataManager and keeps it; the unknown one keeps
    /// nothing. The hook component is gone in both cases.
    /// </summary>
    [Theory]
    [InlineData("DataManager:hooks-test:value", "stored", true)]
    [InlineData("NoSuchRoute:x", null, false)]
    public void AssemblyEventsStoreTheirResultAndAlwaysRemoveTheirComponent(string excute, string expected, bool found)
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new HookScope();
        DataManager.Initialize();
        DataManager.Set("value", "stored", "hooks-test");
        // DataManager is not reset by HookScope, so a fresh key makes sure that the result comes
        // from this run.
        var key = "result-" + Guid.NewGuid().ToString("N");
        var go = Child(null, "Excute");
        Hook<QzHookEventAssembky>(go, $"<data step=\"Enable\" excute=\"{excute}\" result=\"{key}\"/>");
        Assert.Empty(HooksOn(go));
        Assert.Equal(expected, DataManager.Get(key, QzHookEventAssembky.ResultSet));
        // Get returns null for the failed route, which alone could also mean a stored null;
        // looking for the key itself tells the two apart. The fallback to false covers a result
        // set that does not exist.
        Assert.Equal(found, DataManager.GetSet(QzHookEventAssembky.ResultSet)?.dic.ContainsKey(key) ?? false);
    }
}
