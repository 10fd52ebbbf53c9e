/*
 * Teaches three partial registries about engine types: one turns text into values, one turns
 * values into text, and one maps type names to types. Each partial method is a hook that fills its
 * own class's table, so a type must be added to each table where it is needed. The parsers build a
 * value from numbers split out by ParseFloats or ParseInts, while the writers pass components to
 * Join. Both directions rely on the same component order, so change them together.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Qz.tool;

// The engine's value and scene types, as the framework's converters and type names know them.

public static partial class SerializeStrategy
{
    static partial void RegistEngineStringConverts()
    {
        strategy.Regist(typeof(Vector2), ParseVector2);
        strategy.Regist(typeof(Vector3), ParseVector3);
        strategy.Regist(typeof(Vector4), ParseVector4);
        strategy.Regist(typeof(Quaternion), ParseQuaternion);
        strategy.Regist(typeof(Rect), ParseRect);
        strategy.Regist(typeof(RectOffset), ParseRectOffset);
        strategy.Regist(typeof(Color), ParseColor);
    }

    /// <summary>
    /// A null from ParseFloats fails the { } pattern and gives null, so a caller can tell bad text
    /// from a real zero vector, which ParseVector3 does not allow.
    /// </summary>
    public static object ParseVector2(string s) => ParseFloats(s, 2) is { } f ? new Vector2(f[0], f[1]) : null;

    /// <summary>With fewer than three numbers the result is the zero vector.</summary>
    public static object ParseVector3(string s) => ParseFloats(s, 3) is { } f ? new Vector3(f[0], f[1], f[2]) : Vector3.Zero;

    public static object ParseVector4(string s) => ParseFloats(s, 4) is { } f ? new Vector4(f[0], f[1], f[2], f[3]) : null;

    /// <summary>
    /// The four numbers are the raw x, y, z, w components, not angles, and they are not normalised
    /// here.
    /// </summary>
    public static object ParseQuaternion(string s) => ParseFloats(s, 4) is { } f ? new Quaternion(f[0], f[1], f[2], f[3]) : null;

    /// <summary>x, y, width, height.</summary>
    public static object ParseRect(string s) => ParseFloats(s, 4) is { } f ? new Rect(f[0], f[1], f[2], f[3]) : null;

    /// <summary>left, right, top, bottom as integers; a new object every time.</summary>
    public static object ParseRectOffset(string s) => ParseInts(s, 4) is { } n ? new RectOffset(n[0], n[1], n[2], n[3]) : null;

    /// <summary>r, g, b, a.</summary>
    public static object ParseColor(string s) => ParseFloats(s, 4) is { } f ? new Color(f[0], f[1], f[2], f[3]) : null;
}

public static partial class DeserializeStrategy
{
    /// <summary>
    /// Each writer casts the boxed value to the exact type it is registered under; a boxed value of
    /// another struct type throws InvalidCastException.
    /// </summary>
    static partial void RegistEngineTypes()
    {
        Regist(typeof(Vector2), v => Join(((Vector2)v).X, ((Vector2)v).Y));
        Regist(typeof(Vector3), v => Join(((Vector3)v).X, ((Vector3)v).Y, ((Vector3)v).Z));
        Regist(typeof(Vector4), v => Join(((Vector4)v).X, ((Vector4)v).Y, ((Vector4)v).Z, ((Vector4)v).W));
        // Writes width and height, not the far corner, to match what ParseRect reads.
        Regist(typeof(Rect), v => Join(((Rect)v).x, ((Rect)v).y, ((Rect)v).width, ((Rect)v).height));
        Regist(typeof(Quaternion), v => Join(((Quaternion)v).X, ((Quaternion)v).Y, ((Quaternion)v).Z, ((Quaternion)v).W));
        Regist(typeof(Color), v => Join(((Color)v).r, ((Color)v).g, ((Color)v).b, ((Color)v).a));
    }

    /// <summary>
    /// Four components give four texts with three commas between them and none at the end.
    /// </summary>
    static string Join(params float[] components) => string.Join(",", components.Select(c => TextForm.Of(c)));
}

public static partial class TypeCollection
{
    /// <summary>
    /// nameof yields the bare name without its namespace, so renaming a type also changes its
    /// lookup key.
    /// </summary>
    static partial void RegistEngineVectors()
    {
        Regist(nameof(Vector2), typeof(Vector2));
        Regist(nameof(Vector3), typeof(Vector3));
        Regist(nameof(Vector4), typeof(Vector4));
        Regist(nameof(Vector2Int), typeof(Vector2Int));
        Regist(nameof(Vector3Int), typeof(Vector3Int));
        Regist(nameof(Quaternion), typeof(Quaternion));
    }

    static partial void RegistEngineRects()
    {
        Regist(nameof(Rect), typeof(Rect));
        Regist(nameof(RectInt), typeof(RectInt));
        Regist(nameof(RectOffset), typeof(RectOffset));
    }

    static partial void RegistEngineObjects()
    {
        RegistBothNames(typeof(OndraObject));
        RegistBothNames(typeof(Transform));
        RegistBothNames(typeof(Camera));
        RegistBothNames(typeof(RectTransform));
        RegistBothNames(typeof(Image));
    }
}
