/*
 * Pins the byte format of a reflection-based serializer that handles just the fields bearing a
 * given marker attribute. The method names run against their effect: Deserialize writes a value to
 * a stream and Serialize reads one back, so the Write and Read helpers wrap them in the expected
 * sense. A written stream is the root value followed by a five-byte end marker, 0423454F46, and
 * expected bytes are spelled as hex, piece by piece. The small types at the top are the records
 * under test. Custom writers and readers are registered statically, so the test that adds them
 * must remove them.
 */
using Qz.Serialize;

namespace Velmor.Game.Tests.Framework3;

/// <summary>
/// Carries no data; the serializer is handed this type and selects the fields that bear it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
sealed class Saved : Attribute { }

/// <summary>
/// A second marker, so that one class can be written with two different sets of fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
sealed class Shared : Attribute { }

class Pair
{
    [Saved] public int number;
    [Saved] public string text;
}

class Arrays
{
    [Saved] public int[] values;
}

/// <summary>
/// No member has the value zero, so a mood that was not read, (Mood)0, cannot be confused with a
/// declared one.
/// </summary>
enum Mood { Calm = 3, Angry }

struct Point
{
    public int x;
}

/// <summary>
/// The initial values are all non-zero, so a zero after reading shows that the initialisers had no
/// effect on the object read back.
/// </summary>
class Odd
{
    [Saved] public Mood mood = Mood.Angry;
    [Saved] public List<int> list = new() { 1, 2 };
    [Saved] public Dictionary<string, int> map = new() { ["a"] = 1 };
    [Saved] public Point point = new() { x = 9 };
    /// <summary>
    /// Declared after the fields that take no bytes, so reading 7 here shows that they consumed
    /// none.
    /// </summary>
    [Saved] public byte last = 7;
    public int unmarked = 42;
}

class Base
{
    [Saved] public int a;
    [Saved, Shared] public int shared;
}

class Derived : Base
{
    [Saved] public int b;
    /// <summary>
    /// Hides the base field of the same name. The name is written once, with the base value, so
    /// this field reads back as 0.
    /// </summary>
    [Saved] public new int a;
}

/// <summary>
/// A null inner or a null element in many fails the write, so tests that aim at another field must
/// fill both.
/// </summary>
class Holder
{
    [Saved] public Pair inner;
    [Saved] public Pair[] many;
    [Saved] public char letter;
    [Saved] public bool flag;
    [Saved] public double d;
    [Saved] public float f;
    [Saved] public long l;
    [Saved] public ulong ul;
    [Saved] public short s;
    [Saved] public ushort us;
    [Saved] public uint ui;
}

/// <summary>
/// Refers to its own type, so reading one would need a next, which needs a next in turn, without
/// end.
/// </summary>
class Loop
{
    [Saved] public Loop next;
}

/// <summary>
/// Its field bears no marker, so a Money takes no bytes unless a custom writer is registered.
/// </summary>
class Money
{
    public decimal amount;
}

class Wallet
{
    [Saved] public Money money;
}

public class SerializeBinaryTests
{
    /// <summary>
    /// ToArray also works on a closed MemoryStream, so the result does not depend on whether the
    /// serializer leaves the stream open. A null value is passed on, so the caller sees the
    /// serializer's own exception.
    /// </summary>
    static byte[] Write(object value, Type att = null)
    {
        var ms = new MemoryStream();
        SerializeBinary.Deserialize(value, att ?? typeof(Saved), ms);
        return ms.ToArray();
    }

    static T Read<T>(byte[] bytes, Type att = null) => SerializeBinary.Serialize<T>(new MemoryStream(bytes), att ?? typeof(Saved));

    static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    [Fact]
    public void A_record_writes_its_marked_fields_then_the_end_marker()
    {
        var bytes = Write(new Pair { number = 5, text = "ab" });

        // The int 5 takes four bytes, lowest first; then come the length 2 and the two bytes of
        // ab, then the marker.
        Assert.Equal("05000000" + "026162" + "0423454F46", Hex(bytes));
        var back = Read<Pair>(bytes);
        Assert.Equal(5, back.number);
        Assert.Equal("ab", back.text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null_s")]
    public void Null_and_empty_texts_travel_as_null_s_and_read_back_empty(string text)
    {
        var bytes = Write(new Pair { number = 1, text = text });

        // Null and empty text share one form, the six-byte text null_s. A field that really holds
        // null_s cannot be told apart from them and also comes back empty.
        Assert.Equal("01000000" + "066E756C6C5F73" + "0423454F46", Hex(bytes));
        Assert.Equal("", Read<Pair>(bytes).text);
    }

    /// <summary>
    /// Unlike text, an array keeps null and empty distinct: null is the count -1, FFFFFFFF, and
    /// empty is the count 0.
    /// </summary>
    [Theory]
    [InlineData(null, "FFFFFFFF")]
    [InlineData(new int[0], "00000000")]
    [InlineData(new[] { 1, -1 }, "02000000" + "01000000" + "FFFFFFFF")]
    public void Arrays_write_a_count_then_the_values(int[] values, string hex)
    {
        var bytes = Write(new Arrays { values = values });

        Assert.Equal(hex + "0423454F46", Hex(bytes));
        Assert.Equal(values, Read<Arrays>(bytes).values);
    }

    [Fact]
    public void Any_negative_count_reads_as_null()
    {
        // FEFFFFFF is -2 with the lowest byte first. No marker follows, which is an accepted
        // ending.
        Assert.Null(Read<Arrays>(Convert.FromHexString("FEFFFFFF")).values);
    }

    [Theory]
    [InlineData("")]                       // ends right after the root value
    [InlineData("0423454F46")]             // end marker
    [InlineData("0423454F46" + "DEADBEEF")] // bytes after the marker are ignored
    public void Accepted_endings(string tail)
    {
        var bytes = Convert.FromHexString("05000000" + "026162" + tail);

        Assert.Equal(5, Read<Pair>(bytes).number);
        // OneWay cannot seek or tell its length, so the check for the ending has to work by
        // reading alone.
        Assert.Equal(5, SerializeBinary.Serialize<Pair>(new OneWay(bytes), typeof(Saved)).number);
    }

    /// <summary>
    /// The first tail is a well-formed text, abc, that is not the marker. FF announces a length
    /// that continues in a further byte, which is missing; that must give the same message and not
    /// an end-of-stream error.
    /// </summary>
    [Theory]
    [InlineData("03616263")]
    [InlineData("FF")]
    public void Another_trailing_text_fails_the_read(string tail)
    {
        var bytes = Convert.FromHexString("05000000" + "026162" + tail);

        Assert.Equal("Stream Not End", Assert.Throws<InvalidDataException>(() => Read<Pair>(bytes)).Message);
        Assert.Equal("Stream Not End", Assert.Throws<InvalidDataException>(() => SerializeBinary.Serialize<Pair>(new OneWay(bytes), typeof(Saved))).Message);
    }

    [Fact]
    public void Bytes_running_out_mid_value_end_the_read_and_close_the_stream()
    {
        // Three bytes where the int needs four.
        var input = new MemoryStream(Convert.FromHexString("050000"));

        Assert.Throws<EndOfStreamException>(() => SerializeBinary.Serialize(input, typeof(Pair), typeof(Saved)));
        Assert.False(input.CanRead);
        // FFFFFF7F is the count 2147483647 with no values behind it. The read must run out of
        // bytes rather than fail while allocating an array of that size.
        Assert.Throws<EndOfStreamException>(() => Read<Arrays>(Convert.FromHexString("FFFFFF7F")));
    }

    [Fact]
    public void Enumerations_lists_dictionaries_and_plain_structures_take_no_bytes_and_read_as_zero()
    {
        var bytes = Write(new Odd());

        Assert.Equal("07" + "0423454F46", Hex(bytes));
        var back = Read<Odd>(bytes);
        Assert.Equal((Mood)0, back.mood);
        Assert.Equal(0, back.point.x);
        Assert.Equal(7, back.last);
        Assert.Equal(0, back.unmarked); // not its declared initial value
    }

    [Fact]
    public void A_derived_record_writes_its_base_fields_first_and_a_repeated_name_once()
    {
        var d = new Derived { b = 2, shared = 3 };
        ((Base)d).a = 1;
        d.a = 9;

        var bytes = Write(d);

        // The order is a of Base with 1, shared with 3, then b with 2. The 9 in the hiding field
        // is not written.
        Assert.Equal("01000000" + "03000000" + "02000000" + "0423454F46", Hex(bytes));
        var back = Read<Derived>(bytes);
        Assert.Equal((1, 3, 2, 0), (((Base)back).a, back.shared, back.b, back.a));
    }

    [Fact]
    public void Two_marker_attributes_give_two_field_sets()
    {
        var d = new Derived { b = 2, shared = 3 };

        // Three ints of four bytes each, plus the marker's five. Saved is written again after
        // Shared to show that using one marker leaves the other's field set unchanged.
        Assert.Equal(12 + 5, Write(d, typeof(Saved)).Length);
        Assert.Equal("03000000" + "0423454F46", Hex(Write(d, typeof(Shared))));
        Assert.Equal(12 + 5, Write(d, typeof(Saved)).Length);
    }

    [Fact]
    public void Nested_records_arrays_of_records_and_every_plain_type_round_trip()
    {
        var h = new Holder
        {
            inner = new Pair { number = -7, text = "日本" },
            many = new[] { new Pair { number = 1, text = "x" }, new Pair { number = 2, text = null } },
            letter = 'é',
            flag = true,
            d = 1.5,
            f = -2.25f,
            l = long.MinValue,
            ul = ulong.MaxValue,
            s = -2,
            us = 65535,
            ui = 4000000000,
        };

        var back = Read<Holder>(Write(h));

        Assert.Equal((-7, "日本"), (back.inner.number, back.inner.text));
        // The null text of the second record comes back as empty text, so the records are compared
        // with that value and not with the input.
        Assert.Equal(new[] { (1, "x"), (2, "") }, back.many.Select(p => (p.number, p.text)));
        Assert.Equal(('é', true, 1.5, -2.25f, long.MinValue, ulong.MaxValue), (back.letter, back.flag, back.d, back.f, back.l, back.ul));
        Assert.Equal(((short)-2, (ushort)65535, 4000000000u), (back.s, back.us, back.ui));
        // A char is written as its UTF-8 bytes, so é takes two, C3 and A9.
        Assert.Contains("C3A9", Hex(Write(new Holder { inner = new Pair(), many = new Pair[0], letter = 'é' })));
    }

    [Fact]
    public void Nulls_without_a_form_fail_the_write_and_close_the_stream()
    {
        var output = new MemoryStream();

        // Here inner is null. Text and arrays have a form for null, but a record has none, so the
        // write fails and the stream is closed.
        Assert.Throws<ArgumentNullException>(() => SerializeBinary.Deserialize(new Holder { many = new Pair[0] }, typeof(Saved), output));
        Assert.False(output.CanWrite);
        Assert.Throws<ArgumentNullException>(() => Write(new Holder { inner = new Pair(), many = new Pair[] { null } }));
        Assert.Throws<ArgumentNullException>(() => Write(null));
        // D800 is half of a surrogate pair and cannot be encoded alone. ThrowsAny also accepts
        // exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Write(new Holder { inner = new Pair(), many = new Pair[0], letter = '\uD800' }));
    }

    [Fact]
    public void A_record_that_holds_itself_is_refused_instead_of_recursing_forever()
    {
        // Running out of input cannot stop this descent, because a Loop begins with another Loop
        // and no byte is needed between them. The serializer has to refuse it by itself.
        Assert.Throws<InvalidDataException>(() => Read<Loop>(Array.Empty<byte>()));
    }

    [Fact]
    public void Custom_writers_and_readers_cover_types_without_built_in_rules()
    {
        // The amount travels as an eight-byte double, hence the length 8 + 5 below. 2.5 is exact
        // in binary, so the round trip compares equal.
        Action<BinaryWriter, object> writer = (w, v) => w.Write(decimal.ToDouble(((Money)v).amount));
        Func<BinaryReader, object> reader = r => new Money { amount = (decimal)r.ReadDouble() };
        SerializeBinary.RegistCustormWriter(typeof(Money), writer);
        SerializeBinary.RegistCustormReader(typeof(Money), reader);
        try
        {
            var bytes = Write(new Wallet { money = new Money { amount = 2.5m } });
            Assert.Equal(8 + 5, bytes.Length);
            Assert.Equal(2.5m, Read<Wallet>(bytes).money.amount);

            // removing a reader needs the registered function itself
            SerializeBinary.RemoveCustormReader(typeof(Money), r => null);
            Assert.Equal(2.5m, Read<Wallet>(bytes).money.amount);
        }
        finally
        {
            // The overload that takes the writer's delegate type removes the writer, despite the
            // method's name. The check after the block relies on it: with no writer left, Money
            // takes no bytes again.
            SerializeBinary.RemoveCustormReader(typeof(Money), writer);
            SerializeBinary.RemoveCustormReader(typeof(Money), reader);
        }
        Assert.Equal("0423454F46", Hex(Write(new Wallet { money = new Money { amount = 2.5m } })));
    }

    [Fact]
    public void Plain_roots_are_records_without_fields_and_array_roots_are_arrays()
    {
        // A plain value as the root counts as a record without marked fields, so the 5 itself is
        // not written, and reading an int from an empty stream gives 0.
        Assert.Equal("0423454F46", Hex(Write(5)));
        Assert.Equal(0, SerializeBinary.Serialize(new MemoryStream(Array.Empty<byte>()), typeof(int), typeof(Saved)));
        Assert.Equal("02000000" + "0161" + "0162" + "0423454F46", Hex(Write(new[] { "a", "b" })));
        Assert.Equal(new[] { "a", "b" }, Read<string[]>(Write(new[] { "a", "b" })));
    }

    /// <summary>A stream that can neither seek nor peek.</summary>
    sealed class OneWay : Stream
    {
        readonly MemoryStream inner;

        public OneWay(byte[] bytes) => inner = new MemoryStream(bytes);

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Throwing here makes a reader that relies on length or position fail the test.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
