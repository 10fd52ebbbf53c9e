using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// The grass under a farm: one picture per 5 by 5 block (composed once from the tile atlas's grass
/// tiles), 400 of them, drawn first in the ground layer. The cameras draw only the blocks they see.
/// </summary>
public class FarmGround : OndraBehaviour
{
    public const int BLOCK = 5;
    public const int BLOCKS_PER_SIDE = 100 / BLOCK;
    /// <summary>Drawn under every ground-layer object.</summary>
    public const int GROUND_ORDER = -100000;
    const int VARIANTS = 4;
    const int TILE_W = 120, TILE_H = 60;

    readonly List<SpriteRenderer> blocks = new();

    public IReadOnlyList<SpriteRenderer> Blocks => blocks;

    protected override void Awake()
    {
        if (blocks.Count > 0) return;
        var sprites = BlockSprites();
        for (int by = 0; by < BLOCKS_PER_SIDE; by++)
        for (int bx = 0; bx < BLOCKS_PER_SIDE; bx++)
        {
            var go = new OndraObject("Block" + bx + "_" + by) { layer = ondraObject.layer };
            go.transform.SetParent(transform, false);
            var anchor = GridCalculator.GridPositonToWorldPosition(new GridPos(bx * BLOCK, by * BLOCK));
            go.transform.localPosition = new Vector3(anchor.X, anchor.Y, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprites[(int)((uint)(bx * 73856093 ^ by * 19349663) % VARIANTS)];
            r.sortingLayerName = FarmDecoController.GROUND_LAYER;
            r.sortingOrder = GROUND_ORDER;
            blocks.Add(r);
        }
    }

    static readonly object gate = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Sprite[]> cache = new();
    static readonly object noAtlas = new();

    /// <summary>The block pictures, composed once per tile atlas (plain diamonds without one).</summary>
    static Sprite[] BlockSprites()
    {
        var atlas = AssetBundleManager.GetSpriteAtlas(AssetBundleManager.AssetBundleName.INTERNAL, "TileAtlas");
        var tiles = Enumerable.Range(0, VARIANTS).Select(i => atlas?.GetSprite("tile_grass_" + i)).Where(s => s?.texture is Texture2D).ToArray();
        object key = tiles.Length > 0 ? tiles[0].texture : noAtlas;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var made)) return made;
            made = Enumerable.Range(0, VARIANTS).Select(v => Compose(tiles, v)).ToArray();
            cache.AddOrUpdate(key, made);
            return made;
        }
    }

    /// <summary>A 5 by 5 block of tiles; its pivot is the centre of its first tile.</summary>
    static Sprite Compose(Sprite[] tiles, int variant)
    {
        const int margin = 12;
        int w = BLOCK * TILE_W + 2, h = BLOCK * TILE_H + margin;
        var tex = new Texture2D(w, h) { name = "farm_ground_" + variant };
        var dst = tex.GetRawTextureData();
        // centre of the first tile, from the bottom-left
        float topX = w / 2f, topY = h - TILE_H / 2f;
        var rnd = new Random(17 + variant * 101);
        for (int sum = 0; sum <= 2 * (BLOCK - 1); sum++)
        for (int i = 0; i < BLOCK; i++)
        {
            int j = sum - i;
            if (j < 0 || j >= BLOCK) continue;
            float cx = topX + (i - j) * TILE_W / 2f, cy = topY - (i + j) * TILE_H / 2f;
            if (tiles.Length > 0) Blit(tiles[rnd.Next(tiles.Length)], dst, w, h, cx, cy);
            else Diamond(dst, w, h, cx, cy, (i + j + variant) % 2 == 0);
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(topX / w, topY / h), 1f);
    }

    static void Blit(Sprite s, byte[] dst, int w, int h, float cx, float cy)
    {
        var tex = (Texture2D)s.texture;
        var src = tex.GetRawTextureData();
        int sw = (int)s.rect.width, sh = (int)s.rect.height, sx = (int)s.rect.x, sy = (int)s.rect.y;
        int dx = (int)MathF.Round(cx - s.pivot.X), dy = (int)MathF.Round(cy - s.pivot.Y);
        for (int v = 0; v < sh; v++)
        {
            int srow = tex.height - 1 - (sy + v), drow = h - 1 - (dy + v);
            if (srow < 0 || srow >= tex.height || drow < 0 || drow >= h) continue;
            for (int u = 0; u < sw; u++)
            {
                int x = dx + u;
                if (x < 0 || x >= w) continue;
                int si = (srow * tex.width + sx + u) * 4, di = (drow * w + x) * 4;
                int a = src[si + 3];
                if (a == 0) continue;
                if (a == 255)
                {
                    dst[di] = src[si]; dst[di + 1] = src[si + 1]; dst[di + 2] = src[si + 2]; dst[di + 3] = 255;
                    continue;
                }
                int inv = 255 - a;
                dst[di] = (byte)((src[si] * a + dst[di] * inv) / 255);
                dst[di + 1] = (byte)((src[si + 1] * a + dst[di + 1] * inv) / 255);
                dst[di + 2] = (byte)((src[si + 2] * a + dst[di + 2] * inv) / 255);
                dst[di + 3] = (byte)Math.Min(255, a + dst[di + 3] * inv / 255);
            }
        }
    }

    static void Diamond(byte[] dst, int w, int h, float cx, float cy, bool light)
    {
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float by = h - 1 - y + 0.5f;
            if (Math.Abs(x + 0.5f - cx) / (TILE_W / 2f) + Math.Abs(by - cy) / (TILE_H / 2f) > 1f) continue;
            int i = (y * w + x) * 4;
            dst[i] = (byte)(light ? 120 : 105); dst[i + 1] = (byte)(light ? 185 : 170); dst[i + 2] = 80; dst[i + 3] = 255;
        }
    }
}
