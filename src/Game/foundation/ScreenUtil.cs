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
    /// Called once at start-up, after the screen size has settled, with the physical size and
    /// the engine's safe area in pixels
    /// (<see cref="Screen.safeArea"/>).
    /// </summary>
    public static void Init(int screenWidth, int screenHeight, Rect safeArea)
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
    }

    /// <summary>Sets the logical size and asks the engine to render at it.</summary>
    public static void SetResolution(int w, int h, bool isFullscreen)
    {
        WIDTH = w;
        HEIGHT = h;
        Screen.SetResolution(w, h, isFullscreen);
    }
}
