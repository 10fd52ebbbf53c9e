/*
 * Pins the JSON text of the station records and the values their reader refuses. Rows of Rewrites
 * go through RecordJson.AssertRewrite, which reads the input, or constructs the record when the
 * input is null, and compares the written text exactly; it then reads the expected text and writes
 * it once more. Rows of Refusals must end in a JsonParsingException whose offset lies within the
 * input. The two constants are both expected results and bases that other rows edit with
 * string.Replace.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class StationRecordsTests
{
    /// <summary>
    /// Replace returns the text unchanged when the fragment is not found, so renaming or reordering
    /// a key here means changing the fragments in the rows as well.
    /// </summary>
    const string EmptyTrain = "{\"index\":0,\"arrivalTime\":0,\"departureTime\":0,\"items\":null,\"rewardItem\":null}";

    /// <summary>
    /// Rows replace pairs of neighbouring keys in this text, such as index with loaded and
    /// helperName with helperLang, so those pairs must stay side by side.
    /// </summary>
    const string EmptyTrainItem =
        "{\"index\":0,\"loaded\":false,\"itemId\":0,\"itemCount\":0,\"helpRequested\":false,\"helpCompleted\":false,\"helpRewardSent\":false,\"helperId\":0,\"helperName\":null,\"helperLang\":null,\"helperProfileIconId\":0}";

    /// <summary>
    /// Filled rows give their keys in another order than the expected text, which shows that
    /// reading goes by key and writing by a fixed order: trains before station comes back as
    /// station before trains.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        { typeof(StationData), "{}", "{\"station\":null,\"trains\":null}" },
        {
            typeof(StationData),
            "{\"trains\":[],\"station\":{\"unlocked\":true,\"unlockTime\":1735689600000}}",
            "{\"station\":{\"unlockTime\":1735689600000,\"unlocked\":true},\"trains\":[]}"
        },
        { typeof(StationUnlockData), null, "{\"unlockTime\":0,\"unlocked\":false}" },

        // trains: no reward record whether the key is absent or null; a due train waits at long.MaxValue
        { typeof(TrainData), null, EmptyTrain },
        { typeof(TrainData), "{}", EmptyTrain },
        { typeof(TrainData), "{\"rewardItem\":null}", EmptyTrain },
        { typeof(TrainData), "{\"arrivalTime\":9223372036854775807}", EmptyTrain.Replace("\"arrivalTime\":0", "\"arrivalTime\":9223372036854775807") },
        {
            typeof(TrainData),
            "{\"rewardItem\":{\"presentAmount\":3,\"presentCode\":40001,\"presentType\":202},\"items\":[{\"index\":1,\"loaded\":true}],\"departureTime\":1735689600000,\"index\":2}",
            "{\"index\":2,\"arrivalTime\":0,\"departureTime\":1735689600000,\"items\":["
                + EmptyTrainItem.Replace("\"index\":0,\"loaded\":false", "\"index\":1,\"loaded\":true")
                + "],\"rewardItem\":{\"presentType\":202,\"presentCode\":40001,\"presentAmount\":3}}"
        },

        // loading slots: missing helper texts are null, an empty one stays empty
        { typeof(TrainItem), "{}", EmptyTrainItem },
        {
            typeof(TrainItem),
            "{\"helperName\":\"\",\"helperLang\":\"EN\"}",
            EmptyTrainItem.Replace("\"helperName\":null,\"helperLang\":null", "\"helperName\":\"\",\"helperLang\":\"EN\"")
        },
        {
            typeof(TrainItem),
            "{\"helperProfileIconId\":5,\"helperLang\":\"JA\",\"helperName\":\"Mia\",\"helperId\":77,\"helpRewardSent\":true,\"helpCompleted\":true,\"helpRequested\":true,\"itemCount\":4,\"itemId\":101,\"loaded\":true,\"index\":3}",
            "{\"index\":3,\"loaded\":true,\"itemId\":101,\"itemCount\":4,\"helpRequested\":true,\"helpCompleted\":true,\"helpRewardSent\":true,\"helperId\":77,\"helperName\":\"Mia\",\"helperLang\":\"JA\",\"helperProfileIconId\":5}"
        },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirWireForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    /// <summary>
    /// Rows put the wrong JSON kind in a place: an object for a list, a list for a record, a bool
    /// for a time, a quoted "true" for a bool. The rewardItem row fails one level down, so an error
    /// in a nested record must fail the outer read too.
    /// </summary>
    public static TheoryData<Type, string> Refusals => new()
    {
        { typeof(StationData), "{\"trains\":{}}" },
        { typeof(StationData), "{\"station\":[]}" },
        { typeof(TrainData), "{\"rewardItem\":{\"presentType\":\"COIN\"}}" },
        { typeof(TrainData), "{\"arrivalTime\":true}" },
        { typeof(TrainItem), "{\"loaded\":\"true\"}" },
        { typeof(TrainItem), "{\"helperName\":7}" },
    };

    /// <summary>
    /// The null argument leaves the error message unchecked; exception type and offset are still
    /// tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input) =>
        RecordJson.AssertRefused(type, input, null);
}
