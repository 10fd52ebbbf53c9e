using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;

namespace Velmor.Main.Farm;

/// <summary>The marker over an expansion block: blinks while shown and fades out before it goes.</summary>
public class SelectExpansionTile : OndraBehaviour
{
    public SpriteRenderer sprite;

    Tween blink;

    /// <summary>Alpha to 0.2 and back over 0.7 seconds each way, for as long as the marker lives.</summary>
    public void Blink()
    {
        if (sprite == null) return;
        blink?.Kill();
        blink = sprite.DOFade(0.2f, 0.7f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetLink(ondraObject);
    }

    /// <summary>Fades to nothing over 2 seconds, then removes the marker.</summary>
    public void FadeOut()
    {
        blink?.Kill();
        blink = null;
        if (sprite == null)
        {
            Destroy(ondraObject);
            return;
        }
        sprite.DOFade(0f, 2f).SetLink(ondraObject).OnComplete(() =>
        {
            if (this != null) Destroy(ondraObject);
        });
    }
}
