namespace Qz.Hotfix;

/// <summary>
/// Marks a partial class whose methods, accessors and constructors can be replaced by a patch
/// package. The bridge generator writes one static bridge field and one bridge helper per member;
/// every method must begin with its bridge check and every explicit constructor must end with it
/// (see src/Game/loader/hotfix/README.md). A member that does not check its bridge fails the build.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PatchableAttribute : System.Attribute
{
}

/// <summary>
/// Written by the bridge generator on each bridge field: the overload key of the member it
/// serves (return type, "(", parameter types, ")"), so that an install can match the field to its
/// member by more than the overload number.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class PatchSlotAttribute : System.Attribute
{
    public PatchSlotAttribute(string key) => Key = key;

    public string Key { get; }
}

/// <summary>
/// Used in patch sources: the method it marks replaces the member behind the bridge field
/// <paramref name="bridgeField"/> of <paramref name="nativeType"/> (a full name, "+" or "/" for
/// nested classes). <c>tools/patch-pack</c> turns these into the package's map entries; the
/// running game reads only the signed map.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class PatchEntryAttribute : System.Attribute
{
    public PatchEntryAttribute(string nativeType, string bridgeField)
    {
        NativeType = nativeType;
        BridgeField = bridgeField;
    }

    public string NativeType { get; }
    public string BridgeField { get; }

    /// <summary>A static <see cref="PatchRecord"/> field of the patch class that receives the record, or empty.</summary>
    public string RecordField { get; set; } = "";

    /// <summary>Platform names the entry applies to, joined by ","; empty for every platform.</summary>
    public string Platforms { get; set; } = "";
}

/// <summary>Names a platform a patch member is meant for (read by <see cref="hotMgr.GetPlatform"/>).</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = true, Inherited = false)]
public sealed class PatchPlatform : System.Attribute
{
    public PatchPlatform(string platform) => Platform = platform;

    public string Platform { get; }
}

/// <summary>
/// Makes every class of the module patchable, as if each carried [Patchable]: the classes must be
/// partial and every member must check its bridge (the build fails where one does not). The folders
/// given, relative to the file that carries this attribute, are left out (separate libraries, the
/// patch support itself). Generic classes, records and structs have no bridges; the JSON bindings
/// get bridges on their constructors only.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, Inherited = false)]
public sealed class PatchableModuleAttribute : System.Attribute
{
    public PatchableModuleAttribute(params string[] excludedFolders) => ExcludedFolders = excludedFolders;

    public string[] ExcludedFolders { get; }
}

/// <summary>Leaves a class (and the classes nested in it) of a patchable module without bridges.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NotPatchableAttribute : System.Attribute
{
}

/// <summary>
/// The parameter counts for which the build writes an untyped delegate adapter of the class it
/// marks: a function adapter for each of <see cref="Functions"/>, an action adapter for each of
/// <see cref="Actions"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AdapterAritiesAttribute : System.Attribute
{
    public AdapterAritiesAttribute(int[] functions, int[] actions)
    {
        Functions = functions;
        Actions = actions;
    }

    public int[] Functions { get; }
    public int[] Actions { get; }
}
