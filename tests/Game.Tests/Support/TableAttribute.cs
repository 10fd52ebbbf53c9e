using System.Collections;
using System.Reflection;
using Xunit.Sdk;

namespace Velmor.Game.Tests.Support;

/// <summary>
/// The rows of a theory from a public static table of the class the test runs in, so that a base
/// class can hold the theory and each derived class its own table of the same name.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TableAttribute : DataAttribute
{
    public TableAttribute(string name) => Name = name;

    public string Name { get; }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        var owner = testMethod.ReflectedType ?? testMethod.DeclaringType;
        var table = owner?.GetProperty(Name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)?.GetValue(null);
        if (table is not IEnumerable rows)
            throw new ArgumentException($"{owner?.Name} has no public static table '{Name}' for {testMethod.Name}");
        foreach (var row in rows)
            yield return row as object[] ?? throw new ArgumentException($"a row of {owner.Name}.{Name} is not an object array");
    }
}
