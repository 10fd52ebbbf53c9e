using System.Collections;
using System.Reflection;
using Qz.Attribute;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;

namespace Qz.Hook;

public class RxmlJsonValue : RxmlNode
{
    [RxmlField, QzEditorField("EnumFlags")] public QzHookStep step;
    /// <summary>A JSON route object; the firing object is added to it under "gameobject".</summary>
    [RxmlField] public string json;
}

/// <summary>Resolves a JSON route with the firing object added, at the node's steps.</summary>
[QzEditorName("JsonScheme")]
public class QzHookJsonScheme : QzHookInterface
{
    public const string Tag = "QzHookJsonScheme";

    public Type GetXmlType() => typeof(RxmlJsonValue);
    public QzHookStep GetStep() => QzHookStep.All;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlJsonValue n || step == QzHookStep.None || (n.step & step) != step || string.IsNullOrEmpty(n.json)) return;
        // a fresh object every firing: the node's text stays as the description wrote it
        if (PlainJson.Read(n.json) is not IDictionary d) return;
        d["gameobject"] = go.ondraObject;
        bool res = JsonAssembly.TryGet(d, out var value);
        Debug.LogWarning(() => string.Format("FireEvent={0},res={1},json_value={2}", CollectionTool.Print(d), res, value), Tag);
    }
}

public class RxmlEventParam : RxmlNode
{
    /// <summary>The code module; empty means the game's main module.</summary>
    [RxmlField] public string assembly;
    /// <summary>The full class name.</summary>
    [RxmlField] public string cls;
    /// <summary>A static method without parameters.</summary>
    [RxmlField] public string method;
}

/// <summary>Calls a static method of the program's own code at each step the node names.</summary>
[QzEditorName("事件")]
public class QzHookEvent : QzHookInterface
{
    public class RxmlEvent : RxmlStepParams<RxmlEventParam> { }

    public Type GetXmlType() => typeof(RxmlEvent);
    public QzHookStep GetStep() => QzHookStep.All;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlEvent n) return;
        var p = n.ForStep(step);
        if (p != null) FireEvent(p);
    }

    /// <summary>
    /// Calls the named static method without arguments. Only the program's own modules are
    /// reached (a module name outside them, an unknown class or method does nothing); a method
    /// that needs arguments or fails is reported.
    /// </summary>
    public static void FireEvent(RxmlEventParam p)
    {
        if (p == null || string.IsNullOrEmpty(p.cls) || string.IsNullOrEmpty(p.method)) return;
        try
        {
            ReflectionTool.ExcuteStatic(p.assembly, p.cls, p.method);
        }
        catch (Exception e) when (e is TargetParameterCountException || e is AmbiguousMatchException || e is ArgumentException || e is MemberAccessException)
        {
            Log.Warning(string.Format("Hook event {0}.{1}: {2}", p.cls, p.method, e.Message));
        }
    }
}

/// <summary>
/// Resolves a route at the first of the node's steps, stores the result in the data set
/// "assembly_result" under the node's <c>result</c> name, and removes its component.
/// </summary>
[QzEditorName("执行注册事件")]
public class QzHookEventAssembky : QzHookInterface
{
    public const string ResultSet = "assembly_result";

    public class RxmlEvent : RxmlNode
    {
        [RxmlField, QzEditorField("EnumFlags")] public QzHookStep step;
        /// <summary>A JSON route or a data route.</summary>
        [RxmlField] public string excute;
        [RxmlField] public string result;
    }

    public Type GetXmlType() => typeof(RxmlEvent);
    public QzHookStep GetStep() => QzHookStep.All;

    // the kind removes its component itself, at the first step of the node's own mask
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlEvent n || step == QzHookStep.None || (n.step & step) != step) return;
        try
        {
            if ((JsonAssembly.TryGet(n.excute, out var value) || DataAssembly.TryGet(n.excute, out value)) && !string.IsNullOrEmpty(n.result))
                DataManager.Set(n.result, value, ResultSet);
        }
        finally
        {
            go.is_destroy = true;
            if (go) EngineObject.Destroy(go);
        }
    }
}
