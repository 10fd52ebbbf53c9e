/*
 * Checks on Linux how PlayerPrefs keeps its file: access modes, sealed values, the reading of an
 * older plain file and the rescue of a damaged one, and also how OwnerOnly judges folders and
 * files. A HeadlessDriver block plays the part of one run of the game: PersistentFolder is set
 * first, then PlayerPrefs is used, and a later block has to read the values back from disk. The
 * tests work in uniquely named temporary folders and delete them in finally blocks.
 */
using System.Runtime.Versioning;
using System.Text;

namespace Velmor.Engine.Tests.Services;

/// <summary>The preference store's file and folder are the user's alone, and its values are sealed under the user's own key.</summary>
[SupportedOSPlatform("linux")]
public class OwnerOnlyStorageTests
{
    /// <summary>
    /// Only builds a name. The first test leaves the folder to be created by the store, so the mode
    /// it checks is the one the store gave.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "velmor-owner-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void TheStoreIsTheOwnersAlone_AndItsValuesAreSealedUnderTheUsersOwnKey()
    {
        var folder = NewFolder();
        try
        {
            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                PlayerPrefs.SetString("localsavedata", "account-and-token-in-here");
                Assert.True(PlayerPrefs.Save());
            }
            var file = Path.Combine(folder, "prefs.json");
            var key = Path.Combine(folder, "prefs.key");
            Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(folder));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(file));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(key));
            Assert.Equal(32, File.ReadAllBytes(key).Length);
            var text = File.ReadAllText(file);
            // Entry names stay readable in the file and only the values are sealed; the renaming
            // step below depends on that.
            Assert.Contains("\"localsavedata\"", text);
            Assert.DoesNotContain("account-and-token", text);

            // the file alone (a copy, a backup) opens nothing: the key is this user's, not the game's
            var elsewhere = NewFolder();
            // Only prefs.json is copied, without prefs.key. The store then treats the file as
            // unreadable: the entry is absent and the file is set aside as prefs.json.bad.
            Directory.CreateDirectory(elsewhere);
            File.Copy(file, Path.Combine(elsewhere, "prefs.json"));
            try
            {
                using var d = HeadlessDriver.Start();
                d.PersistentFolder = elsewhere;
                Assert.False(PlayerPrefs.HasKey("localsavedata"));
                Assert.NotNull(PlayerPrefs.SetAside);
                Assert.True(File.Exists(Path.Combine(elsewhere, "prefs.json.bad")));
            }
            finally
            {
                Directory.Delete(elsewhere, true);
            }

            // with its key it opens, and a value moved to another entry does not
            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                Assert.Equal("account-and-token-in-here", PlayerPrefs.GetString("localsavedata"));
                Assert.Null(PlayerPrefs.SetAside);
            }
            // Gives the sealed value another name and leaves the rest of the file and the key
            // alone. That the entry no longer opens shows that a value is bound to the name it was
            // saved under.
            File.WriteAllText(file, text.Replace("\"localsavedata\"", "\"other\"", StringComparison.Ordinal));
            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                Assert.False(PlayerPrefs.HasKey("other"));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AnEarlierVersionsOpenFolderAndPlainFileAreReadAndWrittenAgainOwnerOnlyAndSealed()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            // Set explicitly because the mode CreateDirectory gives depends on the umask of the
            // process.
            File.SetUnixFileMode(folder, (UnixFileMode)0x1ED);   // 0755, as an earlier version left it
            var file = Path.Combine(folder, "prefs.json");
            // Both values are unsealed strings; "7" must still come back as the number 7 from
            // GetInt.
            File.WriteAllText(file, "{\n  \"localsavedata\": \"old-plain-record\",\n  \"volume\": \"7\"\n}");
            File.SetUnixFileMode(file, (UnixFileMode)0x1A4);     // 0644
            // A file that is not the store's own, to show that taking over an older folder leaves
            // its other contents alone.
            File.WriteAllText(Path.Combine(folder, "cached.bin"), "kept");
            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                Assert.Equal("old-plain-record", PlayerPrefs.GetString("localsavedata"));
                Assert.Equal(7, PlayerPrefs.GetInt("volume"));
                Assert.True(Directory.Exists(Application.persistentDataPath));
            }
            // The test never calls Save, so the sealed rewrite has to come from opening the store
            // or from ending the driver.
            Assert.DoesNotContain("old-plain-record", File.ReadAllText(file));
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(file));
            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                // This run reads the rewritten, sealed file, so it shows that the old value
                // survived the conversion.
                Assert.Equal("old-plain-record", PlayerPrefs.GetString("localsavedata"));
            }
            Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "cached.bin")));
            // A plain file counts as an older format, not as damage, so nothing may be set aside.
            Assert.False(File.Exists(file + ".bad"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The number is how many of the three saved entries survive: a cut inside "z-last" leaves the
    /// two before it, junk after the closing brace costs none, and a cut after three characters
    /// leaves none.
    /// </summary>
    [Theory]
    [InlineData("cut in the last entry", 2)]
    [InlineData("garbage after the object", 3)]
    [InlineData("cut before any entry", 0)]
    public void ADamagedFileIsSetAsideBesideItself_NeverOverwritten_AndEveryEntryBeforeTheDamageIsKept(string damage, int kept)
    {
        var folder = NewFolder();
        try
        {
            using (var d = HeadlessDriver.Start())
            {
                d.PersistentFolder = folder;
                PlayerPrefs.SetString("a-first", "1");
                PlayerPrefs.SetString("localsavedata", "the-record");
                PlayerPrefs.SetString("z-last", "3");
                Assert.True(PlayerPrefs.Save());
            }
            var file = Path.Combine(folder, "prefs.json");
            var sound = File.ReadAllText(file);
            // The name "z-last" takes 8 characters with its quotes, so + 20 cuts 12 characters
            // after it, inside that entry. The expected count of 2 relies on the file listing the
            // entries in the order they were set, which is also alphabetical.
            var damaged = damage switch
            {
                "cut in the last entry" => sound.Substring(0, sound.IndexOf("\"z-last\"", StringComparison.Ordinal) + 20),
                "garbage after the object" => sound + "\0\0\0{",
                _ => sound.Substring(0, 3),
            };
            // The second round damages the file again while prefs.json.bad exists, so the store
            // has to choose the next free name, prefs.json.bad.1, instead of replacing the first
            // rescue.
            for (int round = 0; round < 2; round++)
            {
                File.WriteAllText(file, damaged);
                using var d = HeadlessDriver.Start();
                d.PersistentFolder = folder;
                var rescue = PlayerPrefs.SetAside;
                Assert.NotNull(rescue);
                Assert.Equal(kept, rescue.EntriesKept);
                Assert.Equal(Path.Combine(folder, round == 0 ? "prefs.json.bad" : "prefs.json.bad.1"), rescue.SetAsidePath);
                Assert.Equal(damaged, File.ReadAllText(rescue.SetAsidePath));
                // "localsavedata" is the second entry, so it is there when at least two were kept;
                // otherwise the null default comes back.
                Assert.Equal(kept >= 2 ? "the-record" : null, PlayerPrefs.GetString("localsavedata", null));
            }
            // the earlier one set aside is still there, untouched
            Assert.Equal(damaged, File.ReadAllText(Path.Combine(folder, "prefs.json.bad")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ATemporaryFolderAnotherUserMadeFirstIsLeftAlone()
    {
        // For an ordinary user the test ends here and passes without checking anything.
        if (OwnerOnly.CurrentUser != 0) return;   // making a folder of another user needs root
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            // The exit code is not looked at; if chown failed, the owner check on the next line
            // would catch it.
            using (var p = System.Diagnostics.Process.Start("chown", new[] { "47113:47113", folder })!) p.WaitForExit();
            Assert.Equal(47113u, OwnerOnly.OwnerOf(folder));
            var error = Assert.Throws<ForeignFolderException>(() => OwnerOnly.Folder(folder));
            Assert.Contains("another user", error.Message);
            // The mode is still 0755, which is what CreateDirectory gives under a umask of 022, so
            // Folder refused without changing the permissions first.
            Assert.Equal((UnixFileMode)0x1ED, File.GetUnixFileMode(folder));
            // The answer has three states: false for something that is not a regular file, true
            // for one, and null where nothing exists.
            Assert.Equal(false, OwnerOnly.IsRegularFile(folder));
            // This file lies beside the folder, not in it, so the recursive delete in finally does
            // not cover it and it is removed separately.
            File.WriteAllText(folder + ".file", "x");
            Assert.Equal(true, OwnerOnly.IsRegularFile(folder + ".file"));
            Assert.Null(OwnerOnly.IsRegularFile(folder + ".none"));
            File.Delete(folder + ".file");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
