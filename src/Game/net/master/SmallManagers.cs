using Velmor.Engine;

namespace Velmor.Master;

/// <summary>
/// The settings table: named numbers and texts that tune the game. A key that no row holds
/// reads as 0 (or the empty text), with one warning per key and load.
/// </summary>
public class SettingManager : KeyDataManager<Setting>
{
    readonly HashSet<string> reportedMissing = new();

    protected override void OnInitialized() => reportedMissing.Clear();

    /// <summary>The setting's number; 0 when no row holds the key.</summary>
    public int GetIntValue(string key) => Find(key)?.intValue ?? 0;

    /// <summary>The setting's text; the empty text when no row holds the key.</summary>
    public string GetStrValue(string key)
    {
        var row = Find(key);
        return row == null ? string.Empty : row.strValue;
    }

    /// <summary>Coins that one jewel is worth (the setting jewel_coin).</summary>
    public int GetJewelCoinValue() => GetIntValue("jewel_coin");

    /// <summary>Jewels that stand in for that many missing coins: rounded up, at least 1; 0 for no coins.</summary>
    public int ConvertCoinToJewelCount(int coinCount)
    {
        if (coinCount < 1) return 0;
        return Velmor.Rules.Wallet.CoinsToJewels(coinCount, (int)Positive("jewel_coin", GetJewelCoinValue()));
    }

    /// <summary>Jewels that end a wait of that many milliseconds at once (rounded up; 0 for no wait).</summary>
    public int GetTimeShortenJewel(long timeLeftMilliSeconds)
    {
        if (timeLeftMilliSeconds <= 0) return 0;
        return Velmor.Rules.Wallet.ShortenJewels(timeLeftMilliSeconds, (int)Positive("jewel_short_sec", GetIntValue("jewel_short_sec")));
    }

    Setting Find(string key)
    {
        var row = GetByKey(key);
        if (row == null && data != null && key != null && reportedMissing.Add(key))
            Log.Warning($"Setting {key} is not in the settings table; reading it as 0 or empty");
        return row;
    }

    /// <summary>A divisor setting below 1 is taken as 1 (with a warning) rather than dividing by it.</summary>
    static float Positive(string key, int value)
    {
        if (value >= 1) return value;
        Log.Warning($"Setting {key} is {value}; taking 1 instead");
        return 1f;
    }

    static int ToInt(float value) => value >= int.MaxValue ? int.MaxValue : (int)value;
}

/// <summary>The player levels; the id is the level number.</summary>
public class LevelManager : IdEnabledDataManager<Level>
{
    /// <summary>The highest level id; 0 before the table is loaded.</summary>
    public int maxLevel { get; private set; }

    protected override void OnInitialized() => maxLevel = data == null || data.Count == 0 ? 0 : data.Keys.Max();
}

/// <summary>The warehouse steps; ids ascend with the steps.</summary>
public class WarehouseManager : IdEnabledDataManager<Warehouse>
{
    /// <summary>The highest warehouse id; 0 before the table is loaded.</summary>
    public int maxId { get; private set; }

    protected override void OnInitialized()
    {
        maxId = data == null || data.Count == 0 ? 0 : data.Keys.Max();
        Log.Info(string.Format("Warehouse maxId {0}", maxId));
    }

    /// <summary>
    /// Capacity at that warehouse step: the setting initial_capacity plus the capacity of every
    /// step, in table order, up to the first step whose id is beyond it.
    /// </summary>
    public int GetCapacity(int warehouseId)
    {
        // the server's capacity rule
        return Velmor.Rules.Stock.WarehouseCapacity(MasterDataManager.Setting.GetIntValue("initial_capacity"), data?.Values, warehouseId);
    }
}

/// <summary>Animation speeds per character and animation.</summary>
public class AnimSpeedManager : IdDataManager<AnimSpeed>
{
    // the speed of the first row for each character and animation name
    readonly Dictionary<(int, string), float> speeds = new();

    protected override void OnInitialized()
    {
        speeds.Clear();
        foreach (var row in data.Values)
            speeds.TryAdd((row.targetId, row.name), row.speed == 0f ? 1f : row.speed);
    }

    /// <summary>The speed of the first row for that character and animation name (exact match); 1 when none or 0.</summary>
    public float GetAnimSpeed(int characterId, string animName) =>
        data != null && speeds.TryGetValue((characterId, animName), out var speed) ? speed : 1f;
}

/// <summary>Character talks; one group, in table order, is one conversation.</summary>
public class CharaTalkManager : IdEnabledDataManager<CharaTalk>
{
    /// <summary>The enabled lines of the group, in table order (a new list; empty for an unknown group).</summary>
    public List<CharaTalk> GetTalk(int groupId) =>
        data == null ? new List<CharaTalk>() : data.Values.Where(t => t.groupId == groupId).ToList();
}

public partial class CharaTalk
{
    /// <summary>Background when a line's colour is missing or too short: white.</summary>
    public static readonly Color DefaultBgColor = Color.white;

    /// <summary>
    /// The line's background colour: red, green and blue of <c>bgColor</c> divided by 255, alpha 1.
    /// A line with fewer than three colour entries gets <see cref="DefaultBgColor"/>
    /// and a warning.
    /// </summary>
    public Color GetBgColor()
    {
        if (bgColor == null || bgColor.Length < 3)
        {
            Log.Warning($"Talk line {id} has no full background colour; using white");
            return DefaultBgColor;
        }
        return new Color(bgColor[0] / 255f, bgColor[1] / 255f, bgColor[2] / 255f, 1f);
    }
}

/// <summary>System messages; disabled rows are kept.</summary>
public class SystemMsgManager : IdDataManager<SystemMsg>
{
    /// <summary>The ids of the group's pages, in table order (a new list).</summary>
    public List<int> GetMessageIds(int groupId) =>
        data == null ? new List<int>() : data.Values.Where(m => m.groupId == groupId).Select(m => m.id).ToList();
}

/// <summary>Help pages; disabled rows are kept.</summary>
public class UserHelpManager : IdDataManager<UserHelp>
{
    /// <summary>The group's pages in table order, filtered as the caller walks them over the table of the call.</summary>
    public IEnumerable<UserHelp> GetHelpGroup(int groupId)
    {
        var d = data;
        return d == null ? Enumerable.Empty<UserHelp>() : d.Values.Where(h => h.groupId == groupId);
    }
}

/// <summary>The loading tips, packaged only.</summary>
public class TipsManager : ArrayDataManager<Tips>
{
    /// <summary>Source of the random index in [0, count): the engine's generator.</summary>
    internal static Func<int, int> RandomIndex { get; set; } = count => EngineRandom.Range(0, count);

    /// <summary>A tip picked uniformly at random; null when there are none.</summary>
    public Tips GetRandom()
    {
        var d = data;
        if (d == null || d.Length == 0) return null;
        return d[RandomIndex(d.Length)];
    }
}
