using System.Collections;
using System.Collections.Concurrent;
using System.Xml;
using Qz.tool;

namespace Qz.Xml;

/// <summary>Marks a member of a node class as bound by name from an XML attribute or child, or a JSON key.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public class RxmlField : System.Attribute
{
    /// <summary>Whether a nested node created for this member binds its own members (else only its <c>SerializeEnd</c> reads).</summary>
    public bool serialize = true;

    public RxmlField() { }

    public RxmlField(bool serialize)
    {
        this.serialize = serialize;
    }
}

/// <summary>Marks an array of plain values: one text split at every character of <see cref="sp"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public class RxmlArray : RxmlField
{
    public string sp;

    public RxmlArray(string sp, bool serialize = true) : base(serialize)
    {
        this.sp = sp;
    }
}

/// <summary>
/// Base of every description object read from XML or JSON. Members marked with
/// <see cref="RxmlField"/> / <see cref="RxmlArray"/> are bound by exact name: plain values from an
/// attribute (XML) or a value (JSON), nested nodes from the first child element or an object (or a
/// list's first object), node arrays from every child element of that name or every list element.
/// The node keeps its source, so any attribute or child can still be asked for by name; the
/// <c>SerializeEnd</c> hooks read what the automatic binding does not cover.
/// </summary>
/// <remarks>
/// Members bind in a fixed order: properties before fields; the class's own in declaration order,
/// then the non-private inherited ones, nearest base first. XML is parsed with DTD processing
/// off (a document type declaration is an error) and without resolving anything outside the text.
/// </remarks>
public class RxmlNode
{
    /// <summary>The element this object was bound from (null when bound from a dictionary).</summary>
    public XmlNode node;

    /// <summary>The JSON object this object was bound from (shared with the reader's result, not copied).</summary>
    public IDictionary dic;

    public override string ToString() => GetData();

    /// <summary>Called at the end of every bind from XML.</summary>
    public virtual void SerializeEnd(XmlNode node) { }

    /// <summary>Called at the end of every bind from a dictionary.</summary>
    public virtual void SerializeEnd(IDictionary dic) { }

    // ---- factories ----

    /// <summary>Null for a null or empty text; else the document element bound to a new <paramref name="type"/>. A malformed text raises the reader's error.</summary>
    public static RxmlNode SerializeXML(string xml, Type type)
    {
        if (string.IsNullOrEmpty(xml)) return null;
        return SerializeNode(XmlExtend.LoadDocument(xml).DocumentElement, type);
    }

    public static T SerializeXML<T>(string xml) where T : RxmlNode, new()
    {
        if (string.IsNullOrEmpty(xml)) return null;
        return SerializeNode<T>(XmlExtend.LoadDocument(xml).DocumentElement);
    }

    /// <summary>Null for a null or empty text, a text that is not JSON, or a top level that is not an object.</summary>
    public static RxmlNode SerializeJson(string json, Type type)
    {
        if (string.IsNullOrEmpty(json)) return null;
        if (PlainJson.Read(json) is not IDictionary d) return null;
        return Create(type, d, true);
    }

    public static T SerializeJson<T>(string json) where T : RxmlNode, new()
    {
        if (string.IsNullOrEmpty(json)) return null;
        if (PlainJson.Read(json) is not IDictionary d) return null;
        return SerializeNode<T>(d);
    }

    public static RxmlNode SerializeNode(XmlNode node, Type type) => Create(type, node, true);

    public static T SerializeNode<T>(XmlNode node) where T : RxmlNode, new()
    {
        var t = new T();
        t.Serialize(node, true);
        return t;
    }

    public static T SerializeNode<T>(IDictionary dic) where T : RxmlNode, new()
    {
        var t = new T();
        t.Serialize(dic, true);
        return t;
    }

    /// <summary>Null for a null source; else a new <paramref name="type"/> bound to the element or dictionary.</summary>
    public static RxmlNode SerializeClass(object source, Type type, bool serialize) => source == null ? null : Create(type, source, serialize);

    /// <summary>A new node of the class (constructor without arguments) bound to the source. A class that is no node class fails with a cast error.</summary>
    static RxmlNode Create(Type type, object source, bool serialize)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(RxmlNode).IsAssignableFrom(type))
            throw new InvalidCastException(type.FullName + " is not a node class (it does not derive from RxmlNode)");
        var obj = (RxmlNode)Activator.CreateInstance(type, nonPublic: true);
        switch (source)
        {
            case XmlNode x:
                obj.Serialize(x, serialize);
                break;
            case IDictionary d:
                obj.Serialize(d, serialize);
                break;
            default:
                throw new ArgumentException("a node binds from an XML element or a dictionary, not " + (source?.GetType().FullName ?? "null"));
        }
        return obj;
    }

    // ---- binding ----

    public void Serialize(XmlNode root, bool serialize)
    {
        node = root;
        if (serialize) AutoSerialize(root);
        SerializeEnd(root);
    }

    public void Serialize(IDictionary dic, bool serialize)
    {
        this.dic = dic;
        if (serialize) AutoSerialize(dic);
        SerializeEnd(dic);
    }

    public void AutoSerialize(XmlNode root)
    {
        foreach (var b in BoundMember.Of(GetType())) SerializeField(this, b.member, b.mark, root);
    }

    public void AutoSerialize(IDictionary dic)
    {
        foreach (var b in BoundMember.Of(GetType())) SerializeField(this, b.member, b.mark, dic);
    }

    /// <summary>Binds one member from an XML element.</summary>
    public static void SerializeField(object obj, ReflectionTool.Member member, RxmlField mark, XmlNode root)
    {
        if (root == null) return;
        var name = member.GetName();
        var type = member.GetMemberType();
        if (type.IsArray)
        {
            var e = type.GetElementType();
            var values = new List<object>();
            if (IsNodeType(e))
            {
                foreach (var child in XmlExtend.ChildElements(root, name)) values.Add(Create(e, child, mark.serialize));
            }
            else if (XmlExtend.GetAttribute(root, name) is { } attr)
            {
                foreach (var piece in Split(attr.Value, mark, name)) values.Add(FromText(piece, e));
            }
            member.SetValue(obj, ToArray(e, values));
        }
        else if (IsNodeType(type))
        {
            var child = XmlExtend.ChildElements(root, name).FirstOrDefault();
            if (child != null) member.SetValue(obj, Create(type, child, mark.serialize));
        }
        else if (XmlExtend.GetAttribute(root, name) is { } attr)
        {
            member.SetValue(obj, FromText(attr.Value, type));
        }
    }

    /// <summary>Binds one member from a dictionary.</summary>
    public static void SerializeField(object obj, ReflectionTool.Member member, RxmlField mark, IDictionary dic)
    {
        if (dic == null) return;
        var name = member.GetName();
        var type = member.GetMemberType();
        bool has = dic.Contains(name);
        var value = has ? dic[name] : null;
        if (type.IsArray)
        {
            var e = type.GetElementType();
            var values = new List<object>();
            if (IsNodeType(e))
            {
                switch (value)
                {
                    case IDictionary one:
                        values.Add(Create(e, one, mark.serialize));
                        break;
                    case IList many:
                        foreach (var item in many) values.Add(item is IDictionary d ? Create(e, d, mark.serialize) : null);
                        break;
                }
            }
            else if (value != null)
            {
                var text = value as string ?? TextForm.Of(value);
                if (!string.IsNullOrEmpty(text))
                    foreach (var piece in Split(text, mark, name)) values.Add(FromText(piece, e));
            }
            member.SetValue(obj, ToArray(e, values));
        }
        else if (IsNodeType(type))
        {
            switch (value)
            {
                case IDictionary one:
                    member.SetValue(obj, Create(type, one, mark.serialize));
                    break;
                case IList { Count: > 0 } many:
                    member.SetValue(obj, many[0] is IDictionary first ? Create(type, first, mark.serialize) : null);
                    break;
            }
        }
        else if (value != null)
        {
            member.SetValue(obj, FromValue(value, type, name));
        }
    }

    static bool IsNodeType(Type t) => t != null && typeof(RxmlNode).IsAssignableFrom(t);

    static string[] Split(string text, RxmlField mark, string name)
    {
        if (mark is not RxmlArray array || string.IsNullOrEmpty(array.sp))
            throw new InvalidOperationException(string.Format("the array \"{0}\" has no separator: mark it with RxmlArray", name));
        return text.Split(array.sp.ToCharArray());
    }

    static Array ToArray(Type element, List<object> values)
    {
        var array = Array.CreateInstance(element, values.Count);
        for (int i = 0; i < values.Count; i++) array.SetValue(values[i], i);
        return array;
    }

    static object Zero(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>A text converted to the type; a conversion that gives no value gives the zero value (null for a reference type).</summary>
    static object FromText(string text, Type type)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        var r = SerializeStrategy.Serialize(text, target);
        if (r == null || ReferenceEquals(r, SerializeStrategy.Strategy_Null)) return Zero(type);
        return r;
    }

    /// <summary>A JSON value converted to the type; a value no converter takes fails with a cast error.</summary>
    static object FromValue(object value, Type type, string name)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        var r = SerializeStrategy.Serialize(value, target);
        if (ReferenceEquals(r, SerializeStrategy.Strategy_Null))
            throw new InvalidCastException(string.Format("\"{0}\": a {1} cannot be stored in a {2} member", name, value.GetType().Name, type.Name));
        return r ?? Zero(type);
    }

    // ---- reading ----

    /// <summary>The attribute or value converted to the type; null when absent.</summary>
    public object GetAttribute(string name, Type type)
    {
        if (dic != null)
            return dic.Contains(name) ? CollectionTool.GetInternal(dic[name], type) : null;
        var attr = XmlExtend.GetAttribute(node, name);
        return attr == null ? null : SerializeStrategy.Serialize(attr.Value, type);
    }

    /// <summary>Typed; T's zero value when absent (and, from XML, for an empty attribute).</summary>
    public T GetAttribute<T>(string name)
    {
        if (dic == null)
        {
            var text = XmlExtend.GetAttributeValue(node, name);
            if (string.IsNullOrEmpty(text)) return default;
        }
        var r = GetAttribute(name, typeof(T));
        return r == null ? default : (T)r;
    }

    /// <summary>The text under the name split at every character of <paramref name="sp"/> (empty pieces kept, each as T); null for no text.</summary>
    public T[] GetAttributes<T>(string name, string sp)
    {
        string text;
        if (dic != null) text = dic.Contains(name) ? TextForm.Of(dic[name]) : null;
        else text = XmlExtend.GetAttributeValue(node, name) ?? "";
        if (string.IsNullOrEmpty(text)) return null;
        var pieces = string.IsNullOrEmpty(sp) ? new[] { text } : text.Split(sp.ToCharArray());
        var r = new T[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) r[i] = SerializeStrategy.Serialize<T>(pieces[i]);
        return r;
    }

    /// <summary>JSON: the key exists (whatever its value); XML: the attribute exists.</summary>
    public bool HasAttribute(string name)
    {
        if (dic != null) return name != null && dic.Contains(name);
        return XmlExtend.GetAttribute(node, name) != null;
    }

    /// <summary>JSON: the node's own dictionary (live); XML: a new map attribute name to text, in document order.</summary>
    public IDictionary GetAllAttributes()
    {
        if (dic != null) return dic;
        return node == null ? null : XmlExtend.GetAllAttributes(node);
    }

    /// <summary>A new node of the type from the object (or a list's first object) under the name, or the first child element of that name.</summary>
    public RxmlNode GetChild(string name, Type type)
    {
        if (dic != null && name != null && dic.Contains(name))
        {
            switch (dic[name])
            {
                case IDictionary one:
                    return Create(type, one, true);
                case IList many:
                    return many.Count > 0 && many[0] is IDictionary first ? Create(type, first, true) : null;
            }
        }
        var child = XmlExtend.ChildElements(node, name).FirstOrDefault();
        return child == null ? null : Create(type, child, true);
    }

    public T GetChild<T>(string name) where T : RxmlNode, new()
    {
        if (dic != null && name != null && dic.Contains(name))
        {
            switch (dic[name])
            {
                case IDictionary one:
                    return SerializeNode<T>(one);
                case IList many:
                    if (many.Count == 0) return null;
                    return many[0] is IDictionary first ? SerializeNode<T>(first) : new T();
            }
        }
        var child = XmlExtend.ChildElements(node, name).FirstOrDefault();
        return child == null ? null : SerializeNode<T>(child);
    }

    /// <summary>JSON: an object as one T, a list as one T per element; XML: one T per child element of the name, null when there is none.</summary>
    public T[] GetChilds<T>(string name) where T : RxmlNode, new()
    {
        if (dic != null)
        {
            if (name == null || !dic.Contains(name)) return null;
            switch (dic[name])
            {
                case IDictionary one:
                    return new[] { SerializeNode<T>(one) };
                case IList many:
                    var r = new T[many.Count];
                    for (int i = 0; i < many.Count; i++) r[i] = many[i] is IDictionary d ? SerializeNode<T>(d) : new T();
                    return r;
                default:
                    return null;
            }
        }
        var children = XmlExtend.ChildElements(node, name).Select(SerializeNode<T>).ToArray();
        return children.Length == 0 ? null : children;
    }

    /// <summary>A new T bound to this node's source (its dictionary when it has one, else its element).</summary>
    public T Convert<T>() where T : RxmlNode, new()
    {
        if (dic != null) return SerializeNode<T>(dic);
        return node == null ? null : SerializeNode<T>(node);
    }

    /// <summary>JSON: the dictionary as JSON text; XML: the element's outer XML; unbound: null.</summary>
    public string GetData()
    {
        if (dic != null) return PlainJson.Write(dic);
        return node?.OuterXml;
    }

    // ---- writing ----

    /// <summary>Appends a new element <paramref name="name"/> to <paramref name="node"/>, writes every bound member into it and returns it.</summary>
    public XmlElement Deserialize(XmlNode node, XmlDocument doc, string name)
    {
        var element = doc.CreateElement(name);
        node.AppendChild(element);
        foreach (var b in BoundMember.Of(GetType())) DeserializeField(element, doc, this, b.member, b.mark);
        return element;
    }

    /// <summary>Writes one member of <paramref name="obj"/> into the element.</summary>
    public static void DeserializeField(XmlElement element, XmlDocument doc, object obj, ReflectionTool.Member member, RxmlField mark)
    {
        var name = member.GetName();
        var type = member.GetMemberType();
        var value = member.GetValue(obj);
        if (value == null) return;
        if (type.IsArray)
        {
            var array = (Array)value;
            if (IsNodeType(type.GetElementType()))
            {
                foreach (var item in array)
                    if (item is RxmlNode n) n.Deserialize(element, doc, name);
                return;
            }
            if (array.Length == 0) return;
            var sp = (mark as RxmlArray)?.sp ?? "";
            var texts = new string[array.Length];
            for (int i = 0; i < texts.Length; i++) texts[i] = TextForm.Of(array.GetValue(i)) ?? "";
            XmlExtend.AddAttribite(element, name, string.Join(sp, texts));
        }
        else if (value is RxmlNode nested) nested.Deserialize(element, doc, name);
        else XmlExtend.AddAttribite(element, name, TextForm.Of(value));
    }

    /// <summary>Null for null; else the declaration (version 1.0, UTF-8) followed by the object written as the element <paramref name="name"/>.</summary>
    public static string Deserialize<T>(T t, string name) where T : RxmlNode
    {
        if (t == null) return null;
        var doc = new XmlDocument { XmlResolver = null };
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "UTF-8", null));
        t.Deserialize(doc, doc, name);
        return doc.InnerXml;
    }

    /// <summary>The bound members of a node class and their markers, in binding order (cached per class).</summary>
    sealed class BoundMember
    {
        public ReflectionTool.Member member;
        public RxmlField mark;

        static readonly ConcurrentDictionary<Type, BoundMember[]> cache = new();

        public static BoundMember[] Of(Type type) => cache.GetOrAdd(type, Find);

        static BoundMember[] Find(Type type)
        {
            var r = new List<BoundMember>();
            // the member list puts properties before fields, own before inherited
            foreach (var m in ReflectionTool.GetMembers(type))
            {
                if (!m.IsProperty() && !m.IsField()) continue;
                var marks = m.GetCustomAttributes<RxmlField>(true);
                if (marks.Length == 0) continue;
                r.Add(new BoundMember { member = m, mark = marks[0] });
            }
            return r.ToArray();
        }
    }
}
