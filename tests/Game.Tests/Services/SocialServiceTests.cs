/*
 * Checks the client's social state against a fake server: the order of the followed list, the help
 * flag from a sync, visits to another farm and the view of an animal building there. A test sets
 * the server's handler to answer by path, starts a wait object or a SocialService call, then pumps
 * the harness until a condition holds. SocialService keeps static state, so the constructor
 * installs settings and an empty SocialEntity before each case, and Dispose resets the client
 * records afterwards. The shared collection keeps these cases from running in parallel with the
 * other session tests.
 */
using Velmor.Game.Tests.Session;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Social;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class SocialServiceTests : IDisposable
{
    readonly SessionHarness h = new();

    public SocialServiceTests()
    {
        SessionHarness.Settings(("social_data_cache_time", 30), ("farm_like_limit", 3), ("prod_initial_animal_slot", 2));
        ClientRecords.Reset();
        SocialService.entity = new SocialEntity();
    }

    public void Dispose()
    {
        ClientRecords.Reset();
        h.Dispose();
    }

    static SocialShowProfile P(int id, bool help = false, bool isPrivate = false) =>
        new() { userId = id, isHelpRequested = help, isPrivate = isPrivate, name = "farm " + id };

    static FakeGameServer.Answer Profiles(params SocialShowProfile[] profiles) =>
        FakeGameServer.Answer.Of(new SocialProfileShowApiResponse { profiles = profiles });

    /// <summary>
    /// Read from the live list on each use, so it shows the order after the latest change.
    /// </summary>
    static int[] Order => SocialService.followProfileList.Select(p => p.userId).ToArray();

    [Fact]
    public void TheFollowedListKeepsHelpFirstThenTheNewestFollow()
    {
        // The follow and unfollow calls below get null from this handler and still succeed, since
        // the pumps wait for their callbacks.
        h.Server.Handler = c => c.Path == "api/v1/social/profile/show" ? Profiles(P(1), P(2), P(3)) : null;
        var wait = new WaitForGetProfiles(new[] { 1, 2, 3 }, SocialService.ProfileListType.Follow);
        h.Pump(() => !wait.keepWaiting, "the profiles");
        Assert.Equal(new[] { 1, 2, 3 }, Order);
        // The index counts down from the front: three profiles get 2, 1 and 0.
        Assert.Equal(new[] { 2, 1, 0 }, SocialService.followProfileList.Select(p => p.index));
        Assert.True(SocialService.IsFollowingCache);
        Assert.True(SocialService.IsCashe);

        var helpChanges = new List<bool>();
        SocialService.OnFollowingUserHelpChanged += helpChanges.Add;
        bool followed = false;
        var d = P(4);
        SocialService.Follow(d, () => followed = true, null);
        h.Pump(() => followed, "the follow");
        Assert.Equal(new[] { 4, 1, 2, 3 }, Order);
        Assert.True(d.isFollowing);
        // The count is 1 although the list holds four: loading the three profiles did not raise
        // it.
        Assert.Equal(1, SocialService.followCount);

        // Position 2 holds user 2. The new profile takes over its index, so only the help flag can
        // move it to the front.
        SocialService.ProfileDataReflash(new SocialShowProfile { userId = 2, isHelpRequested = true, index = SocialService.followProfileList[2].index });
        Assert.Equal(new[] { 2, 4, 1, 3 }, Order);
        Assert.Equal(new[] { true }, helpChanges);

        bool unfollowed = false;
        // User 2 was the only one asking for help, so dropping it also turns the help flag off and
        // raises the second event.
        SocialService.Unfollow(SocialService.followProfileList[0], () => unfollowed = true);
        h.Pump(() => unfollowed, "the unfollow");
        Assert.Equal(new[] { 4, 1, 3 }, Order);
        Assert.Equal(new[] { true, false }, helpChanges);
    }

    [Fact]
    public void ASyncMarksTheFollowedListStaleOnlyWhenTheHelpFlagChanges()
    {
        SocialService.IsFollowingCache = true;
        // One like used of the limit of 3 leaves 2. The help flag was not set before, so a false
        // one changes nothing and the cached list stays valid.
        SocialService.SyncData(new FarmLikeData { userIds = new[] { 5 } }, new FollowingUserData { helpRequested = false });
        Assert.True(SocialService.IsFollowingCache);
        Assert.Equal(2, SocialService.LikesRemaining());
        SocialService.SyncData(new FarmLikeData(), new FollowingUserData { helpRequested = true });
        Assert.False(SocialService.IsFollowingCache);
        Assert.True(SocialService.IsFollowingUserHelpRequested);
    }

    [Theory]
    [InlineData(4001, true, false)]
    [InlineData(4002, true, false)]
    [InlineData(4003, false, true)]
    [InlineData(4999, false, false)]
    public void ARefusedFarmShowEndsWithNoFarmAndNoErrorPopup(int code, bool markedPrivate, bool newerVersion)
    {
        // A farm is put in first so that the last check can tell cleared from kept: only code 4003
        // clears it here.
        SocialService.CurrentFarmData = new SocialFarmData();
        h.Server.Handler = c => c.Path switch
        {
            "api/v1/social/profile/show" => Profiles(P(7)),
            "api/v1/social/farm/show" => new FakeGameServer.Answer { Status = 400, Json = "{}" }.With("x-vora-error-code", code.ToString()),
            _ => null,
        };
        var wait = new WaitForLoadOtherFarmData(7, null);
        h.Pump(() => !wait.keepWaiting, "the visit");
        Assert.Null(wait.FarmData);
        Assert.Equal(markedPrivate, SocialService.CurrentProfile.isPrivate);
        Assert.Equal(newerVersion, SocialService.IsOtherUserFarmHigherVersion);
        Assert.Equal(code == 4003, SocialService.CurrentFarmData == null);
        Assert.Empty(h.CommonErrors);
    }

    [Fact]
    public void APrivateProfileIsNotVisited()
    {
        h.Server.Handler = c => c.Path == "api/v1/social/profile/show" ? Profiles(P(8, isPrivate: true)) : null;
        // Set beforehand so that the null below shows the wait cleared it; the private profile
        // ends the visit before the farm is requested.
        SocialService.CurrentFarmData = new SocialFarmData();
        var wait = new WaitForLoadOtherFarmData(0, P(8, isPrivate: true));
        h.Pump(() => !wait.keepWaiting, "the profile");
        Assert.Empty(h.Bodies("api/v1/social/farm/show"));
        Assert.Null(SocialService.CurrentFarmData);

        // With no ids there is nothing to wait for: the wait is over without a pump, and its
        // profiles are null, not an empty array.
        var none = new WaitForGetProfiles(Array.Empty<int>(), SocialService.ProfileListType.Recently);
        Assert.False(none.keepWaiting);
        Assert.Null(none.Profiles);
        Assert.Empty(new WaitForGetRecently().RecentlyIds);
    }

    [Fact]
    public void AVisitedAnimalBuildingMovesFinishedSlotsToItsShowcase()
    {
        long now = DateTimeUtil.DeviceUnixTime;
        var barn = new FacilityData
        {
            slotExpansionCount = 1,
            showcases = new() { 0, 31 },
            slots = new() { new FacilitySlotData { itemId = 32, endTime = now - 1 }, new FacilitySlotData { itemId = 33, endTime = now + 60_000 }, new FacilitySlotData() },
        };
        SocialService.CurrentFarmData = new SocialFarmData { facilityList = new FacilityList { facilities = new() { [301] = barn } } };
        var view = SocialService.GetAnimalProductionData(301);
        Assert.Equal(new[] { 31, 32 }, view.showcaseItems);
        Assert.Equal(new[] { 0, 33, 0 }, view.slots.Select(s => s.itemId));
        // The record itself changes, not just the view, and the 0 in the showcase is dropped.
        Assert.Equal(new[] { 31, 32 }, barn.showcases);
        Assert.Equal(0, barn.slots[0].itemId);
    }
}
