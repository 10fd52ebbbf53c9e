/*
 * Builds single widgets and layout helpers in code and checks the text, size, position or sprite
 * that results. The helpers OnLabel, Gauge and Count assemble a widget and wire the fields it
 * needs, and ProbeItem plays the player's holdings. Tests then set values, move the inherited
 * driver's clock or step its frames, and read the outcome back, mostly through Shown. Some
 * behaviour depends on static state such as CoreDataService.entity, SpecialItemService.entity and
 * UiUtil.SafeAreaCorners. The last two are put back in finally blocks so that a failed assertion
 * does not affect other tests.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.MasterData;
using Velmor.ItemType;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

/// <summary>An item type whose held count the test sets, with the refresh listener the count labels use.</summary>
internal sealed class ProbeItem : ItemBase
{
    int having;
    /// <summary>
    /// Null while nobody listens, which is why it is invoked with a null check.
    /// </summary>
    Action listeners;
    /// <summary>
    /// Kept by hand next to the delegate so that a test can see whether a widget has let go of the
    /// item.
    /// </summary>
    public int listenerCount;

    public override Sprite sprite => null;

    public override int havingCount => having;

    /// <summary>
    /// Calls the listeners even when the value is the same, and only after storing it, so they read
    /// the new count.
    /// </summary>
    public void SetHaving(int value)
    {
        having = value;
        listeners?.Invoke();
    }

    /// <summary>
    /// Returns the action that undoes this registration. The caller must keep it and run it once,
    /// since each run lowers the counter.
    /// </summary>
    public override Action AddRefreshLister(Action refresh)
    {
        listeners += refresh;
        listenerCount++;
        return () =>
        {
            listeners -= refresh;
            listenerCount--;
        };
    }
}

/// <summary>The small widgets of the toolkit over the packaged English texts and settings.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class ToolkitWidgetTests : EnglishMasterTests
{

    public ToolkitWidgetTests()
    {
        // The base constructor has already run here, so the driver exists and its clock can be
        // set.
        driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(1_000);
    }

    public override void Dispose()
    {
        ClientRecords.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds one object with a label and a UiText and adds T last, so that T finds both when it
    /// starts up.
    /// </summary>
    static T OnLabel<T>(string text = "designed") where T : OndraBehaviour, new()
    {
        var go = new OndraObject(typeof(T).Name);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        go.AddComponent<Label>().text = text;
        go.AddComponent<UiText>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Reads the label on the widget's own object, so it shows what was drawn and not what the
    /// widget holds in its fields.
    /// </summary>
    static string Shown(Velmor.Engine.Component c) => c.GetComponent<Label>().text;

    // ---------------------------------------------------------------- user ids

    [Theory]
    [InlineData(12, "12")]
    [InlineData(123, "123")]
    [InlineData(1234, "123-4")]
    [InlineData(100001, "100-001")]
    [InlineData(1234567, "123-456-7")]
    [InlineData(123456789, "123-456-789")]
    public void User_ids_show_in_blocks_of_three_from_the_left(int id, string shown)
    {
        var label = OnLabel<UiUserIdText>();
        // Blocks are cut from the left, unlike thousands: 1234567 gives 123, 456 and a lone 7, not
        // 1-234-567.
        label.SetId(id);
        Assert.Equal(shown, Shown(label));
        // The title scene has a formatter of its own, and both must give the same text for an id.
        Assert.Equal(shown, Velmor.Common.TitleScene.UserIdFormat(id));
    }

    [Fact]
    public void The_id_field_keeps_nine_digits_while_typing_and_shows_blocks_after_the_edit()
    {
        var go = new OndraObject("IdField");
        go.AddComponent<RectTransform>();
        var input = go.AddComponent<InputField>();
        var field = go.AddComponent<UiInputUserIdField>();

        // Assigning the text triggers the same change handling as typing, so the field is cut to
        // nine digits at once.
        input.text = "12345678901";
        Assert.Equal("123456789", input.text);
        input.text = "12-3a4";                                     // dividers and other characters go while typing
        Assert.Equal("1234", input.text);

        input.text = "123456789";
        // No real keyboard ends the edit here, so the event is raised by hand with the current
        // text.
        input.onEndEdit.Invoke(input.text);
        Assert.Equal(123456789, field.InputId);
        Assert.Equal("123-456-789", input.text);                   // the rewrite's own echo strips nothing

        // Without its dividers this is 1234567890. The tenth digit is dropped, leaving the nine
        // expected below.
        input.text = "123-456-7890";                               // the next edit strips again
        Assert.Equal("123456789", input.text);

        // An empty field must give id 0 and stay empty, not fail on parsing or show a 0.
        input.text = "";
        input.onEndEdit.Invoke("");
        Assert.Equal(0, field.InputId);
        Assert.Equal("", input.text);
    }

    // ---------------------------------------------------------------- value limits

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Wallet_limits_allow_reaching_the_limit_but_not_passing_it(int add, bool over)
    {
        int coinLimit = MaxDirectory.COIN_UPPER_LIMIT, jewelLimit = MaxDirectory.JEWEL_UPPER_LIMIT;
        // Both holdings sit 9 below their limit. Adding 9 lands exactly on it and is allowed,
        // while adding 10 goes one past and counts as over.
        CoreDataService.entity = new CoreData { coin = coinLimit - 9, jewelFree = jewelLimit - 9, lv = 1 };
        Assert.Equal(over, MaxDirectory.IsCoinLimit(add));
        Assert.Equal(over, MaxDirectory.IsJewelLimit(add));
        Assert.False(MaxDirectory.IsXpLimit(int.MaxValue / 2));    // below the top level XP is never over
    }

    // ---------------------------------------------------------------- gauges and shortening

    static UiGauge Gauge(float width)
    {
        // The mask child stretches over the gauge, and its width is what shows the fill. The
        // gauge's own width is the full measure.
        var rect = UiFactory.CreateRect("Gauge", null, Vector2.Zero, new Vector2(width, 20));
        var mask = UiFactory.CreateStretched("Mask", rect);
        var gauge = rect.ondraObject.AddComponent<UiGauge>();
        gauge.maskImage = mask.ondraObject.AddComponent<Image>();
        return gauge;
    }

    [Theory]
    [InlineData(0.25f, 50f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 200f)]
    public void A_gauge_fills_its_share_of_the_measured_width(float value, float width)
    {
        var gauge = Gauge(200);
        // The value is held between 0 and 1: 0.25 of 200 gives 50, -1 gives 0 and 3 gives the full
        // 200.
        gauge.SetValue(value);
        Assert.Equal(width, gauge.maskImage.rectTransform.rect.width, 3);
    }

    [Fact]
    public void A_countdown_shows_the_time_left_and_the_share_gone_and_calls_back_at_the_end()
    {
        var timeGauge = ToolkitTemplates.FillTimeGauge(new OndraObject("TimeGauge"), new Vector2(200, 40));
        int finished = 0;
        // Set before Init, which draws at once without a frame. At 31 s of a span from 1 s to 61
        // s, 30 s remain and 30/60 = 0.5 has gone.
        driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(31_000);
        timeGauge.Init(1_000, 61_000, () => finished++);
        Assert.Equal("30s", Shown(timeGauge.textTime));
        Assert.Equal(0.5f, timeGauge.uiGauge.value, 3);
        Assert.Equal(0, finished);

        driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(61_000);
        driver.Step(1);
        Assert.Equal("0s", Shown(timeGauge.textTime));
        Assert.Equal(1, finished);
        driver.Step(1);
        Assert.Equal(2, finished);                                 // until the owner stops it
        // The gauge calls back on each frame after the end, so an owner that wants a single call
        // has to stop it like this.
        timeGauge.UpdateDisable();
        driver.Step(1);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void The_shorten_price_follows_the_remaining_time_and_stays_at_zero_once_ended()
    {
        var price = OnLabel<UiItemCount>();
        // Wired before the shorten text is added, because that component writes its price through
        // the count on the same object.
        price.text = price.GetComponent<UiText>();
        var shorten = price.ondraObject.AddComponent<UiTimeShortenText>();
        int perJewel = MasterDataManager.Setting.GetIntValue("jewel_short_sec");
        driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(100_000);

        // Two full units plus one millisecond. Rounding up makes that 3, so a single extra
        // millisecond costs another jewel.
        shorten.EndTime = 100_000 + perJewel * 1000L * 2 + 1;      // just over two jewels' worth
        Assert.Equal("3", Shown(price));
        // This leaves one unit plus about five seconds, which rounds up to 2. Without the five
        // seconds, the small advance of the frame could take it under one unit and show 1.
        driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(100_000 + perJewel * 1000L - 5_000);   // a frame moves the clock on a little
        driver.Step(1);
        Assert.Equal("2", Shown(price));

        driver.DeviceClock = DateTimeOffset.FromUnixTimeMilliseconds(200_000_000);
        driver.Step(1);
        Assert.True(shorten.Ended);
        Assert.Equal("0", Shown(price));
        // The new end lies 100,000 seconds after the current clock, so only the remembered end
        // keeps the price at 0.
        shorten.EndTime = 300_000_000;                             // a later end changes nothing any more
        driver.Step(1);
        Assert.Equal("0", Shown(price));
    }

    /// <summary>
    /// The origin is the middle of the safe area, so its edges are at 640 and 360. Above the object
    /// means 60 + 100/2 = 110. From y 280 that would be 390, so y stops at 360 - 50 = 310 and x
    /// moves aside by 30 + 200/2 = 130, to the right from 0 and to the left from 300. From x 590
    /// the limit is 640 - 100 = 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 110f)]                                 // above its object
    [InlineData(0f, 280f, 130f, 310f)]                             // pulled down to the top edge, moved right of it
    [InlineData(300f, 280f, 170f, 310f)]                           // ... and left of an object on the right
    [InlineData(590f, 0f, 540f, 110f)]                             // kept inside the right edge
    public void A_progress_balloon_stays_in_the_safe_area(float x, float y, float wantX, float wantY)
    {
        // balloon 200 x 100 over an object 60 high and 30 wide; safe area 1280 x 720
        var at = UiProgressArea.Place(new Vector3(x, y, 0), 60, 30, 200, 100, 1280, 720, inScreenFlag: true);
        Assert.Equal(new Vector2(wantX, wantY), at);
    }

    [Fact]
    public void A_factory_products_balloon_shows_half_its_time_while_the_fast_kitchen_runs()
    {
        var item = MasterDataManager.Item.FindById(400000);
        long now = 5_000_000;
        // Taken before the special item is set, so it is the plain time that the halved one is
        // compared with.
        int plain = UiItemInfo.ProductionSeconds(item, now);
        Assert.Equal(DecoBonusService.GetProductionTime(item.time), plain);
        SpecialItemService.entity = new SpecialItemStatusData
        {
            statusList = new Dictionary<int, SpecialItemStatus>
            {
                [92003] = new SpecialItemStatus { itemId = 92003, startTime = now - 1000, endTime = now + 1000 },
            },
        };
        try
        {
            // Whole-number division, so an odd number of seconds rounds down.
            Assert.Equal(plain / 2, UiItemInfo.ProductionSeconds(item, now));
        }
        finally
        {
            SpecialItemService.entity = null;
        }
    }

    // ---------------------------------------------------------------- layout helpers

    [Fact]
    public void Anchor_presets_centres_and_balloons_follow_their_rules()
    {
        var rect = UiFactory.CreateRect("Rect", null, Vector2.Zero, new Vector2(40, 20));
        // The third number, 5, does not appear in the result because an anchored position has only
        // x and y.
        rect.SetAnchor(RectTransformExtensions.AnchorLayout.MiddleCenter, new Vector3(10, 20, 5));
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 20)), (rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition));

        // With the pivot at the top left, the position is that corner. The centre of a 40 by 20
        // rectangle is then 20 to the right and 10 down: (120, 190).
        rect.pivot = new Vector2(0, 1);
        rect.position = new Vector3(100, 200, 0);
        Assert.Equal(new Vector2(120, 190), rect.GetCenterPosition());

        var button = UiFactory.CreateRect("Button", null, Vector2.Zero, new Vector2(100, 40));
        var balloon = UiFactory.CreateRect("Balloon", null, Vector2.Zero, new Vector2(200, 60));
        // A square from -100 to 100, listed from the bottom left by way of the top left, like the
        // corners of a rectangle.
        var safe = new[] { new Vector3(-100, -100, 0), new Vector3(-100, 100, 0), new Vector3(100, 100, 0), new Vector3(100, -100, 0) };
        var before = UiUtil.SafeAreaCorners;
        UiUtil.SafeAreaCorners = () => safe;
        try
        {
            button.position = new Vector3(0, 0, 0);
            // Half the button plus half the balloon is 20 + 30 = 50, so the two touch without
            // overlapping.
            UiUtil.MoveUpOrDownPosition(balloon, button, 0, skipMoveX: false);
            Assert.Equal(new Vector3(0, 50, 0), balloon.position);          // a control at y 0 gets its balloon above

            balloon.position = new Vector3(30, 0, 0);                        // 30 past the right edge
            // The balloon is 200 wide, exactly as wide as the area, so 0 is the only x that fits.
            UiUtil.MoveIntoSafeArea(balloon, skipMoveX: false);
            Assert.Equal(0f, balloon.position.X, 3);
            balloon.position = new Vector3(30, 90, 0);
            // The top edge is at 90 + 30 = 120, which is 20 too high, so y becomes 70. The 30 too
            // far right stays.
            UiUtil.MoveIntoSafeArea(balloon, skipMoveX: true);               // only y is corrected
            Assert.Equal(new Vector3(30, 70, 0), balloon.position);

            // on a screen canvas, whose world space is the screen's pixels, "upper half" is above the screen's middle
            UiUtil.SafeAreaCorners = () => null;
            var canvas = UiFactory.CreateCanvas("Canvas", 0);
            // The canvas takes its place during a frame, so its middle is read only after one.
            driver.Step(1);
            var middle = canvas.transform.position.Y;
            var onScreen = UiFactory.CreateRect("Button", canvas.transform, Vector2.Zero, new Vector2(100, 40));
            var tip = UiFactory.CreateRect("Balloon", canvas.transform, Vector2.Zero, new Vector2(200, 60));
            onScreen.position = new Vector3(300, middle - 200, 0);
            UiUtil.MoveUpOrDownPosition(tip, onScreen, 0, skipMoveX: false);
            // The button is 200 below the middle and the balloon 50 above the button, hence -150.
            // The upper case mirrors this.
            Assert.Equal(middle - 150, tip.position.Y, 2);                   // lower half: above it
            onScreen.position = new Vector3(300, middle + 200, 0);
            UiUtil.MoveUpOrDownPosition(tip, onScreen, 0, skipMoveX: false);
            Assert.Equal(middle + 150, tip.position.Y, 2);                   // upper half: below it
        }
        finally
        {
            UiUtil.SafeAreaCorners = before;
        }
    }

    [Fact]
    public void A_pulse_grows_then_dips_then_returns_and_a_restart_starts_from_the_designed_scale()
    {
        var target = UiFactory.CreateRect("Pulse", null, Vector2.Zero, new Vector2(100, 40));
        var pulse = target.ondraObject.AddComponent<UiScaleTween>();
        pulse.DoScaleTween();
        // Both start outside the range the scale can reach, so the first sample replaces them.
        float peak = 0f, low = 2f;
        for (int i = 0; i < 20; i++)
        {
            driver.Step(1, 0.02f);
            peak = Math.Max(peak, target.localScale.X);
            low = Math.Min(low, target.localScale.X);
            if (i == 8)
            {
                pulse.DoScaleTween();                              // restarted halfway
                // The scale must return at once. A restart from the enlarged size would let
                // repeated taps make the control grow further each time.
                Assert.Equal(Vector3.One, target.localScale);
            }
        }
        // Another 0.6 seconds, enough for the restarted pulse to run out.
        driver.Step(30, 0.02f);
        Assert.Equal(Vector3.One, target.localScale);
        // The upper bound sits just over 1.02, so a restart that built on an already enlarged
        // scale would exceed it.
        Assert.InRange(peak, 1.01f, 1.0201f);
        Assert.InRange(low, 0.989f, 0.999f);
        // The finished tween lets go of its sequence, so null also means that no pulse is running.
        Assert.Null(pulse.sequence);
    }

    // ---------------------------------------------------------------- item counts

    static UiItemCount Count(UiItemCount.TextType type, bool colourWhenShort, OndraObject check = null)
    {
        // The text field is wired by hand here, and the options are set before the first SetCount,
        // which draws with them.
        var count = OnLabel<UiItemCount>();
        count.text = count.GetComponent<UiText>();
        count.textType = type;
        count.changeColorWhenNotEnough = colourWhenShort;
        count.checkImage = check;
        return count;
    }

    [Fact]
    public void A_count_tells_whether_the_player_holds_enough_and_redraws_when_the_holding_changes()
    {
        var item = new ProbeItem();
        item.SetHaving(5);
        var check = new OndraObject("Check");
        var count = Count(UiItemCount.TextType.NORMAL, colourWhenShort: true, check);
        var label = count.GetComponent<Label>();
        var designed = label.color;

        count.SetCount(5, item);
        // Holding exactly the needed number is enough: 5 of 5.
        Assert.True(count.IsEnough);
        Assert.True(check.activeSelf);
        Assert.Equal("5", label.text);
        Assert.Equal(designed, label.color);

        item.SetHaving(4);                                         // the listener redraws
        Assert.False(count.IsEnough);
        Assert.False(check.activeSelf);
        Assert.Equal(Constants.NOT_ENOUGH_COLOR, label.color);

        // A marker text that the widget would never write, so any redraw would show by replacing
        // it.
        label.text = "touched";
        count.SetCount(5);                                         // same count, no new type: no redraw
        Assert.Equal("touched", label.text);

        count.SetFree();                                           // unbinds the type
        Assert.Equal("Free", label.text);
        // The count must have run the action it got on registering. Otherwise the item would keep
        // redrawing a label that now says Free.
        Assert.Equal(0, item.listenerCount);
        item.SetHaving(9);
        Assert.Equal("Free", label.text);
    }

    [Theory]
    [InlineData(false, "12/5")]
    [InlineData(true, "<color=#FFFFFFFF>12</color>/5")]
    public void A_total_count_shows_held_of_needed(bool colourWhenEnough, string shown)
    {
        var item = new ProbeItem();
        item.SetHaving(12);
        var count = Count(UiItemCount.TextType.SHOW_TOTAL, colourWhenShort: true);
        // The colour goes around the held part alone. The divider and the needed number keep the
        // label's colour.
        count.changeColorWhenEnough = colourWhenEnough;
        count.SetCount(5, item);
        Assert.Equal(shown, Shown(count));
    }

    [Fact]
    public void A_times_count_and_a_short_one_use_common_number()
    {
        var item = new ProbeItem();
        var count = Count(UiItemCount.TextType.SHOW_X, colourWhenShort: true);
        // A new ProbeItem holds 0, so 3 is more than the player has and the number gets the
        // warning colour, while the × stays outside it.
        count.SetCount(3, item);
        Assert.Equal("×" + CommonUtil.CreateColorText(Constants.NOT_ENOUGH_COLOR, "3"), Shown(count));
    }

    [Fact]
    public void A_price_button_takes_the_jewel_look_for_jewels_and_its_own_look_back()
    {
        var sm = SpriteManager.Create();
        var button = UiFactory.CreateButton<UiButton>("Price", null, Vector2.Zero, new Vector2(200, 80), Color.white, "", spriteName: "button_green");
        // Remembered before the jewel look is applied, since the button must later return to
        // exactly this sprite.
        var own = ((Image)button.targetGraphic).sprite;
        var jewelLook = button.ondraObject.AddComponent<UiMayUseJewelButtonText>();
        jewelLook.jewelButtonOff = UiFactory.UiSprite("button_blue");
        jewelLook.jewelButtonOn = UiFactory.UiSprite("button_orange");
        var count = Count(UiItemCount.TextType.NORMAL, colourWhenShort: true);
        count.mayUseJewelButtonText = jewelLook;
        // 100 of each kind covers a price of 10, so the colour for a missing amount does not get
        // in the way of the jewel colour.
        CoreDataService.entity = new CoreData { coin = 100, jewelFree = 100 };

        count.SetCount(10, sm.itemJewel);
        Assert.Same(jewelLook.jewelButtonOff, ((Image)button.targetGraphic).sprite);
        Assert.Same(jewelLook.jewelButtonOn, button.spriteState.pressedSprite);
        Assert.Equal(Constants.USE_JEWEL_COLOR, count.GetComponent<Label>().color);   // no label of its own: the count is green
        Assert.Null(jewelLook.SetItemType(sm.itemJewel));                             // the same type changes nothing

        count.SetCount(10, sm.itemCoin);
        // The coin price must bring back the button's own look, including the pressed sprite,
        // which was empty before.
        Assert.Same(own, ((Image)button.targetGraphic).sprite);
        Assert.Null(button.spriteState.pressedSprite);
    }

    [Fact]
    public void A_character_row_has_one_icon_per_id()
    {
        // The icons come from the shared instance, so it has to exist before the row is filled.
        SpriteManager.Create();
        var row = UiFactory.CreateRect("Row", null, Vector2.Zero, new Vector2(300, 60)).ondraObject.AddComponent<UiCharaList>();
        row.SetCharaList(new[] { 1, 2, 3 });
        // Inactive images are counted too, so icons that were only hidden would show up as extras.
        Assert.Equal(3, row.GetComponentsInChildren<Image>(true).Length);
        row.SetCharaList(new[] { 2 });
        // Removed icons leave the hierarchy only with the next frame. Counting earlier could still
        // find the old ones.
        driver.Step(1);
        var left = row.GetComponentsInChildren<Image>(true);
        Assert.Single(left);
        Assert.Equal(SpriteManager.Instance.GetCommonCharacterIconSprite(2), left[0].sprite);
    }
}
