/*
 * Plays audio clips through Raylib, starting with TryOpen, which hands out a device only once
 * Raylib reports it ready. Each source has at most one voice, which Play empties and refills and
 * which Stop, Pause and SetVolume act on. One-shots go into a separate list that those three calls
 * do not reach. WAV bytes and loaded sounds are cached per clip and shared between sources. Update
 * must run regularly to feed the streams and discard finished one-shots, and Close tears
 * everything down in order of dependence.
 */
using Raylib_cs;
using Velmor.Engine.Audio;

namespace Velmor.Engine;

/// <summary>
/// Sound through Raylib: a looping source streams its clip as music, other plays and one-shots use sound copies
/// that may overlap. Made only when an audio device opens; otherwise the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// At most one of isMusic and hasSound is set, because Play calls Release before setting
    /// either.
    /// </summary>
    sealed class Voice
    {
        public Music music;
        public bool isMusic;
        /// <summary>
        /// Borrowed from the sounds cache, so a voice stops it but does not unload it.
        /// </summary>
        public Sound sound;
        public bool hasSound;
        public AudioClip clip;
        public System.Runtime.InteropServices.GCHandle pin;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly Dictionary<AudioClip, Sound> sounds = new();
    readonly Dictionary<AudioClip, byte[]> wavs = new();
    readonly List<Sound> aliases = new();

    /// <summary>Opens the audio device; null when there is none (on CI, for one).</summary>
    public static RaylibAudioDevice TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device: sound is off.");
                return null;
            }
            return new RaylibAudioDevice();
        }
        catch (Exception e)
        {
            Log.Info("No audio device: " + e.Message);
            return null;
        }
    }

    byte[] Wav(AudioClip c) => wavs.TryGetValue(c, out var b) ? b : wavs[c] = c.ToWav();

    Sound SoundOf(AudioClip c)
    {
        if (sounds.TryGetValue(c, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", Wav(c));
        s = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples by now, so the wave can go.
        Raylib.UnloadWave(wave);
        sounds[c] = s;
        return s;
    }

    /// <summary>
    /// Each step checks a flag that it then clears, so releasing an empty or already released voice
    /// does nothing. The stream is unloaded before its pin is freed because it reads the pinned
    /// bytes.
    /// </summary>
    void Release(Voice v)
    {
        if (v.isMusic) { Raylib.StopMusicStream(v.music); Raylib.UnloadMusicStream(v.music); v.isMusic = false; }
        if (v.pin.IsAllocated) v.pin.Free();
        if (v.hasSound) { Raylib.StopSound(v.sound); v.hasSound = false; }
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume, float startTime)
    {
        if (!voices.TryGetValue(source, out var v)) voices[source] = v = new Voice();
        Release(v);
        v.clip = clip;
        if (loop)
        {
            // the stream reads the bytes in place while it plays: keep them pinned until the voice is released
            var data = Wav(clip);
            v.pin = System.Runtime.InteropServices.GCHandle.Alloc(data, System.Runtime.InteropServices.GCHandleType.Pinned);
            v.music = Raylib.LoadMusicStreamFromMemory(".wav", data);
            v.music.Looping = true;
            v.isMusic = true;
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.PlayMusicStream(v.music);
            if (startTime > 0) Raylib.SeekMusicStream(v.music, startTime);
        }
        else
        {
            v.sound = SoundOf(clip);
            v.hasSound = true;
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.PlaySound(v.sound);
        }
    }

    public void Stop(AudioSource source)
    {
        // The emptied voice stays in the dictionary, and the source's next Play reuses it.
        if (voices.TryGetValue(source, out var v)) Release(v);
    }

    public void Pause(AudioSource source, bool paused)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.isMusic) { if (paused) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music); }
        if (v.hasSound) { if (paused) Raylib.PauseSound(v.sound); else Raylib.ResumeSound(v.sound); }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.isMusic) Raylib.SetMusicVolume(v.music, volume);
        if (v.hasSound) Raylib.SetSoundVolume(v.sound, volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        // An alias shares the cached sound's samples but has its own playback state, so one clip
        // can overlap itself.
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        aliases.Add(alias);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
    }

    /// <summary>
    /// Aliases are checked from last to first so that a removal shifts only entries already
    /// checked: of three, removing index 1 moves just the old index 2.
    /// </summary>
    public void Update()
    {
        foreach (var v in voices.Values)
            if (v.isMusic) Raylib.UpdateMusicStream(v.music);
        // drop finished one-shot copies
        for (int i = aliases.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(aliases[i])) { Raylib.UnloadSoundAlias(aliases[i]); aliases.RemoveAt(i); }
    }

    public void Close()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        // Aliases go before the sounds whose samples they share.
        foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
        aliases.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
