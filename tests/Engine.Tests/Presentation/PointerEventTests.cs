/*
 * Follows pointer input from the screen to the handlers that receive it: which object is hit,
 * which handler up its parent chain is told, and whether a gesture ends as a click or a drag. Each
 * test builds a canvas under a headless driver, feeds pointer positions in screen pixels and steps
 * frames so the event system handles them. Recorder and Tapper components log the events they get,
 * in order, and those logs are compared with the expected sequence. Tests of the hit alone read
 * the pointer's current raycast from EventSystem.current instead.
 */
using System.Numerics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

public class PointerEventTests
{
    // Screen 1280 x 720: an overlay canvas's centre is (640, 360).

    [Fact]
    public void Tap_GoesToNearestHandler_WithPointerIdPositionAndObjectHit()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var panel = Ui.Image("panel", canvas.transform, Vector2.Zero, new Vector2(400, 300));
        var rec = panel.ondraObject.AddComponent<Ui.Recorder>();
        // The icon covers 670 to 710 across the screen, so the tap at 690 hits it. It has no
        // handler of its own, and the events go up to the recorder on the panel.
        var icon = Ui.Image("icon", panel.transform, new Vector2(50, 0), new Vector2(40, 40));
        d.Step(1);

        d.Tap(0, 690, 360);

        Assert.Equal(new[] { "down", "up", "click" }, rec.Log);
        var down = rec.Data[0];
        Assert.Equal(0, down.pointerId);
        Assert.Equal(new Vector2(690, 360), down.position);
        // The object hit stays the icon although the panel handles the event; the two are reported
        // separately.
        Assert.Same(icon.ondraObject, rec.HitAtDown);
        Assert.Null(rec.PressAtDown);   // set once the down handlers have run
        Assert.Same(panel.ondraObject, rec.Data[2].lastPress);
    }

    [Fact]
    public void Drag_PastThreshold_BeginsDragsEnds_AndDoesNotClick()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var rec = Ui.Image("panel", canvas.transform, Vector2.Zero, new Vector2(400, 300)).ondraObject.AddComponent<Ui.Recorder>();
        d.Step(1);

        // One Step per pointer call gives each position its own frame, so the deltas logged below
        // are per frame.
        d.Input.PointerDown(-1, 640, 360); d.Step(1);
        d.Input.PointerMove(-1, 645, 360); d.Step(1);   // inside the threshold: no drag yet
        d.Input.PointerMove(-1, 660, 350); d.Step(1);   // 20 px from the press
        d.Input.PointerMove(-1, 700, 350); d.Step(1);
        d.Input.PointerUp(-1, 700, 350); d.Step(1);

        // The first drag delta runs from the previous position, not from the press: 660 - 645 = 15
        // and 350 - 360 = -10. Once a drag has begun the release gives no click, and "up" comes
        // before "end".
        Assert.Equal(new[] { "down", "begin", "drag15,-10", "drag40,0", "up", "end" }, rec.Log);
        Assert.Equal(-1, rec.Data[0].pointerId);
    }

    [Fact]
    public void SmallMove_StillClicks_ReleaseElsewhereDoesNot()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        // On screen a spans 390 to 490 and b 790 to 890, so the two do not overlap.
        var a = Ui.Image("a", canvas.transform, new Vector2(-200, 0), new Vector2(100, 100)).ondraObject.AddComponent<Ui.Tapper>();
        var b = Ui.Image("b", canvas.transform, new Vector2(200, 0), new Vector2(100, 100)).ondraObject.AddComponent<Ui.Tapper>();
        d.Step(1);

        d.Input.PointerDown(0, 440, 360); d.Step(1);
        // The move is about 6 pixels and stays inside a, so the press still counts as a click.
        d.Input.PointerMove(0, 445, 363); d.Step(1);
        d.Input.PointerUp(0, 445, 363); d.Step(1);
        Assert.Equal(new[] { "down", "up", "click" }, a.Log);

        // Emptied so that the second gesture is compared on its own.
        a.Log.Clear();
        d.Input.PointerDown(0, 440, 360); d.Step(1);
        d.Input.PointerUp(0, 840, 360); d.Step(1);      // released over b
        // The object that took the press also gets the release, wherever the pointer is by then. A
        // click needs the release over the same object, and b hears nothing because it was never
        // pressed.
        Assert.Equal(new[] { "down", "up" }, a.Log);
        Assert.Empty(b.Log);
    }

    [Fact]
    public void DragStartedOnChildButton_GoesToDraggingAncestor_ChildIsReleasedWithoutClick()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var list = Ui.Image("list", canvas.transform, Vector2.Zero, new Vector2(400, 600));
        var scroller = list.ondraObject.AddComponent<Ui.Recorder>();
        // The row lies over the middle of the list and takes the press there; the drag passes to
        // the recorder on its parent.
        var row = Ui.Image("row", list.transform, Vector2.Zero, new Vector2(380, 80)).ondraObject.AddComponent<Ui.Tapper>();
        d.Step(1);

        d.Input.PointerDown(0, 640, 360); d.Step(1);
        d.Input.PointerMove(0, 640, 400); d.Step(1);
        d.Input.PointerUp(0, 640, 400); d.Step(1);

        Assert.Equal(new[] { "down", "up" }, row.Log);
        // No "down" appears here, because the press went to the row as the nearest handler. The
        // drag delta is 400 - 360 = 40 upwards.
        Assert.Equal(new[] { "begin", "drag0,40", "end" }, scroller.Log);
    }

    /// <summary>
    /// Each case holds a label, a change to the scene and the name of the image that should be hit,
    /// with an empty name for no hit. The casts are needed because a lambda with untyped parameters
    /// has no type of its own in an object array.
    /// </summary>
    public static IEnumerable<object[]> Blockers => new[]
    {
        new object[] { "front raycast off", (Action<Image, Image, Canvas>)((back, front, c) => front.raycastTarget = false), "back" },
        new object[] { "group passes hits", (Action<Image, Image, Canvas>)((back, front, c) => front.ondraObject.AddComponent<CanvasGroup>().blocksRaycasts = false), "back" },
        new object[] { "front hidden", (Action<Image, Image, Canvas>)((back, front, c) => front.ondraObject.SetActive(false)), "back" },
        new object[] { "nothing changed", (Action<Image, Image, Canvas>)((back, front, c) => { }), "front" },
        new object[] { "raycaster off", (Action<Image, Image, Canvas>)((back, front, c) => c.GetComponent<GraphicRaycaster>().enabled = false), "" },
        new object[] { "clipped by mask", (Action<Image, Image, Canvas>)((back, front, c) => {
            // a parent mask that ends left of the pointer hides the front image from hits
            var m = Ui.Rect("mask", c.transform, new Vector2(-300, 0), new Vector2(100, 100));
            // The mask spans 290 to 390 across the screen, well clear of the pointer at 640.
            m.ondraObject.AddComponent<RectMask2D>();
            front.transform.SetParent(m, true);
        }), "back" },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void HitTest_TopmostTargetWins_UnlessPassedThrough(string _, Action<Image, Image, Canvas> setup, string expected)
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var back = Ui.Image("back", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        var front = Ui.Image("front", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        // The change is made before the first Step, so the press meets the scene as altered.
        setup(back, front, canvas);
        d.Step(1);
        d.Input.PointerDown(0, 640, 360);
        d.Step(1);
        // The pointer is still down here, so its data can be read. With nothing hit the object is
        // null, which the next line turns into the empty name.
        var hit = EventSystem.current.GetPointerData(0)?.pointerCurrentRaycast.gameObject;
        Assert.Equal(expected, hit?.name ?? "");
    }

    [Fact]
    public void HigherCanvasOrderIsHitFirst_WhateverTheCreationOrder()
    {
        using var d = HeadlessDriver.Start();
        // The higher canvas is created first, so a rule that let the later canvas win would pick
        // "below" and fail.
        var top = Ui.OverlayCanvas("top", 10);
        var low = Ui.OverlayCanvas("low", 0);
        Ui.Image("onTop", top.transform, Vector2.Zero, new Vector2(100, 100));
        Ui.Image("below", low.transform, Vector2.Zero, new Vector2(100, 100));
        // capture only what this test's own flow logs: other tests log in parallel
        using var capture = LogCapture.Start();
        // The press is queued with no Step after building the scene, and handling it must log
        // nothing.
        d.Input.PointerDown(0, 640, 360);
        d.Step(1);
        Assert.Empty(capture.Entries);
        Assert.Equal("onTop", EventSystem.current.GetPointerData(0).pointerCurrentRaycast.gameObject.name);
    }

    [Fact]
    public void EventTriggerEntries_AddedAndClearedAtRunTime()
    {
        using var d = HeadlessDriver.Start();
        var canvas = Ui.OverlayCanvas();
        var img = Ui.Image("area", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var trigger = img.ondraObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // Handlers receive the base event type, so the cast is needed to reach pointerId. This
        // handler is registered through Add, the click below through an entry put in the list by
        // hand.
        trigger.Add(EventTriggerType.PointerDown, e => log.Add("down " + ((PointerEventData)e).pointerId));
        var click = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        click.callback.AddListener(_ => log.Add("click"));
        trigger.triggers.Add(click);
        d.Step(1);

        d.Tap(-1, 640, 360);
        Assert.Equal(new[] { "down -1", "click" }, log);

        trigger.triggers.Clear();
        d.Tap(-1, 640, 360);
        // Still the two entries of the first tap: clearing the list also removed the handler
        // registered through Add.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void CameraCanvas_ConvertsScreenPointsThroughItsCamera()
    {
        using var d = HeadlessDriver.Start();
        var camGo = new OndraObject("UiCamera");
        // Placed away from the origin so that a conversion ignoring the camera's position would be
        // 1000 units out.
        camGo.transform.position = new Vector3(1000, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 360;   // one world unit per pixel on a 720 px screen
        var go = new OndraObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        // From z = -10, a distance of 10 puts the canvas plane at z = 0.
        canvas.planeDistance = 10;
        // Needed for the tap at the end; the canvas takes no hits without an enabled raycaster.
        go.AddComponent<GraphicRaycaster>();
        var img = Ui.Image("box", canvas.transform, new Vector2(100, 50), new Vector2(40, 40));
        var rec = img.ondraObject.AddComponent<Ui.Recorder>();
        d.Step(1);

        Assert.Equal(new Vector3(1100, 50, 0), img.transform.position);
        // The box's centre shows at (640 + 100, 360 + 50) = (740, 410), so (745, 415) is 5 units
        // right of it and 5 above.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(745, 415), cam, out var local));
        Assert.Equal(5f, local.X, 3);
        Assert.Equal(5f, local.Y, 3);
        // The screen's centre lies outside the box and still converts: the point is found on the
        // rectangle's plane, not within its edges.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(img.rectTransform, new Vector2(640, 360), cam, out var world));
        Assert.Equal(1000f, world.X, 3);

        d.Tap(0, 745, 415);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Log);
    }
}
