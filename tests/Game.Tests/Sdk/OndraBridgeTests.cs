/*
 * Exercises the message bridge between game channels and a simulated Java side. A Probe registers
 * under a receiver name and sends with Request or RequestTask, while a Silent service keeps what
 * arrives so that the test can answer by hand. Answers are put in with Answer or AnswerText and
 * need a stepped frame to arrive; one that matches a pending task completes it, and the rest go to
 * the channel's OnResponse. OndraInteraction and DesktopOndraEntry.Current are static, so a driver
 * is started before any channel or service is made.
 */
using System.Collections;
using Qz.Ondra;
using Qz.tool;
using Velmor.Engine;
using Velmor.Platform.Desktop;

namespace Velmor.Game.Tests.Sdk;

public class OndraBridgeTests
{
    /// <summary>A channel that records what reached its unsolicited path.</summary>
    sealed class Probe : OndraHandle
    {
        readonly string name;
        /// <summary>
        /// Also receives answers to the channel's own tasks when their callback is missing or
        /// returns false.
        /// </summary>
        public readonly List<(IDictionary result, string error)> unsolicited = new();

        /// <summary>
        /// The base constructor runs before name is assigned, when GetReciever would still return
        /// null. Registration therefore waits until the name is set.
        /// </summary>
        public Probe(string name, bool auto_regist = true) : base(false)
        {
            this.name = name;
            if (auto_regist) OndraInteraction.Regist(this);
        }

        public override string GetReciever() => name;

        public override void OnResponse(IDictionary result, string error) => unsolicited.Add((result, error));
    }

    /// <summary>A Java-side service that keeps the requests and never answers by itself.</summary>
    sealed class Silent : IOndraJavaService
    {
        public readonly List<DesktopOndraRequest> got = new();

        public void OnRequest(DesktopOndraEntry side, DesktopOndraRequest request) => got.Add(request);
    }

    /// <summary>
    /// Needs a running driver, as it uses the current entry. A receiver served this way gets no
    /// automatic answer, so its tasks stay open until the test answers them.
    /// </summary>
    static (DesktopOndraEntry side, Silent service) JavaSide(string receiver)
    {
        var side = DesktopOndraEntry.Current;
        var service = new Silent();
        side.RegisterService(receiver, service);
        return (side, service);
    }

    enum Colour { Red, Green }

    [Fact]
    public void Requests_GoOutAsJson_FireAndForgetWithMinusOne_TasksNumberedPerChannel()
    {
        using var driver = HeadlessDriver.Start();
        var (side, service) = JavaSide("Probe");
        var probe = new Probe("Probe");
        var other = new Probe("Other");
        JavaSide("Other");

        Assert.True(side.IsRegistered("Probe"));
        Assert.True(OndraInteraction.mono);
        Assert.Equal("QzOndraHandle", OndraInteraction.mono.ondraObject.name);

        probe.Request(new Dictionary<string, object> { ["colour"] = Colour.Green, ["n"] = 3, ["list"] = new List<object> { true, "x" } }, true);
        var t1 = probe.RequestTask(new Dictionary<string, object>(), null, true);
        var t2 = probe.RequestTask(new Dictionary<string, object>(), null, false);
        var o1 = other.RequestTask(new Dictionary<string, object>(), null, true);

        // Fire-and-forget requests carry -1, and tasks count from 1 in their own channel. The
        // request of the other channel went to a different service, which is why its id 1 is not
        // in this list.
        Assert.Equal(new[] { -1, 1, 2 }, service.got.Select(r => r.taskId));
        // The enum travels as its name, numbers and booleans stay bare, and keys keep the order in
        // which they were added.
        Assert.Equal("{\"colour\":\"Green\",\"n\":3,\"list\":[true,\"x\"]}", service.got[0].json);
        Assert.Equal(new[] { true, true, false }, service.got.Select(r => r.uiThread));
        Assert.Equal((1, 2, 1), (t1.id, t2.id, o1.id));
        // Holds the next id to give, after 1 and 2 were handed out; the -1 request did not use up
        // a number.
        Assert.Equal(3, probe.task_id);
        Assert.Equal(new[] { 1, 2 }, probe.list_task.Select(t => t.id));
    }

    [Theory]
    [InlineData("consumed", true, false)]
    [InlineData("refused", false, true)]
    [InlineData("no callback", null, true)]
    public void TaskAnswer_CompletesTheWaiter_AndReachesOnResponseUnlessConsumed(string _, bool? consume, bool reachesChannel)
    {
        using var driver = HeadlessDriver.Start();
        var (side, _) = JavaSide("Probe");
        var probe = new Probe("Probe");
        var seen = new List<string>();
        // With null there is no callback at all, and the answer falls through to the channel.
        // Otherwise the return value decides: true keeps the answer from OnResponse, false passes
        // it on.
        Func<IDictionary, string, bool> callback = consume == null ? null : (result, error) =>
        {
            seen.Add(CollectionTool.GetValue<string>(result, "v") + "/" + error);
            return consume.Value;
        };
        var task = probe.RequestTask(new Dictionary<string, object>(), callback, true);
        bool resumed = false;
        StaticRoutines.Start(Wait(task, () => resumed = true));

        // Some frames without an answer show that the routine really waits on the task and does
        // not just resume on the next frame.
        driver.Step(3, 0.02f);
        Assert.False(resumed);
        side.Answer("Probe", task.id, new Dictionary<string, object> { ["v"] = "ok" }, "e1");
        driver.StepUntil(() => resumed, maxFrames: 5);

        Assert.True(task.complete);
        Assert.Empty(probe.list_task);
        // A single "ok/e1" means the callback ran once and received both the result map and the
        // error text.
        Assert.Equal(consume == null ? Array.Empty<string>() : new[] { "ok/e1" }, seen);
        Assert.Equal(reachesChannel ? 1 : 0, probe.unsolicited.Count);
        if (reachesChannel) Assert.Equal("e1", probe.unsolicited[0].error);
    }

    static IEnumerator Wait(OndraHandle.Task task, Action done)
    {
        yield return task;
        done();
    }

    [Fact]
    public void UnsolicitedAndUnmatchedAnswers_GoToOnResponse_AndAnswersWithoutResultGiveNoMap()
    {
        using var driver = HeadlessDriver.Start();
        var (side, _) = JavaSide("Probe");
        var probe = new Probe("Probe");
        // This task has id 1 and stays open, so none of the answers below can be its own: they
        // carry -1, 99 and no id at all.
        var pending = probe.RequestTask(new Dictionary<string, object>(), (r, e) => true, true);

        side.Answer("Probe", -1, new Dictionary<string, object> { ["a"] = "1" });
        side.Answer("Probe", 99, new Dictionary<string, object> { ["b"] = "2" });
        side.AnswerText("{\"receiver\":\"Probe\",\"result\":\"not a map\"}");
        driver.Step(2, 0.02f);

        Assert.False(pending.complete);
        Assert.Equal(3, probe.unsolicited.Count);
        Assert.Equal("1", probe.unsolicited[0].result["a"]);
        Assert.Equal("2", probe.unsolicited[1].result["b"]);
        // A result that is not a map still reaches the channel, but as null; the text itself is
        // not passed on.
        Assert.Null(probe.unsolicited[2].result);
        Assert.Null(probe.unsolicited[2].error);
    }

    [Fact]
    public void SecondChannelUnderOneName_ReplacesTheFirst_AndUnregisterStopsAnswers()
    {
        using var driver = HeadlessDriver.Start();
        var (side, _) = JavaSide("Probe");
        var first = new Probe("Probe");
        var second = new Probe("Probe");
        Assert.Same(second, OndraInteraction.GetHandle("Probe"));

        side.Answer("Probe", -1, new Dictionary<string, object>());
        driver.Step(2, 0.02f);
        Assert.Empty(first.unsolicited);
        Assert.Single(second.unsolicited);

        OndraInteraction.UnRegist("Probe");
        Assert.False(side.IsRegistered("Probe"));
        Assert.Null(OndraInteraction.GetHandle("Probe"));
        side.Answer("Probe", -1, new Dictionary<string, object>());
        driver.Step(2, 0.02f);
        Assert.Single(second.unsolicited);

        // the Java side drops requests of a receiver it was told is gone
        var service = (Silent)side.GetService("Probe");
        second.Request(new Dictionary<string, object>(), true);
        Assert.Empty(service.got);
    }

    /// <summary>
    /// The stray answer for Nobody carries id 1, the same id as Probe's open task, so it also shows
    /// that ids count only within their receiver. It is well formed and gives no warning. The id
    /// 99999999999 is a number but exceeds the int range, so it counts as malformed, as "seven"
    /// does.
    /// </summary>
    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("[1,2]", true)]
    [InlineData("{\"receiver\":\"Nobody\",\"task_id\":1}", false)]
    [InlineData("{\"receiver\":\"Probe\",\"task_id\":\"seven\"}", true)]
    [InlineData("{\"receiver\":\"Probe\",\"task_id\":99999999999}", true)]
    [InlineData("", true)]
    public void MalformedOrStrayAnswers_AreDropped_WithoutHarm_MalformedOnesWithAWarning(string text, bool warns)
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var (side, _) = JavaSide("Probe");
        var probe = new Probe("Probe");
        var task = probe.RequestTask(new Dictionary<string, object>(), null, true);

        side.AnswerText(text);
        driver.Step(2, 0.02f);

        Assert.False(task.complete);
        Assert.Empty(probe.unsolicited);
        Assert.Empty(capture.Messages(LogType.Exception));
        Assert.Empty(capture.Messages(LogType.Error));
        Assert.Equal(warns, capture.Messages(LogType.Warning).Any(m => m.StartsWith("OndraInteraction:")));
    }

    [Fact]
    public void RequestNobodyServes_GetsAnErrorAnswer_SoItsTaskDoesNotHang()
    {
        using var driver = HeadlessDriver.Start();
        // No service is registered for this name, so the answer must come from the desktop entry
        // itself.
        var probe = new Probe("Unserved");
        string error = null;
        var task = probe.RequestTask(new Dictionary<string, object>(), (r, e) =>
        {
            error = e;
            return true;
        }, true);

        driver.StepUntil(() => task.complete, maxFrames: 5);
        Assert.Contains("no handler", error);
    }

    [Fact]
    public void AnswerObject_IsMadeOnce_AndSurvivesSceneLoads()
    {
        using var driver = HeadlessDriver.Start();
        SceneManager.RegisterScene("Other", () => { });
        var (side, _) = JavaSide("Probe");
        var probe = new Probe("Probe");
        var mono = OndraInteraction.mono;
        // Probe's registration has already made the object, so this further call must leave it in
        // place.
        OndraInteraction.CreateMono();
        Assert.Same(mono, OndraInteraction.mono);

        SceneManager.LoadScene("Other");
        driver.Step(2, 0.02f);
        // The local reference stays set whatever happens to the object. The test therefore relies
        // on the object's conversion to bool to tell whether it outlived the scene change.
        Assert.True(mono);
        side.Answer("Probe", -1, new Dictionary<string, object>());
        driver.Step(2, 0.02f);
        Assert.Single(probe.unsolicited);
    }
}
