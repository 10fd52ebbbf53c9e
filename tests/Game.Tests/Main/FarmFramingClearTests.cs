using Velmor.Engine;
using Velmor.Main;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// The part of the screen the farm is framed in, clear of the HUD's controls: the largest
/// rectangle no control overlaps, found as a search of every choice of its four sides among the
/// controls' edges would find it (the first of the largest, in the controls' order), also on a HUD
/// crowded with badges and labels.
/// </summary>
public sealed class FarmFramingClearTests
{
    /// <summary>Every choice of four sides, each rectangle checked against every control.</summary>
    static (float, float, float, float) EverySide(List<Rect> boxes, float w, float h)
    {
        float left = 0, right = w, bottom = 0, top = h, most = -1;
        var lefts = boxes.Select(b => b.xMax).Append(0f).Distinct().ToArray();
        var rights = boxes.Select(b => b.xMin).Append(w).Distinct().ToArray();
        var bottoms = boxes.Select(b => b.yMax).Append(0f).Distinct().ToArray();
        var tops = boxes.Select(b => b.yMin).Append(h).Distinct().ToArray();
        foreach (var l in lefts)
            foreach (var r in rights)
                foreach (var bo in bottoms)
                    foreach (var t in tops)
                    {
                        if (r <= l || t <= bo || (r - l) * (t - bo) <= most) continue;
                        if (boxes.Any(b => b.xMax > l && b.xMin < r && b.yMax > bo && b.yMin < t)) continue;
                        most = (r - l) * (t - bo);
                        (left, right, bottom, top) = (l, r, bo, t);
                    }
        return (left, right, bottom, top);
    }

    /// <summary>The farm's HUD at 1280 x 720: a top row, side columns, a bottom row, and badges on buttons.</summary>
    static List<Rect> Hud(int seed, int extra)
    {
        var boxes = new List<Rect>
        {
            new(16, 626, 80, 80), new(108, 650, 240, 40), new(352, 650, 190, 40), new(556, 650, 190, 40), new(794, 650, 176, 48),
            new(1158, 628, 108, 64), new(1158, 514, 108, 64), new(1158, 420, 108, 64), new(1158, 320, 108, 64), new(1158, 220, 108, 64),
            new(16, 100, 108, 64), new(16, 26, 108, 64), new(136, 26, 108, 64), new(256, 26, 108, 64), new(376, 26, 108, 64),
            new(1040, 26, 108, 64), new(1158, 26, 108, 64), new(10, 490, 220, 60), new(24, 360, 100, 100),
        };
        var random = new Random(seed);
        for (int i = 0; i < extra; i++)
        {
            // a badge on a button's corner, or a label inside it
            var under = boxes[random.Next(Math.Min(boxes.Count, 19))];
            float size = 8 + random.Next(30);
            boxes.Add(random.Next(2) == 0
                ? new Rect(under.xMin + random.Next((int)Math.Max(1, under.width)), under.yMin + random.Next((int)Math.Max(1, under.height)), size, size * 0.6f)
                : new Rect(under.xMin + 2, under.yMin + 2, Math.Max(1, under.width - 4 - random.Next(10)), Math.Max(1, under.height - 4 - random.Next(10))));
        }
        return boxes;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 10)]
    [InlineData(3, 40)]
    [InlineData(4, 60)]
    [InlineData(5, 120)]
    public void The_clear_part_is_the_largest_rectangle_no_control_overlaps(int seed, int badges)
    {
        var boxes = Hud(seed, badges);
        Assert.Equal(EverySide(boxes, 1280, 720), FarmFraming.LargestClear(boxes, 1280, 720));
    }

    [Fact]
    public void No_control_leaves_the_whole_screen_and_a_control_across_the_screen_leaves_the_larger_side()
    {
        Assert.Equal((0f, 1280f, 0f, 720f), FarmFraming.LargestClear(new List<Rect>(), 1280, 720));
        var band = new List<Rect> { new(0, 500, 1280, 40) };
        Assert.Equal((0f, 1280f, 0f, 500f), FarmFraming.LargestClear(band, 1280, 720));
    }

    /// <summary>
    /// Along one axis of a 720-pixel screen at one world unit a pixel (the view 0..720), the farm
    /// framed in 150..600 inside the room 100..620: the view may move from -20 to +50. Signs given as
    /// (bottom, top) pairs; the shift leaves each whole in view or out of it, the least that does.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 200, 240 }, 0f)]                   // whole in view: nothing moves
    [InlineData(new float[] { -10, 30 }, -11f)]                  // cut at the bottom, brought in whole
    [InlineData(new float[] { -30, 30 }, 31f)]                   // bringing it in would cut the farm: pushed out
    [InlineData(new float[] { -30, 60 }, 0f)]                    // neither fits the farm's room: left
    [InlineData(new float[] { -10, 30, 700, 740 }, 31f)]         // one at each edge: out below, whole at the top
    public void The_first_view_moves_the_least_that_leaves_no_sign_cut_by_the_edge(float[] spans, float shift)
    {
        var signs = Enumerable.Range(0, spans.Length / 2).Select(i => (spans[2 * i], spans[2 * i + 1]));
        Assert.Equal(shift, FarmFraming.SignsWholeShift(signs, 360, 720, 1, 150, 600, 100, 620), 3);
    }
}
