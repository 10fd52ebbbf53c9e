using System.Numerics;
using System.Text.RegularExpressions;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// A returning player's way from the title's tap to the farm: the chain's steps in their order
/// with the work done beside them, and a first farm frame that already holds the whole saved farm.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class FarmEntryTests
{
    // decorations of both bundles and of one and two tiles: two of the package's, three of the
    // downloaded decoration bundle's (one with a character of its own)
    static readonly int[] Buildings = { 4001000, 4003000, 4007000, 4008000, 4006000 };

    static readonly Regex ProgressLine = new(@"Load Progress:(\d+)%");

    [Fact]
    public void TheTapLeadsThroughTheChainInOrderToAFirstFarmFrameThatHoldsEverySavedBuilding()
    {
        using var game = new RoadGame();
        game.Enter();
        // the saved farm: the starting one and more buildings around where the camera starts
        var placed = FreeSpots(Buildings);
        game.EditStored(one =>
        {
            foreach (var (id, at) in placed)
            {
                one.decoList.ownDecos[id] = 1;
                one.farmData.tiles.Add(new TileData { x = at.x, y = at.y, decoId = id });
            }
        });
        var saved = game.Stored.farmData.tiles.Select(t => (t.decoId, new GridPos(t.x, t.y))).ToList();

        var rig = game.Rig;
        int logFrom = rig.Capture.Entries.Count;
        BlockLayer.LoadTitleScene();
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.isTapArmed);
        game.Robot.TapScreen();

        // frames until the first one that shows the farm: the title's gauge is no longer drawn over it
        bool gaugeSeenOverTheMainScene = false;
        rig.Pump(() =>
        {
            if (rig.ActiveScene != Velmor.Common.StartUp.MainSceneName) return false;
            if (game.Robot.FindDrawn<GaugeProgressBlocker>() != null)
            {
                gaugeSeenOverTheMainScene = true;
                return false;
            }
            return true;
        });
        Assert.True(gaugeSeenOverTheMainScene, "the gauge covers the main scene while its farm is built");
        var farm = FarmManager.PlayerFarm;
        Assert.True(farm.IsBuilt, "the farm is built before it shows");

        // every saved building stands on the farm, and every one in the camera's view is drawn in this frame
        var decos = farm.DecoContoroller.DecoList;
        var camera = FarmManager.FarmCamera;
        var screen = game.Robot.Screen;
        int inView = 0;
        foreach (var (id, at) in saved)
        {
            var deco = decos.FirstOrDefault(d => d && d.DecoId == id && d.GridPosition == at);
            Assert.True(deco != null, "the saved building " + id + " at " + at + " is on the farm at its first frame");
            var p = camera.WorldToScreenPoint(deco.transform.position);
            if (!screen.Contains(new Vector2(p.X, p.Y))) continue;
            inView++;
            Assert.True(game.Robot.FindDrawn<DecoObject>(d => d == deco) != null, "the saved building " + id + " at " + at + " is drawn in the farm's first frame");
        }
        Assert.True(inView >= placed.Count, "the buildings placed around the camera's start are in its view (" + inView + " seen)");

        // the chain's steps in their order, with the work beside them between the right steps
        var lines = rig.Capture.Entries.Skip(logFrom).Select(e => e.Message).ToList();
        var shown = lines.Select(l => ProgressLine.Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        int from60 = shown.IndexOf(60);
        Assert.True(from60 >= 0, "the gauge reaches 60");
        var bundles = Enumerable.Range(81, 3);   // nothing to fetch: one step for each of the three bundles
        Assert.Equal(new[] { 60, 61, 62, 63, 64, 80 }.Concat(bundles).Concat(new[] { 85, 89, 90 }), shown.Skip(from60).TakeWhile(p => p <= 90).Distinct());
        Assert.Equal(shown.OrderBy(p => p), shown);
        Assert.Equal(100, shown.Last());
        int Line(string text) => lines.IndexOf(text) is var i && i >= 0 ? i : throw new Xunit.Sdk.XunitException("not logged: " + text);
        // the main scene wakes as its load completes; its farm is ready frames later
        var order = new[] { "Login isSuccess: True", "Download isSuccess: True", "MainScene Init", "changeSceneOpe completed", "FarmManager OnInitialized" };
        Assert.Equal(order, order.OrderBy(Line));
        // collections held while the farm was built are let go once it is ready
        Assert.False(CollectionHold.Held);
    }

    /// <summary>Free spots on open land around the camera's starting tile, one for each decoration, apart from each other and from what stands there.</summary>
    static List<(int id, GridPos at)> FreeSpots(int[] ids)
    {
        var taken = new HashSet<GridPos>();
        void Take(GridPos at, int size)
        {
            for (int x = -1; x <= size; x++)
            for (int y = -1; y <= size; y++)
                taken.Add(at + new GridPos(x, y));
        }
        foreach (var t in FarmService.tileData)
            Take(new GridPos(t.x, t.y), MasterDataManager.Deco.FindById(t.decoId)?.size ?? 1);
        var spots = new List<(int, GridPos)>();
        foreach (var id in ids)
        {
            int size = MasterDataManager.Deco.FindById(id).size;
            var at = Spiral(new GridPos(47, 47)).First(g => Enumerable.Range(0, size).All(x => Enumerable.Range(0, size).All(y =>
            {
                var tile = g + new GridPos(x, y);
                return !taken.Contains(tile) && FarmManager.IsExpandedGrid(tile);
            })));
            Take(at, size);
            spots.Add((id, at));
        }
        return spots;
    }

    static IEnumerable<GridPos> Spiral(GridPos centre)
    {
        for (int r = 0; r < 12; r++)
        for (int dx = -r; dx <= r; dx++)
        for (int dy = -r; dy <= r; dy++)
            if (Math.Max(Math.Abs(dx), Math.Abs(dy)) == r) yield return centre + new GridPos(dx, dy);
    }
}
