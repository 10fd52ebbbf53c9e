using System.Collections;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// The music and sound effects of the whole game. One music type plays at a time, each on its
/// own looping source. Effects requested during a frame play together at its end, each type
/// once, on one shared source, and may lower the music while they play. It lives across scene
/// loads among the persistent objects.
/// </summary>
public class SoundManager : SingletonOndraBehaviour<SoundManager>
{
    public BgmSettings bgmSettings;
    public SeSettings seSettings;

    /// <summary>The one audio source that plays every effect.</summary>
    public AudioSource seAudioSource;

    readonly Dictionary<BgmType, BgmSource> bgmSources = new();
    readonly Dictionary<SeType, SeSource> seSources = new();
    readonly List<SeType> playSeList = new();
    readonly HashSet<SeType> warnedMissing = new();

    /// <summary>The music now selected, or none.</summary>
    public BgmSource currentBgmSource { get; private set; }

    /// <summary>
    /// A sound manager on a new object named "SoundManager", kept across scene loads, with the
    /// given settings (the packaged sounds for those not given).
    /// </summary>
    public static SoundManager Create(BgmSettings bgm = null, SeSettings se = null)
    {
        var go = new OndraObject("SoundManager");
        go.SetActive(false);
        var manager = go.AddComponent<SoundManager>();
        manager.bgmSettings = bgm;
        manager.seSettings = se;
        DontDestroyOnLoad(go);
        go.SetActive(true);
        return manager;
    }

    protected override void Awake()
    {
        bgmSettings ??= BgmSettings.LoadPackaged();
        seSettings ??= SeSettings.LoadPackaged();
        if (seAudioSource == null)
        {
            var se = new OndraObject("SE");
            se.transform.SetParent(transform, false);
            seAudioSource = se.AddComponent<AudioSource>();
        }

        var bgmRoot = new OndraObject("BGM");
        bgmRoot.transform.SetParent(transform, false);
        foreach (var setting in bgmSettings.settingList)
        {
            if (setting == null || bgmSources.ContainsKey(setting.bgmType)) continue;
            var child = new OndraObject(setting.bgmType.ToString());
            child.transform.SetParent(bgmRoot.transform, false);
            var source = child.AddComponent<BgmSource>();
            source.Init(setting);
            bgmSources[setting.bgmType] = source;
        }
        foreach (var setting in seSettings.seSettings)
        {
            if (setting == null || seSources.ContainsKey(setting.seType)) continue;
            seSources[setting.seType] = new SeSource(setting);
        }
        SetBgmVolume(LocalSaveDataService.BgmVolume);
        SetSeVolume(LocalSaveDataService.SeVolume);
    }

    protected override void OnEnable() => StartCoroutine(PlayRequestedEffects());

    // the effects of each frame play at its end, after every per-frame update
    IEnumerator PlayRequestedEffects()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            yield return endOfFrame;
            FlushSe();
        }
    }

    /// <summary>Plays the effects requested so far in this frame, in the order first requested, then forgets them.</summary>
    internal void FlushSe()
    {
        if (playSeList.Count == 0) return;
        var requested = playSeList.ToArray();
        playSeList.Clear();
        foreach (var type in requested)
        {
            var source = GetSeSource(type);
            if (source == null)
            {
                if (warnedMissing.Add(type)) Log.Warning("No sound setting for effect " + type);
                continue;
            }
            source.Play(seAudioSource, currentBgmSource);
        }
    }

    /// <summary>Selects and starts the music of a type from its beginning; nothing when that music already plays.</summary>
    public void PlayBGM(BgmType type)
    {
        if (currentBgmSource != null && currentBgmSource.Type == type) return;
        StopBGM();
        currentBgmSource = GetBgmSource(type);
        if (currentBgmSource == null)
        {
            if (type != BgmType.NONE) Log.Warning("No sound setting for music " + type);
            return;
        }
        currentBgmSource.Play();
    }

    /// <summary>Stops the selected music and selects none.</summary>
    public void StopBGM()
    {
        if (currentBgmSource != null) currentBgmSource.Stop();
        currentBgmSource = null;
    }

    public void MuteBgm()
    {
        if (currentBgmSource != null) currentBgmSource.Mute();
    }

    public void FadeOutBgm()
    {
        if (currentBgmSource != null) currentBgmSource.FadeOut();
    }

    public void FadeInBgm()
    {
        if (currentBgmSource != null) currentBgmSource.FadeIn();
    }

    /// <summary>Asks for an effect at the end of this frame; a type already asked for in this frame adds nothing.</summary>
    public void PlaySE(SeType type)
    {
        if (type == SeType.NONE || playSeList.Contains(type)) return;
        playSeList.Add(type);
    }

    /// <summary>Every music source gets the volume as its volume and base volume.</summary>
    public void SetBgmVolume(float volume)
    {
        foreach (var source in bgmSources.Values) source.SetVolume(volume);
    }

    public void SetSeVolume(float volume)
    {
        if (seAudioSource != null) seAudioSource.volume = volume;
    }

    public BgmSource GetBgmSource(BgmType type) => bgmSources.TryGetValue(type, out var s) ? s : null;

    public SeSource GetSeSource(SeType type) => seSources.TryGetValue(type, out var s) ? s : null;
}
