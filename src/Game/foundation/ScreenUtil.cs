using System.Collections;
using System.Drawing;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// The logical screen: 720 units high on screens at least as wide as 16:9, otherwise 1280 units
/// wide; the safe area in those units, centred horizontally.
/// </summary>
public static class ScreenUtil
{
    public const int MIN_WIDTH = 1280;
    public const int MIN_HEIGHT = 720;

    /// <summary>Physical screen size in pixels given to <see cref="Init"/>.</summary>
    public static int DEVICE_WIDTH { get; private set; }
    public static int DEVICE_HEIGHT { get; private set; }

    /// <summary>Logical screen size: user-interface units and render resolution.</summary>
    public static int WIDTH { get; private set; }
    public static int HEIGHT { get; private set; }

    /// <summary>The safe area in logical units, horizontally symmetric.</summary>
    public static Rectangle SAFE_RECT { get; private set; }

    /// <summary>
    /// Raised after every <see cref="Init"/> that set the model: at start-up and whenever the
    /// window took a new size. Cameras sized from <see cref="HEIGHT"/> and layouts read from
    /// <see cref="SAFE_RECT"/> listen to it (canvases rescale by themselves each frame).
    /// </summary>
    public static event Action Changed;

    sealed class Watch
    {
        public bool started;
    }

    /// <summary>
    /// Called at start-up, after the screen size has settled, with the physical size and
    /// the engine's safe area in pixels
    /// (<see cref="Screen.safeArea"/>); again whenever the window's size changes (a user resizing
    /// it, or a window manager shrinking it on a small screen), which a watcher started by the
    /// first call notices before the next frame is drawn.
    /// </summary>
    public static void Init(int screenWidth, int screenHeight, Rect safeArea)
    {
        SetModel(screenWidth, screenHeight, safeArea);
        var watch = Velmor.Platform.PerWorld<Watch>.Current;
        if (!watch.started)
        {
            watch.started = true;
            StaticRoutines.Start(WatchWindow());
        }
    }

    /// <summary>Takes a window size that differs from the model's: the model, the resolution and the listeners follow it.</summary>
    public static bool Refresh()
    {
        int w = Screen.windowWidth, h = Screen.windowHeight;
        // a minimised window reports no size: the last model stays
        if (w <= 0 || h <= 0 || (w == DEVICE_WIDTH && h == DEVICE_HEIGHT)) return false;
        Log.Info(string.Format("スクリーンサイズ変更: {0} x {1}", w, h));
        SetModel(w, h, Screen.safeArea);
        return true;
    }

    static IEnumerator WatchWindow()
    {
        while (true)
        {
            yield return null;
            Refresh();
        }
    }

    static void SetModel(int screenWidth, int screenHeight, Rect safeArea)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            // a minimised window reports no size; keep the last good screen model
            Log.Warning(string.Format("ScreenUtil.Init: no screen size ({0} x {1})", screenWidth, screenHeight));
            return;
        }
        DEVICE_WIDTH = screenWidth;
        DEVICE_HEIGHT = screenHeight;
        bool wide = (float)DEVICE_WIDTH / DEVICE_HEIGHT >= 1.7777778f;
        double scale;
        if (wide)
        {
            SetResolution(DEVICE_WIDTH * MIN_HEIGHT / DEVICE_HEIGHT, MIN_HEIGHT, true);
            scale = (double)MIN_HEIGHT / DEVICE_HEIGHT;
        }
        else
        {
            SetResolution(MIN_WIDTH, DEVICE_HEIGHT * MIN_WIDTH / DEVICE_WIDTH, true);
            scale = (double)MIN_WIDTH / DEVICE_WIDTH;
        }
        Log.Info(string.Format("論理画面サイズ: {0} x {1}", WIDTH, HEIGHT));
        Log.Info(string.Format("16:9より横長: {0}, 拡大率: {1}", wide, scale));
        Log.Info(string.Format("セーフエリア：x:{0},y:{1},w:{2},h:{3}", safeArea.x, safeArea.y, safeArea.width, safeArea.height));

        int sx = (int)(safeArea.x * scale);
        int sy = (int)(safeArea.y * scale);
        int sw = (int)(safeArea.width * scale);
        int sh = (int)(safeArea.height * scale);
        int x = Math.Max(WIDTH - sx - sw, sx);
        SAFE_RECT = new Rectangle(x, sy, WIDTH - 2 * x, sh);
        Log.Info(string.Format("論理セーフエリア： {0}", SAFE_RECT));
        var listeners = Changed;
        if (listeners == null) return;
        foreach (Action listener in listeners.GetInvocationList())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Sets the logical size and asks the engine to render at it.</summary>
    public static void SetResolution(int w, int h, bool isFullscreen)
    {
        WIDTH = w;
        HEIGHT = h;
        Screen.SetResolution(w, h, isFullscreen);
    }
}
