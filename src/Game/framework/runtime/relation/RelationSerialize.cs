using System.Reflection;
using Velmor.Engine;
using EngineLog = Velmor.Engine.Log;

namespace Qz.relation;

/// <summary>Fills a controller's relation fields from its link or dictionary.</summary>
public static class RelationSerialize
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The default link or dictionary key that nested controllers bind to.</summary>
    public const string DefaultKey = "default";

    /// <summary>Every field and property marked with <typeparamref name="A"/>: the class's own in declaration order, then its bases'.</summary>
    static IEnumerable<(MemberInfo member, A marker)> Marked<A>(Type type) where A : System.Attribute
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var members = t.GetFields(Declared).Cast<MemberInfo>().Concat(t.GetProperties(Declared)).OrderBy(m => m.MetadataToken);
            foreach (var m in members)
            {
                var a = m.GetCustomAttribute<A>(true);
                if (a != null) yield return (m, a);
            }
        }
    }

    public static void AutoSerialize(RelationController obj, RelationLink link)
    {
        if (obj == null || !link) return;
        foreach (var (m, marker) in Marked<RelationLink.Field>(obj.GetType())) SerializeField(obj, link, m, marker);
    }

    public static void AutoSerialize(RelationController2 obj, RelationDictionary dic)
    {
        if (obj == null || !dic) return;
        foreach (var (m, marker) in Marked<RelationDictionary.Field>(obj.GetType())) SerializeField(obj, dic, m, marker);
    }

    /// <summary>Sets one marked member from the linked objects at the marker's index.</summary>
    public static void SerializeField(object obj, RelationLink link, MemberInfo member, RelationLink.Field marker)
    {
        var type = MemberType(member);
        if (type == null) return;
        if (type.IsArray)
        {
            var e = type.GetElementType();
            int count = Math.Max(0, marker.array);
            var arr = Array.CreateInstance(e, count);
            for (int i = 0; i < count; i++) arr.SetValue(Value(link.GetRelationObject(marker.index + i), e, marker.serialize), i);
            SetMember(obj, member, arr);
        }
        else SetMember(obj, member, Value(link.GetRelationObject(marker.index), type, marker.serialize));
    }

    /// <summary>Sets one marked member from the dictionary's objects named like the member.</summary>
    public static void SerializeField(object obj, RelationDictionary dic, MemberInfo member, RelationDictionary.Field marker)
    {
        var type = MemberType(member);
        if (type == null) return;
        if (type.IsArray)
        {
            var e = type.GetElementType();
            var gos = dic.GetRelationObjects(member.Name);
            var arr = Array.CreateInstance(e, gos.Length);
            for (int i = 0; i < gos.Length; i++) arr.SetValue(Value(gos[i], e, marker.serialize), i);
            SetMember(obj, member, arr);
        }
        else SetMember(obj, member, Value(dic.GetRelationObject(member.Name), type, marker.serialize));
    }

    /// <summary>A nested controller bound to the link, or null when there is no link or no controller could be made.</summary>
    public static RelationController SerializeClass(RelationLink link, Type type, object[] extra, bool serialize)
    {
        if (!link) return null;
        if (Create(type) is not RelationController c) return null;
        RelationController.Serialize(c, link, serialize);
        return c;
    }

    public static RelationController2 SerializeClass(RelationDictionary dic, Type type, object[] extra, bool serialize)
    {
        if (!dic) return null;
        if (Create(type) is not RelationController2 c) return null;
        RelationController2.Serialize(c, dic, serialize);
        return c;
    }

    /// <summary>The object itself for the scene-object type, else its component of the type (null when none or dead).</summary>
    public static object SerializeObject(OndraObject go, Type type)
    {
        if (type == typeof(OndraObject)) return go ? go : null;
        if (!go || type == null) return null;
        return go.GetComponent(type);
    }

    /// <summary>The values of the object's members whose run-time type derives from T (array members element by element).</summary>
    public static List<T> GetChild<T>(object o) where T : class
    {
        var r = new List<T>();
        if (o == null) return r;
        for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var members = t.GetFields(Declared).Where(f => !f.IsStatic).Cast<MemberInfo>()
                .Concat(t.GetProperties(Declared).Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsStatic: false }))
                .OrderBy(m => m.MetadataToken);
            foreach (var m in members)
            {
                object v;
                try { v = m is FieldInfo f ? f.GetValue(o) : ((PropertyInfo)m).GetValue(o); }
                catch (TargetInvocationException) { continue; }
                if (v is T one) r.Add(one);
                else if (v is Array arr)
                    foreach (var e in arr)
                        if (e is T item) r.Add(item);
            }
        }
        return r;
    }

    static object Value(OndraObject go, Type e, bool serialize)
    {
        if (typeof(RelationController).IsAssignableFrom(e))
            return SerializeClass(RelationLink.GetRelationLink(go, DefaultKey), e, null, serialize);
        if (typeof(RelationController2).IsAssignableFrom(e))
            return SerializeClass(RelationDictionary.GetRelationDictionary(go, DefaultKey), e, null, serialize);
        return SerializeObject(go, e);
    }

    static object Create(Type type)
    {
        if (type == null || type.IsAbstract) return null;
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            EngineLog.Warning(RelationBase.Tag_Relation + ": cannot create " + type.FullName + ": " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    static Type MemberType(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => null,
    };

    static void SetMember(object obj, MemberInfo m, object value)
    {
        switch (m)
        {
            case FieldInfo f:
                f.SetValue(f.IsStatic ? null : obj, value);
                break;
            case PropertyInfo p when p.SetMethod != null:
                p.SetValue(p.SetMethod.IsStatic ? null : obj, value);
                break;
            case PropertyInfo p:
                EngineLog.Warning(RelationBase.Tag_Relation + ": relation property " + p.Name + " has no setter");
                break;
        }
    }
}
