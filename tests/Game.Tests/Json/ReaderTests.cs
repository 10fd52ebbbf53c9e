/*
 * Defines what the JSON reader accepts, how it converts values, and what its errors say. Most
 * tests read a small document into Scalars or Collections through the resolver chain and check one
 * member or a fragment of the message. Where byte content matters, they call JsonSerializer on raw
 * bytes instead, because a C# string could not carry invalid UTF-8. Together they show the reader
 * as lenient about comments, leading zeros and repeated keys, but strict about types, ranges and
 * text encoding.
 */
using System.Text;
using Velmor.Serialization;
using static Velmor.Game.Tests.Json.JsonTestChain;

namespace Velmor.Game.Tests.Json;

public class ReaderTests
{
    [Theory]
    [InlineData("{\"i\":0}", 0)]
    [InlineData("{\"i\":-1}", -1)]
    [InlineData("{\"i\":007}", 7)]
    [InlineData("{\"i\":2147483647}", int.MaxValue)]
    [InlineData("{\"i\":-2147483648}", int.MinValue)]
    [InlineData(" \t\r\n{ \"i\" : 12 } \n", 12)]
    [InlineData("/*a*/{//b\n\"i\"/**/:/*c*/5//d\n}//e", 5)]
    [InlineData("\uFEFF{\"i\":3}", 3)]
    [InlineData("{\"T\":1,\"\\u0069\":2,\"i\":4}", 4)]
    [InlineData("{\"i\":1,\"i\":2}", 2)]
    [InlineData("{\"zz\":{\"a\":[1,{\"b\":[[]]},\"}\"],\"c\":null},\"i\":9,\"yy\":[true,false,-1.5e3,\"\\\"\"]}", 9)]
    public void IntegerMembersAccept(string json, int expected)
    {
        Assert.Equal(expected, Read<Scalars>(json).i);
    }

    /// <summary>
    /// There is no conversion between kinds: "5" is not an integer and 1 is not a boolean. Ranges
    /// are those of the member's type, so 1e39 fails for a float, whose maximum is about 3.4e38.
    /// Unknown members are still checked while being skipped: after 01.5 the second dot is left
    /// over where a comma or brace must come.
    /// </summary>
    [Theory]
    [InlineData("{\"i\":1.5}", "fraction or exponent")]
    [InlineData("{\"i\":1e3}", "fraction or exponent")]
    [InlineData("{\"i\":\"5\"}", "expected an integer")]
    [InlineData("{\"i\":null}", "expected an integer")]
    [InlineData("{\"i\":true}", "expected an integer")]
    [InlineData("{\"i\":-}", "expected an integer")]
    [InlineData("{\"i\":2147483648}", "out of range")]
    [InlineData("{\"i\":-2147483649}", "out of range")]
    [InlineData("{\"i\":99999999999999999999999999}", "out of range")]
    [InlineData("{\"l\":9223372036854775808}", "out of range")]
    [InlineData("{\"u\":-1}", "expected an integer")]
    [InlineData("{\"u\":4294967296}", "out of range")]
    [InlineData("{\"s\":32768}", "out of range")]
    [InlineData("{\"b\":256}", "out of range")]
    [InlineData("{\"flag\":True}", "expected true or false")]
    [InlineData("{\"flag\":1}", "expected true or false")]
    [InlineData("{\"flag\":\"true\"}", "expected true or false")]
    [InlineData("{\"flag\":null}", "expected true or false")]
    [InlineData("{\"f\":1e39}", "out of range")]
    [InlineData("{\"f\":1.}", "digits after")]
    [InlineData("{\"f\":.5}", "expected a number")]
    [InlineData("{\"d\":1e400}", "out of range")]
    [InlineData("{\"text\":5}", "expected a string")]
    [InlineData("{\"text\":\"abc}", "unterminated string")]
    [InlineData("{\"text\":\"\\x\"}", "bad escape")]
    [InlineData("{\"text\":\"\\u12G4\"}", "bad \\u escape")]
    [InlineData("{\"i\":1,}", "expected a member name")]
    [InlineData("{\"i\" 1}", "expected ':'")]
    [InlineData("{\"i\":1 \"l\":2}", "expected ',' or '}'")]
    [InlineData("{\"i\":1", "expected '}'")]
    [InlineData("[]", "expected '{'")]
    [InlineData("", "expected '{'")]
    [InlineData("{\"i\":1}x", "after the end of the value")]
    [InlineData("{\"i\":1}/*", "unterminated comment")]
    [InlineData("{\"zz\":[1,2}", "expected ',' or ']'")]
    [InlineData("{\"zz\":tru}", "expected true or false")]
    [InlineData("{\"zz\":nul}", "expected a value")]
    [InlineData("{\"zz\":01.5.}", "expected ',' or '}'")]
    public void MalformedOrMistypedInputFails(string json, string fragment)
    {
        // Looking for a fragment leaves room to reword the rest of a message, but the byte
        // position has to be there.
        var e = Assert.Throws<JsonParsingException>(() => Read<Scalars>(json));
        Assert.Contains(fragment, e.Message);
        Assert.Contains(" at byte ", e.Message);
    }

    [Fact]
    public void ErrorsNameTheByteOffset()
    {
        // Counted from 0, the opening brace is byte 0, the comma is byte 6 and the x is byte 11.
        // The offset points at the bad value, not at its member's name.
        var e = Assert.Throws<JsonParsingException>(() => Read<Scalars>("{\"i\":1,\"l\":x}"));
        Assert.Equal(11, e.Offset);
        Assert.Equal("expected an integer but found 'x' at byte 11", e.Message);
    }

    /// <summary>
    /// Control characters such as U+0001 and a tab are accepted raw inside a string, although
    /// strict JSON demands an escape. The document null gives a null string.
    /// </summary>
    [Theory]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\/\b\f\n\r\t")]
    [InlineData("\"\\u00e9\\u00E9\"", "\u00e9\u00e9")]
    [InlineData("\"\\ud83d\\ude00\"", "\ud83d\ude00")]
    [InlineData("\"caf\u00e9 \u0001\t\"", "caf\u00e9 \u0001\t")]
    [InlineData("null", null)]
    public void StringsDecodeEscapesAndTakeRawBytesAsUtf8(string json, string expected)
    {
        Assert.Equal(expected, Read<string>(json));
    }

    /// <summary>
    /// The offset is that of the backslash of the lone escape: 1 straight after the opening quote,
    /// 2 after an a. With two high halves before a low one, the first is reported, even though the
    /// second and third would form a pair.
    /// </summary>
    [Theory]
    // half a character in an escape: a high one alone, at the end, before a plain character or a
    // non-surrogate escape; a low one alone or first
    [InlineData("\"\\ud83d\"", 1, "high")]
    [InlineData("\"a\\ud83dx\"", 2, "high")]
    [InlineData("\"\\ud83d\\u0041\"", 1, "high")]
    [InlineData("\"\\ud83d\\ud83d\\ude00\"", 1, "high")]
    [InlineData("\"\\ude00\"", 1, "low")]
    [InlineData("\"\\ude00\\ud83d\"", 1, "low")]
    public void ALoneSurrogateEscapeFailsTheRead_ItHasNoCharacter(string json, int offset, string half)
    {
        var e = Assert.Throws<JsonParsingException>(() => Read<string>(json));
        Assert.Equal(offset, e.Offset);
        Assert.Contains("lone " + half + " surrogate", e.Message);
        // in a record, the whole read fails: nothing half-read is returned
        Assert.Throws<JsonParsingException>(() => Read<Velmor.Net.Api.SessionResponse>("{\"sessionId\":" + json + "}"));
    }

    [Fact]
    public void APairOfSurrogateEscapesReadsAndWritesBackAsTheSameCharacter()
    {
        var text = Read<string>("\"a\\ud83d\\ude00b\"");
        Assert.Equal("a\ud83d\ude00b", text);
        // The comparison is on the decoded text, so the writer is free to escape the pair or to
        // emit it as UTF-8.
        Assert.Equal(text, Read<string>(Encoding.UTF8.GetString(JsonSerializer.Serialize(text, Resolver))));
    }

    /// <summary>
    /// Each array is a whole document, with 0x22 as the quotes at both ends. In the second, 0xC3
    /// starts a two-byte character but the closing quote follows, so the reader must not swallow
    /// that quote.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x22, 0xFF, 0x22 })]
    [InlineData(new byte[] { 0x22, 0xC3, 0x22 })]
    [InlineData(new byte[] { 0x22, 0xED, 0xA0, 0x80, 0x22 })] // encoded surrogate
    [InlineData(new byte[] { 0x22, 0x5C, 0x6E, 0xC0, 0xAF, 0x22 })] // overlong, after an escape
    public void InvalidUtf8InAStringFails(byte[] json)
    {
        var e = Assert.Throws<JsonParsingException>(() => JsonSerializer.Deserialize<string>(json, Resolver));
        Assert.Contains("invalid UTF-8", e.Message);
    }

    // the same bytes in a member name no binding knows (its value is skipped), in a known
    // record and in a loosely typed value: an error everywhere
    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    public void InvalidUtf8InAnUnknownMemberNameFails(byte[] bad)
    {
        // Joined as bytes, because GetBytes produces valid UTF-8 and could not put the bad
        // sequence into the name.
        var json = Encoding.UTF8.GetBytes("{\"sessionId\":\"x\",\"zz").Concat(bad).Concat(Encoding.UTF8.GetBytes("\":1}")).ToArray();
        // The name matches no member, so it is never needed as text, yet it must be validated
        // before its value is skipped.
        Assert.Contains("invalid UTF-8", Assert.Throws<JsonParsingException>(() => JsonSerializer.Deserialize<SessionInfo>(json, Resolver)).Message);
        Assert.Contains("invalid UTF-8", Assert.Throws<JsonParsingException>(() => JsonSerializer.Deserialize<object>(json, Resolver)).Message);
    }

    [Fact]
    public void AbsentMembersKeepConstructorValuesAndNullReplacesThem()
    {
        // Absent and null are different things: a missing key leaves what the constructor set,
        // while an explicit null overwrites it.
        var r = Read<LoginRequest>("{}");
        Assert.Equal("2.1.0", r.appVersion);
        Assert.Null(Read<LoginRequest>("{\"appVersion\":null}").appVersion);
        // The default key is a 16-byte array of zeros, which the equality check compares by
        // content.
        Assert.Equal(new byte[16], Read<SessionInfo>("{\"sessionId\":\"x\"}").cryptoKey);
        Assert.Null(Read<SessionInfo>("{\"cryptoKey\":null}").cryptoKey);
        Assert.Null(Read<Scalars>("null"));
        Assert.Null(Read<Collections>("{\"ints\":null}").ints);
        // An empty array gives an empty list, not null, so callers can tell the two apart.
        Assert.Empty(Read<Collections>("{\"ints\":[]}").ints);
    }

    [Fact]
    public void KeysMayComeInAnyOrder()
    {
        // The keys arrive in the reverse of the order in which they are written, so matching has
        // to go by name and not by position.
        var a = Read<CharaRow>("{\"id\":1,\"enabled\":true,\"charaType\":3,\"sortOrder\":4}");
        Assert.Equal((1, true, 3, 4), (a.id, a.enabled, a.charaType, a.sortOrder));
        var b = Read<LoginAnswer>("{\"gameData\":\"g\",\"session\":{\"sessionId\":\"s\",\"cryptoKey\":\"AQ==\"}}");
        Assert.Equal("g", b.gameData);
        Assert.Equal("s", b.session.sessionId);
        Assert.Equal(new byte[] { 1 }, b.session.cryptoKey);
    }

    /// <summary>
    /// Numbers need no defined name: -3 and the quoted 99 are kept as unnamed values, while 5 turns
    /// out to be GREEN.
    /// </summary>
    [Theory]
    [InlineData("{\"tint\":\"BLUE\"}", Tint.BLUE)]
    [InlineData("{\"tint\":5}", Tint.GREEN)]
    [InlineData("{\"tint\":\"99\"}", (Tint)99)]
    [InlineData("{\"tint\":-3}", (Tint)(-3))]
    public void EnumerationsReadByNameOrNumber(string json, Tint expected)
    {
        Assert.Equal(expected, Read<Collections>(json).tint);
    }

    /// <summary>
    /// Enum names are case-sensitive, and Level rejects 300 and -1 as outside its range. Integer
    /// dictionary keys must be whole numbers that fit an int, so an empty key fails as well. AQ=
    /// lacks a padding character that Base64 requires, and a nullable int takes a number or null
    /// but not "1".
    /// </summary>
    [Theory]
    [InlineData("{\"tint\":\"blue\"}")]
    [InlineData("{\"tint\":null}")]
    [InlineData("{\"tint\":true}")]
    [InlineData("{\"tint\":1.5}")]
    [InlineData("{\"level\":300}")]
    [InlineData("{\"level\":-1}")]
    [InlineData("{\"counts\":{\"a\":1}}")]
    [InlineData("{\"counts\":{\"1.5\":1}}")]
    [InlineData("{\"counts\":{\"2147483648\":1}}")]
    [InlineData("{\"counts\":{\"\":1}}")]
    [InlineData("{\"bytes\":\"AQ=\"}")]
    [InlineData("{\"bytes\":\"*\"}")]
    [InlineData("{\"bytes\":5}")]
    [InlineData("{\"ints\":{}}")]
    [InlineData("{\"ints\":[1,]}")]
    [InlineData("{\"maybe\":\"1\"}")]
    [InlineData("{\"byId\":{\"1\":[]}}")]
    public void WrongKindsInCollectionsFail(string json)
    {
        Assert.Throws<JsonParsingException>(() => Read<Collections>(json));
    }

    [Fact]
    public void CollectionsReadBack()
    {
        var c = Read<Collections>("{\"counts\":{\"12\":3,\"-4\":5},\"bytes\":\"AQID/w==\",\"maybe\":null,\"named\":{\"a\\u0062\":2}," +
                                  "\"loose\":[1,1.5,\"s\",{\"k\":[null,false]},9223372036854775807],\"nested\":[[1,2],[]]}");
        Assert.Equal(new Dictionary<int, int> { [12] = 3, [-4] = 5 }, c.counts);
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, c.bytes);
        Assert.Null(c.maybe);
        Assert.Equal(2, c.named["ab"]);
        // With no declared type to follow, whole numbers become long, fractions double, arrays
        // List<object> and objects Dictionary<string, object>. Code that unboxes these values must
        // expect long, even for a 1.
        var loose = Assert.IsType<List<object>>(c.loose);
        Assert.Equal(1L, loose[0]);
        Assert.Equal(1.5, loose[1]);
        Assert.Equal("s", loose[2]);
        Assert.Equal(new List<object> { null, false }, ((Dictionary<string, object>)loose[3])["k"]);
        Assert.Equal(long.MaxValue, loose[4]);
        Assert.Equal(new[] { 1, 2 }, c.nested[0]);
    }

    [Fact]
    public void ReaderWorksOnASliceOfABuffer()
    {
        // Offset 2 and length 7 pick out {"i":7}. If the reader looked past the slice, the y after
        // it would raise the error for content after the end of the value.
        var bytes = Encoding.UTF8.GetBytes("xx{\"i\":7}yy");
        Assert.Equal(7, JsonSerializer.Deserialize<Scalars>(bytes, 2, 7, Resolver).i);
    }
}
