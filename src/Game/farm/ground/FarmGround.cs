using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Util.Ab;

namespace Velmor.Main.Farm;

/// <summary>
/// The grass under a farm: one quad over the farm's whole extent showing a repeating picture of
/// grass tiles, drawn first in the ground layer. The isometric tiling repeats every 600 by 300
/// world units (ten tiles along each diagonal), so one 600 x 300 picture composed from the tile
/// atlas's grass tiles, wrapped, covers the farm in a single textured quad: the screen is filled
/// once whatever the zoom.
/// </summary>
public class FarmGround : OndraBehaviour
{
    /// <summary>Drawn under every ground-layer object.</summary>
    public const int GROUND_ORDER = -100000;
    public const int PERIOD_W = 600, PERIOD_H = 300;
    const int VARIANTS = 4;
    const int TILE_W = 120, TILE_H = 60;

    QuadRenderer quad;

    public QuadRenderer Quad => quad;

    protected override void Awake()
    {
        if (quad != null) return;
        var go = new OndraObject("GroundQuad") { layer = ondraObject.layer };
        go.transform.SetParent(transform, false);
        go.transform.localPosition = new Vector3(0, FarmTemplates.FARM_CENTER_Y, 0);
        go.transform.localScale = new Vector3(FarmTemplates.FARM_WIDTH, FarmTemplates.FARM_HEIGHT, 1);
        quad = go.AddComponent<QuadRenderer>();
        quad.sortingLayerName = FarmDecoController.GROUND_LAYER;
        quad.sortingOrder = GROUND_ORDER;
        quad.material = new Material(Shader.Find("Sprites/Default"))
        {
            mainTexture = Pattern(),
            mainTextureScale = new Vector2(FarmTemplates.FARM_WIDTH / PERIOD_W, FarmTemplates.FARM_HEIGHT / PERIOD_H),
            // a tile's centre lies at the picture's centre; tile (0, 0)'s centre is world (0, 2970)
            mainTextureOffset = new Vector2(Frac(0.5f - (0 - (-FarmTemplates.FARM_WIDTH / 2)) / PERIOD_W),
                Frac(0.5f - (2970f - (FarmTemplates.FARM_CENTER_Y - FarmTemplates.FARM_HEIGHT / 2)) / PERIOD_H)),
        };
    }

    static float Frac(float v) => v - MathF.Floor(v);

    static readonly object gate = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Texture2D> cache = new();
    // pictures being composed on a worker (ComposeAhead), by the same key as the cache
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Task<Texture2D>> composing = new();
    static readonly object noAtlas = new();

    /// <summary>The grass tiles of the tile atlas and the key their picture is kept under.</summary>
    static (object key, Sprite[] tiles) Tiles()
    {
        var atlas = AssetBundleManager.GetSpriteAtlas(AssetBundleManager.AssetBundleName.INTERNAL, "TileAtlas");
        var tiles = Enumerable.Range(0, VARIANTS).Select(i => atlas?.GetSprite("tile_grass_" + i)).Where(s => s?.texture is Texture2D).ToArray();
        return (tiles.Length > 0 ? tiles[0].texture : noAtlas, tiles);
    }

    /// <summary>
    /// Starts composing the grass picture on a worker thread (the tile atlas is read here, on the
    /// calling thread), so that the farm built later finds it made instead of composing it in its
    /// first frame. Nothing when it is made or on its way already.
    /// </summary>
    public static Task ComposeAhead()
    {
        var (key, tiles) = Tiles();
        lock (gate)
        {
            if (cache.TryGetValue(key, out _)) return Task.CompletedTask;
            if (composing.TryGetValue(key, out var running)) return running;
            var task = Task.Run(() => Compose(tiles));
            composing.AddOrUpdate(key, task);
            return task;
        }
    }

    /// <summary>The repeating grass picture, composed once per tile atlas (plain diamonds without one).</summary>
    static Texture2D Pattern()
    {
        var (key, tiles) = Tiles();
        Task<Texture2D> running;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var made)) return made;
            composing.TryGetValue(key, out running);
        }
        Texture2D picture = null;
        if (running != null)
        {
            try { picture = running.GetAwaiter().GetResult(); }
            catch (Exception e) { Log.Exception(e); }
        }
        picture ??= Compose(tiles);
        lock (gate)
        {
            composing.Remove(key);
            if (cache.TryGetValue(key, out var first)) return first;
            cache.AddOrUpdate(key, picture);
            return picture;
        }
    }

    /// <summary>
    /// The tiles whose centres lie around the period, back to front, each blitted with wrap-around;
    /// a tile's picture is chosen by its place within the period, so the picture repeats seamlessly.
    /// </summary>
    static Texture2D Compose(Sprite[] tiles)
    {
        // composed three periods high without vertical wrap (a tile's lower edge overlaps the row in
        // front of it, so rows must be drawn back to front), then the middle period is kept
        int w = PERIOD_W, h = PERIOD_H, tall = PERIOD_H * 3;
        var canvas = new byte[w * tall * 4];
        for (int i = 0; i < canvas.Length; i += 4) { canvas[i] = 104; canvas[i + 1] = 168; canvas[i + 2] = 78; canvas[i + 3] = 255; }
        // tile (i, j) of the lattice centred on the canvas's centre: x = (i - j) * 60, y = -(i + j) * 30
        for (int u = -16; u <= 16; u++)          // u = i + j, back (top) to front (bottom)
        for (int v = -12; v <= 12; v++)          // v = i - j
        {
            if (((u + v) & 1) != 0) continue;
            float cx = w / 2f + v * TILE_W / 2f, cy = tall / 2f - u * TILE_H / 2f;
            if (cx < -TILE_W || cx > w + TILE_W || cy < -TILE_H || cy > tall + TILE_H) continue;
            int pick = (int)((uint)(Mod(u, 10) * 7919 + Mod(v, 10) * 104729) % VARIANTS);
            if (tiles.Length > 0) Blit(tiles[pick % tiles.Length], canvas, w, tall, cx, cy);
            else Diamond(canvas, w, tall, cx, cy, pick % 2 == 0);
        }
        var tex = new Texture2D(w, h) { name = "farm_ground" };
        Array.Copy(canvas, h * w * 4, tex.GetRawTextureData(), 0, w * h * 4);
        tex.Apply();
        return tex;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;

    static void Blit(Sprite s, byte[] dst, int w, int h, float cx, float cy)
    {
        var tex = (Texture2D)s.texture;
        var src = tex.GetRawTextureData();
        int sw = (int)s.rect.width, sh = (int)s.rect.height, sx = (int)s.rect.x, sy = (int)s.rect.y;
        int dx = (int)MathF.Round(cx - s.pivot.X), dy = (int)MathF.Round(cy - s.pivot.Y);
        for (int q = 0; q < sh; q++)
        {
            int srow = tex.height - 1 - (sy + q);
            if (srow < 0 || srow >= tex.height) continue;
            int row = dy + q;
            if (row < 0 || row >= h) continue;
            int drow = h - 1 - row;
            for (int p = 0; p < sw; p++)
            {
                int x = Mod(dx + p, w);
                int si = (srow * tex.width + sx + p) * 4, di = (drow * w + x) * 4;
                int a = src[si + 3];
                if (a == 0) continue;
                int inv = 255 - a;
                dst[di] = (byte)((src[si] * a + dst[di] * inv) / 255);
                dst[di + 1] = (byte)((src[si + 1] * a + dst[di + 1] * inv) / 255);
                dst[di + 2] = (byte)((src[si + 2] * a + dst[di + 2] * inv) / 255);
                dst[di + 3] = 255;
            }
        }
    }

    static void Diamond(byte[] dst, int w, int h, float cx, float cy, bool light)
    {
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float by = h - 1 - y + 0.5f;
            float ddx = Math.Abs(x + 0.5f - cx), ddy = Math.Abs(by - cy);
            ddx = Math.Min(ddx, w - ddx);
            if (ddx / (TILE_W / 2f) + ddy / (TILE_H / 2f) > 1f) continue;
            int i = (y * w + x) * 4;
            dst[i] = (byte)(light ? 120 : 105); dst[i + 1] = (byte)(light ? 185 : 170); dst[i + 2] = 80; dst[i + 3] = 255;
        }
    }
}
