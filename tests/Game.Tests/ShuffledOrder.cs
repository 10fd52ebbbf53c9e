using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Velmor.Game.Tests.ShuffledTestFramework", "Velmor.Game.Tests")]
[assembly: Xunit.TestCollectionOrderer("Velmor.Game.Tests.ShuffledOrder", "Velmor.Game.Tests")]
[assembly: Xunit.TestCaseOrderer("Velmor.Game.Tests.ShuffledOrder", "Velmor.Game.Tests")]

namespace Velmor.Game.Tests;

/// <summary>
/// The order the tests run in, through xunit's own ordering points (the test framework's executor,
/// the collection orderer and the test-case orderer): xunit's default order, or, with
/// VELMOR_TEST_SEED set to a number, an order shuffled by that seed at every level (the
/// collections, the classes within a collection, the cases within a class). The same seed gives
/// the same order, so a failure that depends on the order can be replayed; every run names its
/// seed in the diagnostic messages.
/// </summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    readonly DefaultTestCaseOrderer cases;
    readonly DefaultTestCollectionOrderer collections = new();

    public ShuffledOrder(IMessageSink diagnostics) => cases = new DefaultTestCaseOrderer(diagnostics);

    /// <summary>The seed of the run, or null for xunit's default order.</summary>
    public static int? Seed =>
        int.TryParse(Environment.GetEnvironmentVariable("VELMOR_TEST_SEED"), out var seed) ? seed : null;

    /// <summary>The items in xunit's default order, then shuffled by the run's seed and <paramref name="salt"/> (the same list always the same way).</summary>
    public static List<T> Shuffle<T>(IEnumerable<T> ordered, string salt)
    {
        var list = ordered.ToList();
        if (Seed is not { } seed) return list;
        var random = new Random(seed ^ StableHash(salt));
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>A hash that is the same in every process (string.GetHashCode is not).</summary>
    static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text ?? "") h = (h ^ c) * 16777619;
            return h;
        }
    }

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
    {
        var ordered = cases.OrderTestCases(testCases).ToList();
        return Shuffle(ordered, ordered.Count == 0 ? "" : ordered[0].TestMethod.TestClass.Class.Name);
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Shuffle(collections.OrderTestCollections(testCollections), "collections");
}

/// <summary>xunit's test framework, its executor handing the cases on in the run's shuffled order (so the classes of a collection run shuffled too).</summary>
public sealed class ShuffledTestFramework : XunitTestFramework
{
    public ShuffledTestFramework(IMessageSink diagnostics) : base(diagnostics) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics) : base(name, source, diagnostics) { }

        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            if (ShuffledOrder.Seed is { } seed) DiagnosticMessageSink.OnMessage(new DiagnosticMessage("tests run in the order of seed " + seed));
            var ordered = testCases.OrderBy(c => c.UniqueID, StringComparer.Ordinal);
            base.RunTestCases(ShuffledOrder.Shuffle(ordered, "classes"), executionMessageSink, executionOptions);
        }
    }
}
