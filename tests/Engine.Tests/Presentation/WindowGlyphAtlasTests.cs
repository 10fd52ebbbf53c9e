using System.Numerics;
using Velmor.Engine.Tests.Window;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>
/// Glyphs join the font atlases as texts need them (one at a time while a message prints, many at
/// once in a new text, the atlas growing in between): whatever the order, the text looks the same.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowGlyphAtlasTests
{
    // enough different glyphs at one size for the atlas to grow twice
    const string Message = "農場の朝、ニワトリが鳴いた。Farm 42! 畑に種をまき、水をやって、実りを待つ。牧場の牛と羊、工房の窓辺。Hello, Velmor?";
    const float Size = 40;

    /// <summary>Draws the first <see cref="shown"/> characters glyph by glyph (as a recorded frame does) or as one text.</summary>
    sealed class Printer : Renderer
    {
        public int shown;
        public bool asText;

        public override void Draw(DrawContext context)
        {
            var lines = new[] { Message[..(Message.Length / 2)], Message[(Message.Length / 2)..] };
            int left = shown;
            for (int l = 0; l < lines.Length && left > 0; l++)
            {
                var part = lines[l][..Math.Min(left, lines[l].Length)];
                left -= part.Length;
                var at = new Vector2(10, 330 - l * 60);
                if (asText)
                {
                    context.DrawText(part, at, Size, Color.white);
                    continue;
                }
                foreach (var ch in part)
                {
                    context.DrawGlyph(ch, at, Size, Color.white, context.Fonts);
                    at.X += context.Fonts.AdvanceOf(ch, Size);
                }
            }
        }
    }

    static uint[] Shot(string name, Action<Printer, WindowHarness> play)
    {
        using var w = WindowHarness.Open(1280, 360);
        Assert.NotNull(w);
        Screen.SetResolution(1280, 360, false);
        var printer = new OndraObject("printer").AddComponent<Printer>();
        play(printer, w);
        printer.shown = Message.Length;
        return w.Capture(0.1f, WindowResizeTests.ShotPath(name)).pixels;
    }

    [WindowFact]
    public void ATextLooksTheSameWhetherItsGlyphsCameOneByOneOrAllAtOnce()
    {
        if (FontChain.Default.Faces.Count < 2) return;   // fonts not installed here (test.sh installs them)
        // a message printing a character a frame: each frame adds a glyph
        var printed = Shot("atlas_printed", (p, w) =>
        {
            for (p.shown = 1; p.shown < Message.Length; p.shown++) w.Step(0.02f);
        });
        // every glyph added within one frame, one by one, the atlas growing while quads of it wait to be drawn
        var atOnce = Shot("atlas_glyph_by_glyph", (p, w) => { });
        // the whole text at once: its glyphs join in one go
        var asText = Shot("atlas_as_text", (p, w) => p.asText = true);

        Assert.True(printed.Count(px => (px & 0xFF000000) > 0x80000000) > 2000, "the message shows");
        foreach (var (name, other) in new[] { ("glyph by glyph", atOnce), ("as one text", asText) })
        {
            int differ = 0;
            for (int i = 0; i < printed.Length; i++)
                if (Math.Abs((int)(printed[i] >> 24) - (int)(other[i] >> 24)) > 24) differ++;
            Assert.True(differ < printed.Length / 1000, $"{name}: {differ} pixels differ from the printed message");
        }
    }
}
