/*
 * Checks the rules that decide how a decoration appears in the catalogue, without a running game.
 * Entry builds one catalogue entry from a few values, StatusOf turns it and a player level into a
 * status, a label and an unlock level, and LookOf turns the status and the entry into the look of
 * the card. Prices and the category filter are checked on their own. The player level is 5
 * throughout, so levels 8, 9 and 30 are out of reach and 1 to 3 are not.
 */
using Velmor.Master;
using Velmor.Popup.DecoCatalogue;
using Velmor.UserData;
using static Velmor.Popup.DecoCatalogue.DecoCommon;

namespace Velmor.Game.Tests.Popup;

public class DecoCatalogueTests
{
    /// <summary>
    /// With no arguments this is a plain decoration for 100 coins, unlocked at level 1, with
    /// nothing stored and not craftable. A facilityLevel above 0 adds a Facility for 50 coins,
    /// otherwise it stays null; plans above 0 sets both the recipe and the number needed.
    /// </summary>
    static DecoPopupService.DecoStatus Entry(int stored = 0, bool facility = false, int unbuilt = 0, int facilityLevel = 0, bool limited = false,
        bool craftable = false, int unlockLv = 1, int plans = 0) => new()
    {
        deco = new Deco { id = 7, limited = limited, unlockLv = unlockLv, priceCoin = 100, priceJewel = 0, recipeId = plans > 0 ? 40 : 0, recipeNum = plans },
        unplacedDecoNum = stored,
        isFacility = facility,
        unplacedFacilityNum = unbuilt,
        facility = facilityLevel > 0 ? new Facility { unlockLv = facilityLevel, priceCoin = 50 } : null,
        craftable = craftable,
    };

    /// <summary>
    /// Rows combine values so that the order of the rules shows: two stored copies win although the
    /// entry is limited and needs level 30, and limited wins over craftable. The last number is the
    /// level that unlocks the entry, and 0 where no level locks it.
    /// </summary>
    public static TheoryData<string, DecoPopupService.DecoStatus, DecoStatusType, LabelKind, int> Faces => new()
    {
        { "stored copies win over everything", Entry(stored: 2, limited: true, unlockLv: 30), DecoStatusType.AVAILABLE, LabelKind.Storage, 0 },
        { "an unbuilt facility", Entry(facility: true, unbuilt: 2, facilityLevel: 3), DecoStatusType.AVAILABLE, LabelKind.Price, 0 },
        { "a facility of a later level", Entry(facility: true, facilityLevel: 9), DecoStatusType.LOCKED_LEVEL, LabelKind.Locked, 9 },
        { "no facility left", Entry(facility: true), DecoStatusType.UNAVAILABLE, LabelKind.None, 0 },
        { "a limited decoration", Entry(limited: true, craftable: true), DecoStatusType.UNAVAILABLE, LabelKind.None, 0 },
        { "craftable", Entry(craftable: true), DecoStatusType.AVAILABLE, LabelKind.Price, 0 },
        { "below its level", Entry(unlockLv: 8), DecoStatusType.LOCKED_LEVEL, LabelKind.Locked, 8 },
        { "recipes missing", Entry(unlockLv: 2), DecoStatusType.NOT_ENOUGH_RECIPE, LabelKind.Recipe, 0 },
    };

    /// <summary>
    /// Status, label and level are compared as one tuple, so a failure reports only the row's
    /// description.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faces))]
    public void AnEntrysFaceFollowsTheFirstRuleThatApplies(string what, DecoPopupService.DecoStatus entry, DecoStatusType status, LabelKind label, int level) =>
        Assert.True((status, label, level) == StatusOf(entry, playerLevel: 5), what);

    /// <summary>
    /// The look needs more than the status: with recipes missing, an entry that takes 3 plans is
    /// light, while one that takes none is shut. Likewise an unavailable entry is open here,
    /// because a limited or fully built one is already the player's.
    /// </summary>
    public static TheoryData<string, DecoPopupService.DecoStatus, CardLook, LabelKind> Looks => new()
    {
        { "below its level: grey, with its lock and level", Entry(unlockLv: 8, plans: 2), CardLook.Locked, LabelKind.Locked },
        { "a facility of a later level: grey, locked", Entry(facility: true, facilityLevel: 9), CardLook.Locked, LabelKind.Locked },
        { "affordable or not, a decoration to buy is open", Entry(craftable: true, plans: 1), CardLook.Open, LabelKind.Price },
        { "an unbuilt facility is open", Entry(facility: true, unbuilt: 1, facilityLevel: 1), CardLook.Open, LabelKind.Price },
        { "plans not all gathered: light, with the plans it needs", Entry(unlockLv: 2, plans: 3), CardLook.Plans, LabelKind.Recipe },
        { "made from no plans at all: shut, never an empty 0/0", Entry(unlockLv: 2), CardLook.Locked, LabelKind.Recipe },
        { "owned copies in storage are open", Entry(stored: 1, unlockLv: 30, plans: 2), CardLook.Open, LabelKind.Storage },
        { "an owned building with none left to build is open", Entry(facility: true), CardLook.Open, LabelKind.None },
        { "a limited one the player has placed is open", Entry(limited: true), CardLook.Open, LabelKind.None },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void ACardIsGreyOnlyWhenShutAndLightWhenItCanBePlacedMadeOrGathered(string what, DecoPopupService.DecoStatus entry, CardLook look, LabelKind label)
    {
        // The unlock level is dropped here, since the rows of Faces already cover it.
        var (status, shown, _) = StatusOf(entry, playerLevel: 5);
        Assert.True((look, label) == (LookOf(status, entry), shown), what);
    }

    [Fact]
    public void AFacilityIsPricedByTheFacilityAndJewelsWinOverCoins()
    {
        // The pair is jewels, then coins. The 50 comes from the Facility and not from the
        // decoration's own 100.
        Assert.Equal((0, 50), PriceOf(Entry(facility: true, unbuilt: 1, facilityLevel: 1)));
        var both = Entry(craftable: true);
        both.deco.priceJewel = 3;
        Assert.Equal((3, 100), PriceOf(both));
    }

    /// <summary>
    /// The two constants are special filters; any other number is a category. Filter 4 shows a tile
    /// of type 4 with nothing stored, and filter 5 hides it even when it is stored, so storage
    /// counts only for FILTER_TYPE_UNPLACED.
    /// </summary>
    [Theory]
    [InlineData(DecoPopup.FILTER_TYPE_ALL, true, 4, true)]
    [InlineData(DecoPopup.FILTER_TYPE_UNPLACED, false, 4, false)]
    [InlineData(DecoPopup.FILTER_TYPE_UNPLACED, true, 4, true)]
    [InlineData(4, false, 4, true)]
    [InlineData(5, true, 4, false)]
    public void TheCategoryFilterShowsItsTiles(int filter, bool stored, int type, bool shown)
    {
        var tile = new DecoButton { unplacedDeco = stored, categoryType = type };
        Assert.Equal(shown, tile.IsActive(filter));
    }
}
