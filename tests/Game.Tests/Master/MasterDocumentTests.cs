/*
 * Checks that the whole master document, a MasterJSON with one field per table, survives JSON
 * reading and writing. The tests read a fixture or a literal through JsonUtil, then compare the
 * written text, walk the tables by reflection or look at chosen members. Together they fix the key
 * order, the handling of unknown, missing and repeated keys, and the faults that must throw. Tips
 * has its own file and TipsRows wrapper, so the document treats a "tips" key as unknown.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using Velmor.Master;
using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Game.Tests.Master;

public class MasterDocumentTests
{
    /// <summary>
    /// The 26 table keys in the order they are written. Adding, removing or moving a table changes
    /// the written text, so this constant must follow.
    /// </summary>
    const string AllNull =
        "{\"localize\":null,\"setting\":null,\"level\":null,\"recipe\":null,\"deco\":null,\"facility\":null," +
        "\"item\":null,\"expansion\":null,\"expansionCost\":null,\"jewel\":null,\"shopDaily\":null,\"dailySlot\":null," +
        "\"chara\":null,\"visitorEvent\":null,\"charaBook\":null,\"animSpeed\":null,\"costume\":null,\"charaTalk\":null," +
        "\"systemMsg\":null,\"tutorial\":null,\"userHelp\":null,\"warehouse\":null,\"nickname\":null," +
        "\"profileIcon\":null,\"quest\":null,\"box\":null}";

    /// <summary>
    /// Taken by reflection, so a table added to MasterJSON is covered by the loops below without
    /// being listed here.
    /// </summary>
    static readonly FieldInfo[] Tables = typeof(MasterJSON).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void ServerDocumentReadsAndWritesBackByteForByte()
    {
        byte[] wire = MasterJson.Fixture("master_json.json");

        var doc = JsonUtil.ToObject<MasterJSON>(wire);
        byte[] again = JsonUtil.ToJsonBytes(doc);

        // Comparing as text first gives a readable difference on failure; the byte comparison then
        // also catches bytes that decoding would turn into the same character.
        Assert.Equal(Encoding.UTF8.GetString(wire), Encoding.UTF8.GetString(again));
        Assert.Equal(wire, again);
    }

    [Fact]
    public void ServerDocumentFillsEveryMemberOfEveryRow()
    {
        var doc = JsonUtil.ToObject<MasterJSON>(MasterJson.Fixture("master_json.json"));

        foreach (var table in Tables)
        {
            // The wrappers have different row types, so the table, its rows and their members are
            // all reached by reflection.
            object wrapper = table.GetValue(doc);
            Assert.True(wrapper != null, table.Name + " is null");
            var rows = (Array)wrapper.GetType().GetField("rows").GetValue(wrapper);
            // Two rows at least, since the checks further down index rows[1].
            Assert.True(rows is { Length: >= 2 }, table.Name + " has fewer than two rows");
            foreach (object row in rows)
                foreach (var f in row.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    object v = f.GetValue(row);
                    // Unset means null, an empty collection, or a value type equal to its default.
                    // The fixture therefore has to give every member a telling value: a 0 or a
                    // false in any row fails here even if it was read correctly. An empty string
                    // would pass, as string is not an ICollection.
                    bool unset = v == null || v is ICollection { Count: 0 }
                                 || (f.FieldType.IsValueType && v.Equals(Activator.CreateInstance(f.FieldType)));
                    Assert.False(unset, table.Name + "." + f.Name + " kept its default");
                }
        }

        // Members land where their keys say, including the oddly spelled ones.
        Assert.Equal(11, doc.tutorial.rows[0].specified_id);
        Assert.Equal(-4, doc.tutorial.rows[0].y);
        Assert.Equal("offerwall_enabled", doc.setting.rows[1].key);
        Assert.Equal("true", doc.setting.rows[1].strValue);
        Assert.Equal("common_coin", doc.localize.rows[0].key);
        // The texts cover characters outside ASCII, escaped quotes and backslashes, and the line
        // break and tab escapes.
        Assert.Equal("價格 {0} ￥", doc.localize.rows[1].zhTw);
        Assert.Equal("\"引用\" と \\ 記号", doc.localize.rows[1].ja);
        Assert.Equal("Line one\nline two\ttab", doc.localize.rows[1].en);
        Assert.Equal("pack/limited\"a\\b", doc.jewel.rows[1].productId);
        Assert.Equal(3.2f, doc.chara.rows[0].restSec);
        // 16777216 is 2 to the 24th, the end of the range where a float holds every whole number
        // exactly.
        Assert.Equal(16777216f, doc.chara.rows[1].waitMaxSec);
        // The lowest int has no positive counterpart, so a reader that parses the digits first and
        // negates afterwards would overflow on it.
        Assert.Equal(int.MinValue, doc.item.rows[1].itemRatio);
        Assert.Equal(new[] { 0, -3, 9 }, doc.deco.rows[1].linkOffset);
        Assert.Equal(new[] { 255, 128, 0 }, doc.charaTalk.rows[0].bgColor);
        Assert.True(doc.box.rows[0].type);
        Assert.Equal(100, doc.box.rows[0].id);
        Assert.Equal(5000, doc.expansionCost.rows[0].count);
        Assert.Equal(2, doc.expansionCost.rows[0].item);
    }

    [Fact]
    public void EmptyDocumentWritesEveryTableKeyInOrder()
    {
        // Null tables are written as null and not left out; the second check shows that reading
        // those nulls back changes nothing.
        Assert.Equal(AllNull, JsonUtil.ToJson(new MasterJSON()));
        Assert.Equal(AllNull, JsonUtil.ToJson(JsonUtil.ToObject<MasterJSON>(AllNull)));
    }

    /// <summary>
    /// The cases are no keys at all, unknown keys with nested values and loose spacing, and tables
    /// given as null. Unknown values must be skipped whole for the reader to find the next key.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData(" { \"tips\" : {\"rows\":[{\"id\":1}]} , \"unknown\":[1,{\"a\":[]}] } ")]
    [InlineData("{\"localize\":null,\"box\":null}")]
    public void DocumentWithoutTablesReadsAsAllNull(string json)
    {
        var doc = JsonUtil.ToObject<MasterJSON>(json);

        Assert.NotNull(doc);
        Assert.All(Tables, t => Assert.Null(t.GetValue(doc)));
    }

    [Fact]
    public void NullDocumentReadsAsNull()
    {
        // A null document is a null reference, not a MasterJSON with null tables, so a caller has
        // to tell the two apart. The type argument is spelled out because a bare null gives the
        // compiler nothing to infer from.
        Assert.Null(JsonUtil.ToObject<MasterJSON>("null"));
        Assert.Equal("null", JsonUtil.ToJson<MasterJSON>(null));
    }

    [Fact]
    public void TablesMayComeInAnyOrderAndTheLastRepeatWins()
    {
        var doc = JsonUtil.ToObject<MasterJSON>(
            "{\"box\":{\"rows\":[{\"id\":1}]},\"tips\":{\"rows\":[{\"id\":9}]}," +
            "\"localize\":{\"rows\":[{\"key\":\"a\"}]},\"box\":{\"rows\":[{\"id\":2},{\"id\":3}]}}");

        // The second "box" replaces the first and is not appended to it: the ids are 2 and 3,
        // without the 1.
        Assert.Equal(new[] { 2, 3 }, doc.box.rows.Select(r => r.id));
        Assert.Equal("a", Assert.Single(doc.localize.rows).key);
        Assert.Null(doc.item);
    }

    [Fact]
    public void TipsTableReadsFromItsPackagedFile()
    {
        byte[] file = MasterJson.Fixture("tips.json");

        var tips = JsonUtil.ToObject<TipsRows>(file);

        // File order is kept, repeated ids included.
        Assert.Equal(new[] { 12, 3, 12, -40 }, tips.rows.Select(r => r.id));
        Assert.Equal(Encoding.UTF8.GetString(file), JsonUtil.ToJson(tips));
    }

    [Fact]
    public void FaultInsideOneTableFailsTheWholeDocument()
    {
        // The first case has a valid table before the bad one, a number for a boolean, and still
        // yields no partial document. The others are an array as the root, an array in place of a
        // wrapper, a trailing comma and a missing last brace.
        Assert.Throws<JsonParsingException>(() =>
            JsonUtil.ToObject<MasterJSON>("{\"localize\":{\"rows\":[]},\"box\":{\"rows\":[{\"type\":0}]}}"));
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<MasterJSON>("[]"));
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<MasterJSON>("{\"item\":[]}"));
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<MasterJSON>("{\"quest\":{\"rows\":[{\"id\":1,}]}}"));
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<MasterJSON>("{\"quest\":{\"rows\":[{\"id\":1}]}"));
    }
}
