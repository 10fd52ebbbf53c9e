/*
 * Builds canvases, rects and images for the interface tests and supplies components that log the
 * pointer events reaching them. A tree starts with the canvas, whose transform is then passed as
 * parent to the other builders; the image builder goes through the rect builder, so both place
 * things alike. Tap drives the input of a running driver and steps its frames itself.
 */
using System.Numerics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>Small builders for interface trees in a headless world.</summary>
internal static class Ui
{
    public static Canvas OverlayCanvas(string name = "Canvas", int order = 0)
    {
        var go = new OndraObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = new OndraObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Both anchors share one point, the parent's centre by default, so sizeDelta is the size
        // itself and anchoredPosition the offset from that point.
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, pos, size, anchor);
        return rt.ondraObject.AddComponent<Image>();
    }

    /// <summary>Records the pointer events its object receives.</summary>
    public sealed class Recorder : OndraBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Log and Data grow together: the entry at one index in each belongs to the same event.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly List<PointerEventData> Data = new();
        /// <summary>
        /// What the event named while the latest down was being handled, read at that moment.
        /// </summary>
        public OndraObject PressAtDown, HitAtDown;
        void Add(string what, PointerEventData d)
        {
            Log.Add(what);
            Data.Add(d);
            if (what == "down") { PressAtDown = d.pointerPress; HitAtDown = d.pointerCurrentRaycast.gameObject; }
        }
        public void OnPointerDown(PointerEventData d) => Add("down", d);
        public void OnPointerUp(PointerEventData d) => Add("up", d);
        public void OnPointerClick(PointerEventData d) => Add("click", d);
        public void OnBeginDrag(PointerEventData d) => Add("begin", d);
        /// <summary>
        /// The movement is part of the entry: a delta of (0, 20) is logged as "drag0,20".
        /// </summary>
        public void OnDrag(PointerEventData d) => Add($"drag{d.delta.X},{d.delta.Y}", d);
        public void OnEndDrag(PointerEventData d) => Add("end", d);
    }

    /// <summary>Records presses and clicks only (no drag handler, so drags go to an ancestor).</summary>
    public sealed class Tapper : OndraBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData d) => Log.Add("down");
        public void OnPointerUp(PointerEventData d) => Log.Add("up");
        public void OnPointerClick(PointerEventData d) => Log.Add("click");
    }

    /// <summary>
    /// Press and release get a frame each, so the interface handles them as separate steps; on
    /// return the release has been processed and its effects can be checked at once.
    /// </summary>
    public static void Tap(this HeadlessDriver d, int id, float x, float y)
    {
        d.Input.PointerDown(id, x, y);
        d.Step(1);
        d.Input.PointerUp(id, x, y);
        d.Step(1);
    }
}
