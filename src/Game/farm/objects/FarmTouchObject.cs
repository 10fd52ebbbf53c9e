using Velmor.Common;
using Velmor.Engine;
using Velmor.Ui;

namespace Velmor.Main.Farm;

/// <summary>The root of every tappable farm object: a tap reaction, a drawing order and a sparkle.</summary>
public abstract class FarmTouchObject : OndraBehaviour
{
    /// <summary>Set by the tutorial on the one object the player must tap next; while the tutorial runs only such objects react.</summary>
    public bool TutorialTouchEnable;

    public abstract int sortingOrder { get; }

    /// <summary>A tap: the OK sound. Every override calls this first.</summary>
    public virtual void Touch() => SoundManager.Instance?.PlaySE(SeType.COMMON_OK);

    /// <summary>A sparkle under this object, drawn just over it.</summary>
    public virtual Effect CreateEffect() => ScriptableObjectManager.Instance?.GetData<EffectPrefabs>()?.CreateEffect(new EffectInitData
    {
        effectType = EffectType.KirakiraSplash,
        parent = transform,
        sortingOrder = sortingOrder + 1,
        sortingLayerName = "Default",
    });
}
