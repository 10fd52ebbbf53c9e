using System.Globalization;

namespace Qz.tool;

/// <summary>
/// The framework's text form of a value, the same on every machine: texts as they are, booleans
/// "True"/"False", integers in plain decimal, floats in the general format with 7 significant
/// digits (15 for doubles) and "." as decimal point, enumeration values by member name, anything
/// else by its own display text. Null gives null.
/// </summary>
public static class TextForm
{
    public static string Of(object value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
