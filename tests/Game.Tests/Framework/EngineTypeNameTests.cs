/*
 * Checks that engine types can be found by name through TypeCollection and that SerializeStrategy
 * reads RectOffset from text. Name lookups depend on TypeCollection.Initialize having run first.
 */
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Game.Tests.Framework;

public class EngineTypeNameTests
{
    /// <summary>
    /// Engine types answer to the short name and to the full one, whichever engine namespace they
    /// live in. In the last row a short name also works as the generic argument after "&amp;".
    /// </summary>
    public static TheoryData<string, Type> Names => new()
    {
        { "Vector2Int", typeof(Vector2Int) },
        { "Vector3Int", typeof(Vector3Int) },
        { "RectInt", typeof(RectInt) },
        { "RectOffset", typeof(RectOffset) },
        { "Camera", typeof(Camera) },
        { "Velmor.Engine.Render.Camera", typeof(Camera) },
        { "RectTransform", typeof(RectTransform) },
        { "Velmor.Engine.RectTransform", typeof(RectTransform) },
        { "Image", typeof(Image) },
        { "Velmor.Engine.Ui.Image", typeof(Image) },
        { "System.Collections.Generic.List`1&RectInt", typeof(List<RectInt>) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Engine_types_resolve_by_their_names(string name, Type expected)
    {
        // Runs again for each row, so Initialize has to tolerate repeated calls in one process.
        TypeCollection.Initialize();
        Assert.Equal(expected, TypeCollection.Get(name));
    }

    /// <summary>
    /// Commas, bars, colons and line breaks all separate numbers, with blanks around them ignored.
    /// A fifth number is dropped, while fewer than four give null.
    /// </summary>
    public static TheoryData<string, RectOffset> Offsets => new()
    {
        { "1,2,3,4", new RectOffset(1, 2, 3, 4) },
        { " -1 | 0:7\n20 ", new RectOffset(-1, 0, 7, 20) },
        { "1,2,3,4,5", new RectOffset(1, 2, 3, 4) },
        { "1,2,3", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Offsets_read_left_right_top_bottom(string text, RectOffset expected) =>
        Assert.Equal(expected, SerializeStrategy.Serialize(text, typeof(RectOffset)));

    /// <summary>
    /// RectOffset is a reference type, so handing out a shared instance would let one holder's
    /// change show up in another's layout.
    /// </summary>
    [Fact]
    public void Each_read_gives_a_new_offsets_object()
    {
        var a = SerializeStrategy.Serialize("1,2,3,4", typeof(RectOffset));
        var b = SerializeStrategy.Serialize("1,2,3,4", typeof(RectOffset));
        Assert.NotSame(a, b);
    }

    /// <summary>
    /// A bad number throws, whereas too few numbers only give null.
    /// </summary>
    [Theory]
    [InlineData("1,2.5,3,4")]
    [InlineData("1,x,3,4")]
    public void Offsets_take_integers_only(string text) =>
        Assert.Throws<FormatException>(() => SerializeStrategy.Serialize(text, typeof(RectOffset)));
}
