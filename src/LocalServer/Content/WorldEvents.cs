using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Velmor.Rules;

namespace Velmor.LocalServer.Content;

/// <summary>
/// The server's running events and presents, read from "Server/world_events.json" of the
/// content folder: the welcome presents a new player finds in the inbox, the login-bonus
/// campaigns, the request event and the visitor event. A file that does not read leaves the
/// world without them (logged); nothing else depends on it.
/// </summary>
public sealed class WorldEvents
{
    public const string FileName = "world_events.json";

    public sealed class Texts
    {
        public string ja { get; set; }
        public string en { get; set; }
        public string zh { get; set; }

        /// <summary>The text in the player's language (by its member name, as records keep it); English otherwise.</summary>
        public string In(string lang) => (lang switch { "JA" => ja, "ZH_TW" => zh, _ => en }) ?? en ?? ja ?? zh ?? "";
    }

    public sealed class Gift
    {
        public int presentType { get; set; }
        public int targetId { get; set; }
        public int amount { get; set; }
    }

    public sealed class Welcome
    {
        public int type { get; set; }
        public int presentType { get; set; }
        public int presentCode { get; set; }
        public int presentCount { get; set; }
        public Texts message { get; set; }
    }

    public sealed class LoginBonusCampaign
    {
        /// <summary>Days from one campaign's start to the next one's (0: the campaign runs once, start to end).</summary>
        public int cycleDays { get; set; }
        public int id { get; set; }
        public int imageID { get; set; }
        public long startTime { get; set; }
        public long endTime { get; set; }
        public Texts title { get; set; }
        public List<Gift> days { get; set; } = new();
    }

    public sealed class Request
    {
        public int charaId { get; set; }
        public int itemId { get; set; }
        public int itemAmount { get; set; }
        public int xp { get; set; }
    }

    public sealed class RequestReward
    {
        public int point { get; set; }
        public int presentType { get; set; }
        public int targetId { get; set; }
        public int amount { get; set; }
    }

    public sealed class RequestEventDef
    {
        /// <summary>Days from one event's start to the next one's (0: the event runs once, start to end).</summary>
        public int cycleDays { get; set; }
        public int id { get; set; }
        public long startTime { get; set; }
        public long endTime { get; set; }
        public int bgImg { get; set; }
        public int buttonImg { get; set; }
        public int talkImg { get; set; }
        public int talkGroupId { get; set; }
        public Texts name { get; set; }
        public List<Request> requests { get; set; } = new();
        public List<RequestReward> rewards { get; set; } = new();
    }

    public sealed class VisitorReward
    {
        public int no { get; set; }
        public long point { get; set; }
        public int presentType { get; set; }
        public int targetId { get; set; }
        public int amount { get; set; }
    }

    public sealed class BonusSets
    {
        public int[] costumeA { get; set; } = Array.Empty<int>();
        public int[] costumeB { get; set; } = Array.Empty<int>();
        public int[] decoA { get; set; } = Array.Empty<int>();
        public int[] decoB { get; set; } = Array.Empty<int>();
    }

    public sealed class VisitorEventDef
    {
        /// <summary>Days from one event's start to the next one's (0: the event runs once, start to end).</summary>
        public int cycleDays { get; set; }
        public int id { get; set; }
        public int type { get; set; }
        public long startTime { get; set; }
        public long endTime { get; set; }
        public long aggregationCompleteTime { get; set; }
        public long resultAnnouncementEndTime { get; set; }
        public BonusSets bonusInfo { get; set; } = new();
        public List<VisitorReward> rewards { get; set; } = new();
    }

    public sealed class DecoBonusEntry
    {
        public int decoId { get; set; }
        public int ratio { get; set; }
    }

    /// <summary>
    /// Back-to-back decoration-bonus campaigns: campaign k (id k + 1) runs from
    /// <see cref="startTime"/> + k weeks for <see cref="days"/> days, with the bonus set k modulo
    /// the number of sets.
    /// </summary>
    public sealed class DecoBonusDef
    {
        public long startTime { get; set; }
        public int days { get; set; } = 7;
        public List<List<DecoBonusEntry>> sets { get; set; } = new();

        /// <summary>The campaign that runs at <paramref name="now"/>: id (0: none), start, end (inclusive) and its bonus set.</summary>
        public (int id, long start, long end, List<DecoBonusEntry> items) At(long now)
        {
            long length = Math.Max(1, days) * 86_400_000L;
            var usable = (sets ?? new()).Where(s => s != null && s.Count > 0).ToList();
            if (now < startTime || usable.Count == 0) return (0, 0, 0, new List<DecoBonusEntry>());
            long k = (now - startTime) / length;
            if (k >= int.MaxValue - 1) return (0, 0, 0, new List<DecoBonusEntry>());
            long start = startTime + k * length;
            return ((int)k + 1, start, start + length - 1, usable[(int)(k % usable.Count)]);
        }
    }

    /// <summary>Which round of a repeating period holds <paramref name="now"/> (the shared rule).</summary>
    public static long Round(long start, int cycleDays, long now) => EventRounds.Round(start, cycleDays, now);

    /// <summary>The login-bonus campaigns of the round that holds <paramref name="now"/> (a new id each round).</summary>
    public List<LoginBonusCampaign> LoginBonusesAt(long now) => loginBonuses.Select(c =>
    {
        long k = Round(c.startTime, c.cycleDays, now);
        long shift = EventRounds.Shift(k, c.cycleDays);
        return new LoginBonusCampaign
        {
            id = c.id + (int)k * 1000, imageID = c.imageID, startTime = c.startTime + shift, endTime = c.endTime + shift,
            title = c.title, days = c.days,
        };
    }).ToList();

    /// <summary>The request event of the round that holds <paramref name="now"/> (a new id each round), or none.</summary>
    public RequestEventDef RequestEventAt(long now)
    {
        var d = requestEvent;
        if (d == null) return null;
        long k = Round(d.startTime, d.cycleDays, now);
        if (k == 0) return d;
        long shift = EventRounds.Shift(k, d.cycleDays);
        return new RequestEventDef
        {
            id = d.id + (int)k, startTime = d.startTime + shift, endTime = d.endTime + shift, bgImg = d.bgImg, buttonImg = d.buttonImg,
            talkImg = d.talkImg, talkGroupId = d.talkGroupId, name = d.name, requests = d.requests, rewards = d.rewards,
        };
    }

    /// <summary>The visitor event of the round that holds <paramref name="now"/> (a new id each round), or none.</summary>
    public VisitorEventDef VisitorEventAt(long now)
    {
        var d = visitorEvent;
        if (d == null) return null;
        long k = Round(d.startTime, d.cycleDays, now);
        if (k == 0) return d;
        long shift = EventRounds.Shift(k, d.cycleDays);
        long Shift(long t) => t > 0 ? t + shift : t;
        return new VisitorEventDef
        {
            id = d.id + (int)k, type = d.type, startTime = d.startTime + shift, endTime = d.endTime + shift,
            aggregationCompleteTime = Shift(d.aggregationCompleteTime), resultAnnouncementEndTime = Shift(d.resultAnnouncementEndTime),
            bonusInfo = d.bonusInfo, rewards = d.rewards,
        };
    }

    public List<Welcome> welcome { get; set; } = new();
    /// <summary>The message a farm's owner gets when another player likes the farm; "{name}" stands for the liker's name.</summary>
    public Texts farmLiked { get; set; }
    public List<LoginBonusCampaign> loginBonuses { get; set; } = new();
    public RequestEventDef requestEvent { get; set; }
    public VisitorEventDef visitorEvent { get; set; }
    public DecoBonusDef decoBonus { get; set; }

    static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>No events and no presents.</summary>
    public static WorldEvents Empty() => new();

    public static WorldEvents Load(string contentFolder, ILogger log)
    {
        var path = Path.Combine(contentFolder, "Server", FileName);
        try
        {
            var world = JsonSerializer.Deserialize<WorldEvents>(File.ReadAllBytes(path), Options) ?? Empty();
            world.welcome ??= new();
            world.loginBonuses ??= new();
            return world;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            log?.LogError("the server's events are not read ({Error}); none is held", e.Message);
            return Empty();
        }
    }
}
