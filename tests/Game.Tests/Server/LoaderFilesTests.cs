/*
 * Fetches over HTTP the files a starting client loads, and checks them against their version
 * texts, the settings that name them and their sources. Get fails on any unsuccessful answer, and
 * Checked builds on it by comparing a file with the text served at the same path plus "_ver".
 */
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Qz.tool;

namespace Velmor.Game.Tests.Server;

/// <summary>What the local server hands the boot loader, built from content/Server/loader.</summary>
public sealed class LoaderFilesTests
{
    static readonly HttpClient http = new();

    /// <summary>
    /// Reads server.BaseUrl on each call, so it also reaches the server after a restart.
    /// </summary>
    static byte[] Get(ServerUnderTest server, string path)
    {
        var answer = http.GetAsync(server.BaseUrl + path).GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, path + " answered " + (int)answer.StatusCode);
        return answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    /// <summary>The file and its version text "label,size,md5=digest", checked against each other.</summary>
    static byte[] Checked(ServerUnderTest server, string path)
    {
        var body = Get(server, path);
        var version = Encoding.UTF8.GetString(Get(server, path + "_ver"));
        Assert.True(new URLRequestVarify.FileData(version).IsValid());
        Assert.True(new URLRequestVarify.FileData(version).Varify(body), path);
        // The digest is computed here as well, so the check does not rest on the client's Varify
        // alone; it must be in lower-case hex.
        Assert.EndsWith(",md5=" + Convert.ToHexStringLower(MD5.HashData(body)), version);
        return body;
    }

    [Fact]
    public void Every_loader_file_is_served_with_its_version_and_named_in_the_settings()
    {
        using var server = new ServerUnderTest();
        var settings = Config.ReadText(Encoding.UTF8.GetString(Get(server, "/local.ini")), false);
        foreach (var key in new[] { "dydata", "dyconfig", "hook_j", "loc_zip", "config_analytics", "config_sdk", "permission" })
            Assert.StartsWith(server.BaseUrl + "/loader/", settings[key]);

        var package = Checked(server, "/loader/dydata");
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Server", "loader", "dydata")), package);
        Checked(server, "/loader/dyconfig");
        // The hook file travels encrypted, and once decrypted it must be a JSON object.
        var hook = QzCryptor.Decrypt(Checked(server, "/loader/hook_j"), "");
        Assert.NotNull(PlainJson.Read(Encoding.UTF8.GetString(hook)) as System.Collections.IDictionary);

        foreach (var lang in new[] { "en", "ja", "zh-ch" })
        {
            var zip = Checked(server, "/loader/lang/" + lang + ".zip");
            using var archive = new ZipFile(new MemoryStream(zip)) { Password = Qz.Localization.Runtime.Localization.Zip_Password };
            var entry = archive.GetEntry("loader.txt");
            // Reading with a password set would also work on a plain entry, so the encryption is
            // checked separately.
            Assert.True(entry.IsCrypted);
            using var reader = new StreamReader(archive.GetInputStream(entry));
            // Each package names its own language, which catches packages served under the wrong
            // name.
            Assert.Contains("loader_package=" + lang, reader.ReadToEnd());
        }
        Assert.Contains("=", Encoding.UTF8.GetString(Get(server, "/loader/permission.ini")));
        Assert.NotNull(PlainJson.Read(Encoding.UTF8.GetString(Get(server, "/loader/config_sdk.ini"))) as System.Collections.IDictionary);
    }

    [Fact]
    public void The_language_packages_keep_their_bytes_across_a_restart_while_their_sources_stay()
    {
        using var server = new ServerUnderTest();
        // The version text carries the size and MD5 of the package, so comparing it stands for
        // comparing the bytes.
        var before = Get(server, "/loader/lang/en.zip_ver");
        server.Restart();
        Assert.Equal(before, Get(server, "/loader/lang/en.zip_ver"));
        var missing = http.GetAsync(server.BaseUrl + "/loader/../secrets/secrets.json").GetAwaiter().GetResult();
        Assert.False(missing.IsSuccessStatusCode);
    }
}
