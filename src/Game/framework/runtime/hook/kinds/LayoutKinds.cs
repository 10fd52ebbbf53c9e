using System.Numerics;
using Qz.Attribute;
using Qz.Mono;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;

namespace Qz.Hook;

// The framework's hook kinds that move, order, rename, hide and register objects. Kinds that
// test for presence apply a member only when the description writes it.

/// <summary>Sets the local position, rotation (Euler degrees) and scale that the node writes, at every enable.</summary>
[QzEditorName("位置")]
public class QzHookTransform : QzHookInterface
{
    public class RxmlHookTransform : RxmlNode
    {
        [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.Postion)] public Vector3 postion;
        [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.Eulur)] public Vector3 euler;
        [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.Scale)] public Vector3 scale = Vector3.One;
    }

    public Type GetXmlType() => typeof(RxmlHookTransform);
    public QzHookStep GetStep() => QzHookStep.Enable;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        Debug.Log(() => "QzHookTransform OnEnable=" + xml?.GetData(), QzHookManager.Tag);
        var t = go.transform;
        if (xml is RxmlHookTransform n)
        {
            if (n.HasAttribute("postion")) t.localPosition = n.postion;
            if (n.HasAttribute("euler")) t.localEulerAngles = n.euler;
            if (n.HasAttribute("scale")) t.localScale = n.scale;
        }
        Debug.Log(() => string.Format("QzHookTransform OnEnable Over Name={0},Postion={1}", go.ondraObject.name, t.localPosition), QzHookManager.Tag);
    }
}

public class RxmlHookRectTransform : RxmlNode
{
    [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.Postion)] public Vector3 postion;
    [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.AnchoredPostion3D)] public Vector3 anchored_position_3d;
    [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.RectSize)] public Vector2 size;
    [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.Eulur)] public Vector3 euler;
    [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.Scale)] public Vector3 scale = Vector3.One;
}

/// <summary>Places a layout rectangle: local position, anchored 3-D position, size, rotation and scale, at every enable.</summary>
[QzEditorName("Rect位置")]
public class QzHookRectTransform : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookRectTransform);
    public QzHookStep GetStep() => QzHookStep.Enable;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlHookRectTransform n || go.transform is not RectTransform rt) return;
        if (n.HasAttribute("postion")) rt.localPosition = n.postion;
        if (n.HasAttribute("anchored_position_3d")) rt.anchoredPosition3D = n.anchored_position_3d;
        if (n.HasAttribute("size")) rt.sizeDelta = n.size;
        if (n.HasAttribute("euler")) rt.localEulerAngles = n.euler;
        if (n.HasAttribute("scale")) rt.localScale = n.scale;
    }
}

public class RxmlHookRectAnchors : RxmlNode
{
    [RxmlField] public Vector2 anchor_min;
    [RxmlField] public Vector2 anchor_max;
    [RxmlField] public Vector2 pivot;
    [RxmlField] public Vector2 offset_min;
    [RxmlField] public Vector2 offset_max;
    [RxmlField, QzEditorValue(QzEditorValueAttribute.ValueType.RectSize)] public Vector2 size;
}

/// <summary>Sets a layout rectangle's anchors, pivot, offsets and size, at every enable.</summary>
[QzEditorName("Rect布局")]
public class QzHookRectAnchors : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookRectAnchors);
    public QzHookStep GetStep() => QzHookStep.Enable;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlHookRectAnchors n || go.transform is not RectTransform rt) return;
        if (n.HasAttribute("anchor_min")) rt.anchorMin = n.anchor_min;
        if (n.HasAttribute("anchor_max")) rt.anchorMax = n.anchor_max;
        if (n.HasAttribute("pivot")) rt.pivot = n.pivot;
        if (n.HasAttribute("offset_min")) rt.offsetMin = n.offset_min;
        if (n.HasAttribute("offset_max")) rt.offsetMax = n.offset_max;
        if (n.HasAttribute("size")) rt.sizeDelta = n.size;
    }
}

public class RxmlHookSibling : RxmlNode
{
    [RxmlField] public int sibling;
}

/// <summary>Moves the object to a position among its siblings, once.</summary>
[QzEditorName("节点位置")]
public class QzHookTransformSibling : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookSibling);
    public QzHookStep GetStep() => QzHookStep.Attach;
    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is RxmlHookSibling n && n.HasAttribute("sibling")) go.transform.SetSiblingIndex(n.sibling);
    }
}

public class RxmlHookRename : RxmlNode
{
    [RxmlField] public string name = "";
}

/// <summary>
/// Renames the object when it wakes, once. The new name is the key under which later roots of
/// the object look up their entries.
/// </summary>
[QzEditorName("重命名")]
public class QzHookRename : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookRename);
    public QzHookStep GetStep() => QzHookStep.Awake;
    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step) =>
        go.ondraObject.name = (xml as RxmlHookRename)?.name ?? "";
}

/// <summary>Deactivates the object at every enable, so it stays hidden whoever activates it.</summary>
[QzEditorName("隐藏")]
public class QzHookHide : QzHookInterface
{
    public Type GetXmlType() => null;
    public QzHookStep GetStep() => QzHookStep.Enable;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step) => go.ondraObject.SetActive(false);
}

public class RxmlHideComponent : RxmlNode
{
    [RxmlField] public string component;
}

/// <summary>Disables the object's first component of the named type at every enable.</summary>
[QzEditorName("隐藏组件")]
public class QzHookHideComponent : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHideComponent);
    public QzHookStep GetStep() => QzHookStep.Enable;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        var type = HookTypes.Component((xml as RxmlHideComponent)?.component);
        if (type == null) return;
        if (go.ondraObject.GetComponent(type) is Behaviour b) b.enabled = false;
    }
}

public class RxmlHookCache : RxmlNode
{
    [RxmlField] public string key;
}

/// <summary>Registers the object in the object registry under the node's key, once.</summary>
[QzEditorName("字典")]
public class QzHookCache : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookCache);
    public QzHookStep GetStep() => QzHookStep.Attach | QzHookStep.Awake;
    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step) =>
        DictionaryObject.Attach(go.ondraObject, (xml as RxmlHookCache)?.key);
}

/// <summary>Type names from descriptions, kept inside the program's own modules.</summary>
static class HookTypes
{
    /// <summary>The component type a description names, or null (unknown, not a component, or from a module outside the program).</summary>
    public static Type Component(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var type = TypeCollection.Get(name);
        if (type == null || !typeof(Component).IsAssignableFrom(type) || !IsOwn(type)) return null;
        return type;
    }

    /// <summary>A parameter type name: the type collection's names, and the language's "string" and "object".</summary>
    public static Type Named(string name) => name switch
    {
        "string" => typeof(string),
        "object" => typeof(object),
        _ => TypeCollection.Get(name),
    };

    /// <summary>Whether the type was declared in one of the program's own modules.</summary>
    public static bool IsOwn(Type type) => type != null && ReflectionTool.GetAssembly(type.Assembly.GetName().Name) == type.Assembly;
}
