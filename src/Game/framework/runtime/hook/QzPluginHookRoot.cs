using System.Collections;
using Qz.Mono;
using Qz.tool;
using Velmor.Engine;
using AvirableData = Qz.Hook.QzHookManager.AvirableData;

namespace Qz.Hook;

/// <summary>
/// Matches its waking object against the hook registry and attaches one <see cref="QzPluginHookN"/>
/// per matching entry to the entry's target, then removes itself. Entries with a delay attach
/// later from the framework's persistent object, when the object still exists.
/// </summary>
public class QzPluginHookRoot : OndraBehaviour
{
    /// <summary>Actions run for every waking root's object, highest priority first; null until the first registration.</summary>
    public static EventFunc<Action<OndraObject>> global_awake_evnt;

    /// <summary>The name the object's entries are looked up under; empty means the object's name at wake time.</summary>
    public string go_name = "";

    /// <summary>Set once the root has acted; a spent root waiting for its removal counts as none.</summary>
    bool excuted;

    static string Tag => QzHookManager.Tag;

    /// <summary>Puts a root on the object (true), or renames the existing one to the object's name (true unless it had that name).</summary>
    public static bool AttachRoot(OndraObject go)
    {
        if (!go) return false;
        QzPluginHookRoot root = null;
        foreach (var r in go.GetComponents<QzPluginHookRoot>())
        {
            if (r.excuted) continue;
            root = r;
            break;
        }
        if (root == null)
        {
            var name = go.name;
            root = go.AddComponent<QzPluginHookRoot>();
            // on an active object the root has woken inside AddComponent and used the name already
            root.go_name = name;
            return true;
        }
        if (root.go_name == go.name) return false;
        root.go_name = go.name;
        return true;
    }

    public static void RegistGlobalEvent(Action<OndraObject> action, int priority)
    {
        if (action == null) return;
        (global_awake_evnt ??= new EventFunc<Action<OndraObject>>()).Regist(action, priority);
    }

    public static void RemoveGlobalEvent(Action<OndraObject> action) => global_awake_evnt?.Remove(action);

    public static void ClearGlobalEvent() => global_awake_evnt?.Clear();

    protected override void Awake()
    {
        var list = global_awake_evnt;
        if (list != null)
        {
            foreach (var action in list.GetActions())
            {
                if (!ondraObject) break;
                try
                {
                    action(ondraObject);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        if (this && ondraObject) Excute();
    }

    /// <summary>Attaches the object's entries (now, or after their delay) and removes the root.</summary>
    public void Excute()
    {
        if (excuted) return;
        excuted = true;
        var go = ondraObject;
        if (string.IsNullOrEmpty(go_name)) go_name = go.name;
        var list = QzHookManager.GetAvriable(go_name);
        var entries = list?.ToArray() ?? Array.Empty<AvirableData>();
        Debug.Log(() => string.Format("CheckAttach List={0},Count={1}", go_name, entries.Length), Tag);
        foreach (var entry in entries)
        {
            if (!go) break;
            if (Math.Abs(entry.delay) < 1e-6f) CheckAttach(entry, go);
            else CoroutineManager.GetInstance().StartCoroutine(CheckDalay(entry, go));
        }
        if (this) Destroy(this);
    }

    /// <summary>Attaches one entry now: by child indices, to the object itself, or by path.</summary>
    public static void CheckAttach(AvirableData entry, OndraObject go)
    {
        if (entry == null || !go) return;
        Debug.Log(() => string.Format("CheckAttach {0} interface={1} Node= {2},childPath={3},child={4}",
            go.name, entry.hook, entry.path, entry.child_path?.Length ?? 0, entry.child_index?.Length ?? 0), Tag);
        if (entry.child_path != null && entry.child_index != null) CheckWithChild(entry, go);
        else if (string.IsNullOrEmpty(entry.path)) QzPluginHookN.AttachChild(entry, go);
        else CheckAttachWithPath(entry, go);
    }

    /// <summary>Waits the entry's delay in game time, then attaches it when the object still exists.</summary>
    public static IEnumerator CheckDalay(AvirableData entry, OndraObject go)
    {
        yield return new WaitForSeconds(entry.delay);
        Debug.Log(() => string.Format("CheckDalay PathDelay= {0}", entry.delay), Tag);
        if (go) CheckAttach(entry, go);
    }

    /// <summary>Path form: follows the entry's path down from the object, one child name per level.</summary>
    public static void CheckAttachWithPath(AvirableData entry, OndraObject go)
    {
        var path = entry.path ?? "";
        if (!QzHookManager.Process_Sub_Path)
        {
            // the entry holds the whole chain: drop names up to and including the object's own
            while (true)
            {
                int at = path.IndexOf('/');
                if (at < 1) return;
                var dropped = path.Substring(0, at);
                path = path.Substring(at + 1);
                if (dropped == go.name) break;
            }
        }
        var t = go.transform;
        foreach (var name in path.Split('/'))
        {
            t = ChildNamed(t, name);
            if (t == null) return;
        }
        QzPluginHookN.AttachChild(entry, t.ondraObject);
    }

    /// <summary>Child-index form: walks the indices below the object, checking each name, then the remaining names.</summary>
    public static void CheckWithChild(AvirableData entry, OndraObject go)
    {
        Debug.Log(() => "CheckWithChild Node= " + entry.node?.GetData(), Tag);
        var names = entry.child_path;
        var indices = entry.child_index;
        if (names.Length <= indices.Length) return;
        if (indices.Length - entry.child_offset < entry.disableLayer) return;
        var t = go.transform;
        for (int i = Math.Max(entry.child_offset, 0); i < indices.Length; i++)
        {
            int index = indices[i];
            if (index < 0 || index >= t.childCount) return;
            t = t.GetChild(index);
            if (t.name != names[i + 1]) return;
        }
        for (int j = indices.Length + 1; j < names.Length; j++)
        {
            t = ChildNamed(t, names[j]);
            if (t == null) return;
        }
        if (t == go.transform && entry.disableSelf) return;
        QzPluginHookN.AttachChild(entry, t.ondraObject);
    }

    static Transform ChildNamed(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
        }
        return null;
    }
}
