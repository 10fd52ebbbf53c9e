namespace Velmor.Engine.Audio;

/// <summary>One call the audio layer made, as the headless backend records it.</summary>
public readonly record struct AudioCall(string Kind, string Source, string Clip, float Volume, bool Loop, int Frame)
{
    public override string ToString() => $"{Kind} {Source} {Clip} vol={Volume:0.###}{(Loop ? " loop" : "")}";
}

/// <summary>Where sound goes: the window's audio device; none headless or when the machine has no device.</summary>
public interface IAudioDevice
{
    /// <summary>Starts the clip from <paramref name="startTime"/> on the source's voice.</summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume, float startTime);
    void Stop(AudioSource source);
    void Pause(AudioSource source, bool paused);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Plays the clip once, overlapping anything else on the source.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Once per frame (streams are refilled here).</summary>
    void Update();
}

/// <summary>The audio of one world: the device (if any) and the record of every call.</summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> sources = new();
    public readonly List<AudioCall> Calls = new();
    /// <summary>Most calls kept in <see cref="Calls"/> (older ones are dropped).</summary>
    public int MaxRecorded = 10000;
    public IAudioDevice Device { get; set; }

    /// <summary>The audio of the current world.</summary>
    public static AudioSystem Current => PresentationWorld.Current.Audio;

    internal void Record(string kind, AudioSource s, AudioClip c, float volume, bool loop)
    {
        if (Calls.Count >= MaxRecorded) Calls.RemoveRange(0, Calls.Count / 2);
        Calls.Add(new AudioCall(kind, s?.name ?? "", c?.name ?? "", volume, loop, Time.frameCount));
    }

    internal void Safe(Action<IAudioDevice> a)
    {
        var d = Device;
        if (d == null) return;
        try { a(d); }
        catch (Exception e)
        {
            // A failing device is dropped: the game keeps running silent.
            Log.Warning("audio device failed, continuing without sound: " + e.Message);
            Device = null;
        }
    }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    readonly List<AudioSource> advancing = new();

    internal void Update(float realDelta)
    {
        // a copy: a source that ends may start or stop others
        advancing.Clear();
        advancing.AddRange(sources);
        foreach (var s in advancing) s.Advance(realDelta);
        advancing.Clear();
        Safe(d => d.Update());
    }
}

/// <summary>
/// A voice: plays one clip (looping for music) at a volume, and one-shot clips over it. Play state and time
/// are kept here, so headless runs and the window agree on <see cref="isPlaying"/>.
/// </summary>
public class AudioSource : OndraBehaviour
{
    public AudioClip clip;
    public bool loop;
    public bool playOnAwake;
    public int priority = 128;
    public float pitch = 1f;
    float vol = 1f;
    bool muted;
    bool playing, paused;
    float position;
    readonly List<float> shotsLeft = new();

    AudioSystem Sys => PresentationWorld.Of(ondraObject.world).Audio;

    public float volume
    {
        get => vol;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == vol) return;
            vol = v;
            Sys.Record("volume", this, clip, v, loop);
            Sys.Safe(d => d.SetVolume(this, Effective));
        }
    }

    public bool mute
    {
        get => muted;
        set { if (muted == value) return; muted = value; Sys.Safe(d => d.SetVolume(this, Effective)); }
    }

    float Effective => muted ? 0f : vol;

    /// <summary>Playing the main clip (paused counts as not playing), or a one-shot still sounding.</summary>
    public bool isPlaying => (playing && !paused) || shotsLeft.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => position;
        set
        {
            position = Math.Clamp(value, 0f, clip?.length ?? 0f);
            if (playing) Sys.Safe(d => d.Play(this, clip, loop, Effective, position));
        }
    }

    protected internal override void OnEnable()
    {
        Sys.Add(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        if (playing || shotsLeft.Count > 0) Stop();
        Sys.Remove(this);
    }

    public void Play()
    {
        Sys.Add(this);
        position = 0f;
        playing = clip != null;
        paused = false;
        Sys.Record("play", this, clip, vol, loop);
        if (clip != null) Sys.Safe(d => d.Play(this, clip, loop, Effective, 0f));
    }

    public void Stop()
    {
        bool was = playing || shotsLeft.Count > 0;
        playing = false;
        paused = false;
        position = 0f;
        shotsLeft.Clear();
        Sys.Record("stop", this, clip, vol, loop);
        if (was) Sys.Safe(d => d.Stop(this));
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Sys.Record("pause", this, clip, vol, loop);
        Sys.Safe(d => d.Pause(this, true));
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Sys.Record("unpause", this, clip, vol, loop);
        Sys.Safe(d => d.Pause(this, false));
    }

    /// <summary>Plays a clip once at <paramref name="volumeScale"/> of the source volume, over whatever it plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        Sys.Add(this);
        float v = Math.Clamp(vol * volumeScale, 0f, 1f);
        shotsLeft.Add(oneShot.length);
        Sys.Record("oneshot", this, oneShot, v, false);
        Sys.Safe(d => d.PlayOneShot(this, oneShot, muted ? 0f : v));
    }

    internal void Advance(float dt)
    {
        for (int i = shotsLeft.Count - 1; i >= 0; i--)
        {
            shotsLeft[i] -= dt;
            if (shotsLeft[i] <= 0f) shotsLeft.RemoveAt(i);
        }
        if (!playing || paused || clip == null) return;
        position += dt * pitch;
        float len = clip.length;
        if (len <= 0f) { playing = false; return; }
        if (position >= len)
        {
            if (loop) position %= len;
            else { playing = false; position = 0f; }
        }
    }
}
