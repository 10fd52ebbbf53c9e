/*
 * Fixes the behaviour of the collection helpers and containers in Qz.tool, above all at their
 * edges: missing keys, null collections, changes during a walk, full pools and empty flag masks.
 * The tests call the helpers directly on small collections and need no headless driver. The walks
 * over a dictionary and over a list differ on purpose-critical points, namely which entries they
 * see after a change and what becomes of an exception, so they are tested apart. The failure tests
 * also depend on captured log output.
 */
using System.Collections;
using Qz.tool;

namespace Velmor.Game.Tests.Framework;

public class CollectionToolTests
{
    [Fact]
    public void TypedReadsConvertAndDefault()
    {
        var dic = new Dictionary<string, object> { ["n"] = "12", ["f"] = 2.5, ["s"] = 3L };
        Assert.Equal(12, CollectionTool.GetValue<int>(dic, "n"));
        // 2.5 becomes 2, which truncation and rounding half to even would both give.
        Assert.Equal(2, CollectionTool.GetValue<int>(dic, "f"));
        Assert.Equal(0, CollectionTool.GetValue<int>(dic, "absent"));
        // The cast picks the dictionary overload, which a bare null would leave open.
        Assert.Equal(0, CollectionTool.GetValue<int>((IDictionary)null, "n"));
        Assert.Equal("3", CollectionTool.GetValue(dic, "s", typeof(string)));
        // With a Type argument a missing key gives null even for int, while the generic form gives
        // 0.
        Assert.Null(CollectionTool.GetValue(dic, "absent", typeof(int)));
        var list = new List<object> { "1", null };
        Assert.Equal(1, CollectionTool.GetValue<int>(list, 0));
        Assert.Equal(0, CollectionTool.GetValue<int>(list, 1));
        // An index beyond either end yields the default instead of an exception.
        Assert.Equal(0, CollectionTool.GetValue<int>(list, 5));
        Assert.Equal(0, CollectionTool.GetValue<int>(list, -1));
    }

    [Fact]
    public void GetValueAbsTreatsAnyValueAsAOneElementList()
    {
        // A value that is not a list is returned as it is: 5 stays an int although string is asked
        // for. Elements of a real list are converted, as the "5" below shows.
        Assert.Equal(5, CollectionTool.GetValueAbs(5, 0, typeof(string)));
        Assert.Null(CollectionTool.GetValueAbs(5, 1, typeof(string)));
        Assert.Equal("5", CollectionTool.GetValueAbs(new List<object> { 5 }, 0, typeof(string)));
        Assert.Equal(0, CollectionTool.GetValueAbs<int>(null, 0));
    }

    [Fact]
    public void FiltersReturnFirstOrAllMatches()
    {
        var list = new ArrayList { 1, "a", 5, 8 };
        // The last argument is handed to the predicate as min, so 5 is the first match above 2.
        // The string in the list gives neither a match nor an exception.
        Assert.Equal(5, CollectionTool.GetValue<int, int>(list, (x, min) => x > min, 2));
        Assert.Equal(new[] { 5, 8 }, CollectionTool.GetValues<int, int>(list, (x, min) => x > min, 2));
        Assert.Empty(CollectionTool.GetValues<int, int>((IList)null, (x, min) => true, 0));
    }

    [Fact]
    public void AddsWithoutDuplicatesAndMerges()
    {
        var list = new List<object> { "x" };
        CollectionTool.Add(list, "x");
        Assert.Single(list);
        var target = new List<object> { "b", "c" };
        // The second argument is the one changed; it already has b, so only a is appended.
        CollectionTool.Merge(new List<object> { "a", "b" }, target);
        Assert.Equal(new object[] { "b", "c", "a" }, target);
        var dic = new Dictionary<string, object> { ["k"] = 1 };
        CollectionTool.Add(dic, "k", 2);
        // Unlike the list merge this one overwrites, so k ends as 3 whatever the Add before it
        // left there.
        CollectionTool.Merge(new Dictionary<string, object> { ["k"] = 3, ["n"] = 4 }, dic);
        Assert.Equal(3, dic["k"]);
        Assert.Equal(4, dic["n"]);
        Assert.False(CollectionTool.Contains(null, "x"));
    }

    [Fact]
    public void DictionaryWalkRunsOverAKeySnapshot()
    {
        var dic = new Dictionary<string, object> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        var seen = new List<string>();
        // The keys are copied before the walk but the values are read live. So c, removed during
        // the first visit, is still visited with null, and d, added then, is not.
        CollectionTool.ForAsc(dic, (k, v) =>
        {
            seen.Add(k + "=" + (v ?? "null"));
            if ((string)k == "a") { dic.Remove("c"); dic["d"] = 4; }
        });
        Assert.Equal(new[] { "a=1", "b=2", "c=null" }, seen);

        var typed = new List<string>();
        var dic2 = new Dictionary<string, object> { ["a"] = 1, ["b"] = 2 };
        // The typed walk turns the missing value into default(int), hence a0.
        CollectionTool.ForDesc<string, int>(dic2, (k, v) => { typed.Add(k + v); dic2.Remove("a"); });
        Assert.Equal(new[] { "b2", "a0" }, typed);
    }

    [Fact]
    public void ListWalks()
    {
        var list = new List<object> { 1, 2, 3 };
        var seen = new List<int>();
        // Going backwards makes RemoveAt(i) harmless to the walk, since no unvisited element
        // shifts.
        CollectionTool.ForDesc(list, (i, v) => { seen.Add((int)v); list.RemoveAt(i); });
        Assert.Equal(new[] { 3, 2, 1 }, seen);
        Assert.Empty(list);

        var grow = new List<object> { 1 };
        // The count is read anew at each step, so appended elements are visited: 1 adds 2, 2 adds
        // 3, and 3 adds nothing, which ends the walk.
        CollectionTool.ForAsc<int>(grow, (i, v) => { if (v < 3) grow.Add(v + 1); });
        Assert.Equal(new object[] { 1, 2, 3 }, grow);

        var order = new List<int>();
        IteratorTool.ForDesc(3, order.Add);
        IteratorTool.ForAsc(0, order.Add);
        Assert.Equal(new[] { 2, 1, 0 }, order);
        // A list walk lets the action's exception through, whereas a dictionary walk logs it and
        // stops.
        Assert.Throws<InvalidOperationException>(() => CollectionTool.ForAsc(new List<object> { 1 }, (i, v) => throw new InvalidOperationException()));
    }

    [Fact]
    public void PrintFormat()
    {
        // The closing bracket follows the last list element without a line break, while a
        // dictionary ends each entry with one. Dictionary values carry their type after the @, and
        // null has none.
        Assert.Equal("[\n0:1\n1:2]\n", CollectionTool.Print(new List<object> { 1, 2 }));
        Assert.Equal("{\nk:Null@\n}\n", CollectionTool.Print(new Dictionary<string, object> { ["k"] = null }));
        Assert.Equal("{\nk:x@System.String\n}\n", CollectionTool.Print(new Dictionary<string, object> { ["k"] = "x" }));
        Assert.Equal("Null", CollectionTool.Print(null));
    }
}

/// <summary>
/// Dictionary walks swallow an exception from the action and report it as one error line. The
/// shared xUnit collection keeps these tests from running in parallel with others in it.
/// </summary>
[Collection(TaggedLogCollection.Name)]
public class CollectionWalkFailureTests
{
    [Theory]
    [InlineData(true, "ForAsc Error ,count=3,")]
    [InlineData(false, "ForDesc Error ,count=3,")]
    public void AFailingActionEndsTheWalkAndIsLoggedNotRaised(bool ascending, string logged)
    {
        using var log = new TaggedLogScope();
        Debug.SetTag("LogError", true);
        var dic = new Dictionary<string, object> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        int visits = 0;
        // Throws on the second of three visits, so a count of 2 afterwards shows that the walk did
        // not go on.
        Action<object, object> action = (k, v) => { if (++visits == 2) throw new InvalidOperationException("second"); };
        if (ascending) CollectionTool.ForAsc(dic, action);
        else CollectionTool.ForDesc(dic, action);
        Assert.Equal(2, visits);
        var (text, type) = Assert.Single(log.Lines);
        Assert.Equal(Velmor.Engine.LogType.Error, type);
        Assert.StartsWith("LogError", text);
        Assert.Contains(logged, text);
        Assert.Contains("second", text);
    }
}

public class ContainerTests
{
    [Fact]
    public void PoolKeepsAtMostSizeMaxAndHandsOutTheOldestIdleFirst()
    {
        var events = new List<string>();
        int made = 0;
        // The arguments are the number made up front, the most kept idle, the factory, and the
        // callbacks for spawning, recycling and destroying.
        var pool = new ObjectPool<string>(0, 2, () => "o" + ++made, t => events.Add("on " + t), t => events.Add("off " + t), t => events.Add("kill " + t));
        var a = pool.Spawn();
        var b = pool.Spawn();
        var c = pool.Spawn();
        Assert.True(pool.Recycle(a));
        Assert.True(pool.Recycle(b));
        // A third idle object exceeds the limit of 2, so o1, idle the longest, is destroyed. The
        // call still returns true.
        Assert.True(pool.Recycle(c));
        Assert.Contains("kill o1", events);
        Assert.Equal(new[] { "o2", "o3" }, pool.GetListUnssed());
        Assert.Empty(pool.GetListUsed());
        Assert.Equal("o2", pool.Spawn());
        events.Clear();
        // An object the pool did not hand out is refused without running a callback.
        Assert.False(pool.Recycle("stranger"));
        Assert.Empty(events);
        // At this point o2 is in use and o3 is idle, and both are destroyed.
        pool.DestroyPool();
        Assert.Equal(new[] { "kill o2", "kill o3" }, events);
    }

    [Fact]
    public void PoolPreCreatesIdleObjects()
    {
        var deactivated = new List<int>();
        int n = 0;
        // Both objects made up front go through the recycle callback at once. After 1 is spawned
        // and recycled it queues behind 2.
        var pool = new ObjectPool<int>(2, 5, () => ++n, null, deactivated.Add, null);
        Assert.Equal(new[] { 1, 2 }, deactivated);
        Assert.Equal(1, pool.Spawn());
        pool.RecycleAll();
        Assert.Equal(new[] { 2, 1 }, pool.GetListUnssed());
    }

    [Flags]
    public enum Bits { None = 0, One = 1, Two = 2, Four = 4, Five = 5 }

    /// <summary>
    /// With single set, one shared bit is enough; without it, each bit of the mask must be present.
    /// The flags hold 5, so mask 3 shares only bit 1 and passes just the first way. An empty mask
    /// shares nothing, yet has no missing bit either.
    /// </summary>
    [Theory]
    [InlineData(Bits.Five, true, true)]
    [InlineData(Bits.Five, false, true)]
    [InlineData(Bits.Two | Bits.One, true, true)]
    [InlineData(Bits.Two | Bits.One, false, false)]
    [InlineData(Bits.None, true, false)]
    [InlineData(Bits.None, false, true)]
    public void FlagTests(Bits mask, bool single, bool expected)
    {
        var f = new Flag32<Bits>(Bits.One);
        f.AddFlag(Bits.Four);
        Assert.Equal(expected, f.HasFlag(mask, single));
        var g = new Flag64<Bits>();
        g.AddFlag(Bits.One);
        g.AddFlag(Bits.Four);
        Assert.Equal(expected, g.HasFlag(mask, single));
    }

    [Fact]
    public void FlagValues()
    {
        var f = new Flag32<Bits>(Bits.Five);
        f.RemoveFlag(Bits.One);
        Assert.Equal(Bits.Four, f.GetValue());
        // GetFlag keeps the bits common to both: 4 & 5 = 4, and below 8 & 12 = 8, even though 8
        // has no name in the enum.
        Assert.Equal(Bits.Four, f.GetFlag(Bits.Five).GetValue());
        var g = new Flag64<Bits>();
        g.SetFlag((Bits)8);
        Assert.Equal((Bits)8, g.GetFlag((Bits)12));
    }

    [Fact]
    public void DistributedStoresShareASlotPerIntegerKey()
    {
        // The key is the first character, or -1 for an empty string. Both apple and avocado map to
        // 97, so the second value replaces the first and any string starting with a finds it.
        var d = new DistibutedDictionary<string>(2, s => s.Length == 0 ? -1 : s[0]);
        d.AddValue("apple", "1");
        d.AddValue("avocado", "2");
        d.AddValue("", 3);
        Assert.Equal("2", d.GetValue("a"));
        Assert.Equal(2, d.GetValue<int>("a"));
        Assert.Equal(3, d.GetCollect("")[-1]);
        // Key -1 lands in slot 3, matching -1 & 3, so a negative key still gives a valid index.
        Assert.Same(d.GetAllCollect()[3], d.GetCollect(""));
        Assert.Null(d.GetValue("b"));

        int made = 0;
        // 4 and 7 differ in their lowest bit and reach different lists, each filled by its own
        // factory call.
        var s = new Distibuted<int, List<int>>(1, k => k, () => new List<int> { made++ });
        Assert.Equal(new[] { 0 }, s.GetCollect(4));
        Assert.Equal(new[] { 1 }, s.GetCollect(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Distibuted<int, int>(31, k => k, () => 0));
    }

    [Fact]
    public void CollectionCacheIsOnePerTypePair()
    {
        // The cache is static and outlives the test, so the entry is removed again below. Each
        // pair of type arguments has its own store, and a missing key gives the default: null for
        // object, 0 for int.
        CollectionCache<string, int>.Add("k", 4);
        Assert.Equal(4, CollectionCache<string, int>.Get("k"));
        Assert.Null(CollectionCache<string, object>.Get("k"));
        CollectionCache<string, int>.Remove("k");
        Assert.Equal(0, CollectionCache<string, int>.Get("k"));
    }
}
