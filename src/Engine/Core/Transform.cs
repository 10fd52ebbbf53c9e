using System.Collections;
using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in the
/// tree: ordered children with sibling indexes. Every object has exactly one (a subclass of
/// Transform can take its place through <see cref="OndraObject.AddComponent{T}"/>).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform parentT;
    internal readonly List<Transform> children = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Matrix4x4 cachedWorld;
    // the world's transform version the cached matrix was last known right at
    long cachedVersion = -1;
    // the world's transform version when this transform's own place, or its parent, last changed
    long changedAt;
    // on the world's list of transforms changed since the presentation last took it
    internal bool changeListed;
    // the presentation's count of takings at which this transform's branch was last gone through
    internal int takenAt;

    /// <summary>Moves the tree state of the old transform into this one (used when a subclass replaces it).</summary>
    internal virtual void TakeOver(Transform old)
    {
        parentT = old.parentT;
        if (parentT != null) parentT.children[parentT.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var c in children) c.parentT = this;
        World.sortingGroupVersion++;
        old.children.Clear();
        localPos = old.localPos;
        localRot = old.localRot;
        localScl = old.localScl;
        Touch();
    }

    internal EngineWorld World => ondraObject.world;

    void Touch()
    {
        var w = World;
        changedAt = ++w.transformVersion;
        if (!changeListed && w.changedTransforms != null)
        {
            changeListed = true;
            w.changedTransforms.Add(this);
        }
    }

    /// <summary>This transform's place in the world changed in another way than through its own values (its parent let go of it).</summary>
    internal void Detached() => Touch();

    // whether this transform or one above it changed after the world's transform version v
    internal bool ChangedSince(long v)
    {
        for (var t = this; t != null; t = t.parentT)
            if (t.changedAt > v) return true;
        return false;
    }

    // ---- local values ----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Touch(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(localRot);
        set => localRotation = EulerMath.FromEuler(value);
    }

    // ---- world values ----

    /// <summary>Local-to-world matrix (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var version = World.transformVersion;
            if (cachedVersion == version) return cachedWorld;
            // something moved somewhere, but not on the way up from here: the matrix still holds
            if (cachedVersion >= 0 && !ChangedSince(cachedVersion))
            {
                cachedVersion = version;
                return cachedWorld;
            }
            var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            cachedWorld = parentT == null ? local : local * parentT.localToWorldMatrix;
            cachedVersion = version;
            return cachedWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parentT == null ? localPos : Vector3.Transform(localPos, parentT.localToWorldMatrix);
        set => localPosition = parentT == null ? value : Vector3.Transform(value, parentT.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentT == null ? localRot : Quaternion.Normalize(parentT.rotation * localRot);
        set => localRotation = parentT == null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Approximate world scale (product of the local scales up the tree).</summary>
    public Vector3 lossyScale => parentT == null ? localScl : parentT.lossyScale * localScl;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = Quaternion.Normalize(rot);
        Touch();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Moves by <paramref name="delta"/> in world space (or local space when <paramref name="relativeToSelf"/>).</summary>
    public void Translate(Vector3 delta, bool relativeToSelf = false) =>
        position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, in local space.</summary>
    public void Rotate(Vector3 eulers) => localRotation = localRot * EulerMath.FromEuler(eulers);

    public Vector3 right => TransformDirection(Vector3.UnitX);
    public Vector3 up => TransformDirection(Vector3.UnitY);
    public Vector3 forward => TransformDirection(Vector3.UnitZ);

    // ---- tree ----

    public Transform parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    /// <summary>Topmost ancestor (this transform when it is a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Child index out of range.");
        return children[index];
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the root of its scene),
    /// as its last child. With <paramref name="worldPositionStays"/> the world placement is kept.
    /// </summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (destroyed) return;
        if (newParent != null && newParent.destroyed) newParent = null;
        if (newParent == parentT) return;
        for (var t = newParent; t != null; t = t.parentT)
            if (t == this) throw new InvalidOperationException("Cannot make an object a child of itself or of its descendant.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var world = World;
        var oldParent = parentT;
        var go = ondraObject;
        var scene = root.ondraObject.scene;
        if (oldParent != null) oldParent.children.Remove(this);
        else world.scenes.RemoveRoot(go);

        parentT = newParent;
        world.sortingGroupVersion++;
        if (newParent != null) newParent.children.Add(this);
        else world.scenes.AddRoot(go, scene ?? world.scenes.active);
        go.scene = newParent == null ? go.scene : null;
        Touch();

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }

        // a rectangle and everything below it are placed in the new parent's rectangle at once
        if (this is RectTransform rect) rect.Reparented();
        world.RefreshActiveTree(go);
        world.NotifyParentChanged(this);
        if (oldParent != null) world.NotifyChildrenChanged(oldParent);
        if (newParent != null) world.NotifyChildrenChanged(newParent);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => parentT != null ? parentT.children.IndexOf(this) : World.scenes.RootIndex(ondraObject);

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (destroyed) return;
        if (parentT == null)
        {
            World.scenes.MoveRoot(ondraObject, index);
            return;
        }
        var list = parentT.children;
        int from = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (from == index) return;
        list.RemoveAt(from);
        list.Insert(index, this);
        World.NotifyChildrenChanged(parentT);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name or path "a/b", looking at children only (inactive ones too).</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (var c in t.children)
                if (!c.destroyed && c.ondraObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.parentT)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Moves every child to the scene root.</summary>
    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    public IEnumerator<Transform> GetEnumerator()
    {
        for (int i = 0; i < children.Count; i++) yield return children[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>This transform and every descendant, depth first, each child before its own children.</summary>
    public IEnumerable<Transform> SelfAndDescendants(bool includeInactive)
    {
        if (!includeInactive && !ondraObject.activeInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            for (int i = t.children.Count - 1; i >= 0; i--)
            {
                var c = t.children[i];
                if (c.destroyed) continue;
                if (includeInactive || c.ondraObject.activeSelfFlag) stack.Push(c);
            }
        }
    }

    internal T ChildSearch<T>(bool includeInactive) where T : class
    {
        foreach (var t in SelfAndDescendants(includeInactive))
        {
            var c = t.ondraObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] ChildSearchAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var t in SelfAndDescendants(includeInactive))
            foreach (var c in t.ondraObject.components)
                if (!c.destroyed && c is T m) list.Add(m);
        return list.ToArray();
    }

    internal T ParentSearch<T>(bool includeInactive) where T : class
    {
        for (var t = this; t != null; t = t.parentT)
        {
            if (!includeInactive && !t.ondraObject.activeInHierarchy) continue;
            var c = t.ondraObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] ParentSearchAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        for (var t = this; t != null; t = t.parentT)
        {
            if (!includeInactive && !t.ondraObject.activeInHierarchy) continue;
            foreach (var c in t.ondraObject.components)
                if (!c.destroyed && c is T m) list.Add(m);
        }
        return list.ToArray();
    }
}

static class EulerMath
{
    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    // Z first, then X, then Y: yaw (Y), pitch (X), roll (Z).
    public static Quaternion FromEuler(Vector3 e) => Quaternion.CreateFromYawPitchRoll(e.Y * Rad, e.X * Rad, e.Z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // inverse of CreateFromYawPitchRoll
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Norm(pitch * Deg), Norm(yaw * Deg), Norm(roll * Deg));
    }

    static float Norm(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a > 359.9995f) a = 0f;
        return MathF.Round(a, 4);
    }
}
