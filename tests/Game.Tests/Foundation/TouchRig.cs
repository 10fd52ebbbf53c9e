using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Util;
using static Velmor.Util.TouchManager;
using EventType = Velmor.Util.TouchManager.EventType;

namespace Velmor.Game.Tests.Foundation;

/// <summary>
/// A headless world with one full-screen interface object that carries an event trigger and a
/// touch manager, frames of exactly 1/64 s, and a recorder of the events the manager hands out.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    /// <summary>A power of two: sums of frame lengths are exact, so no rounding decides a boundary frame.</summary>
    public const float Frame = 1f / 64f;

    public readonly HeadlessDriver Driver;
    public readonly TouchManager Touch;
    public readonly List<(int frame, EventType kind, int pointerId, string who)> Events = new();

    public TouchRig()
    {
        Driver = HeadlessDriver.Start();
        Driver.FrameDelta = Frame;
        var canvasObject = new OndraObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var area = new OndraObject("TouchArea");
        var rect = area.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.transform, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        area.AddComponent<Image>();
        area.AddComponent<EventTrigger>();
        Touch = area.AddComponent<TouchManager>();
        Touch.Init();
        Driver.Step(1);
    }

    /// <summary>Registers a recorder for every event kind under the category.</summary>
    public void RecordAll(Category category, int maxTapCount, string who = "")
    {
        foreach (var kind in Enum.GetValues<EventType>())
        {
            var k = kind;
            Touch.AddActionData(k, new ActionData(category, p => Events.Add((Time.frameCount, k, p.pointerId, who)), maxTapCount));
        }
    }

    public IEnumerable<(int frame, EventType kind, int pointerId, string who)> Without(params EventType[] kinds) =>
        Events.Where(e => !kinds.Contains(e.kind));

    public void Down(int id, float x = 640, float y = 360) { Driver.Input.PointerDown(id, x, y); Driver.Step(1); }
    public void Up(int id, float x = 640, float y = 360) { Driver.Input.PointerUp(id, x, y); Driver.Step(1); }
    public void Move(int id, float x, float y) { Driver.Input.PointerMove(id, x, y); Driver.Step(1); }

    public void Dispose() => Driver.Dispose();
}
