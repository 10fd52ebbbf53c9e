using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>A list's data item: the base of every list's data class. The list writes its grid place.</summary>
public class ScrollContent
{
    /// <summary>Grid column (vertical list) or row index along the axis (horizontal list), set by the list.</summary>
    public int x;

    /// <summary>Grid row (vertical list) or the place across (horizontal list), set by the list.</summary>
    public int y;
}

/// <summary>A list's row view: the base of every list's row class; draws one data item in <see cref="ChangeContent"/>.</summary>
public abstract class ScrollContentObj : OndraBehaviour
{
    public ScrollContent contentData;

    public RectTransform rectTransform => transform as RectTransform;

    public virtual float height => rectTransform != null ? rectTransform.rect.height : 0f;

    public virtual float width => rectTransform != null ? rectTransform.rect.width : 0f;

    /// <summary>Binds the row to an item (also the same item again) and draws it.</summary>
    public virtual void SetContent(ScrollContent content)
    {
        contentData = content;
        ChangeContent(content);
    }

    public abstract void ChangeContent(ScrollContent content);
}

/// <summary>
/// A recycling list on a scroll view: only as many row objects live as fit in the viewport plus
/// a reserve; as the content scrolls, rows leaving one end move to the other end and are bound to
/// the next items. Items may be laid out in a grid of several columns (vertical) or rows
/// (horizontal), and separators may split them into groups.
/// </summary>
public class UiScrollList : OndraBehaviour
{
    public enum Direction
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public Direction direction;
    public int reserveCount = 4;
    public Vector2 contentSpace;
    public float paddingStart;
    public float paddingEnd;
    public int gridCount = 1;
    public RectTransform separatorBase;

    public ScrollContentObj baseObj;
    public List<ScrollContentObj> contentObjList = new();
    public List<ScrollContent> contentList = new();
    public List<int> separatorIndexList = new();
    public List<RectTransform> separatorObjList = new();
    public int createMaxCount;
    public int contentIndex;
    public int scrollIndex;
    public float diffPreFramePosition;

    // separator group (number of separators when the items were added) → items added into it, in creation order
    readonly List<KeyValuePair<int, int>> groupDict = new();

    ScrollRect _scrollRect;
    Vector2 _itemSize;
    float _itemScale = -1f;
    float _separatorScale;

    public ScrollRect scrollRect => _scrollRect ??= GetComponent<ScrollRect>();

    RectTransform content => scrollRect != null ? scrollRect.content : null;

    public Vector2 itemSize
    {
        get
        {
            if (_itemSize == Vector2.Zero && baseObj != null) _itemSize = new Vector2(baseObj.width + contentSpace.X, baseObj.height + contentSpace.Y);
            return _itemSize;
        }
    }

    public float itemScale
    {
        get
        {
            if (_itemScale < 0f && baseObj != null)
                _itemScale = direction == Direction.Vertical ? baseObj.height + contentSpace.Y : baseObj.width + contentSpace.X;
            return _itemScale;
        }
    }

    public float separatorScale
    {
        get
        {
            if (_separatorScale == 0f && separatorBase != null)
                _separatorScale = direction == Direction.Vertical ? separatorBase.rect.height + contentSpace.Y : separatorBase.rect.width + contentSpace.X;
            return _separatorScale;
        }
    }

    /// <summary>The content's position along the axis; scrolling towards later items makes it smaller.</summary>
    public float contentPosition
    {
        get
        {
            var c = content;
            if (c == null) return 0f;
            return direction == Direction.Horizontal ? c.anchoredPosition.X : -c.anchoredPosition.Y;
        }
    }

    public float GetSeparatorScale(int i) => separatorScale * separatorIndexList.Count(s => s <= i);

    /// <summary>Rows along the axis: one more than the largest grid place along it.</summary>
    public int GetScrollCount()
    {
        if (contentList.Count == 0) return 0;
        return 1 + contentList.Max(c => direction == Direction.Vertical ? c.y : c.x);
    }

    public int GetLastViewIndex() => contentIndex + contentObjList.Count;

    public void Init(ScrollContentObj template)
    {
        baseObj = template;
        template.ondraObject.SetActive(false);
        var view = scrollRect != null ? scrollRect.viewRect : transform as RectTransform;
        float extent = view == null ? 0f : direction == Direction.Horizontal ? view.rect.width : view.rect.height;
        float step = direction == Direction.Horizontal ? itemSize.X : itemSize.Y;
        int fit = step > 0f ? (int)(extent / step) : 0;
        createMaxCount = gridCount * (reserveCount + fit + 1);
        if (fitWholeRows) FitWholeRows();
    }

    /// <summary>Whether <see cref="Init"/> sizes the view to whole rows (see <see cref="FitWholeRows"/>).</summary>
    public bool fitWholeRows = true;

    /// <summary>
    /// Sizes a vertical list's view to end between two rows: when its foot would cut a row, the
    /// view loses the sliver that shows or gains the rest of the row, whichever is the smaller
    /// change, up to half a row; its top stays where it is. Gives the change in height.
    /// </summary>
    public float FitWholeRows()
    {
        var view = scrollRect != null ? scrollRect.viewRect : transform as RectTransform;
        var c = content;
        if (direction != Direction.Vertical || view == null || c == null || baseObj == null) return 0f;
        float row = baseObj.height, step = itemScale;
        if (row <= 0f || step <= 0f) return 0f;
        var mask = view.ondraObject.GetComponent<RectMask2D>();
        float padTop = mask != null ? mask.padding.W : 0f, padBottom = mask != null ? mask.padding.Y : 0f;
        // from the content's top: where the first row starts and where the view stops showing
        float contentTop = view.rect.yMax - RectTransformUtility.CalculateRelativeRectTransformBounds(view, c).yMax;
        float foot = view.rect.height - padBottom - contentTop - paddingStart;
        if (foot <= 0f || view.rect.height - padTop - padBottom <= row) return 0f;
        float into = foot % step;
        if (into <= 0.5f || into >= row - 0.5f) return 0f;
        float shrink = into, grow = step - into;
        float change = shrink <= grow ? -shrink : grow;
        // a view that would grow past its window's face loses the sliver instead, or keeps its size
        if (change > 0f && !RoomBelow(view, change)) change = -shrink;
        if (Math.Abs(change) > step / 2f) return 0f;
        var size = view.sizeDelta;
        view.sizeDelta = new Vector2(size.X, size.Y + change);
        // the top edge stays: the view's middle moves by the part of the change under its pivot
        var at = view.anchoredPosition;
        view.anchoredPosition = new Vector2(at.X, at.Y - change * (1f - view.pivot.Y));
        return change;
    }

    /// <summary>The frame's rim a grown view keeps clear of, in pixels.</summary>
    const float FACE_MARGIN = 30f;

    /// <summary>Whether the view's foot may move down by <paramref name="grow"/> and stay inside its parent's face.</summary>
    static bool RoomBelow(RectTransform view, float grow)
    {
        if (view.parent is not RectTransform parent) return true;
        float foot = RectTransformUtility.CalculateRelativeRectTransformBounds(parent, view).yMin - grow;
        return foot >= parent.rect.yMin + FACE_MARGIN;
    }

    public void AddContent(IEnumerable<ScrollContent> items)
    {
        foreach (var item in items) Append(item);
        RefreshContentsRect();
    }

    public void AddContent(ScrollContent item)
    {
        Append(item);
        RefreshContentsRect();
    }

    void Append(ScrollContent item)
    {
        contentList.Add(item);
        int group = separatorIndexList.Count;
        int at = groupDict.FindIndex(g => g.Key == group);
        if (at < 0) groupDict.Add(new KeyValuePair<int, int>(group, 1));
        else groupDict[at] = new KeyValuePair<int, int>(group, groupDict[at].Value + 1);
        if (contentObjList.Count < createMaxCount) CreateContentObj(item);
    }

    void CreateContentObj(ScrollContent item)
    {
        var row = Instantiate(baseObj, content);
        row.ondraObject.SetActive(true);
        row.SetContent(item);
        contentObjList.Add(row);
    }

    public void RemoveContent(int index)
    {
        if (index < 0 || index >= contentList.Count) return;
        RemoveAt(index);
        RefreshContentsRect();
    }

    public void RemoveContent(ScrollContent item)
    {
        int index = contentList.IndexOf(item);
        if (index >= 0) RemoveContent(index);
    }

    public void RemoveContent(IEnumerable<ScrollContent> items)
    {
        foreach (var item in items.ToList())
        {
            int index = contentList.IndexOf(item);
            if (index >= 0) RemoveAt(index);
        }
        RefreshContentsRect();
    }

    void RemoveAt(int index)
    {
        contentList.RemoveAt(index);
        if (scrollIndex > 0 && contentList.Count < scrollIndex + createMaxCount)
        {
            contentIndex--;
            scrollIndex--;
        }
    }

    /// <summary>Empties the items; separators and the group counts stay.</summary>
    public void RemoveAll()
    {
        contentList.Clear();
        RefreshContentsRect();
    }

    public void AddSeparator() => AddSeparator(GetScrollCount());

    public void AddSeparator(int beforeRow)
    {
        if (separatorBase == null) return;
        separatorIndexList.Add(beforeRow);
        var copy = Instantiate(separatorBase, content);
        separatorObjList.Add(copy);
        copy.ondraObject.SetActive(true);
    }

    /// <summary>Forgets a separator (its object is left as it is).</summary>
    public void RemoveSeparator(int listIndex)
    {
        if (separatorBase == null || listIndex < 0 || listIndex >= separatorIndexList.Count) return;
        separatorIndexList.RemoveAt(listIndex);
        separatorObjList.RemoveAt(listIndex);
    }

    public void RefreshContentsRect()
    {
        RefreshContentPos();
        RefreshContentsSize();
    }

    public List<ScrollContent> GetScrollContents() => contentList;

    public List<T> GetScrollContents<T>() where T : ScrollContent => contentList.Cast<T>().ToList();

    public List<ScrollContentObj> GetScrollContentObjList() => contentObjList;

    public List<T> GetScrollContentObjList<T>() where T : ScrollContentObj => contentObjList.Cast<T>().ToList();

    void SetContentGridPos(ScrollContent item, int index)
    {
        int sum = 0, startRow = 0;
        foreach (var group in groupDict)
        {
            if (index < group.Value)
            {
                int j = index;
                int along = (int)Math.Ceiling((j + 1) / (double)gridCount) - 1 + startRow;
                int across = j % gridCount;
                if (direction == Direction.Vertical)
                {
                    item.x = across;
                    item.y = along;
                }
                else
                {
                    item.x = along;
                    item.y = across;
                }
                return;
            }
            sum += group.Value;
            startRow = (int)Math.Ceiling(sum / (double)gridCount);
            index -= group.Value;
        }
    }

    void SetContentPos(ScrollContentObj row)
    {
        var item = row.contentData;
        var rt = row.rectTransform;
        if (item == null || rt == null) return;
        rt.anchoredPosition = direction == Direction.Horizontal
            ? new Vector2(itemSize.X * item.x + GetSeparatorScale(item.x) + paddingStart, -(itemSize.Y * item.y))
            : new Vector2(itemSize.X * item.x, -(itemSize.Y * item.y + GetSeparatorScale(item.y) + paddingStart));
    }

    /// <summary>Where separator k stands: before its row, without the start padding.</summary>
    public Vector2 SeparatorPosition(int k)
    {
        int s = separatorIndexList[k];
        float along = itemScale * s + GetSeparatorScale(s - 1);
        return direction == Direction.Horizontal ? new Vector2(along, 0f) : new Vector2(0f, -along);
    }

    void RefreshContentPos()
    {
        if (createMaxCount >= contentList.Count)
        {
            contentIndex = 0;
            scrollIndex = 0;
            diffPreFramePosition = 0f;
        }
        for (int i = 0; i < contentList.Count; i++) SetContentGridPos(contentList[i], i);
        for (int k = 0; k < separatorObjList.Count; k++)
            if (separatorObjList[k] != null) separatorObjList[k].anchoredPosition = SeparatorPosition(k);
        var gone = new List<ScrollContentObj>();
        for (int i = 0; i < contentObjList.Count; i++)
        {
            var row = contentObjList[i];
            if (contentIndex + i < contentList.Count)
            {
                row.SetContent(contentList[contentIndex + i]);
                SetContentPos(row);
            }
            else
            {
                gone.Add(row);
            }
        }
        foreach (var row in gone)
        {
            contentObjList.Remove(row);
            Destroy(row.ondraObject);
        }
        diffPreFramePosition = Origin(scrollIndex);
    }

    float Origin(int index) => -(itemScale * index) - GetSeparatorScale(index);

    void RefreshContentsSize()
    {
        if (contentList.Count == 0 || content == null) return;
        int rows = GetScrollCount();
        int seps = separatorIndexList.Count;
        content.sizeDelta = direction == Direction.Horizontal
            ? new Vector2(itemSize.X * rows - contentSpace.X + separatorScale * seps + paddingStart + paddingEnd, itemSize.Y * gridCount - contentSpace.Y)
            : new Vector2(itemSize.X * gridCount - contentSpace.X, itemSize.Y * rows - contentSpace.Y + separatorScale * seps + paddingStart + paddingEnd);
    }

    protected override void Update() => Recycle();

    /// <summary>Moves rows from one end to the other as the content has scrolled (several steps after a fast scroll).</summary>
    public void Recycle()
    {
        if (contentList.Count == 0 || contentList.Count <= createMaxCount || gridCount < 1) return;
        int perRow = createMaxCount / gridCount;
        while (contentPosition - diffPreFramePosition < -2f * itemScale - GetSeparatorScale(scrollIndex) && scrollIndex + perRow < GetScrollCount())
        {
            diffPreFramePosition -= itemScale;
            for (int g = 0; g < gridCount; g++)
            {
                var row = contentObjList[0];
                contentObjList.RemoveAt(0);
                contentObjList.Add(row);
                // the row moved to the end stands for the item just after the window
                int k = GetLastViewIndex();
                if (k < contentList.Count)
                {
                    row.SetContent(contentList[k]);
                    row.ondraObject.SetActive(true);
                }
                else
                {
                    row.ondraObject.SetActive(false);
                }
                SetContentPos(row);
                contentIndex++;
            }
            scrollIndex++;
            if (separatorIndexList.Contains(scrollIndex)) diffPreFramePosition -= separatorScale;
        }
        while (contentPosition - diffPreFramePosition > -GetSeparatorScale(scrollIndex) - paddingStart && contentIndex >= 1)
        {
            diffPreFramePosition += itemScale;
            for (int g = 0; g < gridCount && contentIndex >= 1; g++)
            {
                var row = contentObjList[^1];
                contentObjList.RemoveAt(contentObjList.Count - 1);
                contentObjList.Insert(0, row);
                contentIndex--;
                row.SetContent(contentList[contentIndex]);
                row.ondraObject.SetActive(true);
                SetContentPos(row);
            }
            if (separatorIndexList.Contains(scrollIndex)) diffPreFramePosition += separatorScale;
            scrollIndex--;
        }
    }

    /// <summary>
    /// Scrolls so that the row of item <paramref name="index"/> stands at the start of the view
    /// (as far as the content allows) and rebinds the rows at once.
    /// </summary>
    public void JumpTo(int index)
    {
        var c = content;
        if (c == null || contentList.Count == 0) return;
        index = Math.Clamp(index, 0, contentList.Count - 1);
        var item = contentList[index];
        int row = direction == Direction.Vertical ? item.y : item.x;
        float along = itemScale * row + GetSeparatorScale(row);
        var view = scrollRect.viewRect;
        float viewExtent = direction == Direction.Vertical ? view.rect.height : view.rect.width;
        float contentExtent = direction == Direction.Vertical ? c.rect.height : c.rect.width;
        along = Math.Clamp(along, 0f, Math.Max(0f, contentExtent - viewExtent));
        scrollRect.StopMovement();
        c.anchoredPosition = direction == Direction.Vertical ? new Vector2(c.anchoredPosition.X, along) : new Vector2(-along, c.anchoredPosition.Y);
        Recycle();
    }
}

/// <summary>Calls back when a scroll view has moved a little way (50 content units) from a remembered position.</summary>
public class ScrollHelper
{
    public const float THRESHOLD_SCROLL = 50f;

    readonly ScrollRect scrollRect;
    readonly Action onScrolled;
    public float lowerScrollThreshold;
    public float upperScrollThreshold = 1f;

    public ScrollHelper(ScrollRect scrollRect, Action onScrolled)
    {
        this.scrollRect = scrollRect;
        this.onScrolled = onScrolled;
        scrollRect.onValueChanged.AddListener(OnValueChanged);
    }

    bool Horizontal => scrollRect.horizontal;

    void OnValueChanged(Vector2 normalized)
    {
        float v = Horizontal ? normalized.X : normalized.Y;
        if (v < lowerScrollThreshold || v > upperScrollThreshold) onScrolled?.Invoke();
    }

    public void SetUpThreshold()
    {
        var content = scrollRect.content;
        float size = content == null ? 0f : Horizontal ? content.rect.width : content.rect.height;
        float p = Horizontal ? scrollRect.horizontalNormalizedPosition : scrollRect.verticalNormalizedPosition;
        if (size <= 0f) return;
        lowerScrollThreshold = p - THRESHOLD_SCROLL / size;
        upperScrollThreshold = p + THRESHOLD_SCROLL / size;
    }

    public void ResetThreshold()
    {
        lowerScrollThreshold = 0f;
        upperScrollThreshold = 1f;
    }
}

/// <summary>One page dot.</summary>
public class ScrollIndicator : OndraBehaviour
{
    public Image indicatorImage;
    public Sprite selectSprite;
    public Sprite unselectedSprite;

    /// <summary>Colours used when the dots have no sprites.</summary>
    public Color selectColor = Color.white;
    public Color unselectedColor = new(1f, 1f, 1f, 0.4f);

    public bool IsSelected { get; private set; }

    public void SetSelected(bool isSelected)
    {
        IsSelected = isSelected;
        if (indicatorImage == null) return;
        var sprite = isSelected ? selectSprite : unselectedSprite;
        if (sprite != null) indicatorImage.sprite = sprite;
        else indicatorImage.color = isSelected ? selectColor : unselectedColor;
    }
}

/// <summary>A row of page dots made from a template dot.</summary>
public class ScrollIndicatorList : OndraBehaviour
{
    public ScrollIndicator indicatorBase;
    public List<ScrollIndicator> indicatorList = new();

    public void Init(int pageCount)
    {
        if (indicatorBase == null) return;
        for (int i = 0; i < pageCount; i++)
        {
            var dot = Instantiate(indicatorBase, transform);
            dot.ondraObject.SetActive(true);
            dot.SetSelected(i == 0);
            indicatorList.Add(dot);
        }
        indicatorBase.ondraObject.SetActive(false);
        // a single page has nothing to page through: no lone dot
        ondraObject.SetActive(pageCount > 1);
    }

    public void SetSelectedIndex(int index)
    {
        for (int i = 0; i < indicatorList.Count; i++) indicatorList[i].SetSelected(i == index);
    }
}
