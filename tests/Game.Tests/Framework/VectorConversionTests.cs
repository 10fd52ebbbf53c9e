/*
 * Checks the conversion between number lists and vector-like values in both directions, and the
 * lookup of engine types by name. SerializeStrategy.Serialize parses text into a value of a given
 * type, while DeserializeStrategy.Deserialize writes a value as text. The two data tables feed the
 * theories below them.
 */
using System.Numerics;
using Qz.tool;

namespace Velmor.Game.Tests.Framework;

public class VectorConversionTests
{
    /// <summary>
    /// Commas, bars, colons, spaces and newlines separate numbers, and a run of them counts as one,
    /// so "-1.5e1 ,, 0.25" gives -15 and 0.25. Surplus numbers are ignored. Too few give zero for
    /// Vector3 but null for Vector4, Quaternion, Rect and Color, while empty text gives the default
    /// value in the types listed.
    /// </summary>
    public static TheoryData<string, Type, object> Cases => new()
    {
        { "1, 2", typeof(Vector2), new Vector2(1, 2) },
        { "1|2", typeof(Vector2), new Vector2(1, 2) },
        { "1:2", typeof(Vector2), new Vector2(1, 2) },
        { "1\n2", typeof(Vector2), new Vector2(1, 2) },
        { "-1.5e1 ,, 0.25", typeof(Vector2), new Vector2(-15, 0.25f) },
        { "1,2", typeof(Vector3), Vector3.Zero },
        { "1,2,3,4,5", typeof(Vector3), new Vector3(1, 2, 3) },
        { "1,2,3,4", typeof(Vector4), new Vector4(1, 2, 3, 4) },
        { "0,0,0,1", typeof(Quaternion), Quaternion.Identity },
        { "1 2 3 4", typeof(Velmor.Engine.Rect), new Velmor.Engine.Rect(1, 2, 3, 4) },
        { "1,1,1,1", typeof(Velmor.Engine.Color), Velmor.Engine.Color.white },
        { "1,2", typeof(Vector4), null },
        { "1,2,3", typeof(Velmor.Engine.Rect), null },
        { "1,2,3", typeof(Velmor.Engine.Color), null },
        { "", typeof(Velmor.Engine.Color), default(Velmor.Engine.Color) },
        { "1,2,3", typeof(Quaternion), null },
        { "", typeof(Vector2), Vector2.Zero },
        { "", typeof(Quaternion), default(Quaternion) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NumberLists(string text, Type target, object expected) =>
        Assert.Equal(expected, SerializeStrategy.Serialize(text, target));

    /// <summary>
    /// A wrong count yields a value or null, but a piece that cannot be read as a number throws.
    /// </summary>
    [Fact]
    public void APieceThatIsNotANumberFails() =>
        Assert.Throws<FormatException>(() => SerializeStrategy.Serialize("1,x", typeof(Vector2)));

    /// <summary>
    /// The written form uses commas without spaces and the shortest float text, so 1e-5 appears as
    /// 1E-05, which the parser must accept again.
    /// </summary>
    public static TheoryData<object, string> Texts => new()
    {
        { new Vector2(1, 0.5f), "1,0.5" },
        { new Vector3(-1, 0, 1e-5f), "-1,0,1E-05" },
        { new Vector4(1, 1, 1, 1), "1,1,1,1" },
        { Quaternion.Identity, "0,0,0,1" },
        { Velmor.Engine.Color.white, "1,1,1,1" },
        { new Velmor.Engine.Rect(0, -1, 2.5f, 3), "0,-1,2.5,3" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void VectorTextsParseBack(object value, string text)
    {
        Assert.Equal(text, DeserializeStrategy.Deserialize(value));
        // Parsing uses the value's own type, so the text has to restore an equal value, not merely
        // a similar one.
        Assert.Equal(value, SerializeStrategy.Serialize(text, value.GetType()));
    }

    [Fact]
    public void EngineTypeNames()
    {
        // The name table is filled here before the lookups; short names and a full name with its
        // namespace both resolve.
        TypeCollection.Initialize();
        Assert.Equal(typeof(Vector3), TypeCollection.Get("Vector3"));
        Assert.Equal(typeof(Quaternion), TypeCollection.Get("Quaternion"));
        Assert.Equal(typeof(Velmor.Engine.Rect), TypeCollection.Get("Rect"));
        Assert.Equal(typeof(Velmor.Engine.OndraObject), TypeCollection.Get("OndraObject"));
        Assert.Equal(typeof(Velmor.Engine.Transform), TypeCollection.Get("Velmor.Engine.Transform"));
    }
}
