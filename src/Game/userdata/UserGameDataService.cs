using Velmor.Engine;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The names the game has always handed the login records over by: setting one of the three
/// payloads hands it to <see cref="ClientRecords"/>, whose hand-over gives each sub-record to the
/// service that owns it in a fixed order. It keeps nothing itself. It also holds
/// the counting helper <see cref="UpdateIdCount"/> and the two jewel payments of the spending gate.
/// </summary>
public static class UserGameDataService
{
    /// <summary>Hands over the first user record (<see cref="ClientRecords.HandOver(UserData1)"/>).</summary>
    public static UserData1 userData1
    {
        set => ClientRecords.HandOver(value);
    }

    /// <summary>Hands over the second user record (<see cref="ClientRecords.HandOver(UserData2)"/>).</summary>
    public static UserData2 userData2
    {
        set => ClientRecords.HandOver(value);
    }

    /// <summary>Hands over the record of the login answer (<see cref="ClientRecords.HandOver(GameData)"/>).</summary>
    public static GameData gameData
    {
        set => ClientRecords.HandOver(value);
    }

    /// <summary>Adds <paramref name="diff"/> to the count under <paramref name="id"/> (absent counts 0), stores and returns the sum; no bound.</summary>
    public static int UpdateIdCount(Dictionary<int, int> dic, int id, int diff)
    {
        if (dic == null) throw new ArgumentNullException(nameof(dic));
        int sum = (dic.TryGetValue(id, out var n) ? n : 0) + diff;
        dic[id] = sum;
        return sum;
    }

    /// <summary>
    /// Pays a price that is either in jewels or in coins (the jewel price wins when both are set);
    /// a coin shortfall is offered in jewels through the spending gate. False when not paid now.
    /// </summary>
    public static bool UseJewelOrCoin(int jewel, int coin, UiHandler.ItemUseType itemUseType, Action action)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        if (jewel > 0)
        {
            if (!CoreDataService.UseJewel(jewel)) return false;
            if (itemUseType == UiHandler.ItemUseType.SHOP) AppsFlyerManager.SendJewelShopEvent(jewel);
            action();
            return true;
        }
        if (coin > 0)
            return UiHandler.ExecuteUseItemAction(new UiHandler.AllItemCounts { coin = coin }, itemUseType, action);
        action();
        return true;
    }

    /// <summary>
    /// Pays the jewels that end a timer now. Returns the new end time (now), or 0 when nothing was
    /// paid: the timer had already ended, or jewels were short (the shortage notice was called).
    /// </summary>
    public static long ShortenCommon(long endTime) => ShortenCommon(endTime, out _);

    /// <summary>As <see cref="ShortenCommon(long)"/>, also giving the jewel price asked (0 when the timer had ended).</summary>
    public static long ShortenCommon(long endTime, out int price)
    {
        price = 0;
        long now = DateTimeUtil.DeviceUnixTime;
        long left = endTime - now;
        if (left < 1) return 0;
        price = MasterDataManager.Setting.GetTimeShortenJewel(left);
        return CoreDataService.UseJewel(price) ? now : 0;
    }
}
