using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Ui;

namespace Velmor.Popup.Production;

/// <summary>
/// One showcase slot of a production popup: the icon of a finished product waiting to be
/// collected, with a looping sparkle. <see cref="Index"/> is the product's position in the
/// facility's showcase list (−1 while the slot is empty).
/// </summary>
/// <summary>The showcase's word while it holds nothing finished: shown until the first product comes out.</summary>
public class ShowcaseEmptyHint : OndraBehaviour
{
    public Transform slots;
    public OndraObject hint;

    protected override void Update()
    {
        if (!slots || !hint) return;
        bool any = false;
        for (int i = 0; i < slots.childCount && !any; i++)
            any = slots.GetChild(i).GetComponent<ShowcaseArea>() is { IsSet: true };
        if (hint.activeSelf == any) hint.SetActive(!any);
    }
}

public class ShowcaseArea : OndraBehaviour
{
    public const float EFFECT_SCALE = 0.75f;

    public UiItemIcon itemIcon;
    public int Index = -1;
    public Effect effect;
    public bool isEffectActive = true;

    public bool IsSet => Index >= 0;
    public UiItemIcon ItemIcon => itemIcon;

    public void AssertInspectorVars()
    {
    }

    /// <summary>Shows the product with the index: a touchable icon the size of the slot, with its sparkle.</summary>
    public void SetItem(int itemId, int index)
    {
        DestroyIcon();
        SetIndex(index);
        itemIcon = UiUtil.GetUiPrefab<UiItemIcon>(UiPrefabName.ITEM_ICON, transform);
        if (itemIcon == null) return;
        itemIcon.SetSprite(itemId, true);
        if (transform is RectTransform own) itemIcon.SetSize(own.rect.size);
        itemIcon.SetRaycastHitEnabled(true);
        CreateEffect();
    }

    /// <summary>Empties the slot: icon and sparkle go, the index becomes −1.</summary>
    public void DestroyIcon()
    {
        if (effect != null) Destroy(effect.ondraObject);
        if (itemIcon != null) Destroy(itemIcon.ondraObject);
        effect = null;
        itemIcon = null;
        Index = -1;
    }

    public void SetIndex(int index) => Index = index;

    /// <summary>The sparkle over the icon; drawn at 19 while an animal popup is open, else at 21.</summary>
    public void CreateEffect()
    {
        if (itemIcon == null) return;
        var effects = ScriptableObjectManager.Instance?.GetData<EffectPrefabs>();
        var manager = MainScene.GetMainPopupManager();
        int order = manager != null && manager.GetPopup<AnimalProductionPopup>() != null ? 19 : 21;
        effect = effects?.CreateEffect(new EffectInitData
        {
            effectType = EffectType.KirakiraLoop,
            parent = itemIcon.transform,
            sortingOrder = order,
            sortingLayerName = "Default",
        });
        if (effect == null) return;
        effect.transform.localScale *= EFFECT_SCALE;
        effect.ondraObject.SetActive(isEffectActive);
    }

    /// <summary>Keeps the flag and shows or hides a sparkle there is.</summary>
    public void SetEffectActive(bool active)
    {
        isEffectActive = active;
        if (effect != null) effect.ondraObject.SetActive(active);
    }

    /// <summary>The sorting order the sparkle was created with (tests and tools).</summary>
    public int EffectSortingOrder => effect?.sortingGroup?.sortingOrder ?? -1;
}
