/*
 * Checks PlainJson as a reader into plain dictionaries, lists and scalars, and as a writer whose
 * text it can read back. Bad input yields no value and raises no exception.
 */
using Qz.tool;

namespace Velmor.Game.Tests.Framework;

public class PlainJsonTests
{
    [Fact]
    public void ReadsPlainValuesInDocumentOrder()
    {
        // A repeated key keeps its first position but takes the last value, so "z" leads the keys
        // and holds 3. The twenty-digit number does not fit a long and falls back to double.
        var v = (Dictionary<string, object>)PlainJson.Read(
            "{\"z\":1,\"a\":-2.5,\"m\":[true,null,\"é\"],\"big\":12345678901234567890,\"z\":3}");
        Assert.Equal(new[] { "z", "a", "m", "big" }, v.Keys);
        Assert.Equal(3L, v["z"]);
        Assert.Equal(-2.5, v["a"]);
        Assert.Equal(new object[] { true, null, "é" }, (List<object>)v["m"]);
        Assert.IsType<double>(v["big"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("nope")]
    public void NonJsonGivesNoValue(string text)
    {
        Assert.False(PlainJson.TryRead(text, out var v));
        Assert.Null(v);
        Assert.Null(PlainJson.Read(text));
    }

    [Fact]
    public void WritesAndReadsBack()
    {
        // The float must be written as 0.1, without the extra digits that widening to double would
        // show. Integers come back as long. NaN has no JSON form and comes back as null.
        var v = new Dictionary<string, object>
        {
            ["s"] = "日本<>&\"",
            ["i"] = 5,
            ["f"] = 0.1f,
            ["d"] = 1e-7,
            ["l"] = new object[] { 1L, false, null },
            ["n"] = double.NaN,
        };
        var text = PlainJson.Write(v);
        Assert.Contains("日本", text);
        Assert.Contains("\"f\":0.1", text);
        var back = (Dictionary<string, object>)PlainJson.Read(text);
        Assert.Equal("日本<>&\"", back["s"]);
        Assert.Equal(5L, back["i"]);
        Assert.Equal(1e-7, back["d"]);
        Assert.Equal(new object[] { 1L, false, null }, (List<object>)back["l"]);
        Assert.Null(back["n"]);
    }
}
