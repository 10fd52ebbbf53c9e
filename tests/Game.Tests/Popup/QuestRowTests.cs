/*
 * Checks the quest popup's rows against quests placed by hand in the static AllQuestService. The
 * first test covers the faces and buttons of five quest states, then changes the quests while the
 * popup is open and reads the rows again. The second follows the video row's entrance animation
 * with fixed time steps. Both take the device time once and set lock times relative to it, and
 * both fill the services before the rig is opened and started.
 */
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Popup.Quest;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Popup;

[Collection(MainCollection.Name)]
public sealed class QuestRowTests
{
    /// <summary>
    /// Item ids that link a quest to the progress calls further down: acquiring an item is meant to
    /// advance the quest that asks for it.
    /// </summary>
    const int Wheat = 100000, Milk = 300000, Bread = 400000;

    [Fact]
    public void EachRowShowsItsQuestsStateAndFollowsProgressAndCancellationWhileOpen()
    {
        using var rig = new MainRig();
        // One reading serves for the whole test, so the locked quest's span from now - 1000 to now
        // + 600000 surely contains the time passed to the progress calls.
        long now = DateTimeUtil.DeviceUnixTime;
        AllQuestService.entity = new QuestList
        {
            questBoxId = 101, boxItems = new List<RecipeCount>(),
            quests = new List<QuestData>
            {
                new() { id = 1010, index = 0, itemId = Wheat, goal = 2, progress = 1 },                                  // on its way
                new() { id = 1020, index = 1, itemId = Milk, goal = 1, progress = 1 },                                   // cleared
                new() { id = 1030, index = 2, itemId = Bread, goal = 1, lockStartTime = now - 1000, lockEndTime = now + 600_000 },   // locked
                new() { id = 8020, index = 3, goal = 1 },                                                               // one-time
                new() { id = 2010, index = 4, goal = 1 },                                                               // to cancel
            },
        };
        rig.OpenAndStart();
        var popup = Assert.IsType<QuestPopup>(MainScene.GetMainPopupManager().ShowQuestPopup());
        Assert.True(rig.Driver.StepUntil(() => popup.Rows.Count() == 5, 60));
        // Looks the row up afresh on each call, so that no check relies on a row object fetched
        // before a change. Single also fails if a quest has no row or two.
        QuestArea Row(int id) => popup.Rows.Single(r => r.service.master.id == id);
        // Reads the object's own switch, not whether its parents are visible, so a button can be
        // judged apart from the face that holds it.
        bool Shown(Velmor.Engine.Component c) => c.ondraObject.activeSelf;

        // (active face, receive, cancel) for each quest; the cleared row comes first
        Assert.Equal(1020, popup.Rows.First().service.master.id);
        // An active row can lack both buttons, as 8020 does. Otherwise progress decides: 1020 has
        // 1 of 1 and can be received, 1010 has 1 of 2 and can be cancelled.
        foreach (var (id, active, receive, cancel) in new[] { (1010, true, false, true), (1020, true, true, false), (1030, false, false, false), (8020, true, false, false), (2010, true, false, true) })
        {
            var row = Row(id);
            Assert.True(active == Shown(row.activeArea), id + " active");
            Assert.True(!active == Shown(row.lockedArea), id + " locked");
            if (!active) continue;
            Assert.True(receive == Shown(row.activeArea.receiveButton), id + " receive");
            Assert.True(cancel == Shown(row.activeArea.cancelButton), id + " cancel");
        }
        Assert.Equal("1/2", Row(1010).activeArea.progressCountTotal.GetComponent<Velmor.Engine.Ui.Label>().text);

        // the wheat that clears the open row turns its cancel button into the receive button
        AllQuestService.ProgressAcquireItem(Wheat, 1, now);
        // The quest stood at 1 of 2, so one more piece reaches the goal. No step is taken in
        // between: the row must change within the progress call.
        Assert.True(Shown(Row(1010).activeArea.receiveButton));
        Assert.False(Shown(Row(1010).activeArea.cancelButton));
        Assert.Equal("2/2", Row(1010).activeArea.progressCountTotal.GetComponent<Velmor.Engine.Ui.Label>().text);
        // a locked place counts nothing
        AllQuestService.ProgressAcquireItem(Bread, 1, now);
        // The locked quest asks for this very item with a goal of 1, so it would be cleared if the
        // lock were ignored.
        Assert.Equal(0, Row(1030).service.progress);

        // cancelling asks first; confirmed, the place locks at once
        Row(2010).activeArea.cancelButton.onClick.Invoke();
        // Exactly one dialog may be open here; Single fails if the cancel button opened none, or
        // if another is still waiting.
        var dialog = rig.Popups.Dialogs.Single(d => !d.isClosed);
        dialog.PressButton();
        Assert.False(Shown(Row(2010).activeArea));
        Assert.True(Shown(Row(2010).lockedArea));
        Assert.True(Row(2010).service.lockEndTime > now);
    }

    [Fact]
    public void TheVideoRowEntersFlatAndTwiceAsWideAndSettlesAtItsOwnSize()
    {
        using var rig = new MainRig();
        long now = DateTimeUtil.DeviceUnixTime;
        RewardVideosService.entity = new RewardVideosData { enabled = true, remainingQuestDailyWatchCount = 2 };
        RewardVideosService._questDailyWatchCount = 2;
        // The video quest is the one with kind 1, and its lock ended just before now, so that it
        // can become available. The ordinary quest beside it gives the popup a normal row too.
        AllQuestService.entity = new QuestList
        {
            questBoxId = 101, boxItems = new List<RecipeCount>(),
            quests = new List<QuestData> { new() { id = 1000, kind = 1, lockEndTime = now - 1 }, new() { id = 1010, index = 0, itemId = Wheat, goal = 2 } },
        };
        try
        {
            rig.OpenAndStart();
            Assert.True(rig.Driver.StepUntil(() => AllQuestService.videoQuestService.IsAvailable, 30));
            var popup = Assert.IsType<QuestPopup>(MainScene.GetMainPopupManager().ShowQuestPopup());
            // The row may still be inactive at this point, so inactive children are searched as
            // well; the wait below then covers its appearance.
            var row = popup.GetComponentInChildren<QuestVideoArea>(true);
            Assert.NotNull(row);
            Assert.True(rig.Driver.StepUntil(() => row.ondraObject.activeInHierarchy, 30));
            var rect = (Velmor.Engine.RectTransform)row.transform;
            var layout = row.GetComponent<Velmor.Engine.Ui.LayoutElement>();
            // Called again because the waiting above may already have used up part of the
            // entrance; the measurements need it to begin here.
            row.UpdateData();
            // at the start: flat, and twice as wide as the row
            Assert.Equal(0f, layout.preferredHeight);
            // Kept before any step, since the width shrinks as the row settles. It is compared at
            // the end: 1200 is twice the final 600.
            float wide = rect.sizeDelta.X;
            rig.Driver.Step(1, 0.1f);
            Assert.InRange(layout.preferredHeight, 1f, 119f);      // half-way through the 0.2 s of its height
            // Six more steps of 0.1 s bring the total to 0.7 s, well past the 0.2 s of the height,
            // and the width must have settled by then too.
            rig.Driver.Step(6, 0.1f);
            Assert.Equal(120f, layout.preferredHeight, 0.5f);
            Assert.Equal(600f, rect.sizeDelta.X, 0.5f);
            Assert.Equal(1200f, wide, 0.5f);
        }
        finally
        {
            // The services are static and outlive the rig, so the records are reset even when an
            // assertion fails; otherwise the next test could start with this video state.
            ClientRecords.Reset();
        }
    }
}

