using Qz.tool;

namespace Qz.Hotfix;

/// <summary>
/// The two forms in which a package's method map may hide its entries, besides the plain lines:
/// <list type="bullet">
/// <item>The enciphered map (a map text without "|"): "version@name,method,entry,method,entry...":
/// each entry enciphered under a key made from the version; the replacements are the named methods
/// of the map class "Hot.Generater." + <see cref="ClassPrefix"/> + the filtered cipher of the name.</item>
/// <item>The attribute map (an empty map text): the methods of "Hot.Generater.HotModules" carry
/// their enciphered entry in a <see cref="PatchMapEntryAttribute"/>; the key comes from the text
/// field "Version" of "Hot.Generater.HotVersion".</item>
/// </list>
/// An entry deciphers to the plain fields: "|" + native class + "|" + bridge field + "|" + field of
/// the map class that receives the patch record + "|" + platforms + "|". The package's signature
/// covers the map text and the code, so both forms are checked before anything is deciphered.
/// <c>tools/patch-pack</c> writes both from one source.
/// </summary>
public static class PatchMapForms
{
    public const string Namespace = "Hot.Generater.";
    public const string AttributeMapClass = Namespace + "HotModules";
    public const string VersionClass = Namespace + "HotVersion";
    public const string VersionField = "Version";

    /// <summary>The five letters before the map class's own name.</summary>
    public const string ClassPrefix = "Patch";

    // the fixed two characters around the version in the key's text
    const string KeyPrefix = "Vm";
    const string KeySuffix = "rp";

    /// <summary>The key of a version: empty for none (the cipher's default key then), else the cipher of the version without its first five characters, framed.</summary>
    public static string Key(string version)
    {
        if (string.IsNullOrEmpty(version)) return "";
        var rest = version.Length > 5 ? version.Substring(5) : "";
        return FastCryptUtil.Encrypt(KeyPrefix + rest + KeySuffix, "");
    }

    /// <summary>The full name of the enciphered map's class for its name field.</summary>
    public static string MapClassName(string name, string key) =>
        Namespace + ClassPrefix + hotMgr.FormatMethodName(FastCryptUtil.Encrypt(name, key));

    public static string Encipher(string entry, string key) => FastCryptUtil.Encrypt(entry, key);

    /// <summary>The entry's plain fields; null when it is no cipher text of the key.</summary>
    public static string[] Decipher(string entry, string key)
    {
        try
        {
            var text = FastCryptUtil.Decrypt(entry, key);
            var fields = text.Split('|');
            // a wrong key or a damaged entry deciphers to noise: it never has the entry's shape
            return fields.Length >= 4 && fields.All(f => f.All(c => !char.IsControl(c))) ? fields : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Whether a map text is the enciphered form (the plain form's entries hold "|", the attribute form has none).</summary>
    public static bool IsEnciphered(string map) => !string.IsNullOrWhiteSpace(map) && !map.Contains('|');
}

/// <summary>Carries an enciphered map entry on a method of the attribute map's class (written by tools/patch-pack).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class PatchMapEntryAttribute : System.Attribute
{
    public PatchMapEntryAttribute(string entry) => Entry = entry;

    public string Entry { get; }
}
