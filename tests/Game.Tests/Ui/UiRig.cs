using System.Numerics;
using System.Reflection;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Ui;

/// <summary>Tests that change the interface's process-wide stand-ins (tutorial, campaign, level, screen) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class UiStaticsCollection
{
    public const string Name = "ui statics";
}

/// <summary>Drives the tutorial service's state the way its phases and its end do.</summary>
internal static class TutorialProbe
{
    /// <summary>A running tutorial at its first step (what a level-1 login does).</summary>
    public static void Begin()
    {
        TutorialService.SkipMode = false;
        TutorialService.Init(1);
    }

    /// <summary>The tutorial moves on to a step: <see cref="TutorialService.CurrentId"/> is set, which raises its progress event.</summary>
    public static void Step(int tutorialId) =>
        typeof(TutorialService).GetProperty(nameof(TutorialService.CurrentId))!.SetValue(null, tutorialId);

    /// <summary>The tutorial's successful end: traffic let through, then the finish event once.</summary>
    public static void Finish()
    {
        typeof(TutorialService).GetProperty(nameof(TutorialService.IsProcessing))!.SetValue(null, false);
        var held = ClientRecords.Current.TutorialService;
        var finished = held.OnFinished;
        held.OnFinished = null;
        finished?.Invoke();
    }

    /// <summary>No tutorial (what a later login does), its handlers dropped.</summary>
    public static void End() => TutorialService.Init(2);
}

/// <summary>A popup that records the manager's calls.</summary>
public class ProbePopup : UiPopupBase
{
    public int inits, opens;
    public PopupManager manager;

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        inits++;
        manager = popupManager;
    }

    public override void Open()
    {
        base.Open();
        opens++;
    }
}

/// <summary>
/// A headless world (frames of 1/64 s) with an overlay canvas holding a full-screen popup
/// manager, the test popup templates, a sound manager with short tones, and the stand-ins put
/// back afterwards.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public const float Frame = 1f / 64f;
    public const string PLAIN = "Test/Ui/ProbePopup";
    public const string FORCE_BOTTOM = "Test/Ui/ForceBottomProbePopup";
    public const string FRAMELESS = "Test/Ui/FramelessProbePopup";

    public readonly HeadlessDriver Driver;
    public readonly Canvas Canvas;
    public readonly PopupManager Popups;
    readonly List<(string kind, UiPopupBase popup)> events = new();

    /// <summary>The manager's notices so far ("shown A", "hidden A", "all hidden"), named as the popups are named now.</summary>
    public List<string> Events => events.Select(e => e.popup == null && e.kind == "all hidden" ? e.kind : e.kind + " " + e.popup.ondraObject.name).ToList();

    public void ClearEvents() => events.Clear();
    SoundManager sound;

    static UiRig()
    {
        Templates.Register(PLAIN, root => FillProbe(root, framed: true, forceBottom: false));
        Templates.Register(FORCE_BOTTOM, root => FillProbe(root, framed: true, forceBottom: true));
        Templates.Register(FRAMELESS, root => FillProbe(root, framed: false, forceBottom: false));
    }

    public UiRig(bool withSound = true)
    {
        Driver = HeadlessDriver.Start();
        Driver.FrameDelta = Frame;
        Canvas = UiFactory.CreateCanvas("Canvas", 10);
        var managerRect = UiFactory.CreateStretched("PopupManager", Canvas.transform);
        Popups = managerRect.ondraObject.AddComponent<PopupManager>();
        Popups.OnPopupShown += p => events.Add(("shown", p));
        Popups.OnPopupHidden += p => events.Add(("hidden", p));
        Popups.OnAllHidden += () => events.Add(("all hidden", null));
        if (withSound) sound = SoundManager.Create(new BgmSettings(), Effects());
        Driver.Step(1);
    }

    /// <summary>The effect settings of the tests: short tones for the two common effects.</summary>
    public static SeSettings Effects() => new()
    {
        seSettings = new[]
        {
            new SeSetting { seType = SeType.COMMON_OK, audioClip = ToneGenerator.Tone("COMMON_OK", 0.1f, 600f) },
            new SeSetting { seType = SeType.COMMON_CANCEL, audioClip = ToneGenerator.Tone("COMMON_CANCEL", 0.1f, 300f) },
        },
    };

    public SoundManager Sound => sound;

    /// <summary>The effects played so far (one-shot clip names), oldest first.</summary>
    public List<string> PlayedEffects() =>
        AudioSystem.Current.Calls.Where(c => c.Kind == "oneshot").Select(c => c.Clip).ToList();

    static void FillProbe(OndraObject root, bool framed, bool forceBottom)
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        var background = UiFactory.CreateCover("Background", root.transform, UiFactory.DimColor);
        var window = UiFactory.CreatePanel("Window", root.transform, Vector2.Zero, new Vector2(400, 300), UiFactory.PanelColor);
        var probe = root.AddComponent<ProbePopup>();
        probe.forceBottom = forceBottom;
        if (!framed) return;
        var frame = root.AddComponent<UiPopup>();
        frame.backgroundClickHandler = background.ondraObject.AddComponent<NonDraggingClickHandler>();
        var close = UiFactory.CreateButton<UiButton>("CloseButton", window.transform, new Vector2(180, 130), new Vector2(40, 40), UiFactory.CancelButtonColor, "x");
        close.seType = SeType.NONE;
        frame.closeButton = close;
    }

    /// <summary>Creates a probe popup named <paramref name="name"/>.</summary>
    public ProbePopup Create(string name, bool forceBottom = false, string template = PLAIN)
    {
        var p = Popups.CreatePopup<ProbePopup>(Templates.Get(template), forceBottom);
        p.ondraObject.name = name;
        return p;
    }

    public bool Shown(UiPopupBase p) => p && p.ondraObject.activeSelf;

    public void Step(int frames = 1) => Driver.Step(frames);

    /// <summary>A tap of the first touch (press and release over two frames).</summary>
    public void Tap(float x, float y, int pointerId = 0)
    {
        Driver.Input.PointerDown(pointerId, x, y);
        Driver.Step(1);
        Driver.Input.PointerUp(pointerId, x, y);
        Driver.Step(1);
    }

    public void Dispose()
    {
        Driver.Dispose();
    }
}
