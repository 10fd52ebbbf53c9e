/*
 * Runs the coroutine host, the keyed object dictionary and the hook routes inside a headless
 * engine driver. Each test starts its own driver, builds the scene objects it needs and steps
 * frames by hand, so engine time moves only when a test asks for it. StepUntilDone is the shared
 * bridge between frames and worker threads, and the URL request tests use it too. The routes are
 * reached through static registries, so their Initialize calls come before the first lookup by
 * text or JSON.
 */
using Qz.Hook;
using Qz.Mono;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework;

public class CoroutineManagerTests
{
    /// <summary>Frames until the condition holds, giving worker threads real time between frames (bounded).</summary>
    internal static bool StepUntilDone(HeadlessDriver driver, Func<bool> condition, double seconds = 20)
    {
        // The limit is wall-clock time, not engine time, so a stuck worker ends the loop even
        // though frames keep running.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is checked before the first step, so one that already holds returns true
        // without running a frame.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            // The sleep yields real time to the workers; stepping alone could run many frames
            // before a worker is scheduled.
            Thread.Sleep(1);
            driver.Step(0.01f);
        }
        return true;
    }

    [Fact]
    public void OnePersistentHostThatSurvivesSceneLoads()
    {
        using var driver = HeadlessDriver.Start();
        SceneManager.RegisterScene("Empty", () => { });
        var host = CoroutineManager.GetInstance();
        Assert.Same(host, CoroutineManager.GetInstance());
        Assert.Equal("QzSingleMono", host.name);
        SceneManager.LoadScene("Empty");
        // Frames have to run after the load request so that the host is checked once the scene
        // change has had a chance to happen.
        driver.Step(2, 0.1f);
        Assert.True(host);
        Assert.Same(host, QzSingleMono.GetInstance());
    }

    [Fact]
    public void ADestroyedHostIsMadeAgain()
    {
        using var driver = HeadlessDriver.Start();
        var host = CoroutineManager.GetInstance();
        EngineObject.DestroyImmediate(host.ondraObject);
        // QzSingleMono only reports the current host and gives null once it is destroyed, while
        // CoroutineManager.GetInstance creates a new one on demand.
        Assert.Null(QzSingleMono.GetInstance());
        var again = CoroutineManager.GetInstance();
        Assert.True(again);
        Assert.NotSame(host, again);
    }

    [Fact]
    public void WorkerWaitEndsAfterTheActionReturned()
    {
        using var driver = HeadlessDriver.Start();
        // The gate holds the worker inside its action, so the test decides when the action can
        // return instead of racing it.
        using var gate = new ManualResetEventSlim();
        int result = 0;
        bool resumed = false;
        System.Collections.IEnumerator Caller()
        {
            yield return CoroutineManager.EnumeratorWithThread(() => { gate.Wait(); result = 42; });
            resumed = true;
        }
        CoroutineManager.GetInstance().StartCoroutine(Caller());
        // Three frames pass while the action is still blocked; resuming here would mean the wait
        // did not depend on the action.
        driver.Step(3, 0.1f);
        Assert.False(resumed);
        // The gate must open before the bounded wait below, or the action never returns and the
        // wait runs into its limit.
        gate.Set();
        Assert.True(StepUntilDone(driver, () => resumed));
        Assert.Equal(42, result);
    }

    [Fact]
    public void AFailingActionIsLoggedAndEndsTheWait()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var routine = CoroutineManager.EnumeratorWithThread(() => throw new InvalidOperationException("worker"));
        var handle = CoroutineManager.GetInstance().StartCoroutine(routine);
        // The exception stays off the calling thread: the wait still finishes, and the failure
        // shows up only as an Exception entry in the log.
        Assert.True(StepUntilDone(driver, () => handle.isDone));
        Assert.Contains(capture.Messages(LogType.Exception), m => m.Contains("worker"));
        Assert.Throws<NotSupportedException>(() => routine.Reset());
    }
}

public class DictionaryObjectTests
{
    [Fact]
    public void TheLaterObjectWinsAndTheEarlierOnesDestructionKeepsIt()
    {
        using var driver = HeadlessDriver.Start();
        // The dictionary is reached through static calls, so a fresh GUID keeps this key apart
        // from entries made by other tests.
        string key = "dict-" + Guid.NewGuid().ToString("N");
        var first = new OndraObject("first");
        DictionaryObject.Attach(first, key);
        var second = new OndraObject("second");
        DictionaryObject.Attach(second, key);
        driver.Step(0.1f);
        Assert.Same(second, DictionaryObject.GetGameobject(key));
        // The key now belongs to the second object, so removal has to check the owner; removing by
        // key alone would drop the live entry.
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, DictionaryObject.GetGameobject(key));
        Assert.Same(second.transform, DictionaryObject.GetComponent<Transform>(key));
        EngineObject.DestroyImmediate(second);
        Assert.Null(DictionaryObject.GetGameobject(key));
        Assert.Null(DictionaryObject.GetComponent(key, typeof(Transform)));
    }

    [Fact]
    public void AnEmptyKeyUsesTheNameAndNoNameMeansNoEntry()
    {
        using var driver = HeadlessDriver.Start();
        string name = "named-" + Guid.NewGuid().ToString("N");
        var go = new OndraObject(name);
        go.AddComponent<DictionaryObject>();
        // No frame is stepped first: the entry must exist as soon as AddComponent returns.
        Assert.Same(go, DictionaryObject.GetGameobject(name));
        var nameless = new OndraObject("");
        var d = nameless.AddComponent<DictionaryObject>();
        driver.Step(0.1f);
        // With neither a key nor an object name there is nothing to register under, so the key
        // stays empty and a lookup of the empty key finds nothing.
        Assert.Equal("", d.key);
        Assert.Null(DictionaryObject.GetGameobject(""));
    }

    [Fact]
    public void RoutesFindRegisteredObjects()
    {
        using var driver = HeadlessDriver.Start();
        TypeCollection.Initialize();
        DictionaryObject.Initialize();
        string key = "route-" + Guid.NewGuid().ToString("N");
        var go = new OndraObject(key);
        go.AddComponent<DictionaryObject>();
        // The text form is scheme, type and key joined by colons; the type picks what is returned,
        // here the object itself and in the JSON form below its Transform.
        Assert.True(DataAssembly.TryGet("DictionaryObject:OndraObject:" + key, out var byText));
        Assert.Same(go, byText);
        Assert.True(JsonAssembly.TryGet("{\"scheme\":\"DictionaryObject\",\"type\":\"Transform\",\"key\":\"" + key + "\"}", out var byJson));
        Assert.Same(go.transform, byJson);
    }
}

public class HookRouteTests
{
    /// <summary>
    /// Each leading parent step climbs one level from Button, and the rest is a child path. Two
    /// steps reach Root, from where Panel/Title leads to Title; four steps climb past Root and give
    /// null, as does a missing child. An empty path is the firing object itself.
    /// </summary>
    [Theory]
    [InlineData("", "Button")]
    [InlineData("..\\", "Panel")]
    [InlineData("..\\..\\Panel/Title", "Title")]
    [InlineData("Icon", "Icon")]
    [InlineData("..\\Missing", null)]
    [InlineData("..\\..\\..\\..\\x", null)]
    public void PathsRelativeToTheFiringObject(string path, string expected)
    {
        using var driver = HeadlessDriver.Start();
        var root = new OndraObject("Root");
        var panel = new OndraObject("Panel");
        panel.transform.SetParent(root.transform);
        var title = new OndraObject("Title");
        title.transform.SetParent(panel.transform);
        var button = new OndraObject("Button");
        button.transform.SetParent(panel.transform);
        new OndraObject("Icon").transform.SetParent(button.transform);
        var found = QzHookRoute.ExcuteRoute(button.transform, path);
        Assert.Equal(expected, found ? found.name : null);
    }

    [Fact]
    public void TheRouteReadsTheCurrentOrigin()
    {
        using var driver = HeadlessDriver.Start();
        var parent = new OndraObject("P");
        var child = new OndraObject("C");
        child.transform.SetParent(parent.transform);
        QzHookRoute.Initialize();
        // CurrentOrigin is static, so the earlier delegate is put back in the finally block even
        // when an assertion throws.
        var saved = QzHookRoute.CurrentOrigin;
        try
        {
            QzHookRoute.CurrentOrigin = () => child.transform;
            Assert.True(DataAssembly.TryGet("HookRoute:..\\", out var up));
            Assert.Same(parent.transform, up);
            Assert.True(JsonAssembly.TryGet("{\"scheme\":\"HookRoute\",\"path\":\"\"}", out var self));
            Assert.Same(child.transform, self);
        }
        finally
        {
            QzHookRoute.CurrentOrigin = saved;
        }
    }
}
