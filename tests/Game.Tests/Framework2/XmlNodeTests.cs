using System.Collections;
using System.Xml;
using Qz.tool;
using Qz.Xml;

namespace Velmor.Game.Tests.Framework2;

public class XmlNodeTests
{
    public class Setting : RxmlNode
    {
        [RxmlField(true)] public string name;
        [RxmlField(true)] public string url = "initial";
    }

    public class Server : RxmlNode
    {
        [RxmlField(true)] public string name;
        [RxmlField(true)] public int size = 7;
        [RxmlField(true)] public bool on;
        [RxmlArray(",")] public int[] disble_action;
        [RxmlField(true)] public Setting main;
        [RxmlField(true)] public Setting[] setting;
        public int unmarked = 3;
        public int ends;

        public override void SerializeEnd(XmlNode node) => ends++;

        public override void SerializeEnd(IDictionary dic) => ends += 10;
    }

    public class Ordered : RxmlNode
    {
        public static readonly List<string> seen = new();
        [RxmlField(true)] public string b { get => null; set => seen.Add("prop b"); }
        [RxmlField(true)] public string a;
        [RxmlField(true)] public string c { get => null; set => seen.Add("prop c"); }
    }

    public class BadArray : RxmlNode
    {
        [RxmlField(true)] public int[] values;
    }

    const string ServerXml =
        "<server name=\"dev\" Size=\"9\" on=\"True\" disble_action=\"1,,2\">" +
        "<!-- a note --><main name=\"m\"/>text<setting name=\"s1\" url=\"u1\"/><setting name=\"s2\"/><main name=\"second\"/>" +
        "</server>";

    [Fact]
    public void XmlBindsAttributesChildrenAndArraysByExactName()
    {
        var s = RxmlNode.SerializeXML<Server>(ServerXml);
        Assert.Equal("dev", s.name);
        Assert.Equal(7, s.size); // "Size" differs in letter case
        Assert.True(s.on);
        Assert.Equal(new[] { 1, 0, 2 }, s.disble_action);
        Assert.Equal("m", s.main.name);
        Assert.Equal(new[] { "s1", "s2" }, s.setting.Select(x => x.name));
        Assert.Equal("initial", s.setting[1].url);
        Assert.Equal(3, s.unmarked);
        Assert.Equal(1, s.ends);
        Assert.Same(s.node, s.node.OwnerDocument.DocumentElement);
        Assert.Null(s.dic);
    }

    [Fact]
    public void AfterAnyBindArraysAreNeverNull()
    {
        var x = RxmlNode.SerializeXML<Server>("<server/>");
        Assert.Empty(x.disble_action);
        Assert.Empty(x.setting);
        Assert.Null(x.main);
        var j = RxmlNode.SerializeJson<Server>("{}");
        Assert.Empty(j.disble_action);
        Assert.Empty(j.setting);
        Assert.Equal(10, j.ends);
    }

    [Fact]
    public void JsonBindsValuesObjectsAndLists()
    {
        var s = (Server)RxmlNode.SerializeJson(
            "{\"name\":\"dev\",\"size\":4,\"on\":true,\"disble_action\":\"3,4,5\"," +
            "\"main\":[{\"name\":\"first\"},{\"name\":\"second\"}],\"setting\":{\"name\":\"only\"}}", typeof(Server));
        Assert.Equal(4, s.size);
        Assert.Equal(new[] { 3, 4, 5 }, s.disble_action);
        Assert.Equal("first", s.main.name);
        Assert.Equal("only", Assert.Single(s.setting).name);

        var list = RxmlNode.SerializeJson<Server>("{\"setting\":[{\"name\":\"a\"},5],\"main\":[]}");
        Assert.Equal(2, list.setting.Length);
        Assert.Null(list.setting[1]);
        Assert.Null(list.main);
        Assert.Null(RxmlNode.SerializeJson<Server>("{\"main\":[5]}").main);
    }

    [Theory]
    // a list in place of a separated text is converted through its text form and does not parse
    [InlineData("{\"disble_action\":[1,2]}", typeof(FormatException))]
    // a number has no converter to a boolean member
    [InlineData("{\"on\":1}", typeof(InvalidCastException))]
    [InlineData("{\"size\":\"x\"}", typeof(FormatException))]
    public void JsonValuesThatDoNotConvertFail(string json, Type error)
    {
        Assert.Throws(error, () => RxmlNode.SerializeJson<Server>(json));
    }

    [Fact]
    public void AFailedBindKeepsEarlierMembersAndSkipsTheEndHook()
    {
        var s = new Server();
        Assert.Throws<FormatException>(() => s.Serialize(XmlExtend.LoadDocument("<s name=\"x\" size=\"big\"/>").DocumentElement, true));
        Assert.Equal("x", s.name);
        Assert.Equal(0, s.ends);
    }

    [Fact]
    public void PropertiesBindBeforeFieldsInDeclarationOrder()
    {
        Ordered.seen.Clear();
        RxmlNode.SerializeXML<Ordered>("<o a=\"1\" b=\"2\" c=\"3\"/>");
        Assert.Equal(new[] { "prop b", "prop c" }, Ordered.seen);
    }

    [Fact]
    public void AnArrayWithoutSeparatorFailsOnlyWhenTheSourceHasAValue()
    {
        Assert.Empty(RxmlNode.SerializeXML<BadArray>("<b/>").values);
        Assert.Throws<InvalidOperationException>(() => RxmlNode.SerializeXML<BadArray>("<b values=\"1\"/>"));
        Assert.Throws<InvalidOperationException>(() => RxmlNode.SerializeJson<BadArray>("{\"values\":\"1\"}"));
    }

    [Fact]
    public void FactoriesRefuseNonNodeTypesAndEmptyTexts()
    {
        Assert.Throws<InvalidCastException>(() => RxmlNode.SerializeXML("<a/>", typeof(string)));
        Assert.Null(RxmlNode.SerializeXML("", typeof(Server)));
        Assert.Null(RxmlNode.SerializeJson(null, typeof(Server)));
        Assert.Null(RxmlNode.SerializeJson("[1]", typeof(Server)));
        Assert.Null(RxmlNode.SerializeJson("{not json", typeof(Server)));
        Assert.Null(RxmlNode.SerializeClass(null, typeof(Server), true));
        Assert.Throws<XmlException>(() => RxmlNode.SerializeXML("<a>", typeof(Server)));
    }

    [Theory]
    [InlineData("<!DOCTYPE a [<!ENTITY e \"boom\">]><a name=\"&e;\"/>")]
    [InlineData("<!DOCTYPE a SYSTEM \"file:///etc/passwd\"><a/>")]
    [InlineData("<!DOCTYPE a [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><a>&x;</a>")]
    public void DocumentTypeDeclarationsAreRefused(string xml)
    {
        Assert.Throws<XmlException>(() => RxmlNode.SerializeXML<Setting>(xml));
    }

    [Fact]
    public void ReadsByNameOnJsonAndXmlNodes()
    {
        var j = RxmlNode.SerializeJson<Setting>("{\"n\":\"5\",\"v\":\"1,,2\",\"o\":{\"name\":\"c\"},\"l\":[],\"z\":null,\"objs\":[{\"name\":\"a\"},3]}");
        Assert.Equal(5, j.GetAttribute<int>("n"));
        Assert.Equal(0, j.GetAttribute<int>("absent"));
        Assert.Null(j.GetAttribute("absent", typeof(string)));
        Assert.Equal(new[] { 1, 0, 2 }, j.GetAttributes<int>("v", ","));
        Assert.True(j.HasAttribute("o") && j.HasAttribute("l") && j.HasAttribute("z"));
        Assert.Equal("c", j.GetChild<Setting>("o").name);
        Assert.Null(j.GetChild<Setting>("l"));
        Assert.Empty(j.GetChilds<Setting>("l"));
        var objs = j.GetChilds<Setting>("objs");
        Assert.Equal("a", objs[0].name);
        Assert.Null(objs[1].dic); // a T bound to nothing
        Assert.NotNull(j.GetChild<Setting>("objs"));
        j.GetAllAttributes()["added"] = "yes";
        Assert.True(j.HasAttribute("added"));

        var x = RxmlNode.SerializeXML<Setting>("<s n=\"5\" e=\"\" b=\"x\" a=\"y\"><c name=\"1\"/><!-- c --><c name=\"2\"/></s>");
        Assert.Equal(0, x.GetAttribute<int>("e"));
        Assert.Equal(5, x.GetAttribute<int>("n"));
        Assert.Equal(new[] { "n", "e", "b", "a" }, x.GetAllAttributes().Keys.Cast<string>());
        Assert.Equal(new[] { "1", "2" }, x.GetChilds<Setting>("c").Select(c => c.name));
        Assert.Null(x.GetChilds<Setting>("none"));
        Assert.Equal("1", ((Setting)x.GetChild("c", typeof(Setting))).name);
        Assert.Null(x.GetAttributes<int>("absent", ","));
        Assert.Equal("1", x.Convert<Server>().GetChild<Setting>("c").name);
    }

    [Fact]
    public void GetDataRoundTripsBothForms()
    {
        var x = RxmlNode.SerializeXML<Server>(ServerXml);
        var again = RxmlNode.SerializeXML<Server>(x.GetData());
        Assert.Equal(x.GetData(), again.GetData());
        Assert.Equal(x.GetData(), x.ToString());

        var j = RxmlNode.SerializeJson<Server>("{\"name\":\"n\",\"main\":{\"name\":\"m\"}}");
        Assert.Equal("{\"name\":\"n\",\"main\":{\"name\":\"m\"}}", j.GetData());
        Assert.Null(new Server().GetData());
    }

    [Fact]
    public void WritingFollowsMemberOrderAndSkipsNullsAndEmptyArrays()
    {
        var s = new Server { name = "a", size = 2, on = true, disble_action = new[] { 1, 2 }, main = new Setting { name = "m", url = null } };
        s.setting = new[] { new Setting { name = "x" }, null };
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?><server name=\"a\" size=\"2\" on=\"True\" disble_action=\"1,2\">" +
            "<main name=\"m\" /><setting name=\"x\" url=\"initial\" /></server>",
            RxmlNode.Deserialize(s, "server"));

        var empty = new Server { disble_action = Array.Empty<int>() };
        Assert.Equal("<?xml version=\"1.0\" encoding=\"UTF-8\"?><server size=\"7\" on=\"False\" />", RxmlNode.Deserialize(empty, "server"));
        Assert.Null(RxmlNode.Deserialize<Server>(null, "server"));
    }

    [Fact]
    public void ElementTreesBecomeDictionaries()
    {
        var doc = XmlExtend.LoadDocument("<a x=\"1\" c=\"attr\"><b y=\"2\"/><!-- no --><b/>text<c/><d/><d/><d/></a>");
        var dic = XmlExtend.ToDictionary(doc.DocumentElement);
        Assert.Equal("1", dic["x"]);
        var b = Assert.IsType<List<object>>(dic["b"]);
        Assert.Equal("2", ((IDictionary)b[0])["y"]);
        Assert.Empty((IDictionary)b[1]);
        Assert.Equal("attr", dic["c"]); // the child named like an attribute is dropped
        Assert.Equal(3, ((List<object>)dic["d"]).Count);
        Assert.Equal(new[] { "x", "c", "b", "d" }, dic.Keys);
    }

    [Fact]
    public void WalksSkipCommentsAndRunInBothDirections()
    {
        var root = XmlExtend.LoadDocument("<a><x/><!-- c --><y/><z/></a>").DocumentElement;
        var asc = new List<string>();
        XmlExtend.ForeachChildsAsc(root, n => asc.Add(n.Name));
        var desc = new List<string>();
        XmlExtend.ForeachChildsDesc(root, n => desc.Add(n.Name), n => n.Name != "z");
        Assert.Equal(new[] { "x", "y", "z" }, asc);
        Assert.Equal(new[] { "y", "x" }, desc);
        Assert.Equal(4, XmlExtend.GetChildsList(root, null).Count);
        Assert.Empty(XmlExtend.GetChildsList(null, null));

        XmlExtend.AddAttribite(root, "k", 1.5f);
        XmlExtend.AddAttribite(root, "k", true);
        XmlExtend.AddChild(root, "w");
        XmlExtend.AddChild(root, XmlExtend.NewDocument("other").DocumentElement);
        XmlExtend.RemoveAttribite(root, "none");
        Assert.Equal("<a k=\"True\"><x /><!-- c --><y /><z /><w /><other /></a>", root.OuterXml);
    }
}
