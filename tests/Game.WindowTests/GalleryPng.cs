using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmor.Game.WindowTests;

/// <summary>
/// Writes a captured frame (0xRRGGBBAA pixels, top row first) as a PNG file, quickly: no row
/// filters and the fastest compression, since the gallery writes hundreds of large pictures.
/// </summary>
internal static class GalleryPng
{
    public static void Save(uint[] pixels, int width, int height, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, Encode(pixels, width, height));
    }

    public static byte[] Encode(uint[] pixels, int width, int height)
    {
        // rows of RGB bytes, each after its filter byte (none)
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0, o = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                raw[o++] = (byte)(p >> 24);
                raw[o++] = (byte)(p >> 16);
                raw[o++] = (byte)(p >> 8);
            }
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;   // bits per sample
        header[9] = 2;   // truecolour
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // the chunk's CRC covers its type and its data
        uint c = Velmor.Engine.Crc32.Append(Velmor.Engine.Crc32.Compute(head.AsSpan(4, 4)), data);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, c);
        s.Write(tail);
    }
}
