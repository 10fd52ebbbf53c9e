/*
 * Checks the order and the lock states of the character book. The nested Rig fills the static
 * master tables and the farm record, Book() reduces the service's entries to id and lock pairs,
 * and the tests change the farm or the joined events between calls. Tables and records are static,
 * so the Rig empties them again on disposal.
 */
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class CharaBookTests
{
    sealed class Rig : IDisposable
    {
        public Rig()
        {
            ClientRecords.Reset();
            // table order: 1 2 3 4 5; display order by sortOrder, 2 and 4 tie
            MasterDataManager.CharaBook.rows = new[]
            {
                new CharaBook { id = 1, enabled = true, sortOrder = 30, charaType = 1 },
                new CharaBook { id = 2, enabled = true, sortOrder = 10, charaType = 2, charaId = 500 },
                new CharaBook { id = 3, enabled = true, sortOrder = 5, charaType = 3, visitorEventId = 9 },
                new CharaBook { id = 4, enabled = true, sortOrder = 10, charaType = 7 },
                new CharaBook { id = 5, enabled = false, sortOrder = 1, charaType = 1 },
            };
            // Expansion 11 unlocks character 500, the one of book row 2, but the farm owns only
            // 12, so that row starts locked.
            MasterDataManager.Expansion.rows = new[]
            {
                new Expansion { id = 11, unlockChara = 500 },
                new Expansion { id = 12, unlockChara = 0 },
            };
            FarmService.entity = new FarmData { expansion = new() { 12 }, tiles = new() };
        }

        public void Dispose()
        {
            ClientRecords.Reset();
            MasterDataManager.CharaBook.rows = Array.Empty<CharaBook>();
            MasterDataManager.Expansion.rows = Array.Empty<Expansion>();
        }
    }

    static (int id, bool locked)[] Book() => CharaBookService.GetCharaBookData().Select(e => (e.CharaBook.id, e.Locked)).ToArray();

    [Fact]
    public void EntriesComeInSortOrderWithTheirLockStates()
    {
        using var rig = new Rig();
        // Event 4 is not the event 9 that row 3 asks for, so row 3 stays locked. Row 5 is disabled
        // and is left out, although its sortOrder is the lowest.
        CharaBookService.participatedVisitorEvent = new[] { 4 };
        Assert.Equal(new[] { (3, true), (2, true), (4, false), (1, false) }, Book());

        CharaBookService.DEBUG_UNLOCK_ALL = true;
        Assert.All(Book(), e => Assert.False(e.locked));
    }

    [Fact]
    public void AFarmExpansionAndAJoinedVisitorEventUnlockTheirEntriesAtTheNextRequest()
    {
        using var rig = new Rig();
        // before the first login a started event is not remembered
        VisitorEventService.OnEventStart?.Invoke(9);
        Assert.True(Book().Single(e => e.id == 3).locked);

        // An empty array stands for a login without joined events; from here on a started event is
        // remembered, which it was not before.
        CharaBookService.participatedVisitorEvent = Array.Empty<int>();
        FarmService.entity.expansion.Add(11);
        VisitorEventService.OnEventStart?.Invoke(9);
        Assert.Equal(new[] { (3, false), (2, false) }, Book().Where(e => e.id is 2 or 3));

        // a new login replaces the joined events
        CharaBookService.participatedVisitorEvent = null;
        Assert.True(Book().Single(e => e.id == 3).locked);
    }
}
