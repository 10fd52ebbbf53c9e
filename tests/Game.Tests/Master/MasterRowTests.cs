/*
 * Pins the JSON form of the master rows and of the wrappers that hold them in a "rows" array.
 * Theories pass a row or wrapper type with its JSON to the MasterJson helper, which converts by
 * run-time type, while the facts mostly call JsonUtil directly. The cases cover default values and
 * key order, tolerant reading of missing, unknown and repeated keys, and strict rejection of
 * values of the wrong kind. A change to a row's members shows up first in the FreshRows table,
 * which spells out the complete text of a default row.
 */
using Velmor.Master;
using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Game.Tests.Master;

public class MasterRowTests
{
    /// <summary>
    /// Expected text of a newly created row: numbers 0, booleans false, texts and arrays null.
    /// Float members such as restSec write 0 without a decimal point. Key order matters, as the
    /// comparison is on the exact text, and it is not uniform: id ends Item but opens
    /// ExpansionCost, and key ends Setting but opens Localize. The first three entries are the row
    /// bases; the other 27 are the row types.
    /// </summary>
    public static TheoryData<Type, string> FreshRows => new()
    {
        { typeof(MasterId), "{\"id\":0}" },
        { typeof(MasterIdEnabled), "{\"enabled\":false,\"id\":0}" },
        { typeof(MasterKey), "{\"key\":null}" },
        { typeof(Item), "{\"type\":0,\"sort\":0,\"jewel\":0,\"decoId\":0,\"unlockLv\":0,\"xp\":0,\"time\":0,\"itemRatio\":0,\"orderXp\":0,\"orderCoin\":0,\"coinCost\":0,\"material1Id\":0,\"material1Num\":0,\"material2Id\":0,\"material2Num\":0,\"material3Id\":0,\"material3Num\":0,\"material4Id\":0,\"material4Num\":0,\"visitorPoint\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Deco), "{\"internalAb\":false,\"size\":0,\"type\":0,\"recipeId\":0,\"recipeNum\":0,\"layer\":0,\"flipFlag\":false,\"boxFlag\":false,\"charaMove\":false,\"linkChara\":null,\"flipImage\":false,\"limited\":false,\"facilityType\":0,\"unlockLv\":0,\"priceCoin\":0,\"priceJewel\":0,\"linkOffset\":null,\"farmCharaId\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Facility), "{\"type\":0,\"decoId\":0,\"unlockLv\":0,\"priceJewel\":0,\"priceCoin\":0,\"buildTime\":0,\"priceSlot3\":0,\"priceSlot4\":0,\"priceSlot5\":0,\"priceSlot6\":0,\"priceSlot7\":0,\"priceSlot8\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Recipe), "{\"internalAb\":false,\"rarity\":0,\"unlockLv\":0,\"limited\":false,\"type\":0,\"priceJewel\":0,\"priceCoin\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Level), "{\"xp\":0,\"lvupJewel\":0,\"talkGroupId\":0,\"review\":false,\"orderItemMin\":0,\"orderItemMax\":0,\"orderItemType\":0,\"orderStoreNum\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Expansion), "{\"type\":0,\"lv\":0,\"unlockChara\":0,\"id\":0}" },
        { typeof(ExpansionCost), "{\"id\":0,\"item\":0,\"count\":0}" },
        { typeof(Warehouse), "{\"requiredItemNum\":0,\"capacity\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Box), "{\"type\":false,\"jewel\":0,\"coin\":0,\"questPoint\":0,\"recipeNum\":0,\"normal\":0,\"rare\":0,\"sr\":0,\"ur\":0,\"id\":0}" },
        { typeof(Jewel), "{\"shop\":false,\"type\":0,\"onetime\":false,\"productId\":null,\"jewel\":0,\"exJewel\":0,\"coin\":0,\"hammer\":0,\"price\":0,\"id\":0}" },
        { typeof(ShopDaily), "{\"id\":0}" },
        { typeof(DailySlot), "{\"unlockLv\":0,\"id\":0}" },
        { typeof(Chara), "{\"beginning\":false,\"eventOnly\":false,\"deco\":false,\"walkSpeed\":0,\"restSec\":0,\"restProbability\":0,\"changeCostumeProbability\":0,\"restIntervalSec\":0,\"waitMinSec\":0,\"waitMaxSec\":0,\"talkGroupId\":0,\"iconId\":0,\"id\":0}" },
        { typeof(CharaBook), "{\"sortOrder\":0,\"charaType\":0,\"charaId\":0,\"visitorEventId\":0,\"enabled\":false,\"id\":0}" },
        { typeof(CharaTalk), "{\"readId\":0,\"groupId\":0,\"charaId\":0,\"image\":0,\"bgColor\":null,\"enabled\":false,\"id\":0}" },
        { typeof(Costume), "{\"groupId\":0,\"charaId\":0,\"num\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Nickname), "{\"type\":0,\"lv\":0,\"id\":0}" },
        { typeof(ProfileIcon), "{\"isDefaultIcon\":false,\"enabled\":false,\"id\":0}" },
        { typeof(AnimSpeed), "{\"type\":0,\"targetId\":0,\"name\":null,\"speed\":0,\"id\":0}" },
        { typeof(Quest), "{\"randomQuest\":false,\"oneTime\":false,\"type\":0,\"requiredNum\":0,\"unlockLv\":0,\"rewardPoint\":0,\"rewardCoin\":0,\"rewardJewel\":0,\"rewardBoxId\":0,\"rewardXp\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Velmor.Master.Tutorial), "{\"readId\":0,\"groupId\":0,\"actionType\":0,\"specified_id\":0,\"x\":0,\"y\":0,\"flip\":0,\"workInt\":0,\"enabled\":false,\"id\":0}" },
        { typeof(VisitorEvent), "{\"charaTalk\":0,\"xpDeco\":null,\"farmChara\":null,\"enabled\":false,\"id\":0}" },
        { typeof(Localize), "{\"key\":null,\"ja\":null,\"en\":null,\"zhTw\":null}" },
        { typeof(Setting), "{\"intValue\":0,\"strValue\":null,\"key\":null}" },
        { typeof(SystemMsg), "{\"groupId\":0,\"enabled\":false,\"id\":0}" },
        { typeof(Tips), "{\"id\":0}" },
        { typeof(UserHelp), "{\"readId\":0,\"groupId\":0,\"helpImage\":0,\"enabled\":false,\"id\":0}" },
    };

    [Theory]
    [MemberData(nameof(FreshRows))]
    public void FreshRowWritesOwnKeysFirstAndInheritedLast(Type type, string expected)
    {
        // Three views of the defaults: a row made by its constructor, a row read from an empty
        // object and written again, and the literal null, which gives no row at all. The second
        // equals the first, so a missing key leaves the member as the constructor set it.
        Assert.Equal(expected, MasterJson.Write(type, Activator.CreateInstance(type)));
        Assert.Equal(expected, MasterJson.Echo(type, "{}"));
        Assert.Null(MasterJson.Read(type, "null"));
    }

    [Fact]
    public void RowBasesKeepTheirOwnForm()
    {
        // The base is usable by itself and writes enabled before id, the same tail that rows such
        // as Item and Deco end with.
        Assert.Equal("{\"enabled\":true,\"id\":7}", JsonUtil.ToJson(new MasterIdEnabled { enabled = true, id = 7 }));

        // Reading id alone leaves enabled false, so a row whose source omits the key counts as
        // disabled.
        var row = JsonUtil.ToObject<MasterIdEnabled>("{\"id\":7}");
        Assert.False(row.enabled);
        Assert.Equal(7, row.id);
    }

    /// <summary>
    /// Each case gives a type, the text read and the text written back in full. Keys may come in
    /// any order: AnimSpeed gets speed before targetId and still writes targetId first. Names must
    /// match exactly, so specifiedId and Specified_id are skipped, and so is the key holding an
    /// escape for the underscore: it is not unescaped before matching, and specified_id stays 0. An
    /// unknown value is skipped at any depth, the later of two sort values wins, 4 over 3, and an
    /// empty productId stays an empty text, not null.
    /// </summary>
    [Theory]
    [InlineData(typeof(Velmor.Master.Tutorial), "{\"id\":3,\"actionType\":502,\"workInt\":2}", "{\"readId\":0,\"groupId\":0,\"actionType\":502,\"specified_id\":0,\"x\":0,\"y\":0,\"flip\":0,\"workInt\":2,\"enabled\":false,\"id\":3}")]
    [InlineData(typeof(Velmor.Master.Tutorial), "{\"specifiedId\":4,\"Specified_id\":5,\"specified\\u005fid\":6}", "{\"readId\":0,\"groupId\":0,\"actionType\":0,\"specified_id\":0,\"x\":0,\"y\":0,\"flip\":0,\"workInt\":0,\"enabled\":false,\"id\":0}")]
    [InlineData(typeof(Item), "{\"rarity\":{\"deep\":[1,[2,{\"x\":null}]]},\"sort\":3,\"sort\":4}", "{\"type\":0,\"sort\":4,\"jewel\":0,\"decoId\":0,\"unlockLv\":0,\"xp\":0,\"time\":0,\"itemRatio\":0,\"orderXp\":0,\"orderCoin\":0,\"coinCost\":0,\"material1Id\":0,\"material1Num\":0,\"material2Id\":0,\"material2Num\":0,\"material3Id\":0,\"material3Num\":0,\"material4Id\":0,\"material4Num\":0,\"visitorPoint\":0,\"enabled\":false,\"id\":0}")]
    [InlineData(typeof(AnimSpeed), "{\"speed\":1.5,\"name\":\"walk\",\"targetId\":3}", "{\"type\":0,\"targetId\":3,\"name\":\"walk\",\"speed\":1.5,\"id\":0}")]
    [InlineData(typeof(Chara), "{\"id\":5,\"walkSpeed\":2}", "{\"beginning\":false,\"eventOnly\":false,\"deco\":false,\"walkSpeed\":2,\"restSec\":0,\"restProbability\":0,\"changeCostumeProbability\":0,\"restIntervalSec\":0,\"waitMinSec\":0,\"waitMaxSec\":0,\"talkGroupId\":0,\"iconId\":0,\"id\":5}")]
    [InlineData(typeof(Localize), "{\"ko\":\"x\",\"key\":\"common_coin\"}", "{\"key\":\"common_coin\",\"ja\":null,\"en\":null,\"zhTw\":null}")]
    [InlineData(typeof(Jewel), "{\"productId\":\"\"}", "{\"shop\":false,\"type\":0,\"onetime\":false,\"productId\":\"\",\"jewel\":0,\"exJewel\":0,\"coin\":0,\"hammer\":0,\"price\":0,\"id\":0}")]
    [InlineData(typeof(UserHelp), "{\"enabled\":true}", "{\"readId\":0,\"groupId\":0,\"helpImage\":0,\"enabled\":true,\"id\":0}")]
    public void RowKeysInAnyOrderUnknownOnesSkipped(Type type, string input, string written)
    {
        Assert.Equal(written, MasterJson.Echo(type, input));
    }

    /// <summary>
    /// Code reading these arrays can meet both null, for a key that was missing, and an empty
    /// array, for one given as []. The two must stay distinct through reading and writing.
    /// </summary>
    [Fact]
    public void IntegerArraysKeepEmptyApartFromNull()
    {
        var deco = JsonUtil.ToObject<Deco>("{\"linkChara\":[]}");
        Assert.Empty(deco.linkChara);
        // linkOffset was not in the text, so it stays null even though its sibling array was
        // given.
        Assert.Null(deco.linkOffset);

        var talk = JsonUtil.ToObject<CharaTalk>("{\"bgColor\":[255,128,0]}");
        Assert.Equal(new[] { 255, 128, 0 }, talk.bgColor);
        Assert.Empty(JsonUtil.ToObject<CharaTalk>("{\"bgColor\":[]}").bgColor);

        var ev = JsonUtil.ToObject<VisitorEvent>("{\"farmChara\":[]}");
        Assert.Empty(ev.farmChara);
        Assert.Null(ev.xpDeco);
        // Writing keeps the difference too: the missing array comes out as null and the empty one
        // as [].
        Assert.Contains("\"xpDeco\":null,\"farmChara\":[],", JsonUtil.ToJson(ev));
    }

    /// <summary>
    /// Values are not converted between kinds: 1 is no boolean, "3" is no integer and 5 is no text.
    /// Null is refused for numbers and booleans, though texts and arrays accept it elsewhere. An
    /// integer member takes no fraction, so 1.5 is not cut to 1, and 2147483648 fails for being one
    /// above the largest int. In an array one bad element is enough, as in [1,"2"]. The last cases
    /// are a trailing comma, an object where the rows array belongs, an array as the root and a
    /// text that ends too early.
    /// </summary>
    [Theory]
    // a number for a boolean
    [InlineData(typeof(Recipe), "{\"limited\":1}")]
    [InlineData(typeof(Box), "{\"type\":1}")]
    [InlineData(typeof(Quest), "{\"oneTime\":\"true\"}")]
    [InlineData(typeof(ProfileIcon), "{\"enabled\":null}")]
    // a number for a text
    [InlineData(typeof(Jewel), "{\"productId\":5}")]
    [InlineData(typeof(Localize), "{\"zhTw\":true}")]
    [InlineData(typeof(Setting), "{\"key\":[\"a\"]}")]
    // an integer given as a string, or not fitting the member
    [InlineData(typeof(Item), "{\"sort\":\"3\"}")]
    [InlineData(typeof(Tips), "{\"id\":\"12\"}")]
    [InlineData(typeof(Chara), "{\"walkSpeed\":\"1.5\"}")]
    [InlineData(typeof(Level), "{\"xp\":null}")]
    [InlineData(typeof(Facility), "{\"buildTime\":1.5}")]
    [InlineData(typeof(Expansion), "{\"lv\":2147483648}")]
    [InlineData(typeof(Deco), "{\"linkChara\":[1,\"2\"]}")]
    [InlineData(typeof(Deco), "{\"linkOffset\":{}}")]
    // broken objects and wrappers
    [InlineData(typeof(SystemMsg), "{\"groupId\":1,}")]
    [InlineData(typeof(ItemRows), "{\"rows\":{}}")]
    [InlineData(typeof(ItemRows), "[]")]
    [InlineData(typeof(TipsRows), "{\"rows\":[{\"id\":1}")]
    public void ValueOfTheWrongKindFailsTheRead(Type type, string json)
    {
        // Assert.Throws wants exactly this exception type, which works because Read rethrows the
        // inner exception and not reflection's wrapper.
        Assert.Throws<JsonParsingException>(() => MasterJson.Read(type, json));
    }

    /// <summary>
    /// The length is the expected number of rows, with -1 standing for a null array. Unknown keys
    /// around "rows" are ignored, a missing key and an explicit null both give null, and in the
    /// last case the later null replaces an array that already held a row.
    /// </summary>
    [Theory]
    [InlineData("{\"rows\":[]}", 0)]
    [InlineData("{\"extra\":{\"rows\":[1]},\"rows\":[],\"more\":null}", 0)]
    [InlineData("{}", -1)]
    [InlineData("{\"rows\":null}", -1)]
    [InlineData("{\"rows\":[{}],\"rows\":null}", -1)]
    public void EveryWrapperReadsEmptyAndMissingRows(string json, int length)
    {
        // Guards the loop: if the reflection search stopped finding wrappers, the loop would check
        // nothing and still pass. The count is the document's 26 tables and tips, and has to grow
        // with a new wrapper.
        Assert.Equal(27, MasterJson.WrapperTypes.Length);
        foreach (var type in MasterJson.WrapperTypes)
        {
            object wrapper = MasterJson.Read(type, json);
            // The element type differs per wrapper, so the field is handled as a plain Array,
            // which is enough for its length.
            var rows = (Array)type.GetField("rows").GetValue(wrapper);
            if (length < 0)
                Assert.Null(rows);
            else
                Assert.Equal(length, rows.Length);
            // The extra keys from the input are gone from the output; what remains is the rows
            // key, with null and empty kept apart.
            Assert.Equal(length < 0 ? "{\"rows\":null}" : "{\"rows\":[]}", MasterJson.Write(type, wrapper));
        }
    }

    [Fact]
    public void FreshWrapperWritesNullRows()
    {
        // A wrapper made in code starts with null rows, not an empty array, so whoever builds one
        // must set rows before going through them.
        Assert.All(MasterJson.WrapperTypes,
            t => Assert.Equal("{\"rows\":null}", MasterJson.Write(t, Activator.CreateInstance(t))));
    }
}
