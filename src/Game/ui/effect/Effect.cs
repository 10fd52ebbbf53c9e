using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;

namespace Velmor.Ui;

/// <summary>The kinds of sparkle effect.</summary>
public enum EffectType
{
    None = 0,
    KirakiraLoop = 1,
    KirakiraSplash = 2,
}

/// <summary>What the caller fills to have an effect made (<see cref="global::EffectPrefabs.CreateEffect"/>).</summary>
public class EffectInitData
{
    public EffectType effectType;

    /// <summary>The new effect becomes its child and takes its layer; none puts it at the scene root.</summary>
    public Transform parent;

    /// <summary>Draw order within the sorting layer; below 0 switches the effect's sorting group off.</summary>
    public int sortingOrder;

    public string sortingLayerName = "Default";

    /// <summary>Called at each end of play.</summary>
    public Action OnFinish;
}

/// <summary>
/// A sparkle: a sprite animation played once or in a loop at a sorting layer and order, which
/// reports each end of play and removes itself when it does not loop.
/// </summary>
public class Effect : OndraBehaviour
{
    public SpriteAnimationPlayer effectAnimation;
    public bool isLoop;
    public Action OnFinish;
    public SortingGroup sortingGroup;

    SpriteAnimationPlayer.PlayEndHandler endHandler;

    protected override void Awake()
    {
        sortingGroup = GetComponent<SortingGroup>();
        if (effectAnimation == null) effectAnimation = GetComponentInChildren<SpriteAnimationPlayer>(true);
        endHandler = PlayEndFunction;
        if (effectAnimation != null) effectAnimation.AddPlayEndCallback(endHandler);
        SetLoop(isLoop);
    }

    /// <summary>Applies the caller's sorting and adds its finish callback.</summary>
    public void Init(EffectInitData initData)
    {
        if (initData == null) return;
        SetSortingOrder(initData.sortingOrder);
        SetSortingLayer(initData.sortingLayerName);
        OnFinish += initData.OnFinish;
    }

    /// <summary>Plays the first animation on the first track: endlessly when looping, else once.</summary>
    public void SetLoop(bool loop)
    {
        isLoop = loop;
        if (effectAnimation != null && effectAnimation.ClipCount > 0) effectAnimation.Play(0, 0, loop ? 0 : 1);
    }

    /// <summary>The order of the effect's sorting group; a negative order also switches the group off.</summary>
    public void SetSortingOrder(int order)
    {
        if (sortingGroup == null) sortingGroup = GetComponent<SortingGroup>() ?? ondraObject.AddComponent<SortingGroup>();
        sortingGroup.enabled = order >= 0;
        sortingGroup.sortingOrder = order;
    }

    public void SetSortingLayer(string layerName)
    {
        if (sortingGroup == null) sortingGroup = GetComponent<SortingGroup>() ?? ondraObject.AddComponent<SortingGroup>();
        sortingGroup.sortingLayerName = layerName;
    }

    /// <summary>Shows or hides the animation's object.</summary>
    public void SetActive(bool active)
    {
        if (effectAnimation != null) effectAnimation.ondraObject.SetActive(active);
    }

    /// <summary>The player's end-of-play callback: the finish callback, then removal unless the effect loops.</summary>
    public bool PlayEndFunction(SpriteAnimationPlayer player, OndraObject control)
    {
        OnFinish?.Invoke();
        if (!isLoop) Destroy(ondraObject);
        return true;
    }

    protected override void OnDestroy()
    {
        if (effectAnimation != null) effectAnimation.RemovePlayEndCallback(endHandler);
    }
}
