/*
 * Makes asset bundles in memory and offers them to a test from disk or over HTTP. A Builder
 * gathers index entries and file contents, and Bytes packs the two into one bundle; the bytes then
 * go to ContentFolder, which writes them under a fresh temporary folder, or to BundleServer.Put,
 * which returns the address to download from. The server answers each request in Serve, and what
 * the test and Serve share lies in concurrent collections, so files and failures can be added
 * while requests are running.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Velmor.Engine;
using Velmor.Game.Tests.Support;

namespace Velmor.Game.Tests.Bundles;

/// <summary>Small bundles made in memory for the tests.</summary>
public static class TestBundles
{
    public static byte[] Png(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) t.SetPixel(x, y, color);
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>A builder of one bundle: add assets, then <see cref="Bytes"/>.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// The index describes the assets and files holds their contents; an entry's file value
        /// must equal a key in files, so the methods below set both from one variable.
        /// </summary>
        readonly BundleIndex index;
        readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

        public Builder(string name) => index = new BundleIndex { name = name };

        /// <summary>
        /// Adding the same name twice replaces the picture but leaves two entries in the index.
        /// </summary>
        public Builder Sprite(string name, int w = 4, int h = 4, float pivotY = 0.5f)
        {
            var file = "sprites/" + name + ".png";
            files[file] = Png(w, h, new Color(0.2f, 0.6f, 0.2f, 1));
            index.assets.Add(new BundleAssetInfo { name = name, kind = BundleAssetKind.Sprite, file = file, pivotY = pivotY });
            return this;
        }

        /// <summary>An atlas of 8 x 8 sprites laid out in a row.</summary>
        public Builder Atlas(string name, params string[] sprites)
        {
            var file = "atlases/" + name + ".png";
            // At least one cell, so an atlas without sprites still has an 8 x 8 picture. Three
            // sprites give 24 x 8, at x = 0, 8 and 16.
            files[file] = Png(Math.Max(1, sprites.Length) * 8, 8, new Color(0.8f, 0.4f, 0.1f, 1));
            index.assets.Add(new BundleAssetInfo
            {
                name = name, kind = BundleAssetKind.Atlas, file = file,
                sprites = sprites.Select((s, i) => new BundleSpriteInfo { name = s, x = i * 8, y = 0, width = 8, height = 8 }).ToList(),
            });
            return this;
        }

        /// <summary>
        /// The text is stored as it stands and not parsed, so a test can pack malformed JSON.
        /// </summary>
        public Builder Data(string name, string json)
        {
            var file = "data/" + name + ".json";
            files[file] = System.Text.Encoding.UTF8.GetBytes(json);
            index.assets.Add(new BundleAssetInfo { name = name, kind = BundleAssetKind.Data, file = file });
            return this;
        }

        /// <summary>
        /// A template has no file: its data lies in the index itself. The JSON is parsed here, so
        /// malformed text throws at once, and Clone frees the element from the parsed document's
        /// lifetime.
        /// </summary>
        public Builder Template(string name, string builder, Dictionary<string, string> refs = null, string dataJson = null)
        {
            index.assets.Add(new BundleAssetInfo
            {
                name = name, kind = BundleAssetKind.Template, builder = builder, refs = refs ?? new(),
                data = dataJson == null ? null : JsonDocument.Parse(dataJson).RootElement.Clone(),
            });
            return this;
        }

        public byte[] Bytes() => BundleWriter.Write(index, files);
    }

    /// <summary>Writes bundles as a content folder: AB/&lt;platform&gt;/&lt;stem&gt;.ab.</summary>
    public static string ContentFolder(string platform, params (string stem, byte[] bytes)[] bundles)
    {
        // The new Guid keeps calls apart, also in parallel tests. The root is returned, not the
        // platform folder below it.
        var root = Path.Combine(Path.GetTempPath(), "velmor-ab-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "AB", platform);
        Directory.CreateDirectory(dir);
        foreach (var (stem, bytes) in bundles) File.WriteAllBytes(Path.Combine(dir, stem + ".ab"), bytes);
        return root;
    }
}

/// <summary>
/// A file server on 127.0.0.1 for bundle downloads: serves byte arrays by path, records every
/// request path, can answer a path with an error status, and can send a body in two halves with
/// a pause between them (so a transfer spans several frames).
/// </summary>
public sealed class BundleServer : IDisposable
{
    readonly LoopbackHttpServer server;
    readonly ConcurrentDictionary<string, byte[]> files = new();
    /// <summary>
    /// An entry stays for later requests too, so a path keeps failing until its status is replaced.
    /// </summary>
    readonly ConcurrentDictionary<string, int> failures = new();
    readonly ConcurrentQueue<string> requests = new();

    public BundleServer() => server = new LoopbackHttpServer(Serve);

    public int Port => server.Port;
    public string BaseUrl => server.BaseUrl;

    /// <summary>Milliseconds between the two halves of each body (0: sent at once).</summary>
    public int SplitPauseMilliseconds { get; set; }

    public string[] Requests => requests.ToArray();

    /// <summary>
    /// The path must begin with a slash, because Serve looks files up by the request's
    /// AbsolutePath, which does.
    /// </summary>
    public string Put(string path, byte[] bytes)
    {
        files[path] = bytes;
        return BaseUrl + path;
    }

    public void Fail(string path, int status) => failures[path] = status;

    void Serve(HttpListenerContext context)
    {
        var path = context.Request.Url.AbsolutePath;
        // Recorded before the outcome is known, so failed, missing and repeated requests are
        // listed too.
        requests.Enqueue(path);
        // A failure wins over a file stored at the same path; a path with neither gets 404.
        if (failures.TryGetValue(path, out var status) || !files.TryGetValue(path, out var body))
        {
            context.Response.StatusCode = failures.TryGetValue(path, out var s) ? s : 404;
            context.Response.Close();
            return;
        }
        context.Response.StatusCode = 200;
        context.Response.ContentLength64 = body.Length;
        var output = context.Response.OutputStream;
        // A body of 0 or 1 byte cannot be halved and goes out whole. Five bytes go as 2 and 3, and
        // the flush sends the first part before the pause.
        if (SplitPauseMilliseconds > 0 && body.Length > 1)
        {
            int half = body.Length / 2;
            output.Write(body, 0, half);
            output.Flush();
            Thread.Sleep(SplitPauseMilliseconds);
            output.Write(body, half, body.Length - half);
        }
        else
        {
            output.Write(body, 0, body.Length);
        }
        context.Response.Close();
    }

    public void Dispose() => server.Dispose();
}
