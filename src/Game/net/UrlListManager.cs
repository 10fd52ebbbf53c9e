using Qz.tool;

namespace Velmor.Util;

/// <summary>
/// Where the game server's API lives. For now only the list in use and its two base addresses,
/// filled from the server settings ("api", "webview"); the page addresses come with the rest.
/// </summary>
public static partial class UrlListManager
{
    /// <summary>A pair of base addresses, without a trailing "/".</summary>
    public partial class UrlList
    {
        public UrlList()
        {
            Api = ServerRedirect.Get("api");
            WebviewBaseUrl = ServerRedirect.Get("webview");
        }

        /// <summary>Base address of the API; the queue appends "/" and the request's path.</summary>
        public string Api { get; set; }

        /// <summary>Base address of the web pages and pictures.</summary>
        public string WebviewBaseUrl { get; set; }
    }

    /// <summary>The list every address is taken from.</summary>
    public static UrlList CurrentNew { get; set; } = new UrlList();

    /// <summary>The API base address of the list in use, read when each request is queued.</summary>
    public static string ApiServer => CurrentNew?.Api;
}
