using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Popup.CharaBook;
using Velmor.Popup.ProductionShorten;
using Velmor.Popup.Purlin;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// The wardrobe from the farmhouse, the character book and the decoration bonus from the HUD in
/// the running game against the local server: a costume set applied and a boost item used are
/// there after a new login, the book opens and the week's bonus shows again.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class WardrobeEndToEndTests : IDisposable
{
    const int CROPS = 92001;

    readonly RoadGame game = new(localBundles: true);

    public WardrobeEndToEndTests()
    {
        // no talks or bonus presentations in the way of the farm (the road game skips the notice page)
        StartupCalls.PlayCharaTalk = _ => Enumerable.Empty<object>().GetEnumerator();
        StartupCalls.ShowLoginBonus = (_, _) => Enumerable.Empty<object>().GetEnumerator();
    }

    public void Dispose() => game.Dispose();

    static void Settle(TitleRig rig)
    {
        var all = NetworkManager.EnsureInstance().WaitAllApi();
        rig.Pump(() => !all.keepWaiting);
        rig.Driver.Step(2);
    }

    /// <summary>A tap in the middle of the decoration's tap shape.</summary>
    static void Tap(TitleRig rig, DecoObject target)
    {
        var shape = target.GetComponentsInChildren<PolygonCollider2D>(true).First(c => c != target.TileCollider);
        var middle = shape.bounds.center;
        var s = FarmManager.FarmCamera.WorldToScreenPoint(new Vector3(middle.X, middle.Y, target.transform.position.Z));
        rig.Driver.Input.PointerDown(-1, s.X, s.Y);
        rig.Driver.Step(rig.Driver.FrameDelta);
        rig.Driver.Input.PointerUp(-1, s.X, s.Y);
        rig.Driver.Step(rig.Driver.FrameDelta);
        rig.Driver.Step(2);
    }

    static PurlinPopup OpenWardrobe(TitleRig rig)
    {
        int farmhouse = MasterDataManager.Setting.GetIntValue("purlin_deco_id");
        var house = FarmManager.PlayerFarm.DecoContoroller.DecoList.First(d => d.DecoId == farmhouse);
        Tap(rig, house);
        var popup = MainScene.GetMainPopupManager().GetPopup<PurlinPopup>();
        Assert.NotNull(popup);
        return popup;
    }

    static T OpenFromHud<T>(TitleRig rig, string button) where T : UiPopupBase
    {
        var b = RoadGame.Find(MainScene.GetMainUi(), button).GetComponentsInChildren<Button>(true).First();
        Assert.True(b.ondraObject.activeInHierarchy, button + " is hidden");
        PlayerRobot.For(rig.Driver).Tap(b);
        rig.Driver.Step(2);
        var popup = MainScene.GetMainPopupManager().GetPopup<T>();
        Assert.NotNull(popup);
        return popup;
    }

    static void CheckBonus(TitleRig rig)
    {
        Assert.True(DecoBonusService.IsDecoBonusActive());
        var bonus = OpenFromHud<DecoBonusPopup>(rig, "DecoBonusButton");
        var items = DecoBonusService.GetBonusItems();
        Assert.NotEmpty(items);
        Assert.Equal(items.Select(i => i.decoId), bonus.decoBonusItemList.scrollList.GetScrollContents<DecoBonusItemData>().Select(d => d.decoId));
        Assert.True(bonus.timeText.timeInWholeSeconds > 0);
        bonus.Close();
        rig.Driver.Step(2);
    }

    [Fact]
    public void ACostumeSetAndABoostItemFromTheWardrobeAreThereAfterANewLoginAndTheBookAndTheBonusOpenFromTheHud()
    {
        var rig = game.Rig;
        var server = game.Server;
        ProductionEndToEndTests.EnterFarm(rig, server);
        // the player owns two of Lio's costumes (the everyday one worn, the festival one new) and two boost items
        game.EditStored(one =>
        {
            one.coreData.lv = 6;
            one.itemList.items[CROPS] = 2;
            one.costumeList = new CostumeList { ownCostumes = new List<int> { 101, 201 }, selectedCostumes = new List<int> { 101 }, newCostumes = new List<int> { 201 } };
        });
        ProductionEndToEndTests.LoginAgain(rig, server);

        // the farmhouse opens the wardrobe: Lio puts on the festival wear instead
        var wardrobe = OpenWardrobe(rig);
        var costumes = wardrobe.costumeItemContent;
        var lio = costumes.CurrentTab().GetContent();
        Assert.Equal(1, lio.characterId);
        var rows = lio.scrollList.GetScrollContentObjList<CostumeIconButton>();
        game.Robot.Tap(rows.First(r => r.buttonData.costumeId == 201).button);
        game.Robot.Tap(rows.First(r => r.buttonData.costumeId == 101).button);
        Assert.True(costumes.applyButton.interactable);
        game.Robot.Tap(costumes.applyButton);
        Settle(rig);
        Assert.Equal(new[] { 201 }, CostumeListService.selectedCostumes);
        Assert.False(costumes.applyButton.interactable);
        // Lio on the farm took the everyday wear off
        var farmLio = FarmManager.PlayerFarm.CharacterMgr.GetCharacter(1);
        Assert.NotNull(farmLio);
        Assert.Equal(201, farmLio.TextureCharacter.CostumeId);

        // the boost-item tab: one harvest boost used through its confirmation
        game.Robot.Tap(wardrobe.GetComponentsInChildren<Toggle>(true).First(t => t.ondraObject.name == "SpecialItemToggle"));
        rig.Driver.Step(2);
        var boost = wardrobe.specialItemContent.specialItemList.scrolList.GetScrollContentObjList<SpecialItemButton>().Single(r => r.itemContentData.itemId == CROPS);
        game.Robot.Tap(boost.useButton);
        rig.Driver.Step(2);
        game.Robot.Tap(MainScene.GetMainPopupManager().GetPopup<UiCheckUseSpecialItemPopup>().button);
        Settle(rig);
        Assert.Equal(1, ItemListService.CountItem(CROPS));
        Assert.True(SpecialItemService.IsUseItem(CROPS, DateTimeUtil.DeviceUnixTime));
        Assert.False(boost.useButton.ondraObject.activeSelf);
        Assert.True(boost.usedText.ondraObject.activeSelf);

        // closing reports the new costume seen
        game.Robot.Tap(wardrobe.closeButton);
        Settle(rig);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<PurlinPopup>());
        Assert.Empty(CostumeListService.newCostumes);

        // the character book and the week's decoration bonus from the HUD
        var book = OpenFromHud<CharaBookPopup>(rig, "CharaBookButton");
        Assert.Equal(MasterDataManager.CharaBook.data.Count, book.toggles.Count);
        Assert.Same(book.toggles[0].data, book.shown);
        book.Close();
        rig.Driver.Step(2);
        CheckBonus(rig);

        ProductionEndToEndTests.LoginAgain(rig, server);
        Assert.Equal(new[] { 201 }, CostumeListService.selectedCostumes);
        Assert.Empty(CostumeListService.newCostumes);
        Assert.Equal(1, ItemListService.CountItem(CROPS));
        Assert.True(SpecialItemService.IsUseItem(CROPS, DateTimeUtil.DeviceUnixTime));
        wardrobe = OpenWardrobe(rig);
        lio = wardrobe.costumeItemContent.CurrentTab().GetContent();
        Assert.Equal(new[] { 201 }, lio.selectedList);
        game.Robot.Tap(wardrobe.closeButton);
        Settle(rig);
        CheckBonus(rig);
        Assert.DoesNotContain(server.Log.Lines, l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.text.Contains("refus", StringComparison.OrdinalIgnoreCase));
    }
}
