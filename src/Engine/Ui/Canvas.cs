using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine.Ui;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of an interface tree. An overlay canvas covers the screen in pixels (divided by the scale factor);
/// a camera canvas stands in front of its camera at <see cref="planeDistance"/> and fills its view; a world canvas is
/// placed like any object. Canvases draw in <see cref="sortingOrder"/> order (overlay canvases over camera ones);
/// a nested canvas with <see cref="overrideSorting"/> draws with its own order.
/// </summary>
public class Canvas : OndraBehaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera worldCamera;
    public float planeDistance = 100f;
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public bool overrideSorting;
    public bool pixelPerfect;
    float scale = 1f;

    internal int registeredIndex;

    public RectTransform rectTransform => transform as RectTransform ?? ondraObject.AddComponent<RectTransform>();

    /// <summary>Pixels per interface unit on a root canvas (set by <see cref="CanvasScaler"/>).</summary>
    public float scaleFactor
    {
        get => rootCanvas == this ? scale : rootCanvas.scaleFactor;
        set => scale = value <= 0 ? 1f : value;
    }

    public bool isRootCanvas => FindParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    internal Canvas FindParentCanvas()
    {
        for (var t = transform.parentT; t != null; t = t.parentT)
        {
            var c = t.ondraObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The order this canvas draws with: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : FindParentCanvas().EffectiveSortingOrder;

    public int sortingLayerID => SortingLayer.NameToID(sortingLayerName);

    /// <summary>The camera that sees this canvas (none for overlay canvases).</summary>
    public Camera EventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera;
        }
    }

    protected internal override void Awake()
    {
        if (transform is not RectTransform) ondraObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => PresentationWorld.Of(ondraObject.world).AddCanvas(this);
    protected internal override void OnDisable() => PresentationWorld.Of(ondraObject.world).RemoveCanvas(this);

    /// <summary>Places a root canvas over the screen or in front of its camera.</summary>
    internal void LayoutRoot(Vector2 screen)
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var rt = rectTransform;
        float sf = scaleFactor;
        var size = screen / sf;
        rt.SetRootSize(size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera != null)
        {
            var cam = worldCamera;
            float unitsPerPixel = cam.pixelHeight > 0 ? cam.orthographicSize * 2f / cam.pixelHeight : 1f;
            float s = unitsPerPixel * sf;
            var camT = cam.transform;
            var pos = camT.position + camT.TransformDirection(Vector3.UnitZ) * planeDistance;
            if (transform.position != pos) transform.position = pos;
            if (transform.rotation != camT.rotation) transform.rotation = camT.rotation;
            var ls = new Vector3(s, s, s);
            if (transform.localScale != ls) transform.localScale = ls;
        }
        else
        {
            var pos = new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
            if (transform.position != pos) transform.position = pos;
            if (transform.rotation != Quaternion.Identity) transform.rotation = Quaternion.Identity;
            var ls = new Vector3(sf, sf, sf);
            if (transform.localScale != ls) transform.localScale = ls;
        }
    }

    /// <summary>World point of a canvas object to screen pixels.</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        var cam = EventCamera;
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen pixels to a world point on the canvas plane.</summary>
    internal bool ScreenToWorld(Vector2 screen, out Vector3 world)
    {
        var cam = EventCamera;
        if (cam == null) { world = new Vector3(screen, 0); return true; }
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, screen, cam, out world);
    }

    /// <summary>Forces every canvas to lay itself out now (layout groups, fitters, root sizes).</summary>
    public static void ForceUpdateCanvases() => PresentationWorld.Current.UpdateCanvases();
}

/// <summary>Sets the scale factor of its root canvas from the screen size.</summary>
public class CanvasScaler : OndraBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }
    /// <summary>
    /// How <see cref="ScaleMode.ScaleWithScreenSize"/> follows the screen: a blend of width and
    /// height (<see cref="matchWidthOrHeight"/>), the smaller factor (the canvas is never smaller
    /// than the reference resolution along either axis) or the larger one.
    /// </summary>
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, between blends (logarithmically).</summary>
    public float matchWidthOrHeight;

    internal void Apply(Vector2 screen)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.isRootCanvas) return;
        if (uiScaleMode == ScaleMode.ConstantPixelSize) { canvas.scaleFactor = scaleFactor; return; }
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return;
        if (screen.X <= 0 || screen.Y <= 0) return;
        float fw = screen.X / referenceResolution.X, fh = screen.Y / referenceResolution.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand:
                canvas.scaleFactor = MathF.Min(fw, fh);
                return;
            case ScreenMatchMode.Shrink:
                canvas.scaleFactor = MathF.Max(fw, fh);
                return;
        }
        float lw = MathF.Log2(fw), lh = MathF.Log2(fh);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        canvas.scaleFactor = MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below; with <see cref="interactable"/> off no control
/// below reacts; with <see cref="blocksRaycasts"/> off nothing below takes pointer hits.
/// </summary>
public class CanvasGroup : OndraBehaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Combined alpha, interactable and hit flags of the groups above (and on) an object.</summary>
    internal static void Effective(Transform t, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (; t != null; t = t.parentT)
        {
            var go = t.ondraObject;
            foreach (var c in go.components)
            {
                if (c is not CanvasGroup g || g.destroyed || !g.isActiveAndEnabled) continue;
                alpha *= g.alpha;
                interactable &= g.interactable;
                blocks &= g.blocksRaycasts;
                if (g.ignoreParentGroups) return;
            }
        }
    }
}
