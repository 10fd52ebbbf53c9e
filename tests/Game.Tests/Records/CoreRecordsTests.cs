/*
 * Pins the JSON form of the player's core data, item, recipe, icon and costume lists, boost items
 * and reward boxes. Rows of type, input and expected text go through RecordJson.AssertRewrite, and
 * rows that must fail to read go through RecordJson.AssertRefused. One further test inspects the
 * dictionaries in memory, since their keys are strings in JSON but integers in the records. A
 * change to a record's member names, member order or default values shows up here as a differing
 * text.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class CoreRecordsTests
{
    /// <summary>
    /// Expected both for a null input, which stands for a newly built record, and for an empty
    /// object, so reading no keys must leave the same values as construction. The strings are null
    /// here rather than empty.
    /// </summary>
    const string EmptyCore =
        "{\"userId\":0,\"lv\":0,\"xp\":0,\"name\":null,\"nameLang\":null,\"coin\":0,\"jewelPaid\":0,\"jewelFree\":0,\"icon\":0,\"nickname\":0,\"isFarmPrivate\":false,\"warehouseId\":0}";

    /// <summary>
    /// Output order is fixed by the record, not by the input: the filled CoreData row begins with
    /// warehouseId, which is written last. Its escaped name comes back as plain characters, while
    /// the inner quotes stay escaped. Defaults differ by type: a missing list is null in ItemList
    /// but [] in CostumeList, where an explicit null still stays null. The endTime 9007199254740993
    /// is 2^53 + 1, which a double cannot hold, so a detour through floating point would change the
    /// text.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        { typeof(CoreData), null, EmptyCore },
        { typeof(CoreData), "{}", EmptyCore },
        {
            typeof(CoreData),
            "{\"warehouseId\":3,\"isFarmPrivate\":true,\"nickname\":12,\"icon\":4,\"jewelFree\":50,\"jewelPaid\":-1,\"coin\":2147483647,\"nameLang\":\"ZH_TW\",\"name\":\"\\u7267\\u5834 \\\"A\\\"\",\"xp\":900,\"lv\":21,\"userId\":1001}",
            "{\"userId\":1001,\"lv\":21,\"xp\":900,\"name\":\"牧場 \\\"A\\\"\",\"nameLang\":\"ZH_TW\",\"coin\":2147483647,\"jewelPaid\":-1,\"jewelFree\":50,\"icon\":4,\"nickname\":12,\"isFarmPrivate\":true,\"warehouseId\":3}"
        },
        { typeof(ItemCount), "{\"count\":2,\"itemId\":101}", "{\"itemId\":101,\"count\":2}" },
        { typeof(RecipeCount), "{\"recipeId\":4}", "{\"recipeId\":4,\"amount\":0}" },

        // lists and dictionaries left null, filled, emptied
        { typeof(ItemList), "{}", "{\"items\":null}" },
        { typeof(ItemList), "{\"items\":{}}", "{\"items\":{}}" },
        { typeof(ItemList), "{\"items\":{\"101\":3,\"205\":12}}", "{\"items\":{\"101\":3,\"205\":12}}" },
        { typeof(ItemList), "{\"items\":{\"-4\":1}}", "{\"items\":{\"-4\":1}}" },
        { typeof(RecipeList), "{}", "{\"newRecipes\":null,\"ownRecipes\":null}" },
        { typeof(RecipeList), "{\"ownRecipes\":{\"92003\":2},\"newRecipes\":[]}", "{\"newRecipes\":[],\"ownRecipes\":{\"92003\":2}}" },
        { typeof(IconList), "{}", "{\"newIcons\":null,\"ownIcons\":null}" },
        { typeof(IconList), "{\"ownIcons\":[1,2,3],\"newIcons\":[3]}", "{\"newIcons\":[3],\"ownIcons\":[1,2,3]}" },
        { typeof(NicknameList), "{}", "{\"newNicknames\":null,\"ownNicknames\":null}" },
        { typeof(CostumeList), null, "{\"newCostumes\":[],\"ownCostumes\":[],\"selectedCostumes\":[]}" },
        { typeof(CostumeList), "{}", "{\"newCostumes\":[],\"ownCostumes\":[],\"selectedCostumes\":[]}" },
        { typeof(CostumeList), "{\"ownCostumes\":null}", "{\"newCostumes\":[],\"ownCostumes\":null,\"selectedCostumes\":[]}" },
        { typeof(CostumeList), "{\"selectedCostumes\":[5,6]}", "{\"newCostumes\":[],\"ownCostumes\":[],\"selectedCostumes\":[5,6]}" },

        // boost items: an empty dictionary by default, a null entry kept as an entry
        { typeof(SpecialItemStatusData), null, "{\"statusList\":{}}" },
        { typeof(SpecialItemStatusData), "{}", "{\"statusList\":{}}" },
        { typeof(SpecialItemStatusData), "{\"statusList\":null}", "{\"statusList\":null}" },
        { typeof(SpecialItemStatusData), "{\"statusList\":{\"92003\":null}}", "{\"statusList\":{\"92003\":null}}" },
        {
            typeof(SpecialItemStatusData),
            "{\"statusList\":{\"7\":{\"itemId\":7,\"isUsed\":true}}}",
            "{\"statusList\":{\"7\":{\"endTime\":0,\"itemId\":7,\"startTime\":0,\"isUsed\":true}}}"
        },
        {
            typeof(SpecialItemStatus),
            "{\"isUsed\":true,\"itemId\":92003,\"startTime\":1735689600000,\"endTime\":9007199254740993}",
            "{\"endTime\":9007199254740993,\"itemId\":92003,\"startTime\":1735689600000,\"isUsed\":true}"
        },

        // reward boxes
        { typeof(BoxData), "{}", "{\"boxId\":0,\"boxItems\":null}" },
        { typeof(BoxData), "{\"boxId\":7,\"boxItems\":[]}", "{\"boxId\":7,\"boxItems\":[]}" },
        {
            typeof(BoxData),
            "{\"boxItems\":[{\"recipeId\":4},{\"amount\":2,\"recipeId\":9},null]}",
            "{\"boxId\":0,\"boxItems\":[{\"recipeId\":4,\"amount\":0},{\"recipeId\":9,\"amount\":2},null]}"
        },
    };

    /// <summary>
    /// Runs once per row, so covering another record or edge case takes a new row and no new
    /// method.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirWireForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    /// <summary>
    /// Checks the integer keys directly, because the rewritten text would look the same if they
    /// were held as strings. The input lists 205 before 101, but the dictionary comparison does not
    /// depend on order.
    /// </summary>
    [Fact]
    public void DictionaryKeysAreNumbers()
    {
        var list = RecordJson.Read<ItemList>("{\"items\":{\"205\":12,\"101\":3}}");
        Assert.Equal(new Dictionary<int, int> { [101] = 3, [205] = 12 }, list.items);

        var status = RecordJson.Read<SpecialItemStatusData>("{\"statusList\":{\"92003\":null}}");
        // The key is checked apart from its value, to tell an entry holding null from an entry
        // that was dropped.
        Assert.True(status.statusList.ContainsKey(92003));
        Assert.Null(status.statusList[92003]);
    }

    /// <summary>
    /// Values are not converted to fit: a number in quotes, 1 for a boolean or 1.5 for an integer
    /// fails the read. The coin 2147483648 is one above the largest 32-bit integer, which the
    /// rewrite rows accept. Null is refused for a number, also inside ownIcons, although boxItems
    /// may hold a null entry because its elements are objects.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(IconList), "{\"ownIcons\":\"1,2\"}" },
        { typeof(IconList), "{\"ownIcons\":[1,\"2\"]}" },
        { typeof(IconList), "{\"ownIcons\":[1,null]}" },
        { typeof(CostumeList), "{\"ownCostumes\":[1.5]}" },
        { typeof(CostumeList), "{\"ownCostumes\":{}}" },
        { typeof(ItemList), "{\"items\":{\"abc\":1}}" },
        { typeof(ItemList), "{\"items\":{\"1\":\"3\"}}" },
        { typeof(ItemList), "{\"items\":[1,2]}" },
        { typeof(CoreData), "{\"coin\":2147483648}" },
        { typeof(CoreData), "{\"coin\":null}" },
        { typeof(CoreData), "{\"isFarmPrivate\":1}" },
        { typeof(CoreData), "{\"name\":5}" },
        { typeof(SpecialItemStatusData), "{\"statusList\":{\"1\":[]}}" },
        { typeof(BoxData), "{\"boxItems\":[{\"recipeId\":\"4\"}]}" },
    };

    /// <summary>
    /// The last argument is null because these rows ask for no particular word in the failure, only
    /// that the read fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input) =>
        RecordJson.AssertRefused(type, input, null);
}
