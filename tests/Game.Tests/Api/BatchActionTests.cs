/*
 * Pins the exact JSON text of the batch actions, because the expected strings include key order,
 * digests and time stamps. The Actions table supplies factories, and the main theory builds an
 * action under one fixed clock, prepares it with BeforeCreateJson under a later one, writes it,
 * and reads it back. Other tests cover keys missing from the input and the batch request that
 * carries a finished action as an escaped string. The digests depend on the player state from
 * EnvelopeTests.Player with four of item 101, so that state must exist before BeforeCreateJson
 * runs.
 */
using Velmor.Game.Tests.Records;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Api;

/// <summary>The sixteen batch actions as the queue writes them, and the batch requests that carry them.</summary>
public class BatchActionTests
{
    /// <summary>
    /// The time at which constructors run. It lies 10,123 ms before the 1700000000123 written as t,
    /// so a stamp taken at construction can be told apart from one taken while preparing the text.
    /// </summary>
    const long Made = 1_699_999_990_000;
    const long Now = EnvelopeTests.Now;

    // the digest tail of an action without a sender record, for 120 XP, 5 jewels, 300 coins
    const string Default = ",\"updatedStatus\":\"39d96e8163b21672dcee5d16aaaa5f4d\",\"updatedStatusRaw\":null,\"t\":1700000000123}";

    // the same with item 101 held 4 times listed
    const string Item101 = ",\"updatedStatus\":\"28c0a469858654e6ae87d9ab740eafba\",\"updatedStatusRaw\":null,\"t\":1700000000123}";

    /// <summary>
    /// Naming item 101 brings its held count into the digest, which is why these rows expect
    /// Item101 instead of Default. The raw object itself appears as null in the written text.
    /// </summary>
    static UpdatedStatus Harvested() => UpdatedStatus.CreateItems(new[] { 101 });

    /// <summary>
    /// The rows hold factories, not finished actions, so that constructors run inside the test's
    /// overridden clock. In the expected texts an action's own fields come first, in a fixed order,
    /// followed by the inherited ones.
    /// </summary>
    public static TheoryData<Func<AbstractBatchAction>, string> Actions => new()
    {
        { () => new PlantCreateAction { facilityId = 3, itemId = 101, plantedAt = 1000, isDecoBonusActive = true },
            "{\"facilityId\":3,\"itemId\":101,\"plantedAt\":1000,\"isDecoBonusActive\":true" + Default },
        { () => new PlantHarvestAction { facilityId = 3, itemId = 101, harvestedAt = 2000, updatedStatusRaw = Harvested() },
            "{\"facilityId\":3,\"itemId\":101,\"harvestedAt\":2000" + Item101 },
        { () => new PlantShortenAction { facilityId = 3, shortenedAt = 3000 },
            "{\"facilityId\":3,\"shortenedAt\":3000" + Default },
        { () => new FieldPutAction { x = 10, y = -5, flip = true, facilityId = 4, putAt = 4000 },
            "{\"x\":10,\"y\":-5,\"flip\":true,\"facilityId\":4,\"putAt\":4000" + Default },
        // no digest: the only inherited key is t
        { () => new AnimalStartAction { productionStratTime = 5000, slotIndexes = new() { 2 }, facilityId = 20, isDecoBonusActive = false },
            "{\"productionStratTime\":5000,\"slotIndexes\":[2],\"facilityId\":20,\"isDecoBonusActive\":false,\"t\":1700000000123}" },
        // shortenedAt is the constructor's stamp
        { () => new AnimalShortenAction { slotIndex = 1, facilityId = 20 },
            "{\"shortenedAt\":1699999990000,\"slotIndex\":1,\"facilityId\":20" + Default },
        { () => new AnimalAcquireAction { acquiredAt = 6000, count = 3, facilityId = 20, updatedStatusRaw = Harvested() },
            "{\"acquiredAt\":6000,\"count\":3,\"facilityId\":20" + Item101 },
        { () => new FactoryStartAction { isDecoBonusActive = true, isSpecialItemActive = true, itemId = 301, productionStratTime = 7000, facilityId = 30 },
            "{\"isDecoBonusActive\":true,\"isSpecialItemActive\":true,\"itemId\":301,\"productionStratTime\":7000,\"facilityId\":30" + Default },
        { () => new FactoryShortenAction { facilityId = 30 },
            "{\"shortenedAt\":1699999990000,\"facilityId\":30" + Default },
        { () => new FactoryAcquireAction { startedAt = 8000, acquiredAt = 8500, showcaseIndexes = new() { 4, 2, 0 }, facilityId = 30, visitorEventPoint = 12 },
            "{\"startedAt\":8000,\"acquiredAt\":8500,\"showcaseIndexes\":[4,2,0],\"facilityId\":30,\"visitorEventPoint\":12" + Default },
        { () => new DecoCreatePutAction { decoId = 5001, x = 1, y = 2, flip = false },
            "{\"decoId\":5001,\"x\":1,\"y\":2,\"flip\":false" + Default },
        { () => new DecoPutAction { decoId = 5001, x = 3, y = 4, flip = true },
            "{\"decoId\":5001,\"x\":3,\"y\":4,\"flip\":true" + Default },
        { () => new DecoMoveAction { currentX = 7, currentY = 8, flip = true, previousX = 1, previousY = 2 },
            "{\"currentX\":7,\"currentY\":8,\"flip\":true,\"previousX\":1,\"previousY\":2,\"t\":1700000000123}" },
        { () => new DecoStoreAction { x = 9, y = 10 },
            "{\"x\":9,\"y\":10" + Default },
        { () => new DecoCheckAction { decoIds = new() { 5001 } },
            "{\"decoIds\":[5001],\"t\":1700000000123}" },
        // a map of item id to number sold: the id as a quoted decimal member name
        { () => new ItemSellAction { soldItems = new() { [101] = 3 }, updatedStatusRaw = Harvested() },
            "{\"soldItems\":{\"101\":3}" + Item101 },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void QueuedActionIsWrittenWithItsOwnBinding(Func<AbstractBatchAction> make, string expected)
    {
        // Four of item 101 are needed for the Item101 digest; another count would change it.
        using var state = EnvelopeTests.Player().Items((101, 4));
        AbstractBatchAction action;
        // For AnimalShortenAction this gives shortenedAt 1699999990000, while the next line gives
        // t 1700000000123. Using one clock for both would hide a stamp taken at the wrong moment.
        using (DateTimeUtil.OverrideClock(Made)) action = make();
        using (DateTimeUtil.OverrideClock(Now)) action.BeforeCreateJson();
        // The run-time type is passed because the variable is typed as the abstract base, and the
        // binding of the concrete action is what is being tested.
        var json = RecordJson.WriteAs(action.GetType(), action);
        Assert.Equal(expected, json);
        // kind and wire name travel beside the text, never in it
        Assert.DoesNotContain("batchType", json);
        // The quotes matter: they look for a member called type, not for those letters anywhere in
        // the text.
        Assert.DoesNotContain("\"type\"", json);
        // the text reads back into the same action
        Assert.Equal(expected, RecordJson.WriteAs(action.GetType(), RecordJson.ReadAs(action.GetType(), expected)));
    }

    /// <summary>
    /// Reading runs the constructor, so two of the types keep its clock value when shortenedAt is
    /// missing. PlantShortenAction does not stamp itself and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(typeof(AnimalShortenAction), 1_700_000_500_000)]
    [InlineData(typeof(FactoryShortenAction), 1_700_000_500_000)]
    [InlineData(typeof(PlantShortenAction), 0)]
    public void MissingShortenTimeIsTheConstructorsStamp(Type type, long expected)
    {
        using var clock = DateTimeUtil.OverrideClock(1_700_000_500_000);
        var read = RecordJson.ReadAs(type, "{\"facilityId\":30}");
        Assert.Equal(expected, (long)type.GetField("shortenedAt").GetValue(read));
        Assert.Equal(30, (int)type.GetField("facilityId").GetValue(read));
        // Reading does not set t; it stays 0 until BeforeCreateJson is called.
        Assert.Equal(0, ((AbstractBatchAction)read).t);
    }

    [Fact]
    public void MissingKeysLeaveZeroFalseAndNull()
    {
        // The unknown key holds a nested object with an array, so the reader must skip the whole
        // value to reach itemId after it.
        var start = RecordJson.Read<FactoryStartAction>("{\"unknown\":{\"a\":[1,2]},\"itemId\":301}");
        Assert.Equal((false, false, 301, 0L, 0, null, null), (start.isDecoBonusActive, start.isSpecialItemActive, start.itemId,
            start.productionStratTime, start.facilityId, start.updatedStatus, start.updatedStatusRaw));
        var sell = RecordJson.Read<ItemSellAction>("{\"soldItems\":{\"101\":3,\"7\":1}}");
        // Member names are parsed back into int keys, so "101" becomes 101.
        Assert.Equal(new Dictionary<int, int> { [101] = 3, [7] = 1 }, sell.soldItems);
        // A missing list stays null instead of becoming empty, so code using decoIds after a read
        // must expect null. The literal null below likewise gives a null action.
        Assert.Null(RecordJson.Read<DecoCheckAction>("{}").decoIds);
        Assert.Null(RecordJson.Read<DecoMoveAction>("null"));
    }

    [Fact]
    public void FarmBatchCarriesEachActionAsEscapedText()
    {
        using var state = EnvelopeTests.Player().Items((101, 4));
        var harvest = new PlantHarvestAction { facilityId = 3, itemId = 101, harvestedAt = 1_700_000_000_000, updatedStatusRaw = Harvested() };
        // This must come before the ToJson call below: the action is stored in the batch as
        // finished text, so a later change to harvest would not reach it.
        using (DateTimeUtil.OverrideClock(Now)) harvest.BeforeCreateJson();
        var batch = new BatchFarmUpdateApi { actions = new() { new BatchActionValue(harvest.type, JsonUtil.ToJson(harvest)) } };
        // The batch gets its own stamp, 1700000000123 + 5100 = 1700000005223, while the action
        // inside keeps 1700000000123.
        using (DateTimeUtil.OverrideClock(Now + 5_100)) batch.BeforeCreateJson();

        // The action is a string inside the batch, not a nested object, hence its escaped quotes.
        // Its kind stands beside it as "plant-harvest".
        Assert.Equal(
            "{\"actions\":[{\"type\":\"plant-harvest\",\"action\":\"{\\\"facilityId\\\":3,\\\"itemId\\\":101,\\\"harvestedAt\\\":1700000000000," +
            "\\\"updatedStatus\\\":\\\"28c0a469858654e6ae87d9ab740eafba\\\",\\\"updatedStatusRaw\\\":null,\\\"t\\\":1700000000123}\"}]," +
            "\"userId\":42,\"t\":1700000005223}",
            JsonUtil.ToJson(batch));
    }
}
