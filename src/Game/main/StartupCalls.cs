using System.Collections;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main;

/// <summary>
/// The services the start-up chain asks, in one place so the chain's tests can stand in for them
/// (<see cref="Reset"/> puts the services back).
/// </summary>
internal static class StartupCalls
{
    /// <summary>The notice page check: a routine that hands the page's state to the callback at its end.</summary>
    public static Func<Action<NoticeSiteDisplayStatus>, IEnumerator> NoticeRequest;
    public static Func<IReadOnlyList<LoginBonus>> GetUnreceivedLoginBonus;
    public static Func<MainPopupManager, LoginBonus, IEnumerator> ShowLoginBonus;
    public static Action InboxForceRefresh;
    public static Func<IEnumerable<int>> GetUnreadLevelStoryGroup;
    public static Func<IEnumerable<int>> GetUnreadGardenExpandStoryGroup;
    public static Action<int[]> GeneralStoryComplete;
    /// <summary>Plays one talk group and resumes the main music at its end.</summary>
    public static Func<int, IEnumerator> PlayCharaTalk;
    public static Action ArrivePendingTrains;
    /// <summary>The store's paid purchases never acknowledged by the server, delivered again.</summary>
    public static Action DeliverUnfinishedPurchases;

    static StartupCalls() => Reset();

    public static void Reset()
    {
        NoticeRequest = RequestNotice;
        GetUnreceivedLoginBonus = LoginBonusService.GetUnreceivedLoginBonus;
        ShowLoginBonus = (routing, bonus) => Wait(new WaitForShowLoginBonusPopup(routing, bonus));
        InboxForceRefresh = InboxService.ForceRefresh;
        GetUnreadLevelStoryGroup = StoryService.GetUnreadLevelStoryGroup;
        GetUnreadGardenExpandStoryGroup = StoryService.GetUnreadGardenExpandStoryGroup;
        GeneralStoryComplete = ids => StoryService.GeneralStoryComplete(ids, null);
        PlayCharaTalk = PlayTalk;
        ArrivePendingTrains = StationService.ArrivePendingTrains;
        DeliverUnfinishedPurchases = JewelShopService.DeliverUnfinishedPurchases;
    }

    /// <summary>
    /// A start with nothing to show and nothing to ask a server: no login bonus, story, talk,
    /// inbox refresh, pending train or notice page (a farm started without a game server, or one
    /// that shows only what its caller puts there).
    /// </summary>
    public static void NothingToShow()
    {
        GetUnreceivedLoginBonus = Array.Empty<LoginBonus>;
        GetUnreadLevelStoryGroup = Array.Empty<int>;
        GetUnreadGardenExpandStoryGroup = Array.Empty<int>;
        InboxForceRefresh = () => { };
        PlayCharaTalk = _ => Enumerable.Empty<object>().GetEnumerator();
        ArrivePendingTrains = () => { };
        NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
    }

    static IEnumerator PlayTalk(int groupId)
    {
        yield return new WaitForCharaTalk(groupId, CharaTalkPopup.FadeType.Normal, null, BgmType.MAIN);
    }

    static IEnumerator RequestNotice(Action<NoticeSiteDisplayStatus> done)
    {
        var notice = new NoticeSiteService();
        yield return notice.Request();
        done(notice.Status);
    }

    static IEnumerator Wait(WaitForShowLoginBonusPopup wait)
    {
        yield return wait;
    }
}
