using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Audio;
using EngineLog = Velmor.Engine.Log;

namespace Qz.tool;

/// <summary>
/// The framework's own sound player, apart from the game's. Sounds are named by key in a sound
/// table (key, channel, "Loop" or "Single", path under the resource folder "Sound/"); each plays
/// as a copy of its channel's audio source template, which the channel keeps until the sound ends
/// or is stopped. Channels carry the volume (0 to 100 through <see cref="SetVolume"/>).
/// </summary>
public class SoundManager : OndraBehaviour
{
    public const string Tag = "SoundManager";
    public const string SoundFolder = "Sound/";

    public Channel[] chanels = Array.Empty<Channel>();
    public TextAsset text_asset;
    public readonly Dictionary<string, DataSound> dic = new();

    public class Channel
    {
        public float volume = 1f;
        public AudioSource prefab;
        public readonly List<SoundPlaying> list = new();
    }

    public class DataSound
    {
        public enum Type
        {
            Loop = 0,
            Single = 1,
        }

        public int channel;
        public string path;
        public Type loop;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", channel, loop, path);
    }

    /// <summary>One playing sound, the caller's handle on it.</summary>
    public class SoundPlaying
    {
        public readonly DataSound data;
        public readonly AudioSource source;
        public bool end;

        public SoundPlaying(DataSound data, AudioSource source)
        {
            this.data = data;
            this.source = source;
        }

        /// <summary>True once the channel removed the sound because it finished (not when it was stopped).</summary>
        public bool IsEnd() => end;

        public void SetEnd(bool b) => end = b;

        public void SetTime(float seconds)
        {
            if (source) source.time = seconds;
        }
    }

    protected override void Awake() => Load(text_asset?.text);

    /// <summary>
    /// Adds the rows of a sound table. Reading stops at the first empty line; a malformed row (fewer
    /// than four fields, a channel that is not an integer, a kind other than "Loop" or "Single", a
    /// key already present) is logged as an error and ends the reading, keeping the rows before it.
    /// </summary>
    public void Load(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0) return;
            var fields = line.Split(',');
            string error = null;
            int channel = 0;
            DataSound.Type kind = default;
            if (fields.Length < 4) error = "fewer than four fields";
            else if (!int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out channel)) error = "channel is not an integer";
            else if (fields[2] == nameof(DataSound.Type.Loop)) kind = DataSound.Type.Loop;
            else if (fields[2] == nameof(DataSound.Type.Single)) kind = DataSound.Type.Single;
            else error = "kind is neither Loop nor Single";
            if (error == null && dic.ContainsKey(fields[0])) error = "key already present";
            if (error != null)
            {
                EngineLog.Error(string.Format("{0}: sound table line {1} ({2}): {3}", Tag, n + 1, error, line));
                return;
            }
            dic.Add(fields[0], new DataSound { channel = channel, loop = kind, path = fields[3] });
        }
    }

    public DataSound GetData(string key) => key != null && dic.TryGetValue(key, out var d) ? d : null;

    /// <summary>The clip at "Sound/" + path in the resource folder (a WAV file), or null.</summary>
    public static AudioClip GetAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var full = SoundFolder + path;
        var clip = Resources.Load<AudioClip>(full);
        if (clip != null) return clip;
        var file = Resources.Load<TextAsset>(full.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? full : full + ".wav");
        if (file == null) return null;
        try
        {
            return AudioClip.FromWav(Path.GetFileNameWithoutExtension(path), file.bytes);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning(Tag + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Starts the sound of the key on its channel: the given clip, else the row's. Null for a key
    /// that is not in the table, and for a row whose clip cannot be found (nothing is made then).
    /// The copy goes under <paramref name="parent"/> (this manager's transform when null).
    /// </summary>
    public SoundPlaying PlaySound(string key, AudioClip clip = null, Transform parent = null)
    {
        var data = GetData(key);
        Debug.Log(() => "Player_Sound:" + key + "   " + data, Tag);
        if (data == null) return null;
        if (!parent) parent = transform;
        var channel = GetChannel(data.channel);
        clip ??= GetAudioClip(data.path);
        if (clip == null)
        {
            EngineLog.Warning(string.Format("{0}: no sound \"{1}{2}\" for the key {3}", Tag, SoundFolder, data.path, key));
            return null;
        }
        if (!channel.prefab) throw new InvalidOperationException(string.Format("{0}: channel {1} has no audio source template", Tag, data.channel));
        var source = Instantiate(channel.prefab);
        source.clip = clip;
        source.loop = data.loop == DataSound.Type.Loop;
        source.volume = channel.volume;
        source.Play();
        var playing = new SoundPlaying(data, source);
        channel.list.Add(playing);
        source.ondraObject.name = clip.name;
        source.transform.SetParent(parent, true);
        return playing;
    }

    /// <summary>Stops every playing sound of the key; nothing for an unknown key.</summary>
    public void StopSound(string key)
    {
        var data = GetData(key);
        if (data == null) return;
        var list = GetChannel(data.channel).list;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].data != data) continue;
            var p = list[i];
            list.RemoveAt(i);
            Discard(p);
        }
    }

    /// <summary>Stops that sound, on whichever channel holds it.</summary>
    public void StopSound(SoundPlaying playing)
    {
        if (playing == null) return;
        foreach (var c in chanels)
        {
            if (c == null) continue;
            if (c.list.Remove(playing)) Discard(playing);
        }
    }

    /// <summary>Stops every sound of the channel.</summary>
    public void StopChanel(int index)
    {
        var channel = GetChannel(index);
        foreach (var p in channel.list) Discard(p);
        channel.list.Clear();
    }

    /// <summary>Sets the channel's volume, 0 to 100, on the sounds playing now and on later ones.</summary>
    public void SetVolume(int index, int volume)
    {
        var channel = GetChannel(index);
        float v = volume * 0.01f;
        foreach (var p in channel.list)
            if (p.source) p.source.volume = v;
        channel.volume = v;
    }

    protected override void Update()
    {
        foreach (var c in chanels)
        {
            if (c == null) continue;
            var list = c.list;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var p = list[i];
                // A copy destroyed by someone else counts as finished too.
                if (p.source && (p.source.isPlaying || p.source.loop)) continue;
                p.end = true;
                list.RemoveAt(i);
                Discard(p);
            }
        }
    }

    Channel GetChannel(int index)
    {
        if (chanels == null || index < 0 || index >= chanels.Length || chanels[index] == null)
            throw new ArgumentOutOfRangeException(nameof(index), index, Tag + ": no such channel");
        return chanels[index];
    }

    static void Discard(SoundPlaying p)
    {
        if (!p.source) return;
        p.source.Stop();
        Destroy(p.source.ondraObject);
    }
}
