/*
 * Pins how object trees come into being and go away: from registered templates, as copies of live
 * objects, and through scene loads, plain, asynchronous or prepared ahead. Scenes and templates
 * are registered as builder callbacks, and the tests compare the resulting tree, the callbacks in
 * a journal and the number of builds. A requested load happens only during a later step, so the
 * order is always request, step, then look. Log capture covers requests for unknown names, which
 * are reported and not thrown.
 */
using System.Collections;
using System.Numerics;

namespace Velmor.Engine.Tests.Kernel;

public class SceneAndTemplateTests
{
    /// <summary>
    /// Has one field of each kind that copying treats in its own way: references to objects and
    /// components, a list of references, an array of plain values and a delegate.
    /// </summary>
    class Holder : OndraBehaviour
    {
        public OndraObject target;
        public Holder peer;
        public List<Transform> marks = new();
        public int[] numbers = { 1, 2 };
        public Action onSomething;
        /// <summary>
        /// Tells when Awake ran relative to the filling of target: -1 means it has not run, -2 that
        /// it ran with no target, and any other value is the number of children the target had
        /// then.
        /// </summary>
        public int awakeSawTargetChildren = -1;

        protected internal override void Awake() => awakeSawTargetChildren = target ? target.transform.childCount : -2;
    }

    [Fact]
    public void Template_BuildsFreshCloneUnderParent_LayerOnEveryChild_WakesAfterBuilderFilledFields()
    {
        using var d = HeadlessDriver.Start();
        Templates.Register("Popup/Item" + nameof(Template_BuildsFreshCloneUnderParent_LayerOnEveryChild_WakesAfterBuilderFilledFields), root =>
        {
            root.layer = 5;
            var icon = new OndraObject("Icon") { layer = 0 };
            icon.transform.SetParent(root.transform, false);
            new OndraObject("Deep").transform.SetParent(icon.transform, false);
            var h = root.AddComponent<Holder>();
            // Set after AddComponent, so Awake sees it only if waking waits until the whole
            // builder has returned.
            h.target = icon;
        });
        var parent = new OndraObject("List");
        var name = "Popup/Item" + nameof(Template_BuildsFreshCloneUnderParent_LayerOnEveryChild_WakesAfterBuilderFilledFields);
        var a = Templates.Instantiate(name, parent.transform);
        var b = EngineObject.Instantiate(Templates.Get(name), parent.transform);

        Assert.Equal("Item" + nameof(Template_BuildsFreshCloneUnderParent_LayerOnEveryChild_WakesAfterBuilderFilledFields) + "(Clone)", a.name);
        Assert.Same(parent.transform, a.transform.parent);
        Assert.Equal(1, b.transform.GetSiblingIndex());
        // The root's layer 5 wins over the 0 set on Icon and also reaches Deep, two levels down.
        Assert.All(a.transform.SelfAndDescendants(true), t => Assert.Equal(5, t.ondraObject.layer));
        // The one child is Deep under Icon, so Awake ran on a finished tree.
        Assert.Equal(1, a.GetComponent<Holder>().awakeSawTargetChildren);
        Assert.NotSame(a.GetComponent<Holder>().target, b.GetComponent<Holder>().target);

        using var capture = LogCapture.Start();
        Assert.Null(Templates.Instantiate("NoSuchTemplate"));
        Assert.Single(capture.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void InstantiateLiveObject_CopiesTreeAndFields_RemapsInnerReferences()
    {
        using var d = HeadlessDriver.Start();
        var outside = new OndraObject("Outside");
        var src = new OndraObject("Row");
        src.transform.localPosition = new Vector3(3, 4, 0);
        var label = new OndraObject("Label");
        label.transform.SetParent(src.transform, false);
        label.SetActive(false);
        var h = src.AddComponent<Holder>();
        var inner = label.AddComponent<Holder>();
        h.target = label;
        h.peer = inner;
        h.marks.Add(label.transform);
        h.marks.Add(outside.transform);
        h.onSomething = () => { };
        inner.target = outside;

        // Copying a component copies the whole object it sits on, children included, and returns
        // the matching component of the copy. The parent passed here is null, so the copy becomes
        // a root.
        var copy = EngineObject.Instantiate(h, src.transform.parent);
        Assert.Equal("Row(Clone)", copy.name);
        Assert.NotSame(src, copy.ondraObject);
        var copyLabel = copy.transform.Find("Label").ondraObject;
        Assert.False(copyLabel.activeSelf);
        Assert.Same(copyLabel, copy.target);
        Assert.Same(copyLabel.GetComponent<Holder>(), copy.peer);
        Assert.Same(outside, copy.peer.target);
        Assert.NotSame(h.marks, copy.marks);
        // References into the copied tree are turned to their counterparts and those pointing
        // outside stay as they were: label becomes copyLabel, while Outside is shared by both
        // lists.
        Assert.Equal(new[] { copyLabel.transform, outside.transform }, copy.marks);
        Assert.NotSame(h.numbers, copy.numbers);
        // Delegates are left out of the copy, so a clone does not call handlers that were set on
        // its source.
        Assert.Null(copy.onSomething);
        Assert.Equal(new Vector3(3, 4, 0), copy.transform.position);
        Assert.True(copy.isActiveAndEnabled);
        Assert.False(copy.peer.isActiveAndEnabled);
    }

    [Fact]
    public void InstantiateLiveButton_GivesTheCopyAClickEventOfItsOwnClassWithoutTheListeners()
    {
        using var d = HeadlessDriver.Start();
        var go = new OndraObject("Button");
        var button = go.AddComponent<Velmor.Engine.Ui.Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var copy = EngineObject.Instantiate(button, null);
        // IsType demands the exact class, so an event of a base class would fail here.
        Assert.IsType<Velmor.Engine.Ui.Button.ButtonClickedEvent>(copy.onClick);
        copy.onClick.Invoke();
        // The copy's event reaches no listener of the original. The second Invoke shows that the
        // original kept its own.
        Assert.Equal(0, clicks);
        button.onClick.Invoke();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LoadScene_ByNameAndIndex_DestroysWhatIsNotKept_BuildsNewOne()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        int title = SceneManager.RegisterScene("Title", () => new OndraObject("TitleRoot").AddProbe(j, "title"));
        int main = SceneManager.RegisterScene("Main", () => new OndraObject("MainRoot"));
        // Build indexes follow the order of registration, starting at 0, so swapping the two calls
        // above would change which scene LoadScene(0) loads.
        Assert.Equal(0, title);
        Assert.Equal(1, main);
        Assert.Equal(1, SceneManager.GetBuildIndex("Main"));
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add(s.name + ":" + s.buildIndex);

        SceneManager.LoadScene(0);
        Assert.Null(OndraObject.Find("TitleRoot"));   // loads happen at the start of the next frame
        d.Step(1);
        Assert.Equal("Title", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "title.Awake", "title.OnEnable", "title.Start", "title.Update", "title.LateUpdate" }, j.Where(e => !e.Contains("Fixed")));

        var kept = new OndraObject("Manager");
        var keptChild = new OndraObject("ManagerChild");
        keptChild.transform.SetParent(kept.transform);
        EngineObject.DontDestroyOnLoad(keptChild);   // keeps the whole tree from its root
        var titleRoot = OndraObject.Find("TitleRoot");

        SceneManager.LoadScene("Main");
        d.Step(1);
        Assert.True(titleRoot == null);
        Assert.Contains("title.OnDestroy", j);
        Assert.NotNull(OndraObject.Find("MainRoot"));
        Assert.NotNull(OndraObject.Find("ManagerChild"));
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal("DontDestroyOnLoad", kept.GetScene().name);
        Assert.Equal(new[] { "Title:0", "Main:1" }, loaded);

        using var capture = LogCapture.Start();
        SceneManager.LoadScene("Nowhere");
        // The asynchronous form answers an unknown index with null, and each of the two refused
        // requests logs one error.
        Assert.Null(SceneManager.LoadSceneAsync(7));
        Assert.Equal(2, capture.Messages(LogType.Error).Count());
    }

    [Fact]
    public void LoadSceneAsync_ReportsProgress_HoldsAtNinetyUntilActivationAllowed()
    {
        using var d = HeadlessDriver.Start();
        SceneManager.RegisterScene("Logo", () => { });
        SceneManager.RegisterScene("Title", () => new OndraObject("TitleRoot"));
        var runner = new OndraObject("runner");
        // The load destroys whatever is not kept, and a routine ends with its host. Without this
        // line Load would be cut off before it could set after.
        EngineObject.DontDestroyOnLoad(runner);
        var host = runner.AddComponent<Host>();
        var progress = new List<float>();
        AsyncOperation op = null;
        bool after = false;
        IEnumerator Load()
        {
            op = SceneManager.LoadSceneAsync("Title");
            op.allowSceneActivation = false;
            // Progress stops at 0.9 while activation is held back, so the loop must end there;
            // waiting for 1 at this point would never finish.
            while (op.progress < 0.9f)
            {
                progress.Add(op.progress);
                yield return null;
            }
            op.allowSceneActivation = true;
            // Resumes once the load is complete, when the new scene's objects can already be
            // found.
            yield return op;
            after = OndraObject.Find("TitleRoot") != null;
        }
        host.StartCoroutine(Load());
        d.Step(10);
        Assert.True(after);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // Equal to its own sorted form, so progress never went backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress.Count >= 3);
        Assert.Contains(progress, p => p > 0f && p < 0.9f);
        Assert.Equal("Title", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void PrepareScene_BuildsStepByStepWhileTheCurrentSceneRuns_ObjectsSleepUntilTheLoadTakesThemOver()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        int builds = 0;
        SceneManager.RegisterScene("Title", () => new OndraObject("TitleRoot").AddProbe(j, "title"));
        // A builder that is an iterator can be spread over frames: the two yields cut it into
        // three steps, one each for Hud, Farm with Field, and Popups.
        IEnumerator Main()
        {
            builds++;
            new OndraObject("Hud").AddProbe(j, "hud");
            yield return null;
            var farm = new OndraObject("Farm");
            new OndraObject("Field").transform.SetParent(farm.transform, false);
            // Searching from a transform works inside the sleeping tree, while OndraObject.Find
            // does not see these objects until the scene is loaded.
            farm.transform.Find("Field").ondraObject.AddProbe(j, "field");
            yield return null;
            new OndraObject("Popups").AddProbe(j, "popups");
        }
        SceneManager.RegisterScene("Main", Main);
        SceneManager.LoadScene("Title");
        d.Step(1);
        j.Clear();

        var prepared = SceneManager.PrepareScene("Main");
        prepared.frameBudget = 0f;   // one step a frame
        // Asking again while a preparation is under way returns the same one, so the scene is not
        // built twice.
        Assert.Same(prepared, SceneManager.PrepareScene("Main"));
        d.Step(1);
        Assert.False(prepared.isDone);
        d.Step(2);
        Assert.True(prepared.isDone);
        // Field is missing because it hangs under Farm, and only roots are listed.
        Assert.Equal(new[] { "Hud", "Farm", "Popups" }, prepared.scene.GetRootOndraObjects().Select(o => o.name));
        Assert.False(prepared.scene.isLoaded);
        // asleep and out of sight: no callbacks, no finds; the title goes on running
        Assert.DoesNotContain(j, e => !e.StartsWith("title", StringComparison.Ordinal));
        Assert.Contains("title.Update", j);
        Assert.Null(OndraObject.Find("Hud"));
        Assert.Equal("Title", SceneManager.GetActiveScene().name);

        var hud = prepared.scene.GetRootOndraObjects()[0];
        j.Clear();
        var op = SceneManager.LoadSceneAsync("Main");
        d.Step(3);
        Assert.True(op.isDone);
        Assert.True(prepared.isTaken);
        // Still one build: the load took over the prepared objects and did not run the builder
        // again, which is why Hud is the same instance below.
        Assert.Equal(1, builds);
        Assert.Same(hud, OndraObject.Find("Hud"));
        Assert.NotNull(OndraObject.Find("Farm/Field"));
        Assert.Null(OndraObject.Find("TitleRoot"));
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        // woken as a built scene's objects are: in the order they were made, after the title went
        var awakes = j.Where(e => e.EndsWith(".Awake", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "hud.Awake", "field.Awake", "popups.Awake" }, awakes);
        // The old scene's objects are gone before the first new one wakes, so an Awake cannot meet
        // leftovers of the title.
        Assert.True(j.IndexOf("title.OnDestroy") < j.IndexOf("hud.Awake"));
        Assert.Contains("field.Start", j);
    }

    [Fact]
    public void PrepareScene_GivenUpOrOvertakenByAnotherLoad_LeavesNothingAndTheSceneIsBuiltAnew()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        int builds = 0;
        SceneManager.RegisterScene("Title", () => new OndraObject("TitleRoot"));
        SceneManager.RegisterScene("Main", () =>
        {
            builds++;
            // The label carries the build number, so main2 in the journal means the objects of the
            // second build woke.
            new OndraObject("MainRoot").AddProbe(j, "main" + builds);
        });
        SceneManager.RegisterScene("Other", () => new OndraObject("OtherRoot"));
        SceneManager.LoadScene("Title");
        d.Step(1);

        // given up: its objects go without a callback (they never woke), the next load builds anew
        var first = SceneManager.PrepareScene("Main");
        d.Step(1);
        var firstRoot = first.scene.GetRootOndraObjects().Single();
        first.Cancel();
        Assert.True(first.isCancelled);
        // Cancelling removes the objects at once, with no step in between, unlike Destroy, which
        // waits for the end of the frame.
        Assert.True(firstRoot == null);
        Assert.Empty(j);
        SceneManager.LoadScene("Main");
        d.Step(1);
        // One build for the cancelled preparation and one for the load, which found nothing ready
        // to take over.
        Assert.Equal(2, builds);
        Assert.Contains("main2.Awake", j);

        // a load of another scene takes the preparation with the scene that is going away
        var second = SceneManager.PrepareScene("Main");
        d.Step(1);
        var secondRoot = second.scene.GetRootOndraObjects().Single();
        SceneManager.LoadScene("Other");
        d.Step(1);
        Assert.True(second.isCancelled);
        Assert.True(secondRoot == null);
        // The third build belongs to the second preparation; its objects were removed while still
        // asleep, so they never reached Awake.
        Assert.DoesNotContain("main3.Awake", j);
        Assert.Null(SceneManager.PrepareScene("Nowhere"));
    }
}
