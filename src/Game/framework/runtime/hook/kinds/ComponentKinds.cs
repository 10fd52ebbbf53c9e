using System.Collections;
using System.Reflection;
using Qz.Attribute;
using Qz.Mono;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;

namespace Qz.Hook;

/// <summary>
/// Adds a component of the named type to the object, once; with <c>enable_time</c> a script
/// component starts disabled and is enabled that many seconds of game time later.
/// </summary>
[QzEditorName("添加组件")]
public class QzHookAddComponent : QzHookInterface
{
    public class RxmlComponent : RxmlNode
    {
        [RxmlField, QzEditorField("SelectComponent")] public string component;
        [RxmlField] public float enable_time;
    }

    public Type GetXmlType() => typeof(RxmlComponent);
    public QzHookStep GetStep() => QzHookStep.Attach;
    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlComponent n) return;
        var type = HookTypes.Component(n.component);
        if (type == null || type.IsAbstract) return;
        Component added;
        try
        {
            added = go.ondraObject.AddComponent(type);
        }
        catch (Exception e) when (e is ArgumentException || e is InvalidOperationException || e is MissingMethodException || e is TargetInvocationException)
        {
            Log.Warning("Hook: a " + type.Name + " cannot be added to " + go.ondraObject.name + ": " + e.Message);
            return;
        }
        if (added == null) return;
        if (n.enable_time > 0 && added is Behaviour script)
        {
            script.enabled = false;
            CoroutineManager.GetInstance().StartCoroutine(EnableDelay(n.enable_time, script));
        }
    }

    /// <summary>Waits, then enables the component when it still exists.</summary>
    public static IEnumerator EnableDelay(float seconds, Behaviour component)
    {
        yield return new WaitForSeconds(seconds);
        if (component) component.enabled = true;
    }
}

public class RxmlComponentValue : RxmlNode
{
    public enum ValueType
    {
        Field = 0,
        Property = 1,
        Method = 2,
    }

    /// <summary>The steps at which this value applies.</summary>
    [RxmlField, QzEditorField("EnumFlags")] public QzHookStep step;
    [RxmlField] public ValueType type;
    /// <summary>Field or property name; for a method "Name" or "Name:type|type".</summary>
    [RxmlField] public string member;
    [RxmlArray("|")] public string[] value;
    /// <summary>A JSON route (or an array of them) whose result gives the values instead of <see cref="value"/>.</summary>
    [RxmlField] public string json;
}

/// <summary>
/// Sets fields and properties, or calls methods, of the object's first component of a type, by
/// name. Each of the five value nodes applies at its own steps.
/// </summary>
/// <remarks>
/// Members are searched on the component's class and its bases, public or not, instance or
/// static, but only where they were declared in the program's own modules. A member that does
/// not exist, values that do not convert, too few values for a method's parameters, or a member
/// that fails are reported as errors under <see cref="Tag"/> and change nothing.
/// </remarks>
[QzEditorName("组件属性方法")]
public class QzHookComponentValue : QzHookInterface
{
    public const string Tag = "QzHookComponentValue";

    public class RxmlComponent : RxmlNode
    {
        [RxmlField, QzEditorField("SelectComponent")] public string component;
        [RxmlField] public RxmlComponentValue value1;
        [RxmlField] public RxmlComponentValue value2;
        [RxmlField] public RxmlComponentValue value3;
        [RxmlField] public RxmlComponentValue value4;
        [RxmlField] public RxmlComponentValue value5;
    }

    const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public Type GetXmlType() => typeof(RxmlComponent);
    public QzHookStep GetStep() => QzHookStep.All;
    public bool DestroyOnFire() => false;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is not RxmlComponent n) return;
        var type = HookTypes.Component(n.component);
        if (type == null) return;
        var c = go.ondraObject.GetComponent(type);
        if (c == null)
        {
            Debug.LogError(() => string.Format("Process Error Not Avrivalable,go={0},r={1},Type={2}", go, n.component, type), Tag);
            return;
        }
        Debug.Log(() => string.Format("Process GetComponent={0},go={1},r={2},Type={3}", c, go, n.component, type), Tag);
        foreach (var v in new[] { n.value1, n.value2, n.value3, n.value4, n.value5 })
            if (v != null) Process(c, v, step);
    }

    /// <summary>Applies one value node to the component when its steps hold the step.</summary>
    public static void Process(Component c, RxmlComponentValue v, QzHookStep step)
    {
        if (c == null || v == null || step == QzHookStep.None || (v.step & step) != step) return;
        Debug.Log(() => "Process Component=" + c, Tag);
        object json = null;
        bool hasJson = !string.IsNullOrEmpty(v.json) && JsonAssembly.TryGet(v.json, out json);
        var type = c.GetType();
        try
        {
            switch (v.type)
            {
                case RxmlComponentValue.ValueType.Property:
                {
                    var p = ReflectionTool.GetPropertyInfo(type, v.member);
                    if (p == null || !HookTypes.IsOwn(p.DeclaringType) || p.SetMethod == null)
                    {
                        Error("no settable property", c, v);
                        return;
                    }
                    var value = hasJson ? Convert(CollectionTool.GetValueAbs(json, 0, p.PropertyType), p.PropertyType) : Serialize(First(v), p.PropertyType);
                    Debug.Log(() => string.Format("PropertyInfo={0},flag={1},v={2},{3},obj={4}", p, Members, v.member, value, c), Tag);
                    p.SetValue(p.SetMethod.IsStatic ? null : c, value);
                    break;
                }
                case RxmlComponentValue.ValueType.Field:
                {
                    var f = ReflectionTool.GetFiledInfo(type, v.member);
                    if (f == null || !HookTypes.IsOwn(f.DeclaringType) || f.IsInitOnly || f.IsLiteral)
                    {
                        Error("no settable field", c, v);
                        return;
                    }
                    var value = hasJson ? Convert(CollectionTool.GetValueAbs(json, 0, f.FieldType), f.FieldType) : Serialize(First(v), f.FieldType);
                    Debug.Log(() => string.Format("Field={0},flag={1},v={2},{3},obj={4}", f, Members, v.member, value, c), Tag);
                    f.SetValue(f.IsStatic ? null : c, value);
                    break;
                }
                case RxmlComponentValue.ValueType.Method:
                    CallMethod(c, v, hasJson, json);
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var inner = e is TargetInvocationException t && t.InnerException != null ? t.InnerException : e;
            Error(inner.GetType().Name + ": " + inner.Message, c, v);
        }
    }

    static void CallMethod(Component c, RxmlComponentValue v, bool hasJson, object json)
    {
        var parts = (v.member ?? "").Split(':', '|');
        MethodInfo m;
        string[] typeNames = parts.Skip(1).ToArray();
        if (typeNames.Length > 0)
        {
            var types = new Type[typeNames.Length];
            for (int i = 0; i < types.Length; i++)
            {
                types[i] = HookTypes.Named(typeNames[i]);
                if (types[i] == null)
                {
                    Error("unknown parameter type " + typeNames[i], c, v);
                    return;
                }
            }
            m = ReflectionTool.GetMethodInfo(c.GetType(), parts[0], types);
        }
        else m = ReflectionTool.GetMethodInfo(c.GetType(), parts[0]);
        if (m == null || !HookTypes.IsOwn(m.DeclaringType) || m.ContainsGenericParameters)
        {
            Error("no such method", c, v);
            return;
        }
        var pars = m.GetParameters();
        Debug.Log(() => string.Format("MethodInfo={0},flag={1},v={2},{3}", m, Members, v.member, pars.Length), Tag);
        if (!hasJson && pars.Length > (v.value?.Length ?? 0))
        {
            Error("too few values for the parameters", c, v);
            return;
        }
        var args = new object[pars.Length];
        for (int i = 0; i < pars.Length; i++)
        {
            var pt = pars[i].ParameterType;
            args[i] = hasJson ? Convert(CollectionTool.GetValueAbs(json, i, pt), pt) : Serialize(v.value[i], pt);
            int at = i;
            Debug.Log(() => string.Format("args {0}={1},{2},Value={3}", at, pt, at < typeNames.Length ? typeNames[at] : "", args[at]), Tag);
        }
        m.Invoke(m.IsStatic ? null : c, args);
    }

    static string First(RxmlComponentValue v) => v.value != null && v.value.Length > 0 ? v.value[0] : null;

    static void Error(string what, Component c, RxmlComponentValue v) =>
        Debug.LogError(() => string.Format("Process Error {0},c={1},member={2}", what, c, v.member), Tag);

    /// <summary>
    /// One description value as the type: what a data route gives (for example
    /// "HookRoute:..\Icon"); else, for a scene-object or component type, the registered object of
    /// that key (or its component); else the text converted.
    /// </summary>
    public static object Serialize(string text, Type type)
    {
        if (DataAssembly.TryGet(text, out var routed)) return Convert(routed, type);
        if (type == typeof(OndraObject)) return DictionaryObject.GetGameobject(text);
        if (typeof(Component).IsAssignableFrom(type)) return DictionaryObject.GetComponent(text, type);
        var r = SerializeStrategy.Serialize(text, type);
        if (ReferenceEquals(r, SerializeStrategy.Strategy_Null))
            throw new InvalidCastException(string.Format("\"{0}\" does not convert to {1}", text, type.Name));
        return r;
    }

    /// <summary>A value for a member of the type: objects and components stand for each other, other values go through the value conversion.</summary>
    static object Convert(object value, Type type)
    {
        if (value == null || type.IsInstanceOfType(value)) return value;
        if (type == typeof(OndraObject) && value is Component comp) return comp.ondraObject;
        if (typeof(Component).IsAssignableFrom(type))
        {
            if (value is Component other) return other.ondraObject.GetComponent(type);
            if (value is OndraObject go) return go.GetComponent(type);
        }
        var r = SerializeStrategy.Serialize(value, type);
        if (ReferenceEquals(r, SerializeStrategy.Strategy_Null))
            throw new InvalidCastException(string.Format("a {0} does not convert to {1}", value.GetType().Name, type.Name));
        return r;
    }
}
