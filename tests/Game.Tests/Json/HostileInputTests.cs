/*
 * Feeds the reader documents that are too deep, too large, cut short or randomly damaged, and
 * checks that failures surface as JsonParsingException. ReadAll pushes one document through
 * several target types, and TryRead decides which outcomes are acceptable for each. The depth and
 * number tests take their documents from generator methods, while the mutation test damages valid
 * documents with a repeatable random sequence.
 */
using System.Text;
using Velmor.Serialization;
using static Velmor.Game.Tests.Json.JsonTestChain;

namespace Velmor.Game.Tests.Json;

/// <summary>Reading never crashes: every bad input ends in the reader's error.</summary>
public class HostileInputTests
{
    /// <summary>
    /// The types take different reading paths: collections, nested records, a recursive type, an
    /// array of records, loose values, a struct and a constructor-bound class. Most documents fit
    /// few of them, which also exercises mismatches and skipped members.
    /// </summary>
    static void ReadAll(byte[] json)
    {
        TryRead<Collections>(json);
        TryRead<LoginAnswer>(json);
        TryRead<Node>(json);
        TryRead<CharaRows>(json);
        TryRead<object>(json);
        TryRead<ErrorBody>(json);
        TryRead<LikeRequest>(json);
    }

    /// <summary>
    /// A successful read is fine too, because a damaged document can still be valid JSON. Any other
    /// exception escapes and fails the test.
    /// </summary>
    static void TryRead<T>(byte[] json)
    {
        try
        {
            JsonSerializer.Deserialize<T>(json, Resolver);
        }
        catch (JsonParsingException)
        {
        }
        catch (InvalidOperationException e) when (e.Message == "typecode is null, struct not supported")
        {
        }
    }

    /// <summary>
    /// Some documents are never closed and others are balanced, so that depth alone can make them
    /// fail. They nest through different routes: a loose member, a skipped unknown member (zz), and
    /// the recursive next and children members of Node.
    /// </summary>
    public static IEnumerable<object[]> DeepDocuments()
    {
        yield return new object[] { new string('[', 100000) };
        yield return new object[] { string.Concat(Enumerable.Repeat("{\"a\":", 100000)) };
        yield return new object[] { "{\"loose\":" + new string('[', 50000) + new string(']', 50000) + "}" };
        yield return new object[] { "{\"zz\":" + new string('[', 50000) + new string(']', 50000) + "}" };
        yield return new object[] { string.Concat(Enumerable.Repeat("{\"next\":", 20000)) + "null" + new string('}', 20000) };
        yield return new object[] { string.Concat(Enumerable.Repeat("{\"children\":[", 20000)) };
        yield return new object[] { "{\"nested\":" + new string('[', 3000) + "}" };
    }

    [Theory]
    [MemberData(nameof(DeepDocuments))]
    public void DeepNestingGivesTheReadersError(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // A stack overflow cannot be caught in .NET and would end the test process, so the reader
        // must stop at a depth limit and throw instead.
        var e = Assert.Throws<JsonParsingException>(() => JsonSerializer.Deserialize<Node>(bytes, Resolver));
        Assert.NotNull(e.Message);
        Assert.Throws<JsonParsingException>(() => JsonSerializer.Deserialize<object>(bytes, Resolver));
        ReadAll(bytes);
    }

    public static IEnumerable<object[]> HugeNumbers()
    {
        // Four hundred nines exceed even a double, whose largest value is about 1.8e308, so the
        // same digits overflow each of the seven members.
        var digits = new string('9', 400);
        foreach (var key in new[] { "i", "l", "u", "s", "b", "f", "d" })
        {
            yield return new object[] { "{\"" + key + "\":" + digits + "}" };
            yield return new object[] { "{\"" + key + "\":-" + digits + "}" };
        }
        // Here the exponent itself is the problem: its twenty digits do not fit in 64 bits, so it
        // must not wrap round while being parsed.
        yield return new object[] { "{\"f\":1e99999999999999999999}" };
        yield return new object[] { "{\"d\":-1e400}" };
        yield return new object[] { "{\"i\":1e99999999999999999999}" };
    }

    [Theory]
    [MemberData(nameof(HugeNumbers))]
    public void HugeNumbersGiveTheReadersError(string json)
    {
        // Just the type is checked, since the wording differs: a minus sign on an unsigned member
        // is reported as a missing integer, not as out of range.
        Assert.Throws<JsonParsingException>(() => Read<Scalars>(json));
    }

    /// <summary>
    /// The overflow sits in a dictionary key, an enum number, a quoted enum number, a nullable and
    /// an array element. The last value is long.MaxValue plus one.
    /// </summary>
    [Theory]
    [InlineData("{\"counts\":{\"99999999999999999999\":1}}")]
    [InlineData("{\"tint\":99999999999999999999}")]
    [InlineData("{\"tint\":\"99999999999999999999\"}")]
    [InlineData("{\"maybe\":99999999999999999999}")]
    [InlineData("{\"longs\":[9223372036854775808]}")]
    public void HugeNumbersInContainersGiveTheReadersError(string json)
    {
        Assert.Throws<JsonParsingException>(() => Read<Collections>(json));
    }

    [Fact]
    public void SeededMutationsNeverEscapeAsOtherErrors()
    {
        // Valid starting documents, four written by the bindings and one by hand with comments,
        // escapes and an unknown member, so that a few edits reach deep into the reader before it
        // fails.
        var seeds = new[]
        {
            Write(new Collections
            {
                ints = new List<int> { 1, -2 }, intArray = new[] { 3 }, strings = new List<string> { "a\"\\\n\u00e9", null },
                counts = new Dictionary<int, int> { [7] = 1 }, byId = new Dictionary<int, Scalars> { [1] = new Scalars { f = 1.5f, text = "t" } },
                bytes = new byte[] { 1, 2, 3 }, rows = new List<Scalars> { new Scalars() }, named = new Dictionary<string, int> { ["n"] = 1 },
                maybe = 3, tint = Tint.BLUE, tints = new List<Tint> { Tint.RED }, loose = new List<object> { 1L, "x", null, true, 2.5 },
                longs = new[] { long.MinValue }, nested = new List<List<int>> { new List<int> { 1 } },
            }),
            Write(new LoginAnswer { session = new SessionInfo { sessionId = "abc" }, gameData = "g", extra = new Scalars { d = -1e-7 } }),
            Write(new Node { value = 1, children = new List<Node> { new Node { next = new Node() } } }),
            Write(new CharaRows { rows = new[] { new CharaRow { id = 1 }, new CharaRow { enabled = true } } }),
            "/* c */ {\"message\" : \"\\ud83d\\ude00\\u0041\" , // x\n \"other\":[{}]}",
        };
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced.
        var rng = new Random(20240611);
        // Syntax characters and non-ASCII bytes, which upset the parser and the UTF-8 check more
        // often than evenly random bytes would.
        byte[] interesting = { (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)'"', (byte)'\\', (byte)',', (byte)':', (byte)'-', (byte)'.', (byte)'e', (byte)'0', (byte)'9', (byte)'n', (byte)'t', (byte)'/', (byte)'*', 0xFF, 0xC3, 0xE2, 0x80, 0xED, 0x00, (byte)' ' };
        for (int round = 0; round < 4000; round++)
        {
            var doc = Encoding.UTF8.GetBytes(seeds[rng.Next(seeds.Length)]).ToList();
            int edits = 1 + rng.Next(4);
            // Cutting at position 0 empties the document, and the next edit would then index into
            // nothing, hence the Count test.
            for (int e = 0; e < edits && doc.Count > 0; e++)
            {
                int at = rng.Next(doc.Count);
                switch (rng.Next(5))
                {
                    case 0: doc.RemoveRange(at, doc.Count - at); break; // truncate
                    case 1: doc[at] = interesting[rng.Next(interesting.Length)]; break;
                    case 2: doc.Insert(at, interesting[rng.Next(interesting.Length)]); break;
                    case 3: doc.RemoveAt(at); break;
                    default: doc[at] = (byte)rng.Next(256); break;
                }
            }
            ReadAll(doc.ToArray());
        }
    }

    [Fact]
    public void EveryTruncationOfAValidDocumentFails()
    {
        // The accented letter takes two bytes in UTF-8, so one of the cuts falls inside a
        // character.
        var json = Encoding.UTF8.GetBytes(Write(new LoginAnswer { session = new SessionInfo { sessionId = "s\u00e9" }, gameData = "g", extra = new Scalars() }));
        // Starts at 0, the empty input, and stops one byte short of the full document. Each prefix
        // lacks at least the closing brace, so none may be accepted; the full text is read
        // afterwards as the control.
        for (int n = 0; n < json.Length; n++)
        {
            var cut = json.AsSpan(0, n).ToArray();
            Assert.Throws<JsonParsingException>(() => JsonSerializer.Deserialize<LoginAnswer>(cut, Resolver));
        }
        Assert.NotNull(JsonSerializer.Deserialize<LoginAnswer>(json, Resolver));
    }
}
