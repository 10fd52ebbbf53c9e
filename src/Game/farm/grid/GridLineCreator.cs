using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Main.Farm;

/// <summary>
/// The grid-line overlay: two polylines, one per family of lines (constant grid y under the object
/// itself, constant grid x under its first child), built once when the object is created; the object
/// then hides itself until the farm shows it. Vertices lie 30 units above the tiles' world points
/// in the object's own coordinates.
/// </summary>
public class GridLineCreator : OndraBehaviour
{
    /// <summary>The line-renderer template; a plain line renderer when none is set.</summary>
    public Template m_lineRendererPrefab;

    public const int LINE_COUNT = 101;

    bool built;

    protected override void Awake()
    {
        InitGridLine();
        ondraObject.SetActive(false);
    }

    public void InitGridLine()
    {
        if (built) return;
        built = true;
        Build(transform, i => new Vector3(-60f * i, 3000f - 30f * i, 0f), i => new Vector3(6000f - 60f * i, -30f * i, 0f));
        var second = transform.childCount > 0 ? transform.GetChild(0) : transform;
        if (second == transform) Log.Warning("GridLineCreator: no child for the second set of lines, putting them under the overlay itself");
        Build(second, i => new Vector3(60f * i, 3000f - 30f * i, 0f), i => new Vector3(-6000f + 60f * i, -30f * i, 0f));
    }

    void Build(Transform parent, Func<int, Vector3> first, Func<int, Vector3> second)
    {
        var line = CreateLine(parent);
        line.useWorldSpace = false;
        line.positionCount = LINE_COUNT * 2;
        for (int i = 0; i < LINE_COUNT; i++)
        {
            // Alternate the direction so consecutive lines join by a one-tile step along the border.
            bool forward = i % 2 == 0;
            line.SetPosition(2 * i, forward ? first(i) : second(i));
            line.SetPosition(2 * i + 1, forward ? second(i) : first(i));
        }
    }

    LineRenderer CreateLine(Transform parent)
    {
        LineRenderer line = null;
        if (m_lineRendererPrefab != null)
        {
            var go = m_lineRendererPrefab.Instantiate(parent);
            line = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>();
        }
        else
        {
            var go = new OndraObject("GridLine");
            go.transform.SetParent(parent, false);
            go.layer = parent.ondraObject.layer;
            line = go.AddComponent<LineRenderer>();
            line.widthMultiplier = 2f;
            line.startColor = line.endColor = new Color(1f, 1f, 1f, 0.45f);
            line.sortingLayerName = "GroundLayer";
            line.sortingOrder = 32000;
        }
        return line;
    }
}
