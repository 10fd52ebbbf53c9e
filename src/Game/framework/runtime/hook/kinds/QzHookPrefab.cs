using System.Numerics;
using Qz.Attribute;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;

namespace Qz.Hook;

public class RxmlHookPrefab : RxmlNode
{
    /// <summary>A data route, a JSON route (each giving a pending resource request) or a template path in the resource folder.</summary>
    [RxmlField] public string prefab;
    /// <summary>The new object's name; empty keeps the template's own name.</summary>
    [RxmlField] public string name;
    /// <summary>The position among the parent's children; -1 leaves it last.</summary>
    [RxmlField] public int index = -1;
    /// <summary>When above 0: place only while the object has one child fewer than this (so a template is not placed twice).</summary>
    [RxmlField] public int check_count;
    /// <summary>Placement applied to the new object at its enable.</summary>
    [RxmlField] public QzHookTransform.RxmlHookTransform transform;
}

/// <summary>Places a template under the object, once.</summary>
[QzEditorName("预制体")]
public class QzHookPrefab : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookPrefab);
    public QzHookStep GetStep() => QzHookStep.Attach;
    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is RxmlHookPrefab n) DoAdd(go.ondraObject, n);
    }

    /// <summary>Finds the template (route or resource path) and places it under the object.</summary>
    public static void DoAdd(OndraObject go, RxmlHookPrefab node)
    {
        if (!go || node == null) return;
        if (node.check_count > 0 && go.transform.childCount + 1 != node.check_count) return;
        if (DataAssembly.TryGet(node.prefab, out var byData))
        {
            PlaceWhenLoaded(go, byData, node);
            return;
        }
        if (JsonAssembly.TryGet(node.prefab, out var byJson))
        {
            PlaceWhenLoaded(go, byJson, node);
            return;
        }
        if (string.IsNullOrEmpty(node.prefab)) return;
        if (Resources.Load<Template>(node.prefab) is not { } template) return;
        var copy = template.Instantiate();
        // the template's own name, without the copy suffix
        var own = template.name ?? "";
        copy.name = own.Substring(own.LastIndexOf('/') + 1);
        Create(go, copy, node);
    }

    static void PlaceWhenLoaded(OndraObject go, object result, RxmlHookPrefab node)
    {
        switch (result)
        {
            case ObjectResource.Request request:
                request.SetComplete(asset => Create(go, asset as OndraObject, node));
                break;
            case OndraObject ready:
                Create(go, ready, node);
                break;
        }
    }

    /// <summary>Puts the new object under the parent at its origin, names and orders it, and gives it the node's placement.</summary>
    public static void Create(OndraObject parent, OndraObject c, RxmlHookPrefab node)
    {
        if (!c) return;
        if (!parent)
        {
            // the parent went away while the template loaded: do not leave the copy at the scene root
            EngineObject.Destroy(c);
            return;
        }
        if (!string.IsNullOrEmpty(node.name)) c.name = node.name;
        c.transform.SetParent(parent.transform, false);
        c.transform.localPosition = Vector3.Zero;
        c.transform.localRotation = Quaternion.Identity;
        c.transform.localScale = Vector3.One;
        if (node.index >= 0) c.transform.SetSiblingIndex(node.index);
        if (node.transform != null) QzPluginHookN.Attach(c, typeof(QzHookTransform), node.transform);
        Debug.Log(() => string.Format("Create Prefab={0}={1}", System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(parent), parent.name), QzHookManager.Tag);
    }
}
