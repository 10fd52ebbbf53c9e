/*
 * Fills the panel laid over the farm on screen and answers its buttons. UiFarmProfile.Init has to
 * run first: it wires the buttons, has ProfileUiInitializer copy the own or the visited profile
 * into a ProfileUiInitData, and lays that copy out. Later taps go to SocialService, whose
 * CurrentProfile is the state shared by the initializer, the panel and UiLikeButton. When the
 * server refuses a follow or a like because the farm is private, that shared profile is marked
 * private and the panel closes. Stepping to a neighbouring farm replaces CurrentProfile and
 * reloads the farm through FarmManager.
 */
using System.Collections;
using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.Main;

/// <summary>What the visited-farm profile shows.</summary>
public class ProfileUiInitData
{
    public int iconId;
    public int level;
    public string name;
    public int nicknameId;
    public string farmNameLang;
    public bool isPrivate;
    public int userId;
    public bool isFollowing;
    /// <summary>
    /// Picks the layout branch in InitUi: false hides the hideObjects and leaves the back button,
    /// so the other profile fields go unread.
    /// </summary>
    public bool isShowProfile;
    /// <summary>
    /// True only for a visited farm; it also decides whether a blank name is left empty or replaced
    /// by the id.
    /// </summary>
    public bool isShowUserid;
    public bool isShowRigthButton;
    public bool isShowLeftButton;
    public bool isLiked;
    /// <summary>
    /// Read in both layout branches, so a message can appear even when no profile was found.
    /// </summary>
    public string errorMessage = string.Empty;
}

/// <summary>Builds the profile panel's data for each kind of profile.</summary>
public static class ProfileUiInitializer
{
    /// <summary>
    /// A type outside the three gives null, which Init turns into empty data; that ends in the same
    /// layout as RecommendFarm.
    /// </summary>
    public static ProfileUiInitData CreateData(UiFarmProfile.ProfileType type) => type switch
    {
        UiFarmProfile.ProfileType.MyFarm => InitMyFarmProfile(),
        UiFarmProfile.ProfileType.RecommendFarm => InitRecommendProfile(),
        UiFarmProfile.ProfileType.OtherFarm => InitOtherFarmProfile(),
        _ => null,
    };

    public static ProfileUiInitData InitMyFarmProfile() => new()
    {
        userId = LocalSaveDataService.userId,
        level = CoreDataService.level,
        name = CoreDataService.name,
        nicknameId = CoreDataService.nickname,
        iconId = CoreDataService.icon,
        farmNameLang = CoreDataService.nameLang,
        isShowProfile = true,
    };

    public static ProfileUiInitData InitRecommendProfile() => new() { isShowProfile = false };

    /// <summary>
    /// Works from SocialService alone, so CurrentProfile and SelectedList must be set before the
    /// panel is initialised. Without a current profile it returns early with isShowProfile false
    /// and at most the higher-version message, which takes precedence over the private one.
    /// </summary>
    public static ProfileUiInitData InitOtherFarmProfile()
    {
        var p = SocialService.CurrentProfile;
        var list = SocialService.SelectedList ?? new List<SocialShowProfile>();
        // Stays -1 both for no profile and for a profile that is not in the list; the arrow tests
        // below rely on that.
        int i = p == null ? -1 : list.IndexOf(p);
        int n = list.Count;
        var data = new ProfileUiInitData();
        if (SocialService.IsOtherUserFarmHigherVersion)
            data.errorMessage = MasterDataManager.Localize.GetSpecialNetError(SocialErrorCode.FARM_SHOW_HIGHER_VERSION_FAIL);
        else if (p != null && p.isPrivate)
            data.errorMessage = MasterDataManager.Localize.GetSpecialNetError(SocialErrorCode.FARM_PRIVATE_FAIL);
        if (p == null) return data;
        data.userId = p.userId;
        data.level = p.level;
        data.name = p.name;
        data.nicknameId = p.nickname;
        data.iconId = p.icon;
        data.farmNameLang = p.nameLang;
        data.isPrivate = p.isPrivate;
        data.isFollowing = p.isFollowing;
        data.isShowProfile = true;
        data.isShowUserid = true;
        // The arrows agree with what Neighbour returns. In a list of 3, index 0 shows only right
        // (0 < 2), index 1 both, index 2 only left. A profile outside the list has i = -1, so
        // right is shown and leads to entry 0; with an empty list -1 < -1 fails and neither is
        // shown.
        data.isShowRigthButton = i < n - 1;
        data.isShowLeftButton = i > 0;
        // A missing liked list counts as not liked.
        data.isLiked = SocialService.LikedList?.userIds?.Contains(p.userId) ?? false;
        return data;
    }
}

/// <summary>
/// The profile panel over a visited farm: who owns it (name and title as plain text, level, user
/// id, icon), follow and unfollow, the like button, the previous and next farm of the list the
/// visit started from, and the way back to the own farm.
/// </summary>
public class UiFarmProfile : OndraBehaviour, IFarmPanel
{
    /// <summary>
    /// Selects the data source, the origin of the event history, and whether closing has to bring
    /// back the own farm.
    /// </summary>
    public enum ProfileType
    {
        MyFarm = 0,
        RecommendFarm = 1,
        OtherFarm = 2,
    }

    public UiButton btnFollow, btnUnfollow, btnRight, btnLeft;
    public UiLikeButton btnLiked;
    public Label txtName, txtLevel, txtNickname, txtUserId, txtMessage;
    public Image imgIcon;
    public UiButton backButton;
    public OndraObject[] hideObjects = Array.Empty<OndraObject>();
    public Velmor.Popup.EventHistory.UiEventHistoryArea eventHistoryArea;

    /// <summary>
    /// A snapshot taken at Init: later changes to the shared profile do not reach it until Init
    /// runs again.
    /// </summary>
    public ProfileUiInitData uiData { get; private set; }
    public ProfileType profileType { get; private set; }

    public FarmPanelKind Kind => FarmPanelKind.Profile;

    /// <summary>
    /// Init may run more than once on the same panel; without this flag each run would add the
    /// listeners again and one tap on an arrow would move two farms.
    /// </summary>
    bool wired;

    public void Init(ProfileType type)
    {
        Wire();
        profileType = type;
        // The fallback keeps uiData non-null, which InitUi and the unfollow callback depend on.
        uiData = ProfileUiInitializer.CreateData(type) ?? new ProfileUiInitData();
        InitUi();
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnFollow?.onClick.AddListener(OnBtnFollow);
        btnUnfollow?.onClick.AddListener(OnBtnUnfollow);
        btnRight?.onClick.AddListener(OnBtnRight);
        btnLeft?.onClick.AddListener(OnBtnLeft);
        backButton?.onClick.AddListener(OnBtnClose);
    }

    /// <summary>
    /// Tolerates a component that is not assigned, so a layout may leave out parts of the panel.
    /// </summary>
    static void Show(Velmor.Engine.Component c, bool on)
    {
        if (c) c.ondraObject.SetActive(on);
    }

    void InitUi()
    {
        var d = uiData;
        if (d.isShowProfile)
        {
            Show(btnRight, d.isShowRigthButton);
            Show(btnLeft, d.isShowLeftButton);
            // A private farm gives away neither name, level, id, icon nor history; the one social
            // action left is to unfollow, and only for someone who already follows.
            if (d.isPrivate)
            {
                SetPlain(txtName, MasterDataManager.Localize.GetText("social_private_farm_name"));
                Show(txtLevel, false);
                Show(txtUserId, false);
                Show(txtNickname, false);
                Show(btnFollow, false);
                Show(imgIcon, false);
                Show(btnLiked, false);
                Show(btnUnfollow, d.isFollowing);
                Show(eventHistoryArea, false);
            }
            else
            {
                Show(btnFollow, !d.isFollowing);
                Show(btnUnfollow, d.isFollowing);
                // The button gets OnBtnClose as its callback, so a like refused as private also
                // leaves the farm.
                if (btnLiked) btnLiked.Init(d.isLiked, d.userId, OnBtnClose);
                // a player who has set no name goes by the id (shown beside it on a visit)
                SetPlain(txtName, d.isShowUserid && string.IsNullOrWhiteSpace(d.name) ? string.Empty : UserIdBlocks.NameOrId(d.name, d.userId));
                // Tests the text just set: a visited player without a name gets an empty one, and
                // the empty label is then hidden.
                Show(txtName, !string.IsNullOrEmpty(txtName ? txtName.text : null));
                if (txtName) LanguageManager.SetLangFontToText(d.farmNameLang, txtName);
                SetPlain(txtLevel, MasterDataManager.Localize.GetText("farm_profile_level", d.level.ToString(CultureInfo.InvariantCulture)));
                SetPlain(txtNickname, MasterDataManager.Localize.GetNickname(d.nicknameId));
                SetPlain(txtUserId, TitleScene.UserIdFormat(d.userId));
                Show(txtUserId, d.isShowUserid);
                var sprites = SpriteManager.Instance;
                if (imgIcon && sprites) imgIcon.sprite = sprites.GetIconSprite(d.iconId);
                if (eventHistoryArea)
                {
                    // The own history comes from EventHistoryService, a visited one from the
                    // loaded farm data. That chain yields null when any link is missing, and the
                    // null is handed on to Init.
                    var history = profileType == ProfileType.MyFarm
                        ? EventHistoryService.GetPlayerLastEventHistory()
                        : SocialService.CurrentFarmData?.eventHistoryData?.eventHistory;
                    eventHistoryArea.Init(d.userId, history);
                }
            }
        }
        else
        {
            foreach (var go in hideObjects) if (go) go.SetActive(false);
            Show(backButton, true);
        }
        // Runs after both branches, because a visit without a profile can still carry a message.
        Show(txtMessage, !string.IsNullOrEmpty(d.errorMessage));
        SetPlain(txtMessage, d.errorMessage);
    }

    /// <summary>Another player's texts are shown as they are: markup in them is never interpreted.</summary>
    static void SetPlain(Label label, string text)
    {
        if (!label) return;
        // Markup is switched off before the text is assigned, so a name containing tags is not
        // laid out as rich text in between.
        label.richText = false;
        label.text = text ?? string.Empty;
    }

    public void OnBtnFollow()
    {
        // Held in a local because the answer comes later, when CurrentProfile may already be
        // another farm; the callback must mark the profile that was asked for.
        var profile = SocialService.CurrentProfile;
        if (profile == null) return;
        SocialService.Follow(profile, () =>
        {
            Show(btnFollow, false);
            Show(btnUnfollow, true);
        }, code =>
        {
            if (code == SocialErrorCode.FARM_PRIVATE_FAIL)
            {
                // Marks the shared object, so the next InitOtherFarmProfile for this player builds
                // the private layout.
                profile.isPrivate = true;
                OnBtnClose();
                TextDialog("popup_social_follow_fail_private");
            }
            else
            {
                TextDialog("popup_social_follow_fail_limit");
            }
        });
    }

    public void OnBtnUnfollow()
    {
        var profile = SocialService.CurrentProfile;
        if (profile == null) return;
        SocialService.Unfollow(profile, () =>
        {
            Show(btnUnfollow, false);
            // A private farm gets no follow button back: after unfollowing it, both buttons are
            // hidden.
            Show(btnFollow, !uiData.isPrivate);
        });
    }

    /// <summary>
    /// Shared with UiLikeButton; with no main popup manager it shows nothing.
    /// </summary>
    internal static void TextDialog(string key)
    {
        var popups = MainScene.GetMainPopupManager()?.popupManager;
        if (popups) popups.CreateTextPopup(MasterDataManager.Localize.GetText(key), null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
    }

    /// <summary>The profile after (step +1) or before (step -1) the current one in the list the visit started from.</summary>
    public static SocialShowProfile Neighbour(int step)
    {
        var list = SocialService.SelectedList;
        if (list == null || list.Count == 0) return null;
        int i = list.IndexOf(SocialService.CurrentProfile);
        // From index 0 a step of -1 gives -1 and from the last index +1 gives Count; both fall
        // outside the range and return null, which FarmChange ignores.
        int j = i + step;
        return j >= 0 && j < list.Count ? list[j] : null;
    }

    public void OnBtnRight() => FarmChange(Neighbour(+1));

    public void OnBtnLeft() => FarmChange(Neighbour(-1));

    void FarmChange(SocialShowProfile profile)
    {
        if (profile == null) return;
        // Has to be set before the coroutine starts, since ChangeRoutine reads the farm to load
        // from it.
        SocialService.CurrentProfile = profile;
        StartCoroutine(ChangeRoutine());
    }

    IEnumerator ChangeRoutine()
    {
        var manager = FarmManager.Instance;
        if (manager == null) yield break;
        // The blocker goes up before the old farm is destroyed, and the new one is shown only
        // after LoadFarm has finished, so the steps must keep this order.
        BlockLayer.ActiveFarmChangeBlocker(SocialService.CurrentProfile.userId);
        manager.DestroyOtherFarm();
        yield return StartCoroutine(manager.LoadFarm(SocialService.CurrentProfile));
        manager.ShowOtherFarm();
    }

    /// <summary>Back to the own farm, then the panel closes.</summary>
    public void OnBtnClose()
    {
        // On the own farm there is nothing to return to, so only the panel is removed.
        if (profileType != ProfileType.MyFarm)
        {
            var manager = FarmManager.Instance;
            if (manager) manager.BackMyFarm();
        }
        FarmPanels.DestroyUiObject();
    }

    /// <summary>
    /// The back key takes the same way out as the back button, and returns true in every case.
    /// </summary>
    public bool OnBackKeyDown()
    {
        OnBtnClose();
        return true;
    }

    public void SetValue(float value) { }

    public void SetConfirmBtnEnable(bool enabled) { }

    /// <summary>
    /// Removes just the panel's object; unlike OnBtnClose it does not switch farms.
    /// </summary>
    public void Close(bool sound)
    {
        if (this != null) Destroy(ondraObject);
    }
}

/// <summary>The like button of a visited farm: one like per farm, while likes remain.</summary>
public class UiLikeButton : OndraBehaviour
{
    public Sprite spriteLike, spriteLiked;
    public UiButton button;
    public UiText text;
    public bool isLiked { get; private set; }
    public int targetId { get; private set; }
    Action OnBtnClose;

    /// <summary>
    /// References set beforehand are kept; missing ones are looked up on this object and its
    /// children.
    /// </summary>
    protected override void Awake()
    {
        if (button == null) button = GetComponent<UiButton>();
        if (text == null) text = GetComponentInChildren<UiText>();
        if (button) button.onClick.AddListener(OnClick);
    }

    public void Init(bool isLiked, int targetId, Action onBtnClose)
    {
        SetIsLiked(isLiked);
        this.targetId = targetId;
        OnBtnClose = onBtnClose;
        // An unliked farm shows the button only while likes remain; for a liked farm the object's
        // active state is left alone, so the done state stays visible.
        if (!isLiked) ondraObject.SetActive(SocialService.HaveLikesRemaining());
    }

    public void SetIsLiked(bool isLiked)
    {
        this.isLiked = isLiked;
        var outline = text ? text.GetComponent<UiTextOutline>() : null;
        if (outline) outline.SetWhiteOutline(!isLiked);
        if (text) text.SetTextFromKey(isLiked ? "popup_social_gift_done" : "popup_social_gift");
        var image = button ? button.targetGraphic as Image : null;
        var sprite = isLiked ? spriteLiked : spriteLike;
        if (image && sprite != null) image.sprite = sprite;
        // A liked farm can't be tapped again; OnClick checks isLiked as well, for calls that don't
        // come through the button.
        if (button) button.interactable = !isLiked;
    }

    public void OnClick()
    {
        if (isLiked) return;
        SocialService.FarmLike(targetId, _ => SetIsLiked(true), OnLikeError);
    }

    void OnLikeError(int code)
    {
        // Other error codes leave the button as it was, without a message.
        if (code != SocialErrorCode.FARM_PRIVATE_FAIL) return;
        var profile = SocialService.CurrentProfile;
        if (profile != null) profile.isPrivate = true;
        UiFarmProfile.TextDialog("popup_social_like_fail_private");
        OnBtnClose?.Invoke();
    }
}
