/*
 * Pins a small JSON reader and writer for objects of strings and nested objects, and the account
 * record used beside them. Reading is lenient about spelling but not about content: text that does
 * not fit leaves an empty object, while a bad or repeated key throws from the constructor. Pairs
 * turns a parsed object into a dictionary for the emptiness checks, and the tokener is driven
 * directly for single string literals. The writer test feeds its output back to the reader.
 */
using Common;

namespace Velmor.Game.Tests.Framework3;

public class SdkJsonTests
{
    static Dictionary<string, object> Pairs(string text)
    {
        var o = new KSJSONObject(text);
        return o.Keys.ToDictionary(k => k, k => o.get(k));
    }

    [Theory]
    [InlineData("{\"code\":\"0\",\"msg\":\"ok\"}")]
    [InlineData("  {'code' : '0' ; 'msg' = 'ok'}")]
    [InlineData("{\"code\"=>\"0\", \"msg\"=>\"ok\"} trailing")]
    [InlineData("# result\n{\"code\":/* zero */\"0\", // the code\n\"msg\":\"ok\"}")]
    public void Objects_of_string_pairs_in_every_accepted_spelling(string text)
    {
        var o = new KSJSONObject(text);

        Assert.Equal("0", o.get("code"));
        Assert.Equal("ok", o.get("msg"));
        Assert.Null(o.get("other"));
        Assert.Equal(2, o.Count);
    }

    /// <summary>
    /// An error late in the text discards pairs already read: {"a":"b",} yields nothing, not a.
    /// Numbers, true, null, arrays and an empty nested object are not accepted as values, and null
    /// text counts as empty text.
    /// </summary>
    [Theory]
    [InlineData("\"just a text\"")]
    [InlineData("{}")]
    [InlineData("{ }")]
    [InlineData("{\"a\":1}")]
    [InlineData("{\"a\":12}")]
    [InlineData("{\"a\":true}")]
    [InlineData("{\"a\":null}")]
    [InlineData("{\"a\":[\"b\"]}")]
    [InlineData("{\"a\":{}}")]
    [InlineData("{\"a\" \"b\"}")]
    [InlineData("{\"a\":\"b\" \"c\":\"d\"}")]
    [InlineData("{\"a\":\"b\"")]
    [InlineData("{\"a\":\"b\",}")]
    [InlineData("/* never closed {\"a\":\"b\"}")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_leaves_the_object_empty(string text)
    {
        Assert.Empty(Pairs(text));
    }

    [Theory]
    [InlineData("{1:\"a\"}")]
    [InlineData("{{\"x\":\"y\"}:\"a\"}")]
    [InlineData("{\"a\":\"1\",\"a\":\"2\"}")]
    public void A_key_that_is_no_string_or_repeats_is_an_error(string text)
    {
        Assert.Throws<KSJSONException>(() => new KSJSONObject(text));
    }

    [Theory]
    [InlineData("'abc'", "abc")]
    [InlineData("\"unterminated", "")]
    [InlineData("\"ends in a backslash\\", "")]
    [InlineData("\"\\u0041\\u00e9\"", "Aé")]
    [InlineData("\"\\u12\"", " 12")]
    [InlineData("\"a\\tb\\nc\\\"d\\/e\\\\f\"", "a\tb\nc\"d/e\\f")]
    [InlineData("'it\\'s'", "it's")]
    public void Strings_and_escapes(string text, string expected)
    {
        Assert.Equal(expected, new KSJSONTokener(text).nextValue());
    }

    [Fact]
    public void Nested_objects_are_values_and_deep_nesting_reads_as_none()
    {
        var o = new KSJSONObject("{\"role\":{\"id\":\"12\"}}");
        Assert.Equal("12", ((KSJSONObject)o.get("role")).get("id"));

        // Unbounded recursion over 100,000 levels could overflow the stack, which ends the process
        // and cannot be caught, so the reader has to give up earlier and leave the object empty.
        var deep = string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "\"x\"" + new string('}', 100_000);
        Assert.Empty(Pairs(deep));
    }

    [Fact]
    public void Written_texts_are_flat_objects_of_escaped_strings()
    {
        var empty = new KSJSONObject();
        Assert.Equal("{}", empty.toString());

        var one = new KSJSONObject();
        one.put("a", "b");
        Assert.Equal("{\"a\":\"b\"}", one.toString());
        // The inline form escapes the finished text once more, so that it can sit inside another
        // string literal.
        Assert.Equal("{\\\"a\\\":\\\"b\\\"}", one.toInlineString());

        // Types do not survive writing: null becomes an empty string and the int 12 becomes "12",
        // which is why get("n") gives a number here but a string on the object read back.
        var tricky = new KSJSONObject();
        tricky.put("say", "he said \"hi\"\\\n");
        tricky.put("none", null);
        tricky.put("n", 12);
        Assert.Equal("{\"say\":\"he said \\\"hi\\\"\\\\\\n\",\"none\":\"\",\"n\":\"12\"}", tricky.toString());
        // put refuses a key that is present and leaves the old value in place, as the next check
        // confirms.
        Assert.Throws<KSJSONException>(() => tricky.put("n", "13"));
        Assert.Equal(12, tricky.get("n"));

        // what is written reads back
        var back = new KSJSONObject(tricky.toString());
        Assert.Equal("he said \"hi\"\\\n", back.get("say"));
        Assert.Equal("12", back.get("n"));
    }

    [Fact]
    public void The_account_record_keeps_its_seven_fields()
    {
        // The arguments are all strings passed by position, so distinct values make a swapped pair
        // visible.
        var user = new KSOnlineUser("ch", "cu", "name", "tok", "nick", "av", "pc");
        user.setNickName("Ann");

        Assert.Equal(("ch", "cu", "name", "tok", "Ann", "av", "pc"),
            (user.getChannelId(), user.getChannelUserId(), user.getUserName(), user.getToken(), user.getNickName(), user.getUserAvatar(), user.getProductCode()));
    }
}
