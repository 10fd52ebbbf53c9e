using System.Runtime.InteropServices;

namespace Velmor.Engine;

/// <summary>
/// Copies rectangles of the window's back buffer to the window through an image in memory shared with the
/// screen server (X11's shared-memory images), without waiting for the server's answer: the rectangles are read
/// into the shared image and the server is asked to put them on the window, and the frame goes on. The system's
/// own copy (<see cref="SubBufferCopy"/>) waits for the server to answer each rectangle before it returns, so on
/// a busy machine, where the server runs a few milliseconds late, a frame waited that long for every rectangle
/// it showed. <see cref="WaitForScreen"/> waits for the answer once, after the frame is shown, before the shared
/// image is written again. The whole window (a frame drawn whole) goes the system's way, which copies it faster
/// than a read of it into the shared image; so does every frame once the shared image could not be made.
/// One per window, made by <see cref="Open"/> with its drawing context current.
/// </summary>
sealed unsafe class SharedImageCopy : IScreenWay
{
    const int ZPixmap = 2, LsbFirst = 0, IpcPrivate = 0, IpcCreat = 0x200, IpcRmid = 0, PackInvertMesa = 0x8758, PackRowLength = 0x0D02,
        PackAlignment = 0x0D05, Bgra = 0x80E1, UnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    struct SegmentInfo
    {
        public nuint shmseg;
        public int shmid;
        public IntPtr shmaddr;
        public int readOnly;
    }

    // Xlib's XWindowAttributes (longs and ids are pointer-sized, Bool and Status ints)
    [StructLayout(LayoutKind.Sequential)]
    internal struct WindowAttributes
    {
        public int x, y, width, height, borderWidth, depth;
        public IntPtr visual;
        public nuint root;
        public int windowClass, bitGravity, winGravity, backingStore;
        public nuint backingPlanes, backingPixel;
        public int saveUnder;
        public nuint colormap;
        public int mapInstalled, mapState;
        public nint allEventMasks, yourEventMask, doNotPropagateMask;
        public int overrideRedirect;
        public IntPtr screen;
    }

    // Xlib's XImage, its functions (six) at the end
    [StructLayout(LayoutKind.Sequential)]
    internal struct Image
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byteOrder, bitmapUnit, bitmapBitOrder, bitmapPad, depth, bytesPerLine, bitsPerPixel;
        public nuint redMask, greenMask, blueMask;
        public IntPtr obdata;
        public IntPtr createImage, destroyImage, getPixel, putPixel, subImage, addPixel;
    }

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);
    [DllImport("libGL.so.1")] static extern void glPixelStorei(uint name, int value);
    [DllImport("libGL.so.1")] static extern IntPtr glGetStringi(uint name, uint index);
    [DllImport("libGL.so.1")] static extern void glGetIntegerv(uint name, int* value);
    [DllImport("libX11.so.6")] static extern int XGetWindowAttributes(IntPtr display, nuint window, WindowAttributes* attributes);
    [DllImport("libX11.so.6")] static extern IntPtr XCreateGC(IntPtr display, nuint drawable, nuint mask, IntPtr values);
    [DllImport("libX11.so.6")] static extern int XFreeGC(IntPtr display, IntPtr gc);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] static extern int XImageByteOrder(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] static extern IntPtr XDisplayString(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport("libX11.so.6")] static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport("libXext.so.6")] static extern int XShmQueryExtension(IntPtr display);
    [DllImport("libXext.so.6")] static extern Image* XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, SegmentInfo* info, uint width, uint height);
    [DllImport("libXext.so.6")] static extern int XShmAttach(IntPtr display, SegmentInfo* info);
    [DllImport("libXext.so.6")] static extern int XShmDetach(IntPtr display, SegmentInfo* info);
    [DllImport("libXext.so.6")] static extern int XShmPutImage(IntPtr display, nuint drawable, IntPtr gc, Image* image, int srcX, int srcY, int dstX, int dstY, uint width, uint height, int sendEvent);
    [DllImport("libc", SetLastError = true)] static extern int shmget(int key, nuint size, int flags);
    [DllImport("libc", SetLastError = true)] static extern IntPtr shmat(int id, IntPtr address, int flags);
    [DllImport("libc")] static extern int shmdt(IntPtr address);
    [DllImport("libc")] static extern int shmctl(int id, int command, IntPtr buffer);

    // the window library's connection to the screen server and the window go with the window
    readonly IntPtr display, visual;
    readonly nuint window;
    readonly uint depth;
    readonly bool invert;
    readonly SubBufferCopy whole;
    IntPtr gc;
    Image* image;
    SegmentInfo* segment;
    int imageW, imageH, stride;
    bool pending, failed;
    // the rectangle read bottom row first, where the driver cannot read it top row first
    byte* rows;
    long rowsBytes;

    // Errors the screen server reported while the image was set up (a refused segment), counted, not fatal. Xlib's
    // error handler is one for the process and is handed nothing of the window's: it is set only around a setup,
    // which runs on the window's thread.
    [ThreadStatic] static int errors;

    [UnmanagedCallersOnly]
    static int OnError(IntPtr d, IntPtr e)
    {
        errors++;
        return 0;
    }

    SharedImageCopy(IntPtr display, nuint window, IntPtr visual, uint depth, bool invert, IntPtr gc, SubBufferCopy whole)
    {
        this.display = display;
        this.window = window;
        this.visual = visual;
        this.depth = depth;
        this.invert = invert;
        this.gc = gc;
        this.whole = whole;
        segment = (SegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(SegmentInfo));
        segment->shmid = -1;
    }

    /// <summary>
    /// The shared image of the window open now (its drawing context current), whole frames copied by
    /// <paramref name="whole"/>; null where it is not at hand (another window system, a remote screen, no
    /// shared memory, a window of another kind).
    /// </summary>
    public static SharedImageCopy Open(SubBufferCopy whole)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            // shared memory is the screen server's only on this machine
            var name = Marshal.PtrToStringAnsi(XDisplayString(display)) ?? "";
            if (!name.StartsWith(':') && !name.StartsWith("unix:")) return null;
            if (XShmQueryExtension(display) == 0 || XImageByteOrder(display) != LsbFirst) return null;
            bool invert = HasExtension("GL_MESA_pack_invert");
            // the window's visual: 24-bit true colour, a pixel as four bytes blue, green, red, unused
            WindowAttributes attributes = default;
            errors = 0;
            var before = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
            nuint window = LibraryWindow();
            bool found = window == 0;
            if (found) window = OwnWindow(display, XDefaultRootWindow(display), 0);
            int got = window == 0 ? 0 : XGetWindowAttributes(display, window, &attributes);
            XSync(display, 0);
            XSetErrorHandler(before);
            if (got == 0 || errors > 0) return null;
            // a window found among the screen's is the one drawn into where it is of its size
            if (found && (attributes.width != Raylib_cs.Raylib.GetScreenWidth() || attributes.height != Raylib_cs.Raylib.GetScreenHeight())) return null;
            if (attributes.depth != 24 && attributes.depth != 32) return null;
            var gc = XCreateGC(display, window, 0, IntPtr.Zero);
            if (gc == IntPtr.Zero) return null;
            return new SharedImageCopy(display, window, attributes.visual, (uint)attributes.depth, invert, gc, whole);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Whether the rectangles are turned over here (the driver cannot read them top row first).</summary>
    public bool TurnsRows => !invert;

    public ScreenWayKind Kind => failed ? ScreenWayKind.SubBufferCopy : ScreenWayKind.SharedImage;
    public bool KeepsWhatItShows => true;

    // The X window of the window Raylib opened, as its window library gives it (0 where it gives none: the
    // library carries the function but does not export it, and a library built without its symbol table hides it).
    internal static nuint LibraryWindow()
    {
        var handle = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (handle == IntPtr.Zero) return 0;
        var get = (delegate* unmanaged<IntPtr, nuint>)RaylibNative.HiddenFunction("glfwGetX11Window", "The window's id could not be had from its window library");
        return get == null ? 0 : get(handle);
    }

    // The window this process opened, where the window library does not give it: it marks its windows with the
    // process that owns them. Looked for among the screen's windows and theirs (a window manager puts each in a frame).
    static nuint OwnWindow(IntPtr display, nuint under, int depth)
    {
        if (depth > 3) return 0;
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        nuint root, parent;
        nuint* children = null;
        uint count = 0;
        if (XQueryTree(display, under, &root, &parent, &children, &count) == 0 || children == null) return 0;
        nuint found = 0;
        int pid = Environment.ProcessId;
        for (uint i = 0; i < count && found == 0; i++)
        {
            nuint type, items, after;
            int format;
            byte* data = null;
            if (XGetWindowProperty(display, children[i], pidAtom, 0, 1, 0, 6, &type, &format, &items, &after, &data) == 0 && data != null)
            {
                // 32-bit properties come as longs
                if (items == 1 && format == 32 && *(long*)data == pid) found = children[i];
                XFree((IntPtr)data);
            }
        }
        for (uint i = 0; i < count && found == 0; i++) found = OwnWindow(display, children[i], depth + 1);
        XFree((IntPtr)children);
        return found;
    }

    static bool HasExtension(string name)
    {
        int n = 0;
        glGetIntegerv(0x821D, &n); // the number of extensions
        for (uint i = 0; i < n; i++)
            if (Marshal.PtrToStringAnsi(glGetStringi(0x1F03, i)) == name) return true;
        return false;
    }

    /// <summary>
    /// Copies rectangles of the back buffer (window pixels, origin bottom-left) to the same places of the window
    /// and sends the request on; the whole window, and everything once the shared image could not be made, the
    /// system's way.
    /// </summary>
    public void Show(List<(int x, int y, int w, int h)> rects, int windowW, int windowH)
    {
        bool all = rects.Count == 1 && rects[0] == (0, 0, windowW, windowH);
        if (all || !Run(rects, windowW, windowH)) whole.Show(rects, windowW, windowH);
    }

    // false (nothing copied) when the shared image could not be made
    bool Run(List<(int x, int y, int w, int h)> rects, int windowW, int windowH)
    {
        if (failed) return false;
        // the server may still be reading the image the frame before sent: it is not written again before it answers
        WaitForScreen();
        if ((imageW != windowW || imageH != windowH) && !MakeImage(windowW, windowH)) return false;
        glPixelStorei(PackAlignment, 4);
        var pixels = (byte*)segment->shmaddr;
        if (invert)
        {
            glPixelStorei(PackRowLength, stride / 4);
            glPixelStorei(PackInvertMesa, 1);
            foreach (var (x, y, w, h) in rects)
            {
                // rows read top row first straight into their place in the image (which holds rows from the top)
                int top = windowH - (y + h);
                glReadPixels(x, y, w, h, Bgra, UnsignedByte, pixels + (long)top * stride + x * 4);
            }
            glPixelStorei(PackInvertMesa, 0);
            glPixelStorei(PackRowLength, 0);
        }
        else
        {
            foreach (var (x, y, w, h) in rects)
            {
                long bytes = (long)w * h * 4;
                if (bytes > rowsBytes)
                {
                    NativeMemory.Free(rows);
                    rows = (byte*)NativeMemory.Alloc((nuint)bytes);
                    rowsBytes = bytes;
                }
                glReadPixels(x, y, w, h, Bgra, UnsignedByte, rows);
                int top = windowH - (y + h);
                for (int r = 0; r < h; r++)
                    Buffer.MemoryCopy(rows + (long)(h - 1 - r) * w * 4, pixels + (long)(top + r) * stride + x * 4, w * 4, w * 4);
            }
        }
        foreach (var (x, y, w, h) in rects)
        {
            int top = windowH - (y + h);
            XShmPutImage(display, window, gc, image, x, top, x, top, (uint)w, (uint)h, 0);
        }
        XFlush(display);
        pending = true;
        return true;
    }

    /// <summary>Waits for the screen server to answer the last copy (at once when it has, or none is waiting): the shared image may be written again then.</summary>
    public void WaitForScreen()
    {
        if (!pending) return;
        pending = false;
        XSync(display, 0);
    }

    // a shared image of the window's size (the one before let go of)
    bool MakeImage(int w, int h)
    {
        FreeImage();
        var info = segment;
        image = XShmCreateImage(display, visual, depth, ZPixmap, IntPtr.Zero, info, (uint)w, (uint)h);
        if (image == null) return Fail();
        stride = image->bytesPerLine;
        if (image->bitsPerPixel != 32 || stride < w * 4) return Fail();
        info->shmid = shmget(IpcPrivate, (nuint)((long)stride * h), IpcCreat | 0x180);
        if (info->shmid < 0) return Fail();
        info->shmaddr = shmat(info->shmid, IntPtr.Zero, 0);
        if (info->shmaddr == new IntPtr(-1)) { info->shmaddr = IntPtr.Zero; return Fail(); }
        image->data = info->shmaddr;
        info->readOnly = 0;
        errors = 0;
        var before = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
        XShmAttach(display, info);
        XSync(display, 0);
        XSetErrorHandler(before);
        // the segment goes away with the last process that holds it
        shmctl(info->shmid, IpcRmid, IntPtr.Zero);
        if (errors > 0) return Fail();
        imageW = w;
        imageH = h;
        return true;
    }

    // what was made is let go of, and the system's copy is used from now on
    bool Fail()
    {
        FreeImage();
        failed = true;
        Log.Warning("The window's frames are copied to the screen the system's way: no image shared with the screen server could be made");
        FrameLog.ScreenWay(ScreenWays.Name(Kind));
        return false;
    }

    /// <summary>Lets go of the shared image and what goes with it (before the window closes).</summary>
    public void Dispose()
    {
        if (segment == null) return;
        WaitForScreen();
        FreeImage();
        if (gc != IntPtr.Zero) XFreeGC(display, gc);
        gc = IntPtr.Zero;
        NativeMemory.Free(segment);
        segment = null;
        NativeMemory.Free(rows);
        rows = null;
        rowsBytes = 0;
        failed = true;
    }

    void FreeImage()
    {
        var info = segment;
        if (info == null) return;
        if (info->shmaddr != IntPtr.Zero)
        {
            if (imageW > 0) XShmDetach(display, info);
            XSync(display, 0);
            shmdt(info->shmaddr);
            info->shmaddr = IntPtr.Zero;
        }
        info->shmid = -1;
        if (image != null)
        {
            // the struct only: its data is the segment
            image->data = IntPtr.Zero;
            XFree((IntPtr)image);
            image = null;
        }
        imageW = imageH = 0;
    }
}
