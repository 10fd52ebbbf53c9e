/*
 * Opens the wardrobe, character book and decoration bonus popups in a real window and judges them
 * by their captured pixels as well as by their live objects. Each test plants records in static
 * services before it creates the popup that shows them, then steps the window before each capture
 * so that the picture follows the change. Probe points are offsets from 640, 360, with larger y
 * further up: the bonus list's first row is probed at 360 + 30 and its second at 360 - 72.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.CharaBook;
using Velmor.Popup.ProductionShorten;
using Velmor.Popup.Purlin;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.WindowTests;

/// <summary>The wardrobe's two tabs and its use confirmation, the character book and the decoration bonus drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class WardrobeWindowTests
{
    /// <summary>
    /// Green must lead both other channels by more than 0.1, so white and grey fail, and so does
    /// yellow, whose red is as strong as its green.
    /// </summary>
    static bool Greenish(Color c) => c.g > c.r + 0.1f && c.g > c.b + 0.1f;
    /// <summary>Some green in a box around the point (a tick mark is green around a white stroke).</summary>
    static bool GreenAround(Shot shot, int x, int y, int half = 14)
    {
        // Sampling each second pixel reads at most 15 x 15 points for the default half of 14, and
        // stops at the first green one.
        for (int dy = -half; dy <= half; dy += 2)
            for (int dx = -half; dx <= half; dx += 2)
                if (Greenish(shot.At(x + dx, y + dy))) return true;
        return false;
    }

    /// <summary>
    /// The blue limit rejects white, and the red minimum rejects pure green.
    /// </summary>
    static bool Yellowish(Color c) => c.r > 0.75f && c.g > 0.55f && c.b < 0.5f;

    [WindowFact]
    public void The_wardrobe_its_boost_items_and_the_use_confirmation_are_drawn()
    {
        // the downloaded bundles too: costume pictures and the character's figure
        AssetBundleManager.useLocalFile = true;
        using var w = new GameWindow();
        long now = DateTimeUtil.DeviceUnixTime;
        // 101 and 102 are worn, while 201 is owned but not worn, so tapping it below leaves a
        // change to apply.
        CostumeListService.entity = new CostumeList
        {
            ownCostumes = new List<int> { 101, 201, 301, 102 },
            selectedCostumes = new List<int> { 101, 102 },
            newCostumes = new List<int> { 301 },
        };
        // Both items are owned, but only 92003 gets a running status, from a minute ago to half an
        // hour ahead; 92001 stays free to be used.
        ItemListService.entity = new ItemList { items = new Dictionary<int, int> { [92001] = 2, [92003] = 1 } };
        SpecialItemService.entity = new SpecialItemStatusData
        {
            statusList = new Dictionary<int, SpecialItemStatus> { [92003] = new() { itemId = 92003, startTime = now - 60_000, endTime = now + 1_800_000 } },
        };
        try
        {
            var popup = w.Popups.CreatePopup<PurlinPopup>(WardrobeTemplates.Get(PurlinPopup.TEMPLATE));
            w.Step(3);
            var lio = popup.costumeItemContent.Tabs().First().GetContent();
            lio.scrollList.GetScrollContentObjList<CostumeIconButton>().First(r => r.buttonData.costumeId == 201).OnClick();
            w.Step(3);
            var shot = w.Capture("wardrobe_costumes");
            // worn costume on yellow, the apply button green (a pending tick), the costumes drawn
            Assert.True(Yellowish(shot.At(640 - 185, 360 + 70)), "worn costume " + shot.At(640 - 185, 360 + 70));
            // Guards the check above: a panel yellow all over would pass that one but fail here.
            Assert.False(Yellowish(shot.At(640 - 49, 360 + 70)), "a costume not worn on yellow");
            Assert.NotNull(popup.costumeItemContent.Figure);
            // The figure wears the tapped costume although 201 is not among the selected ones.
            Assert.Equal(201, popup.costumeItemContent.Figure.CostumeId);
            Assert.True(Greenish(shot.At(640 + 140 - 90, 360 - 268)), "apply button " + shot.At(640 + 140 - 90, 360 - 268));
            Assert.True(shot.Colours(640 - 210, 360 + 124 - 120, 640 + 200, 360 + 124) > 20, "no costume pictures");
            Assert.True(shot.Colours(640 - 460, 360 - 100, 640 - 290, 360 + 100) > 10, "no character figure");

            // Passing true includes inactive objects in the search; setting isOn switches the tab
            // without a pointer tap.
            popup.GetComponentsInChildren<Toggle>(true).First(t => t.ondraObject.name == "SpecialItemToggle").isOn = true;
            w.Step(3);
            shot = w.Capture("wardrobe_boost_items");
            Assert.True(shot.Colours(640 - 480, 360 + 150, 640 + 480, 360 + 250) > 20, "no first row");
            var rows = popup.specialItemContent.specialItemList.scrolList.GetScrollContentObjList<SpecialItemButton>();
            // Single also fails the test if an item has no row or more than one.
            Assert.True(rows.Single(r => r.itemContentData.itemId == 92003).usedText.ondraObject.activeSelf);

            rows.Single(r => r.itemContentData.itemId == 92001).OnClick();
            w.Step(3);
            shot = w.Capture("use_boost_item");
            Assert.NotNull(w.Popups.GetPopup<UiCheckUseSpecialItemPopup>());
            Assert.True(Greenish(shot.At(640 - 100, 360 - 130)), "use button " + shot.At(640 - 100, 360 - 130));
            Assert.True(shot.Colours(640 - 90, 360 - 55, 640 + 10, 360 + 35) > 10, "no item picture");
        }
        finally
        {
            // Runs even when an assertion throws, since these statics outlive the window and would
            // leak into later tests.
            AssetBundleManager.useLocalFile = false;
            CostumeListService.entity = null;
            SpecialItemService.entity = null;
        }
    }

    [WindowFact]
    public void The_character_book_and_the_decoration_bonus_are_drawn()
    {
        using var w = new GameWindow();
        long now = DateTimeUtil.DeviceUnixTime;
        var book = w.Popups.CreatePopup<CharaBookPopup>(CharaBookTemplates.Get(CharaBookPopup.TEMPLATE));
        w.Step(3);
        var shot = w.Capture("chara_book");
        Assert.True(shot.Colours(640 - 440, 360 - 280, 640 - 120, 360 + 70) > 20, "no book picture");
        Assert.True(shot.Colours(640 - 490, 360 + 140, 640 + 490, 360 + 240) > 20, "no toggles");
        // The locked entry is probed in the same rectangle as before, but a silhouette has few
        // colours, hence the limit of 3 instead of 20.
        book.toggles.First(t => t.data.Locked).toggle.isOn = true;
        w.Step(3);
        shot = w.Capture("chara_book_locked");
        Assert.True(shot.Colours(640 - 440, 360 - 280, 640 - 120, 360 + 70) > 3, "no silhouette");
        book.Close();
        w.Step(2);

        DecoBonusService.entity = new DecoBonusData
        {
            decoBonusBase = new DecoBonusBase { id = 2, startTime = now - 60_000, endTime = now + 3 * 86_400_000L },
            items = new List<Velmor.UserData.DecoBonusItem> { new() { decoId = 4002000, ratio = 10 }, new() { decoId = 4100000, ratio = 15 }, new() { decoId = 4100200, ratio = 5 } },
        };
        // Only 4100000, second in the bonus list, is owned, so the mark belongs on the second row
        // alone.
        DecoListService.entity = new DecoList { ownDecos = new Dictionary<int, int> { [4100000] = 1 } };
        try
        {
            w.Popups.CreatePopup<DecoBonusPopup>(DecoBonusTemplates.Get(DecoBonusPopup.TEMPLATE));
            w.Step(3);
            shot = w.Capture("deco_bonus");
            // the second row carries the owned mark, the first not
            Assert.True(GreenAround(shot, 640 + 305, 360 - 72), "no owned mark");
            // The boxes span y 274 to 302 and 376 to 404, so the second row's mark cannot be
            // picked up here.
            Assert.False(GreenAround(shot, 640 + 305, 360 + 30), "a mark on a decoration not owned");
            Assert.True(shot.Colours(640 - 370, 360 + 114, 640 + 370, 360 + 186) > 10, "no total and time");
        }
        finally
        {
            ClientRecords.Reset();
            DecoListService.entity = null;
        }
    }
}
