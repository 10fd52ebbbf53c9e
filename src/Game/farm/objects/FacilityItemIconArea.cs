using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Main.Farm;

/// <summary>The small window over a facility that shows its finished goods, one icon per item kind, in the order they came.</summary>
public class FacilityItemIconArea : OndraBehaviour
{
    /// <summary>An icon's side and the gap between two (world units): a window of one good is as large as the station's balloon.</summary>
    public const float ICON_SIZE = 84f, GAP = 8f;

    /// <summary>What the window adds around its icons, in width and in height.</summary>
    public const float WINDOW_MARGIN = 36f;

    public SpriteRenderer windowSprite;
    readonly Dictionary<int, int> completeCountDict = new();
    readonly Dictionary<int, SpriteRenderer> completeIconDict = new();
    readonly List<int> order = new();

    public IReadOnlyDictionary<int, int> Counts => completeCountDict;

    public void AddItem(int itemId, int count)
    {
        if (count <= 0) return;
        completeCountDict[itemId] = (completeCountDict.TryGetValue(itemId, out var n) ? n : 0) + count;
        if (!completeIconDict.ContainsKey(itemId))
        {
            var go = new OndraObject("Item" + itemId) { layer = ondraObject.layer };
            go.transform.SetParent(transform, false);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = SpriteManager.Instance?.GetItemSprite(itemId, true);
            r.sortingLayerName = "MoveLayer";
            r.sortingOrder = 10;
            if (r.sprite != null && r.sprite.rect.width > 0) go.transform.localScale = new Vector3(ICON_SIZE / r.sprite.rect.width * r.sprite.pixelsPerUnit, ICON_SIZE / r.sprite.rect.width * r.sprite.pixelsPerUnit, 1);
            completeIconDict[itemId] = r;
            order.Add(itemId);
        }
        SetLayout();
    }

    public void RemoveItem(int itemId, int count)
    {
        if (!completeCountDict.TryGetValue(itemId, out var n)) return;
        n -= count;
        if (n > 0)
        {
            completeCountDict[itemId] = n;
            return;
        }
        completeCountDict.Remove(itemId);
        if (completeIconDict.Remove(itemId, out var icon) && icon != null) Destroy(icon.ondraObject);
        order.Remove(itemId);
        SetLayout();
    }

    /// <summary>Icons in a centred row; the window shows while any is there.</summary>
    public void SetLayout()
    {
        float width = order.Count * ICON_SIZE + Math.Max(0, order.Count - 1) * GAP;
        for (int i = 0; i < order.Count; i++)
            completeIconDict[order[i]].transform.localPosition = new Vector3(-width / 2 + ICON_SIZE / 2 + i * (ICON_SIZE + GAP), 0, 0);
        if (windowSprite != null)
        {
            windowSprite.enabled = order.Count > 0;
            windowSprite.size = new Vector2(width + WINDOW_MARGIN, ICON_SIZE + WINDOW_MARGIN);
        }
    }
}
