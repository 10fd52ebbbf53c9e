using System.Text;

namespace Velmor.Engine;

/// <summary>Where an answer body goes. The request feeds it from its worker thread; results are read on the main thread.</summary>
public abstract class DownloadHandler
{
    internal HttpRequest request;
    internal volatile bool failed;
    internal string failure;
    /// <summary>Status code of the answer, set before <see cref="FinishOnWorker"/>.</summary>
    internal long answerCode;

    internal virtual void StartOnWorker(long contentLength) { }
    internal abstract Task ReceiveOnWorker(byte[] buffer, int count, CancellationToken token);
    internal virtual void FinishOnWorker(bool gotAnswer) { }
    internal virtual void FinishOnMain(bool gotAnswer) { }

    /// <summary>The body bytes, when this handler keeps them in memory (null otherwise).</summary>
    public virtual byte[] data => null;

    /// <summary>The body as UTF-8 text, when kept in memory.</summary>
    public virtual string text
    {
        get
        {
            var d = data;
            return d == null ? null : Encoding.UTF8.GetString(d);
        }
    }

    internal void Fail(string why)
    {
        failure = why;
        failed = true;
    }
}

/// <summary>Keeps the whole body in memory.</summary>
public class DownloadBuffer : DownloadHandler
{
    readonly MemoryStream buffer = new();
    byte[] bytes;

    internal override void StartOnWorker(long contentLength)
    {
        buffer.SetLength(0);
        if (contentLength > 0 && contentLength < int.MaxValue) buffer.Capacity = (int)contentLength;
    }

    internal override Task ReceiveOnWorker(byte[] b, int count, CancellationToken token)
    {
        buffer.Write(b, 0, count);
        return Task.CompletedTask;
    }

    internal override void FinishOnWorker(bool gotAnswer) => bytes = buffer.ToArray();

    public override byte[] data => bytes;
}

/// <summary>
/// Streams the body into a file. When the request does not end with an answer (network failure,
/// time-out, abort) the partial file is removed if <see cref="removeFileOnAbort"/> is set.
/// </summary>
public sealed class DownloadFile : DownloadHandler
{
    FileStream stream;

    public DownloadFile(string path, bool append = false)
    {
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        this.append = append;
    }

    public string path { get; }
    public bool append { get; }
    public bool removeFileOnAbort { get; set; } = true;

    internal override void StartOnWorker(long contentLength)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            stream = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Fail("Cannot write " + path + ": " + e.Message);
        }
    }

    internal override async Task ReceiveOnWorker(byte[] b, int count, CancellationToken token)
    {
        if (stream == null) return;
        try
        {
            await stream.WriteAsync(b.AsMemory(0, count), token).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            Fail("Cannot write " + path + ": " + e.Message);
        }
    }

    internal override void FinishOnWorker(bool gotAnswer)
    {
        if (stream != null)
        {
            try
            {
                stream.Flush(true);
            }
            catch (IOException e)
            {
                Fail("Cannot write " + path + ": " + e.Message);
            }
            stream.Dispose();
            stream = null;
        }
        if ((!gotAnswer || failed) && removeFileOnAbort && !append)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Decodes the body (PNG or JPEG) into a <see cref="Texture2D"/>.</summary>
public sealed class DownloadTexture : DownloadBuffer
{
    public Texture2D texture { get; private set; }

    internal override void FinishOnWorker(bool gotAnswer)
    {
        base.FinishOnWorker(gotAnswer);
        if (!gotAnswer || answerCode >= 400) return;
        var d = data;
        texture = d == null || d.Length == 0 ? null : Texture2D.FromImageBytes(d, request?.url);
        if (texture == null) Fail("The answer is not an image");
    }
}

/// <summary>
/// Receives the body chunk by chunk on the main thread (at the start of frames); return false
/// from <see cref="ReceiveData"/> to abort the request. At most a few chunks wait at a time, so a
/// slow receiver slows the download instead of filling memory.
/// </summary>
public abstract class ChunkReceiver : DownloadHandler
{
    readonly SemaphoreSlim window = new(8);

    /// <summary>Called once before the first chunk with the announced length (-1 when unknown).</summary>
    protected virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>One chunk of the body (the array is the receiver's to keep).</summary>
    protected abstract bool ReceiveData(byte[] data, int dataLength);

    /// <summary>Called once after the last chunk when an answer arrived.</summary>
    protected virtual void CompleteContent() { }

    internal override void StartOnWorker(long contentLength)
    {
        var world = request.World;
        world.Post(() =>
        {
            if (!request.AbortRequested) ReceiveContentLength(contentLength);
        });
    }

    internal override async Task ReceiveOnWorker(byte[] b, int count, CancellationToken token)
    {
        await window.WaitAsync(token).ConfigureAwait(false);
        var chunk = new byte[count];
        Buffer.BlockCopy(b, 0, chunk, 0, count);
        request.World.Post(() =>
        {
            try
            {
                if (request.AbortRequested) return;
                bool goOn;
                try { goOn = ReceiveData(chunk, count); }
                catch (Exception e)
                {
                    Log.Exception(e);
                    goOn = false;
                }
                if (!goOn) request.Abort();
            }
            finally
            {
                window.Release();
            }
        });
    }

    internal override void FinishOnMain(bool gotAnswer)
    {
        if (gotAnswer && !request.AbortRequested) CompleteContent();
    }
}
