using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// An outlined label with two looks: a white outline around the designed face colour, or an
/// outline in the designed colour around a white face. The look is applied on the label's first
/// frame; <see cref="color"/> then addresses the accent colour of the current look.
/// </summary>
public class UiTextOutline : OndraBehaviour
{
    public const string OUTLINE_KEYWORD = "OUTLINE_ON";
    public const string FACE_DILATE = "_FaceDilate";

    public float outlineWidth = 0.36f;
    public float faceDilate = 0.36f;
    public bool whiteOutline;

    /// <summary>Face colour of the coloured-outline look (white).</summary>
    public Color BodyColor;

    public bool started { get; private set; }

    Label _text;

    Label Text => _text ??= GetComponent<Label>();

    protected override void Awake() => BodyColor = Color.white;

    protected override void Start()
    {
        var label = Text;
        if (label == null) return;
        if (whiteOutline)
        {
            label.outlineColor = Color.white;
        }
        else
        {
            label.outlineColor = label.color;
            label.color = BodyColor;
        }
        ApplyOutline(label, outlineWidth, faceDilate);
        started = true;
    }

    internal static void ApplyOutline(Label label, float width, float dilate)
    {
        label.outlineWidth = width;
        var material = label.fontMaterial;
        material.shaderKeywords = new[] { OUTLINE_KEYWORD };
        material.SetFloat(FACE_DILATE, dilate);
        label.UpdateFontAsset();
    }

    /// <summary>The accent colour: the outline once started in the coloured-outline look, else the face.</summary>
    public Color color
    {
        get
        {
            var label = Text;
            if (label == null) return Color.white;
            return started && !whiteOutline ? label.outlineColor : label.color;
        }
        set
        {
            var label = Text;
            if (label == null) return;
            if (whiteOutline || !started) label.color = value;
            else label.outlineColor = value;
        }
    }

    /// <summary>Switches the look; before the first frame only the wanted look is stored.</summary>
    public void SetWhiteOutline(bool white)
    {
        if (white == whiteOutline) return;
        var label = Text;
        if (!started || label == null)
        {
            whiteOutline = white;
            return;
        }
        label.ondraObject.SetActive(false);
        if (white)
        {
            label.color = label.outlineColor;
            label.outlineColor = Color.white;
        }
        else
        {
            label.outlineColor = label.color;
            label.color = Color.white;
        }
        whiteOutline = white;
        label.ondraObject.SetActive(true);
    }
}

/// <summary>A label with a fixed outline colour, applied when it is created.</summary>
public class UiTextOutline2 : OndraBehaviour
{
    public float outlineWidth = 0.36f;
    public float faceDilate = 0.36f;
    public Color outlineColor = Color.black;

    protected override void Awake()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        label.outlineColor = outlineColor;
        UiTextOutline.ApplyOutline(label, outlineWidth, faceDilate);
    }
}
