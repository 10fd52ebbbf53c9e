/*
 * Pins the stored JSON form of the local save and the developer settings. Both have constructor
 * defaults that are neither zero nor null, such as full volume, language JA and server STAGE, and
 * these must survive when a stored object lacks the keys. Enums are written by name but can be
 * read from a name, a number or a string of digits. The tables go through RecordJson, and here
 * some refusals also state a word that the failure has to mention.
 */
using Velmor.UserData;

namespace Velmor.Game.Tests.Records;

public class LocalRecordsTests
{
    /// <summary>
    /// Volumes are written as 1, without a decimal part, and the language as its name. Most
    /// language rows swap the quoted "JA" for another value, which works because it occurs only
    /// once in this text.
    /// </summary>
    const string FreshLocalSave =
        "{\"userId\":0,\"uuid\":null,\"lang\":\"JA\",\"fieldCompletedNotificationDisabled\":false,\"milkCompletedNotificationDisabled\":false,\"eggCompletedNotificationDisabled\":false,\"factoryCompletedNotificationDisabled\":false,\"trainArrivedNotificationDisabled\":false,\"bgmVolume\":1,\"seVolume\":1,\"noticeLastAccessed\":0,\"noticeLastModified\":0,\"providerId\":null,\"providerToken\":null,\"account\":null,\"channelId\":null,\"appId\":null,\"transferClaim\":null}";

    /// <summary>
    /// The server type is written by name, so the row reading the number 1 expects DEV in place of
    /// STAGE.
    /// </summary>
    const string FreshDevelop =
        "{\"serverType\":\"STAGE\",\"host\":null,\"apiSleepSec\":0,\"networkTraceLogEnabled\":false,\"logEnabled\":false,\"useLocalAb\":false}";

    /// <summary>
    /// Reading accepts more than writing produces: lang 1 becomes "EN" and "2" becomes "ZH_TW". The
    /// undeclared 7 is written as "7", a form that can be read again. In the filled row seVolume is
    /// an explicit 0 and must not fall back to the default 1. The row with unknown keys holds a
    /// closing brace inside a string, which would end the skipping too early if braces were counted
    /// without regard to quotes.
    /// </summary>
    public static TheoryData<Type, string, string> Rewrites => new()
    {
        // what the no-argument constructors leave, and an empty stored object
        { typeof(LocalSaveData), null, FreshLocalSave },
        { typeof(LocalSaveData), "{}", FreshLocalSave },
        { typeof(DevelopSettingData), null, FreshDevelop },
        { typeof(DevelopSettingData), "{}", FreshDevelop },
        // a fully filled record, keys in another order, floats in their shortest form
        {
            typeof(LocalSaveData),
            "{\"appId\":\"app\",\"channelId\":\"ch\",\"account\":\"acc\",\"providerToken\":\"t\\\"k\",\"providerId\":\"p\",\"noticeLastModified\":1735689600000,\"noticeLastAccessed\":9007199254740993,\"seVolume\":0,\"bgmVolume\":0.5,\"trainArrivedNotificationDisabled\":true,\"factoryCompletedNotificationDisabled\":true,\"eggCompletedNotificationDisabled\":true,\"milkCompletedNotificationDisabled\":true,\"fieldCompletedNotificationDisabled\":true,\"lang\":\"ZH_TW\",\"uuid\":\"u-1\",\"userId\":123456}",
            "{\"userId\":123456,\"uuid\":\"u-1\",\"lang\":\"ZH_TW\",\"fieldCompletedNotificationDisabled\":true,\"milkCompletedNotificationDisabled\":true,\"eggCompletedNotificationDisabled\":true,\"factoryCompletedNotificationDisabled\":true,\"trainArrivedNotificationDisabled\":true,\"bgmVolume\":0.5,\"seVolume\":0,\"noticeLastAccessed\":9007199254740993,\"noticeLastModified\":1735689600000,\"providerId\":\"p\",\"providerToken\":\"t\\\"k\",\"account\":\"acc\",\"channelId\":\"ch\",\"appId\":\"app\",\"transferClaim\":null}"
        },
        // an older record without volumes keeps them at full; unknown, differently cased and
        // escaped names are skipped with their values, however deep
        {
            typeof(LocalSaveData),
            "{\"userId\":7,\"Lang\":\"EN\",\"l\\u0061ng\":\"EN\",\"future\":{\"a\":[1,{\"b\":[null,true]}],\"c\":\"}\"}}",
            FreshLocalSave.Replace("\"userId\":0", "\"userId\":7")
        },
        // languages by number, by a string of digits, and a repeated key (the last wins)
        { typeof(LocalSaveData), "{\"lang\":1}", FreshLocalSave.Replace("\"JA\"", "\"EN\"") },
        { typeof(LocalSaveData), "{\"lang\":\"2\"}", FreshLocalSave.Replace("\"JA\"", "\"ZH_TW\"") },
        { typeof(LocalSaveData), "{\"lang\":\"EN\",\"lang\":\"ZH_TW\"}", FreshLocalSave.Replace("\"JA\"", "\"ZH_TW\"") },
        // a value without a declared name travels as its digits in a string
        { typeof(LocalSaveData), "{\"lang\":7}", FreshLocalSave.Replace("\"JA\"", "\"7\"") },
        // the developer's own server
        {
            typeof(DevelopSettingData),
            "{\"serverType\":\"INPUT\",\"host\":\"192.168.0.10:3000\",\"apiSleepSec\":3,\"networkTraceLogEnabled\":true,\"logEnabled\":true,\"useLocalAb\":true}",
            "{\"serverType\":\"INPUT\",\"host\":\"192.168.0.10:3000\",\"apiSleepSec\":3,\"networkTraceLogEnabled\":true,\"logEnabled\":true,\"useLocalAb\":true}"
        },
        { typeof(DevelopSettingData), "{\"serverType\":1}", FreshDevelop.Replace("STAGE", "DEV") },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void RecordsWriteAndReadTheirStoredForm(Type type, string input, string expected) =>
        RecordJson.AssertRewrite(type, input, expected);

    /// <summary>
    /// Giving one key must not disturb the rest: with only userId stored, the language and both
    /// volumes keep what the constructor set. Without that, a save lacking the volume keys would
    /// load with the sound at 0.
    /// </summary>
    [Fact]
    public void DefaultsAreTheConstructorsNotTheFreshSaveServices()
    {
        var read = RecordJson.Read<LocalSaveData>("{\"userId\":1}");
        Assert.Equal(Lang.JA, read.lang);
        Assert.Equal(1f, read.bgmVolume);
        Assert.Equal(1f, read.seVolume);

        var dev = RecordJson.Read<DevelopSettingData>("{}");
        Assert.Equal(DevelopSettingData.ServerType.STAGE, dev.serverType);
        Assert.Null(dev.host);
    }

    /// <summary>
    /// The third column is a word the failure must mention, here the enum's type name, or null
    /// where no word is required. Enum names are case-sensitive, so "ja" fails while "JA" is read.
    /// The number 1.5 is refused as well, but its row asks for no type name. The later rows cover
    /// broken text: a trailing comma, a missing closing brace and an array where the record's
    /// object belongs.
    /// </summary>
    public static TheoryData<Type, string, string> Refusals => new()
    {
        { typeof(LocalSaveData), "{\"lang\":null}", "Lang" },
        { typeof(LocalSaveData), "{\"lang\":true}", "Lang" },
        { typeof(LocalSaveData), "{\"lang\":\"FR\"}", "Lang" },
        { typeof(LocalSaveData), "{\"lang\":\"ja\"}", "Lang" },
        { typeof(LocalSaveData), "{\"lang\":\"\"}", "Lang" },
        { typeof(LocalSaveData), "{\"lang\":[\"JA\"]}", "Lang" },
        { typeof(LocalSaveData), "{\"lang\":1.5}", null },
        { typeof(DevelopSettingData), "{\"serverType\":null}", "ServerType" },
        { typeof(DevelopSettingData), "{\"serverType\":\"PROD\"}", "ServerType" },
        { typeof(LocalSaveData), "{\"userId\":null}", null },
        { typeof(LocalSaveData), "{\"userId\":\"1\"}", null },
        { typeof(LocalSaveData), "{\"bgmVolume\":\"1\"}", null },
        { typeof(LocalSaveData), "{\"eggCompletedNotificationDisabled\":0}", null },
        { typeof(LocalSaveData), "{\"noticeLastAccessed\":9223372036854775808}", null },
        { typeof(LocalSaveData), "{\"userId\":1,}", null },
        { typeof(LocalSaveData), "{\"userId\":1", null },
        { typeof(LocalSaveData), "[]", null },
        { typeof(DevelopSettingData), "{\"apiSleepSec\":2147483648}", null },
    };

    /// <summary>
    /// Unlike the other record tests, this passes the expected word on, so an enum failure has to
    /// name the type concerned and not merely occur.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedValuesFailTheRead(Type type, string input, string mentions) =>
        RecordJson.AssertRefused(type, input, mentions);
}
