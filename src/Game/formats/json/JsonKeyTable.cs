using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmor.Serialization;

/// <summary>
/// Key lookup of a binding: maps the raw UTF-8 bytes of a member name to the member's index.
/// A name matches only when it equals a key byte for byte. Built once, read-only afterwards.
/// </summary>
public sealed class JsonKeyTable
{
    readonly byte[][] keys;
    readonly int[] values;
    readonly int mask;
    int count;

    public JsonKeyTable(int capacity)
    {
        int size = 4;
        while (size < capacity * 2) size <<= 1;
        keys = new byte[size][];
        values = new int[size];
        mask = size - 1;
    }

    public int Count => count;

    public void Add(byte[] key, int value)
    {
        if (count * 2 >= keys.Length) throw new InvalidOperationException("key table is full");
        int slot = (int)Hash(key) & mask;
        while (keys[slot] != null)
        {
            if (keys[slot].AsSpan().SequenceEqual(key)) throw new ArgumentException("duplicate key " + Encoding.UTF8.GetString(key));
            slot = (slot + 1) & mask;
        }
        keys[slot] = key;
        values[slot] = value;
        count++;
    }

    public void Add(string key, int value) => Add(Encoding.UTF8.GetBytes(key), value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(ReadOnlySpan<byte> key, out int value)
    {
        int slot = (int)Hash(key) & mask;
        while (true)
        {
            var k = keys[slot];
            if (k == null) break;
            if (key.SequenceEqual(k))
            {
                value = values[slot];
                return true;
            }
            slot = (slot + 1) & mask;
        }
        value = -1;
        return false;
    }

    // cheap mix of the length and the first and last eight bytes: names are short identifiers
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Hash(ReadOnlySpan<byte> key)
    {
        ulong h;
        int n = key.Length;
        if (n >= 8)
        {
            ulong a = MemoryMarshal.Read<ulong>(key);
            ulong b = MemoryMarshal.Read<ulong>(key.Slice(n - 8));
            h = a * 0x9E3779B97F4A7C15UL ^ (b + (ulong)n) * 0xC2B2AE3D27D4EB4FUL;
        }
        else
        {
            h = (ulong)n;
            for (int i = 0; i < n; i++) h = (h << 8) | key[i];
            h *= 0x9E3779B97F4A7C15UL;
        }
        return (uint)(h >> 32) ^ (uint)h;
    }
}
