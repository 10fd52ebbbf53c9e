using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Main.Farm;

/// <summary>
/// The grid model's templates, built from engine primitives: the placement marker
/// ("Prefabs/Farm/DECO_SELECT_TILE"), the expansion-block marker ("Prefabs/Farm/SELECT_EXPANSION_TILE")
/// and the grid-line overlay ("Prefabs/Farm/GridLines"). Register them before the scene's
/// catalogue holder is created; registering again changes nothing.
/// </summary>
public static class FarmGridTemplates
{
    public const string SELECT_TILE = "Prefabs/Farm/DECO_SELECT_TILE";
    public const string SELECT_EXPANSION_TILE = "Prefabs/Farm/SELECT_EXPANSION_TILE";
    public const string GRID_LINES = "Prefabs/Farm/GridLines";

    static readonly object gate = new();
    static Sprite diamond;

    /// <summary>A white diamond as wide as four tiles (480 by 240 world units), centred.</summary>
    public static Sprite Diamond
    {
        get
        {
            lock (gate)
            {
                if (diamond != null) return diamond;
                const int w = 96, h = 48;
                var texture = new Texture2D(w, h) { name = "farm_select_tile" };
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = Math.Abs(x + 0.5f - w / 2f) / (w / 2f);
                    float dy = Math.Abs(y + 0.5f - h / 2f) / (h / 2f);
                    texture.SetPixel(x, y, dx + dy <= 1f ? Color.white : Color.clear);
                }
                texture.Apply();
                diamond = Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), w / 480f);
                return diamond;
            }
        }
    }

    public static void Register()
    {
        if (!Templates.Exists(SELECT_TILE)) Templates.Register(SELECT_TILE, BuildSelectTile);
        if (!Templates.Exists(SELECT_EXPANSION_TILE)) Templates.Register(SELECT_EXPANSION_TILE, BuildSelectExpansionTile);
        if (!Templates.Exists(GRID_LINES)) Templates.Register(GRID_LINES, BuildGridLines);
        if (!Templates.Exists(RenderCharacterManager.CHARACTER_QUAD)) Templates.Register(RenderCharacterManager.CHARACTER_QUAD, BuildCharacterQuad);
    }

    /// <summary>A character's quad (a textured unit quad) with its box beside it; the box stays off, taps on a character belong to the farm.</summary>
    static void BuildCharacterQuad(OndraObject root)
    {
        root.AddComponent<QuadRenderer>();
        var box = new OndraObject("Collider") { layer = root.layer };
        box.transform.SetParent(root.transform, false);
        // the quad is scaled to a 512-unit cell: the box keeps the character's own size
        box.transform.localScale = new Vector3(1f / RenderCharacterManager.QUAD_SCALE, 1f / RenderCharacterManager.QUAD_SCALE, 1f);
        box.AddComponent<Velmor.Engine.Physics.BoxCollider2D>().enabled = false;
    }

    static void BuildSelectTile(OndraObject root)
    {
        var marker = root.AddComponent<SelectTile>();
        marker.possibleColor = new Color(0.35f, 0.85f, 0.4f, 0.55f);
        marker.possibleFlashingColor = new Color(0.6f, 1f, 0.65f, 0.85f);
        marker.impossibleColor = new Color(0.95f, 0.3f, 0.3f, 0.55f);
        marker.impossibleFlashingColor = new Color(1f, 0.6f, 0.6f, 0.85f);
        marker.movePossibleSprite = DiamondChild(root, "Possible", marker.possibleColor);
        marker.moveImpossibleSprite = DiamondChild(root, "Impossible", marker.impossibleColor);
        marker.moveImpossibleSprite.ondraObject.SetActive(false);
    }

    static SpriteRenderer DiamondChild(OndraObject parent, string name, Color color)
    {
        var go = new OndraObject(name);
        go.transform.SetParent(parent.transform, false);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = Diamond;
        sprite.color = color;
        // the footprint lies on the ground under its owner's picture, never painted over its walls
        sprite.sortingOrder = -1;
        return sprite;
    }

    static void BuildSelectExpansionTile(OndraObject root)
    {
        var marker = root.AddComponent<SelectExpansionTile>();
        marker.sprite = root.AddComponent<SpriteRenderer>();
        marker.sprite.sprite = Diamond;
        marker.sprite.color = new Color(1f, 0.95f, 0.6f, 0.8f);
        // a 5 by 5 block: the diamond art is drawn for four tiles
        root.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
    }

    static void BuildGridLines(OndraObject root)
    {
        var child = new OndraObject("GridLinesX");
        child.transform.SetParent(root.transform, false);
        root.AddComponent<GridLineCreator>();
    }
}
