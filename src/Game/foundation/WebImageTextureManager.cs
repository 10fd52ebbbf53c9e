using System.Collections;
using Velmor.Engine;
using Velmor.Net.Api;

namespace Velmor.Util;

/// <summary>
/// Pictures that are not shipped with the client (event pictures, login-bonus pictures, the
/// limited shop's banner), fetched from the static-content address and kept in memory by URL
/// while the main scene lives (<see cref="Clear"/> when it ends). Main thread only.
/// </summary>
public static class WebImageTextureManager
{
    static readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Delivers the picture of <paramref name="url"/> to <paramref name="onSuccess"/>: from the
    /// cache at once, else by download. A failed download calls <paramref name="onError"/> (when
    /// given) and caches nothing, so a later call tries again. Run it as a static step routine.
    /// </summary>
    public static IEnumerator GetTexture(string url, Action<Texture2D> onSuccess, Action onError)
    {
        if (url != null && cache.TryGetValue(url, out var cached))
        {
            Log.Info("WebImageTexture Cache hit " + url);
            onSuccess?.Invoke(cached);
            yield break;
        }

        Log.Info("WebImageTexture Download " + url);
        HttpRequest request = null;
        HttpRequestOperation operation = null;
        string failure = null;
        try
        {
            if (string.IsNullOrEmpty(url)) failure = "no address";
            else
            {
                request = HttpRequest.GetTexture(url);
                request.timeout = ApiConstants.TIME_OUT_SEC;
                operation = request.SendWebRequest();
            }
        }
        catch (Exception e)
        {
            failure = e.Message;
        }

        try
        {
            if (operation != null) yield return operation;

            Texture2D texture = null;
            if (failure == null)
            {
                // a body that is not a picture fails like a download error
                if (request.result != HttpResult.Success) failure = request.error;
                else if ((texture = (request.downloadHandler as DownloadTexture)?.texture) == null) failure = "The answer is not an image";
            }

            if (failure != null)
            {
                Log.Info("GetTexture " + url);
                Log.Warning(failure ?? "");
                onError?.Invoke();
                yield break;
            }

            onSuccess?.Invoke(texture);
            // a parallel download of the same address may have stored one meanwhile: this one replaces it
            cache[url] = texture;
        }
        finally
        {
            request?.Dispose();
        }
    }

    /// <summary>Forgets every cached picture (the main scene's end).</summary>
    public static void Clear() => cache.Clear();
}
