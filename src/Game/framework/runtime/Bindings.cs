using System.Numerics;
using Velmor.Engine;

namespace Qz.Mono;

/// <summary>
/// Instantiates numbered templates under a given parent and removes them again. Instances are
/// recorded per parent once the component has started; an instance made before that is not
/// recorded and so cannot be removed through <see cref="Deattach"/>.
/// </summary>
public class PrefabAttach : OndraBehaviour
{
    public struct Record
    {
        public int index;
        public OndraObject go;
    }

    /// <summary>The templates, by index (empty slots allowed).</summary>
    public Template[] prefab = Array.Empty<Template>();

    /// <summary>The instances made under each parent; null until the component starts.</summary>
    public Dictionary<Transform, List<Record>> dic;

    protected override void Start() => dic = new Dictionary<Transform, List<Record>>();

    /// <summary>A new instance of the template under the parent, placed at its origin; null for an index with no template.</summary>
    public OndraObject Attach(Transform parent, int index)
    {
        if (prefab == null || index < 0 || index >= prefab.Length || prefab[index] == null) return null;
        var go = prefab[index].Instantiate();
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.transform.localScale = Vector3.One;
        if (dic != null && parent)
        {
            if (!dic.TryGetValue(parent, out var list))
            {
                list = new List<Record>();
                dic[parent] = list;
            }
            list.Add(new Record { index = index, go = go });
        }
        return go;
    }

    /// <summary>Destroys every recorded instance of the template made under the parent.</summary>
    public void Deattach(Transform parent, int index)
    {
        if (dic == null || !parent || !dic.TryGetValue(parent, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].index != index) continue;
            if (list[i].go) Destroy(list[i].go);
            list.RemoveAt(i);
        }
    }
}

/// <summary>Re-parents objects when the screen starts, keeping their world placement.</summary>
public class ObjectBinder : OndraBehaviour
{
    [Serializable]
    public class Pair
    {
        /// <summary>The transform to move.</summary>
        public Transform obj;

        /// <summary>The transform to put it under.</summary>
        public Transform parent;
    }

    public Pair[] pair = Array.Empty<Pair>();

    protected override void Start()
    {
        if (pair == null) return;
        foreach (var p in pair)
            if (p != null && p.obj && p.parent) p.obj.SetParent(p.parent, true);
    }
}

/// <summary>Deactivates its object <see cref="delay"/> seconds after each enable; a negative delay never does.</summary>
public class TimeDisappear : OndraBehaviour
{
    public float delay = 1f;

    /// <summary>Seconds left.</summary>
    public float clock;

    protected override void OnEnable() => clock = delay;

    protected override void Update()
    {
        if (clock < 0) return;
        clock -= Time.deltaTime;
        if (clock < 0) ondraObject.SetActive(false);
    }

    public void SetTime(float t)
    {
        delay = t;
        clock = t;
    }
}

/// <summary>Relays the object's animation events (the method "OnEvent" with an integer) to one callback.</summary>
public class AnimEventCallback : OndraBehaviour
{
    public Action<int> callback;

    /// <summary>Replaces the callback.</summary>
    public void Regist(Action<int> action) => callback = action;

    public void OnEvent(int p) => callback?.Invoke(p);

    protected override void OnDestroy() => callback = null;
}
