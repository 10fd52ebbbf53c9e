using System.Reflection;

// Labels for the description editor. Nothing at run time reads them; they travel with the kinds
// and node members so that the editor can show and check descriptions.
// Inside the Qz.* namespaces "Attribute" names this namespace: write System.Attribute there.
namespace Qz.Attribute;

/// <summary>The display name of a kind or a node member.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = true)]
public class QzEditorNameAttribute : System.Attribute
{
    public string name;

    public QzEditorNameAttribute(string name)
    {
        this.name = name;
    }

    /// <summary>The member's display name, its own name when it carries none, empty text for no member.</summary>
    public static string GetName(MemberInfo member)
    {
        if (member == null) return "";
        var a = member.GetCustomAttribute<QzEditorNameAttribute>(true);
        return a != null ? a.name : member.Name;
    }
}

/// <summary>The editor drawer of a member ("EnumFlags", "SelectComponent", ...).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public class QzEditorFieldAttribute : System.Attribute
{
    public string field;

    public QzEditorFieldAttribute(string field)
    {
        this.field = field;
    }

    public QzEditorFieldAttribute(Type type)
    {
        field = type?.ToString();
    }

    /// <summary>The drawer name, or null.</summary>
    public static string GetField(MemberInfo member) => member?.GetCustomAttribute<QzEditorFieldAttribute>(true)?.field;
}

/// <summary>What kind of value a member holds, for the editor's pickers.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public class QzEditorValueAttribute : System.Attribute
{
    public enum ValueType
    {
        None = 0,
        Postion = 1,
        AnchoredPostion3D = 2,
        Eulur = 3,
        Scale = 4,
        RectSize = 5,
        Names = 6,
        Component = 7,
    }

    public string value;

    public QzEditorValueAttribute(ValueType type)
    {
        value = type.ToString();
    }

    public QzEditorValueAttribute(string value)
    {
        this.value = value;
    }

    /// <summary>The value text, or "None".</summary>
    public static string GetValueType(MemberInfo member) =>
        member?.GetCustomAttribute<QzEditorValueAttribute>(true)?.value ?? nameof(ValueType.None);
}

/// <summary>Who may use a kind in the editor.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public class QzEditorUsageAttribute : System.Attribute
{
    public enum ValueType
    {
        None = 0,
        User = 1,
        Developer = 2,
        All = 3,
    }

    public ValueType value;

    public QzEditorUsageAttribute(ValueType value)
    {
        this.value = value;
    }

    /// <summary>The usage, or Developer when the type or the annotation is missing.</summary>
    public static ValueType GetValueType(Type type)
    {
        var a = type?.GetCustomAttribute<QzEditorUsageAttribute>(true);
        return a?.value ?? ValueType.Developer;
    }
}

/// <summary>A script that a kind refers to, and how many.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = true, Inherited = true)]
public class QzReferenceAttribute : System.Attribute
{
    public string script;
    public int count;

    public QzReferenceAttribute(string script, int count)
    {
        this.script = script;
        this.count = count;
    }
}

/// <summary>Marks a class the editor lists as a reference.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public class QzReferenceClassAttribute : System.Attribute
{
}
