namespace Qz.Hotfix;

/// <summary>
/// Marks a class (or struct) whose methods, accessors and constructors can be replaced by a patch
/// package. The build weaves one static bridge field per member into the compiled module, and the
/// member's check of it (tools/patch-weave, see src/Game/loader/hotfix/README.md); a member that
/// cannot be bridged fails the build with an error naming it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class PatchableAttribute : System.Attribute
{
}

/// <summary>
/// Woven on each bridge field: the overload key of the member it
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
/// Makes every class of the module patchable, as if each carried [Patchable]. The folders given,
/// relative to the project's folder, are left out (separate libraries, the patch support itself).
/// Records, structs and compiler-made classes have no bridges; the JSON bindings get bridges on
/// their constructors only; each closed form of a generic class has bridges of its own.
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
