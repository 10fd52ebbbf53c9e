using Velmor.Engine;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.UserData;

/// <summary>
/// Login-bonus campaigns: which can be claimed now and the claim itself. The rewards are not
/// applied here: the server delivers them as inbox entries, so the main scene refreshes the
/// inbox after the claims. A claim changes nothing held; the next login brings the new counts.
/// </summary>
public static class LoginBonusService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public LoginBonusData _entity;
        public long debugAdditionalTime;
    }

    static Records Held => ClientRecords.Current.LoginBonusService;

    static LoginBonusData _entity { get => Held._entity; set => Held._entity = value; }

    /// <summary>A shift of the shown campaign times in milliseconds (whole days), set only by the debug menu.</summary>
    public static long debugAdditionalTime { get => Held.debugAdditionalTime; set => Held.debugAdditionalTime = value; }

    /// <summary>Set at login from the second user record.</summary>
    public static LoginBonusData entity
    {
        set => _entity = value;
    }

    /// <summary>Every campaign of the record, claimed or not, in record order.</summary>
    public static IReadOnlyList<LoginBonus> Campaigns => _entity?.loginBonuses ?? (IReadOnlyList<LoginBonus>)Array.Empty<LoginBonus>();

    /// <summary>The campaigns that can be claimed now, in record order (empty when none).</summary>
    public static LoginBonus[] GetUnreceivedLoginBonus() =>
        _entity?.loginBonuses?.Where(b => b != null && IsUnreceived(b)).ToArray() ?? Array.Empty<LoginBonus>();

    /// <summary>Within the campaign (both ends included), a day left, and the daily reset passed.</summary>
    public static bool IsUnreceived(LoginBonus loginBonus) =>
        loginBonus != null && LoginBonusRules.CanClaim(loginBonus.startTime, loginBonus.endTime, loginBonus.receivedCount,
            loginBonus.loginBonusItems?.Length ?? 0, loginBonus.lastReceivedAt, DateTimeUtil.DeviceUnixTime);

    /// <summary>
    /// Whether the first daily reset after the last claim has passed. The reset is the time of
    /// day of the campaign's start, in UTC; a campaign never claimed passes at once.
    /// </summary>
    public static bool CanReceved(LoginBonus loginBonus) =>
        LoginBonusRules.NextDayOpen(loginBonus.lastReceivedAt, loginBonus.startTime, DateTimeUtil.DeviceUnixTime);

    /// <summary>
    /// Claims day <paramref name="count"/> of campaign <paramref name="id"/>; on the server's
    /// acceptance the campaign's record counts the day as the server does (so the day is not
    /// offered again before the next login); <paramref name="onError"/> hears a failure first.
    /// </summary>
    public static void ReceiveLoginBonus(int count, int id, Action onExcute, Func<int, bool> onError)
    {
        long at = DateTimeUtil.DeviceUnixTime;
        ApiHandler.SendQueue(new LoginBonusReceiveApi { count = count, id = id, receivedAt = at }, () =>
        {
            var bonus = _entity?.loginBonuses?.FirstOrDefault(b => b != null && b.id == id);
            if (bonus != null) LoginBonusRules.Claim(bonus, count, at);
            onExcute?.Invoke();
        }, onError, false);
    }

    /// <summary>Reloads the campaigns (with the blocker).</summary>
    public static void ShowLoginBonuses(List<int> ids, Action onExcute) =>
        ApiHandler.SendQueue<LoginBonusShowApi, LoginBonusShowApiResponse>(
            new LoginBonusShowApi { getAt = DateTimeUtil.DeviceUnixTime, ids = ids },
            res =>
            {
                if (res?.loginBonusData != null)
                {
                    _entity ??= new LoginBonusData();
                    _entity.loginBonuses = res.loginBonusData.loginBonuses;
                }
                onExcute?.Invoke();
            }, null, true);

    /// <summary>The campaign's header picture under the misc address, in the display language.</summary>
    public static string GetImageUrl(LoginBonus loginBonus)
    {
        string suffix = LanguageManager.CurrentLang?.lang switch
        {
            Lang.ZH_TW => "_zh",
            Lang.EN => "_en",
            _ => "_ja",
        };
        return UrlListManager.GetMiscUrl() + "loginbonus/" + loginBonus.imageID.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix + ".png";
    }

}

/// <summary>
/// Claims the next day of a campaign behind the loading blocker, loads its header picture and
/// shows its popup (with the campaign as it was before the claim); complete when the popup has
/// closed, when the popup router is gone, or when the claim failed (the common network-error
/// handling then runs as well).
/// </summary>
public sealed class WaitForShowLoginBonusPopup : CustomYieldInstruction
{
    public readonly Velmor.Main.MainPopupManager popupManager;
    public readonly LoginBonus loginBonus;
    public bool isCompleted;

    public WaitForShowLoginBonusPopup(Velmor.Main.MainPopupManager popupManager, LoginBonus loginBonus)
    {
        this.popupManager = popupManager;
        if (loginBonus == null) throw new ArgumentNullException(nameof(loginBonus));
        // the popup shows the campaign as it was before the claim; the service's record counts the claimed day
        this.loginBonus = JsonUtil.ToObject<LoginBonus>(JsonUtil.ToJson(loginBonus));
        Velmor.Ui.BlockLayer.ActiveBlocker();
        LoginBonusService.ReceiveLoginBonus(loginBonus.receivedCount + 1, loginBonus.id, OnClaimed, OnError);
    }

    void OnClaimed() =>
        CoroutineHandler.StartStaticCoroutine(WebImageTextureManager.GetTexture(LoginBonusService.GetImageUrl(loginBonus), Show, () => Show(null)));

    void Show(Velmor.Engine.Texture2D texture)
    {
        Velmor.Ui.BlockLayer.HideBlocker();
        if (!popupManager)
        {
            isCompleted = true;
            return;
        }
        shown = true;
        var popup = popupManager.ShowLoginBonusPopup(loginBonus, texture, () => isCompleted = true);
        // a popup that is not there closes nothing: the chain goes on
        if (popup == null) isCompleted = true;
    }

    bool OnError(int code)
    {
        Velmor.Ui.BlockLayer.HideBlocker();
        isCompleted = true;
        return false;
    }

    bool shown;

    // the chain goes on when the closing message has gone, or when the routing itself went after showing the popup
    public override bool keepWaiting => !isCompleted && !(shown && !popupManager);
}
