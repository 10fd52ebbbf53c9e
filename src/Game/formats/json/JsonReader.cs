/*
 * Reads UTF-8 JSON on demand: the caller asks for the kind of value it expects, and the reader
 * checks the bytes at its position, moves past them and returns the value, or throws. An object or
 * array is read by its Begin call, then a loop on the matching IsEnd call with a counter that
 * starts at zero, one member or element per pass. JsonSerializer.Deserialize creates the reader,
 * hands it to a formatter by ref and finishes with ReadEndOfInput. Position and depth live in the
 * struct itself, so it must travel by ref: a copy would advance on its own. ReadNextBlock passes
 * over a value while still checking its syntax.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Velmor.Serialization;

/// <summary>Kind of the next JSON token.</summary>
public enum JsonToken : byte
{
    /// <summary>
    /// Stands both for the end of the text and for a byte that can start no token, so a caller that
    /// must tell the two apart has to look further.
    /// </summary>
    None,
    BeginObject,
    EndObject,
    BeginArray,
    EndArray,
    Number,
    String,
    True,
    False,
    Null,
    ValueSeparator,
    NameSeparator,
}

/// <summary>
/// Walks a UTF-8 JSON buffer. White space is space, tab, line feed and carriage return, and
/// comments (<c>//</c> to the end of the line, <c>/* */</c>) may stand wherever white space may;
/// a byte-order mark at the start is skipped. Every malformed input ends in a
/// <see cref="JsonParsingException"/> with the byte offset; nesting is limited to
/// <see cref="MaxDepth"/> so hostile input cannot exhaust the stack.
/// </summary>
public struct JsonReader
{
    /// <summary>Deepest object/array nesting that is read.</summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// Not copied: the spans this reader returns point into this array, so they hold good only
    /// while its contents stay as they are. JsonSerializer.Deserialize may pass a pooled array that
    /// goes back to the pool after the read.
    /// </summary>
    readonly byte[] bytes;
    /// <summary>
    /// Index just past the last readable byte, counted from the start of the array. The array can
    /// be longer than the text, so bounds are tested against this and not against bytes.Length.
    /// </summary>
    readonly int end;
    int offset;
    /// <summary>
    /// Objects and arrays now open, counted together: the two Begin methods raise it and the two
    /// IsEnd methods lower it when they consume the closing bracket.
    /// </summary>
    int depth;

    /// <summary>
    /// A null array is read as empty text, so the first read of a value fails with "the text ended"
    /// rather than with a null reference.
    /// </summary>
    public JsonReader(byte[] bytes) : this(bytes, 0, bytes?.Length ?? 0) { }

    public JsonReader(byte[] bytes, int offset, int count)
    {
        this.bytes = bytes ?? Array.Empty<byte>();
        if (offset < 0 || count < 0 || offset + count > this.bytes.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        this.offset = offset;
        end = offset + count;
        depth = 0;
        // Here offset is the parameter, still at the start of the text, while this.offset is the
        // field that moves. The mark's three bytes stay counted in error offsets, since those are
        // indexes into the array.
        if (end - offset >= 3 && this.bytes[offset] == 0xEF && this.bytes[offset + 1] == 0xBB && this.bytes[offset + 2] == 0xBF)
            this.offset += 3;
    }

    /// <summary>
    /// Index into the array, not into the segment given to the constructor. White space ahead of
    /// the next token may not have been skipped yet.
    /// </summary>
    public int GetCurrentOffsetUnsafe() => offset;
    public int CurrentDepth => depth;

    // ---- errors --------------------------------------------------------------------------

    JsonParsingException Expected(string what)
    {
        // Builds the exception and leaves the throw to the caller. It describes the byte at the
        // current position, so methods that have already moved on set offset back first when the
        // error should point at the start of the value.
        if (offset >= end) return new JsonParsingException("expected " + what + " but the text ended", offset);
        return new JsonParsingException("expected " + what + " but found " + Describe(bytes[offset]), offset);
    }

    static string Describe(byte b)
    {
        // Visible ASCII is shown as a character; space, control bytes and bytes from 0x7F up are
        // shown in hex, so a line feed reads "byte 0x0A".
        if (b >= 0x21 && b < 0x7F) return "'" + (char)b + "'";
        return "byte 0x" + b.ToString("X2", CultureInfo.InvariantCulture);
    }

    JsonParsingException Error(string message) => new JsonParsingException(message, offset);

    // ---- white space ---------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SkipWhiteSpace()
    {
        while (offset < end)
        {
            byte b = bytes[offset];
            if (b == (byte)' ' || b == (byte)'\n' || b == (byte)'\r' || b == (byte)'\t') { offset++; continue; }
            // Loops again after a comment, so any mix of blanks and comments is passed in one
            // call.
            if (b == (byte)'/') { SkipComment(); continue; }
            return;
        }
    }

    void SkipComment()
    {
        int start = offset;
        if (offset + 1 >= end) throw Error("unexpected '/'");
        byte next = bytes[offset + 1];
        if (next == (byte)'/')
        {
            int nl = bytes.AsSpan(offset + 2, end - offset - 2).IndexOf((byte)'\n');
            // Moves past the line feed, or to the end when there is none, so a last line may be a
            // comment. For "//x", a line feed and "1" from offset 0, the search starts at 2 and
            // gives nl = 1, and 0 + 2 + 1 + 1 = 4 is the index of the "1". A carriage return alone
            // does not end the comment.
            offset = nl < 0 ? end : offset + 2 + nl + 1;
        }
        else if (next == (byte)'*')
        {
            int close = bytes.AsSpan(offset + 2, end - offset - 2).IndexOf("*/"u8);
            if (close < 0) throw new JsonParsingException("unterminated comment", start);
            offset = offset + 2 + close + 2;
        }
        else
        {
            throw Error("unexpected '/'");
        }
    }

    /// <summary>Fails unless only white space and comments remain.</summary>
    public void ReadEndOfInput()
    {
        // Called by JsonSerializer.Deserialize once the value is read; without it, text such as "1
        // 2" would pass as 1.
        SkipWhiteSpace();
        if (offset < end) throw Error("unexpected " + Describe(bytes[offset]) + " after the end of the value");
    }

    public JsonToken GetCurrentJsonToken()
    {
        // Skips white space but leaves the token itself unread. The answer rests on the first byte
        // alone: "nope" gives Null and "tru" gives True, and the read that follows checks the
        // rest.
        SkipWhiteSpace();
        if (offset >= end) return JsonToken.None;
        switch (bytes[offset])
        {
            case (byte)'{': return JsonToken.BeginObject;
            case (byte)'}': return JsonToken.EndObject;
            case (byte)'[': return JsonToken.BeginArray;
            case (byte)']': return JsonToken.EndArray;
            case (byte)'"': return JsonToken.String;
            case (byte)'t': return JsonToken.True;
            case (byte)'f': return JsonToken.False;
            case (byte)'n': return JsonToken.Null;
            case (byte)',': return JsonToken.ValueSeparator;
            case (byte)':': return JsonToken.NameSeparator;
            case (byte)'-':
            case (byte)'0': case (byte)'1': case (byte)'2': case (byte)'3': case (byte)'4':
            case (byte)'5': case (byte)'6': case (byte)'7': case (byte)'8': case (byte)'9':
                return JsonToken.Number;
            default: return JsonToken.None;
        }
    }

    // ---- structure -----------------------------------------------------------------------

    /// <summary>If the next token is <c>null</c>, consumes it and answers true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadIsNull()
    {
        SkipWhiteSpace();
        // The bound keeps all four bytes inside the text. On a mismatch nothing but white space
        // has been consumed, so the caller can go on to read another kind of value at the same
        // place; ReadString and ReadBytesBase64 rely on that.
        if (offset + 3 < end && bytes[offset] == (byte)'n')
        {
            if (bytes[offset + 1] == (byte)'u' && bytes[offset + 2] == (byte)'l' && bytes[offset + 3] == (byte)'l')
            {
                offset += 4;
                return true;
            }
        }
        return false;
    }

    public void ReadIsBeginObjectWithVerify()
    {
        SkipWhiteSpace();
        if (offset < end && bytes[offset] == (byte)'{')
        {
            offset++;
            // Raised before the test, so 128 open levels are accepted and the 129th throws. This
            // also bounds the recursion in ReadNextBlock.
            if (++depth > MaxDepth) throw Error("nesting deeper than " + MaxDepth);
            return;
        }
        throw Expected("'{'");
    }

    /// <summary>
    /// At the top of each pass of a member loop: consumes <c>}</c> and answers true, or, from the
    /// second member on (<paramref name="count"/> tells), requires and consumes <c>,</c>.
    /// </summary>
    public bool ReadIsEndObjectWithSkipValueSeparator(ref int count)
    {
        SkipWhiteSpace();
        if (offset >= end) throw Expected("'}'");
        if (bytes[offset] == (byte)'}')
        {
            offset++;
            depth--;
            return true;
        }
        // The caller starts count at 0. For {"a":1,"b":2} the first pass finds 0 and asks for no
        // comma, the second finds 1 and consumes the comma, and the third meets the closing brace
        // and returns true with count at 2. After a comma the brace is not tested again, so in
        // {"a":1,} the read of the next name fails.
        if (count++ != 0)
        {
            if (bytes[offset] != (byte)',') throw Expected("',' or '}'");
            offset++;
        }
        return false;
    }

    public void ReadIsBeginArrayWithVerify()
    {
        SkipWhiteSpace();
        if (offset < end && bytes[offset] == (byte)'[')
        {
            offset++;
            if (++depth > MaxDepth) throw Error("nesting deeper than " + MaxDepth);
            return;
        }
        throw Expected("'['");
    }

    public bool ReadIsEndArrayWithSkipValueSeparator(ref int count)
    {
        SkipWhiteSpace();
        if (offset >= end) throw Expected("']'");
        if (bytes[offset] == (byte)']')
        {
            offset++;
            depth--;
            return true;
        }
        // Same scheme as for objects: count must start at 0, and at the closing bracket it equals
        // the number of elements begun, 2 for [1,2].
        if (count++ != 0)
        {
            if (bytes[offset] != (byte)',') throw Expected("',' or ']'");
            offset++;
        }
        return false;
    }

    public void ReadIsNameSeparatorWithVerify()
    {
        SkipWhiteSpace();
        if (offset < end && bytes[offset] == (byte)':') { offset++; return; }
        throw Expected("':'");
    }

    /// <summary>
    /// Reads a member name as the raw bytes between its quotes (escapes are not decoded, the bytes
    /// are checked to be UTF-8) and the <c>:</c> after it.
    /// </summary>
    public ReadOnlySpan<byte> ReadPropertyNameSegmentRaw()
    {
        SkipWhiteSpace();
        if (offset >= end || bytes[offset] != (byte)'"') throw Expected("a member name");
        int start = offset + 1;
        int close = FindStringEnd(start);
        var name = new ReadOnlySpan<byte>(bytes, start, close - start);
        // the same rule as every other string: a name that is not UTF-8 is an error, also when
        // no binding knows it and its value is skipped
        if (!Utf8.IsValid(name)) throw new JsonParsingException("invalid UTF-8 in string", start);
        offset = close + 1;
        ReadIsNameSeparatorWithVerify();
        return name;
    }

    /// <summary>
    /// Reads a member name that holds no escape as its raw (UTF-8 checked) bytes and the <c>:</c>
    /// after it; answers false and leaves the position unchanged when the name has an escape.
    /// </summary>
    public bool TryReadPropertyNameSegmentUnescaped(out ReadOnlySpan<byte> name)
    {
        SkipWhiteSpace();
        if (offset >= end || bytes[offset] != (byte)'"') throw Expected("a member name");
        int start = offset + 1;
        // Whichever comes first decides: a quote means the name is plain and can be returned as a
        // view of the buffer, a backslash means it needs decoding. In the second case the position
        // rests on the opening quote, so ReadPropertyName can read the same name again.
        int k = bytes.AsSpan(start, end - start).IndexOfAny((byte)'"', (byte)'\\');
        if (k < 0) throw new JsonParsingException("unterminated string", offset);
        if (bytes[start + k] == (byte)'\\') { name = default; return false; }
        name = new ReadOnlySpan<byte>(bytes, start, k);
        if (!Utf8.IsValid(name)) throw new JsonParsingException("invalid UTF-8 in string", start);
        offset = start + k + 1;
        ReadIsNameSeparatorWithVerify();
        return true;
    }

    /// <summary>Reads a member name decoded to text and the <c>:</c> after it.</summary>
    public string ReadPropertyName()
    {
        SkipWhiteSpace();
        if (offset >= end || bytes[offset] != (byte)'"') throw Expected("a member name");
        // Goes straight to ReadStringCore because ReadString would also accept null, which cannot
        // be a member name.
        var name = ReadStringCore();
        ReadIsNameSeparatorWithVerify();
        return name;
    }

    // index of the closing quote of a string whose content starts at start
    int FindStringEnd(int start)
    {
        // Finds the end only; whether the escapes are valid is not checked here. Stepping over the
        // escaped byte keeps \" from being taken for the closing quote.
        int i = start;
        while (true)
        {
            int k = bytes.AsSpan(i, end - i).IndexOfAny((byte)'"', (byte)'\\');
            if (k < 0) throw new JsonParsingException("unterminated string", start - 1);
            i += k;
            if (bytes[i] == (byte)'"') return i;
            i += 2; // backslash and the byte it escapes
            // A backslash as the last byte puts i one past end, where the next slice would get a
            // negative length. When i equals end the slice is empty, the search finds nothing and
            // the error above is raised.
            if (i > end) throw new JsonParsingException("unterminated string", start - 1);
        }
    }

    // ---- skipping ------------------------------------------------------------------------

    /// <summary>Skips one whole value of any kind, nested objects and arrays included.</summary>
    public void ReadNextBlock()
    {
        // Uses the same structural methods as a real read, so skipped content must be well formed
        // too. A separator or closing bracket where a value should stand falls to the default
        // case, which is how [1,] is refused.
        switch (GetCurrentJsonToken())
        {
            case JsonToken.BeginObject:
            {
                ReadIsBeginObjectWithVerify();
                int count = 0;
                while (!ReadIsEndObjectWithSkipValueSeparator(ref count))
                {
                    SkipString(); // member name, escapes checked
                    ReadIsNameSeparatorWithVerify();
                    ReadNextBlock();
                }
                return;
            }
            case JsonToken.BeginArray:
            {
                ReadIsBeginArrayWithVerify();
                int count = 0;
                while (!ReadIsEndArrayWithSkipValueSeparator(ref count)) ReadNextBlock();
                return;
            }
            case JsonToken.String:
                SkipString();
                return;
            case JsonToken.Number:
                // Checks only the form of the number, not its range: 1e999 can be skipped, though
                // ReadDouble refuses it.
                ReadNumberSegment();
                return;
            case JsonToken.True:
            case JsonToken.False:
                ReadBoolean();
                return;
            case JsonToken.Null:
                if (!ReadIsNull()) throw Expected("a value");
                return;
            default:
                throw Expected("a value");
        }
    }

    void SkipString()
    {
        SkipWhiteSpace();
        if (offset >= end || bytes[offset] != (byte)'"') throw Expected("a string");
        // Runs the UTF-8 and escape checks without building text; the result is null and is
        // dropped.
        ReadStringCore(decode: false);
    }

    // ---- literals ------------------------------------------------------------------------

    public bool ReadBoolean()
    {
        SkipWhiteSpace();
        if (offset + 3 < end && bytes[offset] == (byte)'t' && bytes[offset + 1] == (byte)'r' && bytes[offset + 2] == (byte)'u' && bytes[offset + 3] == (byte)'e')
        {
            offset += 4;
            return true;
        }
        if (offset + 4 < end && bytes[offset] == (byte)'f' && bytes[offset + 1] == (byte)'a' && bytes[offset + 2] == (byte)'l' && bytes[offset + 3] == (byte)'s' && bytes[offset + 4] == (byte)'e')
        {
            offset += 5;
            return false;
        }
        throw Expected("true or false");
    }

    // ---- integers ------------------------------------------------------------------------

    public int ReadInt32()
    {
        // Reads at 64 bits and then narrows, so an oversized value is reported rather than
        // wrapped. The error uses start because the position is past the digits by then. ReadInt16
        // and ReadSByte work the same way.
        long v = ReadInt64Core(out int start);
        if (v < int.MinValue || v > int.MaxValue) throw new JsonParsingException("number out of range for a 32-bit integer", start);
        return (int)v;
    }

    public short ReadInt16()
    {
        long v = ReadInt64Core(out int start);
        if (v < short.MinValue || v > short.MaxValue) throw new JsonParsingException("number out of range for a 16-bit integer", start);
        return (short)v;
    }

    public sbyte ReadSByte()
    {
        long v = ReadInt64Core(out int start);
        if (v < sbyte.MinValue || v > sbyte.MaxValue) throw new JsonParsingException("number out of range for an 8-bit integer", start);
        return (sbyte)v;
    }

    public long ReadInt64() => ReadInt64Core(out _);

    public uint ReadUInt32()
    {
        // The unsigned reads take no sign: ReadDigits finds no digit at "-" and throws, even for
        // "-0".
        ulong v = ReadUInt64Core(out int start);
        if (v > uint.MaxValue) throw new JsonParsingException("number out of range for an unsigned 32-bit integer", start);
        return (uint)v;
    }

    public ushort ReadUInt16()
    {
        ulong v = ReadUInt64Core(out int start);
        if (v > ushort.MaxValue) throw new JsonParsingException("number out of range for an unsigned 16-bit integer", start);
        return (ushort)v;
    }

    public byte ReadByte()
    {
        ulong v = ReadUInt64Core(out int start);
        if (v > byte.MaxValue) throw new JsonParsingException("number out of range for a byte", start);
        return (byte)v;
    }

    public ulong ReadUInt64() => ReadUInt64Core(out _);

    long ReadInt64Core(out int start)
    {
        SkipWhiteSpace();
        start = offset;
        bool negative = false;
        if (offset < end && bytes[offset] == (byte)'-') { negative = true; offset++; }
        // The negative side reaches one further than the positive, so the limit on the magnitude
        // depends on the sign.
        ulong limit = negative ? 9223372036854775808UL : 9223372036854775807UL;
        ulong v = ReadDigits(limit, start, "a 64-bit integer");
        // For the magnitude 9223372036854775808 the cast already gives long.MinValue, and negating
        // that wraps back to itself, which is the right answer; unchecked keeps this from
        // throwing.
        return negative ? unchecked(-(long)v) : (long)v;
    }

    ulong ReadUInt64Core(out int start)
    {
        SkipWhiteSpace();
        start = offset;
        return ReadDigits(ulong.MaxValue, start, "an unsigned 64-bit integer");
    }

    ulong ReadDigits(ulong limit, int start, string kind)
    {
        int first = offset;
        ulong v = 0;
        while (offset < end)
        {
            // Bytes below '0' wrap to large unsigned values, so one comparison rejects both sides
            // of the digit range.
            uint d = (uint)(bytes[offset] - '0');
            if (d > 9) break;
            // Tests v * 10 + d > limit without computing it, as that could overflow. With limit
            // 9223372036854775807 and v = 922337203685477580, d = 7 gives a bound equal to v and
            // passes, while d = 8 gives a bound one lower and throws.
            if (v > (limit - d) / 10) throw new JsonParsingException("number out of range for " + kind, start);
            v = v * 10 + d;
            offset++;
        }
        if (offset == first)
        {
            // Goes back over a minus sign that has been consumed, so "-x" is reported at its first
            // byte.
            offset = start;
            throw Expected("an integer");
        }
        // Without this, 1.5 would be read as 1 and the error would surface later at the point. 1.0
        // and 1e3 are refused as well, whole though their values are.
        if (offset < end)
        {
            byte b = bytes[offset];
            if (b == (byte)'.' || b == (byte)'e' || b == (byte)'E')
                throw new JsonParsingException("expected an integer but found a fraction or exponent", start);
        }
        return v;
    }

    // ---- floating point ------------------------------------------------------------------

    /// <summary>Reads one JSON number token (optional sign, digits, fraction, exponent) as its raw bytes.</summary>
    public ReadOnlySpan<byte> ReadNumberSegment()
    {
        SkipWhiteSpace();
        int start = offset;
        if (offset < end && bytes[offset] == (byte)'-') offset++;
        int digits = SkipDigits();
        // At least one digit is needed before any point, so ".5", "+1" and a bare "-" fail here
        // with the position at the start. Missing digits after a point or exponent are reported
        // where they should stand.
        if (digits == 0) { offset = start; throw Expected("a number"); }
        if (offset < end && bytes[offset] == (byte)'.')
        {
            offset++;
            if (SkipDigits() == 0) throw Expected("digits after '.'");
        }
        if (offset < end && (bytes[offset] == (byte)'e' || bytes[offset] == (byte)'E'))
        {
            offset++;
            if (offset < end && (bytes[offset] == (byte)'+' || bytes[offset] == (byte)'-')) offset++;
            if (SkipDigits() == 0) throw Expected("exponent digits");
        }
        return new ReadOnlySpan<byte>(bytes, start, offset - start);
    }

    int SkipDigits()
    {
        int first = offset;
        while (offset < end && (uint)(bytes[offset] - '0') <= 9) offset++;
        return offset - first;
    }

    public double ReadDouble()
    {
        SkipWhiteSpace();
        int start = offset;
        if (offset < end && bytes[offset] == (byte)'"') return ReadNonFinite(start);
        var text = ReadNumberSegment();
        // The invariant culture keeps '.' as the decimal point whatever the machine's settings.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            throw new JsonParsingException("invalid number", start);
        // The parser turns a number too large for the type into infinity; this refuses it, so
        // infinity can come only from the quoted form.
        if (!double.IsFinite(v)) throw new JsonParsingException("number out of range for a double", start);
        return v;
    }

    public float ReadSingle()
    {
        SkipWhiteSpace();
        int start = offset;
        if (offset < end && bytes[offset] == (byte)'"') return (float)ReadNonFinite(start);
        var text = ReadNumberSegment();
        // Parsed straight to float rather than through double, which avoids rounding twice, and
        // checked against the float range: 1e39 fits a double but is refused here.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            throw new JsonParsingException("invalid number", start);
        if (!float.IsFinite(v)) throw new JsonParsingException("number out of range for a float", start);
        return v;
    }

    // the strings the writer uses for values that have no JSON number form
    double ReadNonFinite(int start)
    {
        // The three spellings are matched exactly, case included. Any other string, "1.5" in
        // quotes among them, is refused with the position put back on the opening quote, since
        // ReadString has moved past it.
        var s = ReadString();
        switch (s)
        {
            case "NaN": return double.NaN;
            case "Infinity": return double.PositiveInfinity;
            case "-Infinity": return double.NegativeInfinity;
        }
        offset = start;
        throw Expected("a number");
    }

    // ---- strings -------------------------------------------------------------------------

    /// <summary>Reads <c>null</c> (giving null) or a quoted string with its escapes decoded.</summary>
    public string ReadString()
    {
        if (ReadIsNull()) return null;
        // ReadIsNull has already skipped the white space, so the position is at the token.
        if (offset >= end || bytes[offset] != (byte)'"') throw Expected("a string");
        return ReadStringCore();
    }

    /// <summary>
    /// Reads a quoted string without decoding it when it holds no escape (the bytes between the
    /// quotes); returns false and leaves the position unchanged when it does.
    /// </summary>
    public bool TryReadStringSegmentRaw(out ReadOnlySpan<byte> segment)
    {
        SkipWhiteSpace();
        if (offset >= end || bytes[offset] != (byte)'"') throw Expected("a string");
        // The segment is a view of the buffer, not a copy. When an escape turns up, the position
        // rests on the opening quote, so a decoding read such as ReadString can follow.
        int start = offset + 1;
        int k = bytes.AsSpan(start, end - start).IndexOfAny((byte)'"', (byte)'\\');
        if (k < 0) throw new JsonParsingException("unterminated string", offset);
        if (bytes[start + k] == (byte)'\\') { segment = default; return false; }
        segment = new ReadOnlySpan<byte>(bytes, start, k);
        if (!Utf8.IsValid(segment)) throw new JsonParsingException("invalid UTF-8 in string", start);
        offset = start + k + 1;
        return true;
    }

    // at the opening quote
    string ReadStringCore(bool decode = true)
    {
        int quote = offset;
        int start = offset + 1;
        // One search settles the common case: if the quote comes before any backslash, the text is
        // converted in a single step. Otherwise ReadEscapedString starts over from the opening
        // quote. With decode false the checks still run, but the result is null.
        int k = bytes.AsSpan(start, end - start).IndexOfAny((byte)'"', (byte)'\\');
        if (k < 0) throw new JsonParsingException("unterminated string", quote);
        if (bytes[start + k] == (byte)'"')
        {
            var seg = new ReadOnlySpan<byte>(bytes, start, k);
            if (!Utf8.IsValid(seg)) throw new JsonParsingException("invalid UTF-8 in string", start);
            offset = start + k + 1;
            return decode ? (k == 0 ? "" : Encoding.UTF8.GetString(seg)) : null;
        }
        return ReadEscapedString(quote, decode);
    }

    string ReadEscapedString(int quote, bool decode)
    {
        char[] pooled = null;
        // Text is gathered on the stack first and moves to a pooled array when it outgrows that;
        // pooled stays null until then. len counts the characters written so far.
        Span<char> buf = stackalloc char[256];
        int len = 0;
        // A local scan index: the field offset is set only when the closing quote is reached, so a
        // throw leaves the reader on the opening quote.
        int i = quote + 1;
        try
        {
            while (true)
            {
                int k = bytes.AsSpan(i, end - i).IndexOfAny((byte)'"', (byte)'\\');
                if (k < 0) throw new JsonParsingException("unterminated string", quote);
                if (k > 0)
                {
                    var seg = new ReadOnlySpan<byte>(bytes, i, k);
                    // Checking run by run is enough: quote and backslash are ASCII and cannot be
                    // part of a multi-byte character, so a character cut by one of them is invalid
                    // in its own run.
                    if (!Utf8.IsValid(seg)) throw new JsonParsingException("invalid UTF-8 in string", i);
                    if (decode)
                    {
                        // An upper bound for k bytes, so GetChars cannot run out of room; the
                        // buffer may therefore grow a little before it is full.
                        int need = len + Encoding.UTF8.GetMaxCharCount(k);
                        if (need > buf.Length) GrowChars(ref buf, ref pooled, need, len);
                        len += Encoding.UTF8.GetChars(seg, buf.Slice(len));
                    }
                }
                i += k;
                if (bytes[i] == (byte)'"')
                {
                    offset = i + 1;
                    return decode ? new string(buf.Slice(0, len)) : null;
                }
                // escape
                if (i + 1 >= end) throw new JsonParsingException("unterminated string", quote);
                char c;
                switch (bytes[i + 1])
                {
                    case (byte)'"': c = '"'; i += 2; break;
                    case (byte)'\\': c = '\\'; i += 2; break;
                    case (byte)'/': c = '/'; i += 2; break;
                    case (byte)'b': c = '\b'; i += 2; break;
                    case (byte)'f': c = '\f'; i += 2; break;
                    case (byte)'n': c = '\n'; i += 2; break;
                    case (byte)'r': c = '\r'; i += 2; break;
                    case (byte)'t': c = '\t'; i += 2; break;
                    case (byte)'u':
                        // The escape takes six bytes, i to i + 5, so all four hex digits lie
                        // inside the text before they are read.
                        if (i + 6 > end) throw new JsonParsingException("unterminated string", quote);
                        int code = 0;
                        for (int h = 0; h < 4; h++)
                        {
                            int hv = HexValue(bytes[i + 2 + h]);
                            if (hv < 0) throw new JsonParsingException("bad \\u escape in string", i);
                            code = code * 16 + hv;
                        }
                        // a surrogate is half a character: only a high one followed by a low one's escape is a
                        // character (a pair); a lone half has no UTF-8 form and is refused, never changed
                        if (char.IsLowSurrogate((char)code)) throw new JsonParsingException("lone low surrogate \\u escape in string", i);
                        if (char.IsHighSurrogate((char)code))
                        {
                            int low = i + 6 + 6 <= end && bytes[i + 6] == (byte)'\\' && bytes[i + 7] == (byte)'u' ? HexCode(bytes, i + 8) : -1;
                            if (low < 0 || !char.IsLowSurrogate((char)low)) throw new JsonParsingException("lone high surrogate \\u escape in string", i);
                            if (decode)
                            {
                                if (len + 2 > buf.Length) GrowChars(ref buf, ref pooled, len + 2, len);
                                buf[len++] = (char)code;
                            }
                            c = (char)low;
                            i += 12;
                            break;
                        }
                        c = (char)code;
                        i += 6;
                        break;
                    default:
                        throw new JsonParsingException("bad escape in string", i);
                }
                if (decode)
                {
                    if (len + 1 > buf.Length) GrowChars(ref buf, ref pooled, len + 1, len);
                    buf[len++] = c;
                }
            }
        }
        finally
        {
            // Also runs when a bad escape throws. On success the string has already been copied
            // out of the buffer.
            if (pooled != null) ArrayPool<char>.Shared.Return(pooled);
        }
    }

    static void GrowChars(ref Span<char> buf, ref char[] pooled, int need, int len)
    {
        // At least doubling keeps the number of copies low for long strings. The rented array may
        // be larger than asked for, and buf then covers all of it.
        var next = ArrayPool<char>.Shared.Rent(Math.Max(need, buf.Length * 2));
        buf.Slice(0, len).CopyTo(next);
        // Returned only after its characters have been copied. The stack buffer leaves pooled
        // null, so there is nothing to return the first time.
        if (pooled != null) ArrayPool<char>.Shared.Return(pooled);
        pooled = next;
        buf = next;
    }

    /// <summary>The four hex digits at <paramref name="at"/> as a code unit, or -1.</summary>
    static int HexCode(byte[] bytes, int at)
    {
        int code = 0;
        for (int h = 0; h < 4; h++)
        {
            // Has no bounds check of its own: the caller must know that four bytes are left, as
            // the pair test in ReadEscapedString does.
            int hv = HexValue(bytes[at + h]);
            if (hv < 0) return -1;
            code = code * 16 + hv;
        }
        return code;
    }

    static int HexValue(byte b)
    {
        if (b >= (byte)'0' && b <= (byte)'9') return b - '0';
        if (b >= (byte)'a' && b <= (byte)'f') return b - 'a' + 10;
        if (b >= (byte)'A' && b <= (byte)'F') return b - 'A' + 10;
        return -1;
    }

    /// <summary>Reads <c>null</c> or a string of standard Base64 text.</summary>
    public byte[] ReadBytesBase64()
    {
        if (ReadIsNull()) return null;
        // Taken after ReadIsNull has skipped white space, so errors point at the opening quote.
        int start = offset;
        if (TryReadStringSegmentRaw(out var raw))
        {
            if (raw.Length == 0) return Array.Empty<byte>();
            // padded text tells its decoded length: the result is allocated once, at its size
            int size = Base64.GetMaxDecodedFromUtf8Length(raw.Length);
            if ((raw.Length & 3) == 0)
            {
                // Each trailing '=' stands for one byte less. "TQ==" has length 4, so the maximum
                // is 3, and two signs bring it to 1, the single byte 0x4D. The length is a
                // non-zero multiple of four here, so raw[^2] exists.
                if (raw[^1] == (byte)'=') size--;
                if (raw[^2] == (byte)'=') size--;
            }
            var result = new byte[size];
            var status = Base64.DecodeFromUtf8(raw, result, out int consumed, out int written);
            // Success requires the decoder to finish and to have used the whole text.
            if (status != OperationStatus.Done || consumed != raw.Length) throw new JsonParsingException("invalid Base64 text", start);
            if (written != result.Length) Array.Resize(ref result, written);
            return result;
        }
        // Reached when the text holds an escape, for instance "\/" for the Base64 character '/'.
        // It must be decoded before conversion; text is not null, because the next byte is known
        // to be a quote.
        var text = ReadString();
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            // Turns the library's error into the reader's own, so callers have one exception type
            // to catch for bad text.
            throw new JsonParsingException("invalid Base64 text", start);
        }
    }
}
