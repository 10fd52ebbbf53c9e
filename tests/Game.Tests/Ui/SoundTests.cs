/*
 * Tests the sound manager's music and effects against recorded audio calls, without real output.
 * SoundRig starts a driver, builds the manager from generated tones and advances time in fixed
 * frames, so that fades can be checked at known moments. Effects are requested first and reach the
 * audio system when the frame is stepped, which is why the tests step before they read the calls.
 * Ducking, the lowering of the music under an effect, is followed through the volume of the main
 * music source.
 */
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Ui;

public class SoundTests
{
    /// <summary>
    /// A power of two is exact in a float, so adding up frames brings no rounding drift: one second
    /// is exactly 64 steps.
    /// </summary>
    const float Frame = 1f / 64f;

    /// <summary>
    /// The driver's field initialiser runs before the constructor body, so the engine is up when
    /// the manager is created.
    /// </summary>
    sealed class SoundRig : IDisposable
    {
        public readonly HeadlessDriver Driver = HeadlessDriver.Start();
        public readonly SoundManager Sound;

        public SoundRig()
        {
            Driver.FrameDelta = Frame;
            var bgm = new BgmSettings
            {
                bgmSettings = new[]
                {
                    new BgmSetting { bgmType = BgmType.MAIN, audioClip = ToneGenerator.Tone("MAIN", 4f, 440f) },
                    new BgmSetting { bgmType = BgmType.TALK, audioClip = ToneGenerator.Tone("TALK", 4f, 330f) },
                },
            };
            var se = new SeSettings
            {
                seSettings = new[]
                {
                    new SeSetting { seType = SeType.COMMON_OK, audioClip = ToneGenerator.Tone("COMMON_OK", 0.1f, 600f) },
                    new SeSetting { seType = SeType.GET_COIN, audioClip = ToneGenerator.Tone("GET_COIN", 0.1f, 800f) },
                    // 2.0 s, back up 0.5 s before the end: 1.5 s of ducking
                    new SeSetting { seType = SeType.LEVEL_UP, audioClip = ToneGenerator.Tone("LEVEL_UP", 2f, 500f), fadeBGM = true, fadeBGMDiffTime = 0.5f },
                    // 0.6 s with the same difference: 0.1 s, shorter than the fade-out
                    new SeSetting { seType = SeType.OPEN_BOX, audioClip = ToneGenerator.Tone("OPEN_BOX", 0.6f, 500f), fadeBGM = true, fadeBGMDiffTime = 0.5f },
                },
            };
            // One frame passes after creation, before the test makes its first request.
            Sound = SoundManager.Create(bgm, se);
            Driver.Step(1);
        }

        /// <summary>
        /// The volume in effect on the source, with mute and ducking included, as opposed to the
        /// base volume it returns to.
        /// </summary>
        public float MainVolume => Sound.GetBgmSource(BgmType.MAIN).audioSource.volume;

        /// <summary>
        /// Rounds to whole frames: 0.15 s is 9.6 frames and becomes 10, or about 0.156 s. The
        /// checks on a running fade therefore use ranges.
        /// </summary>
        public void Seconds(float s) => Driver.Step((int)MathF.Round(s / Frame));

        /// <summary>
        /// Names the clips played so far in the order of the calls. The record isn't emptied
        /// between frames, so later checks include earlier effects.
        /// </summary>
        public List<string> Effects() => AudioSystem.Current.Calls.Where(c => c.Kind == "oneshot").Select(c => c.Clip).ToList();

        public void Dispose() => Driver.Dispose();
    }

    [Fact]
    public void Music_plays_by_type_and_the_same_type_does_not_restart()
    {
        using var rig = new SoundRig();
        var main = rig.Sound.GetBgmSource(BgmType.MAIN);
        var talk = rig.Sound.GetBgmSource(BgmType.TALK);
        Assert.Equal("BGM/MAIN", main.ondraObject.transform.parent.name + "/" + main.ondraObject.name);
        Assert.True(main.audioSource.loop);

        // The two waits add up to 1.5 s of playing. Had the second request restarted the tone, its
        // time would be near 0.5 and fail the limit of 1.4.
        rig.Sound.PlayBGM(BgmType.MAIN);
        rig.Seconds(1f);
        rig.Sound.PlayBGM(BgmType.MAIN);
        rig.Seconds(0.5f);
        Assert.True(main.audioSource.time > 1.4f);

        // The change of music happens within the call: one source has stopped and the other plays
        // before any frame is stepped.
        rig.Sound.PlayBGM(BgmType.TALK);
        Assert.False(main.audioSource.isPlaying);
        Assert.True(talk.audioSource.isPlaying);
        Assert.Same(talk, rig.Sound.currentBgmSource);
        rig.Seconds(0.5f);

        rig.Sound.PlayBGM(BgmType.MAIN);
        Assert.Equal(0f, main.audioSource.time);                   // from the beginning again
        Assert.False(talk.audioSource.isPlaying);

        rig.Sound.StopBGM();
        Assert.Null(rig.Sound.currentBgmSource);
        Assert.False(main.audioSource.isPlaying);
    }

    [Fact]
    public void Effects_asked_for_in_a_frame_play_once_each_at_its_end_in_the_order_asked()
    {
        using var rig = new SoundRig();
        // Five requests come down to two: the repeats of COMMON_OK merge into the first one, which
        // keeps its place, and NONE is dropped.
        rig.Sound.PlaySE(SeType.COMMON_OK);
        rig.Sound.PlaySE(SeType.COMMON_OK);
        rig.Sound.PlaySE(SeType.GET_COIN);
        rig.Sound.PlaySE(SeType.COMMON_OK);
        rig.Sound.PlaySE(SeType.NONE);
        Assert.Empty(rig.Effects());
        rig.Driver.Step(1);
        Assert.Equal(new[] { "COMMON_OK", "GET_COIN" }, rig.Effects());
        // A further frame without requests adds nothing, which shows that the queue was emptied.
        rig.Driver.Step(1);
        Assert.Equal(2, rig.Effects().Count);

        // Merging reaches no further than one frame, so the same effect is heard again in a later
        // one.
        rig.Sound.PlaySE(SeType.COMMON_OK);
        rig.Driver.Step(1);
        Assert.Equal(new[] { "COMMON_OK", "GET_COIN", "COMMON_OK" }, rig.Effects());
    }

    [Fact]
    public void An_effect_without_a_setting_is_skipped_with_one_warning()
    {
        using var rig = new SoundRig();
        using var log = LogCapture.Start();
        // TRAIN has no entry in the rig's settings. It is asked for in two separate frames to show
        // that the warning isn't repeated, and that it doesn't hold up GET_COIN.
        rig.Sound.PlaySE(SeType.TRAIN);
        rig.Sound.PlaySE(SeType.GET_COIN);
        rig.Driver.Step(1);
        rig.Sound.PlaySE(SeType.TRAIN);
        rig.Driver.Step(1);
        Assert.Equal(new[] { "GET_COIN" }, rig.Effects());
        Assert.Single(log.Messages(LogType.Warning), m => m == "No sound setting for effect TRAIN");
    }

    [Fact]
    public void A_long_ducking_effect_lowers_the_music_to_thirty_percent_and_brings_it_back_after_its_time()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayBGM(BgmType.MAIN);
        // The clip lasts 2 s and the difference is 0.5 s, which leaves 1.5 s before the music
        // starts to rise.
        Assert.Equal(1.5f, rig.Sound.GetSeSource(SeType.LEVEL_UP).pauseBGMTime, 3);
        rig.Sound.PlaySE(SeType.LEVEL_UP);
        rig.Driver.Step(1);                                        // played at the end of this frame
        rig.Seconds(0.15f);
        Assert.InRange(rig.MainVolume, 0.35f, 0.95f);              // fading out
        rig.Seconds(0.2f);
        Assert.Equal(0.3f, rig.MainVolume, 3);
        rig.Seconds(1.1f);                                         // 1.45 s after the effect began
        Assert.Equal(0.3f, rig.MainVolume, 3);
        rig.Seconds(0.6f);                                         // 0.55 s into the 1 s fade-in
        Assert.InRange(rig.MainVolume, 0.55f, 0.85f);
        rig.Seconds(0.6f);
        Assert.Equal(1f, rig.MainVolume, 3);
        // Zero means that no return of the music is still pending.
        Assert.Equal(0f, rig.Sound.GetBgmSource(BgmType.MAIN).unPauseTime);
    }

    [Fact]
    public void A_short_ducking_effect_drops_the_music_at_once_and_lets_it_climb_back_over_a_second()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayBGM(BgmType.MAIN);
        // A base volume other than 1 shows that both ends of the fade scale with it: down to 0.24
        // and back up to 0.8.
        rig.Sound.SetBgmVolume(0.8f);
        rig.Sound.PlaySE(SeType.OPEN_BOX);
        rig.Driver.Step(1);
        Assert.Equal(0.24f, rig.MainVolume, 3);                    // 30 % of 0.8 at once
        // Half of the one-second climb has passed; the midpoint between 0.24 and 0.8 is 0.52,
        // inside the range.
        rig.Seconds(0.5f);
        Assert.InRange(rig.MainVolume, 0.4f, 0.65f);
        rig.Seconds(0.6f);
        Assert.Equal(0.8f, rig.MainVolume, 3);
    }

    [Fact]
    public void Muted_music_rises_to_thirty_percent_under_a_duck_and_returns_to_its_base_volume_after()
    {
        using var rig = new SoundRig();
        rig.Sound.PlayBGM(BgmType.MAIN);
        rig.Sound.MuteBgm();
        Assert.Equal(0f, rig.MainVolume);
        // The duck takes its target from the base volume of 1 and not from the muted level of 0,
        // so the music goes up to 0.3.
        rig.Sound.PlaySE(SeType.LEVEL_UP);
        rig.Driver.Step(1);
        rig.Seconds(0.4f);
        Assert.Equal(0.3f, rig.MainVolume, 3);
        // Together with the 0.4 s before, this passes the 1.5 s of ducking and the 1 s fade-in.
        rig.Seconds(2.5f);
        Assert.Equal(1f, rig.MainVolume, 3);
    }

    [Fact]
    public void Without_music_an_effect_only_plays_and_the_saved_volumes_apply_at_set_up()
    {
        using var driver = HeadlessDriver.Start();
        // Read before the manager is created, since creation is what applies the saved volumes to
        // the sources.
        var saved = (LocalSaveDataService.BgmVolume, LocalSaveDataService.SeVolume);
        var bgm = new BgmSettings { bgmSettings = new[] { new BgmSetting { bgmType = BgmType.MAIN, audioClip = ToneGenerator.Tone("MAIN", 1f, 440f), priority = 7 } } };
        var sound = SoundManager.Create(bgm, UiRig.Effects());
        Assert.Equal(saved.BgmVolume, sound.GetBgmSource(BgmType.MAIN).baseVolume);
        Assert.Equal(saved.SeVolume, sound.seAudioSource.volume);
        Assert.Equal(7, sound.GetBgmSource(BgmType.MAIN).audioSource.priority);
        Assert.Null(sound.GetBgmSource(BgmType.EVENT));

        // The new volume must reach effects requested after it, so it is checked on the recorded
        // call itself.
        sound.SetSeVolume(0.4f);
        sound.PlaySE(SeType.COMMON_OK);
        driver.Step(1);
        var shot = Assert.Single(AudioSystem.Current.Calls, c => c.Kind == "oneshot");
        Assert.Equal(0.4f, shot.Volume, 3);
        Assert.Same(sound, SoundManager.Instance);
    }
}
