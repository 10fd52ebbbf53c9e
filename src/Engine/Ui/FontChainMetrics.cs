/*
 * Answers text-measuring questions from a list of fonts, so layout can work without touching the
 * faces. Glyph lookup and advances go to the chain per character, while line height and ascent
 * depend on size alone.
 */
namespace Velmor.Engine.Ui;

/// <summary>Measures of a chain of real font files, as the window draws them (ascent of the tallest face, 1.2 em lines).</summary>
public sealed class FontChainMetrics : ITextMetrics
{
    readonly FontChain chain;
    readonly float ascentPerPixel;

    public FontChainMetrics(FontChain chain, string name = null)
    {
        this.chain = chain ?? new FontChain(Array.Empty<FontFace>());
        Name = name ?? string.Join("+", this.chain.Faces.Select(f => f.FamilyName));
        // Measured once at 1 pixel and scaled in Ascent; an empty chain uses 0.9, because Max
        // throws on an empty sequence.
        ascentPerPixel = this.chain.Faces.Count == 0 ? 0.9f : this.chain.Faces.Max(f => f.AscentPixels(1f));
    }

    public FontChain Chain => chain;
    public string Name { get; }

    public int FaceFor(int codepoint)
    {
        var faces = chain.Faces;
        for (int i = 0; i < faces.Count; i++) if (faces[i].HasGlyph(codepoint)) return i;
        // Index 0 means either a match in the first face or no match.
        return 0;
    }

    public bool HasCharacter(int codepoint) => chain.FaceFor(codepoint) != null;
    public float Advance(int codepoint, float size) => chain.AdvanceOf(codepoint, size);
    public float LineHeight(float size) => size * 1.2f;
    public float Ascent(float size) => ascentPerPixel * size;
}
