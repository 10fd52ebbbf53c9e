/*
 * Tests the shared base classes and helpers that hold long-lived objects: the cached singleton
 * instance, the scene base class, the static coroutine runner and the lazily fetched component.
 * Each test starts its own HeadlessDriver, adds components to fresh objects and steps frames by
 * hand, because destruction and coroutines only move on with the frames. SoundDesk and
 * FarmSceneStub are minimal subclasses that give the generic bases a concrete type.
 */
using System.Collections;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Game.Tests.Foundation;

public sealed class SoundDesk : SingletonOndraBehaviour<SoundDesk> { }

public sealed class FarmSceneStub : BaseScene<FarmSceneStub>
{
    /// <summary>
    /// Counts the calls of Init, so a test can tell a skipped call from a repeated one.
    /// </summary>
    public int inits;
    protected override void Init() => inits++;
}

public class BasesTests
{
    [Fact]
    public void SingletonInstance_FindsTheFirstActiveCopy_CachesIt_AndLooksAgainOnceItIsGone()
    {
        using var driver = HeadlessDriver.Start();
        Assert.Null(SoundDesk.Instance);

        var hidden = new OndraObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<SoundDesk>();
        Assert.Null(SoundDesk.Instance);                 // inactive copies are not found

        var first = new OndraObject("first").AddComponent<SoundDesk>();
        Assert.Same(first, SoundDesk.Instance);
        var second = new OndraObject("second").AddComponent<SoundDesk>();
        // The destroyed copy is gone after the next step; only then must the lookup drop its
        // cached value and find the second copy.
        EngineObject.Destroy(first.ondraObject);
        driver.Step(1);
        Assert.Same(second, SoundDesk.Instance);

        var chosen = hidden.GetComponent<SoundDesk>();
        // The chosen copy sits on an inactive object, which a search would not find, so getting it
        // back shows that the value was stored.
        SoundDesk.Instance = chosen;                     // setting replaces the cache
        Assert.Same(chosen, SoundDesk.Instance);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void BaseScene_InitialisesOnWakeOnlyAfterTheGameInitialiserStarted(bool started, int inits)
    {
        using var driver = HeadlessDriver.Start();
        // Set before the component is added, since the scene reads the flag as it wakes. With
        // false, Init is skipped for good, yet the scene is still found as Instance.
        GameInitializer.IsInitialize = started;

        var scene = new OndraObject("Main").AddComponent<FarmSceneStub>();
        driver.Step(3);

        Assert.Equal(inits, scene.inits);
        Assert.Same(scene, FarmSceneStub.Instance);
    }

    [Fact]
    public void BaseScene_LogsThePauseNotice()
    {
        using var driver = HeadlessDriver.Start();
        new OndraObject("Main").AddComponent<FarmSceneStub>();
        using var log = LogCapture.Start();

        driver.Pause(true);
        driver.Pause(false);

        Assert.Equal(new[] { "BaseScene OnApplicationPause pause: True", "BaseScene OnApplicationPause pause: False" },
            log.Messages(LogType.Log).Where(m => m.StartsWith("BaseScene")));
    }

    /// <summary>
    /// Records the frame number once per frame and never ends, so the list's length tells how long
    /// its runner has lived.
    /// </summary>
    static IEnumerator CountFrames(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void StaticCoroutines_RunOnAPersistentRunner_ThatIsRemadeAfterItIsDisabled()
    {
        using var driver = HeadlessDriver.Start();
        SceneManager.RegisterScene("Title", () => new OndraObject("TitleScene"));
        var frames = new List<int>();

        var handle = CoroutineHandler.StartStaticCoroutine(CountFrames(frames));
        var runner = CoroutineHandler.Instance;
        Assert.Equal("CoroutineHandler", runner.ondraObject.name);
        Assert.Same(runner, CoroutineHandler.Instance);

        SceneManager.LoadScene("Title");
        driver.Step(3);
        Assert.NotNull(OndraObject.Find("TitleScene"));
        Assert.True(runner);                             // survived the scene load
        Assert.False(handle.isDone);
        // One entry comes from the start itself, which runs up to the first yield at once, and
        // three from the three steps, the scene load among them.
        Assert.Equal(4, frames.Count);

        runner.enabled = false;                          // a disabled runner destroys its object
        driver.Step(1);
        Assert.False(runner);
        // Asking for the instance again builds a new runner, as the old one now compares as
        // destroyed.
        var fresh = CoroutineHandler.Instance;
        Assert.NotSame(runner, fresh);
        Assert.True(fresh);
    }

    [Fact]
    public void LazyComponent_FetchesOnce_AndRetriesAMissingOne()
    {
        using var driver = HeadlessDriver.Start();
        var owner = new OndraObject("owner").AddComponent<SoundDesk>();
        var lazy = new LazyComponent<FarmSceneStub>();

        // A failed fetch is not cached, so the same lazy object finds the component once it has
        // been added.
        Assert.Null(lazy.Get(owner));
        var scene = owner.ondraObject.AddComponent<FarmSceneStub>();
        Assert.Same(scene, lazy.Get(owner));
        Assert.Same(scene, lazy.Get(null));              // served from the cache
    }
}
