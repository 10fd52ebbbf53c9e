using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Velmor.Serialization;

/// <summary>
/// Appends compact JSON as UTF-8 to one growable buffer. Bindings write their pre-encoded key
/// prefixes with <see cref="WriteRaw(byte[])"/> and their values with the typed writers.
/// Numbers are culture independent; strings escape only the double quote, the backslash and
/// U+0008, U+0009, U+000A, U+000C, U+000D.
/// </summary>
public struct JsonWriter
{
    /// <summary>Deepest object/array nesting a write may reach (a reference cycle ends here, not in a stack overflow).</summary>
    public const int MaxDepth = 256;

    byte[] buffer;
    int offset;
    int depth;
    bool rented; // buffer came from the shared pool

    public JsonWriter(byte[] initialBuffer)
    {
        buffer = initialBuffer ?? new byte[256];
        offset = 0;
        depth = 0;
        rented = false;
    }

    /// <summary>A writer whose buffer comes from the shared pool; hand it back with <see cref="ReturnBuffer"/>.</summary>
    public static JsonWriter CreatePooled(int initialSize = 65536)
    {
        var w = new JsonWriter(ArrayPool<byte>.Shared.Rent(initialSize));
        w.rented = true;
        return w;
    }

    /// <summary>Returns a pooled buffer; the writer is empty afterwards.</summary>
    public void ReturnBuffer()
    {
        if (rented && buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        buffer = null;
        rented = false;
        offset = 0;
    }

    /// <summary>Number of bytes written so far.</summary>
    public int CurrentOffset => offset;

    /// <summary>The internal buffer; the text is its first <see cref="CurrentOffset"/> bytes.</summary>
    public ArraySegment<byte> GetBuffer() => new ArraySegment<byte>(buffer ?? Array.Empty<byte>(), 0, offset);

    public byte[] ToUtf8ByteArray()
    {
        if (buffer == null) return Array.Empty<byte>();
        var result = new byte[offset];
        Buffer.BlockCopy(buffer, 0, result, 0, offset);
        return result;
    }

    public override string ToString() => buffer == null ? "" : Encoding.UTF8.GetString(buffer, 0, offset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ensure(int count)
    {
        if (buffer == null) buffer = new byte[Math.Max(256, count)];
        else if (buffer.Length - offset < count) Grow(count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Grow(int count)
    {
        long wanted = (long)offset + count;
        long size = Math.Max((long)buffer.Length * 2, wanted);
        if (size > Array.MaxLength) size = Math.Max(wanted, Array.MaxLength);
        if (size > Array.MaxLength) throw new InvalidOperationException("JSON text too large");
        // grown buffers come from the shared pool, so repeated large writes do not allocate
        var next = ArrayPool<byte>.Shared.Rent((int)size);
        buffer.AsSpan(0, offset).CopyTo(next);
        if (rented) ArrayPool<byte>.Shared.Return(buffer);
        buffer = next;
        rented = true;
    }

    // ---- nesting guard -------------------------------------------------------------------

    /// <summary>Called by bindings when they start an object or array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushDepth()
    {
        if (++depth > MaxDepth) throw new InvalidOperationException("JSON writer: nesting deeper than " + MaxDepth + " (reference cycle?)");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PopDepth() => depth--;

    // ---- raw bytes and punctuation -------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRaw(byte[] rawValue)
    {
        Ensure(rawValue.Length);
        rawValue.AsSpan().CopyTo(buffer.AsSpan(offset));
        offset += rawValue.Length;
    }

    public void WriteRaw(ReadOnlySpan<byte> rawValue)
    {
        Ensure(rawValue.Length);
        rawValue.CopyTo(buffer.AsSpan(offset));
        offset += rawValue.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRawByte(byte b)
    {
        Ensure(1);
        buffer[offset++] = b;
    }

    public void WriteNull()
    {
        Ensure(4);
        buffer[offset] = (byte)'n';
        buffer[offset + 1] = (byte)'u';
        buffer[offset + 2] = (byte)'l';
        buffer[offset + 3] = (byte)'l';
        offset += 4;
    }

    public void WriteBeginObject() => WriteRawByte((byte)'{');
    public void WriteEndObject() => WriteRawByte((byte)'}');
    public void WriteBeginArray() => WriteRawByte((byte)'[');
    public void WriteEndArray() => WriteRawByte((byte)']');
    public void WriteValueSeparator() => WriteRawByte((byte)',');
    public void WriteNameSeparator() => WriteRawByte((byte)':');
    public void WriteQuotation() => WriteRawByte((byte)'"');

    /// <summary>Writes a member name as a JSON string followed by <c>:</c>.</summary>
    public void WritePropertyName(string name)
    {
        WriteString(name);
        WriteNameSeparator();
    }

    // ---- booleans and integers -----------------------------------------------------------

    public void WriteBoolean(bool value)
    {
        if (value)
        {
            Ensure(4);
            buffer[offset] = (byte)'t';
            buffer[offset + 1] = (byte)'r';
            buffer[offset + 2] = (byte)'u';
            buffer[offset + 3] = (byte)'e';
            offset += 4;
        }
        else
        {
            Ensure(5);
            buffer[offset] = (byte)'f';
            buffer[offset + 1] = (byte)'a';
            buffer[offset + 2] = (byte)'l';
            buffer[offset + 3] = (byte)'s';
            buffer[offset + 4] = (byte)'e';
            offset += 5;
        }
    }

    public void WriteByte(byte value) => WriteUInt64(value);
    public void WriteSByte(sbyte value) => WriteInt64(value);
    public void WriteInt16(short value) => WriteInt64(value);
    public void WriteUInt16(ushort value) => WriteUInt64(value);
    public void WriteInt32(int value) => WriteInt64(value);
    public void WriteUInt32(uint value) => WriteUInt64(value);

    public void WriteInt64(long value)
    {
        if (value < 0)
        {
            Ensure(20);
            buffer[offset++] = (byte)'-';
            WriteUInt64Digits(unchecked((ulong)(-(value + 1)) + 1));
        }
        else
        {
            WriteUInt64((ulong)value);
        }
    }

    public void WriteUInt64(ulong value)
    {
        Ensure(20);
        WriteUInt64Digits(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void WriteUInt64Digits(ulong value)
    {
        if (value < 10)
        {
            buffer[offset++] = (byte)('0' + value);
            return;
        }
        int digits = CountDigits(value);
        int end = offset + digits;
        int pos = end;
        while (value >= 10)
        {
            ulong q = value / 10;
            buffer[--pos] = (byte)('0' + (value - q * 10));
            value = q;
        }
        buffer[--pos] = (byte)('0' + value);
        offset = end;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CountDigits(ulong value)
    {
        int digits = 1;
        if (value >= 10000000000UL) { value /= 10000000000UL; digits += 10; }
        if (value >= 100000) { value /= 100000; digits += 5; }
        if (value >= 1000) { value /= 1000; digits += 3; }
        if (value >= 100) digits += 2;
        else if (value >= 10) digits += 1;
        return digits;
    }

    // ---- floating point ------------------------------------------------------------------

    /// <summary>Shortest digits that read back to the same float; plain notation for decimal exponents -4..14.</summary>
    public void WriteSingle(float value)
    {
        if (float.IsFinite(value))
        {
            if (value == 0) { WriteRawByte((byte)'0'); return; }
            Span<byte> tmp = stackalloc byte[32];
            value.TryFormat(tmp, out int n, "R", CultureInfo.InvariantCulture);
            WriteShortestNumber(tmp.Slice(0, n));
        }
        else
        {
            WriteNonFinite(float.IsNaN(value), value > 0);
        }
    }

    /// <summary>Shortest digits that read back to the same double; plain notation for decimal exponents -4..14.</summary>
    public void WriteDouble(double value)
    {
        if (double.IsFinite(value))
        {
            if (value == 0) { WriteRawByte((byte)'0'); return; }
            Span<byte> tmp = stackalloc byte[40];
            value.TryFormat(tmp, out int n, "R", CultureInfo.InvariantCulture);
            WriteShortestNumber(tmp.Slice(0, n));
        }
        else
        {
            WriteNonFinite(double.IsNaN(value), value > 0);
        }
    }

    // Non-finite values have no JSON number form; they go out as the strings the reader takes back.
    void WriteNonFinite(bool nan, bool positive)
    {
        if (nan) WriteRaw("\"NaN\""u8);
        else if (positive) WriteRaw("\"Infinity\""u8);
        else WriteRaw("\"-Infinity\""u8);
    }

    // Re-lays the runtime's shortest round-trip text ("1.5E-05", "1E+15", "123.25") in our form.
    void WriteShortestNumber(ReadOnlySpan<byte> text)
    {
        Span<byte> digits = stackalloc byte[32];
        int nd = 0;
        bool negative = false;
        int i = 0;
        if (text[0] == (byte)'-') { negative = true; i = 1; }
        int pointPos = -1; // number of mantissa digits (leading zeros included) before '.'
        int rawCount = 0;
        int leadingZeros = 0;
        bool seenNonZero = false;
        for (; i < text.Length; i++)
        {
            byte c = text[i];
            if (c == (byte)'.') { pointPos = rawCount; continue; }
            if (c == (byte)'E' || c == (byte)'e') break;
            rawCount++;
            if (!seenNonZero)
            {
                if (c == (byte)'0') { leadingZeros++; continue; }
                seenNonZero = true;
            }
            digits[nd++] = c;
        }
        if (pointPos < 0) pointPos = rawCount;
        int exp10 = 0;
        if (i < text.Length)
        {
            i++;
            bool expNeg = false;
            if (text[i] == (byte)'+') i++;
            else if (text[i] == (byte)'-') { expNeg = true; i++; }
            for (; i < text.Length; i++) exp10 = exp10 * 10 + (text[i] - '0');
            if (expNeg) exp10 = -exp10;
        }
        while (nd > 1 && digits[nd - 1] == (byte)'0') nd--;
        // exponent of the first significant digit
        int e = pointPos - leadingZeros - 1 + exp10;

        Ensure(nd + 32);
        if (negative) buffer[offset++] = (byte)'-';
        if (e >= -4 && e < 15)
        {
            if (e >= 0)
            {
                int intDigits = e + 1;
                for (int k = 0; k < intDigits; k++) buffer[offset++] = k < nd ? digits[k] : (byte)'0';
                if (nd > intDigits)
                {
                    buffer[offset++] = (byte)'.';
                    for (int k = intDigits; k < nd; k++) buffer[offset++] = digits[k];
                }
            }
            else
            {
                buffer[offset++] = (byte)'0';
                buffer[offset++] = (byte)'.';
                for (int k = 0; k < -e - 1; k++) buffer[offset++] = (byte)'0';
                for (int k = 0; k < nd; k++) buffer[offset++] = digits[k];
            }
        }
        else
        {
            buffer[offset++] = digits[0];
            if (nd > 1)
            {
                buffer[offset++] = (byte)'.';
                for (int k = 1; k < nd; k++) buffer[offset++] = digits[k];
            }
            buffer[offset++] = (byte)'E';
            buffer[offset++] = e < 0 ? (byte)'-' : (byte)'+';
            WriteUInt64Digits((ulong)Math.Abs(e));
        }
    }

    // ---- strings -------------------------------------------------------------------------

    static readonly SearchValues<byte> EscapedBytes = SearchValues.Create("\"\\\b\t\n\f\r"u8);

    public void WriteString(string value)
    {
        if (value == null) { WriteNull(); return; }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length) + 2;
        Ensure(max);
        buffer[offset++] = (byte)'"';
        // a lone surrogate (half a character) has no UTF-8 bytes: refused, never written as another character
        if (System.Text.Unicode.Utf8.FromUtf16(value, buffer.AsSpan(offset), out int read, out int n, replaceInvalidSequences: false) != OperationStatus.Done)
            throw new JsonWritingException("a string holds a lone surrogate at character " + read + "; it has no UTF-8 form");
        var written = buffer.AsSpan(offset, n);
        int first = written.IndexOfAny(EscapedBytes);
        if (first < 0)
        {
            offset += n;
            buffer[offset++] = (byte)'"';
            return;
        }
        // count the bytes to escape, then widen in place from the back
        int extra = 0;
        var rest = written.Slice(first);
        while (true)
        {
            int k = rest.IndexOfAny(EscapedBytes);
            if (k < 0) break;
            extra++;
            rest = rest.Slice(k + 1);
        }
        Ensure(n + extra + 1);
        int src = offset + n - 1;
        int dst = offset + n + extra - 1;
        int stop = offset + first;
        while (src >= stop)
        {
            byte c = buffer[src--];
            byte esc = c switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                0x08 => (byte)'b',
                0x09 => (byte)'t',
                0x0A => (byte)'n',
                0x0C => (byte)'f',
                0x0D => (byte)'r',
                _ => 0,
            };
            if (esc == 0) buffer[dst--] = c;
            else
            {
                buffer[dst--] = esc;
                buffer[dst--] = (byte)'\\';
            }
        }
        offset += n + extra;
        buffer[offset++] = (byte)'"';
    }

    /// <summary>Writes the bytes as a JSON string of their standard, padded Base64 text.</summary>
    public void WriteBase64(byte[] value)
    {
        if (value == null) { WriteNull(); return; }
        int len = Base64.GetMaxEncodedToUtf8Length(value.Length);
        Ensure(len + 2);
        buffer[offset++] = (byte)'"';
        Base64.EncodeToUtf8(value, buffer.AsSpan(offset), out _, out int written);
        offset += written;
        buffer[offset++] = (byte)'"';
    }

    // ---- pre-encoded key prefixes --------------------------------------------------------

    /// <summary><c>{"name":</c> as UTF-8.</summary>
    public static byte[] GetEncodedPropertyNameWithBeginObject(string name) => EncodePrefix((byte)'{', name);

    /// <summary><c>,"name":</c> as UTF-8.</summary>
    public static byte[] GetEncodedPropertyNameWithPrefixValueSeparator(string name) => EncodePrefix((byte)',', name);

    static byte[] EncodePrefix(byte lead, string name)
    {
        var w = new JsonWriter(new byte[name.Length * 3 + 8]);
        w.WriteRawByte(lead);
        w.WritePropertyName(name);
        return w.ToUtf8ByteArray();
    }
}
