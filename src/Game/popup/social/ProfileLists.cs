/*
 * Fills the lists of followed players, followers and recent players with profile rows. ProfileList
 * owns the rows, both bound ones and empty placeholders, while FollowList, FollowerList and
 * RecentlyList decide which profiles to request and when. Each of them calls ProfileList.Init
 * first, since rows take their list type and help callback from it, then runs coroutines that
 * fetch ids, turn them into profiles and bind these to rows. The coroutines check "this" after
 * waiting, because the popup may have been destroyed meanwhile.
 */
using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Social;

namespace Velmor.Popup.Social;

/// <summary>
/// The row container of a social list: a horizontal scroll view whose content holds the rows
/// left to right. Creates, binds, orders and removes rows; a user id is never shown twice.
/// </summary>
public class ProfileList : OndraBehaviour
{
    public Template uiProfileButtonPrefab;
    public ScrollRect scrollRect;
    public UiText countText;
    public UiText emptyText;

    /// <summary>
    /// Bound rows, in the order they are shown; its index is also used as the sibling index when a
    /// followed player is inserted.
    /// </summary>
    public readonly List<UiProfileButton> buttonList = new();
    /// <summary>
    /// Placeholders without a profile, oldest and therefore leftmost first, so filling them in
    /// queue order keeps the list in order.
    /// </summary>
    public readonly Queue<UiProfileButton> nonLoadedButtonQueue = new();
    public SocialService.ProfileListType listType;
    Action onHelped;

    public int loadedCount => buttonList.Count;
    public int nonLoadedCount => nonLoadedButtonQueue.Count;

    RectTransform content => scrollRect ? scrollRect.content : null;

    public void Init(SocialService.ProfileListType listType, Action onHelped)
    {
        this.listType = listType;
        this.onHelped = onHelped;
    }

    public void SetCountText(string key, params object[] args)
    {
        if (!countText) return;
        countText.SetTextFromKey(key, args);
        countText.ondraObject.SetActive(true);
    }

    public void SetEmptyTextActive(bool active)
    {
        if (emptyText) emptyText.ondraObject.SetActive(active);
    }

    public void CreateButtonList(IEnumerable<SocialShowProfile> profiles)
    {
        if (profiles == null) return;
        foreach (var profile in profiles)
        {
            // The check runs against the growing list, so an id repeated within one batch is
            // skipped too. The "b &&" test passes over destroyed rows.
            if (profile == null || buttonList.Any(b => b && b.UserId == profile.userId)) continue;
            if (nonLoadedButtonQueue.Count > 0)
            {
                // Reuses a placeholder that already stands in the right place; it joins buttonList
                // only now that it has a user id.
                var row = nonLoadedButtonQueue.Dequeue();
                row.Init(profile, listType);
                if (onHelped != null) row.onHelped += onHelped;
                buttonList.Add(row);
            }
            else
            {
                CreateProfileButton(profile, -1);
            }
        }
    }

    UiProfileButton NewRow()
    {
        var go = uiProfileButtonPrefab.Instantiate(content);
        go.SetActive(true);
        return go.GetComponent<UiProfileButton>();
    }

    public UiProfileButton CreateProfileButton(SocialShowProfile profile, int index)
    {
        var row = NewRow();
        row.Init(profile, listType);
        // An index outside 0 to Count, such as -1, appends. Only the list position is set here; a
        // caller that inserts must move the transform itself.
        if (index < 0 || index > buttonList.Count) buttonList.Add(row);
        else buttonList.Insert(index, row);
        if (onHelped != null) row.onHelped += onHelped;
        return row;
    }

    /// <summary>A newly followed player: first when asking for help, else right after the rows that ask for help.</summary>
    public void AddButtonInFollowList(SocialShowProfile profile)
    {
        if (profile == null || buttonList.Any(b => b && b.UserId == profile.userId)) return;
        int position = 0;
        if (!profile.isHelpRequested)
        {
            // Gives -1 when nobody asks for help, so the position becomes 0. With two help rows in
            // front, last is 1 and the new row goes to 2. This relies on help requests standing
            // first.
            int last = buttonList.FindLastIndex(b => b && b.IsHelpRequested);
            position = last + 1;
        }
        var row = CreateProfileButton(profile, position);
        row.transform.SetSiblingIndex(position);
    }

    public void RemoveButton(SocialShowProfile profile)
    {
        if (profile == null) return;
        var row = buttonList.FirstOrDefault(b => b && b.UserId == profile.userId);
        if (row == null) return;
        buttonList.Remove(row);
        // Destroy takes effect only at the end of the frame, so the row is dropped from the list
        // and its events are detached right away.
        row.RemoveEvent();
        Destroy(row.ondraObject);
    }

    /// <summary>At the right end of the scrolled content, one more placeholder row.</summary>
    public void CreateLoadingProfileButtonIfRightPosition()
    {
        var c = content;
        var view = scrollRect ? scrollRect.transform as RectTransform : null;
        if (c == null || view == null) return;
        // The content moves to negative X as it is scrolled, so this is where its right edge lies
        // in the view. With a view of 600 and content of 1000, X = -300 gives 700 and nothing
        // happens; X = -400 gives 600, below 620, and a placeholder is added. Content narrower
        // than the view qualifies as well.
        float right = c.anchoredPosition.X + c.rect.width;
        if (right >= view.rect.width + 20) return;
        nonLoadedButtonQueue.Enqueue(NewRow());
    }

    public void ReCreateAllButtons(IEnumerable<SocialShowProfile> profiles)
    {
        Log.Info("ReCreateAllButtons");
        var c = content;
        if (c != null)
        {
            // Collected first, because destroying a child at once changes the collection being
            // enumerated.
            var children = new List<OndraObject>();
            foreach (Transform child in c) children.Add(child.ondraObject);
            foreach (var child in children) DestroyImmediate(child);
        }
        foreach (var row in buttonList) if (row) row.RemoveEvent();
        buttonList.Clear();
        // The placeholders were destroyed with the content; left in the queue, they would be
        // handed out as rows by CreateButtonList.
        nonLoadedButtonQueue.Clear();
        CreateButtonList(profiles);
    }

    public IEnumerator LoadProcess(int[] ids)
    {
        var wait = new WaitForGetProfiles(ids ?? Array.Empty<int>(), listType);
        yield return wait;
        // A null result leaves the list as it is, with its placeholders still waiting.
        if (wait.Profiles != null) CreateButtonList(wait.Profiles);
    }

    protected override void OnDestroy()
    {
        foreach (var row in buttonList) if (row) row.RemoveEvent();
        base.OnDestroy();
    }
}

/// <summary>The players the player follows: all asked for at once, kept in the service's order (help requests first).</summary>
public class FollowList : OndraBehaviour
{
    public ProfileList profileList;
    public int maxCount;
    public bool isRefresh;

    protected override void Awake()
    {
        if (!profileList) profileList = GetComponent<ProfileList>();
        // These events are static and outlive the list, so OnDestroy has to take both handlers off
        // again.
        SocialService.OnFollow += OnFollow;
        SocialService.OnUnfollow += OnUnfollow;
    }

    protected override void OnDestroy()
    {
        SocialService.OnFollow -= OnFollow;
        SocialService.OnUnfollow -= OnUnfollow;
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        // Rebuilds only if a help request changed since the last time; the flag is cleared first
        // so that one change causes one rebuild.
        if (!isRefresh || !profileList) return;
        isRefresh = false;
        profileList.ReCreateAllButtons(SocialService.followProfileList);
    }

    void ShowCount()
    {
        maxCount = SocialService.followCount;
        profileList.SetCountText("popup_social_count_follow", maxCount, SocialService.FollowLimit());
        profileList.SetEmptyTextActive(maxCount == 0);
    }

    /// <summary>
    /// With no cached profiles it asks for the ids and then the profiles; with a valid cache it
    /// builds rows without a request; otherwise it asks anew for the profiles of the ids already
    /// known. A count of 0 skips all this and only shows the empty text.
    /// </summary>
    public IEnumerator Init(bool isCache)
    {
        if (!profileList) profileList = GetComponent<ProfileList>();
        profileList.Init(SocialService.ProfileListType.Follow, OnHelpRequestChanged);
        maxCount = SocialService.followCount;
        profileList.SetCountText("popup_social_count_follow", maxCount, SocialService.FollowLimit());
        if (maxCount >= 1)
        {
            if (SocialService.followProfileList.Count == 0)
            {
                yield return LoadProcess(maxCount);
            }
            else if (isCache && SocialService.IsFollowingCache)
            {
                while (this != null && !ondraObject.activeInHierarchy) yield return null;
                // The wait also ends when the list is destroyed, so the reason for leaving it is
                // checked here.
                if (this == null) yield break;
                profileList.CreateButtonList(SocialService.followProfileList.ToList());
            }
            else
            {
                yield return profileList.LoadProcess(SocialService.followProfileList.Select(p => p.userId).ToArray());
            }
        }
        if (this != null) profileList.SetEmptyTextActive(maxCount == 0);
    }

    IEnumerator LoadProcess(int count)
    {
        var wait = new WaitForGetFollows(count, 0);
        yield return wait;
        if (this == null) yield break;
        yield return profileList.LoadProcess(wait.FollowIds ?? Array.Empty<int>());
    }

    void OnFollow(SocialShowProfile profile, bool success)
    {
        profileList.AddButtonInFollowList(profile);
        ShowCount();
    }

    void OnUnfollow(SocialShowProfile profile, bool success)
    {
        profileList.RemoveButton(profile);
        ShowCount();
    }

    void OnHelpRequestChanged()
    {
        // Only sorts the service's list and sets the flag; the rows keep their places until the
        // next OnEnable, so they don't jump under the player's finger.
        SocialService.SortFollowListAndUpdateHelpRequested();
        isRefresh = true;
    }
}

/// <summary>
/// The player's followers: placeholder rows appear as the list is scrolled to its right end and
/// are filled in batches (at once when ten wait, else every five seconds), up to the display limit.
/// </summary>
public class FollowerList : OndraBehaviour
{
    public const int MAX_LOAD_COUNT = 10;
    public const float LOAD_TIME = 5.0f;

    public ProfileList profileList;
    /// <summary>
    /// Followers requested but not yet bound; their placeholders remain in the queue during that
    /// time.
    /// </summary>
    public int loadingCount;
    public float loadTimer;
    public int maxCount;
    public bool initialized;

    public IEnumerator Init(bool isCache)
    {
        if (!profileList) profileList = GetComponent<ProfileList>();
        profileList.Init(SocialService.ProfileListType.Follower, null);
        // The limit caps the rows only; the count text below shows the full number of followers.
        maxCount = Math.Min(SocialService.followerCount, SocialService.ShowProfileLimit());
        profileList.SetCountText(MasterDataManager.Localize.CountKey("popup_social_count_followers", SocialService.followerCount), SocialService.followerCount);
        if (maxCount < 1 || !isCache)
        {
            profileList.SetEmptyTextActive(maxCount == 0);
            // Opens the gate for Update and LateUpdate. Without a cache no rows are made here, and
            // the placeholders fetch the followers page by page.
            initialized = true;
            yield break;
        }
        while (this != null && !ondraObject.activeInHierarchy) yield return null;
        if (this == null) yield break;
        profileList.CreateButtonList(SocialService.followerProfileList.ToList());
        profileList.SetEmptyTextActive(maxCount == 0);
        initialized = true;
    }

    protected override void Update()
    {
        if (!initialized) return;
        // Adds at most one placeholder per frame, and none once the sum reaches maxCount.
        if (profileList.loadedCount + profileList.nonLoadedCount + loadingCount < maxCount)
            profileList.CreateLoadingProfileButtonIfRightPosition();
    }

    protected override void LateUpdate()
    {
        if (!initialized) return;
        int loaded = profileList.loadedCount;
        if (loaded + loadingCount >= maxCount) return;
        // Placeholders nobody has requested yet: 13 in the queue with 10 loading leave 3, which
        // wait for the timer.
        int pending = profileList.nonLoadedCount - loadingCount;
        if (pending >= MAX_LOAD_COUNT)
        {
            loadTimer = 0;
            LoadProfile(loaded + loadingCount, pending);
            return;
        }
        // Runs even with nothing pending, so a new placeholder may wait less than the full five
        // seconds.
        loadTimer += Time.deltaTime;
        if (loadTimer < LOAD_TIME) return;
        loadTimer = 0;
        if (pending >= 1) LoadProfile(loaded + loadingCount, pending);
    }

    void LoadProfile(int offset, int pending)
    {
        int n = Math.Min(pending, SocialService.GetProfileLimmit());
        // Cuts the batch at the display limit: with maxCount 25, offset 20 and n = 10, only 5 are
        // requested.
        if (offset + n > maxCount) n = maxCount - offset;
        if (n <= 0) return;
        // Raised before the request starts, so the next frame's offset begins after this batch
        // instead of asking for it again.
        loadingCount += n;
        // on the popup: a load goes on while the popup hides its lists during a visit
        var popup = GetComponentInParent<UiPopupBase>();
        if (popup) popup.StartCoroutine(LoadProcess(offset, n));
        else StartCoroutine(LoadProcess(offset, n));
    }

    IEnumerator LoadProcess(int offset, int count)
    {
        var wait = new WaitForGetFollowers(count, offset);
        yield return wait;
        if (this == null) yield break;
        yield return profileList.LoadProcess(wait.FollowerIds ?? Array.Empty<int>());
        // Lowered only after the profiles were handled, when the bound rows count in loadedCount
        // and keep the next offset right.
        loadingCount -= count;
    }
}

/// <summary>The recent players the server reports, loaded in chunks of 50 (the first five rows of a chunk at once).</summary>
public class RecentlyList : OndraBehaviour
{
    public const int CHUNK = 50;

    public ProfileList profileList;

    public IEnumerator Init()
    {
        if (!profileList) profileList = GetComponent<ProfileList>();
        profileList.Init(SocialService.ProfileListType.Recently, null);
        while (this != null && !ondraObject.activeInHierarchy) yield return null;
        if (this == null) yield break;
        yield return LoadProcess();
    }

    IEnumerator LoadProcess()
    {
        var recent = new WaitForGetRecently();
        yield return recent;
        var ids = recent.RecentlyIds ?? Array.Empty<int>();
        if (this == null) yield break;
        // A missing id list counts as empty here, so the empty text shows in that case too.
        profileList.SetEmptyTextActive(ids.Length == 0);
        // Chunks are fetched one after another, which keeps the server's order: 120 ids give
        // requests of 50, 50 and 20.
        for (int start = 0; start < ids.Length; start += CHUNK)
        {
            var chunk = ids.Skip(start).Take(CHUNK).ToArray();
            var wait = new WaitForGetProfiles(chunk, SocialService.ProfileListType.Recently);
            yield return wait;
            if (this == null) yield break;
            var profiles = wait.Profiles ?? Array.Empty<SocialShowProfile>();
            profileList.CreateButtonList(profiles.Take(5));
            // Spreads the creation of rows over time: five appear at once, and up to 45 more
            // follow after the pause.
            yield return new WaitForSeconds(0.1f);
            if (this == null) yield break;
            profileList.CreateButtonList(profiles.Skip(5));
        }
    }
}
