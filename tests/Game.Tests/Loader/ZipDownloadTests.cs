/*
 * Runs QzZipDownload.Download against a loopback server that offers a zip, its version text and a
 * hit counter for each path. A test publishes a version, pumps the download through the headless
 * driver until it ends, then checks the extracted files, the flist and the hits. The download
 * switches are static, so the constructor sets them for each case and the collection keeps these
 * tests from running beside others.
 */
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework3;

namespace Velmor.Game.Tests.Loader;

[Collection(LoaderStateCollection.Name)]
public class ZipDownloadTests : IDisposable
{
    const string Dir = "Fenwold/QzLocalization";
    const string Password = "fixture-password";

    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly Loopback server = new();

    public ZipDownloadTests()
    {
        DownloadRequest.use_url_request = false;
        DownloadRequest.use_url_request_varify = false;
        QzZipDownload.use_down = true;
    }

    public void Dispose()
    {
        // A theory row may have left this static switch false, so it is put back before the next
        // test class uses it.
        QzZipDownload.use_down = true;
        server.Dispose();
        driver.Dispose();
    }

    string Full(string relative) => Path.Combine(driver.PersistentFolder, relative);

    string Url => server.Url("/zip/en.zip");

    /// <summary>
    /// The version text lives at the zip's own path plus "_ver"; changing one without the other is
    /// how a test plays an unchanged or a failing package.
    /// </summary>
    void Publish(string version, byte[] zip) => server.With("/zip/en.zip_ver", version).With("/zip/en.zip", zip);

    void Download(string dir = Dir) => Frames.Run(driver, QzZipDownload.Download(Url, dir, Password));

    static byte[] Pack(string body) => ZipFixture.Make(Password, false, ("en.txt", body), ("more/", null), ("more/b.txt", "b"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_package_is_fetched_and_extracted_only_when_its_version_changes(bool use_down)
    {
        QzZipDownload.use_down = use_down;
        Publish("v1", Pack("hello=one"));

        Download();
        Assert.Equal("hello=one", File.ReadAllText(Full(Dir + "/en.txt")));
        Assert.Equal("en.txt\nmore/b.txt\n", File.ReadAllText(Full(Dir + "/flist")));
        Assert.Equal(1, server.Hits("/zip/en.zip"));
        // The two modes keep their version record in different places: a file beside the folder,
        // or en.zip_ver inside it.
        if (use_down) Assert.True(File.Exists(Full(Dir + "_z")));
        else Assert.Equal("v1", File.ReadAllText(Full(Dir + "/en.zip_ver")));

        // same version: no fetch, no extraction, the list untouched
        File.WriteAllText(Full(Dir + "/flist"), "marker\n");
        // Extraction rewrites flist, so a surviving marker proves that none took place.
        Download();
        Assert.Equal(1, server.Hits("/zip/en.zip"));
        Assert.Equal("marker\n", File.ReadAllText(Full(Dir + "/flist")));

        Publish("v2", ZipFixture.Make(Password, false, ("en.txt", "hello=two")));
        Download();
        Assert.Equal(2, server.Hits("/zip/en.zip"));
        Assert.Equal("hello=two", File.ReadAllText(Full(Dir + "/en.txt")));
        Assert.Equal("en.txt\n", File.ReadAllText(Full(Dir + "/flist")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_package_that_does_not_extract_keeps_the_old_files_and_is_fetched_again(bool use_down)
    {
        QzZipDownload.use_down = use_down;
        Publish("v1", Pack("hello=one"));
        Download();

        // The archive itself is sound and is fetched, but its password differs from the one
        // Download passes, so the failure comes at extraction.
        var bad = ZipFixture.Make("another password", false, ("en.txt", "hello=bad"));
        Publish("v2", bad);
        Download();
        Assert.Equal("hello=one", File.ReadAllText(Full(Dir + "/en.txt")));
        Assert.Equal("en.txt\nmore/b.txt\n", File.ReadAllText(Full(Dir + "/flist")));
        Assert.Equal(2, server.Hits("/zip/en.zip"));

        // the failed version was not recorded: the mended package comes on the next run
        Publish("v2", Pack("hello=mended"));
        Download();
        // The version is still "v2", so a third hit is possible only if the failed run left it
        // unrecorded.
        Assert.Equal(3, server.Hits("/zip/en.zip"));
        Assert.Equal("hello=mended", File.ReadAllText(Full(Dir + "/en.txt")));
    }

    [Fact]
    public void A_failed_fetch_extracts_nothing_and_keeps_the_old_files()
    {
        Publish("v1", Pack("hello=one"));
        Download();
        server.With("/zip/en.zip_ver", "v2").With("/zip/en.zip", "gone", 500);

        Download();

        Assert.Equal("hello=one", File.ReadAllText(Full(Dir + "/en.txt")));
        Assert.Equal("en.txt\nmore/b.txt\n", File.ReadAllText(Full(Dir + "/flist")));
    }

    [Theory]
    [InlineData("../elsewhere")]
    [InlineData("/tmp/elsewhere")]
    public void An_extraction_folder_outside_the_persistent_folder_is_refused(string dir)
    {
        Publish("v1", Pack("hello=one"));

        Download(dir);

        // Not even the version is asked for: the folder is refused before the first request.
        Assert.Equal(0, server.Hits("/zip/en.zip_ver"));
        Assert.Equal(0, server.Hits("/zip/en.zip"));
    }
}
