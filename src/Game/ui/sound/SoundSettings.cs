using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Ui;

namespace Velmor.Ui
{

/// <summary>The music types; one plays at a time.</summary>
public enum BgmType
{
    NONE = 0,
    MAIN = 1,
    TALK = 2,
    EVENT = 3,
}

/// <summary>The sound-effect types.</summary>
public enum SeType
{
    NONE = 0,
    COMMON_OK = 1,
    COMMON_CANCEL = 2,
    GET_COIN = 3,
    GET_JEWEL = 4,
    CROP_PLANT = 5,
    CROP_HARVEST = 6,
    LEVEL_UP = 7,
    TRAIN = 8,
    OPEN_BOX = 9,
    ARRIVAL_COSTUME = 10,
    ARRIVAL_RECIPE_N_R = 11,
    ARRIVAL_RECIPE_SR = 12,
    ARRIVAL_RECIPE_UR = 13,
}

}

/// <summary>One music type's clip and audio priority.</summary>
[Serializable]
public class BgmSetting
{
    public BgmType bgmType;
    public AudioClip audioClip;
    public int channelCount;
    public int priority = 128;
}

/// <summary>One effect type's clip and whether it lowers the music while it plays.</summary>
[Serializable]
public class SeSetting
{
    public SeType seType;
    public AudioClip audioClip;

    /// <summary>The effect ducks the music.</summary>
    public bool fadeBGM;

    /// <summary>Seconds before the clip's end at which the music starts back up.</summary>
    public float fadeBGMDiffTime;
}

/// <summary>The music catalogue: one setting per music type (the first of a type wins).</summary>
public class BgmSettings : DataAsset
{
    public BgmSetting[] bgmSettings = Array.Empty<BgmSetting>();

    /// <summary>The settings, in order.</summary>
    public BgmSetting[] settingList => bgmSettings;

    /// <summary>The first setting of the type, or null.</summary>
    public BgmSetting GetSetting(BgmType bgmType) => bgmSettings?.FirstOrDefault(s => s != null && s.bgmType == bgmType);

    /// <summary>Folder of the packaged music, inside the content folder: one "&lt;type&gt;.wav" per music type.</summary>
    public const string FOLDER = "Sound/BGM";

    /// <summary>The packaged music; a type whose file is missing or unreadable is left out (with a warning).</summary>
    public static BgmSettings LoadPackaged()
    {
        var list = new List<BgmSetting>();
        foreach (BgmType type in Enum.GetValues(typeof(BgmType)))
        {
            if (type == BgmType.NONE) continue;
            var clip = SoundFiles.Load(FOLDER, type.ToString());
            if (clip != null) list.Add(new BgmSetting { bgmType = type, audioClip = clip, channelCount = 1 });
        }
        return new BgmSettings { name = nameof(BgmSettings), bgmSettings = list.ToArray() };
    }
}

/// <summary>The sound-effect catalogue: one setting per effect type (the first of a type wins).</summary>
public class SeSettings : DataAsset
{
    public SeSetting[] seSettings = Array.Empty<SeSetting>();

    /// <summary>The settings, in order.</summary>
    public SeSetting[] settingList => seSettings;

    /// <summary>The first setting of the type, or null.</summary>
    public SeSetting GetSetting(SeType seType) => seSettings?.FirstOrDefault(s => s != null && s.seType == seType);

    /// <summary>Folder of the packaged effects: one "&lt;type&gt;.wav" per effect type.</summary>
    public const string FOLDER = "Sound/SE";

    // the fanfares lower the music until just before their end
    static readonly Dictionary<SeType, float> ducking = new()
    {
        [SeType.LEVEL_UP] = 0.1f,
        [SeType.ARRIVAL_COSTUME] = 0.1f,
        [SeType.ARRIVAL_RECIPE_N_R] = 0.1f,
        [SeType.ARRIVAL_RECIPE_SR] = 0.1f,
        [SeType.ARRIVAL_RECIPE_UR] = 0.1f,
    };

    /// <summary>The packaged effects; a type whose file is missing or unreadable is left out (with a warning).</summary>
    public static SeSettings LoadPackaged()
    {
        var list = new List<SeSetting>();
        foreach (SeType type in Enum.GetValues(typeof(SeType)))
        {
            if (type == SeType.NONE) continue;
            var clip = SoundFiles.Load(FOLDER, type.ToString());
            if (clip == null) continue;
            bool duck = ducking.TryGetValue(type, out var diff);
            list.Add(new SeSetting { seType = type, audioClip = clip, fadeBGM = duck, fadeBGMDiffTime = duck ? diff : 0f });
        }
        return new SeSettings { name = nameof(SeSettings), seSettings = list.ToArray() };
    }
}

namespace Velmor.Ui
{
static class SoundFiles
{
    // WAV files of the content folder (the resource loader does not read audio)
    internal static AudioClip Load(string folder, string name)
    {
        var root = Application.streamingAssetsPath;
        if (string.IsNullOrEmpty(root)) return null;
        var path = Path.Combine(root, folder, name + ".wav");
        if (!File.Exists(path))
        {
            Log.Warning("Sound file missing: " + folder + "/" + name + ".wav");
            return null;
        }
        try
        {
            return AudioClip.FromWav(name, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException || e is InvalidDataException || e is UnauthorizedAccessException)
        {
            Log.Warning("Sound file unreadable: " + folder + "/" + name + ".wav: " + e.Message);
            return null;
        }
    }
}
}
