using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.ProductionShorten;

/// <summary>
/// The running decoration-bonus campaign: its decorations with their percentages and a mark on
/// those owned, the total in force now and the time left. The campaign is read when the popup is
/// created; only the time left follows the clock.
/// </summary>
public class DecoBonusPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/DecoBonusPopup";

    public UiTextTime timeText;
    public UiText bonusText;
    public DecoBonusItemList decoBonusItemList;

    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    public void Init()
    {
        decoBonusItemList?.Init(DecoBonusService.GetBonusItems());
        bonusText?.SetTextFromKey("common_percent", DecoBonusService.GetTotalRatio());
        UpdateRemainingTime();
    }

    protected override void Update() => UpdateRemainingTime();

    public void UpdateRemainingTime() => timeText?.SetTimeAmount(DecoBonusService.GetRemainingTime() / 1000f);
}

/// <summary>The campaign's decorations (on the object of their <see cref="UiScrollList"/>).</summary>
public class DecoBonusItemList : OndraBehaviour
{
    public DecoBonusItem itemBase;
    public UiScrollList scrollList;

    public void Init(List<Velmor.UserData.DecoBonusItem> items)
    {
        scrollList = GetComponent<UiScrollList>();
        if (scrollList == null || itemBase == null) return;
        var entries = (items ?? new List<Velmor.UserData.DecoBonusItem>()).Where(i => i != null).Select(i => (ScrollContent)new DecoBonusItemData
        {
            decoId = i.decoId,
            name = MasterDataManager.Localize.GetDecoName(i.decoId),
            check = DecoListService.CountDeco(i.decoId) > 0,
            bonus = i.ratio.ToString(CultureInfo.InvariantCulture),
        }).ToList();
        scrollList.Init(itemBase);
        scrollList.AddContent(entries);
    }
}

public class DecoBonusItemData : ScrollContent
{
    public int decoId;
    public string name;
    public string bonus;
    public bool check;
}

/// <summary>One bonus decoration: thumbnail, name, percentage and the owned mark.</summary>
public class DecoBonusItem : ScrollContentObj
{
    public Image decoIcon;
    public UiText nameText;
    public UiText bonusText;
    public Image checkSprite;

    public override void ChangeContent(ScrollContent contentData)
    {
        if (contentData is not DecoBonusItemData data) return;
        if (decoIcon)
        {
            var sprite = SpriteManager.Instance?.GetDecoThumbSprite(data.decoId, true);
            decoIcon.sprite = sprite;
            decoIcon.color = sprite != null ? Color.white : new Color(1, 1, 1, 0);
        }
        nameText?.SetText(data.name);
        bonusText?.SetTextFromKey("common_percent", data.bonus);
        checkSprite?.ondraObject.SetActive(data.check);
    }
}

/// <summary>Shows its first child (the HUD's bonus button) exactly while a campaign runs outside the tutorial.</summary>
public class DecoBonusButton : OndraBehaviour
{
    protected override void Awake() => SetActive();

    protected override void Update() => SetActive();

    public void SetActive()
    {
        if (transform.childCount == 0) return;
        bool visible = DecoBonusService.IsDecoBonusActive() && !TutorialService.IsProcessing;
        var child = transform.GetChild(0).ondraObject;
        if (child.activeSelf != visible) child.SetActive(visible);
    }
}
