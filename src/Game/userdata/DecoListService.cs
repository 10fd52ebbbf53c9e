using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api.ActionImpl;

namespace Velmor.UserData;

/// <summary>
/// The decoration stock: how many copies of each decoration the player owns (placed and stored
/// together; the farm layout counts the placed ones) and which decorations the player has looked
/// at in the catalogue. Copies beyond the decoration limit are paid out as coins.
/// </summary>
public static class DecoListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public DecoList record;
        public CountDictinaryHelper _ownDecos;
        public HashSet<int> _checkedDecos = new();
        public DecoCountChanged OnUnplacedDecoAdded;
    }

    static Records Held => ClientRecords.Current.DecoListService;

    public const string UPPER_LIMIT_KEY = Velmor.Rules.DecoPlacement.LimitKey;
    public const string INTERNAL_LIMIT_KEY = "deco_internal_upper_limit";
    public const string COIN_DIVISOR_KEY = "deco_to_coin_divisor";

    public delegate void DecoCountChanged(int decoId, int diff, Vector3? screenPosition);

    static DecoList record { get => Held.record; set => Held.record = value; }
    static CountDictinaryHelper _ownDecos { get => Held._ownDecos; set => Held._ownDecos = value; }
    static HashSet<int> _checkedDecos { get => Held._checkedDecos; set => Held._checkedDecos = value; }

    /// <summary>Raised when decorations arrive in storage, with the copies actually added.</summary>
    public static event DecoCountChanged OnUnplacedDecoAdded { add => Held.OnUnplacedDecoAdded += value; remove => Held.OnUnplacedDecoAdded -= value; }

    /// <summary>The login record: the owned counts are read and changed in its own dictionary; the looked-at set is rebuilt from its list.</summary>
    public static DecoList entity
    {
        get => record;
        set
        {
            record = value ?? new DecoList();
            record.ownDecos ??= new Dictionary<int, int>();
            _ownDecos = new CountDictinaryHelper(record.ownDecos, INTERNAL_LIMIT_KEY);
            _checkedDecos = new HashSet<int>(record.checkedDecos ?? Enumerable.Empty<int>());
        }
    }

    /// <summary>Owned copies by decoration id, capped by "deco_internal_upper_limit".</summary>
    public static CountDictinaryHelper ownDecos
    {
        get
        {
            // before the login: an empty record of its own
            if (_ownDecos == null) entity = null;
            return _ownDecos;
        }
    }

    /// <summary>The decorations looked at in the catalogue.</summary>
    public static IReadOnlyCollection<int> checkedDecos => _checkedDecos;

    /// <summary>Owned copies, placed and stored; 0 when absent.</summary>
    public static int CountDeco(int decoId) => _ownDecos?.Count(decoId) ?? 0;

    /// <summary>One more copy bought straight onto the farm.</summary>
    public static void AddDecoOnFarm(int decoId) => ownDecos.UpdateIdCount(decoId, 1);

    /// <summary>The owned count per decoration the player may reach.</summary>
    public static int GetUpperLimit() => MasterDataManager.Setting.GetIntValue(UPPER_LIMIT_KEY);

    // the shared grant rule: the copies kept below the decoration limit and the coins of the rest
    static (int kept, int coins) Grant(int decoId, int amount)
    {
        var deco = MasterDataManager.Deco.FindById(decoId);
        if (deco == null) Log.Warning($"DecoListService: no master decoration {decoId}; its surplus gives no coins");
        var (kept, coins) = Velmor.Rules.Collections.DecoGrant(deco, CountDeco(decoId), amount, GetUpperLimit(),
            MasterDataManager.Setting.GetJewelCoinValue(), MasterDataManager.Setting.GetIntValue(COIN_DIVISOR_KEY));
        if (kept < amount) Log.Info(string.Format("Deco {0} x {1} convert to coin: {2}", decoId, amount - kept, coins));
        return (kept, coins);
    }

    /// <summary>Coins for <paramref name="amount"/> surplus copies: the decoration's coin and jewel price in coins, divided by "deco_to_coin_divisor", per copy.</summary>
    public static int ConvertCoin(int decoId, int amount)
    {
        var deco = MasterDataManager.Deco.FindById(decoId);
        int result = 0;
        if (deco == null)
        {
            Log.Warning($"DecoListService: no master decoration {decoId}; its surplus gives no coins");
        }
        else
        {
            int divisor = MasterDataManager.Setting.GetIntValue(COIN_DIVISOR_KEY);
            if (divisor < 1)
            {
                Log.Warning($"Setting {COIN_DIVISOR_KEY} is {divisor}; taking 1 instead");
                divisor = 1;
            }
            result = Velmor.Rules.Collections.DecoSurplusCoins(deco, amount, MasterDataManager.Setting.GetJewelCoinValue(), divisor);
        }
        Log.Info(string.Format("Deco {0} x {1} convert to coin: {2}", decoId, amount, result));
        return result;
    }

    /// <summary>
    /// Adds copies to storage: what exceeds the decoration limit becomes coins (reported to
    /// <paramref name="onConverted"/> as COIN), the rest is cut at the internal cap. Returns the
    /// copies actually added; <see cref="OnUnplacedDecoAdded"/> hears them when there are any.
    /// </summary>
    public static int AddUnplacedDeco(int decoId, int num, Vector3? screenPosition,
        PresentDataService.OnReceivedPresentDataDelegate onConverted)
    {
        if (num < 1) return 0;
        var (kept, coins) = Grant(decoId, num);
        if (kept < num)
        {
            CoreDataService.AddCoin(coins);
            onConverted?.Invoke(PresentType.COIN, 0, coins);
        }
        int added = kept > 0 ? ownDecos.UpdateIdCount(decoId, kept) : 0;
        if (added > 0) Held.OnUnplacedDecoAdded?.Invoke(decoId, added, screenPosition);
        return added;
    }

    /// <summary>Splits grants into the copies that fit and coins for the rest, each entry against today's count; nothing changes.</summary>
    public static (List<(int decoId, int amount)> decos, int coins) ConvertAddDecoAndCoin(IEnumerable<(int decoId, int amount)> decos)
    {
        var fitting = new List<(int decoId, int amount)>();
        int coins = 0;
        foreach (var (decoId, amount) in decos ?? Enumerable.Empty<(int, int)>())
        {
            var (kept, surplus) = Grant(decoId, amount);
            coins += surplus;
            fitting.Add((decoId, amount < 0 ? amount : kept));
        }
        return (fitting, coins);
    }

    public static bool IsCheckedDeco(int decoId) => _checkedDecos.Contains(decoId);

    /// <summary>Marks the decoration as looked at and tells the server (every time it is called).</summary>
    public static void CheckDeco(int decoId)
    {
        _checkedDecos.Add(decoId);
        ApiHandler.BatchUpdate(new DecoCheckAction { decoIds = new List<int> { decoId } });
    }

    /// <summary>Whether the shop may sell that many copies; a refusal goes to the limit hook.</summary>
    public static bool CanAddDecoForShop(int decoId, int amount)
    {
        if ((long)CountDeco(decoId) + amount <= GetUpperLimit()) return true;
        UiHandler.OnExceededLimit?.Invoke(PresentType.DECO, decoId, UiHandler.AddType.SHOP);
        return false;
    }
}
