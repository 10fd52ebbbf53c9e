using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Ui;

/// <summary>What an effect is created with: its kind, where it goes, its drawing order and a finish callback.</summary>
public class EffectInitData
{
    public EffectType effectType;
    public Transform parent;
    public int sortingOrder;
    public string sortingLayerName;
    public Action OnFinish;
}

/// <summary>
/// A one-shot or looping effect on a scene object (its root component). For now: the drawing
/// order applied to its renderers and the finish callback; the animation comes with the UI layer.
/// </summary>
public class Effect : OndraBehaviour
{
    public EffectType effectType;
    public event Action onFinish;

    /// <summary>Applies the sorting order and layer name to the effect's renderers and adds the finish callback.</summary>
    public virtual void Init(EffectInitData initData)
    {
        if (initData == null) return;
        foreach (var r in ondraObject.GetComponentsInChildren<WorldRenderer>(true))
        {
            r.sortingOrder = initData.sortingOrder;
            if (initData.sortingLayerName != null) r.sortingLayerName = initData.sortingLayerName;
        }
        if (initData.OnFinish != null) onFinish += initData.OnFinish;
    }

    /// <summary>Ends the effect: the finish callbacks run once.</summary>
    public void Finish()
    {
        var f = onFinish;
        onFinish = null;
        f?.Invoke();
    }
}
