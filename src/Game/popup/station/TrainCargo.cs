using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Station;

/// <summary>
/// What a car of a visited player's train carries, as the visit's data has it: a loaded car its
/// goods and their count, a car nobody has loaded the word that it is empty. The slot that asks
/// for help shows the goods it still needs (the container's own count) and the car the player
/// helped shows him as its helper, so those two show nothing here.
/// </summary>
public class TrainCargo : OndraBehaviour
{
    /// <summary>What a car shows of its load.</summary>
    public enum Look
    {
        /// <summary>Nothing: the container's own marks say it.</summary>
        NONE,
        /// <summary>Nobody has loaded it: the word "empty".</summary>
        EMPTY,
        /// <summary>Loaded: the goods' picture and count.</summary>
        GOODS,
    }

    public Image goodsImage;
    public UiText countText;
    public OndraObject emptyText;

    TrainItemServiceBase slot;

    /// <summary>The look of a car in <paramref name="status"/>; <paramref name="helpedByPlayer"/> when the visiting player loaded it.</summary>
    public static Look LookOf(TrainItemStatus status, bool helpedByPlayer) => status switch
    {
        TrainItemStatus.WAITING => Look.EMPTY,
        TrainItemStatus.WAITING_WITH_HELP => Look.NONE,
        TrainItemStatus.HELPED when helpedByPlayer => Look.NONE,
        _ => Look.GOODS,
    };

    /// <summary>Shows the slot's load, and follows it while the popup is open (the player's own help).</summary>
    public void Show(TrainItemServiceBase service)
    {
        if (slot != null) slot.OnStatusChanged -= Refresh;
        slot = service;
        if (slot != null) slot.OnStatusChanged += Refresh;
        Refresh(slot?.Status ?? TrainItemStatus.WAITING);
    }

    void Refresh(TrainItemStatus status)
    {
        var look = slot == null ? Look.NONE : LookOf(status, slot is SocialTrainItemService social && social.HelpedMySelf());
        if (look == Look.GOODS && slot.ItemId >= 1)
        {
            var sprites = SpriteManager.Instance;
            if (goodsImage != null) goodsImage.sprite = sprites ? sprites.GetItemSprite(slot.ItemId) : null;
            countText?.SetTextFromKey("common_number", slot.ItemCount);
        }
        else if (look == Look.GOODS) look = Look.NONE;
        if (goodsImage != null) goodsImage.ondraObject.SetActive(look == Look.GOODS);
        if (countText != null) countText.ondraObject.SetActive(look == Look.GOODS);
        if (emptyText != null) emptyText.SetActive(look == Look.EMPTY);
    }

    protected override void OnDestroy()
    {
        if (slot != null) slot.OnStatusChanged -= Refresh;
        base.OnDestroy();
    }
}
