using Qz.tool;

namespace Qz.Mono;

/// <summary>
/// Per-frame listeners by priority. Each frame the persistent object calls them with the frame's
/// delta time, the lowest priority first and the highest last, over the snapshot taken at the
/// last registration change (so changes made during a frame count from the next frame).
/// </summary>
public static class UpdateManager
{
    public const string Tag = "UpdateManager";

    /// <summary>The master list (highest priority first) from which the snapshot is made.</summary>
    public static EventFunc<Action<float>> list_update
    {
        get
        {
            QzSingleMono.CreateMono();
            return QzSingleMono.Current.updates;
        }
    }

    /// <summary>Registers the action, or moves it to the new priority when it is registered already.</summary>
    public static void Regist(Action<float> action, int priority)
    {
        var list = list_update;
        // An empty action would only be skipped by every walk: it is not kept.
        if (action != null) list.Regist(action, priority);
        QzSingleMono.RegistUpdate(list.GetActions());
    }

    /// <summary>Removes the action when registered; the snapshot is rebuilt either way.</summary>
    public static void Unregist(Action<float> action)
    {
        var list = list_update;
        list.Remove(action);
        QzSingleMono.RegistUpdate(list.GetActions());
    }
}
