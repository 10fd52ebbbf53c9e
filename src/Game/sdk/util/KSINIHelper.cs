using System.Text;
using Velmor.Engine;

namespace HandleINI;

/// <summary>
/// Reads values of INI settings files for downloaded code: sections in brackets, "key=value"
/// lines. Section and key names match without regard to case, and blanks inside a key line do
/// not count. Nothing in the game calls it.
/// </summary>
public static class KSINIHelper
{
    /// <summary>
    /// The raw text after the first "=" of the key's line in the section (as written, leading
    /// blanks included), or <paramref name="def"/> when the file, the section or the key is missing.
    /// A file that cannot be read is logged with its error and gives <paramref name="def"/>.
    /// </summary>
    public static string GetPrivateProfileString(string section, string key, string def, string filePath)
    {
        string text;
        try
        {
            text = File.ReadAllText(filePath, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return def;
        }
        if (section == null || key == null) return def;

        var lines = text.Split(new[] { "\r\n", "\n", "\r" }, StringSplitOptions.None);
        string head = "[" + section.Trim().ToUpperInvariant() + "]";
        int i = 0;
        while (i < lines.Length && lines[i].Trim().ToUpperInvariant() != head) i++;
        if (i == lines.Length) return def;

        string wanted = key.ToUpperInvariant() + "=";
        for (i++; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.StartsWith('[') && trimmed.EndsWith(']')) break;
            var squeezed = line.TrimStart().Replace(" ", "");
            if (squeezed.Length < wanted.Length) continue;
            if (squeezed.Substring(0, wanted.Length).ToUpperInvariant() != wanted) continue;
            int eq = line.IndexOf('=');
            return eq < 0 ? def : line.Substring(eq + 1);
        }
        return def;
    }

    /// <summary>The value trimmed, every line feed, carriage return and tab removed; logged.</summary>
    public static string GetString(string section, string key, string def, string filePath)
    {
        var value = GetPrivateProfileString(section, key, def, filePath);
        if (value != null) value = value.Trim().Replace("\n", "").Replace("\r", "").Replace("\t", "");
        Log.Info("GetPrivateProfileString: " + key + " = " + value);
        return value;
    }

    /// <summary><see cref="GetString"/> without blanks, double quotes and braces, split at each "," (empty pieces kept).</summary>
    public static string[] GetStringArray(string section, string key, string def, string filePath)
    {
        var value = GetString(section, key, def, filePath) ?? "";
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
            if (c != ' ' && c != '"' && c != '{' && c != '}') sb.Append(c);
        return sb.ToString().Split(',');
    }

    /// <summary>True only for the value "true" exactly.</summary>
    public static bool GetBool(string section, string key, bool def, string filePath) =>
        GetString(section, key, def ? "true" : "false", filePath) == "true";
}
