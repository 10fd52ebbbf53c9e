/*
 * Walks the game assembly by reflection to prove that the JSON resolver chain covers its message
 * and record types. Bound lists the types that carry BoundAttribute, and two theories take them
 * one by one: the first compares the chain's formatter with the generated one and follows the
 * type's keys, the second reads and rewrites an empty object. The last test comes from the other
 * side, starting at the message namespaces and the catalogue, because a class without the
 * attribute would never appear in Bound.
 */
using System.Reflection;
using Velmor.Net.Api;
using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Game.Tests.Api3;

/// <summary>
/// Every message and record type the game declares is found through the resolver chain, as its
/// own generated binding, and so is every type its keys hold: no message can meet a type that
/// the chain does not bind.
/// </summary>
public class BindingCoverageTests
{
    static readonly IJsonFormatterResolver Chain = JsonUtil.CreateResolver();
    static readonly Assembly Game = typeof(AbstractApi).Assembly;

    /// <summary>
    /// Both lookups yield open generic methods, closed later with MakeGenericMethod because the
    /// types are known only at run time. A second overload of either name would make the lookup
    /// ambiguous and throw.
    /// </summary>
    static readonly MethodInfo Verify = typeof(JsonFormatterResolverExtensions).GetMethod(nameof(JsonFormatterResolverExtensions.GetFormatterWithVerify));
    static readonly MethodInfo Generated = typeof(BindingCoverageTests).GetMethod(nameof(FromGenerated), BindingFlags.NonPublic | BindingFlags.Static);

    static object FromGenerated<T>() => Velmor.Resolvers.GeneratedResolver.Instance.GetFormatter<T>();

    /// <summary>
    /// DoNotWrapExceptions lets the resolver's own exception reach the test output instead of a
    /// TargetInvocationException around it.
    /// </summary>
    static object Resolve(Type type) =>
        Verify.MakeGenericMethod(type).Invoke(null, BindingFlags.DoNotWrapExceptions, null, new object[] { Chain }, null);

    /// <summary>
    /// With inherit off, a derived class does not count as bound merely because its base is.
    /// </summary>
    static IEnumerable<Type> BoundTypes() =>
        Game.GetTypes().Where(t => t.GetCustomAttribute<BoundAttribute>(inherit: false) != null);

    // the keys' declared types: public instance fields and properties, the bases' included
    static IEnumerable<Type> KeyTypes(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsDefined(typeof(NonSerializedAttribute))).Select(f => f.FieldType)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.PropertyType));

    // the record types inside a list, array, map or nullable
    static IEnumerable<Type> Parts(Type type)
    {
        // Recursion unwraps nested containers down to their leaves: a Dictionary<int, List<Foo[]>>
        // yields int and Foo, and not the containers themselves.
        if (type.IsArray) return Parts(type.GetElementType());
        if (type.IsGenericType) return type.GetGenericArguments().SelectMany(Parts);
        return new[] { type };
    }

    public static TheoryData<Type> Bound()
    {
        var data = new TheoryData<Type>();
        // Ordinal order keeps the rows in the same sequence whatever the culture or the order
        // reflection returns.
        foreach (var type in BoundTypes().OrderBy(t => t.FullName, StringComparer.Ordinal)) data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bound))]
    public void EveryBoundTypeResolvesToItsGeneratedBinding(Type type)
    {
        var formatter = Resolve(type);
        Assert.NotNull(formatter);
        // The same instance is required, so a formatter supplied by another resolver in the chain
        // fails here.
        Assert.Same(formatter, Generated.MakeGenericMethod(type).Invoke(null, null));

        string simple = type.Name;
        // Prepends each enclosing type: C nested in B nested in A becomes A_B_C, and the
        // formatter's name then ends in A_B_CFormatter.
        for (var outer = type.DeclaringType; outer != null; outer = outer.DeclaringType) simple = outer.Name + "_" + simple;
        Assert.Equal("Velmor.Formatters." + type.Namespace + "." + simple + "Formatter", formatter.GetType().FullName);

        // every key's type (and what its lists, arrays and maps hold) resolves too
        foreach (var key in KeyTypes(type))
        {
            Assert.NotNull(Resolve(key));
            // Only types of the game assembly can be expected to carry the attribute, and enums
            // are accepted without it.
            foreach (var part in Parts(key).Where(p => p.Assembly == Game))
                Assert.True(part.IsEnum || part.GetCustomAttribute<BoundAttribute>(inherit: false) != null,
                    type.FullName + " holds " + part.FullName + ", which is not bound");
        }
    }

    [Theory]
    [MemberData(nameof(Bound))]
    public void EveryReadableTypeReadsAnEmptyObjectAndWritesItBack(Type type)
    {
        // Abstract types and interfaces cannot be instantiated, so their rows pass without a
        // check.
        if (type.IsAbstract || type.IsInterface) return;
        // A fixed clock keeps a value taken from the current time the same in both reads.
        using var clock = DateTimeUtil.OverrideClock(1_700_000_000_000);
        // The placeholder stands for the method's own type parameter, which selects the overload
        // whose first argument is T.
        var chainWrite = typeof(JsonUtil).GetMethod(nameof(JsonUtil.ToJson), 1, new[] { Type.MakeGenericMethodParameter(0), typeof(IJsonFormatterResolver) })
            .MakeGenericMethod(type);
        var chainRead = typeof(JsonUtil).GetMethod(nameof(JsonUtil.ToObject), 1, new[] { typeof(string), typeof(IJsonFormatterResolver) })
            .MakeGenericMethod(type);
        object Read(string json) => chainRead.Invoke(null, BindingFlags.DoNotWrapExceptions, null, new object[] { json, Chain }, null);
        string Write(object value) => (string)chainWrite.Invoke(null, BindingFlags.DoNotWrapExceptions, null, new[] { value, Chain }, null);

        var fresh = Read("{}");
        Assert.NotNull(fresh);
        var text = Write(fresh);
        Assert.StartsWith("{", text);
        // The first text is not compared with {} because missing keys are written out with their
        // defaults. What must hold is that reading that text and writing it again changes nothing.
        Assert.Equal(text, Write(Read(text)));
    }

    /// <summary>
    /// Static classes compile to abstract and sealed, which is how the filter drops the constant
    /// holders. Nested and compiler-generated classes and attributes are left out as well.
    /// </summary>
    [Fact]
    public void EveryMessageClassIsBound()
    {
        // the requests, answers, actions and nested messages: every class of the message
        // namespaces except constant holders
        var messages = Game.GetTypes()
            .Where(t => t.Namespace is "Velmor.Net.Api.ApiImpl" or "Velmor.Net.Api.ActionImpl")
            .Where(t => t.IsClass && !(t.IsAbstract && t.IsSealed) && !t.IsNested && !typeof(Attribute).IsAssignableFrom(t))
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)));
        Assert.All(messages, t => Assert.True(t.IsDefined(typeof(BoundAttribute), false), t.FullName + " is not bound"));
        Assert.All(ApiCatalogue.Requests, e => Assert.NotNull(Resolve(e.Request)));
        // Requests that the catalogue pairs with no answer, such as ReviewCheckApi, are skipped.
        Assert.All(ApiCatalogue.Requests.Where(e => e.Answer != null), e => Assert.NotNull(Resolve(e.Answer)));
    }
}
