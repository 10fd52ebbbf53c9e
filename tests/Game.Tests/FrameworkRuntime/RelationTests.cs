/*
 * Checks how view controllers get their members filled from engine objects, by index through
 * RelationLink and by name through RelationDictionary. Row, Screen and Panel are sample
 * controllers whose attributes describe the bindings, while Child and RowView build the object
 * trees they are bound to. A test builds the tree, sets the objects of the link or dictionary,
 * calls Serialize and then reads the members, so the objects must be in place before binding. Row
 * also records the notices of its view, which the lifecycle and pooling tests read.
 */
using Qz.relation;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Game.Tests.FrameworkRuntime;

public class RelationTests
{
    /// <summary>
    /// Matches the layout built by RowView: entry 0 carries the Label and entry 1 is the icon. The
    /// order of notices matters to the tests, and ended counts how often binding finished.
    /// </summary>
    sealed class Row : RelationController
    {
        [RelationLink.Field(0)] public Label title;
        [RelationLink.Field(1)] public OndraObject icon;
        public readonly List<string> notices = new();
        public int ended;

        public override void SerializeEnd(RelationLink link) => ended++;
        public override void OnEnable() => notices.Add("enable");
        public override void OnDisable() => notices.Add("disable");
        public override void OnDestroy() => notices.Add("destroy");
        public override void OnUpdate() => notices.Add("update");
    }

    /// <summary>
    /// Bound to four objects in ArraysNestedControllersAndMissingEntries, with one binding case per
    /// member, so the indexes here and the tree there must change together.
    /// </summary>
    sealed class Screen : RelationController
    {
        /// <summary>
        /// Asks for entries 2, 3 and 4 of a link with four objects, so the array keeps length 3 and
        /// its last slot is null.
        /// </summary>
        [RelationLink.Field(index: 2, array: 3)] public OndraObject[] tail;
        [RelationLink.Field(0)] public Row header;
        /// <summary>
        /// With serialize off the nested Row is still created, but its own fields stay null.
        /// </summary>
        [RelationLink.Field(1, serialize: false)] public Row unfilled;
        /// <summary>
        /// Entry 3 is a plain object without a RelationLink, so there is nothing to bind a Row to
        /// and the field stays null.
        /// </summary>
        [RelationLink.Field(3)] public Row noLink;
        [RelationLink.Field(0, array: 2)] public Transform[] transforms;
        [RelationLink.Field(9)] public static OndraObject shared;
        /// <summary>
        /// A property is bound like a field, and it shares entry 1 with unfilled, so one entry may
        /// serve several members.
        /// </summary>
        [RelationLink.Field(1)] public OndraObject Second { get; set; }
        public override void SerializeEnd(RelationLink link) { }
    }

    /// <summary>
    /// The attributes carry no names, so the member name is the key: Close matches a direct child,
    /// Item two pairs, Missing nothing, and Deep a grandchild that a bare name does not reach.
    /// </summary>
    sealed class Panel : RelationController2
    {
        [RelationDictionary.Field] public OndraObject Close;
        [RelationDictionary.Field] public Label[] Item;
        [RelationDictionary.Field] public OndraObject Missing;
        [RelationDictionary.Field] public OndraObject Deep;
        public override void SerializeEnd(RelationDictionary dic) { }
    }

    static OndraObject Child(OndraObject parent, string name)
    {
        var go = new OndraObject(name);
        go.transform.SetParent(parent.transform);
        return go;
    }

    /// <summary>A row view: a link over a titled label and an icon.</summary>
    static RelationLink RowView(OndraObject parent, string name)
    {
        // A null parent makes the row a root object; Child itself needs a real parent because it
        // reads its transform.
        var root = parent == null ? new OndraObject(name) : Child(parent, name);
        var title = Child(root, "Title");
        title.AddComponent<Label>().text = name;
        var link = root.AddComponent<RelationLink>();
        // The title must stay at 0 and the icon at 1, since the attributes of Row refer to these
        // positions.
        link.objects = new[] { title, Child(root, "Icon") };
        return link;
    }

    [Fact]
    public void BindingFillsFieldsByIndexThenEndsAndHooksTheView()
    {
        using var driver = HeadlessDriver.Start();
        var link = RowView(null, "row");
        var row = new Row();
        RelationController.Serialize(row, link, true);
        Assert.Same(link.ondraObject, row.gameobject);
        Assert.Same(link, row.GetObjectList());
        Assert.Equal("row", row.title.text);
        Assert.Equal("Icon", row.icon.name);
        Assert.Equal(1, row.ended);
        // An active view gets its enable notice during binding, before any frame has run.
        Assert.Equal(new[] { "enable" }, row.notices);
        driver.Step(0.1f);
        row.Hide();
        row.Show();
        EngineObject.Destroy(row.gameobject);
        driver.Step(0.1f);
        // Destroy is deferred: the second step still delivers an update, and disable and destroy
        // follow it.
        Assert.Equal(new[] { "enable", "update", "disable", "enable", "update", "disable", "destroy" }, row.notices);
    }

    [Fact]
    public void AnInactiveViewHearsDisableOnceAtBinding()
    {
        using var driver = HeadlessDriver.Start();
        var link = RowView(null, "row");
        link.ondraObject.SetActive(false);
        var row = new Row();
        // With false as the last argument the fields stay null, yet the view is still hooked, so
        // the disable notice at binding and the later enable both arrive.
        RelationController.Serialize(row, link, false);
        Assert.Null(row.title);
        Assert.Equal(new[] { "disable" }, row.notices);
        row.Show();
        Assert.Equal(new[] { "disable", "enable" }, row.notices);
    }

    [Fact]
    public void ArraysNestedControllersAndMissingEntries()
    {
        using var driver = HeadlessDriver.Start();
        var root = new OndraObject("screen");
        var header = RowView(root, "header");
        var second = RowView(root, "second");
        var plain = Child(root, "plain");
        var last = Child(root, "last");
        var link = root.AddComponent<RelationLink>();
        link.objects = new[] { header.ondraObject, second.ondraObject, plain, last };
        var screen = new Screen();
        RelationController.Serialize(screen, link, true);

        Assert.Equal(new[] { plain, last, null }, screen.tail);
        Assert.Equal("header", screen.header.title.text);
        Assert.Same(header, screen.header.link);
        Assert.NotNull(screen.unfilled);
        Assert.Null(screen.unfilled.title);
        Assert.Null(screen.noLink);
        Assert.Equal(new[] { header.transform, second.transform }, screen.transforms);
        Assert.Null(Screen.shared);
        Assert.Same(second.ondraObject, screen.Second);
        // Lists the nested controllers that were created; noLink is null and is left out.
        Assert.Equal(new RelationBase[] { screen.header, screen.unfilled }, RelationSerialize.GetChild<RelationBase>(screen).ToArray());
    }

    [Fact]
    public void LinkLookupsOutOfRangeGiveNone()
    {
        using var driver = HeadlessDriver.Start();
        var link = RowView(null, "row");
        Assert.Null(link.GetRelationObject(-1));
        // The link has two objects, so 2 is the first index past the end.
        Assert.Null(link.GetRelationObject(2));
        // The requested length is kept even past the end: from 1 for 3 gives the icon, null, null.
        Assert.Equal(3, link.GetRelationObjects(1, 3).Length);
        Assert.Null(link.GetRelationObjects(1, 3)[1]);
        Assert.Equal("row", link.GetRelationComponent<Label>(0).text);
        Assert.Null(link.GetRelationComponent<Label>(1));
        // The Label is found by the given type but is not a Button, so the result is null; asking
        // for the base Component on the next line succeeds.
        Assert.Null(link.GetRelationComponent<Button>(typeof(Label), 0));
        Assert.NotNull(link.GetRelationComponent<Velmor.Engine.Component>(typeof(Label), 0));
        Assert.Null(RelationLink.GetRelationLink(link.ondraObject, "other"));
        Assert.Null(RelationLink.GetRelationLink(null, "default"));
        link.objects = null;
        Assert.Null(link.GetRelationObject(0));
    }

    [Fact]
    public void DictionaryFieldsByNameWithPathsAndChildren()
    {
        using var driver = HeadlessDriver.Start();
        var root = new OndraObject("panel");
        var a = Child(root, "a");
        a.AddComponent<Label>().text = "first";
        var b = Child(root, "b");
        b.AddComponent<Label>().text = "second";
        var close = Child(root, "Close");
        var deep = Child(Child(root, "Body"), "Deep");
        var dic = root.AddComponent<RelationDictionary>();
        // Two pairs share the key Item, and Close is not listed at all, so the field Close can be
        // filled only from the child of that name.
        dic.objects = new[] { new RelationDictionary.Pair("Item", a), new RelationDictionary.Pair("Item", b) };

        var panel = new Panel();
        RelationController2.Serialize(panel, dic, true);
        Assert.Same(close, panel.Close);
        Assert.Equal(new[] { "first", "second" }, panel.Item.Select(l => l.text));
        Assert.Null(panel.Missing);
        Assert.Null(panel.Deep); // a grandchild is found by its path only
        Assert.Same(deep, dic.GetRelationObject("Body/Deep"));
        Assert.Same(a, dic.GetRelationObject("Item"));
        Assert.Equal(new[] { a, b }, dic.GetRelationObjects("Item"));
        // The plural lookup reads the pairs and does not fall back to children, unlike the single
        // lookup that filled Close.
        Assert.Empty(dic.GetRelationObjects("Close"));
        Assert.Same(dic, panel.GetObjectDicationary());
    }

    [Fact]
    public void PooledViewsAreShownWhenHandedOutAndHiddenWhenGivenBack()
    {
        using var driver = HeadlessDriver.Start();
        var parent = new OndraObject("List").transform;
        var template = RowView(null, "template");
        // The offset of 5 makes it visible that a copy placed under the new parent keeps the
        // template's local position.
        template.transform.localPosition = new System.Numerics.Vector3(5, 0, 0);
        var pool = new ObjectPool<Row>(1, 4, new RelationController.PoolImplement<Row>(template, parent));
        var row = pool.Spawn();
        Assert.True(row.gameobject.activeSelf);
        Assert.Same(parent, row.gameobject.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), row.gameobject.transform.localPosition);
        Assert.Equal("template", row.title.text);
        Assert.NotSame(template.ondraObject, row.gameobject);
        // The bound title must lie inside the copy; if it pointed into the template, every row
        // would write to the same label.
        Assert.True(row.title.ondraObject.transform.IsChildOf(row.gameobject.transform));
        pool.Recycle(row);
        Assert.False(row.gameobject.activeSelf);
        Assert.Same(row, pool.Spawn());
        pool.Destroy(row);
        // The view goes away during a frame, so its end and the destroy notice are checked after
        // this step.
        driver.Step(0.1f);
        Assert.False(row.gameobject);
        Assert.Equal("destroy", row.notices.Last());
    }
}
