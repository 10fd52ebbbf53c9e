/*
 * Pins down how loose values become typed ones and back. SerializeStrategy.Serialize takes a value
 * or text plus a target type, while TextForm.Of and DeserializeStrategy.Deserialize give the text
 * form. PlainJson.Read supplies most of the untyped dictionaries that feed the dictionary targets
 * and the SerializeDictionary binder, and SerializeString binds an array of pieces by index.
 * Converters and defined symbols are held in static tables, so what one test registers there can
 * be seen by the tests that run after it.
 */
using System.Collections;
using System.Globalization;
using Qz.tool;

namespace Velmor.Game.Tests.Framework;

public class ConversionTests
{
    public enum Fruit { Apple = 1, Pear = 2, Plum = 4 }

    /// <summary>
    /// Fractions round to the nearest whole number and ties go to the even one, so 2.5 gives 2 but
    /// 3.5 gives 4. A bool has a text form but no numeric one: true to int gives null, not 1.
    /// </summary>
    [Theory]
    // object input, target, expected (null = no value)
    [InlineData(7L, typeof(int), 7)]
    [InlineData(2.5, typeof(int), 2)]
    [InlineData(3.5, typeof(int), 4)]
    [InlineData(-2.5, typeof(int), -2)]
    [InlineData(2.5f, typeof(long), 2L)]
    [InlineData(7, typeof(double), 7.0)]
    [InlineData(0.1, typeof(float), 0.1f)]
    [InlineData(true, typeof(int), null)]
    [InlineData(true, typeof(string), "True")]
    [InlineData(12L, typeof(string), "12")]
    public void ObjectTable(object input, Type target, object expected) =>
        Assert.Equal(expected, SerializeStrategy.Serialize(input, target));

    /// <summary>
    /// 3e9 is above the int limit of 2147483647 and 1e19 above the long limit of about 9.22e18.
    /// Such numbers must throw, because a wrapped result would look like valid data.
    /// </summary>
    [Theory]
    [InlineData(3e9, typeof(int))]
    [InlineData(1e19, typeof(long))]
    public void OutOfRangeNumbersOverflow(object input, Type target) =>
        Assert.Throws<OverflowException>(() => SerializeStrategy.Serialize(input, target));

    /// <summary>
    /// Blanks around numbers and bools are ignored, and so is the case of a bool. Empty text gives
    /// the zero value for int and bool, itself for string and null for a list. Enum text may be a
    /// name, a comma list or a number: "Apple, Plum" gives 1 | 4 = 5, and "2" gives Pear.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", typeof(int), 42)]
    [InlineData("-9000000000", typeof(long), -9000000000L)]
    [InlineData("tRuE", typeof(bool), true)]
    [InlineData(" False ", typeof(bool), false)]
    [InlineData("1.5e3", typeof(float), 1500f)]
    [InlineData("-0.25", typeof(double), -0.25)]
    [InlineData("", typeof(int), 0)]
    [InlineData("", typeof(bool), false)]
    [InlineData("", typeof(string), "")]
    [InlineData("", typeof(IList), null)]
    [InlineData("Pear", typeof(Fruit), Fruit.Pear)]
    [InlineData("Apple, Plum", typeof(Fruit), Fruit.Apple | Fruit.Plum)]
    [InlineData("2", typeof(Fruit), Fruit.Pear)]
    public void TextTable(string text, Type target, object expected) =>
        Assert.Equal(expected, SerializeStrategy.Serialize(text, target));

    [Fact]
    public void NumbersParseTheSameUnderAnyCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma and groups digits with a point, so a
            // culture-bound parse would read "1.5" as 15.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(1.5f, SerializeStrategy.Serialize<float>("1.5"));
            Assert.Equal("1.5", TextForm.Of(1.5f));
        }
        finally
        {
            // The culture belongs to the running thread, which later tests may share, so it is put
            // back even when an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Enum names are case-sensitive, unlike bool words, so "pear" fails where "tRuE" passes. A
    /// comma is accepted neither as a decimal sign nor as a digit group. Enum failures surface as
    /// ArgumentException, the others as FormatException.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(int), typeof(FormatException))]
    [InlineData("yes", typeof(bool), typeof(FormatException))]
    [InlineData("1,5", typeof(double), typeof(FormatException))]
    [InlineData("pear", typeof(Fruit), typeof(ArgumentException))]
    public void UnparsableTextsFail(string text, Type target, Type error) =>
        Assert.Throws(error, () => SerializeStrategy.Serialize(text, target));

    [Fact]
    public void TypedFormGivesZeroForEmptyAndFailsOnTheMarker()
    {
        Assert.Equal(0, SerializeStrategy.Serialize<int>(""));
        Assert.Equal(0, SerializeStrategy.Serialize<int>((string)null));
        Assert.Throws<FormatException>(() => SerializeStrategy.Serialize<int>("x"));
        // no text converter for this target: the marker is not a T
        Assert.Throws<InvalidCastException>(() => SerializeStrategy.Serialize<Uri>("http://a"));
        // An array converts element by element, and an empty element becomes 0 in its own place,
        // so positions stay aligned with the source.
        Assert.Equal(new[] { 1, 0, 3 }, SerializeStrategy.Serialize<int>(new[] { "1", "", "3" }));
    }

    [Fact]
    public void DictionaryTargets()
    {
        var json = (Dictionary<string, object>)PlainJson.Read("{\"a\":1,\"b\":\"x\",\"c\":true}");
        // Strategy_Null is a marker object meaning that no conversion exists, which differs from a
        // null result. A bare IDictionary target yields it even though the source implements that
        // interface, so callers have to compare by reference.
        Assert.Same(SerializeStrategy.Strategy_Null, SerializeStrategy.Serialize(json, typeof(IDictionary)));
        Assert.Same(json, SerializeStrategy.Serialize(json, typeof(Dictionary<string, object>)));
        var texts = (Dictionary<string, string>)SerializeStrategy.Serialize(json, typeof(Dictionary<string, string>));
        Assert.Equal(new[] { "a", "b", "c" }, texts.Keys);
        // Each value goes through its text form: the long 1 becomes "1" and true becomes "True",
        // the .NET spelling and not the JSON one.
        Assert.Equal(new[] { "1", "x", "True" }, texts.Values);
        var any = (Dictionary<object, object>)SerializeStrategy.Serialize(json, typeof(Dictionary<object, object>));
        Assert.Equal(1L, any["a"]);
        // A list given for a dictionary target yields plain null here, not the marker.
        Assert.Null(SerializeStrategy.Serialize(new List<object>(), typeof(Dictionary<string, object>)));
    }

    [Fact]
    public void ADictionaryCopyStopsAtAnEntryWithoutTextForm()
    {
        // Null has no text form, so the copy ends at "b". The later "c" is dropped as well
        // although 3 could be converted, and no exception tells the caller that the copy is short.
        var src = new Dictionary<string, object> { ["a"] = 1, ["b"] = null, ["c"] = 3 };
        var copy = (Dictionary<string, string>)SerializeStrategy.Serialize(src, typeof(Dictionary<string, string>));
        Assert.Equal(new[] { "a" }, copy.Keys);
    }

    [Fact]
    public void TextTargetsParseJson()
    {
        var list = (IList)SerializeStrategy.Serialize("[1, 2.5, \"x\"]", typeof(IList));
        // Whole JSON numbers arrive as long and those with a fraction as double, so the expected
        // items must have exactly these types.
        Assert.Equal(new object[] { 1L, 2.5, "x" }, list.Cast<object>());
        Assert.IsType<Dictionary<string, object>>(SerializeStrategy.Serialize("{\"k\":null}", typeof(IDictionary)));
        // Malformed JSON gives null and does not throw, unlike malformed number text.
        Assert.Null(SerializeStrategy.Serialize("{oops", typeof(IDictionary)));
    }

    /// <summary>
    /// A float is written with at most seven significant digits: 12345678 becomes 1.234568E+07,
    /// which does not read back as the same value. A double keeps the fifteen digits of
    /// 123456789012345 in plain form but turns to an exponent at 1e15. Small values turn to one
    /// between 0.0001 and 0.00001.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(-2f, "-2")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e15, "1E+15")]
    [InlineData(123456789012345.0, "123456789012345")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(-7, "-7")]
    [InlineData(false, "False")]
    [InlineData(Fruit.Plum, "Plum")]
    public void InvariantTextForms(object value, string text)
    {
        Assert.Equal(text, TextForm.Of(value));
        Assert.Equal(text, DeserializeStrategy.Deserialize(value));
    }
}

/// <summary>Registers into the process-wide converter tables, so it runs apart from the readers.</summary>
[Collection(TaggedLogCollection.Name)]
public class ConverterRegistrationTests
{
    /// <summary>
    /// Private nested types keep the registration harmless: no test outside this class can name
    /// them as a target.
    /// </summary>
    class Animal { public string name; }
    class Dog : Animal { }

    [Fact]
    public void AConverterForABaseClassServesDerivedClasses()
    {
        SerializeStrategy.RegistStringConvert(typeof(Animal), s => new Animal { name = s });
        // Dog has no converter of its own, so the one for Animal is used and its result is a plain
        // Animal. Casting it to Dog would fail.
        Assert.Equal("rex", ((Animal)SerializeStrategy.Serialize("rex", typeof(Dog))).name);
        var dog = new Dog();
        // A value that already fits the target comes back as the same instance, not as a copy.
        Assert.Same(dog, SerializeStrategy.Serialize(dog, typeof(Animal)));
    }
}

public class SerializeDictionaryTests
{
    class Options : SerializeDictionary
    {
        [Attibute] public int count;
        /// <summary>
        /// Names given to the attribute are alternative keys. The test supplies both and expects
        /// the value under "label".
        /// </summary>
        [Attibute("label", "title")] public string name;
        [Attibute] public string renamed;
        [Attibute] public long[] ids;
        [Attibute] public Child child;
        [Attibute] public Child[] children;
        public string unmarked;
    }

    class Child : SerializeDictionary
    {
        [Attibute] public float x;
    }

    [Fact]
    public void BindsMarkedMembersWithAlternativeNamesMapAndNesting()
    {
        // Numbers are given as strings so that binding has to convert them. The ids value is JSON
        // text inside a string and is parsed a second time to reach the long array.
        var dic = (Dictionary<string, object>)PlainJson.Read(
            "{\"count\":\"5\",\"title\":\"t\",\"label\":\"l\",\"renamed\":\"own\",\"other\":\"mapped\"," +
            "\"ids\":\"[1,2]\",\"child\":{\"x\":\"1.5\"},\"children\":[{\"x\":\"2\"},{}],\"unmarked\":\"u\"}");
        // The map sends a member to another key. It wins over the member's own name, so "renamed"
        // takes "mapped" although the dictionary also holds "own".
        var map = new Dictionary<string, object> { ["renamed"] = "other" };
        var o = new Options();
        o.Serialize(dic, map);
        Assert.Equal(5, o.count);
        Assert.Equal("l", o.name);
        Assert.Equal("mapped", o.renamed);
        Assert.Equal(new long[] { 1, 2 }, o.ids);
        Assert.Equal(1.5f, o.child.x);
        // Each array element is bound as its own Child; the empty object still yields an instance,
        // with x left at 0.
        Assert.Equal(new[] { 2f, 0f }, o.children.Select(c => c.x));
        Assert.Null(o.unmarked);
        // The object can still read its source after binding, so Get reaches keys that no marked
        // member took and converts them on demand.
        Assert.Equal("u", o.Get<string>("unmarked"));
        Assert.Equal(5, o.Get<int>("count"));
    }

    [Fact]
    public void AbsentKeysLeaveMembersAndAWrongKindFails()
    {
        var o = new Options { count = 3 };
        o.Serialize(new Dictionary<string, object>(), null);
        Assert.Equal(3, o.count);
        // A bool cannot become an int, and the bind fails loudly where an absent key is skipped.
        // ThrowsAny is used because it also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => o.Serialize(new Dictionary<string, object> { ["count"] = true }, null));
    }

    /// <summary>
    /// The base constructor does the binding, so the fields are filled once construction ends. An
    /// array of 2 at index 1 uses pieces 1 and 2, which is why the next member sits at index 3.
    /// </summary>
    class Pieces : SerializeString
    {
        [Attibute(0)] public int a;
        [Attibute(1, array = 2)] public float[] b;
        [Attibute(3)] public Fruit c;

        public Pieces(string[] ps) : base(ps) { }
    }

    public enum Fruit { Apple, Pear }

    [Fact]
    public void SerializeStringBindsPiecesByIndex()
    {
        var p = new Pieces(new[] { "4", "0.5", "1", "Pear" });
        Assert.Equal(4, p.a);
        Assert.Equal(new[] { 0.5f, 1f }, p.b);
        Assert.Equal(Fruit.Pear, p.c);
        // With one piece, only index 0 can be served; the members from index 1 on have nothing to
        // read, so the constructor itself throws.
        Assert.Throws<IndexOutOfRangeException>(() => new Pieces(new[] { "4" }));
    }

    [Fact]
    public void DefinesKeepOneEntryEach()
    {
        // Repeating Define or Undefine for the same symbol must not throw. The symbols are static
        // state, so the test removes what it adds.
        DefinesManager.Define("qz_test_symbol");
        DefinesManager.Define("qz_test_symbol");
        Assert.True(DefinesManager.IsDefined("qz_test_symbol"));
        DefinesManager.Undefine("qz_test_symbol");
        DefinesManager.Undefine("qz_test_symbol");
        Assert.False(DefinesManager.IsDefined("qz_test_symbol"));
        // An enum value is defined under its member name alone, without the enum's type name.
        DefinesManager.Define(Fruit.Pear);
        Assert.True(DefinesManager.IsDefined("Pear"));
        DefinesManager.Undefine(Fruit.Pear);
    }
}
