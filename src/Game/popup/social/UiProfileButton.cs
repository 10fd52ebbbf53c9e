/*
 * Drives one row of a social list, from placeholder to a visit to the player's farm. Awake leaves
 * a row without a profile on its spinner; Init fills it, may run again with another profile, and
 * subscribes once to the static help-request event until RemoveEvent or destruction. A tap runs
 * LoadOtherFarm, which works through static state of SocialService: it sets the selected list,
 * clears the farm data, waits for FarmManager, then reads the result to choose between the farm
 * and the private-farm popup.
 */
using System.Collections;
using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Popup.Social;

/// <summary>
/// One player of a social list: name, level, nickname, icon and a badge while that player asks
/// for help with a train; a tap visits that player's farm. Without a profile the row is a
/// placeholder that shows its loading indicator and cannot be tapped.
/// </summary>
public class UiProfileButton : OndraBehaviour
{
    public Label nameText, levelText, nickNameText;
    public Image iconImage, badgeImage;
    public UiButton button;
    public OndraObject loading;

    public SocialShowProfile profileData;
    public SocialService.ProfileListType listType;

    public int UserId { get; private set; }
    public bool IsHelpRequested { get; private set; }

    public event Action onHelped;

    /// <summary>
    /// Limits Init to one subscription however often the row is refilled, and makes a second
    /// RemoveEvent do nothing.
    /// </summary>
    bool subscribed;

    protected override void Awake()
    {
        if (button) button.onClick.AddListener(OnClick);
        // If a profile was set before Awake, the filled row must not be turned back into a
        // placeholder.
        if (profileData == null)
        {
            if (loading) loading.SetActive(true);
            if (button) button.ondraObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // The event is static: without this it would hold on to the destroyed row and go on
        // calling it.
        RemoveEvent();
        base.OnDestroy();
    }

    /// <summary>
    /// With a null profile the id becomes 0 and the texts, icon and badge keep what they had;
    /// OnClick then ignores taps.
    /// </summary>
    public void Init(SocialShowProfile profileData, SocialService.ProfileListType listType)
    {
        UserId = profileData?.userId ?? 0;
        IsHelpRequested = profileData?.isHelpRequested ?? false;
        this.profileData = profileData;
        this.listType = listType;
        if (profileData != null)
        {
            // another player's texts are shown as typed: markup in them is never read
            SetPlain(nameText, UserIdBlocks.NameOrId(profileData.name, profileData.userId));
            if (nameText) LanguageManager.SetLangFontToText(profileData.nameLang, nameText);
            SetPlain(levelText, profileData.level.ToString(CultureInfo.InvariantCulture));
            var nickname = MasterDataManager.Localize.GetNickname(profileData.nickname);
            // The panel behind the nickname is switched as a whole, so a player without one leaves
            // no empty plate.
            var block = nickNameText ? nickNameText.transform.parent : null;
            if (string.IsNullOrEmpty(nickname))
            {
                if (block != null) block.ondraObject.SetActive(false);
            }
            else
            {
                if (block != null) block.ondraObject.SetActive(true);
                SetPlain(nickNameText, nickname);
            }
            var sprites = SpriteManager.Instance;
            var icon = sprites ? sprites.GetIconSprite(profileData.icon) : null;
            if (iconImage && icon != null) iconImage.sprite = icon;
            if (badgeImage) badgeImage.ondraObject.SetActive(profileData.isHelpRequested);
        }
        if (loading) loading.SetActive(false);
        if (button) button.ondraObject.SetActive(true);
        if (!subscribed)
        {
            SocialStationService.OnHelpRequestChanged += OnHelpRequestChanged;
            subscribed = true;
        }
    }

    static void SetPlain(Label label, string text)
    {
        if (!label) return;
        label.richText = false;
        label.text = text ?? string.Empty;
    }

    public void RemoveEvent()
    {
        if (!subscribed) return;
        SocialStationService.OnHelpRequestChanged -= OnHelpRequestChanged;
        subscribed = false;
    }

    public void OnHelpRequestChanged(int userId, bool isHelpRequested)
    {
        Log.Info(string.Format("OnHelpRequestChanged this:{0}, changed:{1}, isHelpRequested:{2}", UserId, userId, isHelpRequested));
        // The event reports changes for any player, so each row compares ids. The profile is
        // updated before onHelped, so listeners read the new state; onHelped also fires when a
        // request is cleared.
        if (profileData != null && profileData.userId == userId)
        {
            profileData.isHelpRequested = isHelpRequested;
            onHelped?.Invoke();
        }
        if (UserId == userId && badgeImage) badgeImage.ondraObject.SetActive(isHelpRequested);
    }

    public void OnClick()
    {
        if (profileData == null) return;
        StartCoroutine(LoadOtherFarm());
    }

    /// <summary>The visit: the farm of this row's player is loaded and shown, or, when it turned out private, the unfollow question.</summary>
    public IEnumerator LoadOtherFarm()
    {
        // Init can give the row another player during the load, so the visit keeps the profile it
        // began with.
        var profile = profileData;
        SocialService.SelectedList = SocialService.GetProfileList(listType);
        BlockLayer.ActiveFarmChangeBlocker(profile.userId);
        // the farm of an earlier visit must not decide whether this one is private
        SocialService.CurrentFarmData = null;
        var manager = FarmManager.Instance;
        if (manager == null)
        {
            BlockLayer.HideFarmChangeBlocker();
            yield break;
        }
        // Started on the manager, so the load itself does not belong to a row that may go away
        // with its list.
        yield return manager.StartCoroutine(manager.LoadFarm(profile));
        var farm = SocialService.CurrentFarmData;
        var current = SocialService.CurrentProfile;
        // Loaded farm data decides first, and missing core data counts as public. Without farm
        // data the current profile's flag decides; without a profile too, the farm counts as
        // private.
        bool isPrivate = farm != null ? farm.coreData?.isFarmPrivate ?? false : current == null || current.isPrivate;
        if (isPrivate) OnClickPrivateFarmButton();
        else manager.ShowOtherFarm();
    }

    public void OnClickPrivateFarmButton()
    {
        // Comes before the early return, so the blocker goes even when there is no popup manager.
        BlockLayer.HideFarmChangeBlocker();
        var popups = MainScene.GetMainPopupManager()?.popupManager;
        if (!popups) return;
        if (profileData != null && profileData.isFollowing)
        {
            popups.CreateTextPopup(MasterDataManager.Localize.GetText("popup_social_unfollow_body"), () =>
            {
                OnUnfollowBtn();
                return true;
            }, MasterDataManager.Localize.GetText("social_follow_cancel_button"), PopupManager.PopupCloseType.CLOSE_ICON, false);
        }
        else
        {
            popups.CreateTextPopup(MasterDataManager.Localize.GetText("popup_social_unfollow_title"), null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
        }
    }

    public void OnUnfollowBtn()
    {
        // The row may have been refilled while the question was open, so the profile is checked
        // again.
        if (profileData != null) SocialService.Unfollow(profileData, null);
    }
}
