using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Microsoft.Extensions.Logging;
using Qz.tool;

namespace Velmor.LocalServer.Files;

/// <summary>
/// The files the client's boot loader and its requests fetch, under "/loader/", built once from
/// the packaged sources in content/Server/loader (see its README): the signed hot-update package
/// "dydata" (served as packed) and its registration text "dyconfig", the hook description "hook_j" (enciphered the same way), one
/// language package per folder of "lang/" ("lang/&lt;code&gt;.zip", protected with the build's
/// language-package password), and the analytics, SDK and permission configurations. Each
/// downloaded file has a version file beside it (path + "_ver": "label,size,md5=digest").
/// </summary>
internal sealed class LoaderFiles
{
    public const string Prefix = "/loader/";
    public const string SourceFolder = "Server/loader";

    readonly Dictionary<string, (byte[] body, string type)> files = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Paths => files.Keys;

    public static LoaderFiles Load(string contentFolder, string dataFolder, ILogger log)
    {
        var result = new LoaderFiles();
        var root = Path.Combine(contentFolder, SourceFolder);
        if (!Directory.Exists(root))
        {
            log.LogWarning("no loader content under {Folder}: the loader's files are not served", root);
            return result;
        }
        try
        {
            result.Build(root, Path.Combine(dataFolder, "loader-cache"), log);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is InvalidOperationException)
        {
            log.LogError("loader content not served: {Error}", e.GetType().Name + ": " + e.Message);
            result.files.Clear();
        }
        return result;
    }

    void Build(string root, string cache, ILogger log)
    {
        // the hot-update package as packed and signed by tools/patch-pack (already enciphered), and its registration text
        var package = Path.Combine(root, "dydata");
        if (File.Exists(package)) Versioned("dydata", File.ReadAllBytes(package), "application/octet-stream");
        Versioned("dyconfig", Encoding.UTF8.GetBytes(ReadText(Path.Combine(root, "dyconfig"))), "text/plain; charset=utf-8");

        var hook = Path.Combine(root, "hook_j.json");
        if (File.Exists(hook)) Versioned("hook_j", QzCryptor.Encrypt(File.ReadAllBytes(hook), ""), "application/octet-stream");

        foreach (var name in new[] { "config_analytics.ini", "config_sdk.ini", "permission.ini" })
        {
            var path = Path.Combine(root, name);
            if (File.Exists(path)) files[Prefix + name] = (File.ReadAllBytes(path), "text/plain; charset=utf-8");
        }

        var langs = Path.Combine(root, "lang");
        if (Directory.Exists(langs))
        {
            var password = Qz.Localization.Runtime.Localization.Zip_Password;
            foreach (var folder in Directory.GetDirectories(langs).OrderBy(f => f, StringComparer.Ordinal))
            {
                var code_name = Path.GetFileName(folder);
                Versioned("lang/" + code_name + ".zip", LanguagePackage(folder, password, cache), "application/zip");
            }
        }
        log.LogInformation("loader files served: {Count}", files.Count);
    }

    static string ReadText(string path) => File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";

    void Versioned(string name, byte[] body, string type)
    {
        files[Prefix + name] = (body, type);
        var digest = Convert.ToHexStringLower(MD5.HashData(body));
        // the label is the digest itself, so the version changes exactly when the bytes do
        var version = digest.Substring(0, 12) + "," + body.Length + ",md5=" + digest;
        files[Prefix + name + "_ver"] = (Encoding.UTF8.GetBytes(version), "text/plain; charset=utf-8");
    }

    /// <summary>
    /// The text tables of a language folder as a password-protected archive. An archive is kept
    /// in the cache folder for the digest of its sources, so the served bytes (and so their
    /// version) stay the same across restarts while the sources do.
    /// </summary>
    static byte[] LanguagePackage(string folder, string password, string cache)
    {
        var sources = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in sources)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(file) + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        sha.AppendData(Encoding.UTF8.GetBytes(password ?? ""));
        var key = Convert.ToHexStringLower(sha.GetHashAndReset());
        var cached = Path.Combine(cache, Path.GetFileName(folder) + "-" + key.Substring(0, 16) + ".zip");
        if (File.Exists(cached)) return File.ReadAllBytes(cached);

        using var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            zip.SetLevel(6);
            foreach (var file in sources)
            {
                var bytes = File.ReadAllBytes(file);
                zip.PutNextEntry(new ZipEntry(Path.GetFileName(file)) { DateTime = new DateTime(2026, 1, 1), Size = bytes.Length });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        var archive = memory.ToArray();
        Directory.CreateDirectory(cache);
        File.WriteAllBytes(cached, archive);
        return archive;
    }

    public bool TryGet(string path, out byte[] body, out string type)
    {
        if (files.TryGetValue(path, out var f))
        {
            body = f.body;
            type = f.type;
            return true;
        }
        body = null;
        type = null;
        return false;
    }
}
