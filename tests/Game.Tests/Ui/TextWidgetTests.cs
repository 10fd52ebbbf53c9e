/*
 * Checks what the text and gauge widgets write to their labels, colours and sizes. Widgets that
 * need texts or settings are tested on top of the English master data, whose base class also
 * supplies the driver; the plain ones start a driver of their own. Widget attaches the component
 * under test to a label with a known text, and Shown reads that label back. Several tests change
 * static services, so Dispose puts those back for the tests that follow. Where a component reads
 * its fields on activation, the object is built inactive and switched on last.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

/// <summary>The text widgets over the packaged English texts.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class TextWidgetTests : EnglishMasterTests
{
    /// <summary>
    /// A field initialiser runs before any constructor body, so this holds the value from before
    /// the constructor sets it to true.
    /// </summary>
    readonly bool jewelShopWasEnabled = JewelShopService.IsEnabled;

    public TextWidgetTests()
    {
        // a store that can sell, whatever an earlier test left
        JewelShopService.IsEnabled = true;
    }

    /// <summary>
    /// These services are static and outlive the test instance, so values left here would leak into
    /// other tests. The base class, which was set up first, is taken down last.
    /// </summary>
    public override void Dispose()
    {
        ClientRecords.Reset();
        JewelShopService.IsEnabled = jewelShopWasEnabled;
        CoreDataService.entity = null;
        base.Dispose();
    }

    /// <summary>
    /// The label and UiText are added before the widget, so they are present when it is. The
    /// starting text acts as a marker: a label that still reads "designed" has not been written to
    /// by the widget.
    /// </summary>
    static T Widget<T>(string labelText = "designed") where T : OndraBehaviour, new()
    {
        var go = new OndraObject(typeof(T).Name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Label>().text = labelText;
        go.AddComponent<UiText>();
        return go.AddComponent<T>();
    }

    static string Shown(OndraBehaviour w) => w.GetComponent<Label>().text;

    /// <summary>
    /// Seconds are rounded up first: 0.2 becomes 1 and 59.2 becomes 60, which is already a minute.
    /// The largest unit that fits then selects the format, and the variant ending in _s is used
    /// when the next unit is zero, so 3600 gives "1h" but 3660 gives "1h 01m". Rounding up moves
    /// negatives towards zero, from -5.5 to -5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "common_time_format_secs", "1s")]
    [InlineData(59.2f, "common_time_format_mins_s", "1m")]
    [InlineData(125f, "common_time_format_mins", "2m 05s")]
    [InlineData(3600f, "common_time_format_hours_s", "1h")]
    [InlineData(3660f, "common_time_format_hours", "1h 01m")]
    [InlineData(3900f, "common_time_format_hours", "1h 05m")]
    [InlineData(86400f, "common_time_format_days_s", "1d")]
    [InlineData(90000f, "common_time_format_days", "1d 1h")]
    [InlineData(-5.5f, "common_time_format_secs", "-5s")]
    public void Durations_pick_their_format_by_the_largest_unit_and_the_next_one(float seconds, string key, string shown)
    {
        var time = Widget<UiTextTime>();
        time.SetTimeAmount(seconds);
        Assert.Equal(key, time.currentFormatKey);
        Assert.Equal(shown, Shown(time));
    }

    [Fact]
    public void A_duration_redraws_only_when_its_whole_seconds_change()
    {
        var time = Widget<UiTextTime>();
        time.SetTimeAmount(0f);                                    // the stored value starts at 0
        Assert.Equal("designed", Shown(time));
        time.SetTimeAmount(9.3f);
        Assert.Equal("10s", Shown(time));
        // Overwriting the label from outside makes a redraw visible: the text survives only if the
        // widget leaves the label alone.
        time.GetComponent<Label>().text = "touched";
        time.SetTimeAmount(9.9f);                                  // still 10 once rounded up
        Assert.Equal("touched", Shown(time));
        time.SetTimeAmount(8.5f);
        Assert.Equal("9s", Shown(time));
    }

    [Fact]
    public void Extra_tokens_of_a_format_are_replaced_by_their_localised_texts()
    {
        var go = new OndraObject("Time");
        // The pair has to be in the list before the object becomes active, because its localised
        // text is looked up on activation.
        go.SetActive(false);
        go.AddComponent<Label>();
        go.AddComponent<UiText>();
        var time = go.AddComponent<UiTextTime>();
        time.tokenTextPairs.Add(new UiTextTime.TokenTextPair { token = "s", localizeKey = "common_coin" });
        go.SetActive(true);
        Assert.Equal("Coins", time.tokenTextPairs[0].text);
        // Both letters of the format "{s}s" are replaced by "Coins", the one inside the braces
        // too. No placeholder is left for the time, so the 3 appears nowhere.
        time.SetTimeAmount(3);
        Assert.Equal("{Coins}Coins", Shown(time));                 // the pair's token went first: "{s}s" lost both "s"
        Assert.All(time.activeTimeTokens, Assert.False);
    }

    [Fact]
    public void A_count_out_of_a_total_colours_a_shortfall_and_fills_its_gauge()
    {
        var count = Widget<UiTextCountTotal>();
        count.changeColorWhenNotEnough = true;
        count.gauge = GaugeOfWidth(200).gauge;
        // Three of five is a shortfall, so only the count is coloured, and the gauge stands at 3 /
        // 5 = 0.6.
        count.SetCountTotal(3, 5);
        Assert.Equal(CommonUtil.CreateNotEnoughColorText("3") + "/5", Shown(count));
        // The literal pins the exact tag and colour, which the comparison through the helper would
        // not notice changing.
        Assert.Equal("<color=#C71F14FF>3</color>/5", Shown(count));
        Assert.Equal(0.6f, count.gauge.value, 4);

        // With a total of zero nothing is missing, so the count stays plain, and the gauge reads 0
        // where a division would have no usable result.
        count.SetCountTotal(5, 0);
        Assert.Equal("5/0", Shown(count));
        Assert.Equal(0f, count.gauge.value);

        // Total and count can be set separately, and the text is built from the latest of both.
        count.SetTotal(4);
        count.SetCount(2.9f);                                      // truncated, and short
        Assert.Equal("<color=#C71F14FF>2</color>/4", Shown(count));
        // The flag is followed by a new count before the text is checked, so the redraw is what
        // drops the colour.
        count.changeColorWhenNotEnough = false;
        count.SetCount(1f);
        Assert.Equal("1/4", Shown(count));
        Assert.Equal(0.25f, count.gauge.value, 4);
    }

    [Fact]
    public void A_bonus_number_adds_the_campaign_share_in_the_bonus_colour_and_gives_the_colour_back_after()
    {
        var designed = new Color(0.2f, 0.2f, 0.2f, 1f);
        var bonus = Widget<UiTextBonusNumber>();
        bonus.GetComponent<Label>().color = designed;
        bonus.bonusNumberType = BonusNumberType.ORDER_COIN;
        BonusCampaignService.CurrentBonusType = 2;                  // half as many coins again
        // Half again of 101 is 151.5, and the fraction is dropped.
        bonus.SetNumber(101);
        Assert.Equal("151", Shown(bonus));
        Assert.Equal(Constants.BONUS_CAMPAIGN_COLOR, bonus.GetComponent<Label>().color);

        // Only the campaign changes here, with no new SetNumber: the widget redraws by itself and
        // returns to the colour the label had before the bonus.
        BonusCampaignService.CurrentBonusType = 0;
        Assert.Equal("101", Shown(bonus));
        Assert.Equal(designed, bonus.GetComponent<Label>().color);

        // The widget's bonus type decides which campaign counts for it; an XP number of 7 doubles
        // to 14 under campaign 3.
        var xp = Widget<UiTextBonusNumber>();
        xp.bonusNumberType = BonusNumberType.ORDER_XP;
        xp.SetNumber(7);
        BonusCampaignService.CurrentBonusType = 3;                  // twice the XP
        Assert.Equal("14", Shown(xp));

        // The label is fetched first, so that its text can still be read once its object is gone.
        var label = xp.GetComponent<Label>();
        EngineObject.Destroy(xp.ondraObject);
        // A frame is stepped so that the destruction has taken effect before the campaign changes;
        // a widget still listening would then write 7.
        driver.Step(1);
        BonusCampaignService.CurrentBonusType = 0;                 // a destroyed label no longer listens
        Assert.Equal("14", label.text);
    }

    /// <summary>
    /// The cap itself is shown without a plus, one more gives the cap with a plus, and a negative
    /// number is shown as 0.
    /// </summary>
    [Theory]
    [InlineData(99_999_999, "99999999")]
    [InlineData(100_000_000, "99999999+")]
    [InlineData(-3, "0")]
    public void Counter_digits_cap_at_the_setting_with_a_plus(int number, string shown)
    {
        var digits = Widget<StatusNumText>();
        digits.Init(number, "coin_upper_limit");
        Assert.Equal(99_999_999, digits.maxNumber);
        Assert.Equal(shown, Shown(digits));
    }

    [Fact]
    public void Counter_digits_count_a_gain_up_in_about_half_a_second_and_show_a_loss_at_once()
    {
        var digits = Widget<StatusNumText>();
        digits.Init(100, "coin_upper_limit");
        digits.SetDiff(-10);
        Assert.Equal("90", Shown(digits));

        // A gain of 64 over half a second gives a step of 128 per second. Frames of 0.125 s add 16
        // each, so the label goes from 90 to 106 and reaches 154 after four, with nothing pending.
        digits.SetDiff(64);
        Assert.Equal(128, digits.step);
        driver.Step(1, 0.125f);
        Assert.Equal("106", Shown(digits));                        // ceil(0.125 x 128) = 16
        driver.Step(3, 0.125f);
        Assert.Equal("154", Shown(digits));
        Assert.Equal(0, digits.pending);

        // The reset comes while the gain of 1000 is still to be counted. The two frames after it
        // show that the rest was discarded and doesn't run on from 7.
        digits.SetDiff(1000);
        digits.Reset(7);
        driver.Step(2, 0.125f);
        Assert.Equal("7", Shown(digits));
    }

    [Fact]
    public void A_keyed_label_shows_its_text_when_created_and_the_jewel_shop_note_only_while_it_cannot_sell()
    {
        var go = new OndraObject("Keyed");
        // The key is set while the object is inactive, so that activation alone must fetch the
        // text.
        go.SetActive(false);
        go.AddComponent<Label>();
        go.AddComponent<UiText>().localizeKey = "common_jewel";
        go.SetActive(true);
        Assert.Equal("Jewels", go.GetComponent<Label>().text);
        go.GetComponent<UiText>().SetTextFromKey("download_confirm_message", 3);
        Assert.Contains("(3 MB)", go.GetComponent<Label>().text);

        // While the shop is enabled the widget leaves the label as designed; each case uses a new
        // widget because the text is checked right after creation.
        Assert.Equal("designed", Shown(Widget<IAPDisalbedText>()));
        JewelShopService.IsEnabled = false;
        Assert.Equal(MasterDataManager.Localize.GetText("jewel_shop_unavailable_message"), Shown(Widget<IAPDisalbedText>()));
        Assert.DoesNotContain("!!", MasterDataManager.Localize.GetText("jewel_shop_unavailable_message"));
    }

    [Fact]
    public void A_popup_gives_way_when_the_player_can_level_up()
    {
        using var rig = new UiRig(withSound: false);
        var popup = rig.Create("A");
        // The experience that level 2 asks for comes from the master data, so the test follows the
        // table if its numbers change.
        var nextXp = MasterDataManager.Level.FindById(2).xp;
        // One point short keeps the popup open; exactly the required amount is enough to close it,
        // so the limit is inclusive.
        CoreDataService.entity = new CoreData { lv = 1, xp = nextXp - 1 };
        Assert.False(popup.CloseIfCanLevelUp());
        CoreDataService.entity = new CoreData { lv = 1, xp = nextXp };
        Assert.True(popup.CloseIfCanLevelUp());
        Assert.True(popup.closeRequested);
    }

    /// <summary>
    /// Builds a gauge whose full width is the given one. The object stays inactive until maskImage
    /// is assigned, because the gauge measures and arranges its parts on activation.
    /// </summary>
    static (UiGauge gauge, RectTransform mask) GaugeOfWidth(float width)
    {
        var go = new OndraObject("Gauge");
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(width, 20);
        var mask = UiFactory.CreatePanel("Mask", rt, Vector2.Zero, new Vector2(10, 10), Color.white);
        UiFactory.CreatePanel("Fill", mask.transform, Vector2.Zero, new Vector2(10, 10), Color.white);
        var gauge = go.AddComponent<UiGauge>();
        gauge.maskImage = mask;
        go.SetActive(true);
        return (gauge, mask.rectTransform);
    }
}

/// <summary>Widgets that read no texts.</summary>
public class PlainWidgetTests
{
    /// <summary>
    /// A quarter of 200 is 50; values outside 0 to 1 are held at the ends, so -1 gives 0 and 3
    /// gives the full 200.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 50f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 200f)]
    public void A_horizontal_gauge_measured_at_200_shows_its_share_of_the_width(float value, float width)
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("Gauge");
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(200, 20);
        // The mask starts with an offset and a size unlike the gauge's, so the checks below pass
        // only if the gauge arranges it itself.
        var mask = UiFactory.CreatePanel("Mask", rt, new Vector2(30, 0), new Vector2(10, 10), Color.white);
        var fill = UiFactory.CreatePanel("Fill", mask.transform, Vector2.Zero, new Vector2(10, 10), Color.white);
        var gauge = go.AddComponent<UiGauge>();
        gauge.maskImage = mask;
        go.SetActive(true);

        Assert.Equal(200f, gauge.maxSize);
        // With its pivot at the left middle, the mask changes width at its right side and the bar
        // stays fixed on the left.
        Assert.Equal(new Vector2(0f, 0.5f), mask.rectTransform.pivot);
        Assert.Equal(new Vector2(200, 20), fill.rectTransform.sizeDelta);   // the fill keeps the full size
        gauge.SetValue(value);
        Assert.Equal(width, mask.rectTransform.rect.width, 3);
        Assert.Equal(20f, mask.rectTransform.rect.height, 3);
    }

    [Fact]
    public void Outlined_labels_take_their_look_on_the_first_frame()
    {
        using var driver = HeadlessDriver.Start();
        var red = new Color(1f, 0f, 0f, 1f);
        // The object is active from the start here, so the look isn't applied on adding the
        // component but on the first stepped frame, after whiteOutline has been set.
        UiTextOutline Make(bool white)
        {
            var go = new OndraObject("Outlined");
            go.AddComponent<RectTransform>();
            go.AddComponent<Label>().color = red;
            var o = go.AddComponent<UiTextOutline>();
            o.whiteOutline = white;
            return o;
        }
        var coloured = Make(false);
        var white = Make(true);
        var early = Make(false);
        early.SetWhiteOutline(true);                                // before the first frame: only the wish
        Assert.Equal(red, early.GetComponent<Label>().color);
        Assert.Equal(red, coloured.color);
        driver.Step(1);

        var label = coloured.GetComponent<Label>();
        // Without the white outline the label's own colour moves to the outline and the letters
        // turn white; with it the letters keep the colour and the outline is white.
        Assert.Equal((Color.white, red), (label.color, label.outlineColor));
        Assert.Equal(0.36f, label.outlineWidth);
        Assert.True(label.fontMaterial.IsKeywordEnabled("OUTLINE_ON"));
        Assert.Equal(0.36f, label.faceDilate, 3);
        Assert.Equal(red, coloured.color);                         // the accent is the outline
        Assert.Equal((red, Color.white), (white.GetComponent<Label>().color, white.GetComponent<Label>().outlineColor));
        Assert.Equal((red, Color.white), (early.GetComponent<Label>().color, early.GetComponent<Label>().outlineColor));

        var blue = new Color(0f, 0f, 1f, 1f);
        // After the first frame changes apply at once, with no step. The accent colour is
        // remembered on its own, so switching the outline back and forth swaps the two places
        // without losing the blue.
        coloured.color = blue;
        Assert.Equal(blue, label.outlineColor);
        coloured.SetWhiteOutline(true);
        Assert.Equal((blue, Color.white), (label.color, label.outlineColor));
        Assert.True(label.ondraObject.activeSelf);
        coloured.SetWhiteOutline(false);
        Assert.Equal((Color.white, blue), (label.color, label.outlineColor));

        var fixedOutline = new OndraObject("Fixed");
        fixedOutline.SetActive(false);
        fixedOutline.AddComponent<Label>();
        // This component takes its outline colour from a field, which is set before activation;
        // the label has it without a frame being stepped.
        fixedOutline.AddComponent<UiTextOutline2>().outlineColor = blue;
        fixedOutline.SetActive(true);
        Assert.Equal(blue, fixedOutline.GetComponent<Label>().outlineColor);
    }

    [Fact]
    public void A_label_without_its_icon_moves_to_the_left_edge_and_back_with_it()
    {
        using var driver = HeadlessDriver.Start();
        var rt = UiFactory.CreateRect("Label", null, new Vector2(24, 3), new Vector2(100, 30));
        var icon = UiFactory.CreatePanel("Icon", rt, Vector2.Zero, new Vector2(20, 20), Color.white);
        var withIcon = rt.ondraObject.AddComponent<UiTextWithIcon>();
        withIcon.image = icon;
        // Only x goes to 0; the y of 3 is kept.
        withIcon.HideIcon();
        Assert.Equal((0f, 3f), (rt.localPosition.X, rt.localPosition.Y));
        Assert.False(icon.ondraObject.activeSelf);
        // Hiding a second time must not store the current x of 0 as the place to return to, or
        // SetIcon would leave the label at the edge.
        withIcon.HideIcon();
        Assert.Equal(24f, withIcon.initialX);
        var sprite = Sprite.Create(new Texture2D(2, 2));
        withIcon.SetIcon(sprite);
        Assert.Equal(24f, rt.localPosition.X);
        Assert.Same(sprite, icon.sprite);
    }

    [Fact]
    public void A_number_label_shows_decimal_digits()
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("Number");
        go.AddComponent<Label>();
        var number = go.AddComponent<UiTextNumber>();
        // A negative number of seven digits shows that the sign is kept and that no group
        // separators are put in.
        number.SetNumber(-1234567);
        Assert.Equal("-1234567", go.GetComponent<Label>().text);
    }
}
