using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// A fill gauge: its mask's rectangle is resized to the share of the gauge's own size measured
/// once; the children keep the full size, so the mask cuts the fill.
/// </summary>
public class UiGauge : OndraBehaviour
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Direction direction;

    /// <summary>The mask whose rectangle shows the fill.</summary>
    public Image maskImage;

    /// <summary>The full length, measured on first use (0 until then).</summary>
    public float maxSize;

    /// <summary>The last value set, 0 to 1.</summary>
    public float value { get; private set; }

    protected override void Awake() => Init();

    /// <summary>Measures the gauge and anchors its children to its start edge; once.</summary>
    public void Init()
    {
        if (maxSize > 0f) return;
        if (transform is not RectTransform own) return;
        maxSize = direction == Direction.Horizontal ? own.rect.width : own.rect.height;
        SetAnchor(own);
    }

    /// <summary>Every child rectangle, depth first, is anchored and pivoted at the start edge and takes its parent's size.</summary>
    public void SetAnchor(RectTransform parent)
    {
        var edge = direction == Direction.Horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
        for (int i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i) is not RectTransform child) continue;
            child.anchorMin = edge;
            child.anchorMax = edge;
            child.pivot = edge;
            child.sizeDelta = new Vector2(parent.rect.width, parent.rect.height);
            SetAnchor(child);
        }
    }

    public void SetValue(float v)
    {
        Init();
        value = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (maskImage == null) return;
        var axis = direction == Direction.Horizontal ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical;
        maskImage.rectTransform.SetSizeWithCurrentAnchors(axis, value * maxSize);
    }
}
