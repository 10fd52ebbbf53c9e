using System.Numerics;
using Velmor.Engine;
using Velmor.Tutorial;
using Velmor.Ui;

namespace Velmor.Main;

// The HUD buttons the tutorial points at, found by the names the HUD builder gives them.
public partial class MainUi : ITutorialHud
{
    public const string DECO_BUTTON = "DecoButton", ORDER_BUTTON = "OrderButton", QUEST_BUTTON = "QuestButton";

    public Vector3 GetShopButtonPosition() { if (__Bridge_GetShopButtonPosition(out var __r)) return __r; return ButtonCenter(DECO_BUTTON); }

    public Vector3 GetOrderButtonPosition() { if (__Bridge_GetOrderButtonPosition(out var __r)) return __r; return ButtonCenter(ORDER_BUTTON); }

    public Vector3 GetQuestButtonPosition() { if (__Bridge_GetQuestButtonPosition(out var __r)) return __r; return ButtonCenter(QUEST_BUTTON); }

    Vector3 ButtonCenter(string name)
    {
        if (__Bridge_ButtonCenter(name, out var __r)) return __r;
        var rect = FindDescendant(transform, name)?.GetComponent<RectTransform>();
        if (rect == null) return transform.position;
        var c = rect.GetCenterPosition();
        return new Vector3(c.X, c.Y, 0);
    }

    static Transform FindDescendant(Transform parent, string name)
    {
        if (__Bridge_FindDescendant(parent, name, out var __r)) return __r;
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
