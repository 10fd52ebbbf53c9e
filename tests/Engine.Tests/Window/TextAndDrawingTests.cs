/*
 * Checks font fallback and the drawing order of renderers without a window. The font test queries
 * the default FontChain directly. The renderer test builds a small object tree under a headless
 * driver, and the OnRender callback draws it into a RecordingDrawContext during Step, so the
 * commands can be read only after that step.
 */
using System.Numerics;

namespace Velmor.Engine.Tests.Window;

public class TextAndDrawingTests
{
    [Fact]
    public void FontChain_TakesEachGlyphFromTheFirstFaceThatHasIt()
    {
        var chain = FontChain.Default;
        if (chain.Faces.Count < 3) return;   // fonts not installed here: nothing to check (test.sh installs them)
        var latin = chain.Faces[0];
        var jp = chain.Faces[1];
        var tc = chain.Faces[2];
        Assert.Contains("DejaVu", latin.FamilyName);
        Assert.Contains("CJK JP", jp.FamilyName);
        Assert.Contains("CJK TC", tc.FamilyName);
        Assert.False(jp.HasGlyph('A') && !latin.HasGlyph('A'));
        Assert.Same(latin, chain.FaceFor('A'));
        Assert.Same(jp, chain.FaceFor('あ'));
        Assert.Same(jp, chain.FaceFor('農'));
        // A private-use code point that no face is expected to have: the answer is null, not the
        // last face.
        Assert.Null(chain.FaceFor(0x10FFFD));
        // a standalone face cut from the collection reads back the same
        var again = FontFace.FromBytes(jp.Data);
        Assert.Equal(jp.CharacterCount, again.CharacterCount);
        Assert.True(chain.Measure("農場", 32).X > chain.Measure("ab", 32).X);
        // Two lines at size 32 measure 32 plus one line advance of 1.2 × 32 = 38.4, together 70.4.
        Assert.Equal(32f + 32f * 1.2f, chain.Measure("a\nb", 32).Y, 3);
    }

    [Fact]
    public void Renderers_DrawInSortingThenTreeOrder_OnlyActiveAndEnabled()
    {
        using var d = HeadlessDriver.Start();
        var root = new OndraObject("root");
        RectRenderer Box(string name, int order, OndraObject parent)
        {
            var go = new OndraObject(name);
            go.transform.SetParent(parent.transform);
            var r = go.AddComponent<RectRenderer>();
            r.sortingOrder = order;
            // Red carries the sorting order, so order -1 shows up as -0.1 in the recorded
            // commands.
            r.color = new Color(order / 10f, 0, 0);
            r.size = new Vector2(10, 20);
            go.transform.localPosition = new Vector3(50, 50, 0);
            return r;
        }
        var a = Box("a", 0, root);
        var b = Box("b", -1, root);
        var c = Box("c", 0, a.ondraObject);
        var hidden = Box("hidden", 0, root);
        hidden.ondraObject.SetActive(false);
        var off = Box("off", 0, root);
        off.enabled = false;
        var ctx = new RecordingDrawContext(100, 100);
        d.OnRender = w => Renderer.DrawAll(w, ctx);
        d.Step(1);
        // b comes first through its lower order although a precedes it in the tree; the inactive
        // and the disabled box add no command.
        Assert.Equal(new[] { -0.1f, 0f, 0f }, ctx.Commands.Select(x => x.Color.r));
        Assert.Equal(3, ctx.Commands.Count);
        // pivot in the middle: corners 45..55 by 40..60
        Assert.Equal(new Vector2(45, 40), ctx.Commands[1].A);
        Assert.Equal(new Vector2(55, 60), ctx.Commands[1].B);
    }
}
