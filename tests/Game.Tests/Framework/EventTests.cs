/*
 * Covers priority broadcasts, named events, strategy lookup by key or enum member, and the state
 * machine. The event and state tests append to a list of strings and compare it afterwards, so the
 * order of calls is what they mainly assert. Several cases change the registrations while a call
 * is running, or look up a key that nobody registered.
 */
using Qz.tool;

namespace Velmor.Game.Tests.Framework;

public class EventTests
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the log starts out empty.
    /// </summary>
    readonly List<string> calls = new();
    void A() => calls.Add("a");
    void B() => calls.Add("b");
    void C() => calls.Add("c");

    [Fact]
    public void BroadcastCallsHighestPriorityFirstAndReRegistrationMovesAnEntry()
    {
        var ev = new EventBoardcast<int, Action>();
        ev.RegistDelegate(1, A, 1);
        ev.RegistDelegate(1, B, 5);
        ev.RegistDelegate(1, C, 5);
        ev.Broadcast(1, d => d());
        Assert.Equal("a", calls[2]);
        // B and C share priority 5 and their relative order is left open, so the names are sorted
        // before comparing. A, with priority 1, has to come third.
        Assert.Equal(new[] { "b", "c" }, calls.Take(2).OrderBy(x => x));
        calls.Clear();
        // Each mention of A makes a new delegate, but delegates with the same target and method
        // are equal. Registering it again therefore moves the existing entry to priority 9, and
        // the count stays at three.
        ev.RegistDelegate(1, A, 9);
        Assert.Equal(3, ev.GetDelegate(1).Count);
        ev.Broadcast(1, d => d());
        Assert.Equal("a", calls[0]);
    }

    [Fact]
    public void ChangesDuringABroadcastApplyFromTheNextOne()
    {
        var ev = new EventBoardcast<string, Action>();
        Action b = B;
        // The first handler removes b and adds C while the broadcast is running. The current round
        // still calls b and leaves C out; the next gives a, c. That second round repeats both
        // changes, so removing an absent delegate must be harmless.
        ev.RegistDelegate("k", () => { calls.Add("a"); ev.RemoveDelegate("k", b); ev.RegistDelegate("k", C, -1); }, 10);
        ev.RegistDelegate("k", b, 0);
        ev.Broadcast("k", d => d());
        Assert.Equal(new[] { "a", "b" }, calls);
        calls.Clear();
        ev.Broadcast("k", d => d());
        Assert.Equal(new[] { "a", "c" }, calls);
    }

    [Fact]
    public void NullDelegateCreatesNoList()
    {
        var ev = new EventBoardcast<string, Action>();
        // A null delegate is ignored before any list is made for the key. Broadcasting to or
        // removing from a key without a list then does nothing.
        ev.RegistDelegate("k", null);
        Assert.Null(ev.GetDelegate("k"));
        ev.Broadcast("k", d => d());
        ev.RemoveDelegate("k", A);
    }

    [Fact]
    public void InvokeWithParamsBindsArgumentsAndPassesFailures()
    {
        var f = new EventFunc<Action<int, string>>();
        f.Regist((n, s) => calls.Add(s + n), 0);
        f.InvokeWithParams(3, "x");
        Assert.Equal(new[] { "x3" }, calls);
        // Priority 1 puts this handler ahead of the earlier one. Its exception must reach the
        // caller with its own type, not wrapped in the TargetInvocationException that reflection
        // would add.
        f.Regist((n, s) => throw new InvalidOperationException("h"), 1);
        Assert.Throws<InvalidOperationException>(() => f.InvokeWithParams(1, "y"));
    }

    [Fact]
    public void CallEventRunsNewestFirstOverASnapshot()
    {
        var em = new EventManager<string>();
        Action<object[]> x = _ => calls.Add("x");
        Action<object[]> y = null;
        // The lambda captures the variable y, not its value, so y may be assigned afterwards as
        // long as that happens before the event is called.
        Action<object[]> z = _ => { calls.Add("z"); em.RemoveEvent("e", y); em.RemoveEvent("e", x); };
        y = _ => calls.Add("y");
        em.RegistEvent("e", x);
        em.RegistEvent("e", y);
        em.RegistEvent("e", z);
        // Registering z twice still gives a single call, as the expected list shows.
        em.RegistEvent("e", z);
        em.CallEvent("e");
        // z removing y and x mid-call neither skips a handler nor calls one twice
        Assert.Equal(new[] { "z", "y", "x" }, calls);
        calls.Clear();
        em.CallEvent("e");
        Assert.Equal(new[] { "z" }, calls);
    }

    [Fact]
    public void CallEventPassesItsArguments()
    {
        var em = new EventManager<int>();
        object[] got = null;
        em.RegistEvent(1, ps => got = ps);
        em.CallEvent(1, "a", 2);
        Assert.Equal(new object[] { "a", 2 }, got);
        // An event without handlers is accepted silently.
        em.CallEvent(2, "nobody listens");
    }
}

public class StrategyTests
{
    [Fact]
    public void ExcuteFallsBackToTheDefaultThenToTheDefaultResult()
    {
        // An unknown key goes to the default function, so "other" with 3 gives -3. Without one,
        // the result type's default comes back: 0 for int, and null from StrategySingle.
        var withDefault = new Strategy<string, int, int>(v => -v);
        withDefault.Regist("double", v => v * 2);
        Assert.Equal(6, withDefault.Excute("double", 3));
        Assert.Equal(-3, withDefault.Excute("other", 3));
        var bare = new Strategy<string, int, int>();
        Assert.Equal(0, bare.Excute("other", 3));
        Assert.Null(new StrategySingle().Excute("k", 1));
    }

    [Fact]
    public void UnregistRemovesOnlyTheSameFunction()
    {
        var s = new Strategy<string, int, int>();
        Func<int, int> f = v => v + 1;
        s.Regist("k", f);
        // This lambda has the same text as f but is a different delegate, so nothing is removed
        // and 1 still gives 2.
        s.Unregist("k", v => v + 1);
        Assert.Equal(2, s.Excute("k", 1));
        s.Unregist("k", f);
        Assert.Equal(0, s.Excute("k", 1));
    }

    [Fact]
    public void CustomFilterPicksTheFunction()
    {
        // The second argument replaces the normal lookup: it receives the table and the requested
        // key, and returns the function to run or null. Here "NEG" is lowered and finds "neg".
        var s = new Strategy<string, int, int>(null, (dic, key) => dic.TryGetValue(key.ToLowerInvariant(), out var f) ? f : null);
        s.Regist("neg", v => -v);
        Assert.Equal(-4, s.Excute("NEG", 4));
    }

    [Fact]
    public void StrategyDictionaryReadsWithDefault()
    {
        var d = new StrategyDictionary<string, int>();
        d.Regist("a", 1);
        // A second registration replaces the value and does not throw; a missing key reads as the
        // type's default.
        d.Regist("a", 2);
        Assert.Equal(2, d.Get("a"));
        Assert.Equal(0, d.Get("b"));
    }

    public enum Step
    {
        Load,
        /// <summary>
        /// Without the attribute a member maps to "Excute" plus its name, so Load runs ExcuteLoad.
        /// The attribute replaces that whole name, so ExcuteSave is passed over even though it
        /// matches the pattern.
        /// </summary>
        [StrategyMethod("Custom")] Save,
        Missing,
    }

    public class Handlers
    {
        public string ExcuteLoad(string v) => "load " + v;
        public string Custom(string v) => "custom " + v;
        public string ExcuteSave(string v) => "not me";
    }

    [Theory]
    [InlineData(Step.Load, "load x")]
    [InlineData(Step.Save, "custom x")]
    [InlineData(Step.Missing, "none")]
    public void StrategyEnumSelectsAHandlerByMemberName(Step step, string expected)
    {
        var s = new StrategyEnum<Step, string, string>(new Handlers(), "none");
        // The default result covers both a strategy that has not been set yet and a member such as
        // Missing, for which the handler object has no method.
        Assert.Equal("none", s.Excute("x"));
        s.SetStrategy(step);
        Assert.Equal(expected, s.Excute("x"));
    }
}

public class StateMachineTests
{
    class Recorder : StateBase<string, List<string>>
    {
        readonly string name;
        public Recorder(string name) { this.name = name; }
        public override void Update(float step) => GetContent().Add(name + ".update");
        /// <summary>
        /// Entry arguments are appended to the log text, so "B.enter1" shows that B received 1. A
        /// null array counts as no arguments.
        /// </summary>
        public override void OnStateEnter(object[] ps) => GetContent().Add(name + ".enter" + string.Concat(ps ?? Array.Empty<object>()));
        public override void OnStateLeave() => GetContent().Add(name + ".leave");
        public override void OnEvent(object[] ps) { }
    }

    /// <summary>
    /// The log doubles as the machine's content, which is how the recorders reach it through
    /// GetContent. Each state is registered under its own name.
    /// </summary>
    static StateMachine<string, List<string>> Machine(out List<string> log, params string[] states)
    {
        log = new List<string>();
        var m = new StateMachine<string, List<string>>(log);
        foreach (var s in states) m.Regist(s, new Recorder(s));
        return m;
    }

    [Fact]
    public void TwoTrueTransitionsInOneUpdateLeaveTheLastOneCurrent()
    {
        var m = Machine(out var log, "A", "B", "C");
        // Both transitions start from A and both fire in one Update. The first moves to B, and the
        // second still runs although A is no longer current, so B is entered and left without an
        // update of its own. The last function of each transition supplies the entry arguments.
        m.AddTransition("A", "B", () => true, () => new object[] { 1 });
        m.AddTransition("A", "C", () => true, () => new object[] { 2 });
        m.SetState("A");
        m.Update(0.1f);
        Assert.Equal(new[] { "A.enter", "A.update", "A.leave", "B.enter1", "B.leave", "C.enter2" }, log);
        Assert.Equal("C", m.GetCurrStateDef());
        Assert.IsType<Recorder>(m.GetCurrState());
    }

    [Fact]
    public void SettingAnUnregisteredKeyLeavesNoCurrentState()
    {
        var m = Machine(out var log, "A");
        m.SetState("A");
        // The old state is left before the new one is found missing. The key is stored all the
        // same, so GetCurrStateDef and GetCurrState disagree here, and Update has no state to run.
        m.SetState("nowhere");
        Assert.Equal(new[] { "A.enter", "A.leave" }, log);
        Assert.Null(m.GetCurrState());
        Assert.Equal("nowhere", m.GetCurrStateDef());
        m.Update(1);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void ReEnteringTheCurrentStateLeavesItFirst()
    {
        var m = Machine(out var log, "A");
        m.SetState("A");
        // Setting the current key again is not skipped: the state is left and then entered with
        // the new arguments.
        m.SetState("A", "x");
        Assert.Equal(new[] { "A.enter", "A.leave", "A.enterx" }, log);
    }

    [Fact]
    public void DuplicateAndMissingStatesFail()
    {
        var m = Machine(out _, "A");
        // The messages are compared letter by letter, so their spelling is part of the contract.
        Assert.Equal("State Exsit", Assert.Throws<Exception>(() => m.Regist("A", new Recorder("A2"))).Message);
        Assert.Equal("State Not Exsit", Assert.Throws<Exception>(() => m.Remove("B")).Message);
        m.Remove("A");
        // Looking up a missing state gives null, while removing one throws.
        Assert.Null(m.GetState("A"));
    }
}
