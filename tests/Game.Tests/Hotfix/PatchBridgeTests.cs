/*
 * Checks how bridges, the static fields named __Hotfix_ and a member, divert calls to replacements
 * from a patch. Most tests pack the LedgerPatch source with a fresh key, install it and then call
 * the sample classes normally, so the results show whether the replacement or the own body ran. A
 * PatchRecord gives a replacement, or a HotfixDelegate, the way back to the own body. Installed
 * patches are static state, so they are released after each test.
 */
using System.Reflection;
using Qz.Hotfix;
using Velmor.Game.Tests.Hotfix.Samples;

namespace Velmor.Game.Tests.Hotfix;

/// <summary>Bridges at work: overload numbers, by-reference holders, the list form, constructors, records and callbacks.</summary>
[Collection(PatchCollection.Name)]
public sealed class PatchBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after each one and the next starts
    /// without the installed module.
    /// </summary>
    public void Dispose() => hotMgr.ReleaseAll();

    /// <summary>
    /// Each entry names a type and one of its bridge fields, and RecordField names the static field
    /// that receives the record. By-reference parameters arrive as RefArgument holders, and Echo
    /// takes the whole call as one list with the target at index 0. Some inputs pick the route back
    /// to the own body: the amount 7 in Add and the text own in Fail. The factors and constants
    /// differ from the own bodies' results so that the two cannot be confused.
    /// </summary>
    const string LedgerPatch = @"
namespace Hot {
public static class L {
    public static PatchRecord add, fail, count, twice;
    public static List<object> echoed;
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Ledger"", ""__Hotfix_Add"", RecordField = ""add"")]
    public static int Add(Ledger l, int amount, RefArgument<int> running, RefArgument<string> note)
    {
        if (amount == 7) return (int)add.Invoke(l, amount, running.value, null);
        running.value += 100; note.value = ""patched""; return -amount;
    }
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Ledger"", ""__Hotfix_Fail"", RecordField = ""fail"")]
    public static string Fail(Ledger l, string why) => why == ""own"" ? (string)fail.Invoke(l, why) : throw new ArgumentException(""replacement:"" + why);
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Ledger"", ""__Hotfix_Echo"")]
    public static object Echo(List<object> args) { echoed = args; return args[1] is int i ? (object)(i + 1) : ""echo:"" + args[1] + "":"" + args[2]; }
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Ledger"", ""_c__Hotfix_ctor"")]
    public static void Made(Ledger l, int start) { l.made += ""bridge:"" + l.total + "";""; }
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Ledger"", ""__Hotfix_get_Count"", RecordField = ""count"")]
    public static int Count(Ledger l) => 1000;
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Ledger"", ""__Hotfix_Twice"", RecordField = ""twice"")]
    public static int Twice(int x) => x * 3;
    [PatchEntry(""Velmor.Game.Tests.Hotfix.Samples.Overloads"", ""__Hotfix_Set_4"")]
    public static string SetBoolType(Overloads o, bool b, Type t) => ""patched"";
}
}";

    /// <summary>
    /// Hot.L exists only in the installed module, so it is reached by name, and only after
    /// InstallLedgerPatch.
    /// </summary>
    static PatchRecord Record(string field) => (PatchRecord)hotMgr.appdomain.GetType("Hot.L").GetField(field).GetValue(null);

    void InstallLedgerPatch()
    {
        var key = Patches.NewKey();
        var r = Patches.Install(Patches.Pack(LedgerPatch, key), key);
        Assert.True(r.Ok, r.Message);
        // One for each PatchEntry in LedgerPatch; this number must change when an entry is added
        // or removed.
        Assert.Equal(7, r.Installed);
    }

    [Fact]
    public void OverloadsAreNumberedFewerParametersFirstThenByKey()
    {
        // Those with one parameter come first, then those with two, each group in key order.
        // Boolean,Type therefore has index 4, the number that the patch's __Hotfix_Set_4 entry
        // relies on.
        var expected = new[] { "Object", "String", "Type", "Boolean,String", "Boolean,Type", "String,Object", "Type,Object" };
        var sorted = hotMgr.FindMethodInfo(typeof(Overloads), "Set");
        Assert.Equal(expected, sorted.Select(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name))));
        for (int i = 0; i < expected.Length; i++)
        {
            var f = typeof(Overloads).GetField("__Hotfix_Set_" + i, BindingFlags.Static | BindingFlags.NonPublic);
            // The key stored on the field must match the method at the same index, otherwise a
            // patch would replace a different overload.
            Assert.Equal(hotMgr.GetKey(sorted[i]), f.GetCustomAttribute<PatchSlotAttribute>().Key);
        }
    }

    [Fact]
    public void EveryBridgeFieldOfTheGameFindsTheMemberItWasWrittenFor()
    {
        var fields = PatchTypes.GameModules().SelectMany(a => a.GetTypes())
            .Where(t => t.GetCustomAttribute<PatchableAttribute>() != null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.FieldType == typeof(PatchBridge)).ToList();
        // Assert.All passes on an empty list, so this first makes sure that the search found
        // bridge fields at all.
        Assert.Contains(fields, f => f.DeclaringType == typeof(Kestrin.Game.HotEventProcess));
        Assert.All(fields, f => Assert.True(hotMgr.MemberOf(f) != null, f.DeclaringType.FullName + "." + f.Name));
    }

    [Fact]
    public void ReplacementsSeeTheirArgumentsAndWriteByReferenceParametersBack()
    {
        InstallLedgerPatch();
        var l = new Ledger(5);
        // The constructor's own body runs first and its bridge afterwards, which is why the
        // replacement already sees a total of 5.
        Assert.Equal("body;bridge:5;", l.made);

        int running = 1;
        Assert.Equal(-3, l.Add(3, ref running, out var note));
        // The replacement added 100 to the holder, and the bridge copied 1 + 100 back into the
        // caller's variable.
        Assert.Equal(101, running);
        Assert.Equal("patched", note);
        Assert.Equal(0, l.ownBodyRuns);

        Assert.Equal(1000, l.Count);
        Assert.Equal(12, Ledger.Twice(4));
        Assert.Equal("patched", new Overloads().Set(true, typeof(int)));
        // This overload has index 3, which the patch leaves alone, so its own body answers.
        Assert.Equal("bool,string", new Overloads().Set(true, "x"));

        Assert.Equal("echo:hi:t", l.Echo("hi", "t"));
        Assert.Equal(new object[] { l, "hi", "t" }, L.Echoed());
        // With an int as the first argument, Echo returns it plus one, 41 + 1, so a boxed number
        // passes through the list intact.
        Assert.Equal(42, l.Echo(41, "n"));
    }

    [Fact]
    public void TheRecordRunsTheOwnBodyOnceAndLeavesTheBridgeInstalled()
    {
        InstallLedgerPatch();
        var l = new Ledger(0);
        int running = 0;
        Assert.Equal(7, l.Add(7, ref running, out _)); // through the record: the own body
        Assert.Equal(1, l.ownBodyRuns);
        // The call through the record must not leave the bridge switched off: the replacement
        // answers again and the count of own runs stays at 1.
        Assert.Equal(-2, l.Add(2, ref running, out _)); // the bridge is back
        Assert.Equal(1, l.ownBodyRuns);

        using var log = new LogLines();
        Assert.Null(l.Fail("own")); // the own body throws: logged, null
        Assert.Equal(2, l.ownBodyRuns);
        Assert.True(log.Has("InvalidOperationException: own"));
        var e = Assert.Throws<ArgumentException>(() => l.Fail("x")); // a replacement's exception reaches the caller
        Assert.Equal("replacement:x", e.Message);
        Assert.Equal(2, l.ownBodyRuns);
    }

    [Fact]
    public void HotfixDelegatesRunTheOwnBodyOnTheirTargets()
    {
        InstallLedgerPatch();
        var twice = (Func<int, int>)HotfixDelegate.CreateDelegate(Record("twice"), null, typeof(Func<int, int>));
        // The delegate goes through the record to the own body, 4 * 2 = 8, while the direct call
        // on the next line still gets the replacement's 4 * 3 = 12.
        Assert.Equal(8, twice(4));
        Assert.Equal(12, Ledger.Twice(4));
        Assert.Equal(10, twice(5));

        var a = new Ledger(3);
        var b = new Ledger(9);
        var ca = (Func<int>)HotfixDelegate.CreateDelegate(Record("count"), a, typeof(Func<int>));
        var cb = (Func<int>)HotfixDelegate.CreateDelegate(Record("count"), b, typeof(Func<int>));
        // Each delegate keeps its own target, so the totals 3 and 9 come back, while the property
        // read directly gives the replacement's 1000.
        Assert.Equal((3, 9, 1000), (ca(), cb(), a.Count));

        var fail = (Func<string, string>)HotfixDelegate.CreateDelegate(Record("fail"), a, typeof(Func<string, string>));
        Assert.Null(fail("boom"));
        // An Action over a method that returns a value is allowed, and the result is dropped.
        var act = (Action)HotfixDelegate.CreateDelegate(Record("count"), a, typeof(Action));
        act();
        // Too many parameters already fail when the delegate is created, not when it is called.
        Assert.Throws<IndexOutOfRangeException>(() => HotfixDelegate.CreateDelegate(Record("count"), a, typeof(Action<int, int, int, int, int, int, int, int, int, int, int>)));
    }

    [Fact]
    public void ReplaceFieldChecksTheMethodAndSurvivesTheRelease()
    {
        var good = typeof(Stand).GetMethod(nameof(Stand.Twice));
        var bad = typeof(Stand).GetMethod(nameof(Stand.Wrong));
        // Wrong takes the same parameter but returns long instead of int, so it is refused and the
        // own body keeps answering.
        Assert.False(hotMgr.ReplaceFunc(typeof(Ledger), "Twice", bad));
        Assert.Equal(8, Ledger.Twice(4));
        Assert.True(hotMgr.ReplaceFunc(typeof(Ledger), "Twice", good));
        // A method set through ReplaceFunc is not undone by the release, so -4 still comes back.
        // Setting the field to null removes it, and without that step it would stay in place for
        // later tests.
        hotMgr.ReleaseAll();
        Assert.Equal(-4, Ledger.Twice(4));
        Assert.True(hotMgr.ReplaceField(typeof(Ledger), "__Hotfix_Twice", null));
        Assert.Equal(8, Ledger.Twice(4));
    }

    static class Stand
    {
        public static int Twice(int x) => -x;
        public static long Wrong(int x) => x;
    }

    [Fact]
    public void ArgumentArraysGoBackToThePoolCleared()
    {
        var a = PatchArgs.Rent(3);
        a[0] = "x";
        PatchArgs.Return(a);
        var b = PatchArgs.Rent(3);
        // Getting the same array back proves the reuse, and the nulls prove that the x was wiped,
        // so no argument leaks into a later call.
        Assert.Same(a, b);
        Assert.All(b, Assert.Null);
        Assert.Same(Array.Empty<object>(), PatchArgs.Rent(0));
    }
}

static class L
{
    /// <summary>
    /// Reads the list that Echo stored inside the installed module, so it needs the patch installed
    /// and Echo called beforehand.
    /// </summary>
    public static object[] Echoed() => ((List<object>)hotMgr.appdomain.GetType("Hot.L").GetField("echoed").GetValue(null)).ToArray();
}
