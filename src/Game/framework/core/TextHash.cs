namespace Qz.tool;

/// <summary>
/// The framework's 32-bit text hash. Log tags are kept by it and cached files are named by it,
/// so its value must never change between builds or machines.
/// </summary>
public static class TextHash
{
    /// <summary>
    /// Hash over the text's UTF-16 code units, two accumulators fed alternately, stopping at the
    /// end or at the first U+0000. A null text hashes like the empty text.
    /// </summary>
    public static int Compute(string text)
    {
        unchecked
        {
            uint h1 = 5381, h2 = 5381;
            if (text != null)
            {
                int n = text.Length;
                for (int i = 0; i < n; i += 2)
                {
                    char a = text[i];
                    if (a == '\0') break;
                    h1 = (h1 * 33) ^ a;
                    if (i + 1 >= n) break;
                    char b = text[i + 1];
                    if (b == '\0') break;
                    h2 = (h2 * 33) ^ b;
                }
            }
            return (int)(h1 + h2 * 1566083941u);
        }
    }
}
