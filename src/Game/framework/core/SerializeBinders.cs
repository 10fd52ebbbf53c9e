/*
 * Fills objects from loosely typed data by reflection, and keeps a process-wide set of symbols. In
 * the dictionary binder, SerializeS walks the members and passes the marked ones to
 * SerializeField, which settles the key, then builds an array itself or asks SerializeObject for a
 * single value. The piece binder does all its work in its constructor, by index. In both, a single
 * value that arrives as text is converted by SerializeStrategy. DefinesManager shares no state
 * with either.
 */
using System.Collections;

namespace Qz.tool;

/// <summary>
/// Base of option records filled from a dictionary: members marked with <see cref="Attibute"/>
/// take the value under their name, an alternative name, or the name a renaming map gives.
/// </summary>
public class SerializeDictionary
{
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class Attibute : System.Attribute
    {
        public string[] names;

        public Attibute(params string[] names)
        {
            this.names = names;
        }
    }

    /// <summary>Every entry of every dictionary this object was bound from.</summary>
    public Dictionary<string, object> dic_all = new();

    public void Serialize(IDictionary dic, IDictionary map)
    {
        SerializeS(this, GetType(), dic, map);
    }

    /// <summary>
    /// Looks up the raw entries, so it takes the dictionary's own key, not a member name that was
    /// renamed, and also reaches entries that no member is marked for.
    /// </summary>
    public T Get<T>(string key) => CollectionTool.GetValue<T>(dic_all, key);

    /// <summary>Binds the marked members of <paramref name="t"/> on <paramref name="obj"/>; with a null object only static members.</summary>
    public static void SerializeS(object obj, Type t, IDictionary dic, IDictionary map)
    {
        if (dic == null) return;
        // Binding again adds to the earlier entries; an equal key takes the later value.
        if (obj is SerializeDictionary sd)
            foreach (DictionaryEntry e in dic) sd.dic_all[TextForm.Of(e.Key)] = e.Value;
        foreach (var member in ReflectionTool.GetMembers(t))
        {
            if (!member.IsField() && !member.IsProperty()) continue;
            var marks = member.GetCustomAttributes<Attibute>(true);
            if (marks.Length == 0) continue;
            if (obj == null && !IsStatic(member)) continue;
            SerializeField(obj, member, marks[0], dic, map);
        }
    }

    public static void SerializeField(object obj, ReflectionTool.Member member, Attibute mark, IDictionary dic, IDictionary map)
    {
        // A name from the map wins even when the dictionary lacks it: the alternative names are
        // then not tried and the member keeps its value.
        string key = CollectionTool.GetValue<string>(map, member.GetName());
        if (string.IsNullOrEmpty(key)) key = GetFiledName(dic, mark.names, member.GetName());
        if (!member.IsArray())
        {
            var v = SerializeObject(dic, key, member.GetMemberType(), map);
            // Null means an absent key or no value, so the member's default survives.
            if (v != null) member.SetValue(obj, v);
            return;
        }
        if (!dic.Contains(key)) return;
        IList list;
        switch (dic[key])
        {
            case null:
                return;
            case IList l:
                list = l;
                break;
            case string s:
                // Empty text leaves the array as it was, while an empty list sets an array of
                // length zero.
                if (s.Length == 0) return;
                list = SerializeStrategy.ParseJson(s) as IList
                       ?? throw new InvalidCastException(string.Format("\"{0}\" is not a JSON list", key));
                break;
            case var other:
                throw new InvalidCastException(string.Format("\"{0}\" holds a {1}, not a list", key, other.GetType().FullName));
        }
        var element = member.GetElementType();
        var array = Array.CreateInstance(element, list.Count);
        // Record elements are built by a constructor taking the item's dictionary and the map.
        // Other items skip SerializeStrategy, so they must already fit the element type.
        bool nested = element.IsSubclassOf(typeof(SerializeDictionary)) || element == typeof(SerializeDictionary);
        for (int i = 0; i < list.Count; i++)
        {
            var item = nested ? ReflectionTool.CreateInstance(element, new object[] { list[i] as IDictionary, map }) : list[i];
            array.SetValue(item, i);
        }
        // Assigned only once complete, so an item that fails leaves the old array in place.
        member.SetValue(obj, array);
    }

    /// <summary>The first alternative name the dictionary holds, else the member's own name.</summary>
    public static string GetFiledName(IDictionary dic, string[] names, string v)
    {
        if (names != null && dic != null)
            foreach (var n in names)
                if (n != null && dic.Contains(n)) return n;
        return v;
    }

    public static object SerializeObject(IDictionary dic, string key, Type type, IDictionary map)
    {
        if (dic == null || key == null || !dic.Contains(key)) return null;
        var value = dic[key];
        if (type == typeof(SerializeDictionary) || type.IsSubclassOf(typeof(SerializeDictionary)))
        {
            // Needs a parameterless constructor, which may be non-public. A value that is not a
            // dictionary still yields a record, with its defaults, because Serialize returns at
            // once on null.
            var nested = (SerializeDictionary)Activator.CreateInstance(type, nonPublic: true);
            nested.Serialize(value as IDictionary, map);
            return nested;
        }
        // For an int member the text "12" becomes 12 and empty text becomes 0; a value that is not
        // text passes through unconverted.
        return value is string ? SerializeStrategy.Serialize(value, type) : value;
    }

    static bool IsStatic(ReflectionTool.Member m) => m.info switch
    {
        System.Reflection.FieldInfo f => f.IsStatic,
        System.Reflection.PropertyInfo p => (p.GetMethod ?? p.SetMethod)?.IsStatic == true,
        _ => false,
    };
}

/// <summary>Base of records built from an array of text pieces: marked members take the piece at their index.</summary>
public class SerializeString
{
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class Attibute : System.Attribute
    {
        public int index;
        /// <summary>
        /// Number of consecutive pieces for an array member: index 2 with array 3 takes pieces 2, 3
        /// and 4. Other members ignore it.
        /// </summary>
        public int array = 1;

        public Attibute(int index)
        {
            this.index = index;
        }
    }

    /// <summary>
    /// Runs after the derived class's field initializers and before its constructor body, so pieces
    /// replace initial values and the body can already read them. Too few pieces for a marked index
    /// raises an out-of-range error.
    /// </summary>
    public SerializeString(string[] ps)
    {
        foreach (var member in ReflectionTool.GetMembers(GetType()))
        {
            if (!member.IsField() && !member.IsProperty()) continue;
            var marks = member.GetCustomAttributes<Attibute>(true);
            if (marks.Length == 0) continue;
            var mark = marks[0];
            object value;
            if (member.IsArray())
            {
                var element = member.GetElementType();
                var arr = Array.CreateInstance(element, mark.array);
                for (int i = 0; i < mark.array; i++) arr.SetValue(SerializeStrategy.Serialize(ps[mark.index + i], element), i);
                value = arr;
            }
            else value = SerializeStrategy.Serialize(ps[mark.index], member.GetMemberType());
            member.SetValue(this, value);
        }
    }
}

/// <summary>A process-wide set of defined symbols.</summary>
public static class DefinesManager
{
    static readonly List<string> list = new();

    public static void Define(string key)
    {
        // Keeping one copy of each symbol lets a single Undefine remove it, however often it was
        // defined.
        if (!list.Contains(key)) list.Add(key);
    }

    /// <summary>
    /// Only the member's name is stored, so equally named members of different enums are the same
    /// symbol.
    /// </summary>
    public static void Define(Enum key) => Define(key.ToString());

    public static void Undefine(string key) => list.Remove(key);

    public static void Undefine(Enum key) => Undefine(key.ToString());

    public static bool IsDefined(string key) => list.Contains(key);

    public static bool IsDefined(Enum key) => IsDefined(key.ToString());
}
