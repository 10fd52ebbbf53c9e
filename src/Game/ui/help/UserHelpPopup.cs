using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Ui;

/// <summary>One help page of the popup: its picture and its text.</summary>
public class UserHelpContent : OndraBehaviour
{
    public Image helpImage;
    public UiText helpText;
}

/// <summary>
/// A help group's pages, browsed sideways with the arrows, the next button or a drag; only the
/// last page offers OK. OK (or the back key there) records the pages read in the player's story
/// records, so a feature's automatic help opens once.
/// </summary>
public class UserHelpPopup : UiPopupBase
{
    public const string KEY_USER_HELP_TEXT = "user_help_";
    public const string KEY_USER_HELP_TITLE = "user_help_title_";
    public const string KEY_USER_HELP_IMAGE = "image_help_";

    public UiText titleText;
    public UserHelpContent helpContentBase;
    public UiButton prevArrowButton;
    public UiButton nextArrowButton;
    public UiButton nextButton;
    public UiButton okButton;
    public PagedScrollRect scrollView;
    public ScrollIndicatorList scrollIndicatorList;
    public Action onFinish;
    public List<UserHelp> userHelpList = new();

    readonly List<UserHelpContent> pages = new();
    int pageChangeSerial;
    bool finished;

    /// <summary>The page shown (0 first).</summary>
    public int CurrentPage => scrollView != null ? scrollView.currentPage : 0;

    public IReadOnlyList<UserHelpContent> Pages => pages;

    /// <summary>The sprite name of a help picture in a language ("image_help_3_zh_tw").</summary>
    public static string ImageName(int helpImage, Lang lang) => KEY_USER_HELP_IMAGE + helpImage + "_" + lang.ToString().ToLowerInvariant();

    public void Init(int groupId, Action finish)
    {
        onFinish = finish;
        userHelpList = MasterDataManager.UserHelp.GetHelpGroup(groupId).ToList();
        int n = userHelpList.Count;

        if (prevArrowButton != null) prevArrowButton.onClick.AddListener(() => GoTo(CurrentPage - 1));
        if (nextArrowButton != null) nextArrowButton.onClick.AddListener(() => GoTo(CurrentPage + 1));
        if (nextButton != null) nextButton.onClick.AddListener(() => GoTo(CurrentPage + 1));
        if (okButton != null) okButton.onClick.AddListener(PopupClose);

        var atlas = AssetBundleManager.GetUserHelpSpriteAtlas(groupId);
        var lang = LanguageManager.CurrentLang?.lang ?? Lang.JA;
        if (helpContentBase != null)
        {
            foreach (var row in userHelpList)
            {
                var page = Instantiate(helpContentBase, helpContentBase.transform.parent);
                page.ondraObject.name = "Page" + row.id;
                Fill(page, row, atlas, lang);
                page.ondraObject.SetActive(true);
                pages.Add(page);
            }
            helpContentBase.ondraObject.SetActive(false);
        }

        if (scrollView != null)
        {
            scrollView.lastPageIndex = Math.Max(0, n - 1);
            if (helpContentBase != null && helpContentBase.transform is RectTransform pageRect) scrollView.pageWidth = pageRect.rect.width;
            scrollView.onPageChanged.AddListener(_ => StartCoroutine(PageUpdate()));
            scrollView.LayoutPages();
        }
        scrollIndicatorList?.Init(n);
        StartCoroutine(PageUpdate());
    }

    static void Fill(UserHelpContent page, UserHelp row, SpriteAtlas atlas, Lang lang)
    {
        if (page.helpImage != null)
        {
            var sprite = row.helpImage < 1 ? null : atlas?.GetSprite(ImageName(row.helpImage, lang));
            page.helpImage.ondraObject.SetActive(row.helpImage >= 1);
            if (sprite != null) page.helpImage.sprite = sprite;
        }
        page.helpText?.SetText(MasterDataManager.Localize.GetText(KEY_USER_HELP_TEXT + row.id));
    }

    void GoTo(int page)
    {
        if (scrollView == null || page < 0 || page > scrollView.lastPageIndex) return;
        scrollView.GoToPage(page);
    }

    IEnumerator PageUpdate()
    {
        int serial = ++pageChangeSerial;
        int page = CurrentPage;
        int last = Math.Max(0, userHelpList.Count - 1);
        scrollIndicatorList?.SetSelectedIndex(page);
        SetShown(okButton, false);
        SetShown(nextButton, false);
        SetShown(nextArrowButton, page < last);
        SetShown(prevArrowButton, page > 0);
        if (page < userHelpList.Count) titleText?.SetText(MasterDataManager.Localize.GetText(KEY_USER_HELP_TITLE + userHelpList[page].id));
        yield return null;
        if (serial != pageChangeSerial) yield break;
        SetShown(okButton, page == last);
        SetShown(nextButton, page != last);
    }

    static void SetShown(Velmor.Engine.Component c, bool shown)
    {
        if (c != null) c.ondraObject.SetActive(shown);
    }

    static bool IsShown(Velmor.Engine.Component c) => c != null && c.ondraObject.activeSelf;

    /// <summary>Records the unread pages read, closes and calls back.</summary>
    public void PopupClose()
    {
        if (finished || closeRequested || destroying) return;
        finished = true;
        var unread = userHelpList.Select(h => h.readId).Distinct().Where(id => !StoryService.IsGeneralRead(id)).ToArray();
        if (unread.Length > 0) StoryService.GeneralStoryComplete(unread, null);
        Close();
        // the pages' pictures go with the popup: the engine frees assets nothing refers to
        onFinish?.Invoke();
    }

    /// <summary>The back key turns the page, or closes on the last page; it never closes otherwise.</summary>
    public override bool OnBackKeyDown()
    {
        if (IsShown(nextButton)) GoTo(CurrentPage + 1);
        else if (IsShown(okButton)) PopupClose();
        return true;
    }
}

/// <summary>
/// A help button on a feature's screen: a tap opens its group; unless the tutorial runs or the
/// auto-open flag is off, the group opens on its own the first time (its first page unread). The
/// help pages belong to the screen that opened them: when it goes (its popup closes), they close too.
/// </summary>
public class ShowUserHelpButton : OndraBehaviour
{
    public bool autoOpen = true;
    public int groupId;
    public Button button;
    UserHelpPopup opened;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OpenPopup);
        if (TutorialService.IsProcessing || !autoOpen) return;
        var first = MasterDataManager.UserHelp.GetHelpGroup(groupId).FirstOrDefault();
        if (first != null && !StoryService.IsGeneralRead(first.readId)) OpenPopup();
    }

    public void OpenPopup()
    {
        var popup = UiRouting.CurrentPopupManager()?.CreateUserHelpPopup();
        popup?.Init(groupId, null);
        opened = popup;
    }

    protected override void OnDestroy()
    {
        // closed without OK: the pages stay unread
        if (opened != null && !opened.destroying) opened.Close();
        opened = null;
    }
}

/// <summary>Shows a help group and waits until it is closed through OK or the back key.</summary>
public class WaitForUserHelp : CustomYieldInstruction
{
    public bool isCompleted;

    public UserHelpPopup popup { get; }

    public WaitForUserHelp(int groupId)
    {
        popup = UiRouting.CurrentPopupManager()?.CreateUserHelpPopup();
        if (popup == null)
        {
            isCompleted = true;
            return;
        }
        popup.Init(groupId, () => isCompleted = true);
    }

    public override bool keepWaiting => !isCompleted;
}
