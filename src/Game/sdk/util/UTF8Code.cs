using System.Text;

namespace Common;

/// <summary>A text utility for downloaded code.</summary>
public static class UTF8Code
{
    /// <summary>The text encoded to UTF-8 and decoded again: what UTF-8 cannot carry (unpaired surrogates) becomes U+FFFD.</summary>
    public static string UTF8String(string input) => input == null ? null : Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(input));
}
