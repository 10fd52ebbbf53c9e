/*
 * Runs a headless engine instance and feeds it pointer and key input to check which clicks the
 * drag filter lets through and how the back key travels along a chain of handlers. Each press and
 * release is followed by at least one stepped frame before the outcome is read. The click test
 * counts raised events, while the chain tests compare the order in which handlers recorded their
 * names.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Util;

namespace Velmor.Game.Tests.Foundation;

public class ClickFilterTests
{
    // press at the screen centre, release (dx, dy) pixels away without moving in between, so the
    // event system still reports the click and the filter alone decides
    [Theory]
    [InlineData(0, 0f, 0f, true)]
    [InlineData(0, 9f, 0f, true)]
    [InlineData(0, 10f, 0f, false)]     // exactly the threshold: dropped
    [InlineData(0, 6f, 8f, false)]      // 10 px diagonally
    [InlineData(0, 12f, 0f, false)]
    [InlineData(-1, 9f, 0f, true)]      // the mouse is a primary pointer
    [InlineData(1, 0f, 0f, false)]      // a second touch never clicks
    public void Click_IsRaisedOnlyForThePrimaryPointerInsideTheDragThreshold(int pointerId, float dx, float dy, bool raised)
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("TapArea");
        var canvas = new OndraObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        go.AddComponent<Image>();
        var filter = go.AddComponent<NonDraggingClickHandler>();
        int clicks = 0;
        filter.OnClick += () => clicks++;
        // The rows above are written against this value: a shift of (6, 8) has length 10 and is
        // dropped although neither axis alone reaches the threshold.
        EventSystem.current.pixelDragThreshold = 10;
        driver.Step(1);

        driver.Input.PointerDown(pointerId, 640, 360);
        driver.Step(1);
        driver.Input.PointerUp(pointerId, 640 + dx, 360 + dy);
        driver.Step(1);

        Assert.Equal(raised ? 1 : 0, clicks);
    }
}

public class BackKeyChainTests
{
    /// <summary>
    /// Registers the handlers in argument order, so a handler's position here is its index in the
    /// log. Each records its name before answering, which makes calls the visiting order. The
    /// caller has to dispose the returned driver.
    /// </summary>
    static (HeadlessDriver driver, List<string> calls) Chain(params (string name, bool consumes)[] handlers)
    {
        var driver = HeadlessDriver.Start();
        var calls = new List<string>();
        var chain = new OndraObject("Scene").AddComponent<BackKeyHandlers>();
        foreach (var (name, consumes) in handlers)
            chain.AddHandler(() => { calls.Add(name); return consumes; });
        driver.Step(1);
        return (driver, calls);
    }

    /// <summary>
    /// Down and up fall in separate frames and the key is released on return, so a later KeyDown is
    /// a new press.
    /// </summary>
    static void PressBack(HeadlessDriver driver)
    {
        driver.Input.KeyDown(KeyCode.Escape);
        driver.Step(1);
        driver.Input.KeyUp(KeyCode.Escape);
        driver.Step(1);
    }

    [Fact]
    public void NewestHandlerAnswersFirst_AndTheChainStopsAtTheOneThatTakesTheKey()
    {
        var (driver, calls) = Chain(("A", false), ("B", true), ("C", false));
        using var _ = driver;
        using var log = LogCapture.Start();

        PressBack(driver);

        // C at index 2 declines and B at index 1 takes the key, so A at index 0 is not reached.
        Assert.Equal(new[] { "C", "B" }, calls);
        Assert.Equal(new[] { "BackKeyHandler[2] OnBackKeyDown False", "BackKeyHandler[1] OnBackKeyDown True" },
            log.Messages(LogType.Log).Where(m => m.StartsWith("BackKeyHandler")));
    }

    [Fact]
    public void WithoutATaker_EveryHandlerRunsOncePerPress_NewestFirst()
    {
        var (driver, calls) = Chain(("A", false), ("B", false), ("C", false));
        using var _ = driver;

        PressBack(driver);
        driver.Input.KeyDown(KeyCode.Escape);   // a held key is one press
        driver.Step(5);

        // The full press gives one round of C, B, A, and the key held for five frames adds just
        // one more.
        Assert.Equal(new[] { "C", "B", "A", "C", "B", "A" }, calls);
    }
}
