using System.Collections;

namespace Velmor.Main;

/// <summary>
/// The main scene's calls into services that other layers are still building. Each slot is empty
/// (nothing to tick, nothing to show) until its service lands; the service's layer then replaces
/// the slot's use in the main scene with the direct call and removes the slot. Tests fill the
/// slots to drive the scene.
/// </summary>
public static class PendingServices
{
    /// <summary>Plays one talk group and resumes the main music at its end; while empty no talk is played (and none marked read).</summary>
    public static Func<int, IEnumerator> PlayCharaTalk;

    /// <summary>Empties every slot (tests).</summary>
    public static void Clear()
    {
        PlayCharaTalk = null;
    }
}
