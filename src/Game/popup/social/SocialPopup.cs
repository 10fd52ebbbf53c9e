using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Social;

namespace Velmor.Popup.Social;

/// <summary>
/// The player's social screen: the players followed, the followers and the recent players, the
/// likes left to give, and the find-user, invite and privacy buttons. A visit started from here
/// leaves the popup open: it hides its content (and its child popup's) while the other farm is
/// shown and shows them again, as they were, when the player is back.
/// </summary>
public class SocialPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/SocialPopup";

    public UiButton findUserButton, showPrivateSettingButton, showInviteButton;
    public FollowList followProfileList;
    public FollowerList followerProfileList;
    public RecentlyList recentlyProfileList;
    public UiText likesRemainingText;
    public Template privateSettingPopupPrefab, invitePopupPrefab;

    public UiPopupBase childPopup;
    public PopupManager popupManager;

    FarmManager subscribedManager;

    protected override void Awake()
    {
        base.Awake();
        findUserButton?.onClick.AddListener(OnBtnShowFindUserPopup);
        showPrivateSettingButton?.onClick.AddListener(OnBtnShowPrivateSetting);
        showInviteButton?.onClick.AddListener(OnBtnShowInvitePopup);
    }

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        this.popupManager = popupManager;
        StartCoroutine(InitProfileList());
        SetLikesRemainingText();
    }

    protected override void OnEnable()
    {
        if (childPopup) childPopup.ondraObject.SetActive(true);
        var manager = FarmManager.Instance;
        if (manager != null && subscribedManager == null)
        {
            manager.OnShowOtherFarm += HidePopup;
            manager.OnCloseOtherFarm += ShowPopup;
            subscribedManager = manager;
        }
    }

    protected override void OnDisable()
    {
        if (childPopup) childPopup.ondraObject.SetActive(false);
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    void Unsubscribe()
    {
        if (subscribedManager == null) return;
        subscribedManager.OnShowOtherFarm -= HidePopup;
        subscribedManager.OnCloseOtherFarm -= ShowPopup;
        subscribedManager = null;
    }

    public IEnumerator InitProfileList()
    {
        bool isCache = SocialService.IsCashe;
        Log.Info(string.Format("InitProfileList isCache: {0}", isCache));
        if (!isCache)
        {
            SocialService.ResetFollowerList();
            yield return new WaitForGetFollowCount(LocalSaveDataService.userId);
        }
        SocialService.ResetRecentlyList();
        if (followProfileList) StartCoroutine(followProfileList.Init(isCache));
        if (followerProfileList) StartCoroutine(followerProfileList.Init(isCache));
        if (recentlyProfileList) StartCoroutine(recentlyProfileList.Init());
    }

    public void SetLikesRemainingText()
    {
        if (likesRemainingText) likesRemainingText.SetTextFromKey("popup_social_rem_likes", SocialService.LikesRemaining());
    }

    public void OnBtnShowFindUserPopup()
    {
        var routing = MainScene.GetMainPopupManager();
        if (!routing) return;
        Keep(routing.ShowSocialFindUserPopup());
    }

    public void OnBtnShowInvitePopup()
    {
        var routing = MainScene.GetMainPopupManager();
        var popups = routing ? routing.popupManager : popupManager;
        if (!popups || invitePopupPrefab == null) return;
        Keep(popups.CreatePopup<InvitePopup>(invitePopupPrefab));
    }

    void Keep(UiPopupBase child)
    {
        if (!child) return;
        childPopup = child;
        child.OnDestroying += OnChildPopupDestroy;
    }

    public void OnBtnShowPrivateSetting()
    {
        if (popupManager && privateSettingPopupPrefab != null) popupManager.CreatePopup<PrivateSettingPopup>(privateSettingPopupPrefab);
    }

    public void OnChildPopupDestroy(UiPopupBase child)
    {
        if (childPopup == child) childPopup = null;
    }

    static void SetChildrenActive(Transform t, bool active)
    {
        var children = new List<OndraObject>();
        foreach (Transform child in t) children.Add(child.ondraObject);
        foreach (var child in children) child.SetActive(active);
    }

    /// <summary>A visited farm starts to be shown: the content goes (the popup objects stay, so their loads go on).</summary>
    public void HidePopup()
    {
        SetChildrenActive(transform, false);
        if (childPopup) SetChildrenActive(childPopup.transform, false);
    }

    /// <summary>Back on the own farm: the content comes back as it was, with the likes left anew.</summary>
    public void ShowPopup()
    {
        SetChildrenActive(transform, true);
        if (childPopup) SetChildrenActive(childPopup.transform, true);
        SetLikesRemainingText();
    }

    public override bool OnBackKeyDown()
    {
        if (FarmManager.OtherFarm != null) return false;
        return base.OnBackKeyDown();
    }
}

/// <summary>
/// The invite: the player's id (what a friend looks the farm up by) and the button that hands the
/// invitation text with that id and the invite link to the share sheet.
/// </summary>
public class InvitePopup : UiPopupBase
{
    public UiButton inviteButton;
    public UiUserIdText userIdText;

    protected override void Awake()
    {
        base.Awake();
        inviteButton?.onClick.AddListener(OnInviteButton);
        userIdText?.SetId(LocalSaveDataService.userId);
    }

    public void OnInviteButton()
    {
        var text = MasterDataManager.Localize.GetText("popup_invite_message");
        AppsFlyerManager.Invite(text);
        Log.Info("Invite Url:" + text + " " + AppsFlyerManager.inviteUrl);
    }
}

/// <summary>The farm-privacy popup: a frame around a <see cref="PrivateSettingCheckbox"/>.</summary>
public class PrivateSettingPopup : UiPopupBase
{
}

/// <summary>The farm-privacy toggle: set from the core record, each change the player makes is sent.</summary>
public class PrivateSettingCheckbox : OndraBehaviour
{
    public Toggle toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        if (!toggle) return;
        toggle.isOn = CoreDataService.isFarmPrivate;
        toggle.onValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(bool enabled) => CoreDataService.FarmPrivateSetting(enabled);
}

/// <summary>A list tab: reports its category when switched on.</summary>
public class SocialSelectListButton : OndraBehaviour
{
    public int categoryType;

    public void Init(Action<int> onSelected)
    {
        var toggle = GetComponent<Toggle>();
        if (!toggle) return;
        toggle.onValueChanged.AddListener(on =>
        {
            if (!on) return;
            onSelected?.Invoke(categoryType);
            UiSound.Play(SeType.COMMON_OK);
        });
    }
}
