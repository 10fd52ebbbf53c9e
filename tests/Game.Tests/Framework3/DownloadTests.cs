using System.Text;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework3;

[Collection(FrameworkStateCollection.Name)]
public class DownloadTests : IDisposable
{
    const string Save = "Fenwold/QzDownload/pack";

    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly Loopback server = new();

    public DownloadTests()
    {
        DownloadRequest.use_url_request = false;
        DownloadRequest.use_url_request_varify = false;
    }

    public void Dispose()
    {
        DownloadRequest.use_url_request = false;
        DownloadRequest.use_url_request_varify = false;
        server.Dispose();
        driver.Dispose();
    }

    string Full(string relative) => Path.Combine(driver.PersistentFolder, relative);

    void GoodCopy(string body = "old body", string version = "v1,8,md5=x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Full(Save))!);
        File.WriteAllText(Full(Save), body);
        File.WriteAllText(Full(Save + "_ver"), version);
    }

    static string VersionOf(string body, string label = "v2") =>
        label + "," + Encoding.UTF8.GetByteCount(body) + "|md5=" + BinaryVarify.VarifyMd5(Encoding.UTF8.GetBytes(body));

    (string path, bool isNew)? Run(bool url_vesion = true, int retry = 3, int timeout = 5)
    {
        (string, bool)? result = null;
        int calls = 0;
        Frames.Run(driver, DownloadRequest.Request(server.Url("/pack"), Save, (p, n) =>
        {
            calls++;
            result = (p, n);
        }, null, url_vesion, retry, timeout));
        Assert.True(calls <= 1, "the callback ran more than once");
        return result;
    }

    void AssertGoodCopyKept(string body = "old body", string version = "v1,8,md5=x")
    {
        Assert.Equal(body, File.ReadAllText(Full(Save)));
        Assert.Equal(version, File.ReadAllText(Full(Save + "_ver")));
        Assert.False(File.Exists(Full(Save + "_t")));
    }

    [Fact]
    public void Equal_versions_download_nothing()
    {
        GoodCopy(version: "v1,8,md5=x");
        server.With("/pack_ver", "v1,8,md5=x").With("/pack", "new body");

        var result = Run();

        Assert.Equal((PathOndra.GetPersistentRead(Save), false), result);
        Assert.Equal(0, server.Hits("/pack"));
        AssertGoodCopyKept();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_checked_version_replaces_the_copy_and_its_version(bool simple)
    {
        DownloadRequest.use_url_request = simple;
        GoodCopy();
        var version = VersionOf("new body!");
        server.With("/pack_ver", version).With("/pack", "new body!");

        var result = Run();

        Assert.Equal((PathOndra.GetPersistentRead(Save), true), result);
        Assert.Equal("new body!", File.ReadAllText(Full(Save)));
        Assert.Equal(version, File.ReadAllText(Full(Save + "_ver")));
        Assert.False(File.Exists(Full(Save + "_t")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_digest_mismatch_on_every_attempt_keeps_the_old_copy_and_version(bool simple)
    {
        DownloadRequest.use_url_request = simple;
        GoodCopy();
        // right size, wrong digest
        server.With("/pack_ver", "v2,9,md5=" + new string('0', 32)).With("/pack", "new body!");

        var result = Run(retry: 2);

        Assert.Equal((PathOndra.GetPersistentRead(Save), false), result);
        Assert.Equal(2, server.Hits("/pack"));
        AssertGoodCopyKept();
    }

    [Theory]
    [InlineData("v2,9,md5=0")]
    [InlineData("")]
    public void A_404_leaves_the_good_copy(string version)
    {
        GoodCopy();
        if (version.Length > 0) server.With("/pack_ver", version);
        server.With("/pack", "not here", 404);

        var result = Run(retry: 1);

        Assert.Equal((PathOndra.GetPersistentRead(Save), false), result);
        Assert.True(server.Hits("/pack") >= 1);
        AssertGoodCopyKept();
    }

    [Fact]
    public void An_unchecked_copy_replaces_the_old_one_and_drops_its_version_file()
    {
        GoodCopy();
        server.With("/pack", "unchecked"); // no "_ver" published

        var result = Run();

        Assert.Equal((PathOndra.GetPersistentRead(Save), true), result);
        Assert.Equal("unchecked", File.ReadAllText(Full(Save)));
        Assert.False(File.Exists(Full(Save + "_ver")));
    }

    [Fact]
    public void The_forcing_version_downloads_on_every_run_without_a_check()
    {
        GoodCopy(version: "--");
        server.With("/pack_ver", "--").With("/pack", "fresh");

        Assert.Equal(true, Run()?.isNew);
        Assert.Equal(true, Run()?.isNew);

        Assert.Equal(2, server.Hits("/pack"));
        Assert.Equal("fresh", File.ReadAllText(Full(Save)));
        Assert.Equal("--", File.ReadAllText(Full(Save + "_ver")));
    }

    [Fact]
    public void Retry_count_zero_makes_no_attempt()
    {
        server.With("/pack_ver", VersionOf("x")).With("/pack", "x");

        var result = Run(retry: 0);

        Assert.Equal(false, result?.isNew);
        Assert.Equal(0, server.Hits("/pack"));
        Assert.False(File.Exists(Full(Save)));
    }

    [Fact]
    public void A_stalled_transfer_is_aborted_and_its_partial_file_removed()
    {
        GoodCopy();
        server.With("/pack_ver", "v2,100000,md5=0").Stalling("/pack", new byte[1000]);

        var result = Run(retry: 1, timeout: 1);

        Assert.Equal((PathOndra.GetPersistentRead(Save), false), result);
        AssertGoodCopyKept();
    }

    [Fact]
    public void A_transfer_without_a_length_is_not_stalled_while_bytes_keep_coming()
    {
        var pieces = Enumerable.Range(0, 6).Select(i => Encoding.UTF8.GetBytes("piece" + i)).ToArray();
        var gate = server.Gated("/stream", pieces);
        var target = Full("stream.bin");
        var handler = new FileDownloadHandler(target, new byte[16], null);
        var state = DownloadRequest.DownloadState.None;
        var progress = new List<float>();
        var routine = StaticRoutines.Start(DownloadRequest.SendRequest(server.Url("/stream"), handler, progress.Add, 1, s => state = s));

        foreach (var _ in pieces)
        {
            long before = handler.offset;
            gate.Release();
            Frames.Until(driver, () => handler.offset > before);
            // 0.8 s without bytes each time: 4.8 s in all, well past the 1 s stall limit
            driver.Step(0.4f);
            driver.Step(0.4f);
        }
        Frames.Until(driver, () => routine.isDone);

        Assert.Equal(DownloadRequest.DownloadState.DownloadOver, state);
        Assert.All(progress, p => Assert.Equal(0f, p));
        Assert.Equal(string.Concat(pieces.Select(Encoding.UTF8.GetString)), File.ReadAllText(target));
    }

    [Fact]
    public void A_save_path_outside_the_persistent_folder_is_refused()
    {
        server.With("/pack", "x");
        (string, bool)? result = null;

        Frames.Run(driver, DownloadRequest.Request(server.Url("/pack"), "../escape", (p, n) => result = (p, n), null, true, 3, 5));

        Assert.Equal((null, false), result);
        Assert.Equal(0, server.Hits("/pack"));
        Assert.False(File.Exists(Path.Combine(driver.PersistentFolder, "..", "escape")));
    }

    public static TheoryData<string, string, int, URLRequestVarify.Status> VarifyCases => new()
    {
        // (remote version, local version, status of the body, result)
        { VersionOf("body"), VersionOf("body"), 200, URLRequestVarify.Status.VersionCurr },
        { VersionOf("body"), "", 200, URLRequestVarify.Status.VersionNew },
        { "v2,4,md5=0", "", 200, URLRequestVarify.Status.VarifyFail },
        { VersionOf("body"), "", 404, URLRequestVarify.Status.DownloadFail },
        { null, "", 200, URLRequestVarify.Status.VersionFail },
    };

    [Theory]
    [MemberData(nameof(VarifyCases))]
    public void The_in_memory_check_reports_its_status(string remote, string local, int status, URLRequestVarify.Status expected)
    {
        if (remote != null) server.With("/pack_ver", remote);
        server.With("/pack", "body", status);
        var got = URLRequestVarify.Status.None;
        byte[] data = null;

        Frames.Run(driver, URLRequestVarify.Request(server.Url("/pack"), local, (d, v, s) =>
        {
            data = d;
            got = s;
        }, 1, 5));

        Assert.Equal(expected, got);
        Assert.Equal(expected == URLRequestVarify.Status.VersionNew ? "body" : null, data == null ? null : Encoding.UTF8.GetString(data));
    }

    [Fact]
    public void The_in_memory_mode_stores_a_new_body_with_its_version()
    {
        DownloadRequest.use_url_request_varify = true;
        GoodCopy();
        var version = VersionOf("in memory");
        server.With("/pack_ver", version).With("/pack", "in memory");

        Assert.Equal(true, Run()?.isNew);
        Assert.Equal("in memory", File.ReadAllText(Full(Save)));
        Assert.Equal(version, File.ReadAllText(Full(Save + "_ver")));

        Assert.Equal(false, Run()?.isNew);
        Assert.Equal(1, server.Hits("/pack"));

        File.Delete(Full(Save));
        Assert.Equal(true, Run()?.isNew);
        Assert.Equal(2, server.Hits("/pack"));
    }

    [Fact]
    public void A_version_file_without_its_copy_does_not_count_as_current()
    {
        GoodCopy(version: "v1,8,md5=x");
        File.Delete(Full(Save));
        server.With("/pack_ver", "v1,8,md5=x").With("/pack", "x");

        Assert.Equal(false, Run(retry: 1)?.isNew); // downloaded, but the body fails the check
        Assert.Equal(1, server.Hits("/pack"));
        Assert.False(File.Exists(Full(Save + "_t")));
    }

    [Fact]
    public void URLVersion_compares_with_the_stored_text()
    {
        server.With("/zip_ver", "z2");
        var results = new List<(bool, string)>();

        Frames.Run(driver, URLVersion.Request(server.Url("/zip_ver"), "zips/lang_z", (c, v) => results.Add((c, v)), 1, 5));
        URLVersion.WriteVersion("zips/lang_z", "z2");
        Frames.Run(driver, URLVersion.Request(server.Url("/zip_ver"), "zips/lang_z", (c, v) => results.Add((c, v)), 1, 5));
        Frames.Run(driver, URLVersion.Request(server.Url("/none_ver"), "zips/lang_z", (c, v) => results.Add((c, v)), 0, 5));

        Assert.Equal(new[] { (true, "z2"), (false, "z2"), (true, "") }, results);
    }
}
