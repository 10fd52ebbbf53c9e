using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using System.Numerics;

namespace Velmor.Engine.Render;

/// <summary>A named shader; the backends draw every material alike, so a shader is only a name with a support test.</summary>
public sealed class Shader
{
    public string name { get; }
    public bool isSupported => true;
    Shader(string name) { this.name = name; }

    static readonly Dictionary<string, Shader> known = new();

    /// <summary>The shader of that name (every name is known: drawing does not depend on it).</summary>
    public static Shader Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (known) return known.TryGetValue(name, out var s) ? s : known[name] = new Shader(name);
    }
}

/// <summary>Drawing settings shared by renderers: texture with scale and offset, tint, keywords and values.</summary>
public sealed class Material
{
    public Shader shader;
    public Texture mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public Color color = Color.white;
    public string name = "";
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();
    readonly HashSet<string> keywords = new();

    public Material(Shader shader) { this.shader = shader; }
    public Material(Material other)
    {
        shader = other.shader; mainTexture = other.mainTexture; mainTextureScale = other.mainTextureScale;
        mainTextureOffset = other.mainTextureOffset; color = other.color; name = other.name;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var k in other.keywords) keywords.Add(k);
    }

    public string[] shaderKeywords
    {
        get => keywords.ToArray();
        set { keywords.Clear(); if (value != null) foreach (var k in value) keywords.Add(k); }
    }
    public void EnableKeyword(string k) => keywords.Add(k);
    public void DisableKeyword(string k) => keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    public void SetFloat(string n, float v) => floats[n] = v;
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;
    public bool HasProperty(string n) => floats.ContainsKey(n) || colors.ContainsKey(n) || n == "_MainTex" || n == "_Color";
    public void SetColor(string n, Color c) { if (n == "_Color") color = c; else colors[n] = c; }
    public Color GetColor(string n) => n == "_Color" ? color : colors.TryGetValue(n, out var c) ? c : Color.clear;
    public void SetTexture(string n, Texture t) { if (n == "_MainTex") mainTexture = t; }
    public void SetTextureScale(string n, Vector2 s) { if (n == "_MainTex") mainTextureScale = s; }
    public void SetTextureOffset(string n, Vector2 o) { if (n == "_MainTex") mainTextureOffset = o; }
}

/// <summary>
/// Draws its object and its descendants' renderers as one unit in the drawing order: by its sorting layer and
/// order among other units, and by their own order inside. Switched off, the renderers sort on their own.
/// </summary>
public class SortingGroup : OndraBehaviour
{
    public string sortingLayerName = "Default";
    public int sortingOrder;
    public int sortingLayerID { get => SortingLayer.NameToID(sortingLayerName); set => sortingLayerName = SortingLayer.IDToName(value); }

    SortingLayerRank layerRank;

    /// <summary>The drawing rank of <see cref="sortingLayerName"/> (<see cref="SortingLayer.GetLayerValueFromName"/>).</summary>
    internal int SortingLayerValue() => layerRank.Of(sortingLayerName);

    // a group that comes or goes changes which renderers below it sort with it
    protected internal override void OnEnable() => ondraObject.world.sortingGroupVersion++;
    protected internal override void OnDisable() => ondraObject.world.sortingGroupVersion++;
}

/// <summary>Base of the world renderers: drawing order, visibility to cameras and its notices.</summary>
public abstract class WorldRenderer : OndraBehaviour
{
    public string sortingLayerName = "Default";
    public int sortingOrder;
    // the presentation's count of drawn frames when a camera last drew it, and whether the last frame's did
    internal int seenAt;
    internal bool visibleBefore;
    internal int registration;
    // its index in the presentation's list of renderers (and of their kept places), and whether it is listed as changed
    internal int slot;
    internal bool changeListed;

    public int sortingLayerID { get => SortingLayer.NameToID(sortingLayerName); set => sortingLayerName = SortingLayer.IDToName(value); }

    SortingLayerRank layerRank;

    /// <summary>The drawing rank of <see cref="sortingLayerName"/> (<see cref="SortingLayer.GetLayerValueFromName"/>).</summary>
    internal int SortingLayerValue() => layerRank.Of(sortingLayerName);

    /// <summary>
    /// Whether what <see cref="bounds"/> depends on tells the presentation when it changes (the transform, and
    /// the sprite and its size): other renderers have their kept place taken again each frame.
    /// </summary>
    internal virtual bool TellsPlaceChanges => false;

    /// <summary>Something its bounds depend on changed: the cameras take its place again before they draw.</summary>
    internal void PlaceChanged()
    {
        if (changeListed || ondraObject == null) return;
        PresentationWorld.TryOf(ondraObject.world)?.RendererChanged(this);
    }

    /// <summary>Drawn by some camera in the last frame.</summary>
    public bool isVisible => visibleBefore;

    public Material material;
    public Material sharedMaterial { get => material; set => material = value; }

    /// <summary>World-space box of what it draws (z of the object).</summary>
    public abstract Rect bounds { get; }

    protected internal override void OnEnable() => PresentationWorld.Of(ondraObject.world).AddRenderer(this);
    protected internal override void OnDisable() => PresentationWorld.Of(ondraObject.world).RemoveRenderer(this);

    internal abstract void Populate(WorldDrawContext ctx, Color tint);

    // the group last found, and the world's count of group changes it was found at
    SortingGroup group;
    long groupVersion = -1;

    /// <summary>
    /// The nearest enabled sorting group above (or on) the object, kept until a group is switched on or off, an
    /// object changes parent or a tree is copied.
    /// </summary>
    internal SortingGroup Group()
    {
        long v = ondraObject.world.sortingGroupVersion;
        if (groupVersion == v) return group;
        group = null;
        for (var t = transform; t != null && group == null; t = t.parentT)
            foreach (var c in t.ondraObject.components)
                if (c is SortingGroup g && !g.destroyed && g.isActiveAndEnabled) { group = g; break; }
        groupVersion = v;
        return group;
    }
}

public enum SpriteDrawMode { Simple = 0, Sliced = 1, Tiled = 2 }

/// <summary>Draws a sprite at its object, in world units (the sprite's pixels per unit), tinted.</summary>
public class SpriteRenderer : WorldRenderer
{
    Sprite spriteValue;
    SpriteDrawMode drawModeValue = SpriteDrawMode.Simple;
    Vector2 sizeValue = Vector2.One;

    public Sprite sprite
    {
        get => spriteValue;
        set { if (Field.Set(ref spriteValue, value)) PlaceChanged(); }
    }
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode
    {
        get => drawModeValue;
        set { if (Field.Set(ref drawModeValue, value)) PlaceChanged(); }
    }
    /// <summary>Size in world units for sliced and tiled drawing.</summary>
    public Vector2 size
    {
        get => sizeValue;
        set { if (Field.Set(ref sizeValue, value)) PlaceChanged(); }
    }

    // (a subclass may take its bounds from elsewhere)
    internal override bool TellsPlaceChanges => GetType() == typeof(SpriteRenderer);

    public override Rect bounds
    {
        get
        {
            if (sprite == null) return new Rect(transform.position.X, transform.position.Y, 0, 0);
            var r = LocalRect();
            var m = transform.localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
            float x0 = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), x1 = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
            float y0 = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), y1 = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    Rect LocalRect()
    {
        if (drawMode != SpriteDrawMode.Simple) return new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        float ppu = sprite.pixelsPerUnit;
        return new Rect(-sprite.pivot.X / ppu, -sprite.pivot.Y / ppu, sprite.rect.width / ppu, sprite.rect.height / ppu);
    }

    internal override void Populate(WorldDrawContext ctx, Color tint)
    {
        if (sprite == null) return;
        var col = color * tint;
        if (col.a <= 0f) return;
        var uv = sprite.UvRect;
        if (flipX) uv = new Rect(uv.xMax, uv.y, -uv.width, uv.height);
        if (flipY) uv = new Rect(uv.x, uv.yMax, uv.width, -uv.height);
        var r = LocalRect();
        if (flipX) r = new Rect(-r.xMax, r.y, r.width, r.height);
        if (flipY) r = new Rect(r.x, -r.yMax, r.width, r.height);
        ctx.Quad(this, transform, r, sprite.texture, uv, col);
    }
}

/// <summary>
/// A flat quad of one unit, centred on its object (scaled by the transform), showing its material's texture with
/// the material's texture scale and offset (a cell of a shared render texture, for example).
/// </summary>
public class QuadRenderer : WorldRenderer
{
    public Color color = Color.white;

    internal override bool TellsPlaceChanges => GetType() == typeof(QuadRenderer);

    public override Rect bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), m);
            var b = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), m);
            return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        }
    }

    internal override void Populate(WorldDrawContext ctx, Color tint)
    {
        var mat = material;
        var col = color * tint * (mat?.color ?? Color.white);
        if (col.a <= 0f) return;
        var s = mat?.mainTextureScale ?? Vector2.One;
        var o = mat?.mainTextureOffset ?? Vector2.Zero;
        ctx.Quad(this, transform, new Rect(-0.5f, -0.5f, 1f, 1f), mat?.mainTexture, new Rect(o.X, o.Y, s.X, s.Y), col);
    }
}

/// <summary>A polyline of points with a width, in world space (or the object's space).</summary>
public class LineRenderer : WorldRenderer
{
    Vector3[] points = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f, endWidth = 1f;
    public Color startColor = Color.white, endColor = Color.white;

    public int positionCount
    {
        get => points.Length;
        set => Array.Resize(ref points, Math.Max(0, value));
    }

    public float widthMultiplier { get => startWidth; set { startWidth = value; endWidth = value; } }

    public void SetPosition(int index, Vector3 p) { if (index >= 0 && index < points.Length) points[index] = p; }
    public Vector3 GetPosition(int index) => index >= 0 && index < points.Length ? points[index] : Vector3.Zero;
    public void SetPositions(Vector3[] ps) { points = (Vector3[])(ps ?? Array.Empty<Vector3>()).Clone(); }
    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, points.Length);
        Array.Copy(points, into, n);
        return n;
    }

    Vector3 World(Vector3 p) => useWorldSpace ? p : transform.TransformPoint(p);

    public override Rect bounds
    {
        get
        {
            if (points.Length == 0) return new Rect(transform.position.X, transform.position.Y, 0, 0);
            var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
            foreach (var p in points) { var w = World(p); mn = Vector2.Min(mn, new Vector2(w.X, w.Y)); mx = Vector2.Max(mx, new Vector2(w.X, w.Y)); }
            float pad = Math.Max(startWidth, endWidth) / 2f;
            return Rect.MinMaxRect(mn.X - pad, mn.Y - pad, mx.X + pad, mx.Y + pad);
        }
    }

    internal override void Populate(WorldDrawContext ctx, Color tint)
    {
        if (points.Length < 2) return;
        var screen = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) screen[i] = ctx.ToScreen(World(points[i]));
        float w = (startWidth + endWidth) / 2f * ctx.PixelsPerUnit;
        ctx.Line(this, screen, Math.Max(1f, w), startColor * tint, loop);
    }
}

/// <summary>Drawing state handed to world renderers while a camera draws.</summary>
internal sealed class WorldDrawContext
{
    public DrawPass Pass;
    public Camera Camera;
    public float PixelsPerUnit;
    public Camera.Projection Projection;

    public Vector2 ToScreen(Vector3 world)
    {
        var s = Projection.ToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public void Quad(object source, Transform t, Rect local, Texture tex, Rect uv, Color c)
    {
        var m = t.localToWorldMatrix;
        Pass.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Texture = tex, Uv = uv, Color = c, Source = source,
            P0 = ToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m)),
            P1 = ToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m)),
            P2 = ToScreen(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m)),
            P3 = ToScreen(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m)),
        });
    }

    public void Line(object source, Vector2[] pts, float width, Color c, bool loop) =>
        Pass.Commands.Add(new DrawCommand { Kind = DrawKind.Line, Points = pts, Width = width, Color = c, Loop = loop, Source = source });
}
