using Qz.tool;

namespace Qz.Mono;

/// <summary>
/// Lifecycle listeners by priority: on every pause, resume, focus change, quit and visibility
/// change the persistent object calls them with the <see cref="Status"/>, the lowest priority
/// first, over the snapshot taken at the last registration change.
/// </summary>
public static class LifecycleManager
{
    public const string Tag = "LifecycleManager";

    public enum Status
    {
        Pause = 0,
        Resume = 1,
        Quit = 2,
        FocusOn = 3,
        FocusOff = 4,
        BecameVisible = 5,
        BecameInvisible = 6,
    }

    /// <summary>The master list (highest priority first) from which the snapshot is made.</summary>
    public static EventFunc<Action<Status>> list_event
    {
        get
        {
            QzSingleMono.CreateMono();
            return QzSingleMono.Current.lifecycles;
        }
    }

    /// <summary>Registers the action, or moves it to the new priority when it is registered already.</summary>
    public static void Regist(Action<Status> action, int priority)
    {
        var list = list_event;
        if (action != null) list.Regist(action, priority);
        FlushEvent();
    }

    /// <summary>Removes the action when registered; the snapshot is rebuilt either way.</summary>
    public static void Unregist(Action<Status> action)
    {
        list_event.Remove(action);
        FlushEvent();
    }

    /// <summary>Hands a fresh snapshot of the listeners to the persistent object.</summary>
    public static void FlushEvent() => QzSingleMono.RegistLifecycle(list_event.GetActions());
}
