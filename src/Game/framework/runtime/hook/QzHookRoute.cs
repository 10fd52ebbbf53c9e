using Qz.tool;
using Velmor.Engine;

namespace Qz.Hook;

/// <summary>
/// The route "HookRoute:path": a path relative to the hook component that is firing now
/// (<see cref="QzPluginHookN.curr"/>). Each leading "..\" climbs one parent; the rest
/// ("Panel/Title") walks down by child names.
/// </summary>
public static class QzHookRoute
{
    public const string RouteName = "HookRoute";
    const string Up = "..\\";

    /// <summary>
    /// Where paths start when no hook component has fired in this engine world yet (code that
    /// resolves routes outside a hook firing can point it at an object).
    /// </summary>
    public static Func<Transform> CurrentOrigin;

    /// <summary>The transform of the hook component firing now, else <see cref="CurrentOrigin"/>.</summary>
    static Transform Origin()
    {
        var c = QzPluginHookN.curr;
        if (c) return c.transform;
        return CurrentOrigin?.Invoke();
    }

    public static void Initialize()
    {
        DataAssembly.Regist(RouteName, ps => ExcuteRoute(ps[1]));
        JsonAssembly.Regist(RouteName, d => ExcuteRoute(CollectionTool.GetValue<string>(d, "path")));
    }

    public static Transform ExcuteRoute(string path) => ExcuteRoute(Origin(), path);

    /// <summary>The transform the path reaches from <paramref name="from"/>, or null.</summary>
    public static Transform ExcuteRoute(Transform from, string path)
    {
        var t = from;
        path ??= "";
        while (t && path.StartsWith(Up, StringComparison.Ordinal))
        {
            t = t.parent;
            path = path.Substring(Up.Length);
        }
        if (!t) return null;
        if (path.Length == 0) return t;
        var found = t.Find(path);
        return found ? found : null;
    }
}
