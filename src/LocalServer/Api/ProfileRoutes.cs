using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>The profile: farm name and privacy, profile icon, costumes, the new marks of icons, nicknames and costumes.</summary>
internal sealed class ProfileRoutes : IRouteModule
{
    /// <summary>Longest farm name taken (characters).</summary>
    public const int MaxNameLength = 16;

    /// <summary>The failure code the profile screen handles itself (a refused farm name).</summary>
    public const int NameRefused = 400;

    static readonly HashSet<string> Languages = new(StringComparer.Ordinal) { "JA", "EN", "ZH_TW" };

    public void Register(RouteTable routes)
    {
        routes.Add<FarmRenameApi, SessionResponse>(Rename);
        routes.Add<FarmPrivateApi, SessionResponse>(Private);
        routes.Add<IconUpdateApi, SessionResponse>(Icon);
        routes.Add<IconCheckApi, SessionResponse>(IconCheck);
        routes.Add<NicknameUpdateApi, SessionResponse>(Nickname);
        routes.Add<NicknameCheckApi, SessionResponse>(NicknameCheck);
        routes.Add<CostumeUpdateApi, SessionResponse>(Costumes);
        routes.Add<CostumeCheckApi, SessionResponse>(CostumeCheck);
    }

    /// <summary>
    /// The characters that reorder the text around them (marks, embeddings, overrides, isolates):
    /// a name carrying one would show other players' text turned around.
    /// </summary>
    internal static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>"farm/rename": a name of 1 to 16 printable characters, not only blanks, in a known language; else 400 (the screen says so).</summary>
    static SessionResponse Rename(ApiCall call, FarmRenameApi req)
    {
        var name = req.name;
        bool ok = !string.IsNullOrWhiteSpace(name) && name.Length <= MaxNameLength && name.All(c => !char.IsControl(c) && !char.IsSurrogate(c) && !IsBidiControl(c))
                  && req.lang != null && Languages.Contains(req.lang);
        if (!ok) throw Refuse.WithCode(NameRefused, "a farm name that cannot be taken", status: 400);
        var core = Records.Core(call.Player.One);
        core.name = name;
        core.nameLang = req.lang;
        QuestCounts.OneTime(call, Velmor.Rules.Quests.CHANGE_NAME);
        return new SessionResponse();
    }

    static SessionResponse Private(ApiCall call, FarmPrivateApi req)
    {
        Records.Core(call.Player.One).isFarmPrivate = req.isPrivate;
        return new SessionResponse();
    }

    /// <summary>"icon/update": an owned profile icon becomes the player's.</summary>
    static SessionResponse Icon(ApiCall call, IconUpdateApi req)
    {
        var one = call.Player.One;
        Refuse.Unless(one.iconList?.ownIcons?.Contains(req.iconId) == true, "profile icon " + req.iconId + " is not owned");
        Records.Core(one).icon = req.iconId;
        return new SessionResponse();
    }

    /// <summary>"nickname/update": an owned nickname becomes the player's.</summary>
    static SessionResponse Nickname(ApiCall call, NicknameUpdateApi req)
    {
        var one = call.Player.One;
        Refuse.Unless(one.nicknameList?.ownNicknames?.Contains(req.nicknameId) == true, "nickname " + req.nicknameId + " is not owned");
        Records.Core(one).nickname = req.nicknameId;
        return new SessionResponse();
    }

    /// <summary>"icon/check": the new marks of owned icons are cleared (ids not owned are refused).</summary>
    static SessionResponse IconCheck(ApiCall call, IconCheckApi req)
    {
        var list = call.Player.One.iconList ??= new IconList();
        list.newIcons = ClearMarks(list.newIcons, list.ownIcons, req.iconIds, "profile icon");
        return new SessionResponse();
    }

    static SessionResponse NicknameCheck(ApiCall call, NicknameCheckApi req)
    {
        var list = call.Player.One.nicknameList ??= new NicknameList();
        list.newNicknames = ClearMarks(list.newNicknames, list.ownNicknames, req.nicknameIds, "nickname");
        return new SessionResponse();
    }

    static SessionResponse CostumeCheck(ApiCall call, CostumeCheckApi req)
    {
        var list = call.Player.One.costumeList ??= new CostumeList();
        list.newCostumes = ClearMarks(list.newCostumes, list.ownCostumes, req.costumeIds, "costume");
        return new SessionResponse();
    }

    static List<int> ClearMarks(List<int> marks, List<int> owned, IEnumerable<int> ids, string what)
    {
        var seen = ids?.ToList() ?? new List<int>();
        Refuse.Unless(seen.Count > 0, "no " + what + " named");
        Refuse.EachOnce(seen, what);
        foreach (var id in seen) Refuse.Unless(owned?.Contains(id) == true, what + " " + id + " is not owned");
        return (marks ?? new List<int>()).Where(id => !seen.Contains(id)).ToList();
    }

    /// <summary>
    /// "costume/update": the costumes one character wears, replaced whole; each named costume owned
    /// (or one of the character's defaults), all of one character.
    /// </summary>
    static SessionResponse Costumes(ApiCall call, CostumeUpdateApi req)
    {
        var ids = req.costumeIds ?? new List<int>();
        var rows = call.Master.Document.costume?.rows?.Where(r => r != null && r.enabled).ToDictionary(r => r.id) ?? new Dictionary<int, Master.Costume>();
        Refuse.Unless(ids.Count > 0, "no costume named");
        Refuse.EachOnce(ids, "costume");
        var list = call.Player.One.costumeList ??= new CostumeList();
        list.ownCostumes ??= new List<int>();
        list.selectedCostumes ??= new List<int>();
        int chara = -1;
        foreach (var id in ids)
        {
            Refuse.Unless(rows.TryGetValue(id, out var row), "unknown costume " + id);
            Refuse.Unless(list.ownCostumes.Contains(id) || row.groupId == CostumeListService.DEFAULT_GROUP_ID, "costume " + id + " is not owned");
            Refuse.Unless(chara < 0 || chara == row.charaId, "costumes of two characters");
            chara = row.charaId;
        }
        var worn = new HashSet<int>(rows.Values.Where(r => r.charaId == chara).Select(r => r.id));
        var selected = list.selectedCostumes.Where(id => !worn.Contains(id)).ToList();
        selected.AddRange(ids);
        selected.Sort();
        list.selectedCostumes = selected;
        return new SessionResponse();
    }
}
