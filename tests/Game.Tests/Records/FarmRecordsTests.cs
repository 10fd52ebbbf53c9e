/*
 * Pins the JSON form of the farm: its tiles, facilities with their slots, the decoration
 * collection and the decoration bonus. Tables of accepted and refused input run through
 * RecordJson, and one extra test looks at the 64-bit times after reading. Several expected texts
 * are made from EmptyFacility by replacing one member, so that constant has to match the written
 * form exactly.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class FarmRecordsTests
{
    /// <summary>
    /// Showcases start as an empty list but slots as null. Replace returns the text unchanged when
    /// it finds nothing, so after renaming a member here, the fragments searched for in the rows
    /// must be renamed as well.
    /// </summary>
    const string EmptyFacility =
        "{\"cropId\":0,\"cropStartTime\":0,\"cropEndTime\":0,\"buildStartTime\":0,\"buildEndTime\":0,\"buildCompleted\":false,\"slotExpansionCount\":0,\"showcases\":[],\"slots\":null}";

    /// <summary>
    /// Partial input is completed at each level: the tile with only facilityId and y gets x 0, and
    /// the empty slot object becomes a slot of zeros. In the facilities dictionary, entry 3 sets
    /// just cropEndTime and is written as a whole facility, while entry 12 stays null. The filled
    /// facility reaches both ends of the 64-bit range, and its showcases [5,5] keep the duplicate.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        { typeof(FarmData), "{}", "{\"expansion\":null,\"tiles\":null}" },
        {
            typeof(FarmData),
            "{\"tiles\":[{\"flip\":true,\"x\":-3,\"decoId\":40001},{\"facilityId\":2,\"y\":9}],\"expansion\":[1,2]}",
            "{\"expansion\":[1,2],\"tiles\":[{\"x\":-3,\"y\":0,\"decoId\":40001,\"flip\":true,\"facilityId\":0},{\"x\":0,\"y\":9,\"decoId\":0,\"flip\":false,\"facilityId\":2}]}"
        },
        { typeof(TileData), null, "{\"x\":0,\"y\":0,\"decoId\":0,\"flip\":false,\"facilityId\":0}" },

        // a facility: nothing planted is 0, harvested is -1; the showcase list starts empty
        { typeof(FacilityData), null, EmptyFacility },
        { typeof(FacilityData), "{}", EmptyFacility },
        { typeof(FacilityData), "{\"showcases\":null}", EmptyFacility.Replace("\"showcases\":[]", "\"showcases\":null") },
        {
            typeof(FacilityData),
            "{\"cropId\":-1,\"cropStartTime\":0,\"cropEndTime\":0}",
            EmptyFacility.Replace("\"cropId\":0", "\"cropId\":-1")
        },
        {
            typeof(FacilityData),
            "{\"slots\":[{\"itemId\":5,\"startTime\":1735689600000,\"endTime\":9223372036854775807},{}],\"showcases\":[5,5],\"slotExpansionCount\":2,\"buildCompleted\":true,\"buildEndTime\":-9223372036854775808}",
            "{\"cropId\":0,\"cropStartTime\":0,\"cropEndTime\":0,\"buildStartTime\":0,\"buildEndTime\":-9223372036854775808,\"buildCompleted\":true,\"slotExpansionCount\":2,\"showcases\":[5,5],\"slots\":[{\"itemId\":5,\"startTime\":1735689600000,\"endTime\":9223372036854775807},{\"itemId\":0,\"startTime\":0,\"endTime\":0}]}"
        },
        { typeof(FacilityList), "{}", "{\"facilities\":null}" },
        {
            typeof(FacilityList),
            "{\"facilities\":{\"3\":{\"cropEndTime\":9223372036854775807},\"12\":null}}",
            "{\"facilities\":{\"3\":" + EmptyFacility.Replace("\"cropEndTime\":0", "\"cropEndTime\":9223372036854775807") + ",\"12\":null}}"
        },

        // the decoration collection and the decoration bonus
        { typeof(DecoList), "{}", "{\"checkedDecos\":null,\"ownDecos\":null}" },
        { typeof(DecoList), "{\"ownDecos\":{\"40001\":2,\"40002\":0},\"checkedDecos\":[40001]}", "{\"checkedDecos\":[40001],\"ownDecos\":{\"40001\":2,\"40002\":0}}" },
        { typeof(DecoBonusData), "{}", "{\"decoBonusBase\":null,\"items\":null}" },
        {
            typeof(DecoBonusData),
            "{\"items\":[{\"ratio\":10,\"decoId\":4}],\"decoBonusBase\":{\"endTime\":1735776000000,\"id\":2}}",
            "{\"decoBonusBase\":{\"id\":2,\"startTime\":0,\"endTime\":1735776000000},\"items\":[{\"decoId\":4,\"ratio\":10}]}"
        },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirWireForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    /// <summary>
    /// Looks at the values themselves, where the rewrite rows see only the final text. A double
    /// would round 9007199254740993 to 9007199254740992, so the second check fails if times pass
    /// through floating point.
    /// </summary>
    [Fact]
    public void TimesKeepEveryDigit()
    {
        var slot = RecordJson.Read<FacilitySlotData>("{\"endTime\":9223372036854775807,\"startTime\":9007199254740993}");
        Assert.Equal(long.MaxValue, slot.endTime);
        Assert.Equal(9007199254740993L, slot.startTime);
    }

    /// <summary>
    /// The first cropEndTime is one above the largest 64-bit value, which is accepted above. A
    /// facility may be null but not the number 5, and its dictionary key must be numeric, so "one"
    /// fails even with an empty object as its value.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(FacilityData), "{\"cropEndTime\":9223372036854775808}" },
        { typeof(FacilityData), "{\"cropEndTime\":\"1\"}" },
        { typeof(FacilityData), "{\"showcases\":\"5\"}" },
        { typeof(FacilityData), "{\"slots\":{}}" },
        { typeof(FacilityList), "{\"facilities\":{\"1\":5}}" },
        { typeof(FacilityList), "{\"facilities\":{\"one\":{}}}" },
        { typeof(FacilityList), "{\"facilities\":[]}" },
        { typeof(DecoList), "{\"ownDecos\":{\"1\":true}}" },
        { typeof(TileData), "{\"flip\":\"false\"}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input) =>
        RecordJson.AssertRefused(type, input, null);
}
