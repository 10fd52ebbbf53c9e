using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;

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
        public int id { get; set; }
        public int type { get; set; }
        public long startTime { get; set; }
        public long endTime { get; set; }
        public long aggregationCompleteTime { get; set; }
        public long resultAnnouncementEndTime { get; set; }
        public BonusSets bonusInfo { get; set; } = new();
        public List<VisitorReward> rewards { get; set; } = new();
    }

    public List<Welcome> welcome { get; set; } = new();
    public List<LoginBonusCampaign> loginBonuses { get; set; } = new();
    public RequestEventDef requestEvent { get; set; }
    public VisitorEventDef visitorEvent { get; set; }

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
