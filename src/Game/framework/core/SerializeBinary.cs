using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Qz.tool;

namespace Qz.Serialize;

/// <summary>Binary reader of the framework's streams: the text "null_s" reads as the empty text.</summary>
public class QzBinaryReader : BinaryReader
{
    public QzBinaryReader(Stream input) : base(input, new UTF8Encoding(false, true)) { }

    public override string ReadString()
    {
        var s = base.ReadString();
        return s == SerializeBinary.NullText ? "" : s;
    }
}

/// <summary>Binary writer of the framework's streams: a null or empty text is written as "null_s".</summary>
public class QzBinaryWriter : BinaryWriter
{
    public QzBinaryWriter(Stream output) : base(output, new UTF8Encoding(false, true)) { }

    public override void Write(string value) => base.Write(string.IsNullOrEmpty(value) ? SerializeBinary.NullText : value);
}

/// <summary>
/// Writes an object graph of records, numbers, texts and arrays into a schema-less little-endian
/// stream and reads it back; both sides take the layout from the record classes. The caller names
/// the marker attribute that selects a record's fields. Beware the names: <see cref="Serialize"/>
/// READS a stream into an object and <see cref="Deserialize"/> WRITES an object into a stream.
/// One read or write at a time (calls take turns on a lock).
/// </summary>
public static class SerializeBinary
{
    public const string Tag = "SerializeBinary";

    /// <summary>Instance fields of any visibility.</summary>
    public const BindingFlags flag = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.GetField | BindingFlags.SetField;

    internal const string NullText = "null_s";
    internal const string EndText = "#EOF";

    /// <summary>Records nested deeper than this are refused (a type that holds itself would never end).</summary>
    internal const int MaxDepth = 256;

    static readonly Dictionary<Type, Action<BinaryWriter, object>> builtin_write = new()
    {
        [typeof(ulong)] = (w, v) => w.Write((ulong)v),
        [typeof(long)] = (w, v) => w.Write((long)v),
        [typeof(uint)] = (w, v) => w.Write((uint)v),
        [typeof(int)] = (w, v) => w.Write((int)v),
        [typeof(ushort)] = (w, v) => w.Write((ushort)v),
        [typeof(short)] = (w, v) => w.Write((short)v),
        [typeof(byte)] = (w, v) => w.Write((byte)v),
        [typeof(bool)] = (w, v) => w.Write((bool)v),
        [typeof(string)] = (w, v) => w.Write((string)v),
        [typeof(char)] = (w, v) => w.Write((char)v),
        [typeof(double)] = (w, v) => w.Write((double)v),
        [typeof(float)] = (w, v) => w.Write((float)v),
    };

    static readonly Dictionary<Type, Func<BinaryReader, object>> builtin_read = new()
    {
        [typeof(ulong)] = r => r.ReadUInt64(),
        [typeof(long)] = r => r.ReadInt64(),
        [typeof(uint)] = r => r.ReadUInt32(),
        [typeof(int)] = r => r.ReadInt32(),
        [typeof(ushort)] = r => r.ReadUInt16(),
        [typeof(short)] = r => r.ReadInt16(),
        [typeof(byte)] = r => r.ReadByte(),
        [typeof(bool)] = r => r.ReadBoolean(),
        [typeof(string)] = r => r.ReadString(),
        [typeof(char)] = r => r.ReadChar(),
        [typeof(double)] = r => r.ReadDouble(),
        [typeof(float)] = r => r.ReadSingle(),
    };

    /// <summary>Writers by type; any other type is written as a record.</summary>
    public static readonly Strategy<Type, Type, Action<BinaryWriter, object>> strategy_write = new(t => (w, v) => DeserializeObject(w, v));

    /// <summary>Readers by type; any other type is read as a record of that type.</summary>
    public static readonly Strategy<Type, Type, Func<BinaryReader, object>> strategy_read = new(t => r => SerializeObject(r, t));

    /// <summary>Custom readers by declared type (exact).</summary>
    public static readonly Strategy<Type, BinaryReader, object> strategy_custorm_read = new();

    /// <summary>Custom writers by actual type (exact).</summary>
    public static readonly Dictionary<Type, Action<BinaryWriter, object>> strategy_custorm_write = new();

    static readonly object gate = new();

    /// <summary>The marker attribute of the current call.</summary>
    public static Type type_att;

    static Type curr_type;
    static Type curr_att;
    static List<FieldInfo> ms_cache;
    static int depth;

    static SerializeBinary()
    {
        foreach (var (t, w) in builtin_write) strategy_write.Regist(t, _ => w);
        foreach (var (t, r) in builtin_read) strategy_read.Regist(t, _ => r);
    }

    // ---------------------------------------------------------------- entry points

    /// <summary>Writes <paramref name="t"/> and the end marker to <paramref name="output"/>, then closes it (also on failure).</summary>
    public static void Deserialize(object t, Type att, Stream output)
    {
        lock (gate)
        {
            type_att = att;
            depth = 0;
            using var writer = new QzBinaryWriter(output);
            DeserializeObject(writer, t);
            writer.Write(EndText);
            writer.Flush();
        }
    }

    /// <summary>
    /// Reads one value of <paramref name="type"/> from <paramref name="input"/>, then closes it (also
    /// on failure). The stream may end right after the value, or go on with the end marker (bytes
    /// after it are ignored); anything else fails with "Stream Not End".
    /// </summary>
    public static object Serialize(Stream input, Type type, Type att)
    {
        lock (gate)
        {
            type_att = att;
            depth = 0;
            using var reader = new QzBinaryReader(input);
            var value = SerializeObject(reader, type);
            if (!EndsWell(reader)) throw new InvalidDataException("Stream Not End");
            return value;
        }
    }

    public static T Serialize<T>(Stream input, Type att) => (T)Serialize(input, typeof(T), att);

    // ---------------------------------------------------------------- registrations

    public static void RegistCustormWriter(Type t, Action<BinaryWriter, object> func)
    {
        if (t == null || func == null) return;
        lock (gate) strategy_custorm_write[t] = func;
    }

    /// <summary>Removes the custom writer of <paramref name="t"/>, whatever <paramref name="func"/> is.</summary>
    public static void RemoveCustormReader(Type t, Action<BinaryWriter, object> func)
    {
        if (t == null) return;
        lock (gate) strategy_custorm_write.Remove(t);
    }

    public static void RegistCustormReader(Type t, Func<BinaryReader, object> func)
    {
        if (t == null || func == null) return;
        lock (gate) strategy_custorm_read.Regist(t, func);
    }

    /// <summary>Removes the custom reader of <paramref name="t"/> only when it is <paramref name="func"/>.</summary>
    public static void RemoveCustormReader(Type t, Func<BinaryReader, object> func)
    {
        if (t == null) return;
        lock (gate) strategy_custorm_read.Unregist(t, func);
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a value of <paramref name="type"/>: an array, a custom reader's value, or a record with every field read in order.</summary>
    public static object SerializeObject(BinaryReader br, Type type)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        if (type.IsArray) return SerializeArray(br, type.GetElementType());
        var custom = strategy_custorm_read.Excute(type, br);
        if (custom != null) return custom;
        // a root of a plain type is a record without fields: nothing to read
        if (builtin_read.ContainsKey(type)) return type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : null;
        Enter();
        try
        {
            var obj = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in Fields(type))
            {
                object v;
                if (f.FieldType.IsArray) v = SerializeArray(br, f.FieldType.GetElementType());
                else if (builtin_read.TryGetValue(f.FieldType, out var read)) v = read(br);
                else v = SerializeObject(br, f.FieldType);
                f.SetValue(f.IsStatic ? null : obj, v);
            }
            return obj;
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Reads a count (negative: null) and that many values of <paramref name="type"/>.</summary>
    public static Array SerializeArray(BinaryReader br, Type type)
    {
        int count = br.ReadInt32();
        if (count < 0) return null;
        // every plain value takes at least one byte: a count beyond the rest of the stream is damage
        var s = br.BaseStream;
        if (s.CanSeek && builtin_read.ContainsKey(type) && count > s.Length - s.Position)
            throw new EndOfStreamException("array of " + count + " values longer than the stream");
        var array = Array.CreateInstance(type, count);
        builtin_read.TryGetValue(type, out var read);
        for (int i = 0; i < count; i++) array.SetValue(read != null ? read(br) : SerializeObject(br, type), i);
        return array;
    }

    /// <summary>A reader of arrays of <paramref name="type"/>'s element type (or of <paramref name="type"/> itself when it is no array).</summary>
    public static Func<BinaryReader, object> ReadArray(Type type)
    {
        var element = type.IsArray ? type.GetElementType() : type;
        return br => SerializeArray(br, element);
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Writes a value: an array, a custom writer's form, or a record's marked fields in order.</summary>
    public static void DeserializeObject(BinaryWriter bw, object t)
    {
        if (t == null) throw new ArgumentNullException(nameof(t), "a null record has no form in the stream");
        var type = t.GetType();
        if (type.IsArray)
        {
            DeserializeArray((Array)t, bw);
            return;
        }
        if (strategy_custorm_write.TryGetValue(type, out var custom))
        {
            custom(bw, t);
            return;
        }
        Enter();
        try
        {
            foreach (var f in Fields(type))
            {
                var v = f.GetValue(f.IsStatic ? null : t);
                if (f.FieldType.IsArray) DeserializeArray((Array)v, bw);
                else if (builtin_write.TryGetValue(f.FieldType, out var write)) write(bw, v);
                else DeserializeObject(bw, v);
            }
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Writes the count (-1 for null) and each element by its actual type.</summary>
    public static void DeserializeArray(Array ts, BinaryWriter bw)
    {
        if (ts == null)
        {
            bw.Write(-1);
            return;
        }
        bw.Write(ts.Length);
        foreach (var e in ts)
        {
            if (e == null) throw new ArgumentNullException(nameof(ts), "a null array element has no form in the stream");
            if (builtin_write.TryGetValue(e.GetType(), out var write)) write(bw, e);
            else DeserializeObject(bw, e);
        }
    }

    public static void WriteArray(BinaryWriter bw, object value) => DeserializeArray((Array)value, bw);

    // ---------------------------------------------------------------- helpers

    /// <summary>The marked fields of a record type in stream order; the last list is kept while type and marker stay the same.</summary>
    static List<FieldInfo> Fields(Type type)
    {
        if (type_att == null) throw new InvalidOperationException("no marker attribute given");
        if (ms_cache != null && curr_type == type && curr_att == type_att) return ms_cache;
        var list = ReflectionTool.GetFieldWithAttribute(type, type_att, true);
        curr_type = type;
        curr_att = type_att;
        ms_cache = list;
        return list;
    }

    static void Enter()
    {
        if (++depth > MaxDepth)
        {
            depth--;
            throw new InvalidDataException("records nested deeper than " + MaxDepth);
        }
    }

    /// <summary>True when the stream ends here or holds the end marker next.</summary>
    static bool EndsWell(BinaryReader reader)
    {
        var s = reader.BaseStream;
        try
        {
            if (s.CanSeek) return s.Position >= s.Length || reader.ReadString() == EndText;
            // no peeking on this stream: take the first byte by hand, then the rest of the text
            int b = s.ReadByte();
            if (b < 0) return true;
            int length = b & 0x7F;
            for (int shift = 7; (b & 0x80) != 0; shift += 7)
            {
                if (shift > 28) return false;
                b = s.ReadByte();
                if (b < 0) return false;
                length |= (b & 0x7F) << shift;
            }
            if (length > 64) return false;
            var bytes = new byte[length];
            s.ReadExactly(bytes);
            return Encoding.UTF8.GetString(bytes) == EndText;
        }
        catch (Exception e) when (e is EndOfStreamException || e is DecoderFallbackException || e is FormatException || e is IOException)
        {
            return false;
        }
    }
}
