/*
 * Pins TraceMask.Apply, which replaces the values of credential keys in JSON text with "***"
 * before the text is traced. The cases compare whole strings, so they also fix that spacing, key
 * order and everything unmasked stay exactly as they were. Input that is not valid JSON must come
 * back without an exception.
 */
using Velmor.Net.Api;

namespace Velmor.Game.Tests.Wire;

public class TraceMaskTests
{
    /// <summary>
    /// Whatever the value's type, null, number or object, the result is the string "***". An object
    /// is skipped as a whole, even with a "}" inside one of its strings. A key written with an
    /// escape still matches and keeps its spelling. Text cut off inside a value gets a closing
    /// quote but no closing brace.
    /// </summary>
    [Theory]
    [InlineData(
        "{\"cryptoKey\":\"S3CR3T==\",\"sessionId\":\"SID-1\",\"uuid\":\"U-9\",\"token\":\"TK\",\"providerToken\":\"PT\",\"name\":\"farm\"}",
        "{\"cryptoKey\":\"***\",\"sessionId\":\"***\",\"uuid\":\"***\",\"token\":\"***\",\"providerToken\":\"***\",\"name\":\"farm\"}")]
    [InlineData(
        "{\"session\":{\"cryptoKey\":\"S3CR3T==\",\"sessionId\":\"SID\"},\"coin\":5}",
        "{\"session\":{\"cryptoKey\":\"***\",\"sessionId\":\"***\"},\"coin\":5}")]
    [InlineData("{\"token\":null,\"uuid\":12345,\"t\":1}", "{\"token\":\"***\",\"uuid\":\"***\",\"t\":1}")]
    [InlineData("{ \"token\" : \"a\\\"b\" , \"x\":[1,2]}", "{ \"token\" : \"***\" , \"x\":[1,2]}")]
    [InlineData("{\"token\":{\"a\":[\"}\"]},\"b\":2}", "{\"token\":\"***\",\"b\":2}")]
    [InlineData("{\"\\u0074oken\":\"TK\"}", "{\"\\u0074oken\":\"***\"}")]
    // the key names as values, other keys that contain them: untouched
    [InlineData("{\"name\":\"token\",\"tokens\":\"x\",\"message\":\"sessionId:abc\"}", "{\"name\":\"token\",\"tokens\":\"x\",\"message\":\"sessionId:abc\"}")]
    // damaged text: masked as far as it reads
    [InlineData("{\"sessionId\":\"SID-", "{\"sessionId\":\"***\"")]
    [InlineData("{\"sessionId\":", "{\"sessionId\":\"***\"")]
    [InlineData("not json \"", "not json \"")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void HidesCredentialValues(string json, string expected)
    {
        Assert.Equal(expected, TraceMask.Apply(json));
    }

    [Fact]
    public void HidesCredentialsInsideJsonCarriedAsText()
    {
        // The action value is itself JSON held in a string, so its quotes are escaped. Masking
        // must reach inside and write the result back with the same escaping.
        var json = "{\"actions\":[{\"type\":\"x\",\"action\":\"{\\\"token\\\":\\\"TK-IN\\\",\\\"t\\\":1}\"}],\"userId\":3}";
        var masked = TraceMask.Apply(json);
        Assert.DoesNotContain("TK-IN", masked);
        Assert.Equal("{\"actions\":[{\"type\":\"x\",\"action\":\"{\\\"token\\\":\\\"***\\\",\\\"t\\\":1}\"}],\"userId\":3}", masked);
        // text without credentials stays byte for byte
        var plain = "{\"actions\":[{\"type\":\"x\",\"action\":\"{\\\"id\\\":\\\"\\u00e9\\\"}\"}]}";
        Assert.Equal(plain, TraceMask.Apply(plain));
    }
}
