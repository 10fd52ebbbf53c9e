/*
 * Looks up three HUD buttons by object name afresh on each call, keeping no reference between
 * calls. The position getters go through ButtonCenter, the RectTransform getters search directly,
 * and both rest on FindDescendant.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Tutorial;
using Velmor.Ui;

namespace Velmor.Main;

// The HUD buttons the tutorial points at, found by the names the HUD builder gives them.
public partial class MainUi : ITutorialHud
{
    public const string DECO_BUTTON = "DecoButton", ORDER_BUTTON = "OrderButton", QUEST_BUTTON = "QuestButton";

    public Vector3 GetShopButtonPosition() => ButtonCenter(DECO_BUTTON);

    public Vector3 GetOrderButtonPosition() => ButtonCenter(ORDER_BUTTON);

    public Vector3 GetQuestButtonPosition() => ButtonCenter(QUEST_BUTTON);

    public RectTransform GetShopButton() => FindDescendant(transform, DECO_BUTTON)?.GetComponent<RectTransform>();

    public RectTransform GetOrderButton() => FindDescendant(transform, ORDER_BUTTON)?.GetComponent<RectTransform>();

    public RectTransform GetQuestButton() => FindDescendant(transform, QUEST_BUTTON)?.GetComponent<RectTransform>();

    /// <summary>
    /// A button that is absent or has no RectTransform gives the HUD root's own position instead of
    /// an error; the RectTransform getters give null then.
    /// </summary>
    Vector3 ButtonCenter(string name)
    {
        var rect = FindDescendant(transform, name)?.GetComponent<RectTransform>();
        if (rect == null) return transform.position;
        var c = rect.GetCenterPosition();
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>
    /// Depth-first in child order, so a match nested under an earlier sibling wins over a later
    /// direct child.
    /// </summary>
    static Transform FindDescendant(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name) return child;
            var found = FindDescendant(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
