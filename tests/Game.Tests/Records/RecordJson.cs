using System.Reflection;
using Velmor.Serialization;

namespace Velmor.Game.Tests.Records;

/// <summary>
/// Writes and reads records through the game's resolver chain, by declared type. The
/// Type-taking forms let one table drive many record types.
/// </summary>
static class RecordJson
{
    static readonly IJsonFormatterResolver Chain = Velmor.Util.JsonUtil.CreateResolver();

    public static string Write<T>(T value) => JsonSerializer.ToJsonString(value, Chain);

    public static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Chain);

    static readonly MethodInfo WriteMethod = typeof(RecordJson).GetMethod(nameof(Write), 1, new[] { Type.MakeGenericMethodParameter(0) });
    static readonly MethodInfo ReadMethod = typeof(RecordJson).GetMethod(nameof(Read), 1, new[] { typeof(string) });

    public static string WriteAs(Type type, object value) =>
        (string)WriteMethod.MakeGenericMethod(type).Invoke(null, BindingFlags.DoNotWrapExceptions, null, new[] { value }, null);

    public static object ReadAs(Type type, string json) =>
        ReadMethod.MakeGenericMethod(type).Invoke(null, BindingFlags.DoNotWrapExceptions, null, new object[] { json }, null);

    /// <summary>
    /// Reads <paramref name="input"/> as <paramref name="type"/> (null: the no-argument
    /// constructor's record), writes it back and expects exactly <paramref name="expected"/>;
    /// the expected text must itself read back to the same text.
    /// </summary>
    public static void AssertRewrite(Type type, string input, string expected)
    {
        object record = input == null ? Activator.CreateInstance(type) : ReadAs(type, input);
        Assert.NotNull(record);
        Assert.Equal(expected, WriteAs(type, record));
        Assert.Equal(expected, WriteAs(type, ReadAs(type, expected)));
    }

    /// <summary>The read fails with the reader's error (naming <paramref name="mentions"/> when given).</summary>
    public static void AssertRefused(Type type, string input, string mentions)
    {
        var error = Assert.Throws<JsonParsingException>(() => ReadAs(type, input));
        Assert.InRange(error.Offset, 0, input.Length);
        if (mentions != null) Assert.Contains(mentions, error.Message);
    }
}
