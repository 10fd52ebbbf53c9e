using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>
/// The station's rails drawn once into a texture and shown as one quad. The rail pieces stand on
/// a layer of their own that only this cache's camera sees; the camera draws the rails' area into
/// the texture at the farm camera's pixel density, and only in a frame in which that density, the
/// screen's size or the shown strips changed (a strip appears when its train is unlocked); in every
/// other frame the camera is off and the farm camera draws the kept picture as one textured quad.
/// </summary>
public class FarmRailCache : OndraBehaviour
{
    /// <summary>The longest side the texture may have; a farther zoom-in than that density is shown magnified.</summary>
    public const int MAX_SIDE = 5120;

    /// <summary>The farm camera whose pixel density the picture follows.</summary>
    public Camera source;
    /// <summary>The rail strips (shown or hidden by their tracks).</summary>
    public List<OndraObject> strips = new();
    /// <summary>The rails' area in world units.</summary>
    public Rect area;
    /// <summary>The layer the rail pieces are drawn on (seen by the cache camera only).</summary>
    public int pieceLayer;

    Camera cacheCamera;
    QuadRenderer quad;
    RenderTexture texture;
    int shownMask = -1, screenW, screenH;
    float density;

    public RenderTexture Texture => texture;
    public QuadRenderer Quad => quad;
    public Camera CacheCamera => cacheCamera;
    /// <summary>Times the picture was drawn (the frames in which the cache camera was on).</summary>
    public int Redraws { get; private set; }

    protected override void Awake()
    {
        var quadObject = new OndraObject("RailsQuad") { layer = ondraObject.layer };
        quadObject.transform.SetParent(transform, false);
        quad = quadObject.AddComponent<QuadRenderer>();
        quad.sortingLayerName = FarmDecoController.DECO_LAYER;
        quad.sortingOrder = StationTracks.RAILS_ORDER;
        quad.material = new Material(Shader.Find("Sprites/Default"));
        quad.enabled = false;

        var cameraObject = new OndraObject("RailsCamera") { layer = ondraObject.layer };
        cameraObject.transform.SetParent(transform, false);
        cacheCamera = cameraObject.AddComponent<Camera>();
        cacheCamera.orthographic = true;
        cacheCamera.clearFlags = CameraClearFlags.SolidColor;
        cacheCamera.backgroundColor = new Color(0, 0, 0, 0);
        cacheCamera.cullingMask = 1 << pieceLayer;
        cacheCamera.depth = -50;
        cacheCamera.nearClipPlane = 0.3f;
        cacheCamera.farClipPlane = 1000f;
        cacheCamera.enabled = false;
    }

    protected override void OnDestroy()
    {
        texture?.Release();
        texture = null;
    }

    protected override void LateUpdate()
    {
        int mask = 0;
        for (int i = 0; i < strips.Count; i++)
            if (strips[i] != null && strips[i].activeInHierarchy) mask |= 1 << i;
        if (mask == 0 || source == null || area.width <= 0 || area.height <= 0)
        {
            quad.enabled = false;
            cacheCamera.enabled = false;
            shownMask = mask;
            return;
        }
        float ppu = source.orthographicSize > 0 ? source.pixelHeight / (source.orthographicSize * 2f) : 1f;
        float d = Math.Min(ppu, MAX_SIDE / Math.Max(area.width, area.height));
        int sw = source.pixelWidth, sh = source.pixelHeight;
        if (mask == shownMask && d == density && sw == screenW && sh == screenH && texture != null)
        {
            if (cacheCamera.enabled) cacheCamera.enabled = false;
            return;
        }
        if (mask != shownMask)
            foreach (var strip in strips)
                if (strip != null) strip.SetLayerRecursively(pieceLayer, -1);
        Redraw(d, sw, sh);
        shownMask = mask;
    }

    void Redraw(float d, int sw, int sh)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(area.width * d)), h = Math.Max(1, (int)MathF.Ceiling(area.height * d));
        // a texture big enough is kept (a zoom out draws into its lower left part); a new screen size starts over
        if (texture == null || texture.width < w || texture.height < h || sw != screenW || sh != screenH)
        {
            texture?.Release();
            texture = new RenderTexture(w, h, 0) { name = "farm_rails" };
            texture.Create();
            cacheCamera.targetTexture = texture;
            quad.material.mainTexture = texture;
        }
        float rw = (float)w / texture.width, rh = (float)h / texture.height;
        cacheCamera.rect = new Rect(0, 0, rw, rh);
        cacheCamera.orthographicSize = area.height / 2f;
        var centre = new Vector3(area.center.X, area.center.Y, 0);
        cacheCamera.transform.position = centre + new Vector3(0, 0, -10);
        // the quad covers exactly what the camera sees
        quad.transform.position = centre;
        quad.transform.localScale = new Vector3(area.height * cacheCamera.aspect, area.height, 1);
        quad.material.mainTextureOffset = Vector2.Zero;
        quad.material.mainTextureScale = new Vector2(rw, rh);
        quad.enabled = true;
        cacheCamera.enabled = true;
        density = d;
        screenW = sw;
        screenH = sh;
        Redraws++;
    }
}
