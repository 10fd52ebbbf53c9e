using System.Numerics;
using System.Text.Json;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Animation;

/// <summary>A call made when a frame of an animation is reached: a method by name with an integer.</summary>
public readonly record struct AnimationEvent(int Frame, string Method, int Value);

/// <summary>A named run of sprite frames at a frame rate.</summary>
public sealed class SpriteAnimationClip
{
    public string name = "";
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 12f;
    /// <summary>Plays endlessly when played with the default count.</summary>
    public bool loop = true;
    public AnimationEvent[] events = Array.Empty<AnimationEvent>();

    public int frameCount => frames.Length;
    public float length => fps > 0 ? frames.Length / fps : 0f;
}

/// <summary>
/// A set of named animations of frames cut from one atlas, read from our animation description:
/// <code>{ "atlas": "Anim/chicken", "pixelsPerUnit": 1, "fps": 12,
///   "frames": { "walk_0": [x, y, w, h, pivotX, pivotY], ... },
///   "animations": [ { "name": "walk_l", "fps": 10, "loop": true, "frames": ["walk_0", "walk_1"],
///                     "events": [ { "frame": 1, "method": "OnStep", "int": 2 } ] } ] }</code>
/// Frame rectangles are in atlas pixels from the top-left corner; pivots are fractions (default centre-bottom).
/// </summary>
public sealed class SpriteAnimationSet
{
    public string name = "";
    public readonly List<SpriteAnimationClip> clips = new();

    public int IndexOf(string clipName)
    {
        for (int i = 0; i < clips.Count; i++) if (clips[i].name == clipName) return i;
        return -1;
    }

    /// <summary>Index of the first animation whose name ends with <paramref name="suffix"/>, or -1.</summary>
    public int IndexOfSuffix(string suffix)
    {
        if (suffix == null) return -1;
        for (int i = 0; i < clips.Count; i++) if (clips[i].name.EndsWith(suffix, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Reads a description; <paramref name="atlasLoader"/> gives the atlas texture by its path.</summary>
    public static SpriteAnimationSet Parse(string json, Func<string, Texture2D> atlasLoader, string setName = "")
    {
        using var doc = JsonDocument.Parse(json ?? "{}");
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("animation description is not an object");
        var set = new SpriteAnimationSet { name = setName };
        string atlasPath = root.TryGetProperty("atlas", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        var atlas = atlasPath != null ? atlasLoader?.Invoke(atlasPath) : null;
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) && p.TryGetDouble(out var pd) ? (float)pd : 1f;
        float fps = root.TryGetProperty("fps", out var f) && f.TryGetDouble(out var fd) ? (float)fd : 12f;
        var sprites = new Dictionary<string, Sprite>();
        if (root.TryGetProperty("frames", out var frames) && frames.ValueKind == JsonValueKind.Object)
        {
            foreach (var fr in frames.EnumerateObject())
            {
                var v = fr.Value.ValueKind == JsonValueKind.Array ? fr.Value.EnumerateArray().Select(e => e.TryGetDouble(out var d) ? (float)d : 0f).ToArray() : Array.Empty<float>();
                if (v.Length < 4) throw new FormatException("frame " + fr.Name + " needs x, y, width and height");
                if (atlas == null) { sprites[fr.Name] = null; continue; }
                float px = v.Length > 4 ? v[4] : 0.5f, py = v.Length > 5 ? v[5] : 0f;
                // top-left based rectangle to the texture's bottom-left based one
                var rect = new Rect(v[0], atlas.height - v[1] - v[3], v[2], v[3]);
                var s = Sprite.Create(atlas, rect, new Vector2(px, py), ppu);
                s.name = fr.Name;
                sprites[fr.Name] = s;
            }
        }
        if (root.TryGetProperty("animations", out var anims) && anims.ValueKind == JsonValueKind.Array)
        {
            foreach (var an in anims.EnumerateArray())
            {
                var clip = new SpriteAnimationClip
                {
                    name = an.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
                    fps = an.TryGetProperty("fps", out var cf) && cf.TryGetDouble(out var cfd) ? (float)cfd : fps,
                    loop = !an.TryGetProperty("loop", out var lp) || lp.ValueKind != JsonValueKind.False,
                };
                if (an.TryGetProperty("frames", out var cfr) && cfr.ValueKind == JsonValueKind.Array)
                    clip.frames = cfr.EnumerateArray().Select(e =>
                    {
                        var key = e.GetString() ?? "";
                        if (!sprites.TryGetValue(key, out var sp)) throw new FormatException($"animation {clip.name} names unknown frame {key}");
                        return sp;
                    }).ToArray();
                if (an.TryGetProperty("events", out var ev) && ev.ValueKind == JsonValueKind.Array)
                    clip.events = ev.EnumerateArray().Select(e => new AnimationEvent(
                        e.TryGetProperty("frame", out var ef) && ef.TryGetInt32(out var efi) ? efi : 0,
                        e.TryGetProperty("method", out var em) ? em.GetString() ?? "" : "",
                        e.TryGetProperty("int", out var ei) && ei.TryGetInt32(out var eii) ? eii : 0)).ToArray();
                set.clips.Add(clip);
            }
        }
        return set;
    }
}

/// <summary>
/// Plays named sprite animations on tracks; the highest playing track shows on the sprite renderer (or image) of
/// its object. A play has a count (0 endless, n times, -1 the animation's own default), a start frame and the
/// player's rate. End callbacks run when a counted play ends, and at the end of every pass of an endless play;
/// a callback may remove itself while it runs. A disabled player does not advance.
/// </summary>
public class SpriteAnimationPlayer : OndraBehaviour
{
    /// <summary>End callback: the player and its object; the returned value is kept for the caller's use.</summary>
    public delegate bool PlayEndHandler(SpriteAnimationPlayer player, OndraObject control);

    sealed class Track
    {
        public SpriteAnimationClip clip;
        public int clipIndex = -1;
        public int playCount;   // 0 endless
        public int passes;
        public float time;      // seconds into the current pass
        public float rate = 1f;
        public bool playing;
        public int lastFrame = -1;
    }

    public SpriteAnimationSet animations = new();
    public SpriteRenderer targetRenderer;
    public Image targetImage;
    /// <summary>Rate of every track (multiplies each track's own rate).</summary>
    public float playbackRate = 1f;
    readonly List<Track> tracks = new();
    PlayEndHandler[] endHandlers = Array.Empty<PlayEndHandler>();

    protected internal override void OnCloned(Component source)
    {
        tracks.Clear();
        endHandlers = Array.Empty<PlayEndHandler>();
    }

    protected internal override void Awake()
    {
        if (targetRenderer == null) targetRenderer = GetComponent<SpriteRenderer>();
        if (targetImage == null && targetRenderer == null) targetImage = GetComponent<Image>();
    }

    public int ClipCount => animations?.clips.Count ?? 0;
    public int IndexOf(string name) => animations?.IndexOf(name) ?? -1;
    public int IndexOfSuffix(string suffix) => animations?.IndexOfSuffix(suffix) ?? -1;
    public SpriteAnimationClip GetClip(int index) => animations != null && index >= 0 && index < animations.clips.Count ? animations.clips[index] : null;
    public SpriteAnimationClip GetClip(string name) => GetClip(IndexOf(name));
    public int FrameCount(int index) => GetClip(index)?.frameCount ?? 0;
    public int FrameCount(string name) => GetClip(name)?.frameCount ?? 0;

    public void AddPlayEndCallback(PlayEndHandler h) { if (h != null && Array.IndexOf(endHandlers, h) < 0) endHandlers = [.. endHandlers, h]; }
    public void RemovePlayEndCallback(PlayEndHandler h)
    {
        int i = Array.IndexOf(endHandlers, h);
        if (i < 0) return;
        var l = endHandlers.ToList();
        l.RemoveAt(i);
        endHandlers = l.ToArray();
    }

    Track T(int track)
    {
        if (track < 0) track = 0;
        while (tracks.Count <= track) tracks.Add(new Track());
        return tracks[track];
    }

    /// <summary>Plays the animation named <paramref name="name"/> on a track; false when there is none of that name.</summary>
    public bool Play(int track, string name, int playCount = -1, int startFrame = 0) => Play(track, IndexOf(name), playCount, startFrame);

    /// <summary>Plays the animation at <paramref name="index"/>; false when the index is out of range.</summary>
    public bool Play(int track, int index, int playCount = -1, int startFrame = 0)
    {
        var clip = GetClip(index);
        if (clip == null) return false;
        var t = T(track);
        t.clip = clip;
        t.clipIndex = index;
        t.playCount = playCount < 0 ? (clip.loop ? 0 : 1) : playCount;
        t.passes = 0;
        t.time = clip.fps > 0 ? Math.Clamp(startFrame, 0, Math.Max(0, clip.frameCount - 1)) / clip.fps : 0f;
        t.playing = clip.frameCount > 0;
        t.lastFrame = -1;
        Show();
        return true;
    }

    public void Stop()
    {
        foreach (var t in tracks) t.playing = false;
    }

    public void Stop(int track) { if (track >= 0 && track < tracks.Count) tracks[track].playing = false; }

    public void SetPlaybackRate(int track, float rate) => T(track).rate = rate;
    public float GetPlaybackRate(int track) => track >= 0 && track < tracks.Count ? tracks[track].rate : 1f;

    public bool IsPlaying(int track = 0) => track >= 0 && track < tracks.Count && tracks[track].playing;
    public string CurrentName(int track = 0) => track >= 0 && track < tracks.Count ? tracks[track].clip?.name : null;
    public int CurrentIndex(int track = 0) => track >= 0 && track < tracks.Count ? tracks[track].clipIndex : -1;

    public int CurrentFrame(int track = 0)
    {
        if (track < 0 || track >= tracks.Count || tracks[track].clip == null) return -1;
        var t = tracks[track];
        return Math.Clamp((int)MathF.Floor(t.time * t.clip.fps + 1e-4f), 0, Math.Max(0, t.clip.frameCount - 1));
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves every playing track on by <paramref name="dt"/> seconds (scaled by the rates).</summary>
    public void Advance(float dt)
    {
        for (int ti = 0; ti < tracks.Count; ti++)
        {
            var t = tracks[ti];
            if (!t.playing || t.clip == null || t.clip.fps <= 0) continue;
            t.time += dt * t.rate * playbackRate;
            float len = t.clip.length;
            RaiseFrameEvents(t);
            while (t.playing && len > 0 && t.time >= len)
            {
                t.passes++;
                bool finished = t.playCount > 0 && t.passes >= t.playCount;
                if (finished)
                {
                    t.time = len - 1e-5f;
                    t.playing = false;
                }
                else
                {
                    t.time -= len;
                    t.lastFrame = -1;
                }
                if (finished || t.playCount == 0) RaiseEnd();
                if (!finished) RaiseFrameEvents(t);
            }
        }
        Show();
    }

    void RaiseFrameEvents(Track t)
    {
        if (t.clip.events.Length == 0) return;
        int frame = Math.Min((int)MathF.Floor(t.time * t.clip.fps + 1e-4f), t.clip.frameCount - 1);
        for (int f = t.lastFrame + 1; f <= frame; f++)
            foreach (var e in t.clip.events)
                if (e.Frame == f) ondraObject.SendMessage(e.Method, e.Value, SendMessageOptions.DontRequireReceiver);
        t.lastFrame = Math.Max(t.lastFrame, frame);
    }

    void RaiseEnd()
    {
        foreach (var h in endHandlers)
        {
            try { h(this, ondraObject); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void Show()
    {
        Track top = null;
        for (int i = tracks.Count - 1; i >= 0; i--)
            if (tracks[i].clip != null && (tracks[i].playing || top == null)) { top = tracks[i]; if (tracks[i].playing) break; }
        if (top == null || top.clip == null || top.clip.frameCount == 0) return;
        int fi = Math.Clamp((int)MathF.Floor(top.time * top.clip.fps + 1e-4f), 0, top.clip.frameCount - 1);
        var sprite = top.clip.frames[fi];
        if (targetRenderer != null) targetRenderer.sprite = sprite;
        else if (targetImage != null) targetImage.sprite = sprite;
    }
}

/// <summary>Information on an animator's current state.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly int shortNameHash;
    public readonly float normalizedTime;
    public readonly float length;
    internal AnimatorStateInfo(string n, float t, float len) { name = n; shortNameHash = Animator.StringToHash(n ?? ""); normalizedTime = t; length = len; }
    public bool IsName(string n) => n == name;
}

/// <summary>
/// Named states, each a sprite animation, per layer; <see cref="Play(string, int, float)"/> switches (or replays)
/// a state from a normalised time. The current state can be asked and replayed from its start.
/// </summary>
public class Animator : OndraBehaviour
{
    sealed class Layer { public string state; public float time; }

    public readonly Dictionary<string, SpriteAnimationClip> states = new();
    public string defaultState;
    public float speed = 1f;
    public SpriteRenderer targetRenderer;
    readonly List<Layer> layers = new();

    protected internal override void OnCloned(Component source) => layers.Clear();

    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    protected internal override void Awake()
    {
        if (targetRenderer == null) targetRenderer = GetComponent<SpriteRenderer>();
    }

    protected internal override void OnEnable()
    {
        if (defaultState != null && (layers.Count == 0 || layers[0].state == null)) Play(defaultState, 0, 0f);
    }

    Layer L(int layer)
    {
        if (layer < 0) layer = 0;
        while (layers.Count <= layer) layers.Add(new Layer());
        return layers[layer];
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (stateName == null || !states.TryGetValue(stateName, out var clip)) { Log.Warning("Animator has no state " + stateName); return; }
        var l = L(layer);
        l.state = stateName;
        l.time = Math.Max(0f, normalizedTime) * clip.length;
        Show();
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        var name = states.Keys.FirstOrDefault(k => StringToHash(k) == stateHash);
        if (name != null) Play(name, layer, normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = L(layer);
        if (l.state == null || !states.TryGetValue(l.state, out var clip)) return new AnimatorStateInfo(null, 0, 0);
        return new AnimatorStateInfo(l.state, clip.length > 0 ? l.time / clip.length : 0, clip.length);
    }

    /// <summary>Starts the current state of a layer again from its beginning.</summary>
    public void Replay(int layer = 0)
    {
        var s = L(layer).state;
        if (s != null) Play(s, layer, 0f);
    }

    protected internal override void Update()
    {
        foreach (var l in layers)
        {
            if (l.state == null || !states.TryGetValue(l.state, out var clip) || clip.length <= 0) continue;
            l.time += Time.deltaTime * speed;
            if (clip.loop) l.time %= clip.length;
            else l.time = Math.Min(l.time, clip.length);
        }
        Show();
    }

    void Show()
    {
        if (targetRenderer == null || layers.Count == 0) return;
        var l = layers[0];
        if (l.state == null || !states.TryGetValue(l.state, out var clip) || clip.frameCount == 0) return;
        int fi = Math.Clamp((int)MathF.Floor(l.time * clip.fps + 1e-4f), 0, clip.frameCount - 1);
        targetRenderer.sprite = clip.frames[fi];
    }
}
