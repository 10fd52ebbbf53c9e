/*
 * Tests CodeWarmer by draining its warm-up routine by hand over awkward types, and by checking the
 * order and uniqueness of the type list it builds from namespaces. The nested types serve only as
 * input to the first test.
 */
using System.Collections;
using System.Reflection;

namespace Velmor.Engine.Tests.Kernel;

public class CodeWarmerTests
{
    public abstract class Shapes
    {
        public abstract int Corners();
        public T Echo<T>(T value) => value;
        public int Twice(int n) => n * 2;
    }

    public sealed class Generic<T>
    {
        public T value;
        public T Get() => value;
    }

    public interface IShape { int Corners(); }

    [Fact]
    public void Warming_passes_over_what_cannot_be_compiled_ahead_and_ends()
    {
        // An abstract class, an open generic, an interface and a null entry sit among ordinary
        // types, so one bad entry must not stop the rest.
        var types = new[] { typeof(Shapes), typeof(Generic<>), typeof(Generic<int>), typeof(IShape), typeof(Derived), null };
        var routine = CodeWarmer.Warm(types, sliceSeconds: 0);
        int steps = 0;
        // the type list is made on a worker: the routine waits for it a frame at a time
        while (routine.MoveNext())
        {
            // The cap turns a routine that never finishes into a failure instead of a hung run.
            Assert.True(++steps < 1_000_000, "the warm-up does not end");
            Thread.Yield();
        }
        Assert.Equal(10, new Derived().Twice(5));
        Assert.Equal(3, new Derived().Corners());
    }

    sealed class Derived : Shapes
    {
        public override int Corners() => 3;
    }

    [Fact]
    public void Types_are_taken_by_namespace_in_the_given_order_each_once()
    {
        var asm = typeof(CodeWarmer).Assembly;
        // The second name is a prefix of the first, so a Render type could be picked up twice.
        var types = CodeWarmer.TypesIn(asm, "Velmor.Engine.Render", "Velmor.Engine", "No.Such.Namespace").ToList();
        Assert.Equal(types.Count, types.Distinct().Count());
        int firstOther = types.FindIndex(t => t.Namespace != "Velmor.Engine.Render" && !t.Namespace.StartsWith("Velmor.Engine.Render.", StringComparison.Ordinal));
        // Fails both for -1 (nothing outside Render found) and for 0 (the list does not begin with
        // Render).
        Assert.True(firstOther > 0);
        Assert.All(types.Skip(firstOther), t => Assert.False(t.Namespace == "Velmor.Engine.Render"));
        Assert.Contains(typeof(CodeWarmer), types);
        Assert.All(types, t => Assert.StartsWith("Velmor.Engine", t.Namespace));
    }
}
