using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Engine.Tweening;

namespace Velmor.Ui;

/// <summary>
/// One music type's looping audio source, with the player's volume as its base and the fades
/// that lower it under effects and bring it back.
/// </summary>
public class BgmSource : OndraBehaviour
{
    public const float FADE_OUT_TIME = 0.3f;
    public const float FADE_IN_TIME = 1.0f;
    public const float VOLUME_DOWN_RATE = 0.3f;

    public AudioSource audioSource;

    /// <summary>The volume set by the player.</summary>
    public float baseVolume = 1f;

    /// <summary>Real time at which ducked music comes back; 0 = none.</summary>
    public float unPauseTime;

    Tween volumeTween;

    public BgmType Type { get; private set; }

    /// <summary>Its own audio player with the setting's clip and priority, looping.</summary>
    public void Init(BgmSetting setting)
    {
        Type = setting.bgmType;
        audioSource = GetComponent<AudioSource>() ?? ondraObject.AddComponent<AudioSource>();
        audioSource.clip = setting.audioClip;
        audioSource.priority = setting.priority;
        audioSource.loop = true;
    }

    /// <summary>Starts the music from the beginning.</summary>
    public void Play() => audioSource.Play();

    public void Stop()
    {
        KillTween();
        unPauseTime = 0f;
        audioSource.Stop();
    }

    /// <summary>The volume and the base volume become <paramref name="volume"/>.</summary>
    public void SetVolume(float volume)
    {
        KillTween();
        baseVolume = volume;
        audioSource.volume = volume;
    }

    /// <summary>Silent at once; the base volume is kept, so a fade-in brings the music back.</summary>
    public void Mute()
    {
        KillTween();
        audioSource.volume = 0f;
    }

    /// <summary>Down to 30 % of the base volume over 0.3 s.</summary>
    public void FadeOut() => FadeTo(baseVolume * VOLUME_DOWN_RATE, FADE_OUT_TIME);

    /// <summary>Back to the base volume over 1 s.</summary>
    public void FadeIn() => FadeTo(baseVolume, FADE_IN_TIME);

    /// <summary>
    /// Lowers the music for <paramref name="time"/> seconds: longer than the fade-out, it fades
    /// out and comes back at now + time (a later duck replaces that moment); shorter, it drops at
    /// once and rises back over 1 s; 0 or less does nothing.
    /// </summary>
    public void FadeOutAndIn(float time)
    {
        if (time <= 0f) return;
        if (time > FADE_OUT_TIME)
        {
            FadeOut();
            unPauseTime = Time.realtimeSinceStartup + time;
            return;
        }
        float present = audioSource.volume;
        KillTween();
        audioSource.volume = baseVolume * VOLUME_DOWN_RATE;
        FadeTo(present, FADE_IN_TIME);
    }

    protected override void Update()
    {
        if (unPauseTime > 0f && unPauseTime < Time.realtimeSinceStartup)
        {
            FadeIn();
            unPauseTime = 0f;
        }
    }

    // the newest fade wins over one still running
    void FadeTo(float volume, float duration)
    {
        KillTween();
        volumeTween = Tweens.To(() => audioSource.volume, v => audioSource.volume = v, volume, duration)
            .SetEase(Ease.Linear).SetUpdate(true).SetLink(this);
    }

    void KillTween()
    {
        if (volumeTween != null && volumeTween.IsActive) volumeTween.Kill();
        volumeTween = null;
    }
}
