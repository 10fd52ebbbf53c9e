using System.Collections;
using System.Runtime.CompilerServices;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>
/// Initialises the client once per process: keeps its object ("Eternal") across scene loads,
/// sets the frame rate and, one frame later, sets up JSON, loads the local save record, copies the
/// persistent objects from its template lists and measures the screen. A second initialiser (in a
/// later scene, or this scene loaded again) destroys its own object as soon as it wakes.
/// </summary>
public partial class GameInitializer
{
    /// <summary>The engine's target frame rate.</summary>
    public int FrameRate = 60;

    /// <summary>A template holding a canvas; copied only when <see cref="uiDataPrefabList"/> has entries.</summary>
    public Template uiParentPrefab;

    /// <summary>Templates copied under the initialiser, in order.</summary>
    public Template[] DataPrefabList = Array.Empty<Template>();

    /// <summary>Templates copied under the canvas of the <see cref="uiParentPrefab"/> copy, in order.</summary>
    public Template[] uiDataPrefabList = Array.Empty<Template>();

    /// <summary>The debug layer's template; the scenes that want it place it themselves.</summary>
    public Template DebugLayerPrefab;

    const string CloneSuffix = "(Clone)";

    sealed class ReloadFlag { public bool value; }
    static readonly ConditionalWeakTable<EngineWorld, ReloadFlag> reloads = new();

    /// <summary>Set by the title's retry when it reloads the boot loader scene; the next title scene reads and clears it.</summary>
    public static bool reload
    {
        get => reloads.TryGetValue(EngineWorld.Current, out var f) && f.value;
        set => reloads.GetOrCreateValue(EngineWorld.Current).value = value;
    }

    protected override void Awake()
    {
        if (IsInitialize)
        {
            Destroy(ondraObject);
            return;
        }
        IsInitialize = true;
        DontDestroyOnLoad(ondraObject);
        Application.targetFrameRate = FrameRate;
        // the packaged master tables are read on a worker while this frame ends and the next
        // begins; the set-up below installs them in its own step, as read
        Velmor.Master.MasterDataManager.LoadAhead();
        FrameLog.Mark("initialiser awake");
        StartCoroutine(Init2FrameWait());
        var animator = GetComponent<Velmor.Engine.Animation.Animator>();
        if (animator) Destroy(animator);
    }

    IEnumerator Init2FrameWait()
    {
        yield return null;
        FrameLog.Mark("initialiser set-up start");
        PrintSystemInfo();
        JsonUtil.Init();
        LocalSaveDataService.Load();
        FrameLog.Mark("save record and master tables loaded");
        // what a developer chose in the developer settings holds from run to run
        if (DebugLayer.IsDevelopmentBuild) DevelopSettingService.LoadSaved();
        CreateEternalObject();
        FrameLog.Mark("initialiser set-up end");
        yield return InitScreenSize();
    }

    /// <summary>Writes the device description to the log.</summary>
    public static void PrintSystemInfo()
    {
        Log.Info("GPU:" + (Application.isMobilePlatform ? "mobile" : "desktop"));
        Log.Info("VRAM:" + 0 + "MB");
        Log.Info("SYSTEM MEMORY:" + GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        Log.Info("MAX TEXTURE SIZE:" + 16384);
        Log.Info("ASTC Support:" + "False");
        Log.Info(IntPtr.Size == 4 ? "Running 32bit" : "Running 64bit");
    }

    /// <summary>
    /// Measures the screen: waits (from the first frames of the process) until its size changes
    /// once or frame 14 has passed, then until the safe area is a real rectangle, and hands both
    /// to <see cref="ScreenUtil.Init"/>.
    /// </summary>
    public static IEnumerator InitScreenSize()
    {
        int w0 = Screen.width, h0 = Screen.height;
        if (Time.frameCount <= 14)
        {
            while (true)
            {
                yield return null;
                Log.Info("スクリーンサイズ=" + Screen.width + "," + Screen.height + "/セーフエリア=" + Screen.safeArea + "/frame=" + Time.frameCount);
                if (Screen.width != w0 || Screen.height != h0 || Time.frameCount > 14) break;
            }
        }
        while (true)
        {
            var safe = Screen.safeArea;
            if (!float.IsNaN(safe.x) && !float.IsNaN(safe.y) && !float.IsNaN(safe.width) && !float.IsNaN(safe.height)) break;
            Log.Info("safeArea=" + safe + "/frame=" + Time.frameCount);
            yield return null;
        }
        // the window's own size: once a resolution is set, Screen.width is the drawn size
        ScreenUtil.Init(Screen.windowWidth, Screen.windowHeight, Screen.safeArea);
        yield return null;
    }

    /// <summary>Names the object "Eternal" and copies the persistent objects under it.</summary>
    public void CreateEternalObject()
    {
        ondraObject.name = "Eternal";
        foreach (var template in DataPrefabList ?? Array.Empty<Template>())
        {
            if (template == null) continue;
            var copy = Instantiate(template, transform);
            copy.name = StripClone(copy.name);
        }
        if (uiDataPrefabList == null || uiDataPrefabList.Length == 0 || uiParentPrefab == null) return;
        var parent = Instantiate(uiParentPrefab, transform);
        parent.name = StripClone(parent.name);
        var canvas = parent.GetComponentInChildren<Canvas>(true);
        var under = canvas ? canvas.transform : parent.transform;
        int layer = under.ondraObject.layer;
        foreach (var template in uiDataPrefabList)
        {
            if (template == null) continue;
            var copy = Instantiate(template, under);
            copy.SetLayerRecursively(layer, -1);
            copy.name = StripClone(copy.name);
        }
    }

    static string StripClone(string name) =>
        name != null && name.EndsWith(CloneSuffix, StringComparison.Ordinal)
        ? name.Substring(0, name.Length - CloneSuffix.Length) : name;
}
