using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>A label with an optional leading icon: without the icon the label moves to x 0, with it back to its designed place.</summary>
public class UiTextWithIcon : OndraBehaviour
{
    public Image image;

    /// <summary>The label's designed local x, recorded the first time the icon is hidden (0 = not yet).</summary>
    public float initialX;

    RectTransform _rectTransform;

    RectTransform Rect => _rectTransform ??= transform as RectTransform;

    public void SetIcon(Sprite sprite)
    {
        if (image == null) return;
        image.sprite = sprite;
        if (!image.ondraObject.activeSelf) SetCommon(true);
    }

    public void HideIcon()
    {
        if (image == null || !image.ondraObject.activeSelf) return;
        if (initialX == 0f) initialX = transform.localPosition.X;
        SetCommon(false);
    }

    void SetCommon(bool visible)
    {
        var p = transform.localPosition;
        transform.localPosition = new System.Numerics.Vector3(visible ? initialX : 0f, p.Y, p.Z);
        image.ondraObject.SetActive(visible);
    }
}
