using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmor.Engine;

/// <summary>Image decoding and encoding through Raylib's CPU-side image loader (no window needed).</summary>
internal static unsafe class ImageCodec
{
    static readonly object gate = new();

    /// <summary>
    /// Decodes PNG, JPEG or BMP bytes into RGBA pixels, or null. Safe on any thread and without a
    /// lock: the image loader keeps no state between calls, so a picture decoded on a worker
    /// never holds up one decoded on the main thread.
    /// </summary>
    public static (int w, int h, byte[] rgba)? Decode(byte[] data)
    {
        if (data == null || data.Length < 8) return null;
        string type = Sniff(data);
        if (type == null) return null;
        var img = Raylib.LoadImageFromMemory(type, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = GC.AllocateUninitializedArray<byte>(img.Width * img.Height * 4);
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return (img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    static string Sniff(byte[] d)
    {
        if (d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47) return ".png";
        if (d[0] == 0xFF && d[1] == 0xD8) return ".jpg";
        if (d[0] == 'B' && d[1] == 'M') return ".bmp";
        return null;
    }

    public static byte[] EncodePng(int w, int h, byte[] rgba)
    {
        lock (gate)
        {
            fixed (byte* p = rgba)
            {
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                int size = 0;
                using var ext = new Utf8Buffer(".png");
                var outp = Raylib.ExportImageToMemory(img, ext.AsPointer(), &size);
                if (outp == null || size <= 0) return Array.Empty<byte>();
                var bytes = new byte[size];
                Marshal.Copy((IntPtr)outp, bytes, 0, size);
                Raylib.MemFree(outp);
                return bytes;
            }
        }
    }
}
