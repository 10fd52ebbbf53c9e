using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// The eight-dot loading indicator: the dots stand on a circle (the first dot's x is the radius)
/// and a bright spot runs once around per second.
/// </summary>
public class UiLoading : OndraBehaviour
{
    public const int IMAGE_NUM = 8;
    public const float ROUND_TIME = 1.0f;
    public const float DELTA_TIME = 0.125f;
    public const float VISIBLE_DELTA_TIME = 0.2f;
    public const float MIN_ALFA = 0.2f;

    /// <summary>The first dot.</summary>
    public Image image;

    public Image[] images = new Image[IMAGE_NUM];

    /// <summary>The first dot's colour.</summary>
    public Color color;

    protected override void Awake()
    {
        if (image == null) return;
        images = new Image[IMAGE_NUM];
        images[0] = image;
        color = image.color;
        float radius = image.transform.localPosition.X;
        for (int k = 1; k < IMAGE_NUM; k++)
        {
            var dot = Instantiate(image, transform);
            dot.ondraObject.name = "Dot" + k;
            double angle = k * Math.PI / 4;
            dot.transform.localPosition = new Vector3((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)), 0f);
            images[k] = dot;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        float phase = Time.realtimeSinceStartup % ROUND_TIME;
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i] == null) continue;
            float t = Math.Clamp((VISIBLE_DELTA_TIME - Math.Abs(phase - i * DELTA_TIME)) / VISIBLE_DELTA_TIME, 0f, 1f);
            images[i].color = color.WithAlpha(MIN_ALFA + (1f - MIN_ALFA) * t);
        }
    }
}
