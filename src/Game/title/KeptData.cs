using Velmor.Engine;

namespace Velmor.Common;

/// <summary>
/// Saved data this start could not read and set aside beside itself (a damaged player database, a
/// damaged preference file): the title tells the player once where each file was kept and that what
/// could be read was carried over. Any thread may add; the title takes them.
/// </summary>
public static class KeptData
{
    /// <summary>The localized text; "{0}" is the kept files, one a line.</summary>
    public const string MessageKey = "title_data_kept_message";

    static readonly object gate = new();
    static readonly List<string> kept = new();
    static PreferenceRescue preferencesTold;

    public static void Add(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        lock (gate)
            if (!kept.Contains(path)) kept.Add(path);
    }

    /// <summary>The files not yet told of (the preference store's own included), emptied; none: an empty list.</summary>
    public static List<string> Take()
    {
        var prefs = PlayerPrefs.SetAside;
        lock (gate)
        {
            if (prefs != null && !ReferenceEquals(prefs, preferencesTold))
            {
                preferencesTold = prefs;
                if (prefs.SetAsidePath != null && !kept.Contains(prefs.SetAsidePath)) kept.Add(prefs.SetAsidePath);
            }
            var taken = new List<string>(kept);
            kept.Clear();
            return taken;
        }
    }
}
