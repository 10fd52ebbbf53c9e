using System.Runtime.CompilerServices;
using Velmor.Engine;

namespace Velmor.Main.Farm;

/// <summary>
/// The square render textures that character figures are drawn into, kept for reuse: a farm or a
/// popup stage rents one and hands it back when it goes, so visiting farm after farm or opening a
/// popup again draws into a texture the window already holds instead of making a new one each time.
/// At most <see cref="KEEP"/> spare textures are kept per size; the rest are released (the window
/// frees their copy).
/// </summary>
public static class CharacterTextures
{
    public const int KEEP = 2;
    public const int DEPTH = 24;

    sealed class Pool
    {
        public readonly List<RenderTexture> free = new();
        public readonly HashSet<RenderTexture> rented = new();
    }

    static readonly ConditionalWeakTable<EngineWorld, Pool> pools = new();

    static Pool Current => pools.GetValue(EngineWorld.Current, _ => new Pool());

    /// <summary>A texture of size x size pixels with a depth buffer, a spare one when there is one.</summary>
    public static RenderTexture Rent(int size, string name = "CharacterTexture")
    {
        size = Math.Max(1, size);
        var pool = Current;
        var rt = pool.free.FirstOrDefault(t => t.width == size && t.height == size);
        if (rt != null) pool.free.Remove(rt);
        else rt = new RenderTexture(size, size, DEPTH);
        rt.name = name;
        rt.Create();
        pool.rented.Add(rt);
        return rt;
    }

    /// <summary>Gives a rented texture back (none or one not rented: nothing).</summary>
    public static void Return(RenderTexture rt)
    {
        if (rt == null) return;
        var pool = Current;
        if (!pool.rented.Remove(rt)) return;
        if (pool.free.Count(t => t.width == rt.width) >= KEEP) rt.Release();
        else pool.free.Add(rt);
    }

    /// <summary>Textures handed out and not given back.</summary>
    public static int RentedCount => Current.rented.Count;

    /// <summary>Spare textures waiting for reuse.</summary>
    public static int FreeCount => Current.free.Count;
}
