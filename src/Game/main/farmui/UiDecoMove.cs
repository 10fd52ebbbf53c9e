/*
 * Drives the bar for placing a new decoration or moving one already on the farm. Init fills the
 * price line from the placing data, hooks up the buttons and decides which of them show. After
 * that, the flip, store and cancel buttons pass straight to the farm's decoration controller,
 * which holds the decoration being moved. Confirm may first ask about a jewel price, then has the
 * controller settle the position and signals the tutorial. The remaining members let other code
 * enable the confirm button and locate buttons on screen.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Tutorial;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main;

/// <summary>
/// The bar shown while a decoration is placed or moved: confirm, flip, back to the warehouse and
/// cancel, with a line saying where it comes from or what it costs.
/// </summary>
public class UiDecoMove : FarmUiObject, ITutorialDecoMove
{
    public UiButton confirmButton;
    public UiButton flipButton;
    public UiButton storeButton;
    public UiButton cancelButton;
    public Label textBody;
    public Label textNumber;
    public RectTransform buyTextParent;

    /// <summary>
    /// True when the caller says so or whenever placing data is given, so passing that data alone
    /// is enough.
    /// </summary>
    public bool IsNew { get; private set; }

    public void Init(DecoObject moveDeco, DecoPopupService.PlacingDeco placingDeco, bool isNew = false)
    {
        base.Init();
        IsNew = isNew || placingDeco != null;
        InitText(placingDeco);
        InitButton(moveDeco);
    }

    void InitText(DecoPopupService.PlacingDeco placingDeco)
    {
        if (placingDeco == null)
        {
            textBody?.ondraObject.SetActive(false);
            buyTextParent?.ondraObject.SetActive(false);
            return;
        }
        // A copy from the warehouse shows no price, so this check comes before the prices are
        // read.
        if (placingDeco.unusedNum != 0)
        {
            ShowKey("farm_label_place_from_warehouse");
            return;
        }
        // A facility's prices win over the decoration's, and with neither present both are 0.
        // Jewels are tested first: 5 jewels and 300 coins shows only 5 jewels, while 0 and 0 shows
        // the free text.
        int jewel = placingDeco.facility != null ? placingDeco.facility.priceJewel : placingDeco.deco?.priceJewel ?? 0;
        int coin = placingDeco.facility != null ? placingDeco.facility.priceCoin : placingDeco.deco?.priceCoin ?? 0;
        if (jewel >= 1) InitItemCount(true, jewel);
        else if (coin >= 1) InitItemCount(false, coin);
        else ShowKey("farm_label_place_free");
    }

    void ShowKey(string key)
    {
        textBody?.ondraObject.SetActive(true);
        buyTextParent?.ondraObject.SetActive(false);
        if (textBody != null) textBody.text = MasterDataManager.Localize.GetText(key);
    }

    /// <summary>
    /// Hides the text body as it shows the price, the reverse of ShowKey. ShownText tells the two
    /// apart by which object is active and checks the text body first, so keep them exclusive.
    /// </summary>
    void InitItemCount(bool jewel, int count)
    {
        textBody?.ondraObject.SetActive(false);
        buyTextParent?.ondraObject.SetActive(true);
        var icon = buyTextParent?.Find("Icon")?.ondraObject.GetComponent<Image>();
        if (icon != null) icon.sprite = (jewel ? SpriteManager.Instance?.itemJewel : SpriteManager.Instance?.itemCoin)?.sprite;
        if (textNumber != null) textNumber.text = count.ToString("N0");
    }

    /// <summary>What the price line shows: the text key, or the currency and count.</summary>
    public string ShownText =>
        textBody != null && textBody.ondraObject.activeSelf ? textBody.text
        : buyTextParent != null && buyTextParent.ondraObject.activeSelf ? textNumber?.text : null;

    void InitButton(DecoObject moveDeco)
    {
        confirmButton?.onClick.AddListener(OnBtnMoveConfirm);
        flipButton?.onClick.AddListener(OnBtnFlip);
        storeButton?.onClick.AddListener(OnBtnStoreDeco);
        cancelButton?.onClick.AddListener(OnBtnMoveCancel);
        flipButton?.ondraObject.SetActive(moveDeco != null && moveDeco.FlipFlag);
        // Storing is offered only for a decoration already set on a tile. Both visibility checks
        // run once, at Init, and are not refreshed while the bar is open.
        storeButton?.ondraObject.SetActive(moveDeco != null && moveDeco.BoxFlag && moveDeco.IsSetParentTile());
    }

    /// <summary>
    /// Looked up afresh at each use; with no farm it is null and the button handlers skip their
    /// controller calls.
    /// </summary>
    static FarmDecoController Controller => FarmManager.PlayerFarm?.DecoContoroller;

    public override void SetConfirmBtnEnable(bool enabled)
    {
        if (confirmButton != null) confirmButton.interactable = enabled;
    }

    /// <summary>
    /// The confirm button. A new copy bought with jewels is first confirmed with its price (the copy
    /// stays where it is meanwhile); anything else is placed at once.
    /// </summary>
    public void OnBtnMoveConfirm()
    {
        var deco = Controller?.MoveDeco;
        // A decoration already on a tile counts as 0 jewels, so moving it never opens the price
        // popup.
        int jewels = deco != null && !deco.IsSetParentTile() ? FarmService.PlacementPrice(deco.DecoId).jewels : 0;
        var popups = MainScene.GetMainPopupManager()?.popupManager;
        if (jewels >= 1 && popups != null)
        {
            var localize = MasterDataManager.Localize;
            popups.CreateTextItemCountPopupOverFarm(localize.GetText("shop_buy_others_confirm_message", localize.GetDecoName(deco.DecoId)),
                SpriteManager.Instance?.itemJewel, jewels, () =>
                {
                    // the copy may have gone meanwhile (the farm was left)
                    if (Controller?.MoveDeco == deco && deco != null) Confirm();
                    return true;
                });
            // Nothing is placed yet: Confirm now runs only from the popup's callback.
            return;
        }
        Confirm();
    }

    void Confirm()
    {
        Controller?.ConfirmDecoPosition();
        TutorialProceed();
    }

    static void TutorialProceed()
    {
        TutorialService.SetProceedFlag(3003);
        // Read after the first flag is set, so the second is sent only if the current process
        // still has not been told to proceed.
        var process = TutorialService.CurrentCustomPhase?.TutorialProcess;
        if (process != null && !process.ProceedFlag) TutorialService.SetProceedFlag(5003);
    }

    public void OnBtnFlip() => Controller?.FlipMoveDeco();

    public void OnBtnStoreDeco() => Controller?.StoreDeco();

    public void OnBtnMoveCancel() => Controller?.CancelDecoMove();

    public RectTransform GetConfirmButton() => confirmButton != null ? confirmButton.transform as RectTransform : null;

    public RectTransform GetCancelButton() => cancelButton != null ? cancelButton.transform as RectTransform : null;

    /// <summary>
    /// Takes X and Y from the button's centre but Z from its own position; without a usable button
    /// the result is zero.
    /// </summary>
    public Vector3 GetConfirmButtonPosition()
    {
        if (confirmButton == null || confirmButton.transform is not RectTransform rt) return Vector3.Zero;
        var c = rt.GetCenterPosition();
        return new Vector3(c.X, c.Y, rt.position.Z);
    }

    /// <summary>Swallowed during the tutorial; otherwise the scene's next handler resets the farm (the move is cancelled there).</summary>
    public override bool OnBackKeyDown() => TutorialService.IsProcessing;
}
