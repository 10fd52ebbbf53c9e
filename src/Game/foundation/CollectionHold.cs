using System.Runtime;

namespace Velmor.Util;

/// <summary>
/// The way from the title's pause into the farm without a garbage collection. The title starts the
/// hold once the work beside its pause is done: the garbage is collected then, while the screen
/// stands still, and no collection runs until the farm is ready and ends the hold, so that none lands
/// among the frames that build the farm (a collection there promotes the decorations just built and
/// takes 15-20 ms of one frame). The hold ends by itself, with a collection, once more than
/// <see cref="Budget"/> bytes have been allocated in it.
/// </summary>
public static class CollectionHold
{
    /// <summary>The bytes that may be allocated while collections are held (the way into a full farm takes about a sixth).</summary>
    public const long Budget = 64L * 1024 * 1024;

    /// <summary>Collections are being held.</summary>
    public static bool Held => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    /// <summary>Collects the garbage and holds further collections; false when the runtime would not.</summary>
    public static bool Begin()
    {
        if (Held) return true;
        try
        {
            return GC.TryStartNoGCRegion(Budget);
        }
        catch (Exception e) when (e is InvalidOperationException || e is ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Lets collections run again (nothing when none are held).</summary>
    public static void End()
    {
        if (!Held) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // the hold had already ended (its budget spent, or another part of the program collected)
        }
    }
}
