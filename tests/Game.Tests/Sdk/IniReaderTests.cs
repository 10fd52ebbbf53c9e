/*
 * Pins how KSINIHelper looks up sections and keys in a temporary INI file and converts the values,
 * and how UTF8Code.UTF8String treats text that UTF-8 cannot encode.
 */
using HandleINI;

namespace Velmor.Game.Tests.Sdk;

public class IniReaderTests
{
    /// <summary>
    /// The blank after the first '=' tells the two readers apart: GetPrivateProfileString returns "
    /// abc" with it, GetString returns "abc".
    /// </summary>
    const string Ini = "[Main]\n Name = abc\nList = {\"a\", \"b\"}\nFlag=true\nOff=True\n[Other]\nName=zzz\n";

    // section, key → raw value, trimmed value
    [Theory]
    [InlineData("main", "name", " abc", "abc")]
    [InlineData(" MAIN ", "NAME", " abc", "abc")]
    [InlineData("Other", "Name", "zzz", "zzz")]
    [InlineData("Main", "Missing", "def", "def")]
    [InlineData("Nowhere", "Name", "def", "def")]
    public void KeysMatchWithoutCaseAndBlanks(string section, string key, string raw, string trimmed)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, Ini);
            Assert.Equal(raw, KSINIHelper.GetPrivateProfileString(section, key, "def", file));
            Assert.Equal(trimmed, KSINIHelper.GetString(section, key, "def", file));
            Assert.Equal(new[] { "a", "b" }, KSINIHelper.GetStringArray("Main", "List", "", file));
            Assert.True(KSINIHelper.GetBool("Main", "Flag", false, file));
            Assert.False(KSINIHelper.GetBool("Main", "Off", false, file));   // "True" is not "true"
        }
        finally
        {
            File.Delete(file);
        }
        Assert.Equal("def", KSINIHelper.GetPrivateProfileString("Main", "Name", "def", file));   // the file is gone
    }

    [Fact]
    public void Utf8RoundTripReplacesWhatItCannotCarry()
    {
        Assert.Equal("農場 é", global::Common.UTF8Code.UTF8String("農場 é"));
        // U+D800 alone is half a surrogate pair and has no UTF-8 form, so U+FFFD comes back in its
        // place.
        Assert.Equal("a\uFFFDb", global::Common.UTF8Code.UTF8String("a\uD800b"));
    }
}
