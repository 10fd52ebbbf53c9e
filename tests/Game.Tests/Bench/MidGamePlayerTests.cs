using Velmor.Bench;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.LocalServer;
using Velmor.LocalServer.Tools;
using Velmor.Master;
using Velmor.Platform.Desktop;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Bench;

/// <summary>
/// The benchmark's mid-game player, made by playing the level curve on a clock the tool moves,
/// is a farm the game's server takes as its own: a fresh server on the same data folder logs the
/// device's account in and hands over records at the top level with the decorations asked for,
/// every object on open land and on no other, the station built, fields growing and ripe.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class MidGamePlayerTests
{
    [Fact]
    public void The_played_mid_game_farm_is_loaded_by_a_fresh_server_at_the_top_level_with_its_decorations()
    {
        const int Decorations = 60;
        var folder = Path.Combine(Path.GetTempPath(), "velmor-mid-game", Guid.NewGuid().ToString("N"));
        var start = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);
        var end = start.AddDays(20);
        var clock = new BenchClock(start);
        try
        {
            var made = MidGamePlayer.Make(folder, Decorations, 3, clock, end);
            Assert.Equal(end, clock.Now);

            // the device's account, as the game reads it from its preference store
            string account, token;
            using (var device = HeadlessDriver.Start(end))
            {
                device.PersistentFolder = folder;
                account = DesktopKestrinAccount.Current.GetOrCreateAccountId();
                token = DesktopKestrinAccount.Current.IssueToken();
            }
            MasterDataManager.LoadAllFromJson();
            int top = MasterDataManager.Level.data.Values.Where(l => l != null && l.enabled).Max(l => l.id);

            using var server = GameServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(folder, "LocalServer"), Clock = clock })
                .GetAwaiter().GetResult();
            using var client = new RawClient(server.BaseUrl, clock: clock);
            var failed = client.Login(account, Kestrin.KSSDK_Mgr.PROVIDER_ID, DesktopKestrinAccount.ChannelId, token).GetAwaiter().GetResult();
            Assert.True(failed == null, "the login of the made player failed: " + failed?.Status + " " + failed?.ErrorCode);
            Assert.Equal(made.UserId, client.UserId);

            var one = client.UserData1;
            Assert.Equal(top, one.coreData.lv);
            Assert.True(one.coreData.coin >= 0);
            var tiles = one.farmData.tiles;
            int decorations = tiles.Count(t => t.facilityId == 0 && MasterDataManager.Deco.FindById(t.decoId)?.facilityType == 0);
            Assert.InRange(decorations, Decorations, Decorations + 10);
            Assert.Equal(made.Decorations, decorations);
            foreach (var tile in tiles)
            {
                var deco = MasterDataManager.Deco.FindById(tile.decoId);
                Assert.True(deco != null, "tile " + tile.x + "," + tile.y + " holds an unknown decoration " + tile.decoId);
                Assert.True(FarmTiles.OnOpenLand(FarmTiles.SizeOf(deco), tile.x, tile.y, one.farmData.expansion.Contains, MasterDataManager.Expansion.ContainsId),
                    deco.id + " at " + tile.x + "," + tile.y + " stands off the open land");
                var stands = FarmTiles.CanStand(tiles, MasterDataManager.Deco.FindById, deco, tile.x, tile.y, tile);
                Assert.True(stands.IsOk, deco.id + " at " + tile.x + "," + tile.y + ": " + stands.Reason);
                Assert.True(FarmTiles.Owned(one.decoList, tile.decoId) >= FarmTiles.Placed(tiles, tile.decoId), "more of " + tile.decoId + " placed than owned");
            }

            // a farm at work: the station with its trains, fields growing beside ripe ones, every pen and factory built
            Assert.True(one.stationData?.trains?.Count > 0, "no train");
            long now = end.ToUnixTimeMilliseconds();
            var fields = one.facilityList.facilities.Where(f => MasterDataManager.Facility.FindById(f.Key)?.type == 1).Select(f => f.Value).ToList();
            Assert.Contains(fields, f => f.cropId > 0 && f.cropEndTime > now);
            Assert.All(one.facilityList.facilities.Where(f => MasterDataManager.Facility.FindById(f.Key)?.type != 1),
                f => Assert.True(f.Value.buildCompleted || f.Value.buildEndTime > now, "building " + f.Key + " stands unfinished"));
            server.Dispose();

            // the returning player's farm built from those records: its characters come out and walk among the decorations
            using var rig = new Farm.FarmRig(edit: start =>
            {
                start.coreData = one.coreData;
                start.farmData = one.farmData;
                start.facilityList = one.facilityList;
                start.decoList = one.decoList;
                start.stationData = one.stationData;
                start.itemList = one.itemList;
            });
            var walkers = rig.Farm.CharacterMgr.GetCharacterList().Where(c => c.IsUnlock()).ToList();
            // the farm's first characters, the one each opened block brings and the one of each decoration that brings one
            var first = MasterDataManager.Chara.data.Values.Where(c => c.beginning).Select(c => c.id).ToList();
            var expected = first
                .Concat(one.farmData.expansion.Select(b => MasterDataManager.Expansion.FindById(b)?.unlockChara ?? 0).Where(c => c > 0))
                .Concat(tiles.Select(t => MasterDataManager.Deco.FindById(t.decoId)?.farmCharaId ?? 0).Where(c => c > 0)).Distinct().ToList();
            Assert.All(expected, id => Assert.Contains(walkers, c => c.CharacterId == id));
            // the play opened its land towards a character waiting in a closed block, or bought one with its jewels
            Assert.True(expected.Count > first.Count, "only the first characters walk: " + string.Join(", ", walkers.Select(c => c.CharacterId)));
            var from = walkers.ToDictionary(c => c, c => c.GridPosition);
            var moved = new HashSet<Velmor.Main.Farm.Character>();
            for (int frame = 0; frame < 64 * 30 && moved.Count < walkers.Count; frame++)
            {
                rig.Step();
                foreach (var c in walkers) if (c.GridPosition != from[c]) moved.Add(c);
            }
            Assert.True(moved.Count * 2 >= walkers.Count, moved.Count + " of " + walkers.Count + " characters walked in 30 s: "
                + string.Join(", ", walkers.Where(c => !moved.Contains(c)).Select(c => c.CharacterId + " at " + c.GridPosition + " " + c.State)));
            Assert.All(walkers, c => Assert.True(c.IsShown, "character " + c.CharacterId + " is hidden"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
