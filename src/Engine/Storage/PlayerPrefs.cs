using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmor.Engine;

/// <summary>
/// The key/value store of one world, kept in memory and written whole to
/// "prefs.json" in its folder by <see cref="Save"/>: written to a temporary file beside it,
/// flushed, then moved over the old file, so a crash leaves the old or the new file, never half
/// of one. The folder is its owner's alone (0700) and the file too (0600). Every value is sealed
/// (AES-GCM, the entry's key as associated data) under a random key of this user's own, made on
/// first use in the owner-only file "prefs.key" beside it, so the file is worth nothing to a
/// reader without this user's key (a key every copy of the game carries is no key). A file of an
/// earlier version, whose values are plain, is read and at once written again in the sealed form.
/// A damaged file is set aside beside itself ("prefs.json.bad", then ".bad.1", ...; never deleted
/// or overwritten), every entry that can still be read from it is kept, and <see cref="SetAside"/>
/// says what happened.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string KeyFileName = "prefs.key";
    const string SealedPrefix = "sealed1:";
    const int UserKeyBytes = 32;
    readonly object gate = new();
    Dictionary<string, string> values;
    string folder;
    bool dirty;
    byte[] userKey;
    PreferenceRescue setAside;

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
                userKey = null;
                setAside = null;
            }
        }
    }

    /// <summary>The damaged file set aside by the last load of this folder, or null.</summary>
    public PreferenceRescue SetAside
    {
        get
        {
            lock (gate)
            {
                _ = Values;
                return setAside;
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
            byte[] bytes;
            try
            {
                if (!File.Exists(path)) return values;
                OwnerOnly.File(path);
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Error("Preference file could not be read, starting empty: " + e.Message);
                return values;
            }
            bool legacy = false, damaged = false;
            var entries = ReadEntries(bytes, out var complete);
            foreach (var (key, stored) in entries)
            {
                if (!stored.StartsWith(SealedPrefix, StringComparison.Ordinal))
                {
                    values[key] = stored;
                    legacy = true;
                    continue;
                }
                var plain = Open(key, stored);
                if (plain != null) values[key] = plain;
                else damaged = true;
            }
            if (!complete || damaged) Rescue(path, entries.Count, values.Count);
            if (legacy || setAside != null)
            {
                // the old (or damaged) form is not left on disk: written again sealed now
                dirty = true;
                SaveLocked();
            }
            return values;
        }
    }

    // The string pairs of a JSON object, up to the first fault (complete: false when there was one).
    static List<(string, string)> ReadEntries(byte[] bytes, out bool complete)
    {
        var found = new List<(string, string)>();
        complete = false;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return found;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    complete = !reader.Read();
                    return found;
                }
                if (reader.TokenType != JsonTokenType.PropertyName) return found;
                var key = reader.GetString();
                if (!reader.Read()) return found;
                if (reader.TokenType == JsonTokenType.String) found.Add((key, reader.GetString()));
                else if (reader.TokenType != JsonTokenType.Null) return found;
            }
        }
        catch (Exception e) when (e is JsonException || e is InvalidOperationException)
        {
            // damaged from here on: what came before is kept
        }
        return found;
    }

    void Rescue(string path, int read, int kept)
    {
        var aside = path + ".bad";
        for (int n = 1; File.Exists(aside); n++) aside = path + ".bad." + n;
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Error("Preference file is damaged and could not be set aside: " + e.Message);
            aside = null;
        }
        setAside = new PreferenceRescue(aside, kept);
        Log.Error("Preference file is damaged: " + (aside == null ? "left in place" : "set aside as " + Path.GetFileName(aside)) +
                  ", " + kept + " of its entries kept" + (read > kept ? " (" + (read - kept) + " could not be opened)" : ""));
    }

    // the user's own key, made on first use (owner-only, beside the store)
    byte[] UserKey(bool create)
    {
        if (userKey != null) return userKey;
        var path = Path.Combine(folder, KeyFileName);
        try
        {
            if (File.Exists(path))
            {
                OwnerOnly.File(path);
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == UserKeyBytes) return userKey = bytes;
                Log.Error("Preference key file is damaged; sealed entries cannot be opened");
                if (!create) return null;
                var aside = path + ".bad";
                for (int n = 1; File.Exists(aside); n++) aside = path + ".bad." + n;
                File.Move(path, aside);
            }
            if (!create) return null;
            OwnerOnly.Folder(folder);
            var fresh = System.Security.Cryptography.RandomNumberGenerator.GetBytes(UserKeyBytes);
            var tmp = path + "." + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)) + ".tmp";
            using (var fs = OwnerOnly.Create(tmp))
            {
                fs.Write(fresh);
                fs.Flush(true);
            }
            File.Move(tmp, path, false);
            return userKey = fresh;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            if (File.Exists(path) && create) return UserKey(false);
            Log.Error("Preference key could not be " + (create ? "made" : "read") + ": " + e.Message);
            return null;
        }
    }

    string Open(string key, string stored)
    {
        var k = UserKey(false);
        if (k == null) return null;
        try
        {
            var sealedBytes = Convert.FromBase64String(stored.Substring(SealedPrefix.Length));
            if (sealedBytes.Length < 28) return null;
            var plain = new byte[sealedBytes.Length - 28];
            using var gcm = new System.Security.Cryptography.AesGcm(k, 16);
            gcm.Decrypt(sealedBytes.AsSpan(0, 12), sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException || e is System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }

    static string Seal(byte[] k, string key, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var sealedBytes = new byte[28 + plain.Length];
        System.Security.Cryptography.RandomNumberGenerator.Fill(sealedBytes.AsSpan(0, 12));
        using var gcm = new System.Security.Cryptography.AesGcm(k, 16);
        gcm.Encrypt(sealedBytes.AsSpan(0, 12), plain, sealedBytes.AsSpan(28), sealedBytes.AsSpan(12, 16), Encoding.UTF8.GetBytes(key));
        return SealedPrefix + Convert.ToBase64String(sealedBytes);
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
        lock (gate)
        {
            if (!dirty && values != null) return true;
            _ = Values;
            return SaveLocked();
        }
    }

    bool SaveLocked()
    {
        if (!dirty) return true;
        var path = FilePath;
        try
        {
            OwnerOnly.Folder(folder);
            var k = UserKey(true) ?? throw new IOException("no preference key");
            var ordered = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var kv in values) ordered[kv.Key] = Seal(k, kv.Key, kv.Value);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(ordered, new JsonSerializerOptions { WriteIndented = true });
            var tmp = path + ".tmp";
            using (var fs = OwnerOnly.Create(tmp))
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

    /// <summary>Drops the in-memory copy; the next read loads the file again (unsaved changes are lost).</summary>
    public void Reload()
    {
        lock (gate)
        {
            values = null;
            dirty = false;
            setAside = null;
        }
    }
}

/// <summary>A damaged preference file set aside: where it went (null: it could not be moved) and how many entries were kept.</summary>
public sealed record PreferenceRescue(string SetAsidePath, int EntriesKept);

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

    /// <summary>The damaged file the store set aside when it loaded (what was kept from it), or null.</summary>
    public static PreferenceRescue SetAside => S.SetAside;
}
