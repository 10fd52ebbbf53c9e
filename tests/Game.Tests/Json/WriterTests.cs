/*
 * Pins the exact text and bytes the JSON writer produces, from single values up to nested objects.
 * Most tests pass a value to the Write helper imported from JsonTestChain and compare the whole
 * result, and many read it back to show that nothing was lost. Byte-level checks go through the
 * local WriteBytes and Hex instead. The last tests cover cycles, buffer growth and repeated large
 * writes, where the state of the writer matters more than the format.
 */
using System.Globalization;
using System.Text;
using Velmor.Serialization;
using static Velmor.Game.Tests.Json.JsonTestChain;

namespace Velmor.Game.Tests.Json;

public class WriterTests
{
    static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Returns the raw UTF-8 bytes, so a test can tell an escaped character from a raw one without
    /// decoding the output first.
    /// </summary>
    static byte[] WriteBytes<T>(T v) => JsonSerializer.Serialize(v, Resolver);

    [Theory]
    // quote, backslash, tab, line feed, U+0001, e-acute: the seven escapes only, everything else raw
    [InlineData("\"\\\t\n\u0001\u00e9", "225C225C5C5C745C6E01C3A922")]
    [InlineData("\b\f\r", "225C625C665C7222")]
    [InlineData("a/b", "22612F6222")]
    [InlineData("\u001f\u007f\u2028", "221F7FE280A822")]
    [InlineData("\ud83d\ude00", "22F09F988022")]
    [InlineData("", "2222")]
    public void StringsEscapeSevenCharactersAndNothingElse(string text, string hex)
    {
        // For example, a/b becomes 22 61 2F 62 22: the slash stays a single 2F byte between the
        // two quotes.
        Assert.Equal(hex, Hex(WriteBytes(text)));
    }

    [Fact]
    public void NullStringLoneSurrogateAndLongEscapedStringsAreExact()
    {
        // half a character has no UTF-8 form: refused with the place named, never written as another character
        foreach (var lone in new[] { "\ud800", "a\ud83d", "\ude00b", "x\ude00\ud83d" })
            Assert.Contains("lone surrogate", Assert.Throws<JsonWritingException>(() => WriteBytes(lone)).Message);
        // A null string is the bare word null, distinct from the empty string, which is written as
        // two quotes.
        Assert.Equal("null", Write<string>(null));
        // Each of the 5000 quotes and 3000 line feeds doubles in size, so 8001 characters become
        // 16003 with the outer quotes. This exercises escaping over long runs.
        var s = new string('"', 5000) + "x" + new string('\n', 3000);
        Assert.Equal("\"" + string.Concat(Enumerable.Repeat("\\\"", 5000)) + "x" + string.Concat(Enumerable.Repeat("\\n", 3000)) + "\"", Write(s));
    }

    /// <summary>
    /// The cases sit on both sides of each change of notation: 1e14 is written in full but 1e15 as
    /// 1E+15, and 0.0001 is plain but 0.00001 becomes 1E-5. Negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(100f, "100")]
    [InlineData(1e15f, "1E+15")]
    [InlineData(1.5e-5f, "1.5E-5")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-5")]
    [InlineData(123.25f, "123.25")]
    [InlineData(-0f, "0")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(0.3f, "0.3")]
    [InlineData(16777216f, "16777216")]
    [InlineData(1e14f, "100000000000000")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(1.401298e-45f, "1E-45")]
    public void FloatsUseShortestDigits(float value, string expected)
    {
        Assert.Equal(expected, Write(value));
        // Also holds for the negative zero case, because 0 and -0 compare as equal.
        Assert.Equal(value, Read<float>(expected));
    }

    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(0.30000000000000004, "0.30000000000000004")]
    [InlineData(1e15, "1E+15")]
    [InlineData(123456789012345.6, "123456789012345.6")]
    [InlineData(1.7976931348623157e308, "1.7976931348623157E+308")]
    [InlineData(5e-324, "5E-324")]
    [InlineData(-1.25e-7, "-1.25E-7")]
    [InlineData(12345678.9, "12345678.9")]
    [InlineData(-0.0, "0")]
    public void DoublesUseShortestDigits(double value, string expected)
    {
        Assert.Equal(expected, Write(value));
        Assert.Equal(value, Read<double>(expected));
    }

    [Fact]
    public void FloatingPointRoundTripsExactly()
    {
        // The fixed seed repeats the same sequence, so a failing value can be reproduced.
        var rng = new Random(1234);
        for (int i = 0; i < 20000; i++)
        {
            // NextInt64 returns no negative numbers, so the sign bit stays clear and these doubles
            // are never negative. The floats below are drawn from both signs.
            double d = BitConverter.Int64BitsToDouble(rng.NextInt64());
            // Random bits can form NaN or an infinity, which are written as quoted words and have
            // their own test. Skipping here also skips the float of this round.
            if (!double.IsFinite(d)) continue;
            Assert.Equal(d, Read<double>(Write(d)));
            float f = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            if (!float.IsFinite(f)) continue;
            var text = Write(f);
            Assert.Equal(f, Read<float>(text));
            Assert.DoesNotContain(",", text);
        }
    }

    /// <summary>
    /// JSON has no number form for these values, so they travel as quoted strings, and reading a
    /// double must accept those strings.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "\"NaN\"")]
    [InlineData(double.PositiveInfinity, "\"Infinity\"")]
    [InlineData(double.NegativeInfinity, "\"-Infinity\"")]
    public void NonFiniteValuesReadBack(double value, string expected)
    {
        Assert.Equal(expected, Write(value));
        Assert.Equal(value, Read<double>(expected));
    }

    [Fact]
    public void IntegersOfEveryWidth()
    {
        Assert.Equal("-2147483648", Write(int.MinValue));
        Assert.Equal("2147483647", Write(int.MaxValue));
        Assert.Equal("-9223372036854775808", Write(long.MinValue));
        Assert.Equal("9007199254740993", Write(9007199254740993L)); // above 2^53, all digits
        Assert.Equal(9007199254740993L, Read<long>("9007199254740993"));
        Assert.Equal("18446744073709551615", Write(ulong.MaxValue));
        Assert.Equal("4294967295", Write(uint.MaxValue));
        // The values lie where the digit count changes, such as 9 to 10 and 999999 to 1000000, and
        // include negative numbers of one and two digits.
        Assert.Equal("[0,9,10,99,100,999999,1000000,-1,-10]", Write(new long[] { 0, 9, 10, 99, 100, 999999, 1000000, -1, -10 }));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void OutputDoesNotDependOnCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            // Negative numbers and fractions are the parts a culture can alter: German formatting,
            // for instance, would turn 1234.5 into 1234,5.
            var s = new Scalars { i = -1234567, l = -5, f = 1234.5f, d = -0.125, text = "x" };
            var json = Write(s);
            Assert.Equal("{\"i\":-1234567,\"l\":-5,\"u\":0,\"s\":0,\"b\":0,\"f\":1234.5,\"d\":-0.125,\"flag\":false,\"text\":\"x\"}", json);
            // Reads and writes again while the culture is still switched, so parsing is held to
            // the same rule as formatting.
            Assert.Equal(json, Write(Read<Scalars>(json)));
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void ContainersWriteCompactForms()
    {
        Assert.Equal("{\"10001\":3}", Write(new Dictionary<int, int> { [10001] = 3 }));
        Assert.Equal("{}", Write(new Dictionary<int, int>()));
        Assert.Equal("[]", Write(new List<int>()));
        Assert.Equal("null", Write<List<int>>(null));
        Assert.Equal("{}", Write(new Empty()));
        Assert.Equal("null", Write<Empty>(null));
        // Bytes are written as Base64: 1, 2, 3 give AQID, and the remaining 255 gives /w== with
        // padding.
        Assert.Equal("\"AQID/w==\"", Write(new byte[] { 1, 2, 3, 255 }));
        Assert.Equal("{\"message\":\"m\"}", Write(new ErrorBody { message = "m" }));
        // A struct cannot be null, so its default is an object with a null field, whereas the null
        // Empty reference above is written as null.
        Assert.Equal("{\"message\":null}", Write(default(ErrorBody)));
        Assert.Equal("{\"Computed\":2,\"class\":1,\"event\":null,\"fixedValue\":4}", Write(new Keywords { @class = 1 }));
    }

    [Fact]
    public void ValueIsWrittenWithTheBindingOfItsRunTimeType()
    {
        // held as a base class or an interface, a value still writes all of its own keys
        // (a run-time type nothing binds is written by the declared type's binding)
        Scalars asBase = new DerivedScalars { i = 1, more = 2 };
        Assert.Equal("{\"i\":1,\"l\":0,\"u\":0,\"s\":0,\"b\":0,\"f\":0,\"d\":0,\"flag\":false,\"text\":null}", Write(asBase));
        var login = new LoginAnswer { session = new SessionInfo { sessionId = "s" }, gameData = "kept" };
        Assert.Equal(Write(login), Write<ISessionAnswer>(login));
        Assert.Contains("\"gameData\":\"kept\"", Write<ISessionAnswer>(login));
        // The declared type knows only userId and t, so the two liked keys prove that the run-time
        // type was used. The next line expects the same text when the declared type is LikeRequest
        // itself.
        Assert.Equal("{\"likedUserId\":5,\"likedAt\":777,\"userId\":3,\"t\":0}", Write<AbstractUserRequest>(new LikeRequest(5) { userId = 3 }));
        Assert.Equal("{\"likedUserId\":5,\"likedAt\":777,\"userId\":3,\"t\":0}", Write(new LikeRequest(5) { userId = 3 }));
    }

    [Fact]
    public void ReferenceCycleFailsInsteadOfOverflowingTheStack()
    {
        var n = new Node();
        n.next = n;
        // An exception can be caught and reported, while a real stack overflow would end the whole
        // test process.
        Assert.Throws<InvalidOperationException>(() => Write(n));
        Assert.Equal("{\"value\":0,\"children\":null,\"next\":null}", Write(new Node()));
    }

    [Fact]
    public void WriterGrowsFromATinyBuffer()
    {
        // Starting with one byte forces growth at once: each call below adds 7 bytes, 7000 in all,
        // with no separator between the strings.
        var w = new JsonWriter(new byte[1]);
        for (int i = 0; i < 1000; i++) w.WriteString("ab\"c");
        Assert.Equal(string.Concat(Enumerable.Repeat("\"ab\\\"c\"", 1000)), Encoding.UTF8.GetString(w.ToUtf8ByteArray()));
    }

    [Fact]
    public void LargeOutputsThroughThePooledBufferStayIntact()
    {
        // a bound value held as object is written by its run-time binding, growing the buffer meanwhile
        var big = new Collections { strings = Enumerable.Range(0, 40000).Select(i => "s" + i).ToList(), loose = new Scalars { i = 5 } };
        var first = Write(big);
        // Writing the same object again would expose bytes left over from the first run or a
        // buffer still shared with its result.
        var second = Write(big);
        Assert.Equal(first, second);
        // loose comes after the 40000 strings, so its nested object is written once the buffer has
        // already grown, and the two null fields after it show that the outer object continues
        // correctly.
        Assert.EndsWith("\"loose\":{\"i\":5,\"l\":0,\"u\":0,\"s\":0,\"b\":0,\"f\":0,\"d\":0,\"flag\":false,\"text\":null},\"longs\":null,\"nested\":null}", first);
        Assert.Equal(40000, Read<Collections>(first).strings.Count);
    }
}
