using System.Collections;
using System.Xml;
using Qz.tool;

namespace Qz.Xml;

/// <summary>
/// Static helpers over XML nodes: attribute and child lookup, ordered walks that skip comments,
/// and the conversion of an element tree into nested dictionaries.
/// </summary>
public static class XmlExtend
{
    const string CommentName = "#comment";

    /// <summary>
    /// Reads an XML document with DTD processing off: a document type declaration is refused with
    /// the reader's error, and no external entity or schema is ever fetched. Comments are kept.
    /// </summary>
    public static XmlDocument LoadDocument(string xml)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = false,
            IgnoreProcessingInstructions = false,
        };
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml ?? ""), settings);
        doc.Load(reader);
        return doc;
    }

    // ---- attributes ----

    public static XmlAttribute GetAttribute(XmlNode node, string name)
    {
        if (node?.Attributes == null || name == null) return null;
        foreach (XmlAttribute a in node.Attributes)
            if (a.Name == name) return a;
        return null;
    }

    public static string GetAttributeValue(XmlNode node, string name) => GetAttribute(node, name)?.Value;

    /// <summary>A new map attribute name to text, in document order.</summary>
    public static Dictionary<string, string> GetAllAttributes(XmlNode node)
    {
        var r = new Dictionary<string, string>(StringComparer.Ordinal);
        if (node?.Attributes == null) return r;
        foreach (XmlAttribute a in node.Attributes) r[a.Name] = a.Value;
        return r;
    }

    /// <summary>Sets the attribute's text to the text form of <paramref name="o"/>, appending the attribute when missing.</summary>
    public static void AddAttribite(XmlNode node, string name, object o)
    {
        var text = TextForm.Of(o) ?? "";
        var existing = GetAttribute(node, name);
        if (existing != null)
        {
            existing.Value = text;
            return;
        }
        var doc = node as XmlDocument ?? node.OwnerDocument;
        var attr = doc.CreateAttribute(name);
        attr.Value = text;
        node.Attributes.Append(attr);
    }

    public static void RemoveAttribite(XmlNode node, string name)
    {
        var a = GetAttribute(node, name);
        if (a != null) node.Attributes.Remove(a);
    }

    // ---- children ----

    /// <summary>Appends a deep copy of <paramref name="n"/> (imported when it belongs to another document) and returns the copy.</summary>
    public static XmlNode AddChild(XmlNode node, XmlNode n)
    {
        var doc = node as XmlDocument ?? node.OwnerDocument;
        var copy = n.OwnerDocument == doc ? n.CloneNode(true) : doc.ImportNode(n, true);
        node.AppendChild(copy);
        return copy;
    }

    /// <summary>Creates an element <paramref name="name"/>, appends it as the last child and returns it.</summary>
    public static XmlElement AddChild(XmlNode node, string name)
    {
        var doc = node as XmlDocument ?? node.OwnerDocument;
        var e = doc.CreateElement(name);
        node.AppendChild(e);
        return e;
    }

    public static void RemoveChild(XmlNode node, XmlNode child) => node.RemoveChild(child);

    /// <summary>The child nodes of every kind (comments too) for which <paramref name="match"/> holds (null: all), in order; empty for a null node.</summary>
    public static List<XmlNode> GetChildsList(XmlNode node, Func<XmlNode, bool> match)
    {
        var r = new List<XmlNode>();
        if (node == null) return r;
        foreach (XmlNode c in node.ChildNodes)
            if (match == null || match(c)) r.Add(c);
        return r;
    }

    public static XmlNode[] GetChilds(XmlNode node, Func<XmlNode, bool> match) => GetChildsList(node, match).ToArray();

    public static XmlNode GetChild(XmlNode node, Func<XmlNode, bool> match)
    {
        if (node == null) return null;
        foreach (XmlNode c in node.ChildNodes)
            if (match == null || match(c)) return c;
        return null;
    }

    /// <summary>The child elements named <paramref name="name"/>, in document order.</summary>
    internal static IEnumerable<XmlElement> ChildElements(XmlNode node, string name)
    {
        if (node == null || name == null) yield break;
        foreach (XmlNode c in node.ChildNodes)
            if (c is XmlElement e && e.Name == name) yield return e;
    }

    // ---- walks (the action's failures reach the caller) ----

    public static void ForeachAttrsAsc(XmlNode node, Action<XmlAttribute> action, Func<XmlAttribute, bool> match = null)
    {
        if (node?.Attributes == null) return;
        foreach (var a in node.Attributes.Cast<XmlAttribute>().ToArray())
            if (match == null || match(a)) action(a);
    }

    /// <summary>Each child node, first to last, comments skipped.</summary>
    public static void ForeachChildsAsc(XmlNode node, Action<XmlNode> action, Func<XmlNode, bool> match = null)
    {
        if (node == null) return;
        foreach (var c in node.ChildNodes.Cast<XmlNode>().ToArray())
        {
            if (c.Name == CommentName) continue;
            if (match != null && !match(c)) continue;
            action(c);
        }
    }

    /// <summary>Each child node, last to first, comments skipped.</summary>
    public static void ForeachChildsDesc(XmlNode node, Action<XmlNode> action, Func<XmlNode, bool> match = null)
    {
        if (node == null) return;
        var children = node.ChildNodes.Cast<XmlNode>().ToArray();
        for (int i = children.Length - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.Name == CommentName) continue;
            if (match != null && !match(c)) continue;
            action(c);
        }
    }

    // ---- documents and dictionaries ----

    /// <summary>A document holding the declaration (version 1.0, UTF-8) and an empty document element <paramref name="root"/>.</summary>
    public static XmlDocument NewDocument(string root)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "UTF-8", null));
        doc.AppendChild(doc.CreateElement(root));
        return doc;
    }

    /// <summary>A new dictionary of the element's attributes (texts) and child elements (dictionaries; a repeated name gives a list).</summary>
    public static Dictionary<string, object> ToDictionary(XmlNode node)
    {
        var dic = new Dictionary<string, object>(StringComparer.Ordinal);
        Add(dic, node);
        return dic;
    }

    /// <summary>
    /// Adds the attributes of <paramref name="root"/>, then its child elements: a new dictionary per
    /// child, stored under the child's name, turned into a list when the name repeats. A child named
    /// like an attribute is dropped. Text, character data and processing instructions add nothing.
    /// </summary>
    public static void Add(IDictionary dic, XmlNode root)
    {
        if (root == null) return;
        if (root.Attributes != null)
            foreach (XmlAttribute a in root.Attributes) dic[a.Name] = a.Value;
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child.Name == CommentName || child is not XmlElement) continue;
            var d = new Dictionary<string, object>(StringComparer.Ordinal);
            if (!dic.Contains(child.Name)) dic[child.Name] = d;
            else
            {
                switch (dic[child.Name])
                {
                    case IList list:
                        list.Add(d);
                        break;
                    case IDictionary old:
                        dic[child.Name] = new List<object> { old, d };
                        break;
                }
            }
            Add(d, child);
        }
    }
}
