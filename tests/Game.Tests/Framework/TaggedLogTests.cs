/*
 * Pins down the text hash, the tag-filtered logger, the bounded log queue and the object printer.
 * The logger tests share process-wide state, so they belong to a collection that does not run in
 * parallel, and each opens a TaggedLogScope first. That scope clears the tags, then collects what
 * reaches the engine log in Lines, where the tests check the level and text of each entry. The
 * other classes call their subject directly and compare exact results.
 */
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework;

public class TextHashTests
{
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void KnownValues(string text, int hash) => Assert.Equal(hash, TextHash.Compute(text));

    /// <summary>
    /// Hashing ends at the first NUL character, so texts that differ only after it share a hash:
    /// "ab", NUL, "cd" hashes like "ab", and a leading NUL hashes like the empty text.
    /// </summary>
    [Theory]
    [InlineData("ab\0cd", "ab")]
    [InlineData("a\0bc", "a")]
    [InlineData("\0zz", "")]
    public void StopsAtTheFirstNul(string text, string same) => Assert.Equal(TextHash.Compute(same), TextHash.Compute(text));

    [Fact]
    public void OddAndEvenPositionsAreNotInterchangeable() =>
        Assert.NotEqual(TextHash.Compute("ab"), TextHash.Compute("ba"));
}

[Collection(TaggedLogCollection.Name)]
public class TaggedLogTests
{
    /// <summary>
    /// ALL turns the meaning of the other tags round: alone it enables every tag asked here, but a
    /// tag listed beside it becomes an exception. With ALL and UrlRequest set, StateMachine is
    /// heard and UrlRequest is not.
    /// </summary>
    [Theory]
    // enabled tags (as given to SetTag), then the tag asked, then whether it is heard
    [InlineData("", "UrlRequest", false)]
    [InlineData("UrlRequest", "UrlRequest", true)]
    [InlineData("UrlRequest", "StateMachine", false)]
    [InlineData("ALL", "UrlRequest", true)]
    [InlineData("ALL,UrlRequest", "UrlRequest", false)]
    [InlineData("ALL,UrlRequest", "StateMachine", true)]
    public void TagSwitches(string enabled, string tag, bool heard)
    {
        using var log = new TaggedLogScope();
        // Empty pieces are dropped, so the first row passes an empty array and leaves no tag set.
        Debug.SetTags(enabled.Split(',', StringSplitOptions.RemoveEmptyEntries), true);
        Assert.Equal(heard, Debug.IsTagEnable(tag));
        Debug.Log("x", tag);
        Assert.Equal(heard ? 1 : 0, log.Lines.Count);
        // Clearing also removes ALL, so the tag is off afterwards in every row, including those
        // where ALL had enabled it.
        Debug.ClearTags();
        Assert.False(Debug.IsTagEnable(tag));
    }

    [Fact]
    public void EnableTwiceDisableOnceAndEmptyTagsDoNothing()
    {
        using var log = new TaggedLogScope();
        Debug.SetTag("A", true);
        // Tags behave as a set, not a counter: after enabling A twice, one disable is enough to
        // turn it off.
        Debug.SetTag("A", true);
        Debug.SetTag("", true);
        Debug.SetTag(null, true);
        // Disabling a tag that was never enabled must neither throw nor touch A.
        Debug.SetTag("B", false);
        Assert.True(Debug.IsTagEnable("A"));
        Debug.SetTag("A", false);
        Assert.False(Debug.IsTagEnable("A"));
        Assert.False(Debug.IsTagEnable(""));
    }

    [Fact]
    public void SetLogUsesTheTypeNameWithoutNamespace()
    {
        using var log = new TaggedLogScope();
        // A generic type must be accepted too; only the plain PrintTool name is checked below.
        Debug.SetLog(typeof(StateMachine<int, object>), true);
        Debug.SetLog(typeof(PrintTool), true);
        Assert.True(Debug.IsTagEnable("PrintTool"));
        Assert.False(Debug.IsTagEnable("Qz.tool.PrintTool"));
    }

    [Fact]
    public void TextFunctionRunsOnlyForAnEnabledTag()
    {
        using var log = new TaggedLogScope();
        int calls = 0;
        // The function form exists to avoid building text for a silent tag, so the counter must
        // stay at zero across the three levels.
        Debug.Log(() => { calls++; return "x"; }, "off");
        Debug.LogWarning(() => { calls++; return "x"; }, "off");
        Debug.LogError(() => { calls++; return "x"; }, "off");
        Assert.Equal(0, calls);
        Debug.SetTag("on", true);
        Debug.Log(() => { calls++; return "x"; }, "on");
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The spacing after the tag depends on the form: two spaces for plain text, three for a
    /// function. Ignoring errors lowers only the plain form to a warning and adds the
    /// ErrorToWarning mark; the function form stays an error with the same prefix in both rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, "T  ", LogType.Error)]
    [InlineData(true, false, "T ErrorToWarning ", LogType.Warning)]
    [InlineData(false, true, "T   ", LogType.Error)]
    [InlineData(true, true, "T   ", LogType.Error)]
    public void ErrorLineForms(bool ignoreError, bool functionForm, string start, LogType type)
    {
        using var log = new TaggedLogScope();
        Debug.SetTag("T", true);
        Debug.SetIgnoreError(ignoreError);
        if (functionForm) Debug.LogError(() => "boom", "T");
        else Debug.LogError("boom", "T");
        var (text, kind) = Assert.Single(log.Lines);
        Assert.Equal(type, kind);
        Assert.StartsWith(start, text);
        // StartsWith alone would accept extra spaces, so this checks that the prefix ends exactly
        // where expected.
        Assert.False(text.Substring(start.Length).StartsWith(" "));
        Assert.EndsWith("----------------boom", text);
    }

    [Fact]
    public void LinesCarryTagSeparatorStampAndText()
    {
        using var log = new TaggedLogScope();
        Debug.SetTag("default", true);
        // Calls without a tag go out under "default", which must be enabled like any other. Null
        // text leaves the line ending at the dashes.
        Debug.Log(null);
        Debug.LogWarning(42);
        Assert.Equal(LogType.Log, log.Lines[0].type);
        Assert.StartsWith("default   ", log.Lines[0].text);
        Assert.EndsWith("----------------", log.Lines[0].text);
        Assert.Equal(LogType.Warning, log.Lines[1].type);
        Assert.EndsWith("----------------42", log.Lines[1].text);
    }

    [Fact]
    public void ExceptionGoesOutUnchangedOnlyForAnEnabledTag()
    {
        using var log = new TaggedLogScope();
        Debug.LogException(new InvalidOperationException("m"), "T");
        Assert.Empty(log.Lines);
        Debug.SetTag("T", true);
        Debug.LogException(new InvalidOperationException("m"), "T");
        var (text, kind) = Assert.Single(log.Lines);
        Assert.Equal(LogType.Exception, kind);
        // Unlike the other levels, an exception line carries no tag prefix or stamp, only the type
        // name and message.
        Assert.Equal("System.InvalidOperationException: m", text);
    }

    [Fact]
    public void ThrowExceptionRaisesOnlyForAnEnabledTag()
    {
        using var log = new TaggedLogScope();
        // With the tag off this call must return normally; an exception here would fail the test
        // before the tag is enabled.
        Debug.ThrowException("m", "T");
        Debug.SetTag("T", true);
        Assert.Equal("m", Assert.Throws<Exception>(() => Debug.ThrowException("m", "T")).Message);
    }

    [Fact]
    public void AssertionsWriteAndRaiseNothingButRunTheirPredicateWhenEnabled()
    {
        using var log = new TaggedLogScope();
        // ALL enables every tag used below, so the silence of the assertions cannot come from a
        // disabled tag.
        Debug.SetTag("ALL", true);
        int predicate = 0, text = 0;
        Func<bool> b = () => { predicate++; return false; };
        Func<object> t = () => { text++; return "t"; };
        Debug.Assert(false, "text", "T");
        Debug.Assert(false, "T");
        Debug.Assert(b, "T");
        Debug.Assert(b, t, "T");
        Debug.Assert((Type)null, false, "text");
        Debug.Assert(typeof(Debug), false, "text");
        Debug.Assert((object)null, false, "text");
        Debug.Assert(new object(), false, "text");
        Debug.Assert(typeof(Debug), b, t);
        Debug.Assert(new object(), b, t);
        Debug.LogAssertion("x", "T");
        Debug.LogAssertion(t, "T");
        Assert.Empty(log.Lines);
        // Four calls pass the predicate b, and each runs it once. The text function is never run,
        // even though the predicate returns false.
        Assert.Equal(4, predicate);
        Assert.Equal(0, text);
    }
}

public class LogQueueTests
{
    [Fact]
    public void KeepsOneMoreThanItsBound()
    {
        // A bound of 3 keeps four entries: after a to e only a has been dropped. The flag chooses
        // the order, true for oldest first and false for newest first, and each entry ends with a
        // newline.
        var q = new LogQueue(3);
        foreach (var s in new[] { "a", "b", "c", "d", "e" }) q.AddLog(s);
        Assert.Equal("b\nc\nd\ne\n", q.GetLog(true));
        Assert.Equal("e\nd\nc\nb\n", q.GetLog(false));
    }

    [Fact]
    public void BoundZeroKeepsTheLatestAndEmptyGivesEmpty()
    {
        // By the same rule a bound of 0 still holds one entry, so adding b pushes out a.
        var q = new LogQueue(0);
        Assert.Equal("", q.GetLog(true));
        q.AddLog("a");
        q.AddLog("b");
        Assert.Equal("b\n", q.GetLog(false));
    }
}

public class PrintToolTests
{
    [Fact]
    public void NestedDictionaryAndList()
    {
        // Each nesting level indents by four spaces, list items are labelled with their index, and
        // a simple value is followed by @ and its full type name.
        var value = new Dictionary<string, object> { ["a"] = "x", ["b"] = new List<object> { 1 } };
        var expected = "{\n" +
                       "    a:x@System.String\n" +
                       "    b:[\n" +
                       "        0:1@System.Int32\n" +
                       "    ]\n" +
                       "}\n";
        Assert.Equal(expected, PrintTool.Print(value));
        // Printing twice must give the same text, so no indentation or buffer content may carry
        // over from one call to the next.
        Assert.Equal(expected, PrintTool.Print(value));
    }

    [Fact]
    public void SimpleValues()
    {
        Assert.Equal("Null\n", PrintTool.Print(null));
        Assert.Equal("{\n}\n", PrintTool.Print(new Dictionary<string, object>()));
        // A byte array prints its length instead of its contents.
        Assert.Equal("5@System.Byte[]\n", PrintTool.Print(new byte[5]));
        Assert.Equal("1.5@System.Single\n", PrintTool.Print(1.5f));
    }

    [Fact]
    public void ACollectionThatHoldsItselfEndsAtTheDeepestLevel()
    {
        var self = new List<object>();
        self.Add(self);
        var text = PrintTool.Print(self);
        // At the depth limit the list is no longer expanded but written with its type name, which
        // is what ends the recursion.
        Assert.Contains("System.Collections.Generic.List`1[[System.Object", text);
        // A simple print afterwards shows that the depth reached above was reset.
        Assert.Equal("Null\n", PrintTool.Print(null));
    }
}
