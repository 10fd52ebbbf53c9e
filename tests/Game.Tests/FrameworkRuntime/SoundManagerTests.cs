/*
 * Checks how SoundManager turns table rows into playing audio sources, tracks them per channel and
 * lets go of them when they end or are stopped. Make writes two short wave files into the driver's
 * content folder, fills an inactive manager with two channels and a table, and activates it last.
 * Tests then call PlaySound with a row's key and get a handle, which stays in the channel's list
 * while the sound is tracked. Removal of the source object shows after a later driver step, so the
 * checks on it follow one.
 */
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Audio;

namespace Velmor.Game.Tests.FrameworkRuntime;

public class SoundManagerTests
{
    /// <summary>
    /// A row holds key, channel index, loop mode and path. The row "missing" names a file that Make
    /// does not write, which gives the failed load.
    /// </summary>
    const string Table = "bgm,0,Loop,BGM/field\nclick,1,Single,SE/click\nmissing,1,Single,SE/none\n";

    /// <summary>A manager with two channels over the given table, sounds written into the content folder.</summary>
    static SoundManager Make(HeadlessDriver driver, string table = Table)
    {
        // The lengths matter: the steps in the tests are measured against 0.5 seconds for the loop
        // and 0.1 for the click.
        foreach (var (path, seconds) in new[] { ("BGM/field", 0.5f), ("SE/click", 0.1f) })
        {
            var file = Path.Combine(driver.ContentFolder, "Sound", path + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            File.WriteAllBytes(file, ToneGenerator.Tone(Path.GetFileName(path), seconds, 440).ToWav());
        }
        var go = new OndraObject("FrameworkSound");
        // Kept inactive while the component is added and filled, so that activation finds the
        // channels and the table already assigned.
        go.SetActive(false);
        var channels = new SoundManager.Channel[2];
        for (int i = 0; i < 2; i++)
        {
            var template = new OndraObject("Channel" + i);
            template.transform.SetParent(go.transform);
            channels[i] = new SoundManager.Channel { prefab = template.AddComponent<AudioSource>() };
        }
        var m = go.AddComponent<SoundManager>();
        m.chanels = channels;
        m.text_asset = new TextAsset(table);
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void PlayingASingleSoundTracksItUntilItEnds()
    {
        using var driver = HeadlessDriver.Start();
        var m = Make(driver);
        var p = m.PlaySound("click");
        Assert.NotNull(p);
        Assert.Equal("click", p.source.ondraObject.name);
        Assert.Same(m.transform, p.source.transform.parent);
        Assert.False(p.source.loop);
        Assert.True(p.source.isPlaying);
        Assert.Equal(new[] { p }, m.chanels[1].list);
        // The click lasts 0.1 seconds. At 0.05 it is playing; at 0.15 the clip has run out, but
        // the handle is not yet ended; the third step notices this, empties the list and removes
        // the source.
        driver.Step(0.05f);
        Assert.False(p.IsEnd());
        driver.Step(0.1f); // the clip finishes in this frame
        Assert.False(p.IsEnd());
        driver.Step(0.01f);
        Assert.True(p.IsEnd());
        Assert.Empty(m.chanels[1].list);
        Assert.False(p.source);
    }

    [Fact]
    public void ALoopingSoundNeverEndsByItselfAndStopsByKey()
    {
        using var driver = HeadlessDriver.Start();
        var m = Make(driver);
        var a = m.PlaySound("bgm");
        var b = m.PlaySound("bgm");
        Assert.True(a.source.loop);
        // Ten steps of 0.2 make 2 seconds, four times the clip's length, and both handles are
        // still tracked.
        driver.Step(10, 0.2f);
        Assert.Equal(new[] { a, b }, m.chanels[0].list);
        m.StopSound("bgm");
        Assert.Empty(m.chanels[0].list);
        Assert.False(a.source.isPlaying);
        // Stopping silences the source and clears the list at once, but the handle is not ended
        // yet; the copies are gone after the next step.
        Assert.False(a.IsEnd());
        driver.Step(0.01f);
        Assert.False(b.source);
    }

    [Fact]
    public void AGivenClipIsPlayedInsteadOfTheRowsAndNamesTheCopy()
    {
        using var driver = HeadlessDriver.Start();
        var m = Make(driver);
        var own = ToneGenerator.Tone("own", 0.2f, 880);
        var parent = new OndraObject("Parent").transform;
        // The file of this row does not exist, so a usable handle proves that the given clip makes
        // the row's own clip unnecessary.
        var p = m.PlaySound("missing", own, parent);
        Assert.Same(own, p.source.clip);
        Assert.Equal("own", p.source.ondraObject.name);
        Assert.Same(parent, p.source.transform.parent);
    }

    [Fact]
    public void UnknownKeysAndMissingFilesPlayNothing()
    {
        using var driver = HeadlessDriver.Start();
        var m = Make(driver);
        // Capturing starts after Make, so messages from setting up the manager are left out.
        using var capture = LogCapture.Start();
        Assert.Null(m.PlaySound("nope"));
        m.StopSound("nope");
        Assert.Null(m.PlaySound("missing"));
        Assert.Empty(m.chanels[1].list);
        Assert.Contains(capture.Messages(LogType.Warning), w => w.Contains("SE/none"));
    }

    [Fact]
    public void VolumeAppliesToPlayingAndLaterSoundsOfTheChannel()
    {
        using var driver = HeadlessDriver.Start();
        var m = Make(driver);
        var before = m.PlaySound("bgm");
        var other = m.PlaySound("click");
        // Volume is given in percent: 50 becomes 0.5 on the source. Channel 1 keeps 1, and channel
        // 5 is out of range because only 0 and 1 exist.
        m.SetVolume(0, 50);
        var after = m.PlaySound("bgm");
        Assert.Equal(0.5f, before.source.volume);
        Assert.Equal(0.5f, after.source.volume);
        Assert.Equal(1f, other.source.volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetVolume(5, 10));
    }

    [Fact]
    public void StoppingOneSoundOrAChannel()
    {
        using var driver = HeadlessDriver.Start();
        var m = Make(driver);
        var a = m.PlaySound("bgm");
        var b = m.PlaySound("bgm");
        var c = m.PlaySound("click");
        m.StopSound(a);
        Assert.Equal(new[] { b }, m.chanels[0].list);
        // a has already left the list, so this stops b alone and leaves c in channel 1 untouched.
        m.StopChanel(0);
        Assert.Empty(m.chanels[0].list);
        Assert.Equal(new[] { c }, m.chanels[1].list);
        driver.Step(0.01f);
        Assert.False(a.source);
        Assert.False(b.source);
    }

    /// <summary>
    /// An empty line ends the table without an error, so c is not loaded, and Windows line ends are
    /// accepted. A missing column, a channel that is no number, an unknown mode or a repeated key
    /// ends it with one error, and the rows before it stay.
    /// </summary>
    [Theory]
    [InlineData("a,0,Loop,x\nb,1,Single,y\n\nc,0,Loop,z", "a,b", false)]
    [InlineData("a,0,Loop,x\r\nb,1,Single,y\r\n", "a,b", false)]
    [InlineData("a,0,Loop,x\nb,1,Single\nc,0,Loop,z", "a", true)]
    [InlineData("a,0,Loop,x\nb,one,Single,y", "a", true)]
    [InlineData("a,0,Loop,x\nb,1,Once,y", "a", true)]
    [InlineData("a,0,Loop,x\na,1,Single,y\nc,0,Loop,z", "a", true)]
    public void TheTableLoadsUntilAnEmptyLineOrAFaultyOne(string table, string keys, bool faulty)
    {
        using var driver = HeadlessDriver.Start();
        // Capturing must start before Make here, because the table is read while the manager is
        // set up.
        using var capture = LogCapture.Start();
        var m = Make(driver, table);
        Assert.Equal(keys, string.Join(",", m.dic.Keys));
        Assert.Equal(faulty ? 1 : 0, capture.Messages(LogType.Error).Count(e => e.Contains("sound table")));
        var a = m.GetData("a");
        // In the repeated-key case this proves that the first row wins: channel 0, Loop and x, not
        // 1, Single and y.
        Assert.Equal((0, SoundManager.DataSound.Type.Loop, "x"), (a.channel, a.loop, a.path));
    }
}
