/*
 * Lets the master-table tests call JsonUtil's generic conversions with a type known only at run
 * time, and loads their fixture files. Read and Write close the generic methods found once by
 * reflection, and Echo chains them to show what a text becomes after a round trip.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.Game.Tests.Master;

/// <summary>Conversions by run-time type and fixture access for the master-table tests.</summary>
internal static class MasterJson
{
    /// <summary>
    /// ToObject also takes bytes, so the parameter type picks the string overload. Single makes a
    /// missing or second match fail as soon as this class is first used.
    /// </summary>
    static readonly MethodInfo ReadString = typeof(JsonUtil).GetMethods()
        .Single(m => m.Name == nameof(JsonUtil.ToObject) && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == typeof(string));

    static readonly MethodInfo WriteString = typeof(JsonUtil).GetMethods()
        .Single(m => m.Name == nameof(JsonUtil.ToJson) && m.GetParameters().Length == 1);

    public static object Read(Type type, string json)
    {
        try
        {
            return ReadString.MakeGenericMethod(type).Invoke(null, new object[] { json });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Invoke wraps what the reader throws; rethrowing the inner exception lets tests
            // assert JsonParsingException itself, with its stack trace kept. The throw below is
            // never reached but satisfies the compiler.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static string Write(Type type, object value) =>
        (string)WriteString.MakeGenericMethod(type).Invoke(null, new[] { value });

    public static string Echo(Type type, string json) => Write(type, Read(type, json));

    /// <summary>The 27 table wrapper types.</summary>
    public static readonly Type[] WrapperTypes = typeof(MasterJSON).Assembly.GetTypes()
        .Where(t => t.Namespace == "Velmor.Master" && t.BaseType is { IsGenericType: true } b
                    && b.GetGenericTypeDefinition() == typeof(MasterRows<>))
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>Bytes of a fixture file, without a line break an editor may have added at the end.</summary>
    public static byte[] Fixture(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Master", "Fixtures", name));
        // Trimming moves the end index back over line feeds and carriage returns, so byte
        // comparisons with written JSON, which ends at its last brace, can hold.
        int n = bytes.Length;
        while (n > 0 && (bytes[n - 1] == '\n' || bytes[n - 1] == '\r')) n--;
        return bytes[..n];
    }
}
