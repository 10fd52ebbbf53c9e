using Velmor.Master;
using Velmor.Popup.DecoCatalogue;
using Velmor.UserData;
using static Velmor.Popup.DecoCatalogue.DecoCommon;

namespace Velmor.Game.Tests.Popup;

public class DecoCatalogueTests
{
    static DecoPopupService.DecoStatus Entry(int stored = 0, bool facility = false, int unbuilt = 0, int facilityLevel = 0, bool limited = false,
        bool craftable = false, int unlockLv = 1) => new()
    {
        deco = new Deco { id = 7, limited = limited, unlockLv = unlockLv, priceCoin = 100, priceJewel = 0 },
        unplacedDecoNum = stored,
        isFacility = facility,
        unplacedFacilityNum = unbuilt,
        facility = facilityLevel > 0 ? new Facility { unlockLv = facilityLevel, priceCoin = 50 } : null,
        craftable = craftable,
    };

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

    [Theory]
    [MemberData(nameof(Faces))]
    public void AnEntrysFaceFollowsTheFirstRuleThatApplies(string what, DecoPopupService.DecoStatus entry, DecoStatusType status, LabelKind label, int level) =>
        Assert.True((status, label, level) == StatusOf(entry, playerLevel: 5), what);

    [Fact]
    public void AFacilityIsPricedByTheFacilityAndJewelsWinOverCoins()
    {
        Assert.Equal((0, 50), PriceOf(Entry(facility: true, unbuilt: 1, facilityLevel: 1)));
        var both = Entry(craftable: true);
        both.deco.priceJewel = 3;
        Assert.Equal((3, 100), PriceOf(both));
    }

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
