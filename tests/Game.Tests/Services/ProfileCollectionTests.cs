/*
 * Checks the icon, nickname and costume collections, mostly with the same test body run once per
 * Kind. Add and Lists map a Kind to its static service, and Own gives all three services the same
 * owned ids. Adding is tested for owned ids, which become XP, and for new ones, which join the
 * lists and raise an event. Clearing new marks and wearing costumes go through the fake server,
 * where the state before the answer matters as much as the state after it. The costume queries and
 * missing records are checked on the entities alone.
 */
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class ProfileCollectionTests
{
    public enum Kind { Icon, Nickname, Costume }

    /// <summary>
    /// True means the id was new and was added; false means it was already owned and was turned
    /// into XP. The position and the callback are passed on unchanged.
    /// </summary>
    static bool Add(Kind kind, int id, Vector3? at, PresentDataService.OnReceivedPresentDataDelegate cb) => kind switch
    {
        Kind.Icon => ProfileIconListService.AddIcon(id, at, cb),
        Kind.Nickname => NicknameListService.AddNickname(id, at, cb),
        _ => CostumeListService.AddCostume(id, at, cb),
    };

    /// <summary>
    /// Returns the lists of the service itself, so adding to fresh changes the service's state.
    /// Tests call it again for each check instead of holding on to a list.
    /// </summary>
    static (List<int> own, List<int> fresh) Lists(Kind kind) => kind switch
    {
        Kind.Icon => (ProfileIconListService.ownIcons, ProfileIconListService.newIcons),
        Kind.Nickname => (NicknameListService.ownNicknames, NicknameListService.newNicknames),
        _ => (CostumeListService.ownCostumes, CostumeListService.newCostumes),
    };

    static void Own(params int[] ids)
    {
        ProfileIconListService.entity = new IconList { ownIcons = new(ids), newIcons = new() };
        NicknameListService.entity = new NicknameList { ownNicknames = new(ids), newNicknames = new() };
        // newCostumes is not set here, yet a test can still add to the costume list of new marks.
        CostumeListService.entity = new CostumeList { ownCostumes = new(ids) };
    }

    /// <summary>
    /// Character 1 has three costumes and character 2 has two. The row with groupId 1 is a
    /// character's default costume, and the others count as additional.
    /// </summary>
    static void Costumes()
    {
        MasterDataManager.Costume.rows = new[]
        {
            new Costume { id = 101, enabled = true, charaId = 1, groupId = 1 },
            new Costume { id = 102, enabled = true, charaId = 1, groupId = 2 },
            new Costume { id = 103, enabled = true, charaId = 1, groupId = 3 },
            new Costume { id = 201, enabled = true, charaId = 2, groupId = 1 },
            new Costume { id = 202, enabled = true, charaId = 2, groupId = 2 },
        };
    }

    [Theory]
    [InlineData(Kind.Icon, "profile_icon_to_xp")]
    [InlineData(Kind.Nickname, "nickname_to_xp")]
    [InlineData(Kind.Costume, "costume_to_xp")]
    public void AnOwnedOneTurnsIntoTheSettingsXp(Kind kind, string key)
    {
        using var h = new SessionHarness();
        SessionHarness.Levels(10, xpPerLevel: 1000);
        // Only the one key is set, so the 50 XP can come from no other setting.
        SessionHarness.Settings((key, 50));
        CoreDataService.entity = new CoreData { lv = 1, xp = 5 };
        Own(7);
        var xpEvents = new List<Vector3?>();
        CoreDataService.CountChanged listen = (_, _, at) => xpEvents.Add(at);
        CoreDataService.OnXpChanged += listen;
        try
        {
            var converted = new List<(PresentType, int, int)>();
            var at = new Vector3(1, 1, 0);
            // 5 XP plus 50 makes 55. The callback gets an XP line with target 0, the event gets
            // the position, and neither list changes.
            Assert.False(Add(kind, 7, at, (t, id, n) => converted.Add((t, id, n))));
            Assert.Equal(55, CoreDataService.xp);
            Assert.Equal((Vector3?)at, Assert.Single(xpEvents));
            Assert.Equal((PresentType.XP, 0, 50), Assert.Single(converted));
            Assert.Equal(new[] { 7 }, Lists(kind).own);
            Assert.Empty(Lists(kind).fresh);
            // Comes after the checks, because one more duplicate would disturb the XP and the
            // event count.
            Assert.False(Add(kind, 7, null, null)); // no callback is fine
        }
        finally
        {
            CoreDataService.OnXpChanged -= listen;
        }
    }

    [Theory]
    [InlineData(Kind.Icon)]
    [InlineData(Kind.Nickname)]
    [InlineData(Kind.Costume)]
    public void ANewOneJoinsBothListsAndIsAnnounced(Kind kind)
    {
        using var h = new SessionHarness();
        Costumes();
        Own(101);
        // An older mark is already present, which shows that a new id is appended and does not
        // replace the list.
        Lists(kind).fresh.Add(5);
        // All three events write into this one list. A single entry therefore proves that only the
        // service used has raised its event.
        var added = new List<(int, Vector3?)>();
        ProfileIconListService.ProfileIconAdd icon = (id, at) => added.Add((id, at));
        NicknameListService.NicknameAdd nick = (id, at) => added.Add((id, at));
        CostumeListService.CostumeAdd costume = (id, at) => added.Add((id, at));
        ProfileIconListService.OnIconAdded += icon;
        NicknameListService.OnNicknameAdded += nick;
        CostumeListService.OnCostumeAdded += costume;
        try
        {
            var at = new Vector3(2, 0, 0);
            Assert.True(Add(kind, 102, at, null));
            Assert.Equal(new[] { 101, 102 }, Lists(kind).own);
            Assert.Equal(new[] { 5, 102 }, Lists(kind).fresh);
            Assert.Equal((102, (Vector3?)at), Assert.Single(added));
            Assert.Equal(0, CoreDataService.xp);
        }
        finally
        {
            ProfileIconListService.OnIconAdded -= icon;
            NicknameListService.OnNicknameAdded -= nick;
            CostumeListService.OnCostumeAdded -= costume;
        }
    }

    [Fact]
    public void CostumeQueriesAndTheAdditionalCount()
    {
        using var h = new SessionHarness();
        Costumes();
        CostumeListService.entity = new CostumeList { ownCostumes = new() { 101, 103, 201, 202 }, selectedCostumes = new() { 103, 201 } };
        Assert.Equal(new[] { 101, 103 }, CostumeListService.GetOwnCharacterCostume(1).Select(c => c.id));
        Assert.Equal(new[] { 103 }, CostumeListService.GetSelectedCharacterCostume(1).Select(c => c.id));
        Assert.Equal(new[] { 201 }, CostumeListService.GetDefaultCharacterCostume(2).Select(c => c.id));
        // An id without a master row gives character 0.
        Assert.Equal((2, 0), (CostumeListService.GetCharacterIdByCostumeId(202), CostumeListService.GetCharacterIdByCostumeId(999)));
        // Of the four owned costumes 101 and 201 are defaults, which leaves 103 and 202.
        Assert.Equal(2, CostumeListService.CountAdditionalAll());
        Assert.Equal((1, 0), (CostumeListService.CountCostume(103), CostumeListService.CountCostume(102)));
    }

    [Fact]
    public void WearingReplacesOnlyThatCharactersCostumesOnTheAnswer()
    {
        using var h = new SessionHarness();
        Costumes();
        CostumeListService.entity = new CostumeList { selectedCostumes = new() { 101, 102, 201 } };
        bool done = false;
        CostumeListService.SetCostume(1, new List<int> { 103 }, () => done = true);
        // Nothing is changed by the call itself. The selection is replaced only once the answer
        // has been handled in Pump.
        Assert.Equal(new[] { 101, 102, 201 }, CostumeListService.selectedCostumes);
        h.Pump(() => done, "the answer");
        // 101 and 102 belong to character 1 and give way to 103, while 201 of character 2 stays.
        // The request carries only the new ids, not the whole selection.
        Assert.Equal(new[] { 103, 201 }, CostumeListService.selectedCostumes);
        var ids = h.Bodies("api/v1/costume/update").Single().GetProperty("costumeIds").EnumerateArray().Select(e => e.GetInt32());
        Assert.Equal(new[] { 103 }, ids);
    }

    [Fact]
    public void AFailedWearingChangesNothing()
    {
        using var h = new SessionHarness();
        Costumes();
        CostumeListService.entity = new CostumeList { selectedCostumes = new() { 101, 201 } };
        h.Server.Handler = c => new FakeGameServer.Answer { Status = 500, Json = "{}" };
        bool done = false;
        CostumeListService.SetCostume(1, new List<int> { 103 }, () => done = true);
        // The error counter is what the test can wait for, since the success callback must not run
        // on a failure.
        h.Pump(() => h.CommonErrors.Count == 1, "the error");
        Assert.False(done);
        Assert.Equal(new[] { 101, 201 }, CostumeListService.selectedCostumes);
    }

    /// <summary>
    /// The last value tells the kinds apart: nicknames lose their marks as soon as the request goes
    /// out, icons and costumes only with the answer.
    /// </summary>
    [Theory]
    [InlineData(Kind.Icon, "api/v1/icon/check", "iconIds", false)]
    [InlineData(Kind.Nickname, "api/v1/nickname/check", "nicknameIds", true)]
    [InlineData(Kind.Costume, "api/v1/costume/check", "costumeIds", false)]
    public void ClearingNewMarks(Kind kind, string path, string key, bool clearedBeforeTheAnswer)
    {
        using var h = new SessionHarness();
        Own(1, 2, 3);
        Lists(kind).fresh.AddRange(new[] { 1, 2, 3 });
        // The server keeps its answer back until Release, so the marks can be checked while the
        // request is under way.
        h.Server.Hold();
        switch (kind)
        {
            case Kind.Icon: ProfileIconListService.DeleteNewIcon(new[] { 3, 1 }); break;
            case Kind.Nickname: NicknameListService.DeleteNewNickname(new List<int> { 3, 1 }); break;
            default: CostumeListService.DeleteNewIcon(new List<int> { 3, 1 }); break;
        }
        h.Pump(() => h.Server.Calls.Length == 1, "the request");
        Assert.Equal(clearedBeforeTheAnswer ? new[] { 2 } : new[] { 1, 2, 3 }, Lists(kind).fresh);
        h.Server.Release();
        h.Pump(() => Lists(kind).fresh.Count == 1, "the answer");
        Assert.Equal(new[] { 2 }, Lists(kind).fresh);
        // Clearing marks leaves ownership alone. The request names the cleared ids in the order
        // given, 3 before 1.
        Assert.Equal(new[] { 1, 2, 3 }, Lists(kind).own);
        var sent = h.Bodies(path).Single().GetProperty(key).EnumerateArray().Select(e => e.GetInt32());
        Assert.Equal(new[] { 3, 1 }, sent);
    }

    /// <summary>
    /// Covers three gaps: no entity, an entity without lists set, and lists that are null. Reads
    /// must give false, empty or 0 instead of throwing.
    /// </summary>
    [Fact]
    public void AMissingRecordIsAnEmptyOne()
    {
        ProfileIconListService.entity = null;
        NicknameListService.entity = new NicknameList();
        CostumeListService.entity = new CostumeList { ownCostumes = null, selectedCostumes = null };
        Assert.False(ProfileIconListService.HasIcon(1));
        Assert.Empty(NicknameListService.newNicknames);
        Assert.Empty(CostumeListService.selectedCostumes);
        Assert.Equal(0, CostumeListService.CountAdditionalAll());
    }
}
