/*
 * Turns the character placement data of the asset bundles from JSON text into objects that are
 * looked up by character id. Register gives the bundle asset readers one function per settings
 * class, and both functions build their arrays through the generic Read, so the two forms share
 * one JSON layout. It has to run before such an asset is loaded.
 * AssetBundleManager.GetCharacterSetting then loads the asset and calls GetSetting on it.
 */
using System.Numerics;
using System.Text.Json;
using Velmor.Engine;

/// <summary>Placement of one character's figure and touch box.</summary>
[Serializable]
public class CharacterSetting
{
    public int characterId;
    public int characterOffset;
    public Vector2 characterColliderOffset;
    public Vector2 characterClliderSize;
}

/// <summary>The internal bundle's form of <see cref="CharacterSetting"/> (same fields).</summary>
[Serializable]
public class InternalCharacterSetting : CharacterSetting
{
}

/// <summary>
/// The character settings of the costume bundle ("CharacterSettings"), and the catalogue type
/// both bundles' settings load as; the first entry with the id wins.
/// </summary>
public class CharacterSettings : DataAsset
{
    public CharacterSetting[] charaSettings = Array.Empty<CharacterSetting>();

    /// <summary>
    /// Scans the array in order, skipping null entries; a null array or an unknown id gives null,
    /// so callers must check the result.
    /// </summary>
    public CharacterSetting GetSetting(int characterId) => charaSettings?.FirstOrDefault(s => s != null && s.characterId == characterId);
}

/// <summary>The character settings of the internal bundle ("InternalCharacterSettings").</summary>
public class InternalCharacterSettings : DataAsset
{
    public InternalCharacterSetting[] charaSettings = Array.Empty<InternalCharacterSetting>();

    public InternalCharacterSetting GetSetting(int characterId) => charaSettings?.FirstOrDefault(s => s != null && s.characterId == characterId);
}

namespace Velmor.Util.Ab
{
    /// <summary>
    /// Reads the character-settings data assets of the bundles:
    /// {"charaSettings":[{"characterId":1,"characterOffset":0,"characterColliderOffset":[x,y],"characterClliderSize":[w,h]}]}.
    /// </summary>
    internal static class CharacterSettingsReaders
    {
        static int registered;

        public static void Register()
        {
            // Exchange returns the previous value: the first call gets 0 and registers, later
            // calls get 1 and leave.
            if (Interlocked.Exchange(ref registered, 1) == 1) return;
            BundleAssetReaders.Register(text => new CharacterSettings { name = text.name, charaSettings = Read<CharacterSetting>(text) });
            BundleAssetReaders.Register(text => new InternalCharacterSettings { name = text.name, charaSettings = Read<InternalCharacterSetting>(text) });
        }

        internal static T[] Read<T>(TextAsset text) where T : CharacterSetting, new()
        {
            // Malformed JSON throws out of Read. The entries copy their numbers, so none depends
            // on the document once it is disposed.
            using var doc = JsonDocument.Parse(text.bytes);
            var list = new List<T>();
            // TryGetProperty throws on anything but an object, hence the kind test first. A
            // missing or non-array "charaSettings" gives an empty array.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("charaSettings", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var e in arr.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    list.Add(new T
                    {
                        characterId = Int(e, "characterId"),
                        characterOffset = Int(e, "characterOffset"),
                        characterColliderOffset = Vec(e, "characterColliderOffset"),
                        characterClliderSize = Vec(e, "characterClliderSize"),
                    });
                }
            return list.ToArray();
        }

        /// <summary>
        /// A missing key, a fraction such as 1.5 or a number beyond the int range gives 0.
        /// </summary>
        static int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.TryGetInt32(out var i) ? i : 0;

        static Vector2 Vec(JsonElement e, string key)
        {
            // Only a two-element array is accepted: [0.5, 2] gives (0.5, 2), while [1, 2, 3] gives
            // zero.
            if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return Vector2.Zero;
            return new Vector2(v[0].TryGetSingle(out var x) ? x : 0, v[1].TryGetSingle(out var y) ? y : 0);
        }
    }
}
