using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmor.Engine;

/// <summary>Functions of the native Raylib library's window library, which it carries linked in but does not export.</summary>
internal static class RaylibNative
{
    /// <summary>
    /// The address of a function the native Raylib library carries but does not export (its window library is
    /// linked in): found by name in the library file's symbol table, placed relative to an exported function.
    /// Zero where it is not there; a fault reading the library is logged as <paramref name="failure"/>.
    /// </summary>
    public static IntPtr HiddenFunction(string name, string failure)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return IntPtr.Zero;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return IntPtr.Zero;
            string path = null;
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6) continue;
                var range = parts[0].Split('-');
                ulong from = Convert.ToUInt64(range[0], 16), to = Convert.ToUInt64(range[1], 16);
                if ((ulong)anchor >= from && (ulong)anchor < to) { path = parts[5].Trim(); break; }
            }
            if (path == null || !File.Exists(path)) return IntPtr.Zero;
            var symbols = ElfSymbols(File.ReadAllBytes(path), "InitWindow", name);
            if (symbols == null || !symbols.TryGetValue("InitWindow", out var anchorValue) || !symbols.TryGetValue(name, out var value)) return IntPtr.Zero;
            return (IntPtr)((long)anchor - (long)anchorValue + (long)value);
        }
        catch (Exception e)
        {
            Log.Warning(failure + ": " + e.Message);
            return IntPtr.Zero;
        }
    }

    /// <summary>Values of the named function symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    static Dictionary<string, ulong> ElfSymbols(byte[] f, params string[] names)
    {
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        long shoff = (long)BitConverter.ToUInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        var found = new Dictionary<string, ulong>();
        var wanted = new HashSet<string>(names);
        for (int s = 0; s < shnum; s++)
        {
            long sh = shoff + (long)s * shentsize;
            if (sh + 64 > f.Length || BitConverter.ToUInt32(f, (int)sh + 4) != 2) continue;   // SHT_SYMTAB
            long off = (long)BitConverter.ToUInt64(f, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(f, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(f, (int)sh + 0x28);
            long strSh = shoff + (long)link * shentsize;
            if (strSh + 64 > f.Length) return null;
            long strOff = (long)BitConverter.ToUInt64(f, (int)strSh + 0x18);
            for (long e = off; e + 24 <= off + size && e + 24 <= f.Length; e += 24)
            {
                if ((f[e + 4] & 0xf) != 2) continue;   // STT_FUNC
                long n = strOff + BitConverter.ToUInt32(f, (int)e);
                int end = Array.IndexOf(f, (byte)0, (int)n);
                if (end < 0) continue;
                var symbol = System.Text.Encoding.ASCII.GetString(f, (int)n, end - (int)n);
                if (wanted.Contains(symbol)) found[symbol] = BitConverter.ToUInt64(f, (int)e + 8);
            }
        }
        return found;
    }
}
