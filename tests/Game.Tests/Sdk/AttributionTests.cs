/*
 * Runs the attribution calls against a headless engine and checks what they leave behind: warnings
 * in the log, entries in AppsFlyerManager.RecordedEvents and text handed to the desktop activity.
 * The event test is driven by labels in a table, which a switch turns into calls. The invite test
 * walks through one sequence in which the order of Init, setting the link and Invite matters. The
 * last test follows the connection flag of the offer-wall receiver. Tests start their own
 * HeadlessDriver before touching the engine and dispose it at the end.
 */
using Velmor.Engine;
using Velmor.Platform;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Sdk;

/// <summary>The attribution events (warnings and recorded names), the invite and the offer-wall receiver.</summary>
public class AttributionTests
{
    // a call → the warnings it writes, and the event name it records (null: none recorded)
    public static TheoryData<string, string[], string> Events => new()
    {
        { "level 7", new[] { "AppsflyerManager#SendLevelUpEvent() level_7" }, "level_7" },
        { "level 8", new string[0], null },
        { "costumes 5", new[] { "AppsflyerManager#SendGetCostumeCountEvent() costume5" }, "costume5" },
        { "costumes 6", new[] { "AppsflyerManager#SendGetCostumeCountEvent() " }, "" },
        { "storage 405", new[] { "AppsflyerManager#SendExpandStoragEvent() expandstorage405" }, "expandstorage405" },
        { "storage 400", new[] { "AppsflyerManager#SendExpandStoragEvent() " }, "" },
        { "cafe built", new[] { "AppsflyerManager#SendFacilityBuildCompleteEvent() decoId:1040030 decoCount:1", "cafe" }, "cafe" },
        { "second coop", new[] { "AppsflyerManager#SendFacilityBuildCompleteEvent() decoId:1030010 decoCount:2", "AppsflyerManager#SendFacilityBuildCompleteEvent2() chickenCoop2" }, "chickenCoop2" },
        { "first coop", new[] { "AppsflyerManager#SendFacilityBuildCompleteEvent() decoId:1030010 decoCount:1" }, null },
        { "jewel shop", new[] { "AppsflyerManager#SendJewelShopEvent() Jewel_shop" }, "Jewel_shop" },
        { "shorten crop", new[] { "AppsflyerManager#SendJewelShortenCropWaitEvent() Jewel_shorten_crop_wait" }, "Jewel_shorten_crop_wait" },
        { "shovel", new[] { "AppsflyerManager#SendShovelEvent() shovel" }, "shovel" },
        { "idfa denied", new[] { "AppsflyerManager#SendIdfaDeniedEvent() af_idfa_denied" }, "af_idfa_denied" },
        { "login", new[] { "AppsflyerManager#SendLoginEvent()" }, "" },
        { "level-up", new[] { "AppsflyerManager#SendLevelUpEvent()" }, "" },
        { "follow 3", new string[0], null },
    };

    /// <summary>
    /// A new row in Events needs a case with the same label in the switch, since an unmatched label
    /// makes no call at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void EachEventWritesItsWarningAndRecordsItsName(string call, string[] warnings, string recorded)
    {
        using var driver = HeadlessDriver.Start();
        // Capture starts after the driver and is disposed before it, as using declarations unwind
        // in reverse order.
        using var capture = LogCapture.Start();
        switch (call)
        {
            case "level 7": AppsFlyerManager.SendLevelUpEvent(7); break;
            case "level 8": AppsFlyerManager.SendLevelUpEvent(8); break;
            case "costumes 5": AppsFlyerManager.SendGetCostumeCountEvent(5); break;
            // A count without a name of its own still writes the warning and records an event,
            // with an empty name; level 8 above does neither.
            case "costumes 6": AppsFlyerManager.SendGetCostumeCountEvent(6); break;
            case "storage 405": AppsFlyerManager.SendExpandStoragEvent(405); break;
            case "storage 400": AppsFlyerManager.SendExpandStoragEvent(400); break;
            case "cafe built": AppsFlyerManager.SendFacilityBuildCompleteEvent(1040030, 1); break;
            // The same decoId is used for both coop cases, so only decoCount decides: 2 adds a
            // second warning and records chickenCoop2, 1 writes the first warning alone.
            case "second coop": AppsFlyerManager.SendFacilityBuildCompleteEvent(1030010, 2); break;
            case "first coop": AppsFlyerManager.SendFacilityBuildCompleteEvent(1030010, 1); break;
            case "jewel shop": AppsFlyerManager.SendJewelShopEvent(30); break;
            case "shorten crop": AppsFlyerManager.SendJewelShortenCropWaitEvent(4); break;
            case "shovel": AppsFlyerManager.SendShovelEvent(); break;
            case "idfa denied": AppsFlyerManager.SendIdfaDeniedEvent(); break;
            case "login": AppsFlyerManager.SendLoginEvent(); break;
            // The level passed here shows up neither in the expected warning nor in the recorded
            // name, which is empty.
            case "level-up": AppsFlyerManager.SendAfLevelUpEvent(3); break;
            case "follow 3": AppsFlyerManager.SendFollowCountEvent(3); break;
        }
        // The whole list is compared, so an extra warning or a different order fails the case.
        Assert.Equal(warnings, capture.Messages(LogType.Warning));
        // Null and an empty string mean different things: null expects no recorded event, an empty
        // string expects exactly one whose name is empty. Both checks need RecordedEvents to hold
        // nothing from an earlier case.
        if (recorded == null) Assert.Empty(AppsFlyerManager.RecordedEvents);
        else Assert.Equal(recorded, Assert.Single(AppsFlyerManager.RecordedEvents).Name);
        // The count passed as the number 30 is stored as text under the parameter's key.
        if (call == "jewel shop") Assert.Equal("30", AppsFlyerManager.RecordedEvents[0].Parameters[AppsFlyerManager.JEWEL_COUNT_PARAM]);
    }

    [Theory]
    [InlineData(12345678, "012-345-678")]
    [InlineData(1234567890, "1234-567-890")]
    public void AnInviteSharesTheTextWithThePlayersIdAndTheLink(int userId, string id)
    {
        using var driver = HeadlessDriver.Start();
        // The id is static state, so the finally block sets it back to 0 even when an assertion
        // fails.
        LocalSaveDataService.userId = userId;
        try
        {
            AppsFlyerManager.Init();
            AppsFlyerManager.Invite("{0} {1}");   // no link yet: nothing shared
            var activity = (DesktopActivity)JavaInterop.GetCurrentActivity().GetRawObject();
            Assert.Empty(activity.Shared);
            // Setting the link by hand is what lets the second Invite go through; the first one
            // left Shared empty.
            AppsFlyerManager.inviteUrl = "https://invite.example/abc";
            AppsFlyerManager.Invite("{0} {1}");
            // The id is grouped in threes from the right and padded to nine digits: 12345678
            // becomes 012-345-678, while ten digits leave four in the first group. It fills {0}
            // and the link fills {1}.
            Assert.Equal(id + " https://invite.example/abc", Assert.Single(activity.Shared));
            // The same text also lands on the clipboard.
            Assert.Equal(id + " https://invite.example/abc", Velmor.Engine.Web.Clipboard.Text);
            Assert.Equal("invited", AppsFlyerManager.RecordedEvents.Last().Name);
            AppsFlyerManager.GenerateInviteLink();   // no plug-in object: nothing happens
            // A second Init drops the link, so a link has to be set after Init, not before it.
            AppsFlyerManager.Init();
            Assert.Null(AppsFlyerManager.inviteUrl);
        }
        finally
        {
            LocalSaveDataService.userId = 0;
        }
    }

    [Fact]
    public void TheOfferWallReceiverRecordsAConnection()
    {
        using var driver = HeadlessDriver.Start();
        var receiver = new OndraObject("Tapjoy").AddComponent<TapjoyReceiver>();
        // A failure before any success leaves the flag false.
        receiver.HandleConnectFailure();
        Assert.False(receiver.isConnected);
        receiver.HandleConnectSuccess();
        // A failure reported after a success doesn't clear the flag, so isConnected stays true.
        receiver.HandleConnectFailure();
        Assert.True(receiver.isConnected);
    }
}
