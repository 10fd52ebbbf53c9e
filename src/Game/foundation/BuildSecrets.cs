using System.Text.Json;

namespace Velmor.Util;

/// <summary>
/// The build's secrets (cipher IVs, keys, passwords), read once from the packaged file
/// "content/secrets/secrets.json": one flat JSON object of string values. The local server
/// reads the same file, so both ends agree.
/// Values never go through the settings readers and are never logged; error texts name the
/// missing entry, never a value.
/// </summary>
internal static class BuildSecrets
{
    public const string RelativePath = "content/secrets/secrets.json";

    static readonly object gate = new();
    static Dictionary<string, string> values;
    static string filePath;

    /// <summary>Where the file is read from: beside the running binary unless set (tests).</summary>
    public static string FilePath
    {
        get => filePath ?? Path.Combine(AppContext.BaseDirectory, RelativePath);
        set
        {
            lock (gate)
            {
                filePath = value;
                values = null;
            }
        }
    }

    /// <summary>The secret stored under <paramref name="name"/>; raises when the file or the entry is missing.</summary>
    public static string Get(string name)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        var table = Load();
        if (!table.TryGetValue(name, out var value) || string.IsNullOrEmpty(value))
            throw new InvalidOperationException($"the secret \"{name}\" is missing from {RelativePath}");
        return value;
    }

    /// <summary>True when the file holds a non-empty entry of that name.</summary>
    public static bool Has(string name) =>
        name != null && Load().TryGetValue(name, out var value) && !string.IsNullOrEmpty(value);

    static Dictionary<string, string> Load()
    {
        lock (gate)
        {
            if (values != null) return values;
            var path = FilePath;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"the secrets file {RelativePath} cannot be read: {e.GetType().Name}");
            }
            values = Parse(bytes);
            return values;
        }
    }

    internal static Dictionary<string, string> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new FormatException();
                var key = reader.GetString();
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) throw new FormatException();
                result[key] = reader.GetString();
            }
        }
        catch (Exception e) when (e is JsonException || e is FormatException || e is InvalidOperationException)
        {
            // the reader's own message may quote the text; keep values out of the error
            throw new InvalidOperationException($"the secrets file {RelativePath} is not a flat JSON object of strings");
        }
        return result;
    }
}
