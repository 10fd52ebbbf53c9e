using Velmor.Engine.Audio;

namespace Velmor.Ui;

/// <summary>One effect type's clip and how long it keeps the music down.</summary>
public class SeSource
{
    public AudioClip audioClip;

    /// <summary>Seconds the music stays ducked: the clip's length minus the setting's difference when it ducks, else 0.</summary>
    public float pauseBGMTime;

    public SeSource(SeSetting setting)
    {
        audioClip = setting.audioClip;
        pauseBGMTime = setting.fadeBGM && audioClip != null ? audioClip.length - setting.fadeBGMDiffTime : 0f;
    }

    /// <summary>Ducks the selected music (if any) and plays the clip once on the shared effect source.</summary>
    public void Play(AudioSource seAudioSource, BgmSource current)
    {
        if (current != null) current.FadeOutAndIn(pauseBGMTime);
        if (seAudioSource != null && audioClip != null) seAudioSource.PlayOneShot(audioClip);
    }
}
