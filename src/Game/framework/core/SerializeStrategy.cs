using System.Collections;
using System.Globalization;

namespace Qz.tool;

/// <summary>
/// The framework's one converter from texts and untyped values to typed values. Two open tables
/// keyed by target type, one for text input and one for everything else; a table entry also
/// serves classes derived from its key unless an earlier entry matches them.
/// </summary>
public static partial class SerializeStrategy
{
    /// <summary>The no-conversion marker: distinct from null and from every converted value.</summary>
    public static object Strategy_Null { get; set; } = new object();

    static readonly char[] sep = { '\n', ':', ',', ' ', '|' };

    static readonly Strategy<Type, string, object> strategy = new(_ => Strategy_Null, Filter);
    static readonly Strategy<Type, object, object> strategy2 = new(_ => Strategy_Null, Filter2);

    static SerializeStrategy()
    {
        strategy.Regist(typeof(string), ParseString);
        strategy.Regist(typeof(bool), ParseBool);
        strategy.Regist(typeof(int), ParseInt);
        strategy.Regist(typeof(long), ParseLong);
        strategy.Regist(typeof(float), ParseFloat);
        strategy.Regist(typeof(double), ParseDouble);
        RegistEngineStringConverts();
        strategy.Regist(typeof(IDictionary), ParseJson);
        strategy.Regist(typeof(IList), ParseJson);

        strategy2.Regist(typeof(int), ParseIntObject);
        strategy2.Regist(typeof(long), ParseLongObject);
        strategy2.Regist(typeof(float), ParseFloatObject);
        strategy2.Regist(typeof(double), ParseDoubleObject);
        strategy2.Regist(typeof(string), ParseStringObject);
        strategy2.Regist(typeof(Dictionary<string, string>), ParseDicString);
        strategy2.Regist(typeof(Dictionary<string, object>), ParseDicObject);
        strategy2.Regist(typeof(Dictionary<object, object>), ParseDicObject2);
    }

    static partial void RegistEngineStringConverts();

    // ---- entry points ----

    /// <summary>
    /// The value as <paramref name="type"/>: null for null; the value itself when it already is
    /// one (an implemented interface does not count); <see cref="Strategy_Null"/> when no
    /// converter applies. A text that does not parse raises that parse's format error.
    /// </summary>
    public static object Serialize(object value, Type type)
    {
        if (value == null) return null;
        var vt = value.GetType();
        if (vt == type || vt.IsSubclassOf(type)) return value;
        if (value is not string text) return strategy2.Excute(type, value);
        if (text.Length == 0) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsEnum) return ParseEnum(type, text);
        return strategy.Excute(type, text);
    }

    /// <summary>T's zero value for a null or empty text or no value; a result of another kind fails with a cast error.</summary>
    public static T Serialize<T>(string text)
    {
        if (string.IsNullOrEmpty(text)) return default;
        var r = Serialize(text, typeof(T));
        return r == null ? default : (T)r;
    }

    public static T[] Serialize<T>(string[] texts)
    {
        var r = new T[texts.Length];
        for (int i = 0; i < texts.Length; i++) r[i] = Serialize<T>(texts[i]);
        return r;
    }

    public static void RegistStringConvert(Type type, Func<string, object> parse) => strategy.Regist(type, parse);

    public static void RegistObjectConvert(Type type, Func<object, object> parse) => strategy2.Regist(type, parse);

    /// <summary>Member names are case-sensitive; "A, B" combines flags; decimal digits give that number.</summary>
    public static object ParseEnum(Type type, string text) => Enum.Parse(type, text, false);

    // ---- lookup rules ----

    public static Func<string, object> Filter(IDictionary<Type, Func<string, object>> dic, Type type) => Match(dic, type);

    public static Func<object, object> Filter2(IDictionary<Type, Func<object, object>> dic, Type type) => Match(dic, type);

    static Func<TIn, object> Match<TIn>(IDictionary<Type, Func<TIn, object>> dic, Type type)
    {
        if (type == null) return null;
        foreach (var e in dic)
            if (e.Key == type || type.IsSubclassOf(e.Key)) return e.Value;
        return null;
    }

    // ---- text converters ----

    public static object ParseString(string s) => s;

    public static object ParseBool(string s) => bool.Parse(s);

    public static object ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static object ParseLong(string s) => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static object ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static object ParseDouble(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static object ParseJson(string s) => PlainJson.Read(s);

    /// <summary>The first n pieces of a number list as floats, or null with fewer pieces.</summary>
    public static float[] ParseFloats(string s, int n)
    {
        var pieces = s.Split(sep, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < n) return null;
        var r = new float[n];
        for (int i = 0; i < n; i++) r[i] = (float)ParseFloat(pieces[i]);
        return r;
    }

    /// <summary>The first n pieces of a number list as 32-bit integers, or null with fewer pieces.</summary>
    public static int[] ParseInts(string s, int n)
    {
        var pieces = s.Split(sep, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < n) return null;
        var r = new int[n];
        for (int i = 0; i < n; i++) r[i] = (int)ParseInt(pieces[i]);
        return r;
    }

    // ---- object converters ----

    static bool IsNumber(object o) => o is long or float or int or double;

    /// <summary>Floats round to the nearest integer, halves to even; out of range fails with an overflow error.</summary>
    public static object ParseIntObject(object o) => IsNumber(o) ? Convert.ToInt32(o, CultureInfo.InvariantCulture) : null;

    public static object ParseLongObject(object o) => IsNumber(o) ? Convert.ToInt64(o, CultureInfo.InvariantCulture) : null;

    public static object ParseFloatObject(object o) => IsNumber(o) ? Convert.ToSingle(o, CultureInfo.InvariantCulture) : null;

    public static object ParseDoubleObject(object o) => IsNumber(o) ? Convert.ToDouble(o, CultureInfo.InvariantCulture) : null;

    public static object ParseStringObject(object o) => TextForm.Of(o);

    public static object ParseDicString(object o)
    {
        if (o is not IDictionary src) return null;
        var r = new Dictionary<string, string>();
        CollectionTool.ForAsc(src, (k, v) => r.Add(TextForm.Of(k), TextForm.Of(v ?? throw new ArgumentNullException(TextForm.Of(k), "a null value has no text form"))));
        return r;
    }

    public static object ParseDicObject(object o)
    {
        if (o is not IDictionary src) return null;
        var r = new Dictionary<string, object>();
        CollectionTool.ForAsc(src, (k, v) => r.Add(TextForm.Of(k), v));
        return r;
    }

    public static object ParseDicObject2(object o)
    {
        if (o is not IDictionary src) return null;
        var r = new Dictionary<object, object>();
        CollectionTool.ForAsc(src, (k, v) => r.Add(k, v));
        return r;
    }
}

/// <summary>Typed values to text: per exact type, else the value's text form.</summary>
public static partial class DeserializeStrategy
{
    static readonly Strategy<Type, object, string> strategy = new(TextForm.Of);

    static DeserializeStrategy()
    {
        RegistEngineTypes();
        // Chosen only for a value whose exact type is the interface, which no value has: concrete
        // dictionaries and lists come out in their own display text.
        strategy.Regist(typeof(IDictionary), PlainJson.Write);
        strategy.Regist(typeof(IList), PlainJson.Write);
    }

    static partial void RegistEngineTypes();

    public static string Deserialize(object value) => value == null ? null : strategy.Excute(value.GetType(), value);

    public static void Regist(Type type, Func<object, string> parse) => strategy.Regist(type, parse);
}
