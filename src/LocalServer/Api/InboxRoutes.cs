/*
 * Serves the player's inbox and login bonuses from the stored records. Claiming a bonus day does
 * not pay its reward: ReceiveLoginBonus marks the day and delivers an inbox entry, and Receive
 * later applies that entry and moves it to the history. Receive makes its own checks on the whole
 * request before it applies the first reward. Both lists are shown through Page, which sorts them
 * by delivery time.
 */
using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The inbox (show, history, receive) and the login bonuses (show, receive). A receipt applies
/// each named entry's reward to the stored records and moves the entries to the history; a claimed
/// login-bonus day arrives as an inbox entry.
/// </summary>
internal sealed class InboxRoutes : IRouteModule
{
    /// <summary>
    /// Caps the stored history after a receipt; it is not a page size.
    /// </summary>
    public const int HistoryLimit = 100;

    public void Register(RouteTable routes)
    {
        routes.Add<InboxShowApi, InboxShowApiResponse>(Show);
        routes.Add<InboxHistoryApi, InboxHistoryApiResponse>(History);
        routes.Add<InboxReceiveApi, InboxReceiveApiResponse>(Receive);
        routes.Add<LoginBonusShowApi, LoginBonusShowApiResponse>(ShowLoginBonus);
        routes.Add<LoginBonusReceiveApi, SessionResponse>(ReceiveLoginBonus);
    }

    static List<Inbox> Page(List<Inbox> list, int count, int offset)
    {
        // Sorting builds a new list, so the stored order stays as it is. Offset 20 with count 20
        // gives the 21st to 40th newest entries, and an offset past the end gives an empty page.
        Refuse.Unless(count >= 0 && offset >= 0, "a negative page");
        return list.OrderByDescending(e => e.deliveredAt).Skip(offset).Take(count).ToList();
    }

    static InboxShowApiResponse Show(ApiCall call, InboxShowApi req)
    {
        // Runs before the list is read, so that notes it delivers can appear in this same answer.
        SocialRoutes.DeliverLikeNotes(call);
        return new() { inboxData = new InboxData { details = WorldSetup.InLang(call, Page(WorldSetup.InboxList(call), req.count, req.offset)) } };
    }

    static InboxHistoryApiResponse History(ApiCall call, InboxHistoryApi req) =>
        new() { inboxHistoryData = new InboxHistoryData { histories = WorldSetup.InLang(call, Page(WorldSetup.HistoryList(call), req.count, req.offset)) } };

    static InboxReceiveApiResponse Receive(ApiCall call, InboxReceiveApi req)
    {
        call.CheckTime(req.receivedAt, "the receipt time");
        var ids = req.inboxIds ?? Array.Empty<InboxId>();
        Refuse.Unless(ids.Length > 0, "no entry named");
        // Must come before the next check, which reads the id and type of each name.
        Refuse.Unless(ids.All(i => i != null), "an empty entry name");
        // An entry is known by id and type together, so one id under two types is allowed. A
        // repeated pair would find the same entry twice below and pay its reward twice.
        Refuse.Unless(ids.Select(i => (i.id, i.type)).Distinct().Count() == ids.Length, "an entry named twice");
        var inbox = WorldSetup.InboxList(call);
        var entries = ids.Select(i => inbox.FirstOrDefault(e => e.id == i.id && e.type == i.type)
                                      ?? throw Refuse.Rule("no entry " + i.id + "/" + i.type + " waits (received already?)")).ToList();
        bool box = entries.Any(e => e.presentType == (int)PresentType.BOX);
        // The response has room for one drawn box only.
        Refuse.Unless(!box || entries.Count == 1, "a box is received alone");

        var presents = new Presents(call);
        var core = Records.Core(call.Player.One);
        // the client plans a receipt within the wallet's limits; past them the entry is refused
        long jewels = entries.Where(e => e.presentType is (int)PresentType.JEWEL_FREE or (int)PresentType.JEWEL_PAID).Sum(e => (long)e.presentCount);
        long coins = entries.Where(e => e.presentType == (int)PresentType.COIN).Sum(e => (long)e.presentCount);
        // The sum over all entries is tested, in long so that it cannot wrap: with a limit of 1000
        // and 990 held, entries of 5 and 6 make 1001 and the whole receipt is refused. A receipt
        // without jewels skips the test, so a wallet already over its limit can still take other
        // presents.
        Refuse.Unless(jewels == 0 || Wallet.Jewels(core) + jewels <= call.Master.SettingInt("jewel_upper_limit", int.MaxValue), "the jewels do not fit");
        Refuse.Unless(coins == 0 || core.coin + coins <= call.Master.SettingInt("coin_upper_limit", int.MaxValue), "the coins do not fit");

        BoxData drawn = null;
        foreach (var e in entries)
        {
            if (e.presentType == (int)PresentType.BOX) drawn = presents.OpenBox(e.presentCode, "inbox box");
            else presents.Apply(e.presentType, e.presentCode, e.presentCount, pastLimits: false, "inbox entry " + e.id);
        }

        var history = WorldSetup.HistoryList(call);
        // Entries move only after every reward was applied. Each goes to the front, so receiving A
        // then B leaves B first.
        foreach (var e in entries)
        {
            inbox.Remove(e);
            e.receivedAt = req.receivedAt;
            history.Insert(0, e);
        }
        // Trims from the end, where earlier receipts have sunk: 103 entries lose the last 3.
        if (history.Count > HistoryLimit) history.RemoveRange(HistoryLimit, history.Count - HistoryLimit);
        return new InboxReceiveApiResponse { boxData = drawn };
    }

    static LoginBonusShowApiResponse ShowLoginBonus(ApiCall call, LoginBonusShowApi req)
    {
        var all = call.Player.Two.loginBonusData?.loginBonuses ?? Array.Empty<LoginBonus>();
        // No ids means every bonus; ids that match nothing are left out without a refusal.
        var asked = req.ids == null || req.ids.Count == 0 ? all : all.Where(b => b != null && req.ids.Contains(b.id)).ToArray();
        return new LoginBonusShowApiResponse { loginBonusData = new LoginBonusData { loginBonuses = asked } };
    }

    /// <summary>The campaign's title in a language (of its round running now; the record's own when the world no longer runs it).</summary>
    static string Title(ApiCall call, LoginBonus bonus, string lang) =>
        (call.Server.World.LoginBonusesAt(call.Now).FirstOrDefault(c => c.id == bonus.id)
         ?? call.Server.World.loginBonuses.FirstOrDefault(c => c.id == bonus.id))?.title?.In(lang) ?? bonus.title ?? "";

    static SessionResponse ReceiveLoginBonus(ApiCall call, LoginBonusReceiveApi req)
    {
        call.CheckTime(req.receivedAt, "the claim time");
        var bonus = call.Player.Two.loginBonusData?.loginBonuses?.FirstOrDefault(b => b != null && b.id == req.id)
                    ?? throw Refuse.Rule("no login bonus " + req.id);
        int days = bonus.loginBonusItems?.Length ?? 0;
        // The count is the number of the day being claimed, starting at 1: after two received days
        // only 3 passes, which reads item 2 of the array below. This also refuses a repeated
        // claim. That index stays in range only while CanClaim refuses once all days are received.
        Refuse.Unless(req.count == bonus.receivedCount + 1, "day " + req.count + " is not the next day");
        // the daily reset by the server's clock, never by the time the request names
        Refuse.Unless(LoginBonusRules.CanClaim(bonus.startTime, bonus.endTime, bonus.receivedCount, days, bonus.lastReceivedAt, call.Now),
            "the next day of login bonus " + req.id + " is not due");
        var day = bonus.loginBonusItems[req.count - 1];
        // the claim is dated by the server's clock, as its reset is
        LoginBonusRules.Claim(bonus, req.count, call.Now);
        WorldSetup.EnsureTables(call);
        // The title is built per language, with the day appended: day 3 of 7 ends in " 3/7".
        WorldSetup.Deliver(call, WorldSetup.LoginBonusEntryType, day.presentType, day.targetId, day.amount,
            lang => Title(call, bonus, lang) + " " + req.count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + days.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new SessionResponse();
    }
}
