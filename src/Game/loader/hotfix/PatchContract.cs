using System.Globalization;

namespace Qz.Hotfix;

/// <summary>
/// What the build's weaver and the running game must agree on, in one place: the names of the
/// bridge fields and of their typed calls, the overload key of a member and the order that numbers
/// a class's overloads. The weaver (tools/patch-weave) compiles this same file over its own view of
/// the module's types and the game over reflection; each hands it the names of a type's parts.
/// </summary>
internal static class PatchContract
{
    public const string BridgePrefix = "__Hotfix_";
    public const string CtorPrefix = "_c__Hotfix_";
    public const string CtorName = "ctor";
    public const string HelperPrefix = "__Call_";

    /// <summary>The suffix the bridge field and the typed call share: the member's name ("ctor" for a constructor), then "_N" when the class declares several of that name.</summary>
    public static string Suffix(string memberName, bool constructor, int index, int overloads) =>
        (constructor ? CtorName : memberName) + (overloads > 1 ? "_" + index.ToString(CultureInfo.InvariantCulture) : "");

    /// <summary>The bridge field of the member with that suffix.</summary>
    public static string BridgeField(string suffix, bool constructor) => (constructor ? CtorPrefix : BridgePrefix) + suffix;

    /// <summary>The static typed call through the bridge of the member with that suffix.</summary>
    public static string Helper(string suffix) => HelperPrefix + suffix;

    /// <summary>
    /// The member name a bridge field carries, its overload number still on it ("F_1", ".ctor_0",
    /// ".ctor" for a lone constructor). False for a field that is no bridge.
    /// </summary>
    public static bool ReadBridgeField(string field, out string name)
    {
        name = null;
        if (field.StartsWith(CtorPrefix + CtorName, StringComparison.Ordinal)) name = ".ctor" + field.Substring(CtorPrefix.Length + CtorName.Length);
        else if (field.StartsWith(BridgePrefix, StringComparison.Ordinal)) name = field.Substring(BridgePrefix.Length);
        return name != null;
    }

    /// <summary>Splits an overload number off a name ("F_1": "F", 1). False when the name ends in none (a name of its own may end so too).</summary>
    public static bool SplitOverload(string name, out string member, out int index)
    {
        member = name;
        index = -1;
        int us = name.LastIndexOf('_');
        if (us <= 0 || !int.TryParse(name.AsSpan(us + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
        member = name.Substring(0, us);
        return true;
    }

    // ---- overload keys: "Result(Param1,Param2)" over these type names ----

    public static string Key(string result, IEnumerable<string> parameters) => result + "(" + string.Join(",", parameters) + ")";

    /// <summary>The result type's name of a constructor's key.</summary>
    public const string VoidName = "System.Void";

    public static string ByReference(string element) => element + "&";

    public static string Pointer(string element) => element + "*";

    public static string Array(string element, int rank) => element + "[" + new string(',', rank - 1) + "]";

    /// <summary>A class by its definition: namespace-qualified, a nested class after its outer class and "+"; generic arity kept ("List`1").</summary>
    public static string Definition(string outerOrNull, string ns, string name) =>
        outerOrNull != null ? outerOrNull + "+" + name : string.IsNullOrEmpty(ns) ? name : ns + "." + name;

    /// <summary>A generic class with its arguments (or, for its definition, its type parameters by name) in brackets.</summary>
    public static string Generic(string definition, IEnumerable<string> arguments) => definition + "[" + string.Join(",", arguments) + "]";

    /// <summary>
    /// The order that numbers the overloads of a name: fewer parameters first, then by key with the
    /// invariant culture (culture-aware, as the first bridges were numbered).
    /// </summary>
    public static int CompareOverloads(int parametersA, string keyA, int parametersB, string keyB)
    {
        int c = parametersA.CompareTo(parametersB);
        return c != 0 ? c : CompareKeys(keyA, keyB);
    }

    public static int CompareKeys(string a, string b) => string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.None);
}
