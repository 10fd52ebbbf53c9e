/*
 * Exercises lookup and invocation by name: ReflectionTool finds modules, members and delegates,
 * and TypeCollection turns type names into types. The small record classes serve as targets with
 * private, hidden, overridden and overloaded members. Modules must be listed in OwnModules before
 * they can be reached by name, and TypeCollection must be initialised, so static constructors do
 * both ahead of the tests. These tables are shared by the whole process.
 */
using System.Collections;
using Qz.tool;

namespace Velmor.Game.Tests.Framework;

public class Mark : Attribute { }

public class BaseRecord
{
    [Mark] public int a;
    [Mark] public int b;
    public int plain;
    /// <summary>
    /// Private in the base class, so ordinary reflection on Record does not return it; the tests
    /// rely on that.
    /// </summary>
    int hidden = 1;
    protected virtual string Name() => "base";
}

public class Record : BaseRecord
{
    [Mark] public int c;
    /// <summary>
    /// Hides the base field without replacing it, so a Record carries two separate fields called
    /// "a".
    /// </summary>
    [Mark] public new int a;
    protected override string Name() => "record";

    static int Twice(int v) => v * 2;
    string Secret(string s) => "secret " + s;
    public string Over(int v) => "int";
    public string Over(string v) => "string";
}

public interface IPing { }
public class Pinger : IPing { }
public class SubPinger : Pinger { }

public class Bound : SerializeDictionary
{
    [Attibute] public int n;
}

public class ReflectionTests
{
    /// <summary>
    /// Runs once, before the first test of the class. Without the Add call the lookups that use
    /// Module would find nothing.
    /// </summary>
    static ReflectionTests()
    {
        OwnModules.Add(typeof(ReflectionTests).Assembly);
        TypeCollection.Initialize();
    }

    const string Module = "Velmor.Game.Tests";

    [Fact]
    public void ExcuteReachesPrivateMethodsOfOwnModules()
    {
        Assert.Equal(14, ReflectionTool.ExcuteStatic(Module, typeof(Record).FullName, "Twice", 7));
        Assert.Equal("secret x", ReflectionTool.Excute(Module, typeof(Record).FullName, "Secret", new Record(), "x"));
        // The overload is chosen by the type of the argument passed: "s" picks the string version
        // and 3 the int one.
        Assert.Equal("string", ReflectionTool.Excute<string>(Module, typeof(Record).FullName, "Over", new Record(), "s"));
        Assert.Equal("int", ReflectionTool.Excute<string>(Module, typeof(Record).FullName, "Over", new Record(), 3));
        // An unknown method or class gives null, but a result of the wrong type throws: Twice
        // returns an int, which cannot be cast to string.
        Assert.Null(ReflectionTool.ExcuteStatic(Module, typeof(Record).FullName, "NoSuch"));
        Assert.Null(ReflectionTool.ExcuteStatic(Module, "No.Such.Class", "Twice", 1));
        Assert.Throws<InvalidCastException>(() => ReflectionTool.ExcuteStatic<string>(Module, typeof(Record).FullName, "Twice", 1));
    }

    [Fact]
    public void EmptyModuleNameMeansTheGameModule()
    {
        // An empty module name and "QzDLL" both lead to the assembly that holds TextHash.
        Assert.Equal(TextHash.Compute("abc"), ReflectionTool.ExcuteStatic("", typeof(TextHash).FullName, "Compute", "abc"));
        Assert.Equal(TextHash.Compute("abc"), ReflectionTool.ExcuteStatic("QzDLL", typeof(TextHash).FullName, "Compute", "abc"));
    }

    /// <summary>
    /// System.Private.CoreLib is loaded in any .NET process, so null here means refusal and not
    /// absence. The rule keeps names that come from data away from calls such as deleting files or
    /// ending the process.
    /// </summary>
    [Theory]
    [InlineData("System.Private.CoreLib", "System.IO.File", "Delete")]
    [InlineData("System.Runtime", "System.Environment", "Exit")]
    [InlineData("xunit.core", "Xunit.Assert", "Fail")]
    public void OtherLibrariesAreNotReachableByName(string module, string cls, string method)
    {
        Assert.Null(ReflectionTool.GetAssembly(module));
        Assert.Null(ReflectionTool.GetType(module, cls));
        Assert.Null(ReflectionTool.ExcuteStatic(module, cls, method, "x"));
    }

    [Fact]
    public void OwnModulesAreFoundBySimpleName()
    {
        Assert.Same(typeof(Velmor.Engine.Log).Assembly, ReflectionTool.GetAssembly("Velmor.Engine"));
        Assert.Same(typeof(Debug), ReflectionTool.GetType("Velmor.Game", "Qz.tool.Debug"));
        Assert.Equal("Qz.tool.Debug,Velmor.Game", ReflectionTool.FormatType(typeof(Debug)));
    }

    [Fact]
    public void FieldsWithAttributeAcrossOneBaseLevel()
    {
        var own = ReflectionTool.GetFieldWithAttribute(typeof(Record), typeof(Mark));
        // Without the flag, the type's own fields come first and the base fields follow, so both
        // "a" fields appear.
        Assert.Equal(new[] { "c", "a", "a", "b" }, own.Select(f => f.Name));
        var inherited = ReflectionTool.GetFieldWithAttribute(typeof(Record), typeof(Mark), true);
        // With the flag, base fields lead and the hidden and hiding "a" count as one, in the base
        // position.
        Assert.Equal(new[] { "a", "b", "c" }, inherited.Select(f => f.Name));
    }

    [Fact]
    public void MembersAreOrderedByKindThenDeclaration()
    {
        var members = ReflectionTool.GetMembers(typeof(Record));
        var fields = members.Where(m => m.IsField()).Select(m => m.GetName()).ToArray();
        Assert.Equal(new[] { "c", "a", "a", "b", "plain" }, fields);
        var methods = members.Where(m => m.info is System.Reflection.MethodInfo).Select(m => m.GetName()).ToList();
        // Record overrides Name, and the override and its base method must be listed once, not
        // twice.
        Assert.Single(methods, n => n == "Name");
        // Methods declared on the type come before those inherited from object.
        Assert.True(methods.IndexOf("Twice") < methods.IndexOf("ToString"));
        Assert.DoesNotContain(members, m => m.GetName() == "hidden");
    }

    [Fact]
    public void MemberAccess()
    {
        var r = new Record();
        var c = ReflectionTool.GetMembers(typeof(Record)).First(m => m.GetName() == "c");
        c.SetValue(r, 5);
        Assert.Equal(5, c.GetValue(r));
        // A null target is ignored: nothing is thrown, and the earlier value stays.
        c.SetValue(null, 9);
        Assert.Equal(5, r.c);
        Assert.False(c.IsArray());
        Assert.Single(c.GetCustomAttributes<Mark>(true));
        // The search climbs to base classes and includes private fields, which is the only way to
        // reach this one from Record.
        Assert.Equal("hidden", ReflectionTool.GetFiledInfo(typeof(Record), "hidden").Name);
        Assert.Null(ReflectionTool.GetFiledInfo(typeof(Record), "nothing"));
        // The name alone fits two overloads, so the parameter types are needed to choose.
        Assert.Throws<System.Reflection.AmbiguousMatchException>(() => ReflectionTool.GetMethodInfo(typeof(Record), "Over"));
        Assert.NotNull(ReflectionTool.GetMethodInfo(typeof(Record), "Over", new[] { typeof(int) }));
    }

    [Fact]
    public void SubclassTests()
    {
        // A type is not its own subclass. Interfaces count as bases, even when only a parent class
        // implements them.
        Assert.False(ReflectionTool.IsSubClassOf(typeof(Pinger), typeof(Pinger)));
        Assert.True(ReflectionTool.IsSubClassOf(typeof(SubPinger), typeof(IPing)));
        Assert.True(ReflectionTool.IsSubClassOf(typeof(SubPinger), typeof(Pinger)));
        Assert.Equal(new[] { typeof(SubPinger) }, ReflectionTool.GetAllSubClass(typeof(Pinger)));
        var seen = new List<Type>();
        ReflectionTool.InheritType(typeof(SubPinger), seen.Add);
        // The walk goes from base to derived and leaves out object.
        Assert.Equal(new[] { typeof(Pinger), typeof(SubPinger) }, seen);
    }

    [Fact]
    public void CreateInstanceBindsThroughSerialize()
    {
        var dic = new Dictionary<string, object> { ["n"] = "3" };
        // Bound declares no constructor of its own, so the two arguments, a dictionary and a null
        // map, take effect through Serialize. That converts "3" for n.
        var b = (Bound)ReflectionTool.CreateInstance(typeof(Bound), new object[] { dic, null });
        Assert.Equal(3, b.n);
        Assert.Throws<ArgumentNullException>(() => ReflectionTool.CreateInstance(typeof(Bound), new object[] { dic, null }, true));
    }

    public delegate void NoArgs();
    public delegate bool Check(string s);

    /// <summary>
    /// The first part names the delegate and the rest are its type arguments, so no arity has to be
    /// written: Action with int and bool becomes the two-argument form. An "@" adds the module to a
    /// name.
    /// </summary>
    [Theory]
    [InlineData("System.Action:int:bool")]
    [InlineData("System.Action|int|bool")]
    [InlineData("System.Action,int,bool")]
    [InlineData("System.Action@System.Private.CoreLib:int:bool")]
    public void ParsesDelegateDescriptions(string description) =>
        Assert.Equal(typeof(Action<int, bool>), ReflectionTool.ParseDelgateType(description));

    [Fact]
    public void TranslatesDelegatesToActionAndFunc()
    {
        Assert.Null(ReflectionTool.TransSystemDelgateType(null));
        Assert.Equal(typeof(Action), ReflectionTool.TransSystemDelgateType(typeof(NoArgs)));
        // A delegate with a return value becomes a Func with the return type last; a void one
        // becomes an Action.
        Assert.Equal(typeof(Func<string, bool>), ReflectionTool.TransSystemDelgateType(typeof(Check)));
        Assert.Equal(typeof(Action<int, string>), ReflectionTool.TransSystemDelgateType(typeof(Action<int, string>)));
    }
}

public class TypeCollectionTests
{
    static TypeCollectionTests()
    {
        TypeCollection.Initialize();
    }

    /// <summary>
    /// After a generic name each "&amp;" introduces one argument, so the "`2" form needs two. A
    /// module may follow a comma or an "@". Unknown names give null, and repeated lookups return
    /// the same Type.
    /// </summary>
    [Theory]
    [InlineData("int", typeof(int))]
    [InlineData("ulong", typeof(ulong))]
    [InlineData("ushort", typeof(ushort))]
    [InlineData("IList", typeof(IList))]
    [InlineData("System.String", typeof(string))]
    [InlineData("Qz.tool.Debug", typeof(Debug))]
    [InlineData("Qz.tool.Debug,QzDLL", typeof(Debug))]
    [InlineData("Velmor.Game.Tests.Framework.Pinger@Velmor.Game.Tests", typeof(Pinger))]
    [InlineData("System.Collections.Generic.List`1&int", typeof(List<int>))]
    [InlineData("System.Collections.Generic.Dictionary`2&System.String&long", typeof(Dictionary<string, long>))]
    [InlineData("No.Such.Type", null)]
    public void Lookups(string name, Type expected)
    {
        var t = TypeCollection.Get(name);
        Assert.Equal(expected, t);
        if (expected != null) Assert.Same(t, TypeCollection.Get(name));
    }

    /// <summary>
    /// Two arguments for a one-parameter generic throw, unlike an unknown name, which gives null.
    /// </summary>
    [Fact]
    public void AGenericWithTheWrongArgumentCountFails() =>
        Assert.Throws<ArgumentException>(() => TypeCollection.Get("System.Collections.Generic.List`1&int&bool"));

    [Fact]
    public void AtSignNamesAreCachedUnderTheCommaForm()
    {
        var t = TypeCollection.Get("Velmor.Game.Tests.Framework.Record@Velmor.Game.Tests");
        Assert.Equal(typeof(Record), t);
        // Replacing the comma entry changes what the "@" form returns, which proves that both
        // share one key. The replacement stays in the static table, so no other test should look
        // up this name.
        TypeCollection.Regist("Velmor.Game.Tests.Framework.Record,Velmor.Game.Tests", typeof(Pinger));
        Assert.Equal(typeof(Pinger), TypeCollection.Get("Velmor.Game.Tests.Framework.Record@Velmor.Game.Tests"));
    }

    [Fact]
    public void RoutesResolveTypeNames()
    {
        // The part before the colon picks the resolver and the rest is the type name. The JSON
        // form carries the same two pieces as "scheme" and "type".
        Assert.True(DataAssembly.TryGet("TypeCollection:long", out var t));
        Assert.Equal(typeof(long), t);
        Assert.True(JsonAssembly.TryGet("{\"scheme\":\"TypeCollection\",\"type\":\"bool\"}", out var j));
        Assert.Equal(typeof(bool), j);
    }
}
