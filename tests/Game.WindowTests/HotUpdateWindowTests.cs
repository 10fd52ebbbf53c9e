using Qz.Hotfix;
using Qz.Loader;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Popup.Warehouse;
using Velmor.Testing;
using Velmor.UserData;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// Hot update as a player meets it in the real window: the local server serves a package signed by
/// the packing tool, the boot loader downloads and installs it as the game starts, and the player
/// reads what it changed on the warehouse's labels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HotUpdateWindowTests
{
    // a package that replaces nothing: the game's own rules
    const string Nothing = "namespace Hot { public static class Nothing { } }";

    // the shared capacity rule: every warehouse level holds twice as much (the in-process server's rule too)
    const string DoubleCapacity = @"
namespace Hot
{
    public static class Warehouse
    {
        public static PatchRecord own;

        [PatchEntry(""Velmor.Rules.Stock"", ""__Hotfix_WarehouseCapacity"", RecordField = ""own"")]
        public static int WarehouseCapacity(int initial, IEnumerable<Velmor.Master.Warehouse> levels, int id) =>
            2 * (int)own.Invoke(null, initial, levels, id);
    }
}";

    // one closed form of a generic class: the warehouse table's row look-up says each level adds 1000
    const string BigLevels = @"
namespace Hot
{
    public static class Levels
    {
        public static PatchRecord own;

        [PatchEntry(""Velmor.Master.IdDataManager&Velmor.Master.Warehouse"", ""__Hotfix_FindById"", RecordField = ""own"")]
        public static object FindById(List<object> call)
        {
            var row = (Velmor.Master.Warehouse)own.Invoke(call[0], call[1]);
            return row == null ? null : new Velmor.Master.Warehouse { id = row.id, enabled = row.enabled, requiredItemNum = row.requiredItemNum, capacity = 1000 };
        }
    }
}";

    readonly ITestOutputHelper output;

    public HotUpdateWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Opens the warehouse from the HUD, reads its "Stored n/capacity" line and closes it by its close button.</summary>
    string ReadWarehouse(GameSession s, string shot)
    {
        var robot = s.Robot;
        robot.TapWidget("WarehouseButton");
        robot.WaitShown<WarehousePopup>();
        robot.ReadHelp(onlyIfShown: true);
        var line = robot.WaitToSee(r => r.FindText("Stored", partial: true), "the warehouse's stock line");
        output.WriteLine("screenshot: " + s.Capture(shot).Path);
        robot.TapClose();
        robot.WaitUntil(() => robot.Shown<WarehousePopup>() == null, "the warehouse closed");
        return line.Text;
    }

    static int Capacity(string stockLine) => int.Parse(stockLine.Substring(stockLine.LastIndexOf('/') + 1));

    [WindowFact]
    public void A_served_patch_changes_the_warehouse_capacity_on_screen_and_a_tampered_one_is_refused_with_it_kept()
    {
        var key = HotUpdateRig.NewKey();
        try
        {
            using var s = GameSession.Open(served: HotUpdateRig.Pack(Nothing, key), patchLayer: new KeyedLayer(HotUpdateRig.PublicOf(key)));
            Assert.NotNull(s);
            int own = Capacity(ReadWarehouse(s, "hot_update_own_capacity"));
            Assert.Equal(WarehouseService.ItemCapacity, own);

            var doubled = HotUpdateRig.Pack(DoubleCapacity, key);
            s.StartAgainServing(doubled);
            Assert.True(hotMgr.LastResult.Installed == 1, hotMgr.LastResult.Message);
            var patched = ReadWarehouse(s, "hot_update_doubled_capacity");
            Assert.Equal(2 * own, Capacity(patched));

            // one bit changed after signing: the loader refuses it and starts the package it kept
            var refusals = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (message.Contains("was refused", StringComparison.Ordinal)) lock (refusals) refusals.Add(message);
            }
            Log.MessageReceived += OnLog;
            try
            {
                s.StartAgainServing(HotUpdateRig.Tampered(doubled), () =>
                {
                    // the player reads the loader's notice of the refused update before the game goes on
                    Qz.Loader.Loader loader = null;
                    s.Run(() => (loader = EngineObject.FindObjectOfType<Qz.Loader.Loader>()) != null && loader.notice_text.ondraObject.activeSelf);
                    s.Frames(2);
                    output.WriteLine("screenshot: " + s.Capture("hot_update_tampered_notice").Path);
                    Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText(LoaderFunc.NoticeUpdate), loader.notice_text.text);
                });
            }
            finally
            {
                Log.MessageReceived -= OnLog;
            }
            Assert.Contains(refusals, r => r.Contains("signature", StringComparison.Ordinal));
            Assert.True(hotMgr.LastResult.Installed == 1, hotMgr.LastResult.Message);
            Assert.Equal(patched, ReadWarehouse(s, "hot_update_tampered_refused"));
            Assert.True(MainScene.Instance != null && MainScene.Instance.Farm.IsReady, "the game stopped after the refusal");
        }
        finally
        {
            hotMgr.ReleaseAll();
        }
    }

    [WindowFact]
    public void A_served_patch_replaces_a_member_of_one_closed_form_of_a_generic_class()
    {
        var key = HotUpdateRig.NewKey();
        try
        {
            using var s = GameSession.Open(served: HotUpdateRig.Pack(BigLevels, key), patchLayer: new KeyedLayer(HotUpdateRig.PublicOf(key)));
            Assert.NotNull(s);
            Assert.True(hotMgr.LastResult.Installed == 1, hotMgr.LastResult.Message);
            var robot = s.Robot;
            robot.TapWidget("WarehouseButton");
            robot.WaitShown<WarehousePopup>();
            robot.ReadHelp(onlyIfShown: true);
            robot.Tap(robot.Find(s.Routing.GetPopup<WarehousePopup>().expandButton));
            robot.WaitShown<WarehouseExpandPopup>();
            int capacity = WarehouseService.ItemCapacity;
            var line = robot.WaitToSee(r => r.FindText(capacity + " → ", partial: true), "the expansion's capacity line");
            output.WriteLine("screenshot: " + s.Capture("hot_update_generic_level").Path);
            Assert.Equal(WarehouseExpandPopup.CapacityText(capacity, 1000).Replace(" ", ""), line.Text);
            // another closed form of the same class keeps its own look-up
            var anim = Velmor.Master.MasterDataManager.AnimSpeed.data.Values.First();
            Assert.Same(anim, Velmor.Master.MasterDataManager.AnimSpeed.FindById(anim.id));
        }
        finally
        {
            hotMgr.ReleaseAll();
        }
    }
}
