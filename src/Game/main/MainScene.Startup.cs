using System.Collections;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main;

// The start-up popup chain: once the farm is ready (after the tutorial, when one runs) the scene
// shows, one after another and with farm and HUD input off, the notice page, the login bonuses,
// the unread story talks and the registered start-up popups; then the pending trains come in, the
// store's unfinished purchases are delivered again and input is given back.
public partial class MainScene
{
    /// <summary>The chain has run to its end (input is back).</summary>
    public bool StartupFinished { get; private set; }

    /// <summary>Starts the start-up chain on the scene object.</summary>
    public void ShowPopup() => StartCoroutine(ShowPopupCoro());

    public IEnumerator ShowPopupCoro()
    {
        farm.SetPlayerFarmTouch(false);
        mainUi.SetInputEnabled(false);

        yield return ShowNoticeWebViewOnStartUp();
        yield return StartCoroutine(LoadLoginBonus());
        yield return StartCoroutine(StartCharaTalk());
        foreach (var routine in startupCoroutineList.Values.ToList()) yield return routine;

        startupCoroutineList.Clear();
        StartupCalls.ArrivePendingTrains?.Invoke();
        StartupCalls.DeliverUnfinishedPurchases?.Invoke();
        // (the engine's managed assets need no release step here)
        farm.SetPlayerFarmTouch(true);
        mainUi.SetInputEnabled(true);
        StartupFinished = true;
        Log.Info("ShowPopupCoro end");
    }

    public IEnumerator ShowNoticeWebViewOnStartUp()
    {
        if (LoginService.stateHide) yield break;
        var status = NoticeSiteDisplayStatus.NO_NEED;
        yield return StartupCalls.NoticeRequest(s => status = s);
        if (status == NoticeSiteDisplayStatus.NO_NEED) yield break;
        // the news opens on its page, read before the popup shows
        yield return Velmor.Title.WebViewPopup.ReadAhead(UrlListManager.WebViewUrl.NOTICE);
        var popup = mainPopupManager.popupManager.CreateWebviewPopup("main_menu_button_news",
            UrlListManager.WebViewUrl.NOTICE, status == NoticeSiteDisplayStatus.MODIFIED);
        yield return new PopupInstraction(popup);
    }

    public IEnumerator LoadLoginBonus()
    {
        var bonuses = StartupCalls.GetUnreceivedLoginBonus?.Invoke() ?? Array.Empty<LoginBonus>();
        foreach (var bonus in bonuses) yield return StartupCalls.ShowLoginBonus(mainPopupManager, bonus);
        if (bonuses.Count == 0) yield break;
        StartupCalls.InboxForceRefresh?.Invoke();
        var sprites = SpriteManager.Instance;
        if (sprites) sprites.UnloadLoginBonusHeaderSprite();
    }

    public IEnumerator StartCharaTalk()
    {
        var groups = new List<int>();
        groups.AddRange(StartupCalls.GetUnreadLevelStoryGroup?.Invoke() ?? Enumerable.Empty<int>());
        groups.AddRange(StartupCalls.GetUnreadGardenExpandStoryGroup?.Invoke() ?? Enumerable.Empty<int>());
        foreach (var groupId in groups)
        {
            // a story is marked read only after its talk has been played
            yield return StartupCalls.PlayCharaTalk(groupId);
            // a group without a talk row has nothing to mark read: it is skipped with a warning
            var talk = MasterDataManager.CharaTalk.GetTalk(groupId).FirstOrDefault();
            if (talk == null)
            {
                Log.Warning(string.Format("Story talk group {0} has no talk row", groupId));
                continue;
            }
            StartupCalls.GeneralStoryComplete?.Invoke(new[] { talk.readId });
        }
    }
}
