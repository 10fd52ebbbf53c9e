using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.State;

/// <summary>
/// The player's records as typed objects inside one request's work: the three login payloads
/// (<see cref="One"/>, <see cref="Two"/>, <see cref="Game"/>), each read on first use. Change them
/// in place; at the commit every record whose text changed is written back, in the same
/// transaction as the session and the saved answer. A refusal (an <see cref="ApiRefusal"/>
/// thrown by the handler) rolls everything back.
/// </summary>
public sealed class PlayerState
{
    public const string UserData1Record = "userData1";
    public const string UserData2Record = "userData2";
    public const string GameDataRecord = "gameData";

    readonly PlayerWork work;
    readonly long? seed;
    readonly Dictionary<string, (object value, string text, Func<string> write)> loaded = new(StringComparer.Ordinal);
    PlayerRandom random;

    internal PlayerState(PlayerWork work, long? seed)
    {
        this.work = work;
        this.seed = seed;
        work.BeforeCommit += Save;
    }

    public int UserId => work.UserId;

    public UserData1 One => Get<UserData1>(UserData1Record);

    public UserData2 Two => Get<UserData2>(UserData2Record);

    public GameData Game => Get<GameData>(GameDataRecord);

    /// <summary>The player's seeded random source (its state is saved with the change).</summary>
    public PlayerRandom Random => random ??= new PlayerRandom(work.GetRandomState() ?? PlayerRandom.FirstState(seed, work.UserId));

    /// <summary>
    /// The unit of work underneath, for a feature's own tables or another player's record: reads now
    /// (<c>Scalar</c>, <c>Query</c>, <c>ReadRecord</c>), writes kept for the commit (<c>Execute</c>,
    /// <c>WriteRecord</c>, which refuses the whole request if the record changed since it was read).
    /// </summary>
    public PlayerWork Work => work;

    /// <summary>
    /// Coins, jewels and XP are never negative when a request ends, whatever path it took (a sum
    /// that overflowed or a price paid without cover); such a change is refused and nothing kept.
    /// </summary>
    static void CheckRanges(CoreData core)
    {
        if (core == null) return;
        if (core.coin < 0 || core.jewelFree < 0 || core.jewelPaid < 0 || core.xp < 0 || core.lv < 0)
            throw new ApiRefusal(409, ServerErrorCode.RULE_REFUSED,
                "the change would leave coins " + core.coin + ", jewels " + core.jewelFree + "+" + core.jewelPaid + ", XP " + core.xp);
    }

    T Get<T>(string name) where T : class, new()
    {
        if (loaded.TryGetValue(name, out var held)) return (T)held.value;
        var text = work.GetRecord(name);
        T value;
        if (text == null)
        {
            value = new T();
        }
        else
        {
            try
            {
                value = JsonUtil.ToObject<T>(text) ?? new T();
            }
            catch (Exception e)
            {
                throw new ApiRefusal(500, ServerErrorCode.SERVER_ERROR, "stored record " + name + " does not read (" + e.GetType().Name + ")");
            }
        }
        loaded[name] = (value, text, () => JsonUtil.ToJson(value));
        return value;
    }

    /// <summary>
    /// The most characters one record may have: a fully built and expanded farm stays well below
    /// it; a change that would grow a record past it is refused (409, code 4132) and nothing is kept.
    /// </summary>
    public const int MaxRecordChars = 2 << 20;

    void Save()
    {
        if (loaded.TryGetValue(UserData1Record, out var first)) CheckRanges(((UserData1)first.value).coreData);
        var changed = new List<(string name, string text)>();
        foreach (var (name, (_, text, write)) in loaded)
        {
            var now = write();
            if (now == text) continue;
            // a record may stay as large as it was (an older record is never locked out), never grow past the limit
            if (now.Length > MaxRecordChars && now.Length > (text?.Length ?? 0))
                throw new ApiRefusal(409, ServerErrorCode.RECORD_FULL, "record " + name + " would grow to " + now.Length + " characters");
            changed.Add((name, now));
        }
        foreach (var (name, now) in changed) work.PutRecord(name, now);
        if (random is { Used: true }) work.PutRandomState(random.State);
    }
}
