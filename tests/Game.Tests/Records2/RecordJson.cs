using System.Reflection;
using Velmor.Util;

namespace Velmor.Game.Tests.Records2;

/// <summary>Conversions by run-time type, so one table can drive several record types.</summary>
internal static class RecordJson
{
    static readonly MethodInfo ToObjectOfString = typeof(JsonUtil).GetMethods()
        .Single(m => m.Name == nameof(JsonUtil.ToObject) && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == typeof(string));

    static readonly MethodInfo ToJsonDefault = typeof(JsonUtil).GetMethods()
        .Single(m => m.Name == nameof(JsonUtil.ToJson) && m.GetParameters().Length == 1);

    public static object Read(Type type, string json)
    {
        try
        {
            return ToObjectOfString.MakeGenericMethod(type).Invoke(null, new object[] { json });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static string Write(Type type, object value) =>
        (string)ToJsonDefault.MakeGenericMethod(type).Invoke(null, new[] { value });

    /// <summary>Reads <paramref name="json"/> as <paramref name="type"/> and writes the result again.</summary>
    public static string Echo(Type type, string json) => Write(type, Read(type, json));

    /// <summary>The text a record made by its no-argument constructor writes.</summary>
    public static string Fresh(Type type) => Write(type, Activator.CreateInstance(type));
}
