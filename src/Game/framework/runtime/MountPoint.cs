using System.Numerics;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;

namespace Qz.Mono;

/// <summary>
/// A numbered anchor. Sources with the same number mount onto it when it is enabled: re-parented
/// under it, or following its pose every frame. The first anchor to wake with a number is the
/// one registered under it; the destruction of any anchor with that number frees the number.
/// </summary>
public class MountTarget : OndraBehaviour
{
    public const string Tag = "MountTarget";

    /// <summary>The anchor's number.</summary>
    public int index;

    // One registry per engine world (the program has one world; each headless test its own).

    /// <summary>The anchor registered for each number.</summary>
    public static Dictionary<int, MountTarget> dic_target => PerWorld<Dictionary<int, MountTarget>>.Current;

    /// <summary>The anchor registered under the number, or null.</summary>
    public static MountTarget GetMountTarget(int index)
    {
        var t = dic_target.TryGetValue(index, out var found) ? found : null;
        return t ? t : null;
    }

    protected override void Awake()
    {
        var dic = dic_target;
        if (!dic.ContainsKey(index)) dic[index] = this;
    }

    protected override void OnEnable()
    {
        var sources = FindObjectsOfType<MountSource>();
        Debug.Log(() => "GetMountPoint:" + index + "   " + sources.Length, Tag);
        foreach (var s in sources)
            if (s && s.GetIndex() == index) s.Mount(this);
    }

    protected override void OnDestroy()
    {
        dic_target.Remove(index);
        foreach (var s in FindObjectsOfType<MountSource>())
            if (s && s.GetIndex() == index) s.UnMount(this);
    }
}

/// <summary>
/// An object that mounts onto the anchor of its number whenever it is enabled. Parent mode
/// re-parents it under the anchor (its own offsets kept only where the "self" flags say); follow
/// mode copies the anchor's pose every frame until the anchor is destroyed, which puts the
/// source back under its original parent.
/// </summary>
public class MountSource : OndraBehaviour
{
    /// <summary>The number of the anchor to mount onto.</summary>
    public int index;
    public bool self_postion;
    public bool self_rotation;
    public bool self_scale;

    /// <summary>True: re-parent under the anchor; false: follow the anchor's pose every frame.</summary>
    public bool set_parent;

    /// <summary>The anchor followed in follow mode; never set in parent mode.</summary>
    public MountTarget target;

    public Vector3 local_postion;
    public Quaternion local_rotation = Quaternion.Identity;
    public Vector3 local_scale = Vector3.One;

    /// <summary>The parent the source had when it woke.</summary>
    public Transform parent_ori;

    public int GetIndex() => index;

    protected override void Awake()
    {
        local_postion = transform.localPosition;
        local_rotation = transform.localRotation;
        local_scale = transform.localScale;
        parent_ori = transform.parent;
    }

    protected override void OnEnable() => Mount(MountTarget.GetMountTarget(index));

    /// <summary>Mounts onto the anchor; nothing for none or a destroyed anchor.</summary>
    public void Mount(MountTarget mount)
    {
        if (!mount) return;
        if (!set_parent)
        {
            target = mount;
            return;
        }
        transform.SetParent(mount.transform, true);
        if (!self_postion) transform.localPosition = Vector3.Zero;
        if (!self_rotation) transform.localRotation = Quaternion.Identity;
        if (!self_scale) transform.localScale = Vector3.One;
    }

    /// <summary>Ends follow mode on that anchor and goes back under the original parent.</summary>
    public void UnMount(MountTarget mount)
    {
        if (target is null || !ReferenceEquals(target, mount)) return;
        target = null;
        transform.SetParent(parent_ori ? parent_ori : null, true);
    }

    protected override void LateUpdate()
    {
        // after the frame's own moves, so the source shows where its anchor ended up
        if (set_parent || !target) return;
        var anchor = target.transform;
        transform.position = self_postion ? anchor.TransformPoint(local_postion) : anchor.position;
        transform.rotation = self_rotation ? anchor.rotation * local_rotation : anchor.rotation;
        var world = anchor.lossyScale;
        transform.localScale = self_scale ? world * local_scale : world;
    }
}
