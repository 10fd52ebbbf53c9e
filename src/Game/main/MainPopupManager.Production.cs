using Velmor.Engine;
using Velmor.ItemType;
using Velmor.Main.Farm;
using Velmor.Popup.InsufficientItem;
using Velmor.Popup.Production;
using Velmor.Popup.RewardVideo;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ad;

namespace Velmor.Main;

/// <summary>The production popups, the item-shortage popup of the spending gate and the reward-video popup.</summary>
public partial class MainPopupManager
{
    /// <summary>Reported when an animal facility's popup has opened.</summary>
    public const int TUTORIAL_ANIMAL_OPENED = 2000;
    /// <summary>Reported when a factory's popup has opened.</summary>
    public const int TUTORIAL_FACTORY_OPENED = 3300;

    void InstallProductionRoutes()
    {
        FarmRoutes.ShowAnimalPopup = deco =>
        {
            ShowAnimalProductionPopup()?.Init(deco);
            TutorialService.SetProceedFlag(TUTORIAL_ANIMAL_OPENED);
        };
        FarmRoutes.ShowFactoryPopup = deco =>
        {
            ShowReservedProductionPopup()?.Init(deco);
            TutorialService.SetProceedFlag(TUTORIAL_FACTORY_OPENED);
        };
        ProductionManager.OnProductionCompleted = CompleteProduction;
        UiHandler.ConfirmToUseJewel = (insufficient, jewel, confirm) => ShowInsufficientItemPopup(insufficient, jewel, confirm);
        UiRouting.ShowRewardVideo = (type, onFinished) => ShowUiRewardVideoPopup(type, onFinished);
        UiRouting.ShowJewelShop = ShowJewelShopPopup;
    }

    void RemoveProductionRoutes()
    {
        ProductionManager.OnProductionCompleted = null;
        UiHandler.ConfirmToUseJewel = null;
        UiRouting.ShowRewardVideo = null;
        UiRouting.ShowJewelShop = null;
    }

    /// <summary>Finished products reach the open production popup of the facility's kind.</summary>
    void CompleteProduction(FacilityDeco deco, Dictionary<int, int> finished)
    {
        if (deco == null || popupManager == null) return;
        ProductionPopupBase open = FacilityService.GetFacilityType(deco.FacilityId) == FacilityService.TYPE_RESERVED
            ? GetPopup<ReservedProductionPopup>()
            : GetPopup<AnimalProductionPopup>();
        if (open != null && !open.destroying) open.CompleteProduction(deco, finished);
    }

    /// <summary>Frames the farm's opening has to itself before the production popups' pictures are read ahead.</summary>
    const int WARM_AFTER_FRAMES = 60;

    /// <summary>
    /// The production popups made ready while the farm stands, so that a building's first tap reads
    /// no picture: the background of each animal and factory building on the farm is decoded on a
    /// worker and sent to the graphics card a share a frame, once the farm's opening is over.
    /// </summary>
    public static System.Collections.IEnumerator WarmProductionPopups()
    {
        for (int i = 0; i < WARM_AFTER_FRAMES; i++) yield return null;
        var sprites = Velmor.Common.SpriteManager.Instance;
        if (sprites == null) yield break;
        var buildings = FarmService.tileData.Where(t => t != null && t.facilityId > 0
            && FacilityService.TYPE_BUILDINGS.Contains(FacilityService.GetFacilityType(t.facilityId))).Select(t => t.decoId).Distinct().ToList();
        yield return sprites.WarmProductionBackgrounds(buildings);
    }

    public AnimalProductionPopup ShowAnimalProductionPopup()
    {
        ProductionTemplates.EnsureRegistered();
        return popupManager.CreatePopup<AnimalProductionPopup>(ProductionTemplates.ANIMAL);
    }

    public ReservedProductionPopup ShowReservedProductionPopup()
    {
        ProductionTemplates.EnsureRegistered();
        return popupManager.CreatePopup<ReservedProductionPopup>(ProductionTemplates.RESERVED);
    }

    /// <summary>The spending gate's jewel confirmation: the shortage, its jewel price and the payment.</summary>
    public InsufficientItemPopup ShowInsufficientItemPopup(UiHandler.AllItemCounts insufficient, int jewel, Func<bool> confirm)
    {
        ShortageTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<InsufficientItemPopup>(ShortageTemplates.INSUFFICIENT);
        popup?.Init(insufficient, jewel, confirm);
        return popup;
    }

    /// <summary>Plays a rewarded video of the kind; <paramref name="OnRewardVideoFinish"/> hears the watch time of a completed view only.</summary>
    public UiPopupBase ShowUiRewardVideoPopup(AdUtil.Type type, Action<long> OnRewardVideoFinish)
    {
        ShortageTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<UiRewardVideoPopup>(ShortageTemplates.REWARD_VIDEO);
        popup?.Init(type, OnRewardVideoFinish);
        return popup;
    }
}
