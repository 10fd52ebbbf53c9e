using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmor.Engine;

/// <summary>
/// The key/value store of one world, kept in memory and written whole to
/// "prefs.json" in its folder by <see cref="Save"/>: written to a temporary file beside it,
/// flushed, then moved over the old file, so a crash leaves the old or the new file, never half
/// of one. A damaged file is set aside as "prefs.json.bad" and the store starts empty.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    readonly object gate = new();
    Dictionary<string, string> values;
    string folder;
    bool dirty;

    public PreferenceStore(string folder) => this.folder = folder;

    public string Folder
    {
        get { lock (gate) return folder; }
        set
        {
            lock (gate)
            {
                folder = value;
                values = null;
                dirty = false;
            }
        }
    }

    string FilePath => Path.Combine(folder, FileName);

    Dictionary<string, string> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            var path = FilePath;
            try
            {
                if (!File.Exists(path)) return values;
                var doc = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
                if (doc != null)
                    foreach (var kv in doc)
                        if (kv.Key != null && kv.Value != null) values[kv.Key] = kv.Value;
            }
            catch (Exception e) when (e is JsonException || e is IOException || e is UnauthorizedAccessException || e is NotSupportedException)
            {
                Log.Error("Preference file is unreadable, starting empty: " + e.Message);
                try { File.Copy(path, path + ".bad", true); }
                catch (Exception copy) when (copy is IOException || copy is UnauthorizedAccessException) { }
            }
            return values;
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Values[key] = value ?? "";
            dirty = true;
        }
    }

    public string Get(string key)
    {
        if (key == null) return null;
        lock (gate) return Values.TryGetValue(key, out var v) ? v : null;
    }

    public bool Has(string key)
    {
        if (key == null) return false;
        lock (gate) return Values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        if (key == null) return;
        lock (gate) dirty |= Values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (Values.Count > 0) dirty = true;
            Values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the store if it changed; false (and an error) when the disk refused.</summary>
    public bool Save()
    {
        byte[] bytes;
        string path;
        lock (gate)
        {
            if (!dirty && values != null) return true;
            var ordered = new SortedDictionary<string, string>(Values, StringComparer.Ordinal);
            bytes = JsonSerializer.SerializeToUtf8Bytes(ordered, new JsonSerializerOptions { WriteIndented = true });
            path = FilePath;
            try
            {
                Directory.CreateDirectory(folder);
                var tmp = path + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                File.Move(tmp, path, true);
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("Preferences could not be saved: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Drops the in-memory copy; the next read loads the file again (unsaved changes are lost).</summary>
    public void Reload()
    {
        lock (gate)
        {
            values = null;
            dirty = false;
        }
    }
}

/// <summary>
/// The preference store: text (and number) values by key, persisted in the user's data folder
/// by <see cref="Save"/> and when the application quits. Keys are case-sensitive.
/// </summary>
public static class PlayerPrefs
{
    static PreferenceStore S => EngineWorld.Current.Preferences;

    public static void SetString(string key, string value) => S.Set(key, value);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public static string GetString(string key, string defaultValue = "") => S.Get(key) ?? defaultValue;

    public static void SetInt(string key, int value) => S.Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(S.Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetFloat(string key, float value) => S.Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(S.Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => S.Has(key);

    public static void DeleteKey(string key) => S.Delete(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the store to disk now (atomically); false when the disk refused.</summary>
    public static bool Save() => S.Save();

    /// <summary>The folder holding the store's file.</summary>
    public static string Folder => S.Folder;
}
