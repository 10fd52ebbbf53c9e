/*
 * Covers the types that do not follow the plain read pattern, and the order in which resolvers
 * answer. Constructor-bound classes, abstract bases, structs and read-only members each get a
 * document that shows what happens to absent, null or unassignable values. The last two tests look
 * at lookup itself: the generated resolver returns null for a type outside its table, and the
 * composite chain throws when no resolver has an answer.
 */
using Velmor.Serialization;
using Velmor.Resolvers;
using static Velmor.Game.Tests.Json.JsonTestChain;

namespace Velmor.Game.Tests.Json;

/// <summary>The reading families: one-argument constructors, write-only bases, value types; and the resolver chain.</summary>
public class FamilyTests
{
    /// <summary>
    /// An absent likedUserId reaches the constructor as 0, while an absent likedAt keeps 777. The
    /// third case puts likedAt before the constructor's value, so a value read early must survive
    /// until the object exists.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 777L)]
    [InlineData("{\"likedUserId\":5}", 5, 777L)]
    [InlineData("{\"likedAt\":9,\"likedUserId\":5}", 5, 9L)]
    public void OneArgumentConstructorGetsTheValueReadOrTheDefault(string json, int user, long at)
    {
        var r = Read<LikeRequest>(json);
        Assert.Equal(user, r.likedUserId);
        Assert.Equal(at, r.likedAt);
    }

    [Fact]
    public void OneArgumentArrayConstructorGetsNoneWhenAbsent()
    {
        // A missing array is passed to the constructor as null, not as an empty array. The
        // document null is different: it gives no object at all.
        Assert.Null(Read<ProfileRequest>("{}").targetUserIds);
        Assert.Equal(new[] { 1, 2 }, Read<ProfileRequest>("{\"targetUserIds\":[1,2],\"userId\":3}").targetUserIds);
        Assert.Null(Read<ProfileRequest>("null"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"t\":1}")]
    [InlineData("[]")]
    [InlineData("5")]
    public void WriteOnlyBasesReadOnlyNull(string json)
    {
        // The message says IInterface whichever type is asked for, so one constant serves the four
        // types.
        const string message = "generated serializer for IInterface does not support deserialize.";
        // Anything but null fails with this InvalidOperationException, even [] and 5, so the
        // refusal comes before the kind of token matters.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => Read<AbstractRequest>(json)).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => Read<AbstractUserRequest>(json)).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => Read<ISessionAnswer>(json)).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => Read<AbstractAction>(json)).Message);
        Assert.Null(Read<AbstractRequest>("null"));
        Assert.Null(Read<ISessionAnswer>(" null "));
    }

    [Fact]
    public void ValueTypeIsNeverNull()
    {
        Assert.Null(Read<ErrorBody>("{}").message);
        Assert.Equal("m", Read<ErrorBody>("{\"x\":[1],\"message\":\"m\"}").message);
        // A struct has no null to return, so the document null must throw. HostileInputTests
        // filters on this same message, so a change of wording affects both.
        var e = Assert.Throws<InvalidOperationException>(() => Read<ErrorBody>("null"));
        Assert.Equal("typecode is null, struct not supported", e.Message);
    }

    [Fact]
    public void NotSerialisedKindFieldsAreNeitherWrittenNorRead()
    {
        // batchType and type are fixed by the class: they are missing from the output, and the 2
        // and "other" in the input below are skipped, leaving FarmUpdate and "test".
        Assert.Equal("{\"x\":1,\"t\":2}", Write(new TestAction { x = 1, t = 2 }));
        var a = Read<TestAction>("{\"batchType\":2,\"type\":\"other\",\"x\":3}");
        Assert.Equal((Velmor.Net.Api.BatchUpdateType.FarmUpdate, "test", 3), (a.batchType, a.type, a.x));
        Assert.Equal("{\"fieldId\":0,\"cropId\":0,\"t\":0}", Write(new PlantAction()));
    }

    [Fact]
    public void ReadOnlyMembersAreWrittenButNotAssigned()
    {
        // The JSON keys are class and event, without the @ that C# needs. The 9 and 100 in the
        // document are passed over, so fixedValue stays 4 and Computed stays 6.
        var k = Read<Keywords>("{\"class\":3,\"event\":\"e\",\"fixedValue\":9,\"Computed\":100}");
        Assert.Equal((3, "e", 4, 6), (k.@class, k.@event, k.fixedValue, k.Computed));
    }

    [Fact]
    public void DeepButLegalNestingReadsBack()
    {
        // The root is nesting level 1 and node 59 is level 60; its children array and the child
        // inside make 61 and 62. The reader's depth limit must stay above that.
        var root = new Node { value = 0 };
        var cur = root;
        for (int i = 1; i < 60; i++)
        {
            cur.next = new Node { value = i, children = new List<Node> { new Node { value = -i } } };
            cur = cur.next;
        }
        var json = Write(root);
        Assert.Equal(json, Write(Read<Node>(json)));
    }

    [Fact]
    public void UnknownTypeFailsNamingTheTypeAndResolver()
    {
        var e = Assert.Throws<FormatterNotRegisteredException>(() => Write(new Unbound()));
        // The message names CompositeResolver, the outer chain, because the error is raised only
        // after its members have been asked.
        Assert.Equal("Velmor.Game.Tests.Json.Unbound is not registered in this resolver. resolver:CompositeResolver", e.Message);
        Assert.Throws<FormatterNotRegisteredException>(() => Read<Unbound>("{}"));
    }

    [Fact]
    public void GeneratedResolverAnswersOnlyForItsTable()
    {
        var own = Velmor.Game.Tests.Resolvers.GeneratedResolver.Instance;
        // Repeated lookups must return the same formatter instance, not build a new one per call.
        Assert.Same(own.GetFormatter<Scalars>(), own.GetFormatter<Scalars>());
        Assert.IsType<Velmor.Formatters.Velmor.Game.Tests.Json.ScalarsFormatter>(own.GetFormatter<Scalars>());
        Assert.NotNull(own.GetFormatter<List<int>>());
        Assert.NotNull(own.GetFormatter<List<string>>());
        Assert.NotNull(own.GetFormatter<Dictionary<int, Scalars>>());
        // Null means "not mine" and lets the chain ask the next resolver. Built-in scalars, arrays
        // of them and enums are left to others, and DerivedScalars is not given the formatter of
        // Scalars.
        Assert.Null(own.GetFormatter<int>());
        Assert.Null(own.GetFormatter<string>());
        Assert.Null(own.GetFormatter<int[]>());
        Assert.Null(own.GetFormatter<byte[]>());
        Assert.Null(own.GetFormatter<Tint>());
        Assert.Null(own.GetFormatter<DerivedScalars>());
        Assert.Null(own.GetFormatter<Velmor.Net.Api.AbstractBatchAction>()); // the game's type: the game's resolver
        Assert.NotNull(GeneratedResolver.Instance.GetFormatter<Velmor.Net.Api.AbstractBatchAction>());
        Assert.Same(Resolver.GetFormatter<Scalars>(), Resolver.GetFormatter<Scalars>());
        // Values typed as object go to the shared primitive formatter, which is the one that reads
        // loosely typed members.
        Assert.Same(Velmor.Serialization.Formatters.PrimitiveObjectFormatter.Default, Resolver.GetFormatter<object>());
    }
}
