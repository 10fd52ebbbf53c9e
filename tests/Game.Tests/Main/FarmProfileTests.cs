/*
 * Checks the profile panel shown over another player's farm, from the data behind its arrows to
 * the finished controls. Each test first builds a Visit, which puts the visited profile and the
 * list it came from into the static SocialService. Only then does it call
 * ProfileUiInitializer.CreateData or FarmPanels.CreateProfileUi, which take no profile and so
 * depend on that state. The arrow test needs the data alone, while the panel tests also open and
 * start a MainRig for the farm UI.
 */
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.UserData;

namespace Velmor.Game.Tests.Main;

[Collection(MainCollection.Name)]
public sealed class FarmProfileTests
{
    static SocialShowProfile Player(int id, bool isPrivate = false, bool following = false) =>
        new() { userId = id, name = "Farm " + id, level = 7, isPrivate = isPrivate, isFollowing = following, nameLang = "EN" };

    /// <summary>The social state of one visit (emptied afterwards).</summary>
    sealed class Visit : IDisposable
    {
        /// <summary>
        /// A null current stands for a visit without a profile. Leaving out the list gives an empty
        /// one, but an explicit null as second argument would be taken as the array itself and make
        /// ToList throw.
        /// </summary>
        public Visit(SocialShowProfile current, params SocialShowProfile[] list)
        {
            SocialService.entity = new SocialEntity();
            SocialService.SelectedList = list.ToList();
            SocialService.CurrentProfile = current;
        }

        public void Dispose() => SocialService.entity = new SocialEntity();
    }

    [Theory]
    [InlineData(0, 3, false, true)]    // first of three: no left button
    [InlineData(1, 3, true, true)]
    [InlineData(2, 3, true, false)]    // last: no right button
    [InlineData(0, 1, false, false)]   // a list of one: neither
    [InlineData(-1, 2, false, true)]   // not in the list: right (to the list's first), no left
    public void TheArrowsFollowThePlaceInTheListTheVisitStartedFrom(int index, int count, bool left, bool right)
    {
        // Ids run from 100001, so index 1 of 3 visits 100002 with a neighbour on both sides;
        // 999999 lies outside every list and plays the unlisted farm.
        var list = Enumerable.Range(1, count).Select(i => Player(100000 + i)).ToArray();
        var current = index >= 0 ? list[index] : Player(999999);
        using var visit = new Visit(current, list);
        var data = ProfileUiInitializer.CreateData(UiFarmProfile.ProfileType.OtherFarm);
        Assert.Equal((left, right), (data.isShowLeftButton, data.isShowRigthButton));
        Assert.True(data.isShowProfile && data.isShowUserid);
        if (index < 0) Assert.Same(list[0], UiFarmProfile.Neighbour(+1));
    }

    [Fact]
    public void ThePanelShowsTheOwnerAsPlainTextAndAPrivateFarmHidesTheDetails()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var markup = Player(100002);
        // The tags must survive as typed. The text property alone would hold them even if they
        // were rendered as markup, so richText is checked as well.
        markup.name = "<color=red>Big</color> <b>Farm</b>";
        using (new Visit(markup, markup))
        {
            var panel = (UiFarmProfile)FarmPanels.CreateProfileUi(FarmProfileType.OtherFarm);
            Assert.Equal(FarmUiMode.PROFILE, MainScene.GetFarmUi().Mode);
            Assert.False(panel.txtName.richText);
            Assert.Equal(markup.name, panel.txtName.text);
            Assert.True(panel.btnFollow.ondraObject.activeSelf);
            Assert.False(panel.btnUnfollow.ondraObject.activeSelf);
            Assert.Equal(Velmor.Common.TitleScene.UserIdFormat(100002), panel.txtUserId.text);
            Assert.False(panel.txtMessage.ondraObject.activeSelf);
        }

        var secret = Player(100003, isPrivate: true, following: true);
        using (new Visit(secret, secret))
        {
            var panel = (UiFarmProfile)FarmPanels.CreateProfileUi(FarmProfileType.OtherFarm);
            Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText("social_private_farm_name"), panel.txtName.text);
            Assert.False(panel.btnFollow.ondraObject.activeSelf);
            Assert.True(panel.btnUnfollow.ondraObject.activeSelf);   // still possible to stop following
            Assert.False(panel.txtLevel.ondraObject.activeSelf || panel.btnLiked.ondraObject.activeSelf || panel.imgIcon.ondraObject.activeSelf);
            Assert.True(panel.txtMessage.ondraObject.activeSelf);
        }

        // With no profile at all, the back button has to stay so that the player can leave.
        using (new Visit(null))
        {
            var panel = (UiFarmProfile)FarmPanels.CreateProfileUi(FarmProfileType.RecommendFarm);
            Assert.All(panel.hideObjects, go => Assert.False(go.activeSelf));
            Assert.True(panel.backButton.ondraObject.activeSelf);
            Assert.False(panel.txtMessage.ondraObject.activeSelf);
            // OnBackKeyDown does the closing inside this assertion, and the two checks after it
            // rely on that having happened.
            Assert.True(rig.Popups != null && MainScene.GetFarmUi().OnBackKeyDown());   // the back key closes it
            Assert.Null(FarmPanels.GetUiObject());
            Assert.Equal(FarmUiMode.NORMAL, MainScene.GetFarmUi().Mode);
        }
    }

    [Fact]
    public void ALikedFarmShowsTheLikedButtonAndAnUnlikedOneNeedsLikesLeft()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var liked = Player(100004);
        using var visit = new Visit(liked, liked);
        // The id must be in the liked list before the panel is created, because the button's state
        // is checked straight afterwards.
        SocialService.LikedList.userIds = new[] { 100004 };
        var panel = (UiFarmProfile)FarmPanels.CreateProfileUi(FarmProfileType.OtherFarm);
        Assert.True(panel.btnLiked.isLiked);
        Assert.False(panel.btnLiked.button.interactable);
        Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText("popup_social_gift_done"), panel.btnLiked.text.text.text);

        // The same button is set up again for an id not in the liked list. Its visibility is
        // compared with HaveLikesRemaining, so the check holds whether or not likes are left.
        panel.btnLiked.Init(false, 100005, null);
        Assert.True(panel.btnLiked.button.interactable);
        Assert.Equal(SocialService.HaveLikesRemaining(), panel.btnLiked.ondraObject.activeSelf);
    }
}
