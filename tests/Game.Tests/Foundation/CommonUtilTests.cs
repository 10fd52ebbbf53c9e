/*
 * Tests the general helpers: object tree searches and copies, delayed and sliced coroutines,
 * coloured text, random draws, link building, and the sequence and dictionary extensions. Tests
 * that need engine objects, random numbers or logs start a HeadlessDriver first and then step
 * frames by hand. Random draws are seeded where a result depends on them, and a replaced clock
 * stands in for real time in the slicing test. State shared by the whole process, such as the
 * culture and the URL list, is put back in finally blocks.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Game.Tests.Foundation;

public class CommonUtilTests
{
    /// <summary>
    /// An empty component that the searches can look for and that can host coroutines.
    /// </summary>
    sealed class Marker : OndraBehaviour { }

    /// <summary>
    /// Attaches the new object as the last child, so the order of calls in a test is the order in
    /// which siblings are visited.
    /// </summary>
    static OndraObject Child(OndraObject parent, string name, int layer = 0, string tag = "Untagged")
    {
        var go = new OndraObject(name) { layer = layer, tag = tag };
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void TreeSearches_GoDepthFirst_EachChildBeforeItsSubtree_AndSkipTheStart()
    {
        using var driver = HeadlessDriver.Start();
        // The root carries the searched name and tag itself, so a search that included its start
        // would return it.
        var root = new OndraObject("t") { tag = "Hit" };
        var a = Child(root, "a");
        // Lies two levels down under the first child, while b matches one level down. A search
        // level by level would return b, so getting this one proves the depth-first order.
        var deep = Child(a, "t", layer: 7, tag: "Hit");
        var b = Child(root, "t", layer: 7, tag: "Hit");
        deep.AddComponent<Marker>();
        var onB = b.AddComponent<Marker>();

        Assert.Same(deep.transform, CommonUtil.FindChild(root.transform, "t"));
        Assert.Same(deep.transform, CommonUtil.FindChildWithTag(root.transform, "Hit"));
        Assert.Null(CommonUtil.FindChild(root.transform, "T"));          // ordinal
        Assert.Same(deep, root.FindOndraObjectWithLayer(7));
        Assert.Same(deep.GetComponent<Marker>(), CommonUtil.GetChildComponent<Marker>(root.transform));
        Assert.Same(onB, CommonUtil.GetChildComponent<Marker>(b.transform));   // own object first
        Assert.Same(deep.GetComponent<Marker>(), CommonUtil.GetParentComponent<Marker>(Child(deep, "leaf").transform));
        // The only markers are below a and beside it, and the upward search must not look there.
        Assert.Null(CommonUtil.GetParentComponent<Marker>(a.transform));
    }

    [Fact]
    public void LayerAndTagWalks_SkipExcludedObjects_ButVisitTheirChildren()
    {
        using var driver = HeadlessDriver.Start();
        var root = new OndraObject("root") { layer = 1 };
        // Matches both exclusions, layer 9 and tag Keep, and has a child so that the walk past it
        // can be seen.
        var kept = Child(root, "kept", layer: 9, tag: "Keep");
        var below = Child(kept, "below", layer: 2);
        var off = Child(root, "off");
        off.SetActive(false);

        root.SetLayerRecursively(5, 9);
        root.SetTagRecursively("Farm", "Keep");

        Assert.Equal((5, 9, 5, 5), (root.layer, kept.layer, below.layer, off.layer));
        Assert.Equal(("Farm", "Keep", "Farm"), (root.tag, kept.tag, below.tag));
        // Counts direct children only: kept is active, off is not, and below is a grandchild.
        Assert.Equal(1, root.ActiveChildCount());
    }

    [Fact]
    public void CreateObject_TakesTheParentsLayerThroughTheCopy_AndKeepsLayersAtTheRoot()
    {
        using var driver = HeadlessDriver.Start();
        var template = new OndraObject("icon") { layer = 3 };
        Child(template, "label", layer: 4);
        var marker = template.AddComponent<Marker>();
        var parent = new OndraObject("panel") { layer = 5 };

        // The copy is made from a component but takes in the whole object with its children. Under
        // a parent on layer 5 both levels, 3 and 4 in the template, become 5.
        var under = CommonUtil.CreateObject(marker, parent.transform);
        var loose = CommonUtil.CreateObject(marker, null);

        Assert.Same(parent.transform, under.transform.parent);
        Assert.Equal(new[] { 5, 5 }, new[] { under.ondraObject.layer, under.transform.GetChild(0).ondraObject.layer });
        Assert.Equal(new[] { 3, 4 }, new[] { loose.ondraObject.layer, loose.transform.GetChild(0).ondraObject.layer });

        // A second variable is needed because the call clears the one it is given. Through under
        // the test can still see that the object itself is gone a frame later.
        var reference = under;
        CommonUtil.DestroyAndNullInsert(ref reference);
        Assert.Null(reference);
        driver.Step(1);
        Assert.False(under);
        CommonUtil.DestroyAndNullInsert(ref reference);  // nothing to do
    }

    [Fact]
    public void DelayMethod_CallsOnceWhenTheGameTimeHasPassed()
    {
        using var driver = HeadlessDriver.Start();
        // Sixteen frames of 1/64 second make exactly 0.25 second. These fractions are exact in
        // binary, so 15 frames (0.234375) fall short and the 16th hits the limit without rounding
        // errors.
        driver.FrameDelta = 1f / 64f;
        var host = new OndraObject("host").AddComponent<Marker>();
        int calls = 0;
        host.StartCoroutine(CommonUtil.DelayMethod(0.25f, () => calls++));

        driver.Step(15);
        Assert.Equal(0, calls);
        driver.Step(1);
        Assert.Equal(1, calls);
        driver.Step(30);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DoHeavyActions_StartsNoActionPastTheSliceOfAFrame()
    {
        using var driver = HeadlessDriver.Start();
        // The clock moves only when an action adds to it, so the split into frames does not depend
        // on the speed of the machine.
        double clock = 0;
        using var _ = CommonUtil.OverrideSliceClock(() => clock);
        var perFrame = new Dictionary<int, int>();
        var actions = Enumerable.Range(0, 10).Select(_ => (Action)(() =>
        {
            perFrame[Time.frameCount] = perFrame.GetValueOrDefault(Time.frameCount) + 1;
            clock += 0.004;                              // each action takes 4 ms
        }));
        int completedAt = -1;
        var host = new OndraObject("host").AddComponent<Marker>();
        driver.Step(1);

        host.StartCoroutine(CommonUtil.DoHeavyActions(actions, () => completedAt = Time.frameCount));
        driver.Step(5);

        // In each frame actions start at 0, 4 and 8 ms, and at 12 ms the slice is used up. Ten
        // actions therefore split into 3, 3, 3 and 1.
        Assert.Equal(new[] { 3, 3, 3, 1 }, perFrame.OrderBy(kv => kv.Key).Select(kv => kv.Value));
        // Completion comes in the same frame as the last action, not one later.
        Assert.Equal(perFrame.Keys.Max(), completedAt);
    }

    [Fact]
    public void DoHeavyActions_CompletesAtOnceWhenEmpty_AndStopsAtAFailingAction()
    {
        using var driver = HeadlessDriver.Start();
        var host = new OndraObject("host").AddComponent<Marker>();
        bool completed = false;
        // Starting a coroutine runs it up to its first yield, so with no actions the callback has
        // been called before any step.
        host.StartCoroutine(CommonUtil.DoHeavyActions(Array.Empty<Action>(), () => completed = true));
        Assert.True(completed);

        var ran = new List<int>();
        completed = false;
        using (LogCapture.Start())
        {
            // The exception ends the coroutine: the third action does not run and completion is
            // not reported, so a caller must not rely on the callback after a failure.
            host.StartCoroutine(CommonUtil.DoHeavyActions(new Action[] { () => ran.Add(1), () => throw new InvalidOperationException("boom"), () => ran.Add(3) },
                () => completed = true));
            driver.Step(3);
        }
        Assert.Equal(new[] { 1 }, ran);
        Assert.False(completed);
    }

    /// <summary>
    /// Channels are clamped to 0 to 1, scaled to 255 and rounded. In the second case 1.2 becomes
    /// FF, -0.1 becomes 00, 0.5 gives 127.5 and so 80, and alpha 0 becomes 00.
    /// </summary>
    [Theory]
    [InlineData(0.9490196f, 0.372549f, 0.3058824f, 1f, "5", "<color=#F25F4EFF>5</color>")]
    [InlineData(1.2f, -0.1f, 0.5f, 0f, "x", "<color=#FF0080" + "00>x</color>")]
    public void ColorText_WrapsInAnUpperCaseEightDigitTag(float r, float g, float b, float a, string text, string expected)
    {
        Assert.Equal(expected, CommonUtil.CreateColorText(new Color(r, g, b, a), text));
    }

    [Fact]
    public void NotEnoughColorText_UsesTheLackingAmountColour()
    {
        Assert.Equal("<color=#C71F14FF>5</color>", CommonUtil.CreateNotEnoughColorText("5"));
    }

    [Fact]
    public void Draws_HonourTheirBounds()
    {
        using var driver = HeadlessDriver.Start();
        EngineRandom.InitState(11);
        // The two helpers have different end points: IsTrueOrFalse is already certain at 99 and
        // needs -1 to be ruled out, while DetectFromPercent uses 100 and 0.
        Assert.All(Enumerable.Range(0, 300), _ => Assert.True(CommonUtil.IsTrueOrFalse(99)));
        Assert.All(Enumerable.Range(0, 300), _ => Assert.False(CommonUtil.IsTrueOrFalse(-1)));
        Assert.All(Enumerable.Range(0, 300), _ => Assert.True(ProbabilityCalclator.DetectFromPercent(100)));
        Assert.All(Enumerable.Range(0, 300), _ => Assert.False(ProbabilityCalclator.DetectFromPercent(0f)));
    }

    [Fact]
    public void DetectFromPercent_ReadsDecimalsTheSameUnderEveryDeviceLanguage()
    {
        using var driver = HeadlessDriver.Start();
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The seed is set again on each call, so both cultures see the same sequence of draws
            // and a different count can only come from how the number is read.
            int Hits(string culture)
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                EngineRandom.InitState(5);
                return Enumerable.Range(0, 20_000).Count(_ => ProbabilityCalclator.DetectFromPercent(0.5f));
            }
            int invariant = Hits("en-US");
            // a comma decimal separator must not turn 0.5 % into 0 chances in 100
            Assert.Equal(invariant, Hits("de-DE"));
            // At 0.5 % about 100 hits are expected in 20,000 draws. The range leaves room for
            // chance but rejects 0 hits, and also the 1,000 that 5 % would give.
            Assert.InRange(invariant, 40, 170);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void DetermineFromDict_PicksByWeight_AndFallsBackToTheFirstKeyWithAnError()
    {
        using var driver = HeadlessDriver.Start();
        EngineRandom.InitState(3);
        var weights = new Dictionary<string, int> { ["never"] = 0, ["always"] = 5, ["nor this"] = 0 };
        var picks = Enumerable.Range(0, 500).Select(_ => ProbabilityCalclator.DetermineFromDict(weights)).ToList();
        Assert.DoesNotContain("nor this", picks);
        // Allows up to nine other picks, which can only be the zero-weight first key, since the
        // last key has been ruled out above.
        Assert.True(picks.Count(p => p == "always") > 490);

        using var log = LogCapture.Start();
        // A NaN weight makes the total NaN, and comparisons with NaN are false, so no key is
        // picked by weight. The first key is returned and the failed draw is logged as an error.
        Assert.Equal("x", ProbabilityCalclator.DetermineFromDict(new Dictionary<string, float> { ["x"] = float.NaN, ["y"] = 1f }));
        Assert.Equal(new[] { "抽選ができませんでした" }, log.Messages(LogType.Error));
    }
}

/// <summary>
/// Covers the conversion of links, the user's query values and enum numbers.
/// </summary>
public class FormatUtilTests
{
    const string Trusted = "https://web.example.test";
    /// <summary>
    /// The hash expected in the links. Attribute arguments must be constants, so the cases hold the
    /// mark {isu}, which the test replaces with this value.
    /// </summary>
    static readonly string Isu = HashUtil.CreateMD5("device-uuid-1");

    /// <summary>
    /// A plain web link passes unchanged. With the vora prefix the prefix is removed, and uid and
    /// isu are added only if the whole host name equals a named one; a name that merely begins the
    /// same gets none. The ids join an existing query with &amp; and go before a fragment, and the
    /// host comes back in lower case. Other schemes, relative paths and empty text give null.
    /// </summary>
    [Theory]
    [InlineData("https://shop.example.org/a?b=1", "https://shop.example.org/a?b=1")]
    [InlineData("http://shop.example.org/x", "http://shop.example.org/x")]
    [InlineData("vorahttps://web.example.test/event/page", "https://web.example.test/event/page?uid=42&isu={isu}")]
    [InlineData("vorahttps://WEB.example.test/p?a=1#top", "https://web.example.test/p?a=1&uid=42&isu={isu}#top")]
    [InlineData("vorahttps://legal.example.test/terms", "https://legal.example.test/terms?uid=42&isu={isu}")]
    // hosts the settings do not name open without the player's ids
    [InlineData("vorahttps://other.example.org/p?a=1", "https://other.example.org/p?a=1")]
    [InlineData("vorahttps://web.example.test.evil.example/p", "https://web.example.test.evil.example/p")]
    [InlineData("mailto:help@example.org", null)]
    [InlineData("ftp://files.example.org/x", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/relative/page", null)]
    [InlineData("page.html", null)]
    [InlineData("", null)]
    public void ConvertOpenUrl_OpensWebLinks_AndGivesTheIdsOnlyToNamedHosts(string url, string expected)
    {
        using var driver = HeadlessDriver.Start();
        // Only the host of each address counts: the second one names a page, yet another path on
        // that host still receives the ids.
        using var _ = FormatUtil.OverrideUserLinkAddresses(Trusted, "https://legal.example.test/terms.html");
        Assert.Equal(expected?.Replace("{isu}", Isu), FormatUtil.ConvertOpenUrl(url, 42, "device-uuid-1"));
    }

    [Fact]
    public void ConvertOpenUrl_LogsTheSchemeOrThatItIsNoLink()
    {
        using var driver = HeadlessDriver.Start();
        using var _ = FormatUtil.OverrideUserLinkAddresses(Trusted);
        using var log = LogCapture.Start();
        FormatUtil.ConvertOpenUrl("mailto:help@example.org", 1, "u");
        FormatUtil.ConvertOpenUrl("not a link", 1, "u");
        // The first text parses as a URI with a scheme that is not opened, so the scheme is
        // logged; the second does not parse, so the log says it is not a URL.
        Assert.Equal(new[] { "URI Scheme: mailto", "URLでない" }, log.Messages(LogType.Log));
    }

    [Theory]
    [InlineData("", "?uid=7&isu=")]
    [InlineData("?a=1", "?a=1&uid=7&isu=")]
    public void AddUserQueryString_AppendsUidThenIsu(string baseQuery, string start)
    {
        // The first pair starts with ? on an empty query and with & on one that already has
        // content.
        Assert.Equal(start + HashUtil.CreateMD5("u"), FormatUtil.AddUserQueryString(baseQuery, 7, "u"));
    }

    [Fact]
    public void AppendQueryString_EscapesOnlyWhatAUriCannotHold()
    {
        var sb = new StringBuilder("https://a.test/p");
        // The space and é are percent-encoded as UTF-8, while &, = and / stay as they are because
        // a URI may hold them.
        FormatUtil.AppendQueryString(sb, "q", "a b&c=d/é", true);
        FormatUtil.AppendQueryString(sb, "n", "1", false);
        Assert.Equal("https://a.test/p?q=a%20b&c=d/%C3%A9&n=1", sb.ToString());
    }

    enum Kind { A = 1, B = 2 }

    [Fact]
    public void ToEnum_PassesUnnamedNumbersThrough()
    {
        Assert.Equal(Kind.B, FormatUtil.ToEnum<Kind>(2));
        // The number is converted without checking that a name exists, so callers can receive
        // values that no case of a switch covers.
        Assert.Equal(99, (int)FormatUtil.ToEnum<Kind>(99));
    }
}

public class ExtensionTests
{
    enum Slot { One, Two }

    [Fact]
    public void Nearest_TakesTheEarliestOfEqualDistances()
    {
        // Both 1 and 3 are one away from 2, and 1 wins because it comes first. The next two lines
        // hold ties as well: 2.5 and 3.5 around 3, and two vectors of length 1.
        Assert.Equal(1, new[] { 5, 1, 9, 3 }.Nearest(2));
        Assert.Equal(2.5f, new[] { 0f, 2.5f, 3.5f }.Nearest(3f));
        Assert.Equal(new Vector2(1, 0), new[] { new Vector2(5, 5), new Vector2(1, 0), new Vector2(0, 1) }.Nearest(Vector2.Zero));
        // There is no default for an empty sequence, so callers must check for one first.
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().Nearest(1));
    }

    [Fact]
    public void RandomPicks_HandleEmptyInput_AndDrawOnlyFromTheSequence()
    {
        using var driver = HeadlessDriver.Start();
        Assert.Null(Array.Empty<string>().TakeRandomOne());
        Assert.Empty(Array.Empty<string>().TakeRandomByCount(3));
        var items = new[] { "a", "b", "c" };
        Assert.Contains(items.TakeRandomOne(), items);
        // Eight draws from three items only work if items may repeat; the count is not cut to the
        // length of the source.
        var drawn = items.TakeRandomByCount(8);
        Assert.Equal(8, drawn.Length);
        Assert.All(drawn, d => Assert.Contains(d, items));
        IEnumerable<object> boxed = items;
        // Sorting the shuffled items gives the source back, which shows that none is lost or
        // doubled.
        Assert.Equal(items, boxed.Shuffle().Cast<string>().OrderBy(s => s));
    }

    [Fact]
    public void AddOrUpdate_TellsWhetherTheKeyWasNew_MaxOrDefault_IsRange()
    {
        var flags = new Dictionary<Velmor.Util.TouchManager.Category, bool>();
        Assert.True(flags.AddOrUpdate(Velmor.Util.TouchManager.Category.OTHER_FARM, false));
        // False means that the key was there already, not that nothing happened: the value is
        // still replaced, as the next line shows.
        Assert.False(flags.AddOrUpdate(Velmor.Util.TouchManager.Category.OTHER_FARM, true));
        Assert.True(flags[Velmor.Util.TouchManager.Category.OTHER_FARM]);

        Assert.Equal(-1, Array.Empty<int>().MaxOrDefault(x => x, -1));
        Assert.Equal(9L, new[] { "a", "abcdefghi", "ab" }.MaxOrDefault(s => (long)s.Length, 0L));

        // Both ends belong to the range, so a range of one value holds that value.
        Assert.True(5.IsRange(5, 5));
        Assert.False(6.IsRange(1, 5));
        Assert.True(3L.IsRange(-2L, 3L));
        Assert.True("m".IsRange("a", "z"));
    }

    [Fact]
    public void DictionaryReads_TolerateNullAndMissingKeys()
    {
        // Both variables are typed because the helpers have overloads for each dictionary type.
        // Being extension methods, they can be called on null and treat it like an empty
        // dictionary.
        Dictionary<int, int> none = null;
        IReadOnlyDictionary<int, string> noneRead = null;
        int calls = 0;
        Assert.Equal(4, none.GetValueOrDefault(1, 4));
        Assert.Equal("d", noneRead.GetValueOrDefault(1, () => { calls++; return "d"; }));
        Assert.Null(noneRead.GetValueOrNull(1));

        var bySlot = new Dictionary<Slot, string> { [Slot.One] = "x" };
        Assert.Equal("x", bySlot.GetValueOrDefault(Slot.One, "d"));
        Assert.Equal("d", bySlot.GetValueOrDefault(Slot.Two, "d"));
        Assert.Equal("x", bySlot.GetValueOrDefault(Slot.One, () => { calls++; return "f"; }));
        // The one call came from the null dictionary above; the read of the present key just
        // before added none.
        Assert.Equal(1, calls);                          // the default function only runs when needed
        Assert.Null(bySlot.GetValueOrNull(Slot.Two));
        IReadOnlyDictionary<int, int> counts = new Dictionary<int, int> { [3] = 30 };
        Assert.Equal(30, counts.GetValueOrDefault(3, 0));
        Assert.Equal(0, counts.GetValueOrDefault(4, 0));
    }
}

/// <summary>The trusted hosts come from the process-wide server settings: run with the other settings tests.</summary>
[Collection(Velmor.Game.Tests.Framework2.SettingsStoreCollection.Name)]
public class UserLinkSettingsTests
{
    [Fact]
    public void ConvertOpenUrl_TrustsTheWebviewBaseAndTheLegalPagesOfTheSettings()
    {
        using var driver = HeadlessDriver.Start();
        using var settings = new Velmor.Game.Tests.Framework2.SettingsScope();
        // The list is static and shared by the process, so the old one is kept and put back in the
        // finally block.
        var before = UrlListManager.CurrentNew;
        try
        {
            // The setting holds a full page address, but only its host is compared, so another
            // path there gets the ids too.
            Qz.tool.Settings.Set(UrlListManager.PrivacyPolicyKey, "https://publisher.example.test/privacy.html");
            UrlListManager.CurrentNew = new UrlListManager.UrlList { WebviewBaseUrl = "https://pages.example.test" };
            string Open(string url) => FormatUtil.ConvertOpenUrl(url, 1, "u");
            var ids = "uid=1&isu=" + HashUtil.CreateMD5("u");

            Assert.Equal("https://pages.example.test/x?" + ids, Open("vorahttps://pages.example.test/x"));
            Assert.Equal("https://publisher.example.test/y?" + ids, Open("vorahttps://publisher.example.test/y"));
            // A host in neither setting loses the prefix but gets no ids.
            Assert.Equal("https://elsewhere.example.test/z", Open("vorahttps://elsewhere.example.test/z"));
        }
        finally
        {
            UrlListManager.CurrentNew = before;
        }
    }
}
