using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;

namespace Velmor.Main.Farm;

/// <summary>
/// The placement marker under a decoration: a diamond showing whether the object can stand where
/// it is. Its art is drawn for a footprint of 4 tiles; <see cref="SetSize"/> scales it to the owner's.
/// </summary>
public class SelectTile : OndraBehaviour
{
    public Color possibleColor = Color.white;
    public Color possibleFlashingColor = Color.white;
    public Color impossibleColor = Color.white;
    public Color impossibleFlashingColor = Color.white;

    /// <summary>Shown where the object can be placed.</summary>
    public SpriteRenderer movePossibleSprite;

    /// <summary>Shown where it cannot.</summary>
    public SpriteRenderer moveImpossibleSprite;

    public void SetSize(int iSize) =>
        transform.localScale = new System.Numerics.Vector3(iSize * 0.25f, iSize * 0.25f, 1f);

    /// <summary>Shows exactly one of the two diamonds.</summary>
    public void SetPossible(bool iIs)
    {
        if (movePossibleSprite != null) movePossibleSprite.ondraObject.SetActive(iIs);
        if (moveImpossibleSprite != null) moveImpossibleSprite.ondraObject.SetActive(!iIs);
    }

    public bool IsSetPossible() => movePossibleSprite != null && movePossibleSprite.ondraObject.activeSelf;

    /// <summary>Both diamonds pulse to their flashing colour and back, 1 second each way, for as long as the marker lives.</summary>
    public void FlashingStart()
    {
        Flash(movePossibleSprite, possibleColor, possibleFlashingColor);
        Flash(moveImpossibleSprite, impossibleColor, impossibleFlashingColor);
    }

    void Flash(SpriteRenderer sprite, Color normal, Color flashing)
    {
        if (sprite == null) return;
        Tweens.Sequence()
            .Append(sprite.DOColor(flashing, 1f).SetEase(Ease.Linear))
            .Append(sprite.DOColor(normal, 1f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .SetLink(ondraObject);
    }
}
