using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// The placement of an interface object: a rectangle inside its parent's rectangle. Anchors (fractions of the
/// parent) give a reference area; the pivot (fraction of the own rectangle) is placed at the anchored position
/// from the anchors' reference point; the size is the anchors' span plus <see cref="sizeDelta"/>. Y is up.
/// Moving the object through <see cref="Transform.localPosition"/> updates the anchored position to match.
/// </summary>
public class RectTransform : Transform
{
    Vector2 aMin = new(0.5f, 0.5f), aMax = new(0.5f, 0.5f), piv = new(0.5f, 0.5f);
    Vector2 anchored, delta = new(100f, 100f);
    Vector2 lastLocal;
    bool written;
    internal Vector2? rootSize; // size given by a root canvas

    /// <summary>Raised after the own size changed (layout groups and fitters listen).</summary>
    internal event Action<RectTransform> DimensionsChanged;

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        written = false;
        Sync();
    }

    public Vector2 anchorMin { get => aMin; set { if (aMin == value) return; Sync(); aMin = value; Changed(true); } }
    public Vector2 anchorMax { get => aMax; set { if (aMax == value) return; Sync(); aMax = value; Changed(true); } }
    public Vector2 pivot { get => piv; set { if (piv == value) return; Sync(); piv = value; Changed(true); } }

    public Vector2 anchoredPosition
    {
        get { Sync(); return anchored; }
        set { Sync(); if (anchored == value) return; anchored = value; Apply(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(anchored, localPosition.Z); }
        set
        {
            Sync();
            anchored = new Vector2(value.X, value.Y);
            var lp = localPosition;
            if (lp.Z != value.Z) localPosition = new Vector3(lp.X, lp.Y, value.Z);
            Apply();
        }
    }

    public Vector2 sizeDelta { get => delta; set { if (delta == value) return; Sync(); delta = value; Changed(true); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return anchored - delta * piv; }
        set
        {
            Sync();
            var off = value - offsetMin;
            delta -= off;
            anchored += off * (Vector2.One - piv);
            Changed(true);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return anchored + delta * (Vector2.One - piv); }
        set
        {
            Sync();
            var off = value - offsetMax;
            delta += off;
            anchored += off * piv;
            Changed(true);
        }
    }

    /// <summary>The rectangle in local space: its minimum corner is at -pivot × size.</summary>
    public Rect rect
    {
        get
        {
            var s = Size;
            return new Rect(-piv.X * s.X, -piv.Y * s.Y, s.X, s.Y);
        }
    }

    internal Vector2 Size
    {
        get
        {
            if (rootSize.HasValue) return rootSize.Value;
            var p = ParentRect(out _);
            return p.size * (aMax - aMin) + delta;
        }
    }

    /// <summary>The parent's local rectangle (zero-sized at the origin under a plain transform).</summary>
    Rect ParentRect(out RectTransform prt)
    {
        prt = parentT as RectTransform;
        return prt != null ? prt.rect : default;
    }

    Vector2 ReferencePoint()
    {
        if (rootSize.HasValue) return Vector2.Zero;
        var p = ParentRect(out _);
        var anchorPoint = aMin + (aMax - aMin) * piv;
        return p.position + p.size * anchorPoint;
    }

    /// <summary>Takes over a move made through the transform, then places the pivot.</summary>
    internal void Sync()
    {
        if (destroyed || ondraObject == null) return;
        var lp = localPosition;
        var xy = new Vector2(lp.X, lp.Y);
        var reference = ReferencePoint();
        if (written && xy != lastLocal) anchored = xy - reference;
        var want = reference + anchored;
        if (want != xy) localPosition = new Vector3(want, lp.Z);
        lastLocal = want;
        written = true;
    }

    void Apply()
    {
        written = true;
        var lp = localPosition;
        var want = ReferencePoint() + anchored;
        if (want.X != lp.X || want.Y != lp.Y) localPosition = new Vector3(want, lp.Z);
        lastLocal = want;
    }

    void Changed(bool sizeMayChange)
    {
        Apply();
        foreach (var c in children)
            if (c is RectTransform rc) rc.ParentChanged();
        if (sizeMayChange) DimensionsChanged?.Invoke(this);
    }

    void ParentChanged()
    {
        // The anchored position stays; the reference point and size follow the parent.
        if (written)
        {
            var lp = localPosition;
            if (lp.X != lastLocal.X || lp.Y != lastLocal.Y) { Sync(); }
        }
        Apply();
        foreach (var c in children)
            if (c is RectTransform rc) rc.ParentChanged();
        DimensionsChanged?.Invoke(this);
    }

    /// <summary>
    /// After a move to another parent: the anchored position is kept (or taken from the kept world
    /// placement), and the rectangles below follow the new parent's size, as after any parent change.
    /// </summary>
    internal void Reparented()
    {
        Sync();
        foreach (var c in children)
            if (c is RectTransform rc) rc.ParentChanged();
        DimensionsChanged?.Invoke(this);
    }

    internal void SetRootSize(Vector2 size)
    {
        if (rootSize == size) return;
        rootSize = size;
        anchored = Vector2.Zero;
        Changed(true);
    }

    /// <summary>Re-places this rectangle and all below it (after re-parenting or a parent change).</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        foreach (var c in children)
            if (c is RectTransform rc) rc.ForceUpdateRectTransforms();
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Sets the size along one axis keeping the anchors (the span of the anchors is kept, the delta changes).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        var p = ParentRect(out _);
        int i = (int)axis;
        float span = i == 0 ? p.width * (aMax.X - aMin.X) : p.height * (aMax.Y - aMin.Y);
        if (i == 0) delta.X = size - span; else delta.Y = size - span;
        Changed(true);
    }

    /// <summary>Anchors to one edge of the parent and sets inset from it and size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        Sync();
        int axis = edge == Edge.Top || edge == Edge.Bottom ? 1 : 0;
        bool end = edge == Edge.Top || edge == Edge.Right;
        float a = end ? 1f : 0f;
        if (axis == 0) { aMin.X = a; aMax.X = a; delta.X = size; anchored.X = end ? -inset - size * (1 - piv.X) : inset + size * piv.X; }
        else { aMin.Y = a; aMax.Y = a; delta.Y = size; anchored.Y = end ? -inset - size * (1 - piv.Y) : inset + size * piv.Y; }
        Changed(true);
    }

    /// <summary>World positions of the corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Corners needs an array of 4 elements.");
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Corners needs an array of 4 elements.");
        Sync();
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }
}
